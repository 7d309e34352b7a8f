namespace Oche.Game.Match;

/// <summary>Kind of a board area. The values are stored and sent.</summary>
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

/// <summary>Log codes (throw texts, statistics keys) and display texts of <see cref="FieldType"/>.</summary>
public static class FieldTypeExtension
{
    private static readonly string[] LogStrings = { "OU", "SI", "DO", "TR", "IB", "OB" };
    private static readonly string[] DispStrings = { "", "", "DOUBLE", "TRIPLE", "INNER BULL", "OUTER BULL" };

    public static string ToLogString(this FieldType type) => Lookup(LogStrings, (int)type);
    public static string ToDispString(this FieldType type) => Lookup(DispStrings, (int)type);

    /// <summary>The kind whose log code is exactly the text (case-sensitive); <see cref="FieldType.OUT"/> otherwise.</summary>
    public static FieldType ToFieldType(string? logString)
    {
        for (int i = 0; i < LogStrings.Length; i++)
            if (LogStrings[i] == logString) return (FieldType)i;
        return FieldType.OUT;
    }

    /// <summary>Points of a recorded hit: treble ×3, double ×2, anything else the base itself.</summary>
    public static int Points(int scoreBase, FieldType type) => type switch
    {
        FieldType.TRIPLE => scoreBase * 3,
        FieldType.DOUBLE => scoreBase * 2,
        _ => scoreBase,
    };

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
