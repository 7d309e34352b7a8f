/*
 * Plays matches headless in the "Game" scene and checks what the match controller scores, files,
 * shows and stores. MatchHost.Start writes the static match settings before the scene loads and
 * runs the first frame; a test then advances the host until a condition holds, with darts thrown
 * by the autoplay bot, sent by ThrowHeldAt, or withheld so that time runs out. The second class
 * checks screen texts, sounds, leaving a match and the practice selection scene, where the host is
 * started directly. Settings and saved data are static, so a value the scene reads at its start
 * has to be set in the start callback.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Tests.MatchPlay;

public class MatchFlowTests
{
    [Fact]
    public void Practice_count_up_played_by_the_bot_reaches_its_result()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp, autoplay: true);
        var gm = host.Manager();
        Assert.True(gm.restartButton!.activeSelf);
        // The bot plays every dart here, so the limit covers a whole match and not one turn.
        host.RunUntil(() => gm.isFinish, "practice finished", 60 * 200);
        Assert.True(gm.practiceResult!.openFlag);
        Assert.Equal("COUNT UP", gm.practiceTitle!.text);
        Assert.Equal(gm.rule!.gameScore[0].ToString(), gm.practiceScore!.text);
        // The closing turn can still sit in throwLogList when the match finishes, so it is joined
        // to the filed turns. Six turns of three darts give the 18 below; a turn filed and also
        // left in the list would raise that count.
        var darts = gm.playerRoundLogList.SelectMany(r => r.throwLogs).Concat(gm.throwLogList).ToList();
        Assert.Equal(18, darts.Count);
        Assert.Equal(darts.Sum(d => d.score), gm.rule.gameScore[0]);
    }

    [Fact]
    public void Tutorial_battle_runs_two_rounds_against_the_record_without_a_timer()
    {
        // State 0 makes this the first tutorial run, whose result moves the saved state to 1. The
        // helper's default of 2 stands for a tutorial played again.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, tutorial: true, tutorialState: 0);
        var gm = host.Manager();
        Assert.Equal(2, gm.rule!.maxRound);
        host.UntilHolding();
        Assert.True(gm.tutorialObject!.activeSelf);
        // Idle far past a dart's time: the tutorial has no timer.
        host.Seconds(20);
        Assert.False(gm.isFinish);
        Assert.Equal(0f, gm.firstTimeGauge!.fillAmount);

        // The bot joins only after the idle stretch. Starting the host with autoplay would have it
        // throwing from the outset, and the missing timer could not be shown.
        Autoplay.Enabled = true;
        var bot = host.Manager().gameObject.AddComponent<AutoplayBot>();
        bot.skill = 0.8f;
        bot.gameManager = gm;
        host.RunUntil(() => gm.isFinish, "tutorial finished", 60 * 120);

        var mine = gm.playerRoundLogList.SelectMany(r => r.throwLogs).Concat(gm.throwLogList).ToList();
        // The player's first dart has to count as a treble 20, and two rounds of three darts make
        // six.
        Assert.Equal((20, FieldType.TRIPLE), (mine[0].scoreBase, mine[0].fieldType));
        Assert.Equal(6, mine.Count);
        var record = TutorialRecord.LoadOpponentRounds();
        // Comparing round by round catches a replay in the wrong order, which the sum on its own
        // would let through. Index 1 of gameScore is the opponent's side.
        Assert.Equal(record.Select(r => r.GetRoundScore()), gm.opponentRoundLogList.Select(r => r.GetRoundScore()));
        Assert.Equal(record.Sum(r => r.GetRoundScore()), gm.rule.gameScore[1]);
        // The result went to the tutorial post (first play: the tutorial state moves to 1).
        Assert.Equal(1, SaveData.Tutorial);
        Assert.True(gm.playData!.winPlayer);
    }

    /// <summary>
    /// Traces one bust: 40 left, a single 20 leaves 20, then a treble 10 takes 30 from 20 and
    /// overshoots. The score goes back to the 40 the turn began with, not to the 20 before the last
    /// dart.
    /// </summary>
    [Fact]
    public void A_bust_in_the_01_game_restores_the_turn_and_ends_it()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.Game301);
        var gm = host.Manager();
        host.UntilHolding();
        var rule = (DartsRule301)gm.rule!;
        // Both values are set because gameScore is the running score and gameScoreLast the one a
        // bust returns to; they have to agree at the start of a turn.
        rule.gameScore[0] = 40;
        rule.gameScoreLast[0] = 40;
        host.ThrowHeldAt(20, FieldType.SINGLE, new Vector2(0f, 12f));
        // Waiting for the log and the score together makes sure the first dart is fully counted
        // before the second is sent.
        host.RunUntil(() => gm.throwLogList.Count == 1 && rule.gameScore[0] == 20, "single 20 scored");
        host.ThrowHeldAt(10, FieldType.TRIPLE, new Vector2(10.3f, 7.5f));
        host.RunUntil(() => gm.burstObject!.activeSelf, "bust banner");
        Assert.Equal(40, rule.gameScore[0]);
        Assert.Equal(DartsAward.Burst, gm.lastAward);
        // The banner and the restored score come first and the turn is filed later, so the round
        // number is checked only after this second wait.
        host.RunUntil(() => gm.playerRoundLogList.Count == 1, "the busting turn filed");
        Assert.Equal(2, gm.CurrentRound);
        // The busting turn is filed with its two darts; the third was never thrown.
        Assert.Equal(2, gm.playerRoundLogList[0].throwLogs.Length);
        Assert.Equal("40", gm.firstScore!.text);
    }

    [Fact]
    public void The_last_five_seconds_are_counted_large_and_the_turns_end_shows_time_up()
    {
        // The local player throws first and no bot is started, so nothing stops the clock from
        // running out.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 1);
        var gm = host.Manager();
        var countdown = gm.scorePanel!.countdown!;
        host.UntilHolding();
        var counted = new List<string>();
        bool timeUpBeforeFinish = false;
        host.RunUntil(() =>
        {
            // The condition runs again and again while a figure stays up, so a text is added only
            // when it differs from the last one. The list then holds one entry for each figure
            // shown.
            if (countdown.IsCounting && (counted.Count == 0 || counted[^1] != countdown.countText!.text)) counted.Add(countdown.countText!.text);
            // Time-up may appear ahead of the finish or together with it. This flag remembers the
            // first case, and the check after the run accepts either.
            if (countdown.IsTimeUp && !gm.isFinish) timeUpBeforeFinish = true;
            return gm.isFinish;
        }, "time-out", 60 * 20);
        // Nothing large until five seconds are left, then one figure a second down to 1.
        Assert.Equal(["5", "4", "3", "2", "1"], counted);
        Assert.True(countdown.IsTimeUp || timeUpBeforeFinish);
        Assert.False(countdown.IsCounting);
        Assert.Equal(2, gm.finishWinner);
        // The notice has to go by itself after its set time; the extra 0.2 seconds leaves room for
        // the frame on which it closes.
        host.Seconds(TurnCountdown.TimeUpSeconds + 0.2f);
        Assert.False(countdown.IsTimeUp);
    }

    [Fact]
    public void An_idle_player_loses_the_battle_on_time_and_a_second_finish_is_ignored()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 1);
        var gm = host.Manager();
        int dispatched = 0;
        // Counts the finish events, so that the later attempts to end the match can be shown to
        // raise no second one.
        gm.finished += _ => dispatched++;
        host.UntilHolding();
        var shown = new HashSet<string>();
        // Time is measured from the moment the dart is held, because the turn's banner and
        // preparation come before it and are no part of the throw time.
        float start = host.Now;
        host.RunUntil(() => { shown.Add(gm.firstTimeText!.text); return gm.isFinish; }, "time-out", 60 * 20);
        Assert.InRange(host.Now - start, GameManager.throwTime - 0.2f, GameManager.throwTime + 0.2f);
        Assert.Equal(2, gm.finishWinner);
        Assert.Contains("15s", shown);
        Assert.Contains("1s", shown);
        Assert.False(gm.playData!.winPlayer);

        // Both calls come after the time-out has decided the match. The first names the other
        // winner and the second reports the opponent leaving; the winner must stay 2, with one
        // event and one stored play.
        gm.RequestFinish(1);
        gm.EnemyLeave(true);
        host.Frames(5);
        Assert.Equal(1, dispatched);
        Assert.Equal(2, gm.finishWinner);
        Assert.Equal(1, PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount));
    }

    [Fact]
    public void The_matched_opponent_turn_banner_keeps_its_name_each_time_it_shows()
    {
        // The opponent is set in the callback that runs before the scene loads, so the name is
        // there when the controller fills its texts. Autoplay throws the local player's darts,
        // without which round 2 would not come.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2, autoplay: true,
            more: _ => MatchSession.Opponent = new MatchOpponent { enemyName = "Rival", enemyRank = 3 });
        var gm = host.Manager();
        Assert.Equal("Rival", gm.secondName!.text);
        host.RunUntil(() => gm.player2TurnObject!.activeSelf, "the opponent's turn banner shows");
        Assert.Equal("Rival Turn", gm.player2TurnText!.text);
        // Waiting for the banner to go first matters: otherwise the next wait could be met by the
        // same showing and not by a new one.
        host.RunUntil(() => !gm.player2TurnObject!.activeSelf, "the banner goes");
        host.RunUntil(() => gm.CurrentRound == 2 && gm.player2TurnObject!.activeSelf, "the banner shows again in round 2", 60 * 60);
        Assert.Equal("Rival Turn", gm.player2TurnText!.text);
        Assert.Equal("Rival", gm.secondName.text);
        // A language switch refills the texts of the table, not the names.
        Localization.Initialize("English");
        Assert.Equal(("Rival Turn", "Rival"), (gm.player2TurnText.text, gm.secondName.text));
    }

    [Fact]
    public void Without_a_matched_opponent_the_turn_banner_says_whose_turn_in_the_players_language()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2);
        var gm = host.Manager();
        host.RunUntil(() => gm.player2TurnObject!.activeSelf, "the opponent's turn banner shows");
        // With no opponent in the session there is no name to build from, so the text comes from
        // the language table.
        Assert.Equal(Localization.GetText("m_enemy_turn"), gm.player2TurnText!.text);
    }

    [Fact]
    public void The_opponent_clock_runs_longer_but_shows_at_most_fifteen_seconds()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2);
        var gm = host.Manager();
        host.RunUntil(() => gm.CurrentTurn == 1 && gm.isTimeCount, "opponent's first dart starts");
        // Turn 1 belongs to the opponent here because the local player was placed second; the
        // clock object on the second side is then the active one.
        Assert.False(gm.IsPlayerTurn);
        Assert.True(gm.secondTimeObject!.activeSelf);
        Assert.False(gm.firstTimeObject!.activeSelf);
        Assert.Equal("15s", gm.secondTimeText!.text);
        // A range is used because a few frames may already have run off the gauge when the
        // condition is met.
        Assert.InRange(gm.secondTimeGauge!.fillAmount, 0.95f, 1f);
        // Player 2's widgets are still the first-named ones: the opponent's dart fills the second row.
        host.RunUntil(() => gm.throwLogList.Count == 1, "opponent's dart landed");
        Assert.NotEqual("", gm.secondRoundScores[0]!.text);
        Assert.Equal("", gm.firstRoundScores[0]!.text);
    }

    [Fact]
    public void Training_drill_counts_darts_and_stores_its_history()
    {
        // Type 2 is the treble 20 drill. It ends by hits and not by rounds, so a high skill keeps
        // the number of darts, and with it the run, short.
        using var host = MatchHost.Start(GameManager.GameMode.Training, 2, autoplay: true, skill: 0.95f);
        var gm = host.Manager();
        Assert.False(gm.gameTypeContent!.activeSelf);
        host.RunUntil(() => gm.isFinish, "treble 20 drill finished", 60 * 600);
        // In a drill the second score slot holds the number of darts thrown. The record value is
        // 300 divided by it, to one decimal: 25 darts give 12.0. The invariant culture keeps the
        // decimal point the same on any machine.
        int count = gm.rule!.gameScore[1];
        Assert.True(gm.trainingResult!.openFlag);
        Assert.Equal(count.ToString(), gm.throwText!.text);
        Assert.Equal((300f / count).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), gm.recordValueText!.text);
        Assert.Equal(new[] { count }, SaveData.LoadTrainingLog(2));
    }
}

/// <summary>
/// Checks texts, sounds, stored results and the practice selection screen around a match, with
/// Bound collecting the language-bound texts of the active scene.
/// </summary>
public class MatchScreenTests
{
    /// <summary>
    /// Inactive objects are included, so texts in closed windows are covered too. Components with
    /// an empty key are left out because they name no entry in the table.
    /// </summary>
    private static IEnumerable<LocalizationText> Bound(TestHost host)
        => host.EngineHost.Scenes.GetActiveScene().GetRootGameObjects()
               .SelectMany(g => g.GetComponentsInChildren<LocalizationText>(true))
               .Where(l => l.key != "");

    [Theory]
    [InlineData(GameSetup.Game)]
    [InlineData(GameSetup.PracticeSelect)]
    public void Every_keyed_text_exists_in_both_languages_and_follows_the_switch(string scene)
    {
        using var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            GameManager.gameMode = GameManager.GameMode.Practice;
            GameManager.typeId = (int)GameType.CountUp;
        }, scene: scene);
        host.Frames(2);
        var table = Localization.LoadAsset();
        var bound = Bound(host).ToList();
        // A known key of each scene must be among those found. Without this, an empty list would
        // pass the two checks that follow.
        Assert.Contains(bound, l => l.key == (scene == GameSetup.Game ? "m_tutorial_flick" : "t11"));
        Assert.Empty(bound.Where(l => Localization.GetKeyValue(l.key, table._data) is not { values.Count: 2 }).Select(l => l.key));
        foreach (var language in new[] { "English", "Japanese" })
        {
            // The same components, gathered before the switch, are read again after it, so a text
            // that is filled only once at the start would fail.
            Localization.Initialize(language);
            Assert.All(bound, l => Assert.Equal(Localization.GetText(l.key), l.text?.text));
        }
    }

    [Fact]
    public void Menu_press_sounds_and_a_finished_practice_plays_the_result_sound()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.Game301);
        var gm = host.Manager();
        var audio = (SilentAudioOutput)host.EngineHost.Backend.Audio;
        host.UntilHolding();
        host.Tap("MenuButton");
        Assert.Contains("bo", audio.PlayingClips);
        host.Tap("MenuButton");
        host.Frames(30);

        // With no pop-up template the dart still scores before the rule goes on: the finishing double ends the game.
        gm.hitScoreBaseP1 = null;
        var rule = (DartsRule301)gm.rule!;
        // With 40 left, a double 20 takes exactly 40 and reaches 0, which ends the game.
        rule.gameScore[0] = rule.gameScoreLast[0] = 40;
        host.ThrowHeldAt(20, FieldType.DOUBLE, new Vector2(0f, 16.5f));
        host.RunUntil(() => gm.isFinish, "the double finishes", 60 * 10);
        Assert.Equal(0, rule.gameScore[0]);
        Assert.True(gm.practiceResult!.openFlag);
        Assert.Contains("result2", audio.PlayingClips);
    }

    [Fact]
    public void Leaving_a_battle_just_before_the_time_out_posts_and_stores_nothing()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 1);
        var gm = host.Manager();
        host.UntilHolding();
        // Leaving at the last second puts the time-out as close as possible behind the confirmed
        // leave.
        host.RunUntil(() => gm.firstTimeText!.text == "1s", "the last second", 60 * 20);
        gm.ClickLeaveButton();
        gm.ClickConfirmButton();
        // Three seconds is longer than the clock had left, so a time-out still pending would have
        // fired by now. A winner of -1 means that none was decided.
        host.Seconds(3);
        Assert.Equal(-1, gm.finishWinner);
        Assert.Equal(0, PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount));
        Assert.Null(SaveData.LoadPlayAllData());
    }

    [Fact]
    public void A_repeated_tutorial_restores_the_sleep_time_out_when_its_result_shows()
    {
        // The sleep setting is 30 before the scene loads, so the match has a value of its own to
        // remember. It must keep the screen awake during play and put back that 30, not a default.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, tutorial: true, autoplay: true,
                                         more: _ => Screen.sleepTimeout = 30);
        var gm = host.Manager();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        host.RunUntil(() => gm.isFinish, "tutorial finished", 60 * 120);
        // The result window is allowed two frames after the finish to show.
        host.Frames(2);
        Assert.True(gm.resultWindow!.IsShown);
        Assert.Equal(30, Screen.sleepTimeout);
    }

    [Theory]
    [InlineData("PracticeList/Practice0", GameManager.GameMode.Practice, 0)]
    [InlineData("PracticeList/Practice1", GameManager.GameMode.Practice, 1)]
    [InlineData("TrainingList/Training4", GameManager.GameMode.Training, 4)]
    public void Tapping_an_entrys_play_starts_that_entry_and_it_shows_its_own_icon_and_goal(string path, GameManager.GameMode mode, int typeId)
    {
        using var host = TestHost.Start(GameSetup.Configure, scene: GameSetup.PracticeSelect);
        host.Frames(3);
        var entry = host.Find("Canvas/" + path);
        // The icon object holds a child for different entries, and just the one named like this
        // entry may be active.
        Assert.Equal(new[] { entry.name }, entry.transform.Find("Icon")!.Children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name));
        var goal = host.Get<PracticeSelectNode>("Canvas/" + path).goalText!;
        Assert.Equal("ps_goal_" + entry.name, goal.GetComponent<LocalizationText>()!.key);
        Assert.NotEqual("", goal.text);

        // These values differ from those of each row, so the tap has to write all three settings
        // for the check to pass.
        GameManager.gameMode = GameManager.GameMode.Battle; GameManager.typeId = -1; GameManager.isTutorial = true;
        host.Tap("Canvas/" + path + "/PlayButton");
        Assert.Equal((mode, typeId, false), (GameManager.gameMode, GameManager.typeId, GameManager.isTutorial));
        host.RunUntilScene(GameSetup.Game);
    }

    /// <summary>
    /// Points stand 35 apart and centred: two lie at -17.5 and 17.5, three at -35, 0 and 35. Fewer
    /// darts is the better result, so 20 and 10 darts give values 15.0 and 30.0, drawn at heights
    /// 10 and 200. A lone attempt, or attempts that are all equal, have no spread to scale by and
    /// stand at 200.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 }, new[] { 0f }, new[] { 200f })]
    [InlineData(new[] { 20, 10 }, new[] { -17.5f, 17.5f }, new[] { 10f, 200f })]
    [InlineData(new[] { 15, 15, 15 }, new[] { -35f, 0f, 35f }, new[] { 200f, 200f, 200f })]
    public void The_drill_history_charts_the_stored_attempts(int[] counts, float[] xs, float[] heights)
    {
        using var host = TestHost.Start(e =>
        {
            // The attempts are stored before the scene loads, since the entry shows its history
            // button only for a drill that has some.
            GameSetup.Configure(e);
            foreach (var c in counts) SaveData.SaveTrainingLog(2, c);
        }, scene: GameSetup.PracticeSelect);
        host.Frames(3);
        // A drill without attempts offers no history; the one with attempts opens it on a tap.
        Assert.False(host.Find("Canvas/TrainingList/Training1/LogButton", includeInactive: true).activeSelf);
        host.Tap("Canvas/TrainingList/Training2/LogButton");
        host.Seconds(0.5f);
        var log = host.FindComponent<TrainingLogWindow>(true)!;
        Assert.True(log.window!.openFlag);
        var shown = log.nodeList.Where(n => n.gameObject.activeSelf).ToList();
        Assert.Equal(xs, shown.Select(n => n.GetComponent<RectTransform>()!.anchoredPosition.X));
        Assert.Equal(heights, shown.Select(n => n.PointHeight));
        // Treble 20 drill: value 300 / darts with one decimal; the segment joins from the second attempt on.
        Assert.Equal(counts.Select(c => (300f / c).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)), shown.Select(n => n.pointText!.text));
        Assert.Equal(counts.Select((_, i) => i > 0), shown.Select(n => n.line!.gameObject.activeSelf));
        Assert.Equal(Localization.GetText("t94"), log.titleLocalization!.text!.text);
        // The node the points are modelled on must stay hidden, or it would appear as an extra
        // point.
        Assert.False(log.nodeBase!.gameObject.activeSelf);
    }
}
