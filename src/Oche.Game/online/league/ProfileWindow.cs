using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>A listed player's profile: name, rank, position, trophies, darts and the figures of their battles.</summary>
public sealed class ProfileWindow : Component
{
    public Window? window;
    public Text? nameText;
    public Text? rankText;
    public Text? rankingText;
    public Text? trophyText;
    public DartModel? dartModel;
    /// <summary>Pictures of the dart's four parts (tip, barrel, shaft, flight), from the dressed model.</summary>
    public Image?[] partImages = Array.Empty<Image?>();
    public RecordNode? recordNodeBase;
    public readonly List<RecordNode> recordNodeList = new();
    /// <summary>Told each profile shown (the figures window opens from it).</summary>
    public Action<TblUserProfileJson>? shown;

    public void Initialize(TblUserProfileJson profile, RankingDto ranking)
    {
        var c = CultureInfo.InvariantCulture;
        var p = profile.tblUserProfileDto ?? new TblUserProfileDto();
        if (nameText != null) nameText.text = RankingNode.DisplayName(ranking.name);
        if (rankText != null) rankText.text = profile.rank.ToString(c);
        if (rankingText != null) rankingText.text = Oche.Game.Shell.PlayerTexts.Ordinal(ranking.rank);
        if (trophyText != null) trophyText.text = ranking.trophy.ToString(c);
        dartModel?.InitializeFromString(p.my_darts_item);
        for (int i = 0; i < partImages.Length && dartModel != null && i < dartModel.itemNos.Length; i++)
            if (partImages[i] is { } img) img.sprite = Oche.Game.Content.ItemIcons.GetSprite(i + 1, Math.Max(1, dartModel.itemNos[i]));

        float ppd = Ppd(p.ppd);
        float average = Average(p.average);
        float afterRate = p.after_attack / (float)(p.play_01 == 0 ? 1 : p.play_01);
        var rows = new (string key, string value)[]
        {
            ("t78", (p.win_01 + p.win_countup).ToString(c)),
            ("t79", ppd.ToString("F2", c)),
            ("t80", RatingManager.GetRating301(ppd).ToString(c)),
            ("t81", afterRate.ToString("F2", c)),
            ("t82", p.high_score_2.ToString(c)),
            ("t83", RatingManager.GetRatingCountUp(average).ToString(c)),
            ("t84", average.ToString("F2", c)),
            ("t85", profile.rank.ToString(c)),
            ("t86", p.rank_old.ToString(c)),
        };
        if (recordNodeBase != null) Rows.Fill(recordNodeBase, recordNodeList, rows, (node, row) => node.SetInfo(row.key, row.value, true));
        if (window != null) window.openFlag = true;
        shown?.Invoke(profile);
    }

    /// <summary>Points over darts of "points_darts" entries joined by ","; parts that are not whole numbers are left out.</summary>
    public static float Ppd(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        int points = 0, darts = 0;
        foreach (var entry in text.Split(','))
        {
            var parts = entry.Split('_');
            // Points and darts are read independently, so "60_x" adds 60 points and no darts.
            // Split returns at least one part, so parts[0] exists.
            if (Whole(parts[0], out int pts)) points += pts;
            if (parts.Length > 1 && Whole(parts[1], out int d)) darts += d;
        }
        // "60_3,45_3" gives 105 / 6 = 17.5. Without darts the divisor is 1 and the result is the
        // bare points.
        return points / (float)(darts == 0 ? 1 : darts);
    }

    /// <summary>The mean of totals joined by ","; an entry that is not a whole number adds nothing but still counts.</summary>
    public static float Average(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var entries = text.Split(',');
        int sum = 0;
        foreach (var e in entries)
            if (Whole(e, out int v)) sum += v;
        // "300,x,500" gives 800 / 3, about 266.67.
        return sum / (float)entries.Length;
    }

    private static bool Whole(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    public void ClickClose()
    {
        if (window != null) window.openFlag = false;
    }
}
