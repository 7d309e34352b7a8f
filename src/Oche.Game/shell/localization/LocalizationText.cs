using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>Shows the text of <see cref="key"/> on a UI text and follows language switches.</summary>
public sealed class LocalizationText : Component
{
    /// <summary>The text to fill; the one on this object when not set.</summary>
    public Text? text;
    public string key = "";

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        Localization.SetLocalizationText(key, text);
    }

    /// <summary>
    /// Shows <paramref name="value"/> on <paramref name="t"/> from now on: a key it showed before no longer
    /// refills it, neither when it is shown again nor on a language switch.
    /// </summary>
    public static void ShowFixed(Text t, string value)
    {
        if (t.GetComponent<LocalizationText>() is { } binding) binding.key = "";
        Localization.Instance._keyAndTextList?.RemoveAll(b => ReferenceEquals(b.text, t));
        t.text = value;
    }

    public void SetKey(string newKey)
    {
        if (string.IsNullOrEmpty(newKey) || newKey == key) return;
        key = newKey;
        text ??= GetComponent<Text>();
        Localization.SetLocalizationText(key, text);
    }
}
