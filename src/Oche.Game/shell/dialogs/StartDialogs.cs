using Oche.Engine;
using Oche.Game.Service;
using Zel;

namespace Oche.Game.Shell;

/// <summary>
/// The boot scene's part of the dialogs and the service client: the general settings are fetched at
/// start, usage hits have their persistent sender, and the update notice waits above every screen.
/// </summary>
public static class StartDialogs
{
    public static void Build()
    {
        var settings = DialogSettings.Current;
        var go = new GameObject("GeneralAndAnalytics");
        go.SetActive(false);
        var ga = go.AddComponent<GoogleAnalytics>();
        ga._trackingIdAndroid = settings.trackingId;
        ga._collectHost = settings.collectHost;
        go.AddComponent<GeneralController>();
        Oche.Game.Match.MatchSession.RatePrompt = new RatePromptLink();
        go.SetActive(true);
        Oche.Engine.Object.DontDestroyOnLoad(go);
        var notice = DialogScreens.UpdateNotice();
        Oche.Engine.Object.DontDestroyOnLoad(notice.gameObject);
    }

    /// <summary>Reports <paramref name="title"/> as a screen whenever <paramref name="target"/> (or a new object) becomes enabled.</summary>
    public static GoogleAnalyticsScreen Screen(string title, GameObject? target = null)
    {
        var go = target ?? new GameObject("Analytics" + title);
        bool active = go.activeSelf;
        // Fields are set before the enable that reports them.
        go.SetActive(false);
        var screen = go.AddComponent<GoogleAnalyticsScreen>();
        screen.title = title;
        go.SetActive(active || target == null);
        return screen;
    }
}
