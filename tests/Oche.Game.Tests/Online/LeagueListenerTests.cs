/*
 * Moves between the home and ranking screens against a fake league service and checks that screens
 * left behind drop their listeners on SaveData. It watches this in two ways: the listener count
 * must return to its first value after each visit, and the first home screen must become
 * collectable.
 */
using System.Runtime.CompilerServices;
using Oche.Engine.Testing;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.League;

/// <summary>Screens that listen to the league record stop listening, and can be collected, once they are gone.</summary>
public class LeagueListenerTests
{
    [Fact]
    public void Repeated_home_visits_keep_the_listener_count_steady_and_let_the_old_home_go()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record()).On("GetLeagueRank", FakeLeague.Master);
        using var host = LeagueHost.Start(league, GameSetup.Home);
        var first = Visit(host);
        int listeners = SaveData.LeagueListenerCount;
        // The lower bound matters: a count of zero would make the comparisons in the loop pass
        // without testing anything.
        Assert.InRange(listeners, 1, 5);

        for (int i = 0; i < 6; i++)
        {
            host.EngineHost.Scenes.LoadScene(GameSetup.Ranking);
            host.Frames(3);
            host.EngineHost.Scenes.LoadScene(GameSetup.Home);
            Visit(host);
            Assert.Equal(listeners, SaveData.LeagueListenerCount);
        }

        // Every listener left is alive: an update reaches the screen in view and nothing destroyed.
        SaveData.SetUserLeague(Oche.Engine.JsonUtility.FromJson<UserLeagueJson>(FakeLeague.Record(coin: 1234)));
        // The header counts up to a new coin value, so the text is final only after CountSeconds.
        host.Seconds(HeaderManager.CountSeconds + 0.1f);
        Assert.Equal("1234", host.FindComponent<HeaderManager>()!.coinText!.text);

        // Objects with finalizers need a further collection after these have run, hence up to
        // three rounds.
        for (int i = 0; i < 3 && first.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.IsAlive, "the first home screen is still reachable");
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the home screen ends with this call.
    /// Inlined, it could live on in the test's own frame and keep the screen from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Visit(TestHost host)
    {
        host.Frames(2);
        var home = host.Get<HomeManager>("HomeManager");
        host.Settle(() => home.isLoad && home.isMstLeague, "league record and master table");
        return new WeakReference(home);
    }
}
