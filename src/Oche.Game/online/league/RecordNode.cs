using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>One labelled row of a record list: the record's icon, a label from the text table, a value and a divider line.</summary>
public sealed class RecordNode : Component
{
    public LocalizationText? localizationText;
    public Text? value;
    public GameObject? lineObject;
    public Icon? icon;

    public void SetInfo(string titleKey, string valueString, bool lineActive)
    {
        localizationText?.SetKey(titleKey);
        if (icon != null)
        {
            var (glyph, color) = IconFor(titleKey);
            icon.glyph = glyph;
            icon.color = color;
        }
        if (value != null) value.text = valueString;
        lineObject?.SetActive(lineActive);
    }

    /// <summary>The pictogram of a record by its label's key: awards, bulls, results and ratings each their own.</summary>
    public static (string glyph, Color color) IconFor(string titleKey) => titleKey switch
    {
        "r1" => (Icons.Flame, Palette.Orange),
        "r2" => (Icons.Flame, Palette.Accent),
        "r3" => (Icons.Sparkles, Palette.Gold),
        "r4" => (Icons.Bolt, Palette.Gold),
        "r5" => (Icons.Bolt, Palette.Violet),
        "r6" => (Icons.Star, Palette.Gold),
        "r7" or "r8" or "r9" => (Icons.Target, titleKey == "r7" ? Palette.Accent : titleKey == "r8" ? Palette.Lime : Palette.Cyan),
        "r10" or "t78" => (Icons.Trophy, Palette.Gold),
        "r11" => (Icons.Chart, Palette.Cyan),
        "rz1" or "t79" => (Icons.Barrel, Palette.Ink),
        "rz2" or "t80" or "rc2" or "t83" => (Icons.Award, Palette.Gold),
        "rz3" or "t81" => (Icons.Swords, Palette.Muted),
        "rc1" or "t82" => (Icons.Crown, Palette.Gold),
        "rc3" or "t84" => (Icons.Chart, Palette.Cyan),
        "t85" => (Icons.Star, Palette.Cyan),
        "t86" => (Icons.History, Palette.Slate),
        _ => (Icons.Info, Palette.Muted),
    };
}
