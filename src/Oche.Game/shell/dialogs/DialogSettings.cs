using Oche.Engine;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// The addresses the dialogs and analytics use, from "settings/Dialogs.json": the store page the
/// desktop opens (the phone's "market://" address has no handler here), the support mail, the mail
/// example and domain of the contact window, and where analytics hits go ("" = the game service).
/// </summary>
[Serializable]
public sealed class DialogSettings
{
    public const string AssetPath = "settings/Dialogs.json";

    public string storePage = "";
    public string supportAddress = "";
    public string exampleMail = "example";
    public string mailDomain = "gmail.com";
    public string trackingId = "";
    public string collectHost = "";

    private sealed class State { public DialogSettings? loaded; }

    /// <summary>The settings of this run; a missing or broken file gives empty addresses (logged).</summary>
    public static DialogSettings Current
    {
        get
        {
            var s = PerEngine.Get<State>();
            if (s.loaded != null) return s.loaded;
            try { s.loaded = JsonUtility.FromJson<DialogSettings>(GameAssets.ReadText(AssetPath)) ?? new DialogSettings(); }
            catch (Exception e) when (e is IOException or JsonReadException or UnauthorizedAccessException)
            {
                Debug.LogError("Dialog settings not read: " + e.Message);
                s.loaded = new DialogSettings();
            }
            return s.loaded;
        }
        set => PerEngine.Get<State>().loaded = value;
    }

    /// <summary>Opens the app's store page: on the desktop the project's own page, through the platform's opener.</summary>
    public static void OpenStorePage()
    {
        var page = Current.storePage;
        Application.OpenURL(page.Length > 0 ? page : Player.SaveData.MarketURL);
    }
}
