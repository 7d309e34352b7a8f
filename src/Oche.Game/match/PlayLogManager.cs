/*
 * Keeps per-game-type counters and short text histories in PlayerPrefs, and packs them into single
 * texts and back for the cloud save. Nothing is cached: an add reads the stored value, changes it
 * and writes it back under a key built from the game type and the enum name. The restore methods
 * undo the packing through one shared splitter, which matches pieces to values purely by position.
 * Integer writes and history appends are dropped until the tutorial phase reaches Finish, so that
 * phase must be in place before integers are restored.
 */
using System.Globalization;
using Oche.Engine;
using Oche.Game.Player;

namespace Oche.Game.Match;

/// <summary>
/// Play statistics per game type in the stored preferences, under
/// "PlayLogManager." + log code + ".IntData." / ".StringData." + name. Counting starts once the
/// introduction is finished (tutorial phase Finish).
/// </summary>
public static class PlayLogManager
{
    /// <summary>
    /// A member's name is part of its preference key and its number is its position in the cloud
    /// text, so renaming loses stored values and renumbering misreads saved texts. Max is the count
    /// of values, not a value.
    /// </summary>
    public enum IntData
    {
        Ton = 0, HighTon = 1, HatTrick = 2, ThreeInABed = 3, ThreeInTheBlack = 4, Ton80 = 5,
        DoubleBull = 6, SingleBull = 7, TotalBull = 8, WinCount = 9, PlayCount = 10,
        Value1 = 11, Value2 = 12, Max = 13,
    }

    public enum StringData { Value1 = 0, Value2 = 1, Max = 2 }

    public const string PlayLogKey = "PlayLogManager.";
    public const string IntDataKey = ".IntData.";
    public const string StringDataKey = ".StringData.";
    /// <summary>
    /// Three nesting levels: this splits game types, DataSeparator splits the values of one type,
    /// and CountSeparator splits the entries inside one text value. They must differ from each
    /// other, or a restore would cut at the wrong level.
    /// </summary>
    public const string GameTypeSeparator = SaveTextFormat.TypeSplit;
    public const string DataSeparator = SaveTextFormat.Split;
    public const string CountSeparator = SaveTextFormat.CountSeparator;
    public const string PpdSeparator = SaveTextFormat.PpdSeparator;
    public const int MaxDataCount = SaveTextFormat.MaxDataCount;

    // The two game types the statistics and the cloud save carry.
    private static readonly GameType[] SavedTypes = { GameType.Game301, GameType.CountUp };

    /// <summary>
    /// For Game301 and Ton this gives "PlayLogManager.01Games.IntData.Ton".
    /// </summary>
    public static string IntKey(GameType gameType, IntData intData) => PlayLogKey + gameType.ToLogString() + IntDataKey + intData;
    public static string StringKey(GameType gameType, StringData stringData) => PlayLogKey + gameType.ToLogString() + StringDataKey + stringData;

    private static bool Counting => SaveData.Tutorial >= (int)TutorialPhase.Finish;

    public static int GetPlayLogIntValue(GameType gameType, IntData intData) => PlayerPrefs.GetInt(IntKey(gameType, intData), 0);

    public static void SetPlayLogIntValue(GameType gameType, IntData intData, int value)
    {
        if (!Counting) return;
        PlayerPrefs.SetInt(IntKey(gameType, intData), value);
    }

    public static void AddPlayLogIntValue(GameType gameType, IntData intData, int value)
    {
        if (!Counting) return;
        PlayerPrefs.SetInt(IntKey(gameType, intData), GetPlayLogIntValue(gameType, intData) + value);
    }

    public static string GetPlayLogStringValue(GameType gameType, StringData stringData) => PlayerPrefs.GetString(StringKey(gameType, stringData), "");

    /// <summary>
    /// Not gated by the tutorial phase, unlike the integer setter; null is stored as empty text.
    /// </summary>
    public static void SetPlayLogStringValue(GameType gameType, StringData stringData, string value)
        => PlayerPrefs.SetString(StringKey(gameType, stringData), value ?? "");

    /// <summary>Appends an entry, keeping the last <see cref="MaxDataCount"/>.</summary>
    public static void AddPlayLogStringValue(GameType gameType, StringData stringData, string value)
    {
        if (!Counting) return;
        // Entries are kept oldest first, so trimming from index 0 drops the oldest.
        var list = GetPlayLogStringValueList(gameType, stringData);
        list.Add(value ?? "");
        while (list.Count > MaxDataCount) list.RemoveAt(0);
        SetPlayLogStringValue(gameType, stringData, string.Join(CountSeparator, list));
    }

    public static List<string> GetPlayLogStringValueList(GameType gameType, StringData stringData)
    {
        var text = GetPlayLogStringValue(gameType, stringData);
        // Splitting an empty text would yield one empty entry, hence the separate case.
        return text.Length == 0 ? new List<string>() : text.Split(CountSeparator).ToList();
    }

    /// <summary>The 13 integers of the 01 games and of Count-Up: "v0_…_v12&amp;v0_…_v12".</summary>
    public static string GetPlayLogAllIntValue()
        => string.Join(GameTypeSeparator, SavedTypes.Select(g =>
            string.Join(DataSeparator, Enumerable.Range(0, (int)IntData.Max)
                .Select(i => GetPlayLogIntValue(g, (IntData)i).ToString(CultureInfo.InvariantCulture)))));

    public static void RestorePlayLogAllIntValue(string? data)
        => ForEachSavedPiece(data, (int)IntData.Max, (g, i, piece) =>
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                // An unreadable piece still overwrites the stored value, with 0.
                Debug.LogError($"Play statistics: '{piece}' is not a number; {g} {(IntData)i} restored as 0");
                v = 0;
            }
            SetPlayLogIntValue(g, (IntData)i, v);
        });

    /// <summary>The two texts of the 01 games and of Count-Up: "v1_v2&amp;v1_v2".</summary>
    public static string GetPlayLogAllStringValue()
        => string.Join(GameTypeSeparator, SavedTypes.Select(g =>
            string.Join(DataSeparator, Enumerable.Range(0, (int)StringData.Max).Select(i => GetPlayLogStringValue(g, (StringData)i)))));

    public static void RestorePlayLogAllStringValue(string? data)
        => ForEachSavedPiece(data, (int)StringData.Max, (g, i, piece) => SetPlayLogStringValue(g, (StringData)i, piece));

    /// <summary>Cloud text "a_b_…&amp;a_b_…": group g belongs to game type g, piece i to value i; nothing for an absent text.</summary>
    private static void ForEachSavedPiece(string? data, int perType, Action<GameType, int, string> restore)
    {
        if (string.IsNullOrEmpty(data)) return;
        var groups = data.Split(GameTypeSeparator);
        // The group index is cast straight to GameType, which works because SavedTypes lists its
        // types in enum order from 0.
        for (int g = 0; g < groups.Length && Enum.IsDefined(typeof(GameType), g); g++)
        {
            var values = groups[g].Split(DataSeparator);
            // With "5_2&7", Game301 gets Ton 5 and HighTon 2, and CountUp gets Ton 7. Values
            // without a piece keep what is stored; surplus pieces are ignored.
            for (int i = 0; i < values.Length && i < perType; i++) restore((GameType)g, i, values[i]);
        }
    }
}
