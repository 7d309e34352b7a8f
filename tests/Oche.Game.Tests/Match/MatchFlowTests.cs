using System.Numerics;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;

namespace Oche.Game.Tests.MatchPlay;

public class MatchFlowTests
{
    [Fact]
    public void Practice_count_up_played_by_the_bot_reaches_its_result()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp, autoplay: true);
        var gm = host.Manager();
        Assert.True(gm.restartButton!.activeSelf);
        host.RunUntil(() => gm.isFinish, "practice finished", 60 * 200);
        Assert.True(gm.practiceResult!.openFlag);
        Assert.Equal("COUNT UP", gm.practiceTitle!.text);
        Assert.Equal(gm.rule!.gameScore[0].ToString(), gm.practiceScore!.text);
        var darts = gm.playerRoundLogList.SelectMany(r => r.throwLogs).Concat(gm.throwLogList).ToList();
        Assert.Equal(18, darts.Count);
        Assert.Equal(darts.Sum(d => d.score), gm.rule.gameScore[0]);
    }

    [Fact]
    public void Tutorial_battle_runs_two_rounds_against_the_record_without_a_timer()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, tutorial: true, tutorialState: 0);
        var gm = host.Manager();
        Assert.Equal(2, gm.rule!.maxRound);
        host.UntilHolding();
        Assert.True(gm.tutorialObject!.activeSelf);
        // Idle far past a dart's time: the tutorial has no timer.
        host.Seconds(20);
        Assert.False(gm.isFinish);
        Assert.Equal(0f, gm.firstTimeGauge!.fillAmount);

        Autoplay.EnableHere(0.8f);
        host.Manager().gameObject.AddComponent<AutoplayBot>();
        host.RunUntil(() => gm.isFinish, "tutorial finished", 60 * 120);

        var mine = gm.playerRoundLogList.SelectMany(r => r.throwLogs).Concat(gm.throwLogList).ToList();
        Assert.Equal((20, FieldType.TRIPLE), (mine[0].scoreBase, mine[0].fieldType));
        Assert.Equal(6, mine.Count);
        var record = TutorialRecord.LoadOpponentRounds();
        Assert.Equal(record.Select(r => r.GetRoundScore()), gm.opponentRoundLogList.Select(r => r.GetRoundScore()));
        Assert.Equal(record.Sum(r => r.GetRoundScore()), gm.rule.gameScore[1]);
        // The result went to the tutorial post (first play: the tutorial state moves to 1).
        Assert.Equal(1, SaveData.Tutorial);
        Assert.True(gm.playData!.winPlayer);
    }

    [Fact]
    public void A_bust_in_the_01_game_restores_the_turn_and_ends_it()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.Game301);
        var gm = host.Manager();
        host.UntilHolding();
        var rule = (DartsRule301)gm.rule!;
        rule.gameScore[0] = 40;
        rule.gameScoreLast[0] = 40;
        host.ThrowHeldAt(20, FieldType.SINGLE, new Vector2(0f, 12f));
        host.RunUntil(() => gm.throwLogList.Count == 1 && rule.gameScore[0] == 20, "single 20 scored");
        host.ThrowHeldAt(10, FieldType.TRIPLE, new Vector2(10.3f, 7.5f));
        host.RunUntil(() => gm.burstObject!.activeSelf, "bust banner");
        Assert.Equal(40, rule.gameScore[0]);
        Assert.Equal(DartsAward.Burst, gm.lastAward);
        host.RunUntil(() => gm.playerRoundLogList.Count == 1, "the busting turn filed");
        Assert.Equal(2, gm.CurrentRound);
        // The busting turn is filed with its two darts; the third was never thrown.
        Assert.Equal(2, gm.playerRoundLogList[0].throwLogs.Length);
        Assert.Equal("40", gm.firstScore!.text);
    }

    [Fact]
    public void An_idle_player_loses_the_battle_on_time_and_a_second_finish_is_ignored()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 1);
        var gm = host.Manager();
        int dispatched = 0;
        gm.finished += _ => dispatched++;
        host.UntilHolding();
        var shown = new HashSet<string>();
        float start = host.Now;
        host.RunUntil(() => { shown.Add(gm.firstTimeText!.text); return gm.isFinish; }, "time-out", 60 * 20);
        Assert.InRange(host.Now - start, GameManager.throwTime - 0.2f, GameManager.throwTime + 0.2f);
        Assert.Equal(2, gm.finishWinner);
        Assert.Contains("15s", shown);
        Assert.Contains("1s", shown);
        Assert.False(gm.playData!.winPlayer);

        gm.RequestFinish(1);
        gm.EnemyLeave(true);
        host.Frames(5);
        Assert.Equal(1, dispatched);
        Assert.Equal(2, gm.finishWinner);
        Assert.Equal(1, PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount));
    }

    [Fact]
    public void The_opponent_clock_runs_longer_but_shows_at_most_fifteen_seconds()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2);
        var gm = host.Manager();
        host.RunUntil(() => gm.CurrentTurn == 1 && gm.isTimeCount, "opponent's first dart starts");
        Assert.False(gm.IsPlayerTurn);
        Assert.True(gm.secondTimeObject!.activeSelf);
        Assert.False(gm.firstTimeObject!.activeSelf);
        Assert.Equal("15s", gm.secondTimeText!.text);
        Assert.InRange(gm.secondTimeGauge!.fillAmount, 0.95f, 1f);
        // Player 2's widgets are still the first-named ones: the opponent's dart fills the second row.
        host.RunUntil(() => gm.throwLogList.Count == 1, "opponent's dart landed");
        Assert.NotEqual("", gm.secondRoundScores[0]!.text);
        Assert.Equal("", gm.firstRoundScores[0]!.text);
    }

    [Fact]
    public void Training_drill_counts_darts_and_stores_its_history()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Training, 2, autoplay: true, skill: 0.95f);
        var gm = host.Manager();
        Assert.False(gm.gameTypeContent!.activeSelf);
        host.RunUntil(() => gm.isFinish, "treble 20 drill finished", 60 * 600);
        int count = gm.rule!.gameScore[1];
        Assert.True(gm.trainingResult!.openFlag);
        Assert.Equal(count.ToString(), gm.throwText!.text);
        Assert.Equal((300f / count).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), gm.recordValueText!.text);
        Assert.Equal(new[] { count }, SaveData.LoadTrainingLog(2));
    }
}
