using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>
/// How tightly a player's darts group, measured from the positions in a throw log, and the rule
/// that keeps a log far tighter than its player's own record (a forged perfect log) from being an
/// opponent or counting in the ranking until the player's later battles bear its level out.
/// </summary>
internal static class Spread
{
    /// <summary>Battles on record before a player's own spread is the measure; a fresh account is held to <see cref="FreshFloor"/>.</summary>
    public const int RecordNeeded = 3;

    /// <summary>How many of a player's latest battles make its record.</summary>
    public const int RecordLength = 10;

    /// <summary>A battle grouped tighter than this share of the player's record (its median) waits.</summary>
    public const double TightShare = 0.5;

    /// <summary>A fresh account's battle grouped tighter than this (cm, a treble bed's depth) waits.</summary>
    public const double FreshFloor = 1.0;

    /// <summary>No thrown darts group tighter than this (cm): such a log never becomes an opponent.</summary>
    public const double Floor = 0.3;

    /// <summary>
    /// The darts' spread in cm: the root mean square of each dart's distance from the middle of its
    /// turn's darts, over the turns of two darts or more. Null when the log has no such turn (no darts).
    /// </summary>
    public static double? Of(string playerLog)
    {
        var turns = ThrowText.ReadPlayer(playerLog);
        if (turns is null) return null;
        double sum = 0;
        var count = 0;
        foreach (var turn in turns)
        {
            if (turn.Count < 2) continue;
            double mx = turn.Average(d => d.X), my = turn.Average(d => d.Y);
            foreach (var d in turn)
            {
                sum += (d.X - mx) * (d.X - mx) + (d.Y - my) * (d.Y - my);
                count++;
            }
        }
        return count == 0 ? null : Math.Sqrt(sum / count);
    }

    /// <summary>Whether a battle of this spread stands by the player's record (the spreads of its latest battles before it).</summary>
    public static bool BornOut(double? spread, IReadOnlyList<double> record)
    {
        if (spread is not { } s || s < Floor) return false;
        if (record.Count < RecordNeeded) return s >= FreshFloor;
        var sorted = record.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return s >= TightShare * median;
    }
}
