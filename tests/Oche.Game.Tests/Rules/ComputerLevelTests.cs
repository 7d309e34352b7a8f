using Oche.Wire.Rules;

namespace Oche.Game.Tests.Rules;

/// <summary>
/// The computer's levels: a round scatter per level around its aim point, calibrated so that its
/// Count-Up three-dart average rises evenly from 30 to 110; seeded legs come within 5 of each target.
/// </summary>
public class ComputerLevelTests
{
    [Theory]
    // spread (board units), three-dart average of a round scatter around treble 20 on the standard board
    [InlineData(2.0f, 52)]
    [InlineData(1.0f, 89)]
    [InlineData(0.6f, 119)]
    public void A_scatter_around_treble_20_averages_the_known_figures(float spread, double average)
        => Assert.Equal(average, ComputerLevel.ExpectedAverage(spread), 1.0);

    [Theory]
    [InlineData(1, 30.0)]
    [InlineData(3, 47.8)]
    [InlineData(6, 74.4)]
    [InlineData(9, 101.1)]
    [InlineData(10, 110.0)]
    public void Two_hundred_seeded_legs_of_a_level_average_within_five_of_its_target(int level, double target)
    {
        Assert.Equal(target, ComputerLevel.TargetAverage(level), 1);
        var measured = ComputerLevel.MeasuredAverage(level, 200, seed: 2600 + level);
        Assert.InRange(measured, target - 5, target + 5);
    }

    [Fact]
    public void Each_level_throws_tighter_than_the_one_below()
    {
        for (var level = 2; level <= ComputerLevel.Max; level++)
            Assert.True(ComputerLevel.Spread(level) < ComputerLevel.Spread(level - 1), $"level {level}");
        Assert.Equal(ComputerLevel.Spread(1), ComputerLevel.Spread(-3));
        Assert.Equal(ComputerLevel.Spread(10), ComputerLevel.Spread(99));
    }

    [Theory]
    [InlineData(3, 4, 24)]
    [InlineData(9, 28, 40)]
    public void A_computers_01_legs_are_battles_the_rules_accept(int level, int fewestFinished, int mostFinished)
    {
        var random = new Random(level);
        var miss = new Dart(Segment.Out, 0, 30);
        int finished = 0;
        for (var leg = 0; leg < 40; leg++)
        {
            var computer = ComputerLevel.Play(MatchRules.GameType01, level, random);
            // The text a recorded opponent's darts travel in reads back as the same darts.
            var text = ThrowText.WritePlayer(computer);
            Assert.Equal(text, ThrowText.WritePlayer(ThrowText.ReadPlayer(text)!));
            // Against a side that misses every dart: it throws a turn less when the computer finished.
            var done = Finishes(computer);
            var opponent = Enumerable.Range(0, done ? computer.Count - 1 : computer.Count).Select(_ => new List<Dart> { miss, miss, miss }).ToList();
            var (outcome, fault) = MatchRules.Evaluate(MatchRules.GameType01, computer, opponent);
            Assert.True(outcome is not null, $"leg {leg}: {fault}: {text}");
            Assert.Equal(done, outcome.First.Remaining == 0);
            if (done) finished++;
        }
        // Out of 40 legs of 301 in six rounds: a level-9 computer finishes most, a level-3 one few.
        Assert.InRange(finished, fewestFinished, mostFinished);
    }

    private static bool Finishes(List<List<Dart>> turns)
    {
        var left = MatchRules.StartScore01;
        foreach (var turn in turns)
        {
            var start = left;
            foreach (var d in turn)
            {
                left -= d.Points;
                if (left < 0) { left = start; break; }
                if (left == 0) return true;
            }
        }
        return false;
    }
}
