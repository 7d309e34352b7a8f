using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>Kind of a board area. The values are stored and sent; each is the <see cref="DartKind"/> of the same number.</summary>
public enum FieldType
{
    OUT = 0,
    SINGLE = 1,
    DOUBLE = 2,
    TRIPLE = 3,
    INNERBULL = 4,
    OUTERBULL = 5,
}

/// <summary>Rule family of a match. The values are stored and sent as "game_type".</summary>
public enum GameType
{
    Game301 = 0,
    CountUp = 1,
    Training = 2,
}

/// <summary>
/// Log codes (throw texts, statistics keys) and display texts of <see cref="FieldType"/>; the codes and
/// the points are the shared rules' (<see cref="ThrowText"/>, <see cref="Segment"/>).
/// </summary>
public static class FieldTypeExtension
{
    private static readonly string[] DispStrings = { "", "", "DOUBLE", "TRIPLE", "INNER BULL", "OUTER BULL" };

    /// <summary>The shared area kind of the same value.</summary>
    public static DartKind ToKind(this FieldType type) => (DartKind)(int)type;

    public static FieldType ToFieldType(this DartKind kind) => (FieldType)(int)kind;

    public static string ToLogString(this FieldType type) => ThrowText.Code(type.ToKind());
    public static string ToDispString(this FieldType type) => Lookup(DispStrings, (int)type);

    /// <summary>The kind whose log code is exactly the text (case-sensitive); <see cref="FieldType.OUT"/> otherwise.</summary>
    public static FieldType ToFieldType(string? logString) => ThrowText.KindOf(logString)?.ToFieldType() ?? FieldType.OUT;

    /// <summary>Points of a recorded hit: treble ×3, double ×2, anything else the base itself.</summary>
    public static int Points(int scoreBase, FieldType type) => new Segment(scoreBase, type.ToKind()).Points;

    internal static string Lookup(string[] table, int i) => i >= 0 && i < table.Length ? table[i] : "";
}

/// <summary>Log codes and display texts of <see cref="GameType"/>.</summary>
public static class GameTypeExtension
{
    private static readonly string[] LogStrings = { "01Games", "CountUp", "Training" };
    private static readonly string[] DispStrings = { "01 GAMES", "COUNT UP", "TRAINING" };

    public static string ToLogString(this GameType type) => FieldTypeExtension.Lookup(LogStrings, (int)type);
    public static string ToDispString(this GameType type) => FieldTypeExtension.Lookup(DispStrings, (int)type);

    /// <summary>The game type whose log code is exactly the text; <see cref="GameType.Game301"/> otherwise.</summary>
    public static GameType ToFieldType(string? logString)
    {
        for (int i = 0; i < LogStrings.Length; i++)
            if (LogStrings[i] == logString) return (GameType)i;
        return GameType.Game301;
    }
}
