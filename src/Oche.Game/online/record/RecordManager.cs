using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// The records screen: the player's own statistics per battle type as kept by the play-log store,
/// in three tabs (01 games, Count-Up, achievements). The lists are built once when the screen starts.
/// </summary>
public sealed class RecordManager : Component
{
    public enum Type { Game01 = 0, CountUp = 1, Achieve = 2 }

    public List<Sprite?> titleSprits = new();
    public Image? titleImage;
    public readonly string[] nodeLabelKeys = { "r1", "r2", "r3", "r4", "r5", "r6", "r7", "r8", "r9", "r10", "r11" };
    public RecordNode? nodeBase01;
    public RecordNode? nodeBaseCountUp;
    public List<RecordTab> recordTabs = new();
    /// <summary>Where the back button leaves to.</summary>
    public string backScene = GameSetup.Home;

    protected override void Start()
    {
        CreateNode(Type.Game01, nodeBase01);
        CreateNode(Type.CountUp, nodeBaseCountUp);
        ClickTab(Type.Game01);
    }

    public void ClickTab(Type type)
    {
        foreach (var tab in recordTabs)
        {
            bool on = tab.type == type;
            if (tab.tabImage != null && (tab.onSprite != null || tab.offSprite != null)) tab.tabImage.sprite = on ? tab.onSprite : tab.offSprite;
            if (tab.tabImage != null) tab.tabImage.color = on ? Palette.Accent : Palette.PanelLight;
            tab.recordObject?.SetActive(on);
        }
        if (titleImage != null && (int)type < titleSprits.Count) titleImage.sprite = titleSprits[(int)type];
    }

    public void ClickBack() => SceneChange.FadeInOut(backScene);

    /// <summary>Same area, same score and same base score: the same throw.</summary>
    public static bool ComparePlayThrowData(ThrowLog a, ThrowLog b) =>
        a.scoreBase == b.scoreBase && a.score == b.score && a.fieldType == b.fieldType;

    private void CreateNode(Type type, RecordNode? nodeBase)
    {
        if (nodeBase == null) return;
        var values = Values((GameType)(int)type);
        var labels = nodeLabelKeys.Concat(type == Type.CountUp ? new[] { "rc1", "rc2", "rc3" } : new[] { "rz1", "rz2", "rz3" }).ToArray();
        nodeBase.gameObject.SetActive(true);
        for (int i = 0; i < labels.Length && i < values.Count; i++)
        {
            var copy = Instantiate(nodeBase.gameObject, nodeBase.transform.parent!);
            copy.GetComponent<RecordNode>()!.SetInfo(labels[i], values[i], i > 0);
        }
        nodeBase.gameObject.SetActive(false);
    }

    /// <summary>The 14 values of a battle type's list, in row order.</summary>
    public static List<string> Values(GameType type)
    {
        var c = CultureInfo.InvariantCulture;
        var values = new List<string>();
        for (int i = 0; i <= (int)PlayLogManager.IntData.WinCount; i++)
            values.Add(PlayLogManager.GetPlayLogIntValue(type, (PlayLogManager.IntData)i).ToString(c));
        int wins = PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.WinCount);
        int plays = Math.Max(1, PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.PlayCount));
        values.Add((wins / (float)plays * 100f).ToString("F2", c));
        if (type == GameType.CountUp)
        {
            values.Add(PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.Value2).ToString(c));
            float average = CountUpAverage(PlayLogManager.GetPlayLogStringValue(type, PlayLogManager.StringData.Value2));
            values.Add(RatingManager.GetRatingCountUp(average).ToString(c));
            values.Add(average.ToString("F2", c));
        }
        else
        {
            float ppd = Ppd(PlayLogManager.GetPlayLogStringValue(type, PlayLogManager.StringData.Value1));
            values.Add(ppd.ToString("F2", c));
            values.Add(RatingManager.GetRating301(ppd).ToString(c));
            int second = PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.Value1);
            values.Add((second / (float)plays * 100f).ToString("F2", c));
        }
        return values;
    }

    /// <summary>
    /// The Count-Up average of a stored text of totals joined by '/': the entries that read as whole
    /// numbers added up, divided by the number of all entries; 0 for an empty text.
    /// </summary>
    public static float CountUpAverage(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var entries = text.Split('/');
        long sum = 0;
        foreach (var e in entries)
            if (int.TryParse(e, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) sum += v;
        return sum / (float)entries.Length;
    }

    /// <summary>
    /// Points per dart of a stored 01 text of "points,darts" entries joined by '/': the parts that read
    /// are added up separately; darts count as 1 when they sum to 0; 0 for an empty text.
    /// </summary>
    public static float Ppd(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        long points = 0, darts = 0;
        foreach (var entry in text.Split('/'))
        {
            var parts = entry.Split(',');
            if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p)) points += p;
            if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d)) darts += d;
        }
        return points / (float)(darts == 0 ? 1 : darts);
    }
}

/// <summary>One tab of the records screen with its page.</summary>
public sealed class RecordTab : Component
{
    public RecordManager? recordManager;
    public RecordManager.Type type;
    public Image? tabImage;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public GameObject? recordObject;

    public void ClickTab() => recordManager?.ClickTab(type);
}
