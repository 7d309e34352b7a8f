using System.Globalization;

namespace Oche.Game.Player;

/// <summary>
/// The forms of the texts a cloud save carries, as the game writes and reads them: the settings
/// bundle, the achievement counts, the item-pool lists, the drill logs and the two statistics
/// texts. The game builds its texts with these separators and sizes; the service checks a save
/// against them and refuses a malformed text with the reason.
/// </summary>
public static class SaveTextFormat
{
    public const string TypeSplit = "&";
    public const string Split = "_";
    public const string CountSeparator = "/";
    public const string PpdSeparator = ",";

    /// <summary>Settings bundle: Japanese, second rate flag, rate count, tutorial phase, login days.</summary>
    public const int SettingsCount = 5;

    /// <summary>Achievement tracks: items, login days, 01 wins, Count-Up wins.</summary>
    public const int AchieveTracks = 4;

    /// <summary>Items per type (tip, barrel, shaft, flight, board, machine) in the master table.</summary>
    public static readonly IReadOnlyList<int> ItemTableSizes = [12, 12, 12, 26, 12, 9];

    public static readonly IReadOnlyList<string> ItemTypeNames = ["tip", "barrel", "shaft", "flight", "board", "machine"];

    public const int TrainingDrills = 5;
    public const int TrainingLogMax = 10;

    /// <summary>Statistics are kept for the 01 games and Count-Up, 13 numbers and 2 texts each.</summary>
    public const int PlayLogGameTypes = 2;
    public const int PlayLogInts = 13;
    public const int PlayLogTexts = 2;
    public const int MaxDataCount = 20;

    // Counters in statistics and logs stay far below this; a bigger one is not the game's.
    private const long MaxCount = 100_000_000;

    /// <summary>Null when <paramref name="text"/> is a settings bundle; otherwise what is wrong with it.</summary>
    public static string? CheckSettings(string text) =>
        text.Length == 0 ? null : Numbers(text, Split, "the settings", exactly: SettingsCount, min: 0, max: MaxCount);

    public static string? CheckAchieve(string text) =>
        text.Length == 0 ? null : Numbers(text, Split, "the achievement counts", exactly: AchieveTracks, min: 0, max: 1000);

    public static string? CheckItems(string text)
    {
        if (text.Length == 0) return null;
        var lists = text.Split(TypeSplit);
        if (lists.Length != ItemTableSizes.Count) return $"has {lists.Length} item lists joined by '{TypeSplit}', not {ItemTableSizes.Count}";
        for (var t = 0; t < lists.Length; t++)
        {
            if (lists[t].Length == 0) continue;
            var problem = Numbers(lists[t], Split, $"the {ItemTypeNames[t]} list", atMost: ItemTableSizes[t], min: -1, max: 1);
            if (problem is not null) return problem;
        }
        return null;
    }

    public static string? CheckTrainingLog(string text)
    {
        if (text.Length == 0) return null;
        var logs = text.Split(TypeSplit);
        if (logs.Length > TrainingDrills) return $"has {logs.Length} drill logs joined by '{TypeSplit}', more than the {TrainingDrills} drills";
        for (var d = 0; d < logs.Length; d++)
        {
            if (logs[d].Length == 0) continue;
            var problem = Numbers(logs[d], Split, $"the log of drill {d + 1}", atMost: TrainingLogMax, min: 0, max: MaxCount);
            if (problem is not null) return problem;
        }
        return null;
    }

    public static string? CheckPlayLogInt(string text) =>
        text.Length == 0 ? null : Groups(text, (group, g) => Numbers(group, Split, $"the numbers of game type {g}", exactly: PlayLogInts, min: 0, max: MaxCount));

    public static string? CheckPlayLogString(string text) =>
        text.Length == 0 ? null : Groups(text, (group, g) =>
        {
            var texts = group.Split(Split);
            if (texts.Length != PlayLogTexts) return $"the texts of game type {g} are {texts.Length} joined by '{Split}', not {PlayLogTexts}";
            for (var i = 0; i < texts.Length; i++)
            {
                if (texts[i].Length == 0) continue;
                var entries = texts[i].Split(CountSeparator);
                if (entries.Length > MaxDataCount) return $"text {i + 1} of game type {g} has {entries.Length} entries, more than {MaxDataCount}";
                // Points-per-dart entries are "points,darts"; the other list holds plain totals.
                var perEntry = i == 0 && g == 0 ? 2 : 1;
                foreach (var entry in entries)
                {
                    var problem = Numbers(entry, PpdSeparator, $"an entry of text {i + 1} of game type {g}", exactly: perEntry, min: 0, max: MaxCount);
                    if (problem is not null) return problem;
                }
            }
            return null;
        });

    private static string? Groups(string text, Func<string, int, string?> check)
    {
        var groups = text.Split(TypeSplit);
        if (groups.Length != PlayLogGameTypes) return $"has {groups.Length} game types joined by '{TypeSplit}', not {PlayLogGameTypes}";
        for (var g = 0; g < groups.Length; g++)
            if (check(groups[g], g) is { } problem) return problem;
        return null;
    }

    private static string? Numbers(string text, string separator, string what, int exactly = 0, int atMost = 0, long min = 0, long max = 0)
    {
        var pieces = text.Split(separator);
        if (exactly > 0 && pieces.Length != exactly) return $"{what} has {pieces.Length} numbers joined by '{separator}', not {exactly}";
        if (atMost > 0 && pieces.Length > atMost) return $"{what} has {pieces.Length} numbers, more than {atMost}";
        foreach (var piece in pieces)
        {
            if (!long.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || piece.Length > 12)
                return $"{what} has '{Shorten(piece)}', which is not a whole number";
            if (v < min || v > max) return $"{what} has {v}, outside {min} to {max}";
        }
        return null;
    }

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "...";
}
