using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>A player's skill rating and three-dart average in one short line ("R 1662 · 69.5 avg"), on cards and ranking rows.</summary>
public static class SkillLine
{
    /// <summary>Without settled darts yet (a recorded player, a newcomer) the average is left out.</summary>
    public static string Text(int rating, float average) => average > 0
        ? string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_skill_line"), rating, average.ToString("F1", CultureInfo.InvariantCulture))
        : string.Format(CultureInfo.InvariantCulture, Localization.GetText("m_skill_rating"), rating);

    /// <summary>Shows the line at the foot of a matching card, making its label the first time.</summary>
    public static void Show(MatchingUserItem? card, int rating, float average)
    {
        if (card == null) return;
        var t = card.transform;
        var label = t.Find("Skill")?.GetComponent<Text>()
                    ?? ScreenBuilder.Label(t, "Skill", "", 12, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(160, 18), color: Palette.Cyan);
        label.gameObject.SetActive(rating > 0);
        label.text = Text(rating, average);
    }
}
