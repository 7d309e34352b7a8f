using System.Globalization;

namespace Oche.Wire.Rules;

/// <summary>One recorded dart: the area it claims and where it landed.</summary>
public readonly record struct Dart(Segment Segment, float X, float Y)
{
    public int Points => Segment.Points;
}

/// <summary>
/// The text forms of recorded darts: a throw "scoreBase_code_x_y" (20_TR_-0.9_18.0), the throws of
/// a turn joined by ",", the turns of a player joined by "/". This reader is strict: a piece that
/// does not read is a fault, never a zero.
/// </summary>
public static class ThrowText
{
    private static readonly string[] Codes = ["OU", "SI", "DO", "TR", "IB", "OB"];

    public static string Code(DartKind kind) => Codes[(int)kind];

    /// <summary>Reads one throw text; null when it is not one.</summary>
    public static Dart? ReadThrow(string text)
    {
        var parts = text.Split('_');
        if (parts.Length != 4) return null;
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var scoreBase)) return null;
        var kind = Array.IndexOf(Codes, parts[1]);
        if (kind < 0) return null;
        if (!float.TryParse(parts[2], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[3], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            return null;
        return new Dart(new Segment(scoreBase, (DartKind)kind), x, y);
    }

    /// <summary>Reads a player text into turns; empty turns ("//", a trailing "/") are skipped. Null when a throw does not read.</summary>
    public static List<List<Dart>>? ReadPlayer(string text)
    {
        var turns = new List<List<Dart>>();
        foreach (var turnText in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var turn = new List<Dart>();
            foreach (var throwText in turnText.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (ReadThrow(throwText) is not { } dart) return null;
                turn.Add(dart);
            }
            if (turn.Count > 0) turns.Add(turn);
        }
        return turns;
    }

    public static string Write(Dart d) =>
        string.Join('_', d.Segment.ScoreBase.ToString(CultureInfo.InvariantCulture), Code(d.Segment.Kind), Coordinate(d.X), Coordinate(d.Y));

    public static string WritePlayer(IEnumerable<IEnumerable<Dart>> turns) =>
        string.Join('/', turns.Select(t => string.Join(',', t.Select(Write))));

    /// <summary>One decimal, halves away from zero, no "-0.0".</summary>
    public static string Coordinate(float value)
    {
        var rounded = Math.Round((double)value, 1, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0;
        return rounded.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
