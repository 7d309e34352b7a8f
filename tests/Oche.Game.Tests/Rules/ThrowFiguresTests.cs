using Oche.Wire.Rules;

namespace Oche.Game.Tests.Rules;

/// <summary>A player's figures from recorded legs, and where their scoring darts go around the aim.</summary>
public class ThrowFiguresTests
{
    private static Dart At(string code, float dx = 0, float dy = 0)
    {
        if (code == "MISS") return new Dart(Segment.Out, 0, 30);
        var a = Area.Of(code)!;
        var (x, y) = (a.AimX + dx, a.AimY + dy);
        return new Dart(BoardGeometry.SegmentAt(x, y), x, y);
    }

    private static PlayedLeg Leg(int type, params string[] turns)
        => new(type, turns.Select(t => (IReadOnlyList<Dart>)t.Split(' ').Select(c => At(c)).ToList()).ToList());

    [Fact]
    public void Figures_of_01_legs_count_busts_as_nothing_and_finishes_from_finishable_turns()
    {
        var figures = PlayerFigures.Of(
        [
            // 180, then 121 left: 81 of it, then 40 left: finished with D20. Seven darts.
            Leg(MatchRules.GameType01, "T20 T20 T20", "T20 S20 S1", "D20"),
            // 180, then a bust from 121 (T20 T20 leave 1, T1 busts), then 121 again and three misses.
            Leg(MatchRules.GameType01, "T20 T20 T20", "T20 T20 T1", "MISS MISS MISS"),
        ]);
        Assert.Equal(2, figures.Legs);
        // 301 + 180 points over 7 + 9 darts.
        Assert.Equal(3.0 * 481 / 16, figures.ThreeDartAverage, 6);
        Assert.Equal(3.0 * 481 / 16, figures.FirstNineAverage, 6);
        Assert.Equal((7, 7.0), (figures.BestFinishDarts, figures.DartsPerFinishedLeg));
        // Turns begun on 121, 40, 121, 121 could finish; one did.
        Assert.Equal((4, 1, 0.25), (figures.FinishChances, figures.Finishes, figures.FinishingRate));
    }

    [Fact]
    public void The_first_nine_stop_at_the_third_turn_and_count_up_keeps_its_best_leg()
    {
        var o1 = PlayerFigures.Of([Leg(MatchRules.GameType01, "S1 S1 S1", "S1 S1 S1", "S1 S1 S1", "T20 T20 T20")]);
        Assert.Equal(3.0, o1.FirstNineAverage, 6); // nine singles 1: three points a turn
        Assert.Equal(3.0 * 189 / 12, o1.ThreeDartAverage, 6);
        Assert.Equal((0, 0.0), (o1.BestFinishDarts, o1.DartsPerFinishedLeg));

        var up = PlayerFigures.Of([Leg(MatchRules.GameTypeCountUp, "T20 T20 T20", "T20 T20 T20"), Leg(MatchRules.GameTypeCountUp, "S20 MISS MISS")]);
        Assert.Equal((360, 0), (up.BestCountUp, up.FinishChances));
        Assert.Equal(3.0 * 380 / 9, up.ThreeDartAverage, 6);
    }

    [Fact]
    public void A_spread_is_measured_from_scoring_darts_around_the_nearer_of_treble_20_and_the_bull()
    {
        // Six millimetres low around treble 20, two millimetres either side around the bull.
        var darts = new List<Dart>();
        for (var i = 0; i < 20; i++) darts.Add(At("T20", 0, -0.6f));
        darts.Add(At("BULL", 0.2f, 0));
        darts.Add(At("BULL", -0.2f, 0));
        var s = DartSpread.Of(darts);
        Assert.Equal(22, s.Darts);
        Assert.Equal(0, s.MeanX, 4);
        Assert.Equal(-0.6 * 20 / 22, s.MeanY, 4);
        Assert.Equal(Math.Sqrt((20 * 0.36 + 2 * 0.04) / 44), s.Spread, 4);
        // Too few darts to judge routes by: the default spread stands.
        Assert.Equal(Scatter.DefaultSpread, s.ForRoutes);

        // In 01 only darts thrown while more than a finish is left count: not the ones aimed at a route.
        var leg = Leg(MatchRules.GameType01, "T20 T20 T20", "T20 S20 S1", "D20");
        Assert.Equal(3, DartSpread.ScoringDarts([leg]).Count());
    }
}
