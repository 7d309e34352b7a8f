using System.Globalization;
using System.Numerics;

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
    public const char FieldSeparator = '_';
    public const char ThrowSeparator = ',';
    public const char TurnSeparator = '/';

    private static readonly string[] Codes = ["OU", "SI", "DO", "TR", "IB", "OB"];

    public static string Code(DartKind kind) => (int)kind >= 0 && (int)kind < Codes.Length ? Codes[(int)kind] : "";

    /// <summary>The kind whose code is exactly <paramref name="code"/> (case-sensitive); null when none is.</summary>
    public static DartKind? KindOf(string? code)
    {
        var i = code == null ? -1 : Array.IndexOf(Codes, code);
        return i < 0 ? null : (DartKind)i;
    }

    /// <summary>Reads one throw text; null when it is not one.</summary>
    public static Dart? ReadThrow(string text)
    {
        var parts = text.Split(FieldSeparator);
        if (parts.Length != 4) return null;
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var scoreBase)) return null;
        if (KindOf(parts[1]) is not { } kind) return null;
        if (!float.TryParse(parts[2], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[3], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            return null;
        return new Dart(new Segment(scoreBase, kind), x, y);
    }

    /// <summary>Reads a player text into turns; empty turns ("//", a trailing "/") are skipped. Null when a throw does not read.</summary>
    public static List<List<Dart>>? ReadPlayer(string text)
    {
        var turns = new List<List<Dart>>();
        foreach (var turnText in text.Split(TurnSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var turn = new List<Dart>();
            foreach (var throwText in turnText.Split(ThrowSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (ReadThrow(throwText) is not { } dart) return null;
                turn.Add(dart);
            }
            if (turn.Count > 0) turns.Add(turn);
        }
        return turns;
    }

    public static string Write(Dart d) =>
        string.Join(FieldSeparator, d.Segment.ScoreBase.ToString(CultureInfo.InvariantCulture), Code(d.Segment.Kind), Coordinate(d.X), Coordinate(d.Y));

    public static string WriteTurn(IEnumerable<Dart> turn) => string.Join(ThrowSeparator, turn.Select(Write));

    public static string WritePlayer(IEnumerable<IEnumerable<Dart>> turns) =>
        string.Join(TurnSeparator, turns.Select(WriteTurn));

    /// <summary>Decimals a coordinate is rounded to before it is written with one.</summary>
    public const int RoundDigit = 2;

    /// <summary>
    /// Two decimals with exact halves to even, then written with one decimal, halves away from zero;
    /// no "-0.0", and a value that is not a number is written as 0. A float times 100 is exact in
    /// double (24-bit mantissa times 7 bits), so the first rounding sees the coordinate's true value:
    /// 0.045f (a little above 0.045) becomes 0.05, not 0.04, and -1.949 becomes -1.95 and so "-2.0".
    /// </summary>
    public static string Coordinate(float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        var hundredths = new BigInteger(Math.Round((double)value * Hundred, MidpointRounding.ToEven));
        var tenths = BigInteger.DivRem(BigInteger.Abs(hundredths), 10, out var rest);
        if (rest >= 5) tenths += 1;
        var whole = BigInteger.DivRem(tenths, 10, out var digit);
        var sign = hundredths.Sign < 0 && !tenths.IsZero ? "-" : "";
        return sign + whole.ToString(CultureInfo.InvariantCulture) + "." + digit.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly double Hundred = Math.Pow(10, RoundDigit);
}
