using Oche.Wire.Rules;

namespace Oche.Game.Tests.Rules;

/// <summary>
/// The finishing routes of the 01 game against a brute force over every total and dart count: any
/// dart may finish and both bulls score 50, so a route is any set of at most the darts left whose
/// points make what is left; best first means fewest darts, then the likeliest.
/// </summary>
public class CheckoutTests
{
    /// <summary>Every target named from the board's own segments, independently of the routes' list.</summary>
    private static readonly (string Code, int Points)[] Targets = BoardGeometry.All()
        .Where(s => s.Kind != DartKind.Out)
        .Select(s => (Code: s.Kind switch
        {
            DartKind.Treble => "T" + s.ScoreBase,
            DartKind.Double => "D" + s.ScoreBase,
            DartKind.Single => "S" + s.ScoreBase,
            _ => "BULL",
        }, s.Points))
        .Distinct().ToArray();

    /// <summary>Every ordered throw of 1–3 darts, as sorted code lists, by total and dart count.</summary>
    private static readonly Dictionary<(int Total, int Darts), HashSet<string>> Brute = BruteForce();

    private static Dictionary<(int, int), HashSet<string>> BruteForce()
    {
        var found = new Dictionary<(int, int), HashSet<string>>();
        void Add(int total, params string[] codes)
        {
            var key = (total, codes.Length);
            if (!found.TryGetValue(key, out var set)) found[key] = set = new HashSet<string>();
            set.Add(string.Join(' ', codes.Order(StringComparer.Ordinal)));
        }
        foreach (var a in Targets)
        {
            Add(a.Points, a.Code);
            foreach (var b in Targets)
            {
                Add(a.Points + b.Points, a.Code, b.Code);
                foreach (var c in Targets) Add(a.Points + b.Points + c.Points, a.Code, b.Code, c.Code);
            }
        }
        return found;
    }

    [Fact]
    public void The_targets_are_the_sixty_sector_areas_and_one_bull()
    {
        Assert.Equal(61, Targets.Length);
        Assert.Equal(Targets.Select(t => t.Code).Order(), Area.All.Select(a => a.Code).Order());
        Assert.All(Area.All, a => Assert.Equal(Targets.Single(t => t.Code == a.Code).Points, a.Points));
    }

    [Fact]
    public void Every_total_and_dart_count_gives_exactly_the_brute_forces_routes_fewest_darts_then_likeliest_first()
    {
        for (var darts = 1; darts <= 3; darts++)
        for (var total = 1; total <= 185; total++)
        {
            var expected = new HashSet<string>();
            for (var k = 1; k <= darts; k++)
                if (Brute.TryGetValue((total, k), out var set)) expected.UnionWith(set);
            var routes = Checkout.Routes(total, darts);
            var got = routes.Select(r => string.Join(' ', r.Codes.Order(StringComparer.Ordinal))).ToList();
            Assert.True(got.Count == got.Distinct().Count(), $"{total} in {darts}: a route twice");
            Assert.True(expected.SetEquals(got), $"{total} in {darts}: {expected.Count} routes by brute force, {got.Count} given");
            if (routes.Count == 0) continue;
            var fewest = Enumerable.Range(1, darts).First(k => Brute.ContainsKey((total, k)));
            Assert.Equal(fewest, routes[0].Areas.Count);
            for (var i = 1; i < routes.Count; i++)
            {
                var (a, b) = (routes[i - 1], routes[i]);
                Assert.True(a.Areas.Count < b.Areas.Count || (a.Areas.Count == b.Areas.Count && a.Chance >= b.Chance),
                    $"{total} in {darts}: {a} ({a.Chance:F4}) before {b} ({b.Chance:F4})");
            }
            foreach (var r in routes)
                Assert.Equal(r.Areas.Aggregate(1.0, (p, area) => p * Scatter.HitChance(area, Scatter.DefaultSpread)), r.Chance, 12);
        }
    }

    [Theory]
    // left, darts, best route for the default 20 mm spread
    [InlineData(170, 3, "T20 T20 BULL")]
    [InlineData(100, 2, "BULL BULL")]
    [InlineData(50, 1, "BULL")]
    [InlineData(3, 1, "S3")]
    [InlineData(60, 3, "T20")]
    [InlineData(40, 3, "D20")]
    public void Known_totals_get_their_best_route(int left, int darts, string best)
        => Assert.Equal(best, Checkout.Routes(left, darts)[0].ToString());

    [Theory]
    [InlineData(181, 3)]
    [InlineData(121, 2)]
    [InlineData(61, 1)]
    [InlineData(23, 1)]
    [InlineData(0, 3)]
    [InlineData(-4, 3)]
    [InlineData(40, 0)]
    public void A_total_that_cannot_be_finished_has_no_route(int left, int darts) => Assert.Empty(Checkout.Routes(left, darts));

    [Fact]
    public void The_route_follows_the_throwers_spread()
    {
        // 80 in two: a tight thrower takes the bull and a double, a wide one the big treble and a single beside it.
        Assert.Equal("BULL D15", Checkout.Best(80, 2, 0.4f)!.ToString());
        Assert.Equal("T20 S20", Checkout.Best(80, 2, 4f)!.ToString());
        Assert.Null(Checkout.Best(81, 1, 1f));
    }

    [Theory]
    // A round normal spread lands within r of its centre with chance 1 - exp(-r²/2σ²): the bull (r = 16 mm).
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_bulls_hit_chance_is_the_normal_spreads_own(float spread)
    {
        var r = BoardGeometry.OuterBullRadius;
        Assert.Equal(1 - Math.Exp(-r * r / (2 * spread * spread)), Scatter.HitChance(Area.Of("BULL")!, spread), 0.005);
    }
}
