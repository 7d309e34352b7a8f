/*
 * Checks the replay list and the replay match from recorded throw logs. The first tests call
 * ReplayNode's score and date arithmetic directly. The match tests build a BattleReplay, hand it
 * over through the static ReplayWindow.CurrentBattleReplay and the GameManager settings, and let
 * the replay scene throw the darts again until its result shows. The last test goes the whole way
 * round: from the home screen to the list, into a replay and back to the list. Match settings and
 * the time scale are static, so one host is closed before the next is started.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Scenes;
using Oche.Game.Tests.League;
using Oche.Game.Tests.Service;

namespace Oche.Game.Tests.Progress;

/// <summary>The replay list's rows and the replay match.</summary>
public class ReplayTests
{
    /// <summary>
    /// Darts of one round are joined by commas; rounds are joined by slashes, as in Six.
    /// </summary>
    private static string Round(params string[] darts) => string.Join(',', darts);

    /// <summary>
    /// Type 0 counts down from 301: 180 leaves 121, then 20 leaves 101. A third round takes 60 to
    /// 41, and the next 60 would go below zero, so the whole round is dropped and 101 stands. With
    /// 60, 60, 1 after the first round, 121 goes to exactly 0. Type 1 adds up, so the same log
    /// gives 180 + 121 = 301. Type 2 scores 0 whatever this log holds.
    /// </summary>
    [Theory]
    [InlineData("", 0, 301)]
    [InlineData("", 1, 0)]
    [InlineData("20_TR_0_0,20_TR_0_0,20_TR_0_0/20_SI_0_0", 0, 101)]
    // From 200 a round of 60, 60, 60 is void at its second dart: the score still counts from 200.
    [InlineData("20_TR_0_0,20_TR_0_0,20_TR_0_0/20_SI_0_0/20_TR_0_0,20_TR_0_0,20_TR_0_0", 0, 101)]
    [InlineData("20_TR_0_0,20_TR_0_0,20_TR_0_0/20_TR_0_0,20_TR_0_0,1_SI_0_0", 0, 0)]
    [InlineData("20_TR_0_0,20_TR_0_0,20_TR_0_0/20_TR_0_0,20_TR_0_0,1_SI_0_0", 1, 301)]
    [InlineData("20_TR_0_0", 2, 0)]
    public void The_rows_score_each_game_type_from_its_throw_log(string log, int gameType, int score)
        => Assert.Equal(score, ReplayNode.GetScore(log, gameType));

    /// <summary>
    /// Elapsed time would give other answers: 23 hours within one date are 0 days, one minute
    /// across midnight is 1 day, and the last pair is 23 days although it is four hours short of 23
    /// full ones.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T00:30:00Z", "2026-12-24T23:30:00Z", 0)]
    [InlineData("2026-12-23T23:59:00Z", "2026-12-24T00:00:00Z", 1)]
    [InlineData("2026-12-01T12:00:00Z", "2026-12-24T08:00:00Z", 23)]
    public void Days_ago_count_calendar_dates(string battle, string now, int days)
    {
        // AdjustToUniversal keeps the times in UTC. Without it Parse converts to the local zone of
        // the machine, and the calendar date could move.
        var b = DateTime.Parse(battle, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var n = DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(days, ReplayNode.DaysBetween(b, n));
        // Text that is no date gives DateTime.MinValue instead of an exception.
        Assert.Equal(DateTime.MinValue, new BattleReplay { battleDatetime = "yesterday" }.BattleDatetime);
    }

    /// <summary>
    /// Each dart is number, area code and the two coordinates of its landing point. As Count-Up
    /// this turn is worth 60 + 19 + 25 = 104, and the opponent's below 10 + 1 + 0 = 11; the list
    /// test relies on both totals.
    /// </summary>
    private static readonly string[] Mine = ["20_TR_0.0_17.8", "19_SI_-3.3_-11.2", "25_IB_0.1_0.2"];
    private static readonly string[] Theirs = ["5_DO_-5.2_16.0", "1_SI_3.9_11.6", "0_OU_0.0_40.0"];

    /// <summary>
    /// The same turn six times gives the 18 darts that one side throws in a full battle.
    /// </summary>
    private static string Six(string[] turn) => string.Join('/', Enumerable.Repeat(Round(turn), 6));

    /// <summary>
    /// The pool is added only on request; the machine test needs it, because it reads the used
    /// machine from MyPoolManager. The static settings are made in the callback given to Start, not
    /// after Start has returned.
    /// </summary>
    private static TestHost Replay(BattleReplay battle, bool withPool = false)
    {
        var host = LeagueHost.Start(new FakeLeague(), GameSetup.Replay, more: _ =>
        {
            if (withPool) Oche.Engine.Object.DontDestroyOnLoad(BootScene.BuildItemPool().gameObject);
            ReplayWindow.CurrentBattleReplay = battle;
            GameManager.typeId = battle.gameType;
            GameManager.gameMode = GameManager.GameMode.Battle;
            // The player has turn 1 when they threw first and turn 2 otherwise, so the recorded
            // order is kept.
            GameManager.playerTurn = battle.isFirst == 1 ? 1 : 2;
            GameManager.gameStatus = GameManager.GameStatus.Log;
        });
        host.Frame();
        return host;
    }

    /// <summary>Plays the whole replay at <paramref name="speed"/>; answers the host, the controller and the frames it took.</summary>
    private static (TestHost host, ReplayManager replay, long frames) PlayWhole(BattleReplay battle, int speed)
    {
        var host = Replay(battle);
        var replay = host.Get<ReplayManager>("GameManager");
        // A replay begins at single speed and one click doubles it. Only 1 and 2 are therefore
        // usable here; another value fails at the next assertion.
        if (speed == 2) replay.ClickTimeButton();
        Assert.Equal((speed, $"x{speed} speed", (float)speed), (replay.timeScale, replay.timeButtonText!.text, Time.timeScale));
        long start = host.EngineHost.Clock.FrameCount;
        // The limit of 18000 frames stops a replay that never reaches its result.
        host.RunUntil(() => replay.resultWindow!.IsShown, "the replay's result", 60 * 300);
        return (host, replay, host.EngineHost.Clock.FrameCount - start);
    }

    /// <summary>
    /// The machine belongs to whoever threw first: with isFirst 0 that is the opponent with machine
    /// 2, with 1 the player with machine 1. Both the item in use in the pool and the colour of the
    /// body on stage must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    public void A_replay_shows_the_first_throwers_machine_as_the_battle_did(int isFirst, int machine)
    {
        // The opponent used board 4 and machine 2; the player has the first ones.
        var battle = new BattleReplay { gameType = 1, isFirst = isFirst, isWin = 0, isPlay = 1, myThrow = Six(Mine), enemyThrow = Six(Theirs), enemyName = "Rec", enemyRank = 3,
            enemyDarts = "-1&-1&-1&-1&0_0_0_-1&0_-1" };
        using var host = Replay(battle, withPool: true);
        host.Frames(2);
        var replay = host.Get<ReplayManager>("GameManager");
        var body = replay.machineObject!.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(machine, Oche.Game.Player.MyPoolManager.Instance!.GetMyPoolItem(Oche.Game.Player.ItemType.Machine)?.useItemNo);
        Assert.Equal(Oche.Game.Content.MachineSkin.ForItem(machine).body, body.material!.color);
    }

    [Fact]
    public void Leaving_a_replay_is_not_called_a_loss()
    {
        var battle = new BattleReplay { gameType = 1, isFirst = 1, isWin = 0, isPlay = 1, myThrow = Six(Mine), enemyThrow = Six(Theirs), enemyName = "Rec", enemyRank = 3 };
        using var host = Replay(battle);
        var replay = host.Get<ReplayManager>("GameManager");
        replay.ClickMenuButton();
        replay.ClickLeaveButton();
        // The record has isWin 0, yet leaving a replay costs nothing, so the question must be the
        // plain one about going home.
        Assert.Equal("leave_home", replay.LeaveWarningKey);
        Assert.Equal(Oche.Game.Shell.Localization.GetText("leave_home"), replay.confirmText!.text);
        Assert.DoesNotContain("loss", replay.confirmText.text);
    }

    [Fact]
    public void Both_sides_darts_land_where_they_were_recorded_at_both_speeds_and_leaving_restores_normal_speed()
    {
        var battle = new BattleReplay { gameType = 1, isFirst = 0, isWin = 0, isPlay = 1, myThrow = Six(Mine), enemyThrow = Six(Theirs), enemyName = "Rec", enemyRank = 3 };
        var (slowHost, _, slow) = PlayWhole(battle, 1);
        // The slow host is closed first, because the second run sets the same static match
        // settings again.
        slowHost.Dispose();
        var (host, replay, fast) = PlayWhole(battle, 2);
        using var _ = host;
        // The bound is 0.7 and not one half, so double speed need not halve the frame count
        // exactly.
        Assert.True(fast < slow * 0.7, $"double speed takes {fast} frames against {slow}");

        // The player throws second here, so their last round can still be in throwLogList when the
        // match ends. It is appended to the finished rounds, and the filter drops it if it is
        // empty.
        var mine = replay.playerRoundLogList.Append(new RoundLog(replay.throwLogList.ToArray())).Where(r => r.throwLogs.Length > 0).ToList();
        Assert.Equal(6, replay.opponentRoundLogList.Count);
        Assert.All(replay.opponentRoundLogList, r => Assert.Equal(Round(Theirs), r.ToLog()));
        Assert.Equal(Six(Mine), string.Join('/', mine.Select(r => r.ToLog())));
        // The opponent's name and rank are in the second place even though the opponent threw
        // first in this battle.
        Assert.Equal(["Rec", "3"], new[] { replay.secondName!.text, replay.secondRank!.text });

        replay.ClickTimeButton();
        Assert.Equal((1, "x1 speed"), (replay.timeScale, replay.timeButtonText!.text));
        // Back to double speed before leaving; otherwise the final check of Time.timeScale would
        // hold without anything having been restored.
        replay.ClickTimeButton();
        replay.ClickEndButton();
        host.RunUntilScene(GameSetup.Home);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_log_shorter_than_the_battle_ends_the_replay_at_the_first_missing_throw()
    {
        // One round for the player but only two darts for the opponent, so the third dart of turn
        // 2 is the first one missing.
        var battle = new BattleReplay { gameType = 1, isFirst = 1, isPlay = 1, myThrow = Round(Mine), enemyThrow = Round(Theirs[..2]), enemyName = "Short" };
        using var host = Replay(battle);
        var replay = host.Get<ReplayManager>("GameManager");
        host.RunUntil(() => replay.isFinish, "the replay's end", 60 * 120);
        // Winner 0 stands for no decision. The two darts that were recorded stay in the open
        // round.
        Assert.Equal(0, replay.finishWinner);
        Assert.Equal(2, replay.throwLogList.Count);
        Assert.True(replay.resultWindow!.IsShown);
    }

    /// <summary>
    /// The rows go in as bare JSON objects separated by commas, and an empty string gives an empty
    /// list. The server time is the "now" from which the rows count their days.
    /// </summary>
    private static string ListJson(string rows) =>
        $$"""{"eof":true,"error":"","serverDateTime":"2026-12-24T12:00:00Z","battleReplayList":[{{rows}}]}""";

    private static string Row(string when, int win, string mine, string theirs) =>
        $$"""{"isWin":{{win}},"battleDatetime":"{{when}}","gameType":1,"isFirst":1,"isPlay":1,"myTrophy":40,"myRank":1,"myThrow":"{{mine}}","enemyTrophy":250,"enemyRank":3,"enemyThrow":"{{theirs}}","enemyName":"Rec","enemyDarts":""}""";

    [Fact]
    public void The_list_shows_its_empty_display_or_a_row_per_battle_and_opens_again_after_a_replay()
    {
        var league = new FakeLeague().On("GetLeagueRank", FakeLeague.Master).On("GetUserLeague", FakeLeague.Record())
            .On("GetReplay", ListJson(""));
        using var host = LeagueHost.Start(league, GameSetup.Home);
        host.Frames(3);
        var window = host.FindComponent<ReplayWindow>(true)!;
        host.Tap("HomeCanvas/ReplayButton");
        host.Settle(() => window.listWindow!.openFlag, "the empty list");
        Assert.True(window.noDataObject!.activeSelf);

        // The new answer takes the place of the empty list. The window is then closed and clicked
        // open again, so that it asks the service once more.
        league.On("GetReplay", ListJson(Row("2026-12-24T01:00:00Z", 1, Round(Mine), Round(Theirs)) + "," + Row("2026-12-20T01:00:00Z", 0, "", Round(Theirs))));
        window.listWindow!.openFlag = false;
        host.Frames(30);
        window.Click();
        // Only active nodes are counted, since the list may hold row objects that are not shown.
        host.Settle(() => window.replayNodeList.Count(n => n.gameObject.activeSelf) == 2, "two rows");
        Assert.False(window.noDataObject.activeSelf);
        var (today, old) = (window.replayNodeList[0], window.replayNodeList[1]);
        // The scores are worked out from the throw logs, 104 against 11, and isWin 1 puts the
        // winner's mark on the player's side only.
        Assert.Equal(("104", "11", true, false), (today.playerScoreText!.text, today.enemyScoreText!.text, today.playerWinObject!.activeSelf, today.enemyWinObject!.activeSelf));
        Assert.Equal(Oche.Game.Shell.Localization.GetText("t99"), today.timeText!.text);
        // The second battle lies four calendar dates before the server time; the first has the
        // same date and so gets a text without a number.
        Assert.Equal("4" + Oche.Game.Shell.Localization.GetText("t100"), old.timeText!.text);

        today.ClickReplay();
        host.RunUntilScene(GameSetup.Replay);
        Assert.Equal((1, 1, GameManager.GameMode.Battle), (GameManager.typeId, GameManager.playerTurn, GameManager.gameMode));
        // A scene change asked for while the fade still runs is dropped: the end button is pressed once it is over.
        host.Seconds(2);
        host.Get<ReplayManager>("GameManager").ClickEndButton();
        host.RunUntilScene(GameSetup.Home);
        // The home scene has been loaded anew, so its window must be looked up again. Nothing is
        // tapped: the list has to open by itself.
        var again = host.FindComponent<ReplayWindow>(true)!;
        host.Settle(() => again.listWindow!.openFlag, "the list open again");
        Assert.Equal(2, again.replayNodeList.Count(n => n.gameObject.activeSelf));
    }
}
