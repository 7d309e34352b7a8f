using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Service;
using Zel;

namespace Oche.Game.Shell;

/// <summary>
/// The update notice: when the service announces a newer version than the running one, tell the
/// player and lead to the store page, without a close button when the update is forced. At most
/// once per run.
/// </summary>
public sealed class MarketInduction : Component
{
    public GameObject? dialogObject;
    public GameObject? closeButton;
    public Text? titleText;
    public Text? titleSubText;

    private sealed class State
    {
        public bool showFlg, showStart;
        public string title = "", titleEn = "", message = "", messageEn = "", ver = "1.0.0";
        public int show, force;
    }

    private static State S => PerEngine.Get<State>();

    public static bool ShowFlg { get => S.showFlg; set => S.showFlg = value; }
    public static bool ShowStart { get => S.showStart; set => S.showStart = value; }
    public static string ServerAppTitle => S.title;
    public static string ServerAppTitleEn => S.titleEn;
    public static string ServerAppMessage => S.message;
    public static string ServerAppMessageEn => S.messageEn;
    public static int ServerAppShow => S.show;
    public static int ServerAppForce => S.force;
    public static string ServerAppVer => S.ver;

    /// <summary>The general settings' entry 1; the lower-version value is carried and not used.</summary>
    public static void DataSet(string? serverAppVer, string? serverAppMessage, string? serverAppMessageEn, string? serverAppTitle,
        string? serverAppTitleEn, int serverAppShow, int serverAppVerLower, int serverAppForce)
    {
        var s = S;
        s.ver = serverAppVer ?? ""; s.message = serverAppMessage ?? ""; s.messageEn = serverAppMessageEn ?? "";
        s.title = serverAppTitle ?? ""; s.titleEn = serverAppTitleEn ?? "";
        s.show = serverAppShow; s.force = serverAppForce;
        s.showStart = true;
    }

    protected override void Update()
    {
        var s = S;
        if (!s.showStart) return;
        s.showStart = false;
        bool jp = SaveData.JapaneseInForce;
        if (titleText != null) titleText.text = jp ? s.title : s.titleEn;
        if (titleSubText != null) titleSubText.text = jp ? s.message : s.messageEn;
        if (!s.showFlg && s.show == 1 && ApplicationExtensions.CompareVersion(s.ver, Application.version) == 1)
        {
            dialogObject?.SetActive(true);
            s.showFlg = true;
            Debug.Log("更新あり");
        }
        else Debug.Log("更新なし");
        closeButton?.SetActive(s.force == 0);
    }

    public void YesButton() => DialogSettings.OpenStorePage();

    public void NoButton() => dialogObject?.SetActive(false);
}
