using System.Globalization;

namespace Oche.Wire.Rules;

/// <summary>
/// A target on the board as a player names it: "S5", "D16", "T20", or "BULL" (both bulls score 50
/// here, so the whole bull is one target). A dart hits it when it lands in any of its segments.
/// </summary>
public sealed class Area
{
    public string Code { get; }
    public int Points { get; }
    /// <summary>Where to aim (board units), the centre of the area.</summary>
    public float AimX { get; }
    public float AimY { get; }
    private readonly Segment _first, _second;

    private Area(string code, int points, (float X, float Y) aim, Segment first, Segment second)
    {
        Code = code; Points = points; AimX = aim.X; AimY = aim.Y; _first = first; _second = second;
    }

    public bool Contains(Segment s) => s == _first || s == _second;

    public override string ToString() => Code;

    /// <summary>Every target: the 60 sector areas and the bull.</summary>
    public static IReadOnlyList<Area> All { get; } = Build();

    private static IReadOnlyList<Area> Build()
    {
        var list = new List<Area>();
        foreach (var n in BoardGeometry.SectorOrder.ToArray().OrderByDescending(n => n))
        {
            foreach (var (kind, letter) in new[] { (DartKind.Treble, "T"), (DartKind.Double, "D"), (DartKind.Single, "S") })
            {
                var s = new Segment(n, kind);
                list.Add(new Area(letter + n.ToString(CultureInfo.InvariantCulture), s.Points, BoardGeometry.CentreOf(s), s, s));
            }
        }
        var inner = new Segment(50, DartKind.InnerBull);
        list.Add(new Area("BULL", 50, BoardGeometry.CentreOf(inner), inner, new Segment(50, DartKind.OuterBull)));
        return list;
    }

    /// <summary>The area of a code; null when there is none.</summary>
    public static Area? Of(string code) => All.FirstOrDefault(a => a.Code == code);
}

/// <summary>
/// How likely darts thrown with a round scatter (a normal spread of the same standard deviation
/// on both axes, board units) are to land in a target aimed at. Judged on a fixed set of offsets,
/// so the same spread always gives the same figures.
/// </summary>
public static class Scatter
{
    /// <summary>The spread assumed for a player nothing is known of yet: 20 mm.</summary>
    public const float DefaultSpread = 2.0f;

    private const int Samples = 4096;
    private static readonly (float X, float Y)[] Offsets = MakeOffsets();
    private static readonly Dictionary<(int, string), double> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Standard normal pairs by Box–Muller over a golden-ratio lattice: every radius band and every
    /// direction evenly covered, and no random source.
    /// </summary>
    private static (float X, float Y)[] MakeOffsets()
    {
        var result = new (float, float)[Samples];
        var golden = (Math.Sqrt(5) - 1) / 2;
        for (var i = 0; i < Samples; i++)
        {
            var u = (i + 0.5) / Samples;
            var v = i * golden % 1.0;
            var r = Math.Sqrt(-2 * Math.Log(u));
            result[i] = ((float)(r * Math.Cos(2 * Math.PI * v)), (float)(r * Math.Sin(2 * Math.PI * v)));
        }
        return result;
    }

    /// <summary>The chance that a dart aimed at <paramref name="area"/>'s centre lands in it.</summary>
    public static double HitChance(Area area, float spread)
    {
        // Spreads are cached by the tenth of a millimetre: the figures do not move below that.
        var key = ((int)MathF.Round(spread * 100), area.Code);
        lock (Gate)
            if (Cache.TryGetValue(key, out var known)) return known;
        var s = key.Item1 / 100f;
        var hits = 0;
        foreach (var (ox, oy) in Offsets)
            if (area.Contains(BoardGeometry.SegmentAt(area.AimX + s * ox, area.AimY + s * oy))) hits++;
        var p = (double)hits / Samples;
        lock (Gate) Cache[key] = p;
        return p;
    }

    /// <summary>The mean points of a dart aimed at (x, y) with this spread.</summary>
    public static double MeanPoints(float x, float y, float spread)
    {
        long sum = 0;
        foreach (var (ox, oy) in Offsets) sum += BoardGeometry.SegmentAt(x + spread * ox, y + spread * oy).Points;
        return (double)sum / Samples;
    }
}

/// <summary>A way to finish: the targets in throwing order and the chance of hitting every one.</summary>
public sealed record Route(IReadOnlyList<Area> Areas, double Chance)
{
    public IEnumerable<string> Codes => Areas.Select(a => a.Code);
    public override string ToString() => string.Join(' ', Codes);
}

/// <summary>
/// Finishing routes of the 01 game: any dart may reach exactly zero, so a route is any set of at
/// most the darts left whose points add up to what is left. Best first: the fewest darts, then
/// the one most likely to be hit whole with the thrower's spread. A route's darts are listed the
/// biggest first ("T20 T20 BULL"), the order the same chance allows and players are used to.
/// </summary>
public static class Checkout
{
    public const int MaxDarts = 3;

    /// <summary>Every route for a thrower of the default spread, best first; empty when none exists.</summary>
    public static IReadOnlyList<Route> Routes(int left, int darts) => Routes(left, darts, Scatter.DefaultSpread);

    /// <summary>Every route for a thrower of <paramref name="spread"/> (board units), best first; empty when none exists.</summary>
    public static IReadOnlyList<Route> Routes(int left, int darts, float spread)
    {
        var result = new List<Route>();
        if (left <= 0 || darts <= 0 || left > 60 * Math.Min(darts, MaxDarts)) return result;
        var areas = Area.All;
        var chance = areas.Select(a => Scatter.HitChance(a, spread)).ToArray();
        var picked = new List<int>();
        // Sets of areas as non-decreasing index lists, so each set comes once.
        void Walk(int from, int rest, int dartsLeft)
        {
            for (var i = from; i < areas.Count; i++)
            {
                var points = areas[i].Points;
                if (points > rest) continue;
                picked.Add(i);
                if (points == rest) result.Add(Make(picked));
                else if (dartsLeft > 1) Walk(i, rest - points, dartsLeft - 1);
                picked.RemoveAt(picked.Count - 1);
            }
        }
        Route Make(List<int> set)
        {
            var p = 1.0;
            foreach (var i in set) p *= chance[i];
            var ordered = set.Select(i => areas[i]).OrderByDescending(a => a.Points).ThenBy(a => a.Code, StringComparer.Ordinal).ToList();
            return new Route(ordered, p);
        }
        Walk(0, left, Math.Min(darts, MaxDarts));
        return result
            .OrderBy(r => r.Areas.Count)
            .ThenByDescending(r => r.Chance)
            .ThenBy(r => r.ToString(), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The best route for this thrower, or null when what is left cannot be finished with the darts left.</summary>
    public static Route? Best(int left, int darts, float spread)
    {
        var routes = Routes(left, darts, spread);
        return routes.Count > 0 ? routes[0] : null;
    }
}
