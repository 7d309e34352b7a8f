/*
 * Drives MatchOutcome and TurnClock directly, with no match running. FakeRule supplies fixed
 * scores, FakeAds records the calls made to the ads and the rating prompt, and Outcome collects
 * delayed actions in a list that the test runs itself. Finish receives a MatchEnd built from these
 * pieces, after which the windows, the stored play and the recorded calls are checked. The clock
 * reads its time from a delegate, so a test moves time by changing a variable.
 */
using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>The end of a match and the turn clock, apart from the controller, against a fake rule.</summary>
public sealed class MatchOutcomeTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one gets its
    /// own host and disposes of it at the end.
    /// </summary>
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A rule that never changes its scores: hits do nothing and the judged winner is fixed at 1,
    /// so what the outcome stores depends on the values a test passes in.
    /// </summary>
    private sealed class FakeRule(GameType type, params int[] scores) : DartsRuleBase(2)
    {
        public override int maxRound => 6;
        public override GameType gameType => type;
        public override void HitDarts(int scoreBase, int score, FieldType fieldType) { }
        public override void FinishHitDarts() { }
        protected override int JudgeWinner() => 1;
        public override int NextScore(int score) => score;
        /// <summary>
        /// Copies the given scores over the first slots of the base class's array and returns the
        /// rule for chaining. Passing more scores than the array has slots would throw.
        /// </summary>
        public FakeRule Scored() { Array.Copy(scores, gameScore, scores.Length); return this; }
    }

    /// <summary>
    /// One object plays both roles, so ad calls and prompt calls land in a single list and their
    /// order can be compared.
    /// </summary>
    private sealed class FakeAds(bool promptShows) : IResultAds, IRatePrompt
    {
        public readonly List<string> calls = new();
        public void Load(string launcher) => calls.Add("load " + launcher);
        public void Show(string launcher) => calls.Add("show " + launcher);
        public bool Show(bool isLose) { calls.Add("prompt " + isLose); return promptShows; }
    }

    /// <summary>
    /// All darts get the same position, which is why 0.0 and 13.0 repeat in the stored throw text.
    /// </summary>
    private static RoundLog Turn(params int[] singles)
        => new(singles.Select(n => new ThrowLog(n, FieldType.SINGLE, new Vector2(0, 13))).ToArray());

    private static Oche.Game.Shell.Window Window(string name) => ScreenBuilder.Window(ScreenBuilder.Canvas("C" + name).transform, name, new Vector2(100, 100), out _, animated: false);

    /// <summary>
    /// The delay callback only records the action and its seconds. Nothing delayed happens until a
    /// test calls it, so the state before and after can be told apart.
    /// </summary>
    private (MatchOutcome outcome, List<(float, Action)> later) Outcome()
    {
        var later = new List<(float, Action)>();
        var o = new MatchOutcome((s, a) => later.Add((s, a)))
        {
            loadingWindow = Window("Loading"),
            errorWindow = Window("Error"),
            menuWindow = Window("Menu"),
            confirmWindow = Window("Confirm"),
        };
        return (o, later);
    }

    [Fact]
    public void A_practice_result_shows_its_total_and_earns_an_interstitial_for_its_leaving_unless_the_prompt_showed()
    {
        // Runs the whole sequence twice, since a rating prompt that showed cancels the
        // interstitial and one that did not leaves it due.
        foreach (var prompt in new[] { false, true })
        {
            var ads = new FakeAds(prompt);
            MatchSession.Ads = ads;
            MatchSession.RatePrompt = ads;
            var (outcome, later) = Outcome();
            outcome.practiceResultWindow = PracticeResultWindow.Build(ScreenBuilder.Canvas("P").transform, () => { }, () => { });
            // The ad is reported as loaded before the finish, so a missing interstitial can only
            // come from the prompt.
            outcome.OnAdLoaded();
            var rule = new FakeRule(GameType.CountUp, 123).Scored();

            outcome.Finish(MatchEnd.Of(rule, GameManager.GameMode.Practice, false, GameManager.GameStatus.Log, 1, 1, 0,
                [Turn(20, 20, 20), Turn(1, 1, 1)], [], new int[11]));

            var w = outcome.practiceResultWindow;
            Assert.True(w.window!.openFlag);
            Assert.Equal((PlayerTexts.GameName(GameType.CountUp), "123"), (w.titleText!.text, w.scoreText!.text));
            // Nothing covers the result: the interstitial is only due, for when the player leaves it.
            Assert.Empty(later);
            Assert.False(outcome.loadingWindow!.openFlag);
            Assert.Equal(!prompt, outcome.ResultAdDue);
            if (outcome.ResultAdDue) outcome.ShowResultInterstitial(outcome.isWinAd);
            Assert.Equal(prompt ? 0 : 1, later.Count);
            Assert.Equal(!prompt, outcome.loadingWindow.openFlag);
            // The loading notice is already open by now, while the ad itself is shown only by this
            // delayed action.
            foreach (var (_, a) in later) a();
            Assert.Equal(prompt ? new[] { "prompt False" } : new[] { "prompt False", "show other" }, ads.calls);

            // The ad's close takes the notice away the frame after and runs what waited on it.
            int waited = 0;
            outcome.adFinishAction = () => waited++;
            outcome.OnAdClosed();
            outcome.CheckAd();
            // The second call must find nothing left to run: the waiting action is used up by the
            // first, and waited stays at 1.
            outcome.CheckAd();
            Assert.Equal(1, waited);
            Assert.False(outcome.loadingWindow.openFlag);
        }
    }

    [Fact]
    public void A_battle_won_as_second_thrower_stores_its_record_and_statistics_and_without_a_league_client_offers_the_retry()
    {
        // The tutorial is marked as finished, so this battle is handled as an ordinary one.
        SaveData.Tutorial = (int)TutorialPhase.Finish;
        var ads = new FakeAds(false);
        MatchSession.Ads = ads;
        var (outcome, _) = Outcome();
        // Opened beforehand so that its closing by Finish can be seen.
        outcome.menuWindow!.openFlag = true;
        var counters = new int[11];
        counters[(int)PlayLogManager.IntData.DoubleBull] = 2;
        // A 01 battle, the local player second; the fake rule's total of a side is its score, here 60.
        var rule = new FakeRule(GameType.Game301, 280, 60).Scored();

        // The winner and the local player are both side 2, while the fake rule would judge side 1.
        // The win below therefore has to come from the winner passed in.
        outcome.Finish(MatchEnd.Of(rule, GameManager.GameMode.Battle, false, GameManager.GameStatus.Log, 2, 2, 0,
            [Turn(20, 20, 20)], [Turn(7, 7, 7)], counters));

        var play = outcome.PlayData!;
        // Each dart is written as number, field code, x and y joined by underscores, and the darts
        // are separated by commas.
        Assert.Equal((true, false, "20_SI_0.0_13.0,20_SI_0.0_13.0,20_SI_0.0_13.0"), (play.winPlayer, play.firstPlayer, play.GetPlayThrowLog(true)));
        Assert.Single(SaveData.LoadPlayAllData()!.playData);
        int Stat(PlayLogManager.IntData d) => PlayLogManager.GetPlayLogIntValue(GameType.Game301, d);
        Assert.Equal((1, 1, 2, 1), (Stat(PlayLogManager.IntData.PlayCount), Stat(PlayLogManager.IntData.WinCount),
            Stat(PlayLogManager.IntData.DoubleBull), Stat(PlayLogManager.IntData.Value1)));
        // The pair is the total of 60 and the three darts thrown for it.
        Assert.Equal("60,3", PlayLogManager.GetPlayLogStringValue(GameType.Game301, PlayLogManager.StringData.Value1));
        Assert.Equal(new[] { "load win" }, ads.calls);
        Assert.False(outcome.menuWindow.openFlag);
        Assert.True(outcome.errorWindow!.openFlag);
        Assert.False(outcome.loadingWindow!.openFlag);
    }

    [Fact]
    public void The_turn_clock_counts_down_on_the_throwers_side_pulses_in_its_last_third_and_runs_out_only_while_counting()
    {
        float now = 100f;
        var clock = new TurnClock(() => now);
        var canvas = ScreenBuilder.Canvas("Score").transform;
        var mine = ScoreSide.Build(canvas, true);
        var theirs = ScoreSide.Build(canvas, false);
        var alert = ScreenBuilder.Canvas("Alert").AddComponent<Image>();
        clock.alertEffects = [alert];

        // Not counting (between darts): the clock stays full.
        Assert.False(clock.Step(true, mine, theirs, Color.white, 1 / 60f));
        // Thirty seconds is twice the throw time, yet nothing runs out. A step taken while not
        // counting also moves the starting point along, so the nine seconds added next leave 6 and
        // not less than zero.
        now += 30f;
        Assert.False(clock.Step(true, mine, theirs, Color.white, 1 / 60f));
        Assert.Equal("15s", mine.timeText!.text);
        Assert.False(theirs.timeObject!.activeSelf);

        clock.IsCounting = true;
        now += 9f;
        Assert.False(clock.Step(true, mine, theirs, Color.white, 1 / 60f));
        Assert.Equal("6s", mine.timeText.text);
        Assert.False(alert.gameObject.activeSelf);
        now += 1f; // 5 s of 15 left: under the alert's part
        clock.Step(true, mine, theirs, Color.white, 1 / 60f);
        Assert.True(alert.gameObject.activeSelf);
        Assert.InRange(alert.color.a, 0.001f, clock.alertMaxAlpha);
        // The last five seconds bring the time left to exactly zero, which already counts as run
        // out.
        now += 5f;
        Assert.True(clock.Step(true, mine, theirs, Color.white, 1 / 60f));

        // The opponent's clock has the flight's grace on top and shows a second less.
        clock.Restart(false);
        // The side whose turn it is comes first, so the two sides swap places with the thrower.
        clock.Step(false, theirs, mine, Color.white, 1 / 60f);
        Assert.Equal("15s", theirs.timeText!.text);
        Assert.False(mine.timeObject!.activeSelf);
        // After the player's full throw time the opponent's clock must still be running; adding
        // the opponent's own limit then takes it past its end.
        now += GameManager.throwTime;
        Assert.False(clock.Step(false, theirs, mine, Color.white, 1 / 60f));
        now += GameManager.opponentThrowTime;
        Assert.True(clock.Step(false, theirs, mine, Color.white, 1 / 60f));
    }
}
