using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using static Oche.Game.Tests.Live.LivePair;

namespace Oche.Game.Tests.Live;

/// <summary>Live battles between two whole games through a real service on loopback.</summary>
public sealed class LiveBattleTests
{
    private static void BothAtHomeWithCoins(LivePair p)
    {
        p.RunUntil(() => p.a.ActiveScene == GameSetup.Home && p.b.ActiveScene == GameSetup.Home
                         && Coin(p.a) > 0 && Coin(p.b) > 0 && PublicId(p.a).Length > 0 && PublicId(p.b).Length > 0, "both at home with a league record");
    }

    private static void BothInALiveMatch(LivePair p)
    {
        p.RunUntil(() => Controller(p.a) != null && Controller(p.b) != null, "both in the match scene");
        Assert.Equal(GameManager.GameStatus.Network, Status(p.a));
        Assert.Equal(GameManager.GameStatus.Network, Status(p.b));
        // Each sees the other's card: the opponent the match plays is the other device's player.
        Assert.Equal(PublicId(p.b), On(p.a, () => MatchSession.Opponent!.enemyId));
        Assert.Equal(PublicId(p.a), On(p.b, () => MatchSession.Opponent!.enemyId));
        // Exactly one throws first.
        Assert.NotEqual(On(p.a, () => GameManager.playerTurn), On(p.b, () => GameManager.playerTurn));
    }

    private static void PlayToTheEnd(LivePair p, GameType type, int coinA, int coinB)
    {
        BothInALiveMatch(p);
        Assert.Equal((int)type, On(p.a, () => GameManager.typeId));
        Assert.Equal((int)type, On(p.b, () => GameManager.typeId));
        p.RunUntil(() => Result(p.a) != null && Result(p.b) != null, "both results posted and answered", 60 * 900);

        // Every dart landed in the same place on both sides.
        var (ma, mb) = (Controller(p.a)!, Controller(p.b)!);
        var ownA = ma.playData!.GetPlayThrowLog(true);
        Assert.NotEmpty(ownA);
        Assert.Equal(ownA, mb.playData!.GetPlayThrowLog(false));
        Assert.Equal(mb.playData.GetPlayThrowLog(true), ma.playData.GetPlayThrowLog(false));
        Assert.NotEqual(ma.playData.winPlayer, mb.playData.winPlayer);

        // Settled once for each: the winner's coins went up, the loser's down, back at home.
        var (winner, loser, winnerBefore, loserBefore) = ma.playData.winPlayer ? (p.a, p.b, coinA, coinB) : (p.b, p.a, coinB, coinA);
        p.RunUntil(() => winner.ActiveScene == GameSetup.Home && loser.ActiveScene == GameSetup.Home
                         && Coin(winner) != winnerBefore && Coin(loser) != loserBefore, "both home with the coins moved");
        Assert.True(Coin(winner) > winnerBefore, $"winner {winnerBefore} -> {Coin(winner)}");
        Assert.True(Coin(loser) < loserBefore, $"loser {loserBefore} -> {Coin(loser)}");
        Assert.False(On(p.a, () => NetworkManagerCustom.Instance!.isNetworkActive), "the room is closed");
    }

    [Fact]
    public async Task Two_players_meet_and_play_a_whole_01_and_a_whole_count_up_battle_live()
    {
        await using var p = await StartAsync();
        On(p.a, () => LiveSetup.GameType = (int)GameType.Game301);
        On(p.b, () => LiveSetup.GameType = (int)GameType.Game301);
        BothAtHomeWithCoins(p);
        PlayToTheEnd(p, GameType.Game301, Coin(p.a), Coin(p.b));

        On(p.a, () => LiveSetup.GameType = (int)GameType.CountUp);
        On(p.b, () => LiveSetup.GameType = (int)GameType.CountUp);
        p.RunUntil(() => On(p.a, () => p.a.FindComponent<HomeManager>()?.isLoad == true) && On(p.b, () => p.b.FindComponent<HomeManager>()?.isLoad == true), "home loaded again");
        int coinA = Coin(p.a), coinB = Coin(p.b);
        On(p.a, () => p.a.FindComponent<HomeManager>()!.ClickPlay());
        On(p.b, () => p.b.FindComponent<HomeManager>()!.ClickPlay());
        PlayToTheEnd(p, GameType.CountUp, coinA, coinB);
    }
}
