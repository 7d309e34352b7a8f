using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;

namespace Oche.Game.Player;

/// <summary>One rung of an achievement track.</summary>
public sealed class Achieve
{
    /// <summary>
    /// Serves as the rung's zero-based place in its track: claiming id 2 stores a count of 3, which
    /// makes list[3] the next rung. Ids must therefore stay in step with the list positions.
    /// </summary>
    public int id;
    public AchieveType achieveType;
    public AchieveManager.ItemType itemType;
    public int itemId;
    public int itemNum;
    /// <summary>
    /// The progress at which the rung can be claimed; reaching it exactly is enough.
    /// </summary>
    public int conditionNum;
}

/// <summary>
/// The achievements: four fixed ladders claimed rung by rung, the claimed count of each track in the
/// stored preferences, and the achievement list. Coin rewards are paid by the service ("GetAchieve"),
/// item rewards are granted here through the item pool.
/// </summary>
public sealed class AchieveManager : Component
{
    /// <summary>Kind of reward.</summary>
    public enum ItemType { Coin = 1, Item = 2 }

    /// <summary>
    /// The position of a track here must equal its AchieveType value, because GetAchieveList
    /// indexes by that value and the named lists below use fixed positions 0 to 3.
    /// </summary>
    private static readonly IReadOnlyList<List<Achieve>> Ladders = AchieveLadders.Tracks
        .Select(track => track.Select(r => new Achieve
        {
            id = r.Id, achieveType = r.Track, itemType = (ItemType)r.Reward, itemId = r.ItemId, itemNum = r.Amount, conditionNum = r.Condition,
        }).ToList()).ToList();

    public static IReadOnlyList<Achieve> ItemCollectionAchieveList => Ladders[0];
    public static IReadOnlyList<Achieve> LoginDayAchieveList => Ladders[1];
    public static IReadOnlyList<Achieve> WinGame301AchieveList => Ladders[2];
    public static IReadOnlyList<Achieve> WinCountUpAchieveList => Ladders[3];
    public static IReadOnlyList<IReadOnlyList<Achieve>> AchieveAll => Ladders;

    // ---- screen configuration ----
    public Sprite? coinSprite;
    public Window? achieveGetWindow;
    public Image? achieveRewardImage;
    public Window? loadingWindow;
    public Window? offlineWindow;
    public AchieveItem? achieveItem;
    public readonly List<AchieveItem> achieveItemList = new();
    public GameObject? achieveNoticeObject;
    public Text? achieveNoticeText;
    public bool isConnecting;

    // ---- class-wide ----

    public static IReadOnlyList<Achieve> GetAchieveList(AchieveType type) =>
        (int)type >= 0 && (int)type < Ladders.Count ? Ladders[(int)type] : Array.Empty<Achieve>();

    public static int GetAchieveConditionNum(AchieveType type) => type switch
    {
        AchieveType.ItemCollection => MyPoolManager.GetMyPoolItemAllNum(),
        AchieveType.LoginDay => SaveData.LoginDay,
        AchieveType.WinGame301 => PlayLogManager.GetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.WinCount),
        AchieveType.WinCountUp => PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.WinCount),
        _ => 0,
    };

    /// <summary>
    /// Text keys count from 1 while tracks count from 0, so track 0 uses "ac1" and track 3 uses
    /// "ac4".
    /// </summary>
    public static string GetAchieveConditionTextKey(AchieveType type) => "ac" + ((int)type + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The enum member's name becomes part of the key, so renaming a member would cut its track off
    /// from the count already stored.
    /// </summary>
    private static string Key(AchieveType type) => SaveData.AchieveSaveIdKey + type;

    public static int GetAchieveSaveId(AchieveType type) => PlayerPrefs.GetInt(Key(type), 0);

    public static void SetAchieveSaveId(AchieveType type, int count)
    {
        PlayerPrefs.SetInt(Key(type), count);
        PlayerPrefs.Save();
    }

    /// <summary>Claimable rungs: per track, the next rung when its progress reaches the threshold (0 to 4).</summary>
    public static int GetAchieveNoticeNum()
    {
        int n = 0;
        for (var t = AchieveType.ItemCollection; t < AchieveType.Max; t++)
        {
            int c = GetAchieveSaveId(t);
            var list = GetAchieveList(t);
            // A count equal to the list's length means the track is finished and adds nothing. A
            // track adds at most 1, however far its progress runs: with thresholds 5, 10 and 20,
            // progress 25 and no rung claimed, n still grows by 1.
            if (c >= 0 && c < list.Count && GetAchieveConditionNum(t) >= list[c].conditionNum) n++;
        }
        return n;
    }

    /// <summary>The four claimed counts in track order joined by "_" (the cloud save's part).</summary>
    public static string GetAchieveSaveIdAll() =>
        string.Join("_", Enumerable.Range(0, (int)AchieveType.Max).Select(t => GetAchieveSaveId((AchieveType)t).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Stores piece i as the claimed count of track i; a piece that is not a whole number leaves its track as it is.</summary>
    public static void RestoreAchieveSaveIdAll(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        var pieces = data.Split('_');
        // Surplus pieces are ignored and tracks without a piece keep their count. "3_x_1" sets
        // tracks 0 and 2, logs an error for track 1 and leaves track 3 alone.
        for (int i = 0; i < pieces.Length && i < (int)AchieveType.Max; i++)
        {
            // Negative numbers are refused in the same way as unreadable text, since the count is
            // used as a list index.
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0)
                PlayerPrefs.SetInt(Key((AchieveType)i), v);
            else Debug.LogError($"Achievement count '{pieces[i]}' of track {(AchieveType)i} is not a whole number; kept as it was");
        }
        PlayerPrefs.Save();
    }

    // ---- the screen ----

    protected override void Start() => Init();

    /// <summary>Rebuilds the list: the current rung of every track first, then the claimed ones; updates the badge.</summary>
    public void Init()
    {
        // Init runs again after each claim, so the previous rows have to go first or the list
        // would show them twice.
        foreach (var row in achieveItemList) if (row != null) Destroy(row.gameObject);
        achieveItemList.Clear();
        var current = new List<Achieve>();
        var claimed = new List<Achieve>();
        for (var t = AchieveType.ItemCollection; t < AchieveType.Max; t++)
        {
            int c = GetAchieveSaveId(t);
            var list = GetAchieveList(t);
            // With five rungs and a count of 2, rung 2 is the current one, rungs 0 and 1 go to the
            // claimed list, and rungs 3 and 4 get no row yet. A finished track has claimed rows
            // only.
            if (c >= 0 && c < list.Count) current.Add(list[c]);
            claimed.AddRange(list.Take(Math.Max(0, c)));
        }
        if (achieveItem != null)
        {
            // The template is active only while it is being copied, so the copies start out
            // visible and the template does not appear as a row of its own.
            achieveItem.gameObject.SetActive(true);
            foreach (var a in current.Concat(claimed))
            {
                var copy = Instantiate(achieveItem.gameObject, achieveItem.transform.parent!);
                var row = copy.GetComponent<AchieveItem>()!;
                row.Init(this, a, true);
                achieveItemList.Add(row);
            }
            achieveItem.gameObject.SetActive(false);
        }
        int notice = GetAchieveNoticeNum();
        achieveNoticeObject?.SetActive(notice > 0);
        if (achieveNoticeText != null) achieveNoticeText.text = notice.ToString(CultureInfo.InvariantCulture);
    }

    public Sprite? GetItemSprite(ItemType type, int itemId) =>
        type == ItemType.Item ? MyPoolManager.Instance?.GetMyPoolItemTypeSprite(itemId) : coinSprite;

    /// <summary>The claimed reward's amount under its picture ("+500" for coins; empty for an item).</summary>
    public Text? achieveRewardText;

    /// <summary>Opens the reward window on <paramref name="picture"/> with <paramref name="amount"/> and its sound.</summary>
    private void ShowReward(Sprite? picture, string amount)
    {
        if (achieveRewardImage != null) achieveRewardImage.sprite = picture;
        if (achieveRewardText != null) achieveRewardText.text = amount;
        if (achieveGetWindow != null) achieveGetWindow.openFlag = true;
        Oche.Game.Shell.SoundManager.PlaySe("reward", false);
    }

    public void FinishAchieve(Achieve a) => GetItem(a, () =>
    {
        // Set from the rung's id instead of adding 1 to the stored count, so running this twice
        // for the same rung gives the same result. Init must follow the store, as it reads the
        // count back.
        SetAchieveSaveId(a.achieveType, a.id + 1);
        Init();
    });

    /// <summary>Grants the rung's reward, then runs <paramref name="done"/>: items on the device, coins through the service.</summary>
    public void GetItem(Achieve a, Action done)
    {
        if (a.itemType == ItemType.Item)
        {
            MyPoolManager.Instance?.AddMyPoolItemWithHaveCheck(a.itemId);
            ShowReward(MyPoolManager.Instance?.GetMyPoolItemShopIconSprite(a.itemId), "");
            done();
            return;
        }
        if (isConnecting) return;
        isConnecting = true;
        if (loadingWindow != null) loadingWindow.openFlag = true;
        SaveClient.GetAchieve(MainManager.User.GenerateId, (int)a.achieveType, a.id, json =>
            {
                if (IsDestroyed) return;
                if (loadingWindow != null) loadingWindow.openFlag = false;
                isConnecting = false;
                if (json.userLeague == null) return;
                SaveData.SetUserLeague(json);
                // The claim's answer: the coins it paid, counted in a window of its own.
                ShowReward(coinSprite, "+" + a.itemNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
                done();
            }, () =>
            {
                if (IsDestroyed) return;
                if (loadingWindow != null) loadingWindow.openFlag = false;
                isConnecting = false;
                if (offlineWindow != null) offlineWindow.openFlag = true;
            });
    }
}

/// <summary>One row of the achievement list: the track's text, the reward, the meter, the trophy and the claim button.</summary>
public sealed class AchieveItem : Component
{
    public AchieveManager? achieveManager;
    public RectTransform? rectTransform;
    public Text? titleText;
    public LocalizationText? localizationText;
    public Image? itemImage;
    public Text? itemNumText;
    public Text? meterNumText;
    public GameObject? trophyOffImage;
    public GameObject? trophyOnImage;
    public GameObject? collectParent;
    public GameObject? clearReward;
    public GameObject? lineObject;
    public Achieve? achieve;
    /// <summary>A claimed rung's tag, and the rung's number on the badge (a ladder's rows then never read the same).</summary>
    public GameObject? claimedTag;
    public Text? stepText;

    /// <summary>Each ladder's own pictogram on its badge.</summary>
    public static string BadgeGlyph(AchieveType track) => track switch
    {
        AchieveType.ItemCollection => Oche.Game.Shell.Icons.Cart,
        AchieveType.LoginDay => Oche.Game.Shell.Icons.Calendar,
        AchieveType.WinGame301 => Oche.Game.Shell.Icons.Target,
        _ => Oche.Game.Shell.Icons.Chart,
    };

    public void Init(AchieveManager manager, Achieve a, bool lineActive)
    {
        achieveManager = manager;
        achieve = a;
        int p = AchieveManager.GetAchieveConditionNum(a.achieveType);
        int c = AchieveManager.GetAchieveSaveId(a.achieveType);
        localizationText?.SetKey(AchieveManager.GetAchieveConditionTextKey(a.achieveType));
        if (itemImage != null) itemImage.sprite = manager.GetItemSprite(a.itemType, a.itemId);
        if (itemNumText != null) itemNumText.text = "x" + a.itemNum.ToString(CultureInfo.InvariantCulture);
        if (meterNumText != null)
            meterNumText.text = Math.Min(a.conditionNum, p).ToString(CultureInfo.InvariantCulture) + "/" + a.conditionNum.ToString(CultureInfo.InvariantCulture);
        bool reached = p >= a.conditionNum;
        trophyOffImage?.SetActive(!reached);
        trophyOnImage?.SetActive(reached);
        bool claimable = a.id >= c && reached;
        collectParent?.SetActive(claimable);
        if (claimable) transform.SetAsFirstSibling();
        clearReward?.SetActive(a.id >= c);
        claimedTag?.SetActive(a.id < c);
        if (stepText != null) stepText.text = (a.id + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var badge in new[] { trophyOffImage, trophyOnImage })
            if (badge?.GetComponent<Oche.Game.Shell.Icon>() is { } icon) icon.glyph = BadgeGlyph(a.achieveType);
        SetLine(lineActive);
    }

    public void SetLine(bool active) => lineObject?.SetActive(active);

    /// <summary>The claim button.</summary>
    public void GetItem()
    {
        if (achieveManager != null && achieve != null) achieveManager.FinishAchieve(achieve);
    }
}
