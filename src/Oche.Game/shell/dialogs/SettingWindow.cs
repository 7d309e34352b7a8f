using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;

namespace Oche.Game.Shell;

/// <summary>
/// The settings: music and effect switches, the notice switch and the language, with the player's
/// name and public id. Every switch applies at once and is flushed to the stored preferences, so it
/// survives a restart even when the app is killed.
/// </summary>
public sealed class SettingWindow : Component
{
    public const string NoPublicId = "--------";

    public Window? window;
    public Toggle? bgmToggle;
    public Toggle? seToggle;
    public Toggle? noticeToggle;
    /// <summary>The language picture; it takes <see cref="jpSprite"/> or <see cref="usSprite"/>, and the caption beside it names the language.</summary>
    public Image? languageImage;
    public Sprite? jpSprite;
    public Sprite? usSprite;
    public Text? languageText;
    public Text? nameText;
    public Text? serialCodeText;

    public void Open()
    {
        bgmToggle?.SetIsOnWithoutNotify(!SoundManager.Mute.Bgm);
        seToggle?.SetIsOnWithoutNotify(!SoundManager.Mute.Se);
        noticeToggle?.SetIsOnWithoutNotify(SaveData.Notice);
        ShowLanguage();
        var id = SaveData.PublicId;
        if (serialCodeText != null) serialCodeText.text = id.Length > 0 ? id : NoPublicId;
        SetName();
        if (window != null) window.openFlag = true;
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    public void ToggleBGM(bool on) => SoundManager.Mute.Bgm = !on;

    public void ToggleSE(bool on) => SoundManager.Mute.Se = !on;

    public void ToggleNotice(bool on)
    {
        SaveData.Notice = on;
        PlayerPrefs.Save();
    }

    /// <summary>Japanese texts are in force (a language asked for on the command line counts until the player switches).</summary>
    private static bool JapaneseInForce => SaveData.LanguageInForce == "Japanese";

    public void ChangeLanguage()
    {
        SaveData.Japanese = !JapaneseInForce;
        // The player's choice wins over the command line's for the rest of the run.
        SaveData.RequestedLanguage = null;
        PlayerPrefs.Save();
        ShowLanguage();
        SaveData.SetLanguage();
    }

    public void SetName()
    {
        if (nameText != null) nameText.text = SaveData.UserName;
    }

    private void ShowLanguage()
    {
        bool jp = JapaneseInForce;
        if (languageImage != null) languageImage.sprite = jp ? jpSprite : usSprite;
        // The caption names the language in itself, so a player who cannot read the other one finds the way back.
        if (languageText != null) languageText.text = jp ? "日本語" : "English";
    }
}
