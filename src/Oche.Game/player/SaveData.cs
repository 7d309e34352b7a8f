using System.Globalization;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Service;
using Oche.Game.Shell;

namespace Oche.Game.Player;

/// <summary>Tutorial phase stored under "SaveData.TutorialKey".</summary>
public enum TutorialPhase { Start = 0, Name = 1, Finish = 2 }

/// <summary>Position of each value in the settings bundle of the cloud save.</summary>
public enum SaveType { Japanese = 0, SecondAppRateFlg = 1, AppRateCount = 2, Tutorial = 3, LoginDay = 4 }

public enum StoredKind { Int, Float, Text }

/// <summary>One row of the table of stored keys; a key ending in "." or "_" is a prefix followed by a name or id.</summary>
public sealed record StoredKey(string Key, StoredKind Kind, string Default, string Meaning);

/// <summary>
/// The front of the stored preferences for the player's settings and progress, the cloud-save
/// bundles of them, and the league record shared by the screens (in memory only).
/// </summary>
public static class SaveData
{
    public const string LanguageKey = "SaveData.LanguageKey";
    public const string UserNameKey = "SaveData.UserNameKey";
    public const string PublicIdKey = "SaveData.PublicIdKey";
    public const string NoticeKey = "SaveData.NoticeKey";
    public const string LoginDayKey = "SaveData.LoginDayKey";
    public const string TutorialKey = "SaveData.TutorialKey";
    public const string AppRateCountKey = "AppRateCountSave";
    public const string AppRatePracticeCountKey = "AppRatePracticeCountSave";
    public const string SecondAppRateFlgKey = "SecondAppRateFlgSave";
    public const string SecondAppRatePracticeFlgKey = "SecondAppRatePracticeFlgSave";
    public const string PlayAllDataKey = "SaveData.PlayAllData";
    public const string TrainingLogKey = "SaveData.TrainingLog_";
    public const string MyPoolItemKey = "SaveData.MyPoolItemKey.";
    public const string AchieveSaveIdKey = "SaveData.AchieveSaveIdKey.";

    public const string MarketURL = "market://details?id=com.wendmark.darts";
    public const string TypeSplit = SaveTextFormat.TypeSplit;
    public const string Split = SaveTextFormat.Split;
    public const string TrainingLogSeparator = SaveTextFormat.Split;
    public const int TrainingLogMax = SaveTextFormat.TrainingLogMax;

    /// <summary>Every key the game stores, with its kind and the value read when it is missing.</summary>
    public static readonly IReadOnlyList<StoredKey> StoredKeyTable = new StoredKey[]
    {
        new(LanguageKey, StoredKind.Int, "system language: 1 Japanese, else 0", "1 = Japanese texts, any other value English"),
        new(UserNameKey, StoredKind.Text, "", "display name"),
        new(PublicIdKey, StoredKind.Text, "", "public id from the service"),
        new(NoticeKey, StoredKind.Int, "1", "notifications 1 on, 0 off"),
        new(LoginDayKey, StoredKind.Int, "0", "login-bonus days counted"),
        new(TutorialKey, StoredKind.Int, "0", "tutorial phase"),
        new(AppRateCountKey, StoredKind.Int, "0", "battle results towards the rating prompt"),
        new(AppRatePracticeCountKey, StoredKind.Int, "0", "practice and training results towards the rating prompt"),
        new(SecondAppRateFlgKey, StoredKind.Int, "0", "1 once the rating prompt was shown after a battle"),
        new(SecondAppRatePracticeFlgKey, StoredKind.Int, "0", "1 once the rating prompt was shown after practice or training"),
        new(PlayAllDataKey, StoredKind.Text, "", "history of battle play records"),
        new(ResultOutbox.PendingKey, StoredKind.Text, "", "result posts not yet answered by the service (JSON list), sent again until answered"),
        new(TrainingLogKey, StoredKind.Text, "", "last results of one drill (+ drill id)"),
        new(MyPoolItemKey, StoredKind.Text, "", "possession list of one item type (+ type name)"),
        new(AchieveSaveIdKey, StoredKind.Int, "0", "achievements of a type claimed (+ type name)"),
        new("SoundManager.Volume.BgmKey", StoredKind.Float, "1.0", "music volume"),
        new("SoundManager.Volume.SeKey", StoredKind.Float, "1.0", "sound-effect volume"),
        new("SoundManager.Mute.BgmKey", StoredKind.Int, "0", "1 = music muted"),
        new("SoundManager.Mute.SeKey", StoredKind.Int, "0", "1 = sound effects muted"),
        new("ServerUrlButtonUse2Save", StoredKind.Int, "0", "1 = the exit dialog shows its extra link button"),
        new("ServerButtonTitleString2Save", StoredKind.Text, "", "Japanese captions of that button"),
        new("ServerButtonTitleStringEN2Save", StoredKind.Text, "", "English captions of that button"),
        new("ServerButtonUrlString2Save", StoredKind.Text, "", "link addresses of that button"),
        new(PlayLogManager.PlayLogKey, StoredKind.Int, "0", "integer play statistics (+ code .IntData. name)"),
        new(PlayLogManager.PlayLogKey, StoredKind.Text, "", "text play statistics (+ code .StringData. name)"),
        new("Zel.User.UserManager.GenerateIdKey", StoredKind.Text, "", "the user's generate id"),
        new("AnalyticsDeviceIdentifierSave", StoredKind.Text, "", "device identifier for usage analytics"),
        new("Zel.Referrer.ReferrerManager.IsSendReferrerTypeKey", StoredKind.Int, "0", "1 once the install referrer was reported"),
        new("ContactManager.MailAddressKey", StoredKind.Text, "the support address (a setting)", "address of the contact mail"),
        new("AdManager.LastData", StoredKind.Text, "", "last advertising catalogue received"),
        new("Zel.User.InsertAdvertisingId", StoredKind.Int, "0", "1 once the advertising id was sent"),
    };

    private sealed class State
    {
        public UserLeagueJson? userLeague;
        public MstLeagueRankJson? leagueRank;
        public readonly List<LeagueListener> leagueListeners = new();
        public string? requestedLanguage;
    }

    private static State S => PerEngine.Get<State>();

    public static string PublicId { get => PlayerPrefs.GetString(PublicIdKey, ""); set => PlayerPrefs.SetString(PublicIdKey, value ?? ""); }
    public static string UserName { get => PlayerPrefs.GetString(UserNameKey, ""); set => PlayerPrefs.SetString(UserNameKey, value ?? ""); }
    public static bool Notice { get => PlayerPrefs.GetInt(NoticeKey, 1) == 1; set => PlayerPrefs.SetInt(NoticeKey, value ? 1 : 0); }
    public static int LoginDay { get => PlayerPrefs.GetInt(LoginDayKey, 0); set => PlayerPrefs.SetInt(LoginDayKey, value); }
    public static int Tutorial { get => PlayerPrefs.GetInt(TutorialKey, 0); set => PlayerPrefs.SetInt(TutorialKey, value); }
    public static int AppRateCount { get => PlayerPrefs.GetInt(AppRateCountKey, 0); set => PlayerPrefs.SetInt(AppRateCountKey, value); }
    public static int AppRatePracticeCount { get => PlayerPrefs.GetInt(AppRatePracticeCountKey, 0); set => PlayerPrefs.SetInt(AppRatePracticeCountKey, value); }

    /// <summary>Japanese texts. The first read fixes it from the device language; later device changes are ignored.</summary>
    public static bool Japanese
    {
        get
        {
            if (!PlayerPrefs.HasKey(LanguageKey))
                PlayerPrefs.SetInt(LanguageKey, Application.systemLanguage == "Japanese" ? 1 : 0);
            return PlayerPrefs.GetInt(LanguageKey, 0) == 1;
        }
        set => PlayerPrefs.SetInt(LanguageKey, value ? 1 : 0);
    }

    /// <summary>The text language's name for the text table: "Japanese" or "English".</summary>
    public static string LanguageName => Japanese ? "Japanese" : "English";

    /// <summary>
    /// A language asked for on the command line for this run: it wins over the stored setting, which in
    /// turn wins over the device's. Null when none was asked for.
    /// </summary>
    public static string? RequestedLanguage { get => S.requestedLanguage; set => S.requestedLanguage = value; }

    /// <summary>The language in force: the one asked for on the command line, else the stored one (fixed from the device's on first read).</summary>
    public static string LanguageInForce => RequestedLanguage ?? LanguageName;

    /// <summary>Japanese is the language in force (the command line's, else the stored one): what every text the player reads follows.</summary>
    public static bool JapaneseInForce => LanguageInForce == "Japanese";

    /// <summary>Selects the text language of the text table: the command line's, else <see cref="Japanese"/>.</summary>
    public static void SetLanguage() => Localization.Initialize(LanguageInForce);

    // ---- play history ----

    public static void SavePlayData(PlayData playData)
    {
        ArgumentNullException.ThrowIfNull(playData);
        var all = LoadPlayAllData() ?? new PlayAllData();
        all.playData ??= new List<string>();
        all.playData.Add(playData.ToJson());
        PlayerPrefs.SetString(PlayAllDataKey, JsonUtility.ToJson(all));
    }

    /// <summary>The stored history, or null when none is stored (or it cannot be read, which is logged).</summary>
    public static PlayAllData? LoadPlayAllData()
    {
        var text = PlayerPrefs.GetString(PlayAllDataKey, "");
        if (text.Length == 0) return null;
        try
        {
            var all = JsonUtility.FromJson<PlayAllData>(text);
            all.playData ??= new List<string>();
            all.playData.RemoveAll(s => s == null);
            return all;
        }
        catch (JsonReadException e)
        {
            // Keep the records that are still texts, so the next battle does not write over them.
            var kept = ReadableRecords(text);
            Debug.LogError($"Stored play history is not fully readable ({e.Message}); kept {kept?.playData.Count ?? 0} records");
            return kept;
        }
    }

    private static PlayAllData? ReadableRecords(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object
                || !root.TryGetProperty("playData", out var list)
                || list.ValueKind != System.Text.Json.JsonValueKind.Array) return null;
            var all = new PlayAllData();
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == System.Text.Json.JsonValueKind.String) all.playData.Add(item.GetString()!);
            return all;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    // ---- drill logs ----

    public static void SaveTrainingLog(int trainingId, int count)
    {
        var list = LoadTrainingLog(trainingId);
        list.Add(count);
        while (list.Count > TrainingLogMax) list.RemoveAt(0);
        PlayerPrefs.SetString(TrainingLogKey + trainingId.ToString(CultureInfo.InvariantCulture),
            string.Join(TrainingLogSeparator, list.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>A drill's results, oldest first. Pieces that are not numbers are skipped (and logged).</summary>
    public static List<int> LoadTrainingLog(int trainingId)
    {
        var text = PlayerPrefs.GetString(TrainingLogKey + trainingId.ToString(CultureInfo.InvariantCulture), "");
        var list = new List<int>();
        if (text.Length == 0) return list;
        foreach (var piece in text.Split(TrainingLogSeparator))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
            else Debug.LogError($"Drill {trainingId} log: '{piece}' is not a number and is skipped");
        }
        return list;
    }

    /// <summary>Every drill's stored log text, in table order, joined by "&amp;".</summary>
    public static string LoadAllTrainingLogPrefs()
        => string.Join(TypeSplit, PracticeSelectManager.MstTrainingList.Select(t =>
            PlayerPrefs.GetString(TrainingLogKey + t.id.ToString(CultureInfo.InvariantCulture), "")));

    /// <summary>Piece i becomes the log of drill i + 1; drills beyond the pieces keep theirs.</summary>
    public static void RestoreTrainingLogPrefs(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        var pieces = data.Split(TypeSplit);
        for (int i = 0; i < pieces.Length; i++)
            PlayerPrefs.SetString(TrainingLogKey + (i + 1).ToString(CultureInfo.InvariantCulture), pieces[i]);
    }

    // ---- league record ----

    /// <summary>The player's current league record; null until the first league answer.</summary>
    public static UserLeagueJson? UserLeagueJson => S.userLeague;

    /// <summary>The league rank master, set by the home screen.</summary>
    public static MstLeagueRankJson? LeagueRankJson { get => S.leagueRank; set => S.leagueRank = value; }

    /// <summary>
    /// Registers a league-change callback for as long as its owner lives: the owner disposes the
    /// subscription when it is destroyed, so a screen left behind is neither told nor kept alive.
    /// </summary>
    public static IDisposable SetUserLeagueAction(Action<UserLeagueJson> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = S.leagueListeners;
        var entry = new LeagueListener(list, callback);
        list.Add(entry);
        return entry;
    }

    /// <summary>How many league listeners are registered (for looking at leaks).</summary>
    public static int LeagueListenerCount => S.leagueListeners.Count;

    private sealed class LeagueListener(List<LeagueListener> list, Action<UserLeagueJson> callback) : IDisposable
    {
        public readonly Action<UserLeagueJson> Callback = callback;
        public void Dispose() => list.Remove(this);
    }

    /// <summary>Replaces the league record and tells every listener; a record without its league is ignored.</summary>
    public static void SetUserLeague(UserLeagueJson? json)
    {
        if (json?.userLeague == null) return;
        var s = S;
        s.userLeague = json;
        foreach (var l in s.leagueListeners.ToArray()) l.Callback(json);
    }

    /// <summary>"Hh Mm" below a day, else "Dd Hh".</summary>
    public static string ConvertTimeString(int seconds)
    {
        var c = CultureInfo.InvariantCulture;
        if (seconds < 86400)
            return ((seconds % 86400) / 3600).ToString(c) + "h " + ((seconds % 3600) / 60).ToString(c) + "m";
        return (seconds / 86400).ToString(c) + "d " + ((seconds % 86400) / 3600).ToString(c) + "h";
    }

    // ---- settings bundle ----

    public static string GetSaveAll()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(Split,
            (Japanese ? 1 : 0).ToString(c),
            PlayerPrefs.GetInt(SecondAppRateFlgKey, 0).ToString(c),
            AppRateCount.ToString(c),
            Tutorial.ToString(c),
            LoginDay.ToString(c));
    }

    public static void RestoreSaveAll(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        var pieces = data.Split(Split);
        for (int i = 0; i < pieces.Length && i <= (int)SaveType.LoginDay; i++) RestoreSave((SaveType)i, pieces[i]);
    }

    public static void RestoreSave(SaveType type, string? text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) v = 0;
        switch (type)
        {
            case SaveType.Japanese: Japanese = v == 1; break;
            case SaveType.SecondAppRateFlg: PlayerPrefs.SetInt(SecondAppRateFlgKey, v); break;
            case SaveType.AppRateCount: AppRateCount = v; break;
            case SaveType.Tutorial: Tutorial = v; break;
            case SaveType.LoginDay: LoginDay = v; break;
        }
    }
}
