/*
 * Fills the rating question with texts for the language in force and carries out its three
 * answers. SetTexts only stores the texts; ShowTexts copies them to the UI, at Start and again on
 * Show. Each answer flushes the preferences and hides the dialog, but only RateNeutral clears the
 * count and flag that SecondRateDialog checks before asking.
 */
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>The rating dialog: to the store page, never, or later (the question comes back after the show count).</summary>
public sealed class RateDialog : Component
{
    public Text? titleText;
    public Text? messageText;
    public Text? rateButtonText;
    public Text? laterButtonText;
    public Text? refuseButtonText;
    public GameObject? rateDialog;

    private sealed class Texts
    {
        public string title = "", message = "", rate = "", later = "", refuse = "";
    }

    private sealed class State
    {
        public readonly Texts jp = new();
        public readonly Texts us = new();
    }

    private static State S => PerEngine.Get<State>();

    public static string titleStringJP => S.jp.title;
    public static string messageStringJP => S.jp.message;
    public static string rateButtonStringJP => S.jp.rate;
    public static string laterButtonStringJP => S.jp.later;
    public static string refuseButtonStringJP => S.jp.refuse;
    public static string titleStringUS => S.us.title;
    public static string messageStringUS => S.us.message;
    public static string rateButtonStringUS => S.us.rate;
    public static string laterButtonStringUS => S.us.later;
    public static string refuseButtonStringUS => S.us.refuse;

    /// <summary>The texts of one language, from the general settings.</summary>
    public static void SetTexts(bool japanese, string? title, string? message, string? rate, string? later, string? refuse)
    {
        // Stores only: a dialog already on screen keeps its texts until ShowTexts runs again.
        var t = japanese ? S.jp : S.us;
        // A null becomes "", which Set skips, so that label stays as it is.
        t.title = title ?? ""; t.message = message ?? ""; t.rate = rate ?? ""; t.later = later ?? ""; t.refuse = refuse ?? "";
    }

    protected override void Start() => ShowTexts();

    /// <summary>Every text in the player's language; a text the settings left empty keeps the dialog's own.</summary>
    public void ShowTexts()
    {
        var t = SaveData.JapaneseInForce ? S.jp : S.us;
        Set(titleText, t.title);
        Set(messageText, t.message);
        Set(rateButtonText, t.rate);
        Set(laterButtonText, t.later);
        Set(refuseButtonText, t.refuse);
    }

    private static void Set(Text? text, string value)
    {
        if (text == null || value.Length == 0) return;
        // The settings' text wins over the text table's, also after a language switch.
        text.GetComponent<LocalizationText>()?.SetKey("");
        text.text = value;
    }

    /// <summary>
    /// The flag SecondRateDialog set to 1 before asking stays set, so RateCheck does not ask again
    /// in this mode.
    /// </summary>
    public void RatePositive()
    {
        PlayerPrefs.Save();
        Hide();
        DialogSettings.OpenStorePage();
    }

    public void RateNegative()
    {
        PlayerPrefs.Save();
        Hide();
    }

    public void RateNeutral()
    {
        // Battle and practice are counted apart, so "later" resets only the mode being played.
        if (GameManager.gameMode == GameManager.GameMode.Battle)
        {
            // RateCheck adds one per finished game: with a show count of 5, the fifth game from
            // here is the first that can ask.
            SaveData.AppRateCount = 0;
            // Needed besides the count, because RateCheck refuses while this flag is 1.
            PlayerPrefs.SetInt(SaveData.SecondAppRateFlgKey, 0);
        }
        else
        {
            SaveData.AppRatePracticeCount = 0;
            PlayerPrefs.SetInt(SaveData.SecondAppRatePracticeFlgKey, 0);
        }
        PlayerPrefs.Save();
        Hide();
    }

    public void Show()
    {
        // Picks up texts or a language changed since Start.
        ShowTexts();
        (rateDialog ?? gameObject).SetActive(true);
    }

    /// <summary>
    /// Must switch the same object as Show, with the same fallback.
    /// </summary>
    private void Hide() => (rateDialog ?? gameObject).SetActive(false);
}
