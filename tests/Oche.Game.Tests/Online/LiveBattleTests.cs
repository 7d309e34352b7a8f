using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using static Oche.Game.Tests.Live.LivePair;

namespace Oche.Game.Tests.Live;

/// <summary>Live battles between two whole games through a real service on loopback.</summary>
public sealed class LiveBattleTests
{
    private static void BothInALiveMatch(LivePair p)
    {
        p.Meet();
        Assert.Equal(GameManager.GameStatus.Network, Status(p.a));
        Assert.Equal(GameManager.GameStatus.Network, Status(p.b));
        // Each sees the other's card: the opponent the match plays is the other device's player.
        Assert.Equal(PublicId(p.b), On(p.a, () => MatchSession.Opponent!.enemyId));
        Assert.Equal(PublicId(p.a), On(p.b, () => MatchSession.Opponent!.enemyId));
        // Each score panel names the opponent as the opponent's own device names itself.
        Assert.Equal(RankingNode.DisplayName(On(p.b, () => SaveData.UserName)), Controller(p.a)!.secondName!.text);
        Assert.Equal(RankingNode.DisplayName(On(p.a, () => SaveData.UserName)), Controller(p.b)!.secondName!.text);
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
        p.BothAtHome();
        PlayToTheEnd(p, GameType.Game301, Coin(p.a), Coin(p.b));

        On(p.a, () => LiveSetup.GameType = (int)GameType.CountUp);
        On(p.b, () => LiveSetup.GameType = (int)GameType.CountUp);
        p.BothAtHome();
        // B has a name on its device the service may not know yet: it reaches A through B's player object.
        On(p.b, () => SaveData.UserName = "Bea");
        PlayToTheEnd(p, GameType.CountUp, Coin(p.a), Coin(p.b));
    }
}

/// <summary>What happens to a live battle and a live search when something goes wrong: nobody waits for ever.</summary>
public sealed class LiveFaultTests
{
    private static void IntoTheMatch(LivePair p)
    {
        p.BothAtHome();
        p.Meet();
        Assert.Equal(GameManager.GameStatus.Network, Status(p.a));
        p.RunUntil(() => Controller(p.a)!.playerRoundLogList.Count > 0 && Controller(p.a)!.opponentRoundLogList.Count > 0, "a turn of each is over");
        Assert.False(Controller(p.a)!.isFinish);
    }

    private static int PostedStatus(TestHost h) => LivePair.On(h, () => h.FindComponent<BattleResult>(true)!.LastPost!.GameStatus);

    [Fact]
    public async Task The_peer_whose_process_dies_mid_battle_loses_and_the_other_wins_by_disconnect()
    {
        var clock = new Oche.Game.Tests.Ads.ShiftedClock();
        await using var p = await StartAsync(serviceClock: clock);
        IntoTheMatch(p);
        // The service keeps A's time from here: A's game runs ahead of the wall clock and gives up waiting on its own
        // clock, so the hold has to end on the same one.
        var (start, t0) = (clock.GetUtcNow(), p.a.Now);
        clock.Follow(() => start + TimeSpan.FromSeconds(p.a.Now - t0));

        // Step: B's process is gone: its connection drops and it never runs again. A waits for it while the
        // service holds its seat, then wins.
        p.bStopped = true;
        await p.bLive!.DisposeAsync();
        p.RunUntil(() => LivePair.On(p.a, () => NetworkManagerCustom.Instance!.OpponentHeld), "A waits for B to come back");
        Assert.False(Controller(p.a)!.isFinish);
        p.RunUntil(() => Result(p.a) != null, "A's result is posted and answered");

        Assert.Equal(GameManager.GameStatus.Disconnect, Status(p.a));
        Assert.True(Controller(p.a)!.playData!.winPlayer);
        Assert.Equal(2, PostedStatus(p.a));
        Assert.True(Result(p.a)!.changeCoin > 0);
        Assert.False(LivePair.On(p.a, () => NetworkManagerCustom.Instance!.isNetworkActive), "the room is closed");
        // The result says why it was won.
        p.RunUntil(() => Controller(p.a)!.resultWindow!.IsShown, "A's result window");
        var ending = Controller(p.a)!.resultWindow!.endingText!;
        Assert.True(ending.gameObject.activeSelf);
        Assert.Equal(LivePair.On(p.a, () => Oche.Game.Shell.Localization.GetText("result_opponent_left")), ending.text);
    }

    [Fact]
    public async Task A_stayer_who_never_hears_the_seat_given_up_ends_the_battle_after_a_grace_and_wins_by_the_departure()
    {
        var clock = new Oche.Game.Tests.Ads.ShiftedClock();
        await using var p = await StartAsync(serviceClock: clock);
        IntoTheMatch(p);

        // Step: from here the service keeps A's time (a game's clock runs ahead of the wall's), so the hold ends for
        // both at once; the word that B's seat was given up never reaches A (the instance that sends it went).
        var (start, t0) = (clock.GetUtcNow(), p.a.Now);
        clock.Follow(() => start + TimeSpan.FromSeconds(p.a.Now - t0));
        p.aLoses = e => e is Oche.Engine.Live.MemberLeft;
        p.bStopped = true;
        await p.bLive!.DisposeAsync();
        p.RunUntil(() => LivePair.On(p.a, () => NetworkManagerCustom.Instance!.OpponentHeld), "A waits for B to come back");

        // Step: the notice's seconds run out; A waits on for most of the grace, the battle not over.
        p.RunUntil(() => LivePair.On(p.a, () => NetworkManagerCustom.Instance!.HeldSecondsLeft) == 0, "the notice is at 0 s");
        float zero = p.a.Now;
        p.RunUntil(() => p.a.Now >= zero + NetworkManagerCustom.HeldGrace - 1, "most of the grace");
        Assert.True(LivePair.On(p.a, () => NetworkManagerCustom.Instance!.OpponentHeld));
        Assert.False(Controller(p.a)!.isFinish);

        // Step: past the grace A ends the battle as B's departure would; the service, past the hold, settles it as A's win.
        // The grace is kept on the wall clock too (this game runs ahead of it): frames enough for its seconds.
        p.RunUntil(() => Result(p.a) != null, "A's result is posted and answered", 60 * 2000);
        Assert.Equal(GameManager.GameStatus.Disconnect, Status(p.a));
        Assert.True(Controller(p.a)!.playData!.winPlayer);
        Assert.Equal(2, PostedStatus(p.a));
        Assert.True(Result(p.a)!.changeCoin > 0);
        Assert.False(LivePair.On(p.a, () => NetworkManagerCustom.Instance!.isNetworkActive), "the room is closed");
    }

    [Fact]
    public async Task The_player_who_goes_to_the_background_loses_and_both_results_agree()
    {
        await using var p = await StartAsync();
        IntoTheMatch(p);

        // Step: B is minimized mid-battle (a window that only loses focus plays on).
        p.b.Backend.SetMinimized(true);
        p.RunUntil(() => Result(p.a) != null && Result(p.b) != null, "both results posted and answered");

        Assert.False(Controller(p.b)!.playData!.winPlayer);
        Assert.True(Controller(p.a)!.playData!.winPlayer);
        Assert.Equal(GameManager.GameStatus.Disconnect, Status(p.b));
        Assert.Equal(GameManager.GameStatus.Disconnect, Status(p.a));
        Assert.Equal(2, PostedStatus(p.a));
        Assert.Equal(2, PostedStatus(p.b));
        Assert.True(Result(p.a)!.changeCoin > 0);
        Assert.True(Result(p.b)!.changeCoin < 0);
    }

    [Fact]
    public async Task Two_players_who_press_play_in_the_same_frame_meet_live()
    {
        await using var p = await StartAsync();
        p.BothAtHome();
        On(p.a, () => Autoplay.Enabled = true);
        On(p.b, () => Autoplay.Enabled = true);
        // Step: both press play at once; neither finds a room, so each opens its own.
        LivePair.Play(p.a);
        LivePair.Play(p.b);
        float pressed = p.a.Now;
        p.RunUntil(() => !On(p.a, () => NetworkManagerCustom.Instance!.isSearching) && !On(p.b, () => NetworkManagerCustom.Instance!.isSearching), "both searches end");
        float searched = p.a.Now - pressed;
        p.RunUntil(() => Controller(p.a) != null && Controller(p.b) != null, "both in the match scene");

        // Step: they met in one room well before a lone room gives up.
        Assert.Equal(GameManager.GameStatus.Network, Status(p.a));
        Assert.Equal(GameManager.GameStatus.Network, Status(p.b));
        Assert.Equal(PublicId(p.b), On(p.a, () => MatchSession.Opponent!.enemyId));
        Assert.True(searched < NetworkManagerCustom.waitTime / 2, $"met only after {searched} s");
    }

    [Theory]
    [InlineData("nobody joins")]
    [InlineData("the service restarts")]
    public async Task A_search_that_finds_nobody_or_loses_the_service_becomes_a_log_battle(string fault)
    {
        await using var p = await StartAsync();
        p.BothAtHome();
        p.bStopped = true;
        LivePair.Play(p.a);
        p.RunUntil(() => LivePair.On(p.a, () => NetworkManagerCustom.Instance!.IsHost), "A hosts a room of its own");
        var manager = LivePair.On(p.a, () => NetworkManagerCustom.Instance!);
        int type = manager.gameType;
        bool first = manager.isFirst;
        float opened = p.a.Now;

        if (fault == "the service restarts")
        {
            // Step: the service goes down and comes back on its address while A waits in its room.
            p.aStopped = true;
            var urls = p.baseUrl;
            await p.StopServiceAsync();
            await p.StartServiceAsync(urls);
            p.aStopped = false;
        }
        p.RunUntil(() => Controller(p.a) != null, "A in the match scene");

        Assert.Equal(GameManager.GameStatus.Log, Status(p.a));
        Assert.Equal(type, LivePair.On(p.a, () => GameManager.typeId));
        Assert.Equal(first ? 1 : 2, LivePair.On(p.a, () => GameManager.playerTurn));
        Assert.False(manager.isNetworkActive);
        if (fault == "nobody joins") Assert.True(p.a.Now - opened >= NetworkManagerCustom.waitTime, $"gave up after {p.a.Now - opened} s");
        else Assert.True(p.a.Now - opened < NetworkManagerCustom.waitTime, "the lost service ends the wait at once");
    }
}
