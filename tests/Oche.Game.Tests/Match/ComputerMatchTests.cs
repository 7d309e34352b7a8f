/*
 * Plays matches frame by frame in a hosted game and checks the computer opponent and the checkout
 * panel. For computer battles, ComputerMatch.Setup runs in the callback given to MatchHost.Start
 * and leaves an opponent with a ready-made throw log in MatchSession, which the manager then plays
 * back. The route tests throw darts at known segments instead and compare the panel with
 * Checkout.Best.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Wire.Rules;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>
/// Battles against the computer: its darts come in as a recorded opponent's, the battle ends in its
/// own result with the record kept apart from the league's (nothing posted, no history, no statistics),
/// a rematch plays the same level with the start swapped; and the checkout route under the score.
/// </summary>
public class ComputerMatchTests
{
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 3)]
    public void A_battle_against_the_computer_plays_its_darts_and_keeps_the_result_apart(int gameType, int level)
    {
        string computerLog = "";
        // Both the player's throws and the computer's are seeded, so a run repeats exactly for
        // each level.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, gameType, autoplay: true, skill: 0.7f, seed: 40 + level, more: _ =>
        {
            ComputerMatch.Setup(gameType, level, seed: 7);
            computerLog = MatchSession.Opponent!.userThrow;
        });
        var gm = host.Manager();
        Assert.True(ComputerMatch.Active);
        Assert.Equal("COM Lv." + level, gm.secondName!.text);
        host.RunUntil(() => gm.isFinish, "the battle finished", 60 * 60 * 15);

        // The computer threw its own darts, as its side holds them (cut where the match ended).
        var thrown = string.Join("/", gm.opponentRoundLogList.Select(r => r.ToLog()));
        // The log is made in advance and may hold more darts than the match needed, so the darts
        // thrown only have to be its beginning.
        Assert.StartsWith(thrown, computerLog);
        // An empty text is the beginning of any text, so without this line the check above could
        // pass with no dart thrown.
        Assert.NotEmpty(gm.opponentRoundLogList);

        var result = gm.GetComponent<ComputerResultWindow>()!;
        host.RunUntil(() => result.window!.openFlag, "the computer's result opened");
        bool won = gm.finishWinner == GameManager.playerTurn;
        // Record returns wins and losses for one game type and level; in a fresh host this battle
        // is the only entry.
        Assert.Equal(won ? (1, 0) : (0, 1), ComputerMatch.Record(gameType, level));
        Assert.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture), result.recordText!.text);
        // Nothing went to the league: no post, no play history, no battle statistics.
        Assert.Null(gm.battleResult?.LastPost);
        Assert.Null(SaveData.LoadPlayAllData());
        Assert.Equal(0, PlayLogManager.GetPlayLogIntValue((GameType)gameType, PlayLogManager.IntData.PlayCount));
    }

    [Fact]
    public void A_rematch_plays_the_same_level_with_the_other_side_starting()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, 0, more: _ => ComputerMatch.Setup(0, 6, seed: 1));
        var firstLog = MatchSession.Opponent!.userThrow;
        Assert.Equal(1, GameManager.playerTurn);
        ComputerMatch.Rematch();
        Assert.True(ComputerMatch.Active);
        Assert.Equal((6, 0, 2), (ComputerMatch.Level, GameManager.typeId, GameManager.playerTurn));
        Assert.Equal("COM Lv.6", MatchSession.Opponent!.enemyName);
        // The level is kept but the darts are drawn anew, so a rematch does not replay the first
        // log.
        Assert.NotEqual(firstLog, MatchSession.Opponent.userThrow);
        // Waits until the manager that the host finds is also the current Instance, has the
        // opponent's rounds loaded and has begun a round, so that a manager still being replaced
        // is not taken for the new match.
        host.RunUntil(() => host.Manager() is { } gm && gm.opponentRoundLog is { Length: > 0 } && GameManager.Instance == gm && gm.CurrentRound >= 1,
            "the rematch started", 60 * 10);
    }

    [Fact]
    public void A_league_opponent_chosen_after_a_computer_battle_is_not_the_computer()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, 1, more: _ => ComputerMatch.Setup(1, 2, seed: 1));
        Assert.True(ComputerMatch.Active);
        // Replacing the opponent is enough to end the computer battle; nothing has to be reset
        // separately.
        MatchSession.Opponent = new MatchOpponent { enemyName = "Recorded", userThrow = MatchLaunch.SampleOpponentLog() };
        Assert.False(ComputerMatch.Active);
    }

    /// <summary>
    /// Gives the middle of a segment as a throw target, so the position agrees with the number and
    /// field type passed alongside it.
    /// </summary>
    private static Vector2 Centre(int n, DartKind kind)
    {
        var (x, y) = BoardGeometry.CentreOf(new Segment(n, kind));
        return new Vector2(x, y);
    }

    /// <summary>
    /// Follows one score down: 301 - 180 = 121, then 61 after a treble 20, 60 after a single 1 and
    /// 55 after a single 5. The route has to change with both the score and the darts left.
    /// </summary>
    [Fact]
    public void The_route_shows_under_the_score_while_the_darts_left_can_finish()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.Game301);
        var gm = host.Manager();
        var panel = host.FindComponent<CheckoutPanel>()!;
        host.UntilHolding();
        host.Frame();
        // Three darts score at most 180.
        Assert.False(panel.strip!.activeSelf, "301 cannot be finished in three darts");

        for (var i = 0; i < 3; i++)
        {
            host.ThrowHeldAt(20, FieldType.TRIPLE, Centre(20, DartKind.Treble));
            // The third dart can close the turn and clear the throw list before a count of 3 is
            // seen, so reaching round 2 is accepted too.
            host.RunUntil(() => gm.throwLogList.Count == i + 1 || gm.CurrentRound == 2, "treble 20 scored");
        }
        // 121 left at the start of the next turn: three darts can finish it.
        host.UntilHolding();
        host.Frame();
        Assert.Equal(121, gm.rule!.gameScore[0]);
        Assert.True(panel.strip.activeSelf);
        // The expected text comes from Checkout.Best itself, so this checks the score and dart
        // count that the panel works from, not the quality of the route.
        Assert.Equal(Checkout.Best(121, 3, Scatter.DefaultSpread)!.ToString(), panel.routeText!.text);

        host.ThrowHeldAt(20, FieldType.TRIPLE, Centre(20, DartKind.Treble));
        host.RunUntil(() => gm.throwLogList.Count == 1, "treble 20 scored");
        host.Frame();
        // 61 with two darts left.
        Assert.Equal(Checkout.Best(61, 2, Scatter.DefaultSpread)!.ToString(), panel.routeText.text);
        host.ThrowHeldAt(1, FieldType.SINGLE, Centre(1, DartKind.Single));
        host.RunUntil(() => gm.throwLogList.Count == 2, "single 1 scored");
        host.Frame();
        // 60 with one dart: only treble 20.
        Assert.Equal("T20", panel.routeText.text);
        host.ThrowHeldAt(5, FieldType.SINGLE, Centre(5, DartKind.Single));
        // An empty throw list marks the end of the turn; the next one has three darts again, hence
        // the 3 in the last check.
        host.RunUntil(() => gm.throwLogList.Count == 0, "the turn closed");
        host.UntilHolding();
        host.Frame();
        Assert.Equal(Checkout.Best(55, 3, Scatter.DefaultSpread)!.ToString(), panel.routeText.text);
    }

    /// <summary>
    /// 101 is within reach of three darts at once, so unlike 301 the strip is visible before
    /// anything is thrown.
    /// </summary>
    [Fact]
    public void The_101_drill_shows_its_route_from_the_first_dart()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Training, 5);
        var panel = host.FindComponent<CheckoutPanel>()!;
        host.UntilHolding();
        host.Frame();
        Assert.True(panel.strip!.activeSelf);
        Assert.Equal(Checkout.Best(101, 3, Scatter.DefaultSpread)!.ToString(), panel.routeText!.text);
    }

    /// <summary>
    /// The panel object exists in this game type too; its strip just stays inactive.
    /// </summary>
    [Fact]
    public void Count_up_shows_no_route()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp);
        var panel = host.FindComponent<CheckoutPanel>()!;
        host.UntilHolding();
        host.Frame();
        Assert.False(panel.strip!.activeSelf);
    }
}
