using Oche.Wire.Rules;

namespace Oche.Game.Tests.Rules;

/// <summary>The Glicko-2 update against the worked example of Glickman's paper and a table of battles.</summary>
public class Glicko2Tests
{
    [Fact]
    public void The_papers_worked_example_comes_out_as_published()
    {
        // A 1500 / 200 / 0.06 player beats 1400 / 30 and loses to 1550 / 100 and 1700 / 300 (τ = 0.5).
        var after = Glicko2.Update(new SkillRating(1500, 200, 0.06),
        [
            new RatedGame(new SkillRating(1400, 30, 0.06), 1),
            new RatedGame(new SkillRating(1550, 100, 0.06), 0),
            new RatedGame(new SkillRating(1700, 300, 0.06), 0),
        ]);
        // The paper rounds each step and prints 1464.06 and 151.52; unrounded the steps give 1464.05 and 151.52.
        Assert.Equal(1464.06, after.Rating, 0.02);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_period_without_games_only_widens_the_deviation()
    {
        var after = Glicko2.Update(new SkillRating(1700, 100, 0.06), []);
        Assert.Equal((1700.0, 0.06), (after.Rating, after.Volatility));
        // φ* = √(φ² + σ²) on the Glicko-2 scale.
        Assert.Equal(Math.Sqrt(Math.Pow(100 / 173.7178, 2) + 0.0036) * 173.7178, after.Deviation, 6);
    }

    [Theory]
    // winner rating, deviation; loser rating, deviation; both after (rating, deviation). The figures come from a
    // separate calculation of the published steps (volatility 0.06, τ = 0.5), to within 0.1.
    [InlineData(1500, 350, 1500, 350, 1662.3, 290.3, 1337.7, 290.3)]  // two newcomers: 162 points each way
    [InlineData(1800, 50, 1500, 50, 1802.3, 50.8, 1497.7, 50.8)]      // the settled favourite wins: little moves
    [InlineData(1500, 50, 1800, 50, 1512.4, 50.8, 1787.6, 50.8)]      // the upset moves five times as much
    [InlineData(1500, 350, 1800, 50, 1889.2, 284.4, 1792.4, 50.9)]    // a newcomer's upset moves the newcomer far, the veteran a little
    [InlineData(1650, 120, 1400, 200, 1665.2, 117.0, 1362.5, 183.6)]
    public void A_battle_moves_both_players_as_far_as_their_deviations_and_the_surprise_say(
        double winner, double winnerDeviation, double loser, double loserDeviation,
        double winnerAfter, double winnerDeviationAfter, double loserAfter, double loserDeviationAfter)
    {
        var (w, l) = Glicko2.AfterBattle(new SkillRating(winner, winnerDeviation, 0.06), new SkillRating(loser, loserDeviation, 0.06), firstWon: true);
        Assert.Equal(winnerAfter, w.Rating, 0.1);
        Assert.Equal(winnerDeviationAfter, w.Deviation, 0.1);
        Assert.Equal(loserAfter, l.Rating, 0.1);
        Assert.Equal(loserDeviationAfter, l.Deviation, 0.1);
        // The same battle the other way round is the same battle.
        var (l2, w2) = Glicko2.AfterBattle(new SkillRating(loser, loserDeviation, 0.06), new SkillRating(winner, winnerDeviation, 0.06), firstWon: false);
        Assert.Equal((w.Rating, l.Rating), (w2.Rating, l2.Rating));
    }
}
