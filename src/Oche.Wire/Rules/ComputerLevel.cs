using System.Globalization;

namespace Oche.Wire.Rules;

/// <summary>
/// The computer opponent's levels 1–10. A level is a round scatter of the computer's darts around
/// its aim point on the real board (a normal spread, the same on both axes), chosen so that the
/// three-dart average of Count-Up aimed at treble 20 rises evenly from 30 at level 1 to 110 at level 10.
/// </summary>
public static class ComputerLevel
{
    public const int Min = 1;
    public const int Max = 10;
    public const double LowAverage = 30;
    public const double HighAverage = 110;

    private static readonly Lazy<float[]> Spreads = new(Calibrate);

    /// <summary>The three-dart average a level is made for.</summary>
    public static double TargetAverage(int level) => LowAverage + (HighAverage - LowAverage) * (Clamp(level) - Min) / (Max - Min);

    /// <summary>The level's spread (standard deviation, board units: 1 = 10 mm).</summary>
    public static float Spread(int level) => Spreads.Value[Clamp(level) - Min];

    public static int Clamp(int level) => Math.Clamp(level, Min, Max);

    /// <summary>The three-dart average of darts aimed at treble 20 with a spread, judged on the scatter's fixed offsets.</summary>
    public static double ExpectedAverage(float spread)
    {
        var t20 = Area.Of("T20")!;
        return 3 * Scatter.MeanPoints(t20.AimX, t20.AimY, spread);
    }

    /// <summary>Each level's spread by bisection: the average falls as the spread widens.</summary>
    private static float[] Calibrate()
    {
        var result = new float[Max - Min + 1];
        for (var level = Min; level <= Max; level++)
        {
            var target = TargetAverage(level);
            float lo = 0.05f, hi = 15f;
            for (var i = 0; i < 40 && hi - lo > 0.001f; i++)
            {
                var mid = (lo + hi) / 2;
                if (ExpectedAverage(mid) > target) lo = mid; else hi = mid;
            }
            result[level - Min] = (lo + hi) / 2;
        }
        return result;
    }

    /// <summary>Two standard normal numbers from the random source (Box–Muller).</summary>
    private static (double, double) Normal(Random random)
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        var r = Math.Sqrt(-2 * Math.Log(u));
        return (r * Math.Cos(2 * Math.PI * v), r * Math.Sin(2 * Math.PI * v));
    }

    /// <summary>
    /// One dart aimed at an area with the level's scatter. The landing point is rounded as the throw
    /// text carries it, so the area recorded is the one at the point a replay or a check reads.
    /// </summary>
    public static Dart Throw(Area aim, int level, Random random) => Throw(aim.AimX, aim.AimY, Spread(level), random);

    public static Dart Throw(float aimX, float aimY, float spread, Random random)
    {
        var (nx, ny) = Normal(random);
        var x = Rounded(aimX + spread * nx);
        var y = Rounded(aimY + spread * ny);
        return new Dart(BoardGeometry.SegmentAt(x, y), x, y);
    }

    private static float Rounded(double v) => float.Parse(ThrowText.Coordinate((float)v), CultureInfo.InvariantCulture);

    /// <summary>
    /// Where the computer aims in 01 with <paramref name="left"/> points and <paramref name="darts"/>
    /// darts left in the turn: the first dart of its best route when it can finish; otherwise treble 20
    /// while that cannot bust, and below that the area most likely to leave a one-dart finish.
    /// </summary>
    public static Area Aim01(int left, int darts, float spread)
    {
        if (Checkout.Best(left, darts, spread) is { } route) return route.Areas[0];
        var t20 = Area.Of("T20")!;
        if (left > 60 + 60) return t20;
        Area? best = null;
        var bestChance = -1.0;
        foreach (var a in Area.All)
        {
            if (a.Points >= left) continue;
            var next = Checkout.Best(left - a.Points, 1, spread);
            var chance = Scatter.HitChance(a, spread) * (next?.Chance ?? 0);
            if (chance > bestChance) { best = a; bestChance = chance; }
        }
        return bestChance > 0 ? best! : t20;
    }

    /// <summary>
    /// One side's whole match of a game type thrown alone at a level (a 01 finish ends it, a bust
    /// ends the turn with its points back), as the turns a recorded player's text holds.
    /// </summary>
    public static List<List<Dart>> Play(int gameType, int level, Random random)
    {
        var spread = Spread(level);
        var t20 = Area.Of("T20")!;
        return MatchRules.PlayAlone(gameType, (remaining, dartsLeft) =>
        {
            var aim = gameType == MatchRules.GameType01 ? Aim01(remaining, dartsLeft, spread) : t20;
            return Throw(aim.AimX, aim.AimY, spread, random);
        }).Turns;
    }

    /// <summary>The three-dart average of Count-Up legs played at a level from a seed: the figure the levels are made for.</summary>
    public static double MeasuredAverage(int level, int legs, int seed)
    {
        var random = new Random(seed);
        long points = 0, darts = 0;
        for (var leg = 0; leg < legs; leg++)
            foreach (var turn in Play(MatchRules.GameTypeCountUp, level, random))
            {
                points += turn.Sum(d => d.Points);
                darts += turn.Count;
            }
        return darts == 0 ? 0 : 3.0 * points / darts;
    }
}
