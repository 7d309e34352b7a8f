using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>
/// The game's pictograms: glyphs of the Tabler Icons font (MIT, assets/icons/LICENSE-tabler.txt), cut down to the
/// ones below by scripts/icons-subset.py. Each is a one-glyph string drawn through the text path, so an icon costs
/// one quad and takes its colour from <see cref="Palette"/> like any label.
/// </summary>
public static class Icons
{
    public const string Coin = "\uFD08";
    public const string Trophy = "\uF6AF";
    public const string Lock = "\uFE15";
    public const string Settings = "\uF69E";
    public const string Play = "\uF691";
    public const string FastForward = "\uF696";
    public const string Cart = "\uFC3F";
    public const string Star = "\uF6A6";
    public const string Crown = "\U000101C4";
    public const string Award = "\uF71C";
    public const string Gift = "\uFD14";
    public const string Clock = "\uF73A";
    public const string Hourglass = "\uF756";
    public const string Flame = "\U000100C6";
    public const string Bolt = "\U00010021";
    public const string User = "\uFD19";
    public const string Home = "\U000102B3";
    public const string Video = "\U0001009B";
    public const string Rosette = "\uF69D";
    public const string Sparkles = "\U000101B2";
    public const string Confetti = "\U00010185";
    public const string Palette = "\U0001009D";
    public const string CircleCheck = "\uF704";
    public const string Info = "\uF6D8";
    public const string Mail = "\uFA47";
    public const string Flag = "\uF67A";
    public const string Diamond = "\uF73D";
    public const string Heart = "\uF67C";
    public const string Shield = "\uF69F";
    // Outline glyphs.
    public const string Back = "\uEA19";
    public const string Close = "\uEB55";
    public const string Check = "\uEA5E";
    public const string Chart = "\uEA59";
    public const string History = "\uEBEA";
    public const string Swords = "\uF132";
    public const string Search = "\uEB1C";
    public const string NoAds = "\uF3B7";
    public const string Target = "\uEB35";
    public const string Feather = "\uEE8B";
    public const string Barrel = "\uF54C";
    public const string Needle = "\uF508";
    public const string Ruler = "\uEED2";
    public const string Armchair = "\uEF9E";
    public const string Lamp = "\uEFAB";
    public const string Users = "\uEBF2";
    public const string Finger = "\uEE94";
    public const string ChevronDown = "\uEA5F";
    public const string Refresh = "\uEB13";
    public const string LockOpen = "\uEAE1";
    public const string Calendar = "\uEA52";
    public const string CrownOutline = "\uED12";
    public const string Medal = "\uEC78";

    public const string FontFile = "icons/icons.ttf";

    private static FontAsset? _font;

    /// <summary>The icon font, read once; null where the file is missing (a test run without assets), which draws nothing useful but breaks nothing.</summary>
    public static FontAsset? Font
    {
        get
        {
            if (_font == null && GameAssets.Exists(FontFile)) _font = new FontAsset("icons", GameAssets.ReadBytes(FontFile));
            return _font;
        }
    }
}

/// <summary>One pictogram of <see cref="Icons"/> in its rectangle, sized to the rectangle's height.</summary>
public sealed class Icon : Component
{
    public Text? text;

    public string glyph
    {
        get => text?.text ?? "";
        set { if (text != null) text.text = value; }
    }

    public Color color
    {
        get => text?.color ?? Color.white;
        set { if (text != null) text.color = value; }
    }
}
