namespace Oche.Wire.Rules;

/// <summary>One side's darts of one battle: its game type and its turns.</summary>
public sealed record PlayedLeg(int GameType, IReadOnlyList<IReadOnlyList<Dart>> Turns);

/// <summary>
/// Where a player's darts go around what they aimed at. The aim of a dart is not recorded, so it is
/// taken where players aim when they score: treble 20 or the bull, whichever the dart is nearer;
/// only darts thrown for points count (all of Count-Up, 01 while more than a finish is left).
/// </summary>
public sealed record DartSpread(int Darts, float MeanX, float MeanY, float Spread)
{
    /// <summary>Fewer scoring darts than this tell too little: the default spread stands.</summary>
    public const int MinDarts = 30;

    public static readonly DartSpread Unknown = new(0, 0, 0, Scatter.DefaultSpread);

    /// <summary>The spread to judge routes by: the measured one once there are enough darts.</summary>
    public float ForRoutes => Darts >= MinDarts ? Math.Clamp(Spread, 0.3f, 8f) : Scatter.DefaultSpread;

    public static (float X, float Y) AimOf(float x, float y)
    {
        var t20 = Area.Of("T20")!;
        var dt = (x - t20.AimX) * (x - t20.AimX) + (y - t20.AimY) * (y - t20.AimY);
        var db = (x - BoardGeometry.BullX) * (x - BoardGeometry.BullX) + (y - BoardGeometry.BullY) * (y - BoardGeometry.BullY);
        return dt <= db ? (t20.AimX, t20.AimY) : (BoardGeometry.BullX, BoardGeometry.BullY);
    }

    /// <summary>The darts of these legs thrown for points, newest leg last.</summary>
    public static IEnumerable<Dart> ScoringDarts(IEnumerable<PlayedLeg> legs)
    {
        foreach (var leg in legs)
        {
            var left = MatchRules.StartScore01;
            foreach (var turn in leg.Turns)
            {
                var start = left;
                foreach (var d in turn)
                {
                    if (leg.GameType == MatchRules.GameTypeCountUp || left > 3 * 60) yield return d;
                    if (leg.GameType != MatchRules.GameType01) continue;
                    left -= d.Points;
                    if (left < 0) { left = start; break; }
                }
            }
        }
    }

    /// <summary>The mean offset and the round spread (root mean square per axis, offset included) of darts from their aim.</summary>
    public static DartSpread Of(IEnumerable<Dart> darts)
    {
        int n = 0;
        double sx = 0, sy = 0, ss = 0;
        foreach (var d in darts)
        {
            var (ax, ay) = AimOf(d.X, d.Y);
            double dx = d.X - ax, dy = d.Y - ay;
            sx += dx; sy += dy; ss += dx * dx + dy * dy;
            n++;
        }
        if (n == 0) return Unknown;
        return new DartSpread(n, (float)(sx / n), (float)(sy / n), (float)Math.Sqrt(ss / (2.0 * n)));
    }
}

/// <summary>
/// A player's figures from their recorded legs: three-dart average, the 01 first-nine average, the
/// best leg (Count-Up: most points; 01: fewest darts to finish), darts per finished 01 leg, and the
/// finishing rate (01 turns that began on a total the darts of a turn can finish, and finished it).
/// </summary>
public sealed record PlayerFigures(
    int Legs, double ThreeDartAverage, double FirstNineAverage, int BestCountUp, int BestFinishDarts,
    double DartsPerFinishedLeg, int FinishChances, int Finishes)
{
    public double FinishingRate => FinishChances == 0 ? 0 : (double)Finishes / FinishChances;

    public static PlayerFigures Of(IEnumerable<PlayedLeg> legs)
    {
        int count = 0, bestUp = 0, bestFinish = 0, finishedLegs = 0, finishedDarts = 0, chances = 0, finishes = 0;
        long points = 0, darts = 0, nine = 0, nineDarts = 0;
        foreach (var leg in legs)
        {
            count++;
            var left = MatchRules.StartScore01;
            int legDarts = 0, legPoints = 0;
            var finished = false;
            for (var t = 0; t < leg.Turns.Count && !finished; t++)
            {
                var turn = leg.Turns[t];
                var start = left;
                var chance = leg.GameType == MatchRules.GameType01 && Checkout.Routes(start, MatchRules.DartsPerTurn).Count > 0;
                if (chance) chances++;
                var turnPoints = 0;
                foreach (var d in turn)
                {
                    legDarts++;
                    if (leg.GameType == MatchRules.GameTypeCountUp) { turnPoints += d.Points; continue; }
                    left -= d.Points;
                    if (left < 0) { left = start; turnPoints = 0; break; }
                    turnPoints += d.Points;
                    if (left == 0) { finished = true; break; }
                }
                legPoints += turnPoints;
                if (leg.GameType == MatchRules.GameType01 && t < 3) { nine += turnPoints; nineDarts += turn.Count; }
                if (chance && finished) finishes++;
            }
            points += legPoints;
            darts += legDarts;
            if (leg.GameType == MatchRules.GameTypeCountUp) bestUp = Math.Max(bestUp, legPoints);
            if (finished)
            {
                finishedLegs++;
                finishedDarts += legDarts;
                bestFinish = bestFinish == 0 ? legDarts : Math.Min(bestFinish, legDarts);
            }
        }
        return new PlayerFigures(count,
            darts == 0 ? 0 : 3.0 * points / darts,
            nineDarts == 0 ? 0 : 3.0 * nine / nineDarts,
            bestUp, bestFinish,
            finishedLegs == 0 ? 0 : (double)finishedDarts / finishedLegs,
            chances, finishes);
    }
}
