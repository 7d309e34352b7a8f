/*
 * Tests the match rules without the real match controller. A rule reports each step through hooks
 * and waits for a completion flag before it goes on; RuleDriver fills the hooks, logs them, sets
 * the flags after a few frames and throws darts from a queue. A test creates the rule and the
 * driver, queues darts, calls StartGame and then advances the TestHost until the log or the winner
 * shows the expected point. The rule classes cover Count-Up, 301 and the training drills, and the
 * last class checks the per-dart functions and area codes shared with the service.
 */
using System.Collections;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;

namespace Oche.Game.Tests;

/// <summary>Stands in for the match controller: runs the rule's sequences and answers its hooks after a few frames.</summary>
public sealed class RuleHost : Component, IDartsRuleHost { }

/// <summary>
/// Wires all hooks of a rule, records them, completes each handshake after some frames and throws
/// the queued darts (hit at once, pop-up finished a few frames later).
/// </summary>
public sealed class RuleDriver
{
    private readonly TestHost _test;
    private readonly RuleHost _host;
    public readonly DartsRuleBase Rule;
    /// <summary>
    /// Hook calls and hits in the order they happened; the tests compare this order, so any added
    /// entry changes their expectations.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Each throw hook takes one entry. An empty queue is allowed and leaves the dart to the test.
    /// </summary>
    public readonly Queue<(int scoreBase, int score, FieldType type)> Darts = new();
    public int? Winner;
    public int Bursts;
    /// <summary>
    /// Read while the coroutines run and not in the constructor, so a test can still set it in an
    /// object initializer.
    /// </summary>
    public int HandshakeFrames = 2;
    public int PopupFrames = 3;

    /// <summary>
    /// With wireAll false the round, turn and close hooks stay null, and only throwing and
    /// finishing are recorded.
    /// </summary>
    public RuleDriver(TestHost test, DartsRuleBase rule, bool wireAll = true)
    {
        _test = test;
        _host = new GameObject("GameManager").AddComponent<RuleHost>();
        Rule = rule;
        rule.host = _host;
        // The dart is thrown from a coroutine and not inside the hook, so the rule gets back from
        // its own call before HitDarts reaches it.
        rule.changeThrowAction = n => { Log.Add($"throw {n}"); _host.StartCoroutine(Throw()); };
        rule.finishAction = w => { Log.Add($"finish {w}"); Winner = w; };
        if (!wireAll) return;
        // The flag is the rule's only sign that the round display is over; if it were never set,
        // the rule would wait at this step for good. The turn and close hooks work the same way.
        rule.changeRoundAction = r => { Log.Add($"round {r}"); _host.StartCoroutine(Complete(() => rule.isCompleteChangeRoundAction = true)); };
        rule.changeTurnAction = t => { Log.Add($"turn {t}"); _host.StartCoroutine(Complete(() => rule.isCompleteChangeTurnAction = true)); };
        // The current turn is logged as it is at the moment of the call, which is 0 at the close
        // before a round's first turn.
        rule.finishTurnAction = () => { Log.Add($"close {rule.currentTurn}"); _host.StartCoroutine(Complete(() => rule.isCompleteFinishTurnAction = true)); };
    }

    private IEnumerator Complete(Action done)
    {
        for (int i = 0; i < HandshakeFrames; i++) yield return null;
        done();
    }

    private IEnumerator Throw()
    {
        // One frame passes before the queue is looked at, so darts may still be added just after
        // the throw hook has been called.
        yield return null;
        if (Darts.Count == 0) yield break; // the test throws this one by hand
        var (b, s, t) = Darts.Dequeue();
        // HitDarts scores the dart, but the rule moves on only with FinishHitDarts. That is why
        // "hit" stands in the log before the close or finish that the dart leads to.
        Rule.HitDarts(b, s, t);
        Log.Add("hit");
        for (int i = 0; i < PopupFrames; i++) yield return null;
        Rule.FinishHitDarts();
    }

    public void Queue(int count, int scoreBase, int score, FieldType type)
    {
        for (int i = 0; i < count; i++) Darts.Enqueue((scoreBase, score, type));
    }

    /// <summary>The winner the rule hands to the finish hook with these two slots.</summary>
    public static int? WinnerAt(DartsRuleBase rule, int first, int second)
    {
        // Stays null if the rule never calls the finish hook. No host or running match is needed,
        // as the scores are written straight into the slots.
        int? w = null;
        rule.finishAction = x => w = x;
        rule.gameScore[0] = first; rule.gameScore[1] = second;
        rule.FinishGame();
        return w;
    }

    /// <summary>
    /// The queue must hold enough darts to end the match. If it runs dry the rule keeps waiting for
    /// a hit, and the run fails at maxFrames.
    /// </summary>
    public void RunToFinish(int maxFrames = 20000)
    {
        Rule.StartGame();
        _test.RunUntil(() => Winner != null, "the match finished", maxFrames);
        // Nothing more happens after the finish.
        int logged = Log.Count;
        // Thirty more frames give a late coroutine the chance to log something, which would show
        // that the rule went on after its finish.
        _test.Frames(30);
        Assert.Equal(logged, Log.Count);
    }

}

public sealed class CountUpRuleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own host and
    /// Dispose closes it.
    /// </summary>
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Builds the full log of a match in which every turn has three darts. Two players and six
    /// rounds give 6 × (2 + 2 × 8) + 1 = 109 entries. It does not fit a match that ends early or
    /// has a bust.
    /// </summary>
    private static List<string> ExpectedHooks(int players, int rounds, int winner)
    {
        var e = new List<string>();
        for (int r = 1; r <= rounds; r++)
        {
            e.Add($"round {r}");
            // Each round begins with a close for turn 0, before any player has thrown.
            e.Add("close 0");
            for (int t = 1; t <= players; t++)
            {
                e.Add($"turn {t}");
                for (int k = 1; k <= 3; k++) { e.Add($"throw {k}"); e.Add("hit"); }
                e.Add($"close {t}");
            }
        }
        e.Add($"finish {winner}");
        return e;
    }

    [Fact]
    public void Two_players_six_rounds_go_through_the_hooks_in_order_waiting_for_each_handshake()
    {
        var rule = new DartsRuleCountUp(2, 6);
        var d = new RuleDriver(_test, rule);
        // Turn 1 scores 20 a dart, turn 2 scores 60 a dart.
        for (int i = 0; i < 6; i++) { d.Queue(3, 20, 20, FieldType.SINGLE); d.Queue(3, 20, 60, FieldType.TRIPLE); }

        var log = d.Log;
        d.RunToFinish();

        Assert.Equal(ExpectedHooks(2, 6, 2), log);
        Assert.Equal(36, log.Count(l => l.StartsWith("throw")));
        // Eighteen darts a side: 18 × 20 = 360 and 18 × 60 = 1080.
        Assert.Equal(new[] { 360, 1080 }, rule.gameScore);
        Assert.Equal(1080, rule.GetTotalScore(2));
        Assert.Equal((GameType.CountUp, 6), (rule.gameType, rule.maxRound));
    }

    [Fact]
    public void The_rule_does_not_move_on_before_the_controller_reports()
    {
        var rule = new DartsRuleCountUp(2, 6);
        var d = new RuleDriver(_test, rule) { HandshakeFrames = 40 };
        rule.StartGame();
        // The first hook is called inside StartGame, before any frame has run.
        Assert.Equal(new[] { "round 1" }, d.Log);
        // At 39 of the 40 frames the flag is not yet set, so nothing may follow. The three frames
        // after that are enough for the flag and for the rule to notice it.
        _test.Frames(39);
        Assert.Equal(new[] { "round 1" }, d.Log);
        _test.Frames(3);
        Assert.Equal(new[] { "round 1", "close 0" }, d.Log);
    }

    [Fact]
    public void One_player_has_one_turn_a_round()
    {
        var rule = new DartsRuleCountUp(1, 3);
        var d = new RuleDriver(_test, rule);
        // Three rounds of three darts at 5 points make 45, and the winner is 1 because there is
        // nobody else.
        d.Queue(9, 5, 5, FieldType.SINGLE);
        d.RunToFinish();
        Assert.Equal(ExpectedHooks(1, 3, 1), d.Log);
        Assert.Equal(45, rule.gameScore[0]);
    }

    [Fact]
    public void Unset_hooks_are_skipped_without_waiting_and_an_unset_finish_ends_silently()
    {
        var rule = new DartsRuleCountUp(2, 1);
        var d = new RuleDriver(_test, rule, wireAll: false);
        rule.StartGame();
        // No round, turn or close handshake: the first throw starts inside StartGame.
        Assert.Equal(new[] { "throw 1" }, d.Log);

        // The driver has always set this hook, so it has to be cleared by hand to test a match
        // that ends without one.
        rule.finishAction = null;
        // Two players with three darts in one round make six. With no handshakes to wait for, each
        // FinishHitDarts asks for the next dart at once, so the loop needs no frames.
        for (int i = 0; i < 6; i++) { rule.HitDarts(1, 1, FieldType.SINGLE); rule.FinishHitDarts(); }
        Assert.Equal(6, d.Log.Count(l => l.StartsWith("throw")));
        Assert.Equal(2, rule.currentRound); // past the last round: the match is over
        // The coroutines started by the six throw hooks run only now; they find the queue empty
        // and end without a hit.
        _test.Frames(5);
        Assert.Equal(6, d.Log.Count);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(150, 150, 1)]
    [InlineData(10, 90, 2)]
    [InlineData(90, 10, 1)]
    public void Count_up_winner_is_the_higher_total_and_the_first_thrower_on_a_tie(int first, int second, int winner)
        => Assert.Equal(winner, RuleDriver.WinnerAt(new DartsRuleCountUp(2, 6), first, second));

    [Fact]
    public void Without_a_controller_the_rule_says_so()
    {
        // No RuleDriver here, because its constructor would set the host.
        var rule = new DartsRuleCountUp(1, 1);
        var e = Assert.Throws<InvalidOperationException>(rule.StartGame);
        Assert.Contains("host", e.Message);
        // Handed a controller, the same rule starts.
        rule.host = new GameObject("gm").AddComponent<RuleHost>();
        int throws = 0;
        rule.changeThrowAction = _ => throws++;
        rule.StartGame();
        // The other hooks are unset, so the rule gets to its first throw within StartGame.
        Assert.Equal(1, throws);
    }
}

public sealed class Rule301Tests : IDisposable
{
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The rule wants its bust callback in the constructor and the driver wants the finished rule.
    /// The callback therefore captures the variable d, which is filled before any dart can bust.
    /// </summary>
    private (DartsRule301 rule, RuleDriver d) Make(int players = 2)
    {
        RuleDriver? d = null;
        var rule = new DartsRule301(players, () => d!.Bursts++);
        d = new RuleDriver(_test, rule);
        return (rule, d);
    }

    [Fact]
    public void Three_treble_twenties_leave_121()
    {
        var (rule, d) = Make();
        d.Queue(3, 20, 60, FieldType.TRIPLE);
        rule.StartGame();
        _test.RunUntil(() => d.Log.Contains("turn 2"), "turn 2");
        Assert.Equal(new[] { 121, 301 }, rule.gameScore);
        // The total is what has been taken off 301: 301 − 121 = 180 for the first player and 0 for
        // the second.
        Assert.Equal(180, rule.GetTotalScore(1));
        Assert.Equal(0, rule.GetTotalScore(2));
        // NextScore gives the signed change that a dart makes and not the remainder: 60 points are
        // −60, while the scores stand at 121 and 301.
        Assert.Equal(-60, rule.NextScore(60));
    }

    [Fact]
    public void A_bust_restores_the_turn_start_score_forfeits_the_rest_and_hands_over()
    {
        var (rule, d) = Make();
        // StartGame keeps scores written beforehand, so a test can begin close to zero. This 40 is
        // also the score that the bust must bring back.
        rule.gameScore[0] = 40;
        d.Queue(1, 20, 20, FieldType.SINGLE);   // 40 → 20
        d.Queue(1, 10, 30, FieldType.TRIPLE);   // 20 − 30 < 0: bust
        rule.StartGame();
        _test.RunUntil(() => d.Log.Contains("turn 2"), "turn 2");

        Assert.Equal(40, rule.gameScore[0]);
        Assert.Equal(1, d.Bursts);
        // The bust mark has to be gone by turn 2, or it would carry over into the next player's
        // turn.
        Assert.False(rule.isBurst);
        var turn1 = d.Log.SkipWhile(l => l != "turn 1").TakeWhile(l => l != "turn 2").ToList();
        // There is no "throw 3": the dart left over is forfeited, but the turn is still closed in
        // the usual way.
        Assert.Equal(new[] { "turn 1", "throw 1", "hit", "throw 2", "hit", "close 1" }, turn1);
    }

    [Fact]
    public void A_bust_on_the_first_dart_ends_the_turn_after_that_dart()
    {
        var (rule, d) = Make();
        // 10 − 20 is below zero on the very first dart, so the turn is over after a single throw.
        rule.gameScore[0] = 10;
        d.Queue(1, 20, 20, FieldType.SINGLE);
        rule.StartGame();
        _test.RunUntil(() => d.Log.Contains("turn 2"), "turn 2");
        Assert.Equal(10, rule.gameScore[0]);
        Assert.Equal(1, d.Log.Count(l => l.StartsWith("throw")));
        Assert.Equal(1, d.Bursts);
    }

    /// <summary>
    /// The dart is worth exactly what remains. Single 1 and either bull win too, so no double is
    /// needed to finish.
    /// </summary>
    [Theory]
    [InlineData(50, 50, FieldType.INNERBULL)]
    [InlineData(50, 50, FieldType.OUTERBULL)]
    [InlineData(1, 1, FieldType.SINGLE)]
    public void Reaching_exactly_zero_wins_at_once_in_the_middle_of_the_round(int scoreBase, int score, FieldType type)
    {
        var (rule, d) = Make();
        rule.gameScore[0] = score;
        d.Queue(1, scoreBase, score, type);
        d.RunToFinish();
        Assert.Equal(1, d.Winner);
        Assert.Equal(0, rule.gameScore[0]);
        Assert.DoesNotContain("turn 2", d.Log);
        Assert.Equal("finish 1", d.Log[^1]);
        // The remainder is 0, so the total is the full 301.
        Assert.Equal(301, rule.GetTotalScore(1));
    }

    [Fact]
    public void Remaining_one_is_a_legal_score()
    {
        var (rule, d) = Make();
        // 21 − 20 leaves 1. Where a double is needed to finish, 1 would be a bust; here it stands,
        // and the miss after it keeps it at 1.
        rule.gameScore[0] = 21;
        d.Queue(1, 20, 20, FieldType.SINGLE);
        d.Queue(1, 0, 0, FieldType.OUT);
        rule.StartGame();
        _test.RunUntil(() => d.Log.Count(l => l == "hit") == 2, "two darts");
        Assert.Equal(1, rule.gameScore[0]);
        Assert.Equal(0, d.Bursts);
    }

    /// <summary>
    /// The scores are remainders, so less is better: 97 beats 121. Equal remainders go to slot 0,
    /// even at 301 each where nobody has scored.
    /// </summary>
    [Theory]
    [InlineData(121, 97, 2)]
    [InlineData(97, 121, 1)]
    [InlineData(60, 60, 1)]
    [InlineData(301, 301, 1)]
    [InlineData(301, 200, 2)]
    public void After_six_rounds_the_lower_remainder_wins_and_a_tie_goes_to_the_first_thrower(int first, int second, int winner)
        => Assert.Equal(winner, RuleDriver.WinnerAt(new DartsRule301(2, null), first, second));

    [Fact]
    public void Practice_with_one_player_ends_after_round_six()
    {
        var (rule, d) = Make(players: 1);
        // Eighteen darts at 5 points fill six rounds and take 90 off; nobody reaches zero, so it
        // is the round limit that ends the match.
        d.Queue(18, 5, 5, FieldType.SINGLE);
        d.RunToFinish();
        Assert.Equal(6, d.Log.Count(l => l.StartsWith("round")));
        Assert.Equal(301 - 90, rule.gameScore[0]);
        Assert.Equal(1, d.Winner);
    }

    [Fact]
    public void The_second_player_busts_back_to_their_own_turn_start()
    {
        var (rule, d) = Make();
        rule.gameScore[1] = 30;
        d.Queue(3, 1, 1, FieldType.SINGLE);      // turn 1
        d.Queue(1, 10, 20, FieldType.DOUBLE);    // turn 2: 30 → 10
        d.Queue(1, 20, 20, FieldType.SINGLE);    // bust
        rule.StartGame();
        _test.RunUntil(() => d.Log.Contains("round 2"), "round 2");
        // The first player keeps 301 − 3 = 298. The second goes from 30 to 10, busts with 20 and
        // returns to their own 30, not to anything of the first player's.
        Assert.Equal(new[] { 298, 30 }, rule.gameScore);
        Assert.Equal(1, d.Bursts);
    }
}

public sealed class TrainingRuleTests : IDisposable
{
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_drill_table_has_its_five_drills()
    {
        var t = PracticeSelectManager.MstTrainingList;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, t.Select(x => x.id));
        Assert.Equal(new[] { "t50", "t51", "t52", "t53", "t54" }, t.Select(x => x.title));
        Assert.Equal(new[] { "t93", "t94", "t95", "t96", "t97" }, t.Select(x => x.shortTitle));
        Assert.Equal(new[] { 5, 3, 5, 250, 101 }, t.Select(x => x.intValue));
        Assert.All(t, x => Assert.Equal(-1, x.release));
        // Ids start at 1 and list positions at 0, so id 3 is entry 2. An id outside 1 to 5 gives
        // null and no exception.
        Assert.Same(t[2], PracticeSelectManager.GetMstTraining(3));
        Assert.Null(PracticeSelectManager.GetMstTraining(0));
        Assert.Null(PracticeSelectManager.GetMstTraining(6));
        Assert.IsType<DartsRuleTrainingDesignateTarget>(t[0].CreateRuleInstance());
        Assert.IsType<DartsRuleTrainingCountUp>(t[3].CreateRuleInstance());
        var r01 = Assert.IsType<DartsRuleTraining01>(t[4].CreateRuleInstance());
        // The intValue of this drill, 101, is the score it starts from.
        Assert.Equal(101, r01.gameScore[0]);
        // Drills have one player and carry −1 as their round count, so they end by reaching their
        // goal and not after a fixed round.
        Assert.All(t.Select(x => x.CreateRuleInstance()), r => Assert.Equal((GameType.Training, -1, true, 1), (r.gameType, r.maxRound, r.isTraining, r.playerNum)));
    }

    /// <summary>
    /// Both the area kind and the number can decide: treble 20 hits drill 2, but treble 19 and
    /// single 20 do not. For the bull drill either bull counts, while a single with the number 50
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1, FieldType.DOUBLE, 7, true)]
    [InlineData(1, FieldType.TRIPLE, 7, false)]
    [InlineData(2, FieldType.TRIPLE, 20, true)]
    [InlineData(2, FieldType.TRIPLE, 19, false)]
    [InlineData(2, FieldType.SINGLE, 20, false)]
    [InlineData(3, FieldType.OUTERBULL, 50, true)]
    [InlineData(3, FieldType.INNERBULL, 50, true)]
    [InlineData(3, FieldType.SINGLE, 50, false)]
    public void Targets_judge_kind_and_number(int drill, FieldType type, int scoreBase, bool hit)
        => Assert.Equal(hit, PracticeSelectManager.GetMstTraining(drill)!.designateTargets.Any(t => t.Judge(type, scoreBase)));

    /// <summary>
    /// The value is the drill's intValue divided by the darts. Drills 4 and 5 show points per dart:
    /// 250 / 12 = 20.8 and 101 / 3 = 33.7. Drills 1 and 2 show hits as a percentage: 5 / 20 = 25
    /// and 3 / 3 = 100. The caption key follows the same split.
    /// </summary>
    [Theory]
    [InlineData(1, 20, "25.0", "t76")]
    [InlineData(4, 12, "20.8", "t77")]
    [InlineData(5, 3, "33.7", "t77")]
    [InlineData(2, 3, "100.0", "t76")]
    public void Drill_values_are_points_per_dart_or_hit_percentage(int drill, int darts, string shown, string caption)
    {
        var row = PracticeSelectManager.GetMstTraining(drill)!;
        // The invariant culture keeps the decimal point the same on every machine.
        Assert.Equal(shown, row.GetValue(darts).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(caption, row.GetValueTextKey());
    }

    [Fact]
    public void A_target_drill_counts_every_dart_and_ends_at_the_needed_hits()
    {
        var rule = PracticeSelectManager.GetMstTraining(3)!.CreateRuleInstance();
        var d = new RuleDriver(_test, rule);
        d.Queue(2, 20, 20, FieldType.SINGLE);
        d.Queue(3, 50, 50, FieldType.OUTERBULL);
        d.Queue(1, 0, 0, FieldType.OUT);
        d.Queue(2, 50, 50, FieldType.INNERBULL);
        d.RunToFinish();
        // In a drill the finish hook carries the number of darts instead of a winning player.
        Assert.Equal(8, d.Winner);                   // darts thrown
        // Slot 0 counts hits and slot 1 darts. Two singles and one miss are thrown but do not hit,
        // so the fifth hit comes with dart 8, in the third round.
        Assert.Equal(new[] { 5, 8 }, rule.gameScore);
        Assert.Equal(3, d.Log.Count(l => l.StartsWith("round")));
    }

    [Fact]
    public void A_count_up_drill_ends_once_the_points_are_reached()
    {
        var rule = new DartsRuleTrainingCountUp(250);
        var d = new RuleDriver(_test, rule);
        // Four trebles make 240, still short of 250. The fifth dart brings 260, and the points
        // above the goal are kept.
        d.Queue(4, 20, 60, FieldType.TRIPLE);
        d.Queue(1, 20, 20, FieldType.SINGLE);
        d.RunToFinish();
        Assert.Equal(5, d.Winner);
        Assert.Equal(260, rule.gameScore[0]);
    }

    [Fact]
    public void The_01_drill_takes_back_only_the_busting_dart_and_starts_a_new_round()
    {
        var rule = new DartsRuleTraining01(101);
        var d = new RuleDriver(_test, rule);
        // This constructor takes no bust callback, so the hook is set on the finished rule.
        rule.burstAction = () => d.Bursts++;
        d.Queue(1, 20, 60, FieldType.TRIPLE);   // 101 → 41
        d.Queue(1, 50, 50, FieldType.INNERBULL); // bust: back to 41
        rule.StartGame();
        _test.RunUntil(() => d.Log.Contains("round 2"), "round 2");
        // The bust returns to 41, the score before that dart, where the match rule would return to
        // the start of the turn at 101. The busting dart still counts as thrown, so slot 1 is 2.
        Assert.Equal(new[] { 41, 2 }, rule.gameScore);
        Assert.Equal(1, d.Bursts);
        Assert.Equal(60, rule.GetTotalScore(1));
        Assert.Equal(2, d.Log.Count(l => l.StartsWith("throw")));

        // These darts are queued while the rule still waits for the round 2 handshake, so the next
        // throw finds them. RunToFinish would not do here, as it calls StartGame again.
        d.Queue(1, 1, 1, FieldType.SINGLE);   // 41 → 40
        d.Queue(1, 20, 40, FieldType.DOUBLE); // 40 → 0
        _test.RunUntil(() => d.Winner != null, "finish");
        // All four darts count, the busting one included.
        Assert.Equal(4, d.Winner);
    }
}

/// <summary>The shared per-dart rules the match and the service both play by, and the one mapping of area kinds.</summary>
public sealed class SharedRuleTests
{
    /// <summary>
    /// The arguments are the remainder before the dart, the score to return to on a bust, and the
    /// points. With 20 left from a turn begun at 60, 20 points finish, while 21 points go back to
    /// 60 and not to 20.
    /// </summary>
    [Theory]
    [InlineData(301, 301, 60, 241, Oche.Wire.Rules.DartOutcome.Scored)]
    [InlineData(20, 60, 20, 0, Oche.Wire.Rules.DartOutcome.Finish)]
    [InlineData(20, 60, 21, 60, Oche.Wire.Rules.DartOutcome.Bust)]  // back to the turn's start
    [InlineData(1, 41, 0, 1, Oche.Wire.Rules.DartOutcome.Scored)]   // a miss leaves it
    [InlineData(2, 2, 2, 0, Oche.Wire.Rules.DartOutcome.Finish)]    // no double-out needed
    public void A_01_dart_scores_busts_back_to_the_turns_start_or_finishes_at_zero(int remaining, int bustTo, int points, int left, Oche.Wire.Rules.DartOutcome outcome)
        => Assert.Equal((left, outcome), Oche.Wire.Rules.MatchRules.Step01(remaining, bustTo, points));

    /// <summary>
    /// Game type 0 compares remainders and type 1 totals, so 100 against 99 is lost in the first,
    /// while 100 against 101 is lost in the second.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100, 1)]  // a tie goes to the first thrower
    [InlineData(0, 100, 99, 2)]   // 01: the lower remainder
    [InlineData(1, 100, 100, 1)]
    [InlineData(1, 100, 101, 2)]  // Count-Up: the higher total
    [InlineData(1, 101, 100, 1)]
    public void After_the_last_round_the_better_side_wins_and_a_tie_goes_first(int gameType, int first, int second, int winner)
        => Assert.Equal(winner, Oche.Wire.Rules.MatchRules.Winner(gameType, first, second));

    [Fact]
    public void FieldType_and_the_shared_area_kind_are_one_mapping_with_the_same_codes_and_points()
    {
        // One row for each area kind, with the two-letter code that the throw logs use.
        var pairs = new (FieldType type, Oche.Wire.Rules.DartKind kind, string code)[]
        {
            (FieldType.OUT, Oche.Wire.Rules.DartKind.Out, "OU"), (FieldType.SINGLE, Oche.Wire.Rules.DartKind.Single, "SI"),
            (FieldType.DOUBLE, Oche.Wire.Rules.DartKind.Double, "DO"), (FieldType.TRIPLE, Oche.Wire.Rules.DartKind.Treble, "TR"),
            (FieldType.INNERBULL, Oche.Wire.Rules.DartKind.InnerBull, "IB"), (FieldType.OUTERBULL, Oche.Wire.Rules.DartKind.OuterBull, "OB"),
        };
        // Comparing the counts with both enums makes this test fail as soon as a kind is added to
        // one of them without a row here.
        Assert.Equal(Enum.GetValues<FieldType>().Length, pairs.Length);
        Assert.Equal(Enum.GetValues<Oche.Wire.Rules.DartKind>().Length, pairs.Length);
        foreach (var (type, kind, code) in pairs)
        {
            // Both directions are checked, so two kinds cannot fall together on the way there or
            // back.
            Assert.Equal((kind, type), (type.ToKind(), kind.ToFieldType()));
            Assert.Equal((code, code, type), (type.ToLogString(), Oche.Wire.Rules.ThrowText.Code(kind), FieldTypeExtension.ToFieldType(code)));
            // The points are compared with each other and not with fixed numbers: the match and
            // the service have to agree for number 19 in every kind.
            Assert.Equal(new Oche.Wire.Rules.Segment(19, kind).Points, FieldTypeExtension.Points(19, type));
        }
        // Codes are case-sensitive, and one that is not known is read as a miss instead of
        // throwing.
        Assert.Equal(FieldType.OUT, FieldTypeExtension.ToFieldType("tr"));
    }
}
