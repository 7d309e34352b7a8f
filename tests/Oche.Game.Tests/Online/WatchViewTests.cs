using System.Collections.Concurrent;
using Oche.Engine;
using Oche.Engine.Live;
using Oche.Engine.Testing;
using Oche.Game.Online;
using Oche.Game.Scenes;
using Oche.Wire.Live;

namespace Oche.Game.Tests.Watching;

/// <summary>The watch list and the watched battle, headless on the virtual clock, against a hub that answers a battle's record and then its live darts.</summary>
public class WatchViewTests
{
    private const string Treble20 = "20_TR_0.0_17.8", Single20 = "20_SI_0.4_16.5", Miss = "0_OU_0.0_30.0";

    /// <summary>The hub as the watch screens use it: one battle listed, its record so far, live darts pushed by the test.</summary>
    private sealed class FakeHub(LiveBattleSnapshot battle, WatchedDart[] record, double dartSeconds = 15) : ILiveWatchTransport
    {
        public int Watches;
        public event Action<LiveEvent>? Event;
        public Task<IReadOnlyList<LiveBattleSnapshot>> BattlesAsync(int count, CancellationToken ct = default) => Task.FromResult<IReadOnlyList<LiveBattleSnapshot>>([battle]);
        public Task<WatchStart> WatchAsync(long battleId, CancellationToken ct = default)
        {
            Watches++;
            return Task.FromResult(new WatchStart(battle, record, 5, dartSeconds));
        }
        public Task StopWatchingAsync(CancellationToken ct = default) => Task.CompletedTask;
        public void Push(LiveEvent e) => Event?.Invoke(e);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private static readonly LiveBattleSnapshot Battle = new(42, 1, 1, new("p1", "Aki", 3, 1612, 180), new("p2", "Ben", 5, null, 20));

    private static (TestHost Host, FakeHub Hub) Start(WatchedDart[] record, double dartSeconds = 15)
    {
        var hub = new FakeHub(Battle, record, dartSeconds);
        var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            WatchSession.Transport = () => hub;
            PlayerPrefs.SetInt(Oche.Game.Player.SaveData.TutorialKey, 2);
        }, scene: GameSetup.WatchList, seed: 3);
        return (host, hub);
    }

    private static WatchedDart[] Darts(string thrower, string text, int from, int to) =>
        [.. Enumerable.Range(from, to - from + 1).Select(i => new WatchedDart(thrower, i, text))];

    [Fact]
    public void A_watched_battle_plays_the_record_then_the_live_darts_in_each_players_order_to_the_players_result()
    {
        // The record so far: the first thrower's turn and one dart of the second's (a copy of a live dart may come again).
        var (host, hub) = Start([.. Darts("p1", Treble20, 1, 3), .. Darts("p2", Single20, 1, 1)]);
        using var _ = host;

        // Step: the list shows the battle: both players with rank, rating where there is one, scores, game and round.
        host.RunUntil(() => host.TryFind("WatchRow0") is { activeInHierarchy: true }, "the battle is listed", 60 * 10);
        var row = host.Get<WatchRow>("WatchRow0");
        Assert.Equal(("Aki", "Rank 3 · rating 1612", "180"), (row.firstName!.text, row.firstInfo!.text, row.firstScore!.text));
        Assert.Equal(("Ben", "Rank 5", "20"), (row.secondName!.text, row.secondInfo!.text, row.secondScore!.text));
        Assert.Equal("COUNT UP · ROUND 1/6", row.gameText!.text);

        // Step: a tap opens the watched view; it throws the record, then waits for what has not come.
        row.Click();
        host.RunUntilScene(GameSetup.Watch, 60 * 10);
        var view = host.Get<WatchManager>("GameManager");
        host.RunUntil(() => view.rule is { } r && r.gameScore[1] == 20 && view.CurrentTurn == 2 && view.CurrentThrow == 2, "the record is shown", 60 * 60);
        host.Seconds(3);
        Assert.Equal((180, 20), (view.rule!.gameScore[0], view.rule.gameScore[1]));
        Assert.False(view.isFinish);

        // Step: the live darts come, out of order across the players and with a copy of one already shown: each shows once, in its thrower's order.
        hub.Push(new WatchedDartArrived(42, "p1", 4, Treble20));
        hub.Push(new WatchedDartArrived(42, "p2", 1, Single20));
        // The second thrower's darts differ by number (a single 20 on odd ones, a miss on even ones), so their order shows.
        string Second(int seq) => seq % 2 == 1 ? Single20 : Miss;
        for (var seq = 18; seq >= 2; seq--) hub.Push(new WatchedDartArrived(42, "p2", seq, Second(seq)));
        foreach (var d in Darts("p1", Treble20, 5, 18)) hub.Push(new WatchedDartArrived(42, d.thrower, d.seq, d.text));
        // A dart of another battle is no dart of this one.
        hub.Push(new WatchedDartArrived(7, "p1", 19, Miss));
        host.RunUntil(() => view.isFinish, "the battle ends", 60 * 60 * 5);

        // The players' result: Count-Up, 18 trebles against 9 singles and 9 misses, the first thrower wins.
        Assert.Equal((1080, 180, 1), (view.rule.gameScore[0], view.rule.gameScore[1], view.finishWinner));
        var secondShown = view.opponentRoundLogList.SelectMany(r => r.throwLogs).Concat(view.CurrentTurn == 2 ? view.throwLogList : []).Select(t => t.ToLog());
        Assert.Equal(Enumerable.Range(1, 18).Select(Second), secondShown);
        Assert.Equal("Aki wins", view.endTitleText!.text);
        Assert.True(view.endObject!.activeSelf);
        Assert.Equal(1, hub.Watches);
    }

    [Fact]
    public void A_player_leaving_mid_battle_ends_the_watched_view_with_the_one_who_stayed_as_winner()
    {
        var (host, hub) = Start(Darts("p1", Miss, 1, 3));
        using var _ = host;
        host.RunUntil(() => host.TryFind("WatchRow0") is { activeInHierarchy: true }, "the battle is listed", 60 * 10);
        host.Get<WatchRow>("WatchRow0").Click();
        host.RunUntilScene(GameSetup.Watch, 60 * 10);
        var view = host.Get<WatchManager>("GameManager");

        // Step: the second thrower throws one dart and leaves: the view shows the dart, then ends with the first thrower winning.
        hub.Push(new WatchedDartArrived(42, "p2", 1, Treble20));
        hub.Push(new WatchedLeft(42, "p2"));
        host.RunUntil(() => view.isFinish, "the battle ends", 60 * 60);
        Assert.Equal((0, 60, 1), (view.rule!.gameScore[0], view.rule.gameScore[1], view.finishWinner));
        Assert.Equal("Aki wins", view.endTitleText!.text);
        Assert.StartsWith("Ben left the battle", view.endDetailText!.text);
    }

    [Fact]
    public void A_held_seat_shows_the_waiting_notice_and_one_never_taken_back_is_the_held_players_loss()
    {
        // A dart's time far shorter than the wait, so a wait counted as dart time would show.
        var (host, hub) = Start([.. Darts("p1", Miss, 1, 3), .. Darts("p2", Treble20, 1, 3)], dartSeconds: 0.05);
        using var _ = host;
        host.RunUntil(() => host.TryFind("WatchRow0") is { activeInHierarchy: true }, "the battle is listed", 60 * 10);
        host.Get<WatchRow>("WatchRow0").Click();
        host.RunUntilScene(GameSetup.Watch, 60 * 10);
        var view = host.Get<WatchManager>("GameManager");
        host.RunUntil(() => view.CurrentTurn == 1 && view.rule!.gameScore[1] == 180, "the record is shown", 60 * 60);

        // Step: the second thrower drops: the view says whom it waits for and how long, as the players' games do; back, the notice goes.
        hub.Push(new WatchedHeld(42, "p2", 40));
        host.RunUntil(() => view.heldObject!.activeSelf, "the notice shows", 60);
        Assert.Equal("Waiting for Ben to come back (40 s left)", view.heldText!.text);
        hub.Push(new WatchedBack(42, "p2"));
        host.RunUntil(() => !view.heldObject!.activeSelf, "the notice goes", 60);

        // Step: it drops again while the first thrower's dart is due, and its seat is given up long after: Ben lost by it, not Aki by time.
        hub.Push(new WatchedHeld(42, "p2", 40));
        host.RunUntil(() => view.heldObject!.activeSelf, "the notice shows again", 60);
        Thread.Sleep(200);
        hub.Push(new WatchedLeft(42, "p2"));
        host.RunUntil(() => view.isFinish, "the battle ends", 60 * 60);
        Assert.Equal(1, view.finishWinner);
        Assert.StartsWith("Ben left the battle", view.endDetailText!.text);
        Assert.False(view.heldObject!.activeSelf);
    }
}
