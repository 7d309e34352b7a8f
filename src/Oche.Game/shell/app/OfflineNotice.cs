using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Zel.Json;

namespace Oche.Game.Shell;

/// <summary>
/// A strip under a screen's header while the game's service cannot be reached: it says the game plays
/// offline (practice and drills work, results are kept). While the device has no account (the start could
/// not register it) it registers it again every few seconds; otherwise the screen's own retry (the home
/// screen asks for the league record every 10 s) is what reaches the service again, and the strip goes with
/// the first answer.
/// </summary>
public sealed class OfflineNotice : Component
{
    public const string TextKey = "m_offline";
    /// <summary>Real seconds between two tries while offline.</summary>
    public float probeSeconds = 5f;

    public GameObject? strip;
    private float _wait;
    private bool _probing;

    /// <summary>Shown now (tests and the screenshot check read it).</summary>
    public bool IsShown => strip != null && strip.activeSelf;

    protected override void Start()
    {
        _wait = probeSeconds;
        Apply(Offline);
    }

    /// <summary>The last call got no answer, or the start could not register the device (no account, so nothing online works).</summary>
    private static bool Offline => !ServiceReach.Reachable || !MainManager.User.HasGenerateId;

    protected override void Update()
    {
        bool offline = Offline;
        if (offline != IsShown) Apply(offline);
        if (!offline || _probing) return;
        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = probeSeconds;
        Probe();
    }

    private void Probe()
    {
        // With an account the home screen's own retry asks the service; a second loop would only double the calls.
        if (MainManager.User.HasGenerateId) return;
        _probing = true;
        MainManager.RegisterDevice(_ => { _probing = false; }, () => _probing = false);
    }

    private void Apply(bool show)
    {
        if (strip != null && strip.activeSelf != show) strip.SetActive(show);
    }

    /// <summary>Over the screen it belongs to, under its windows.</summary>
    public const int Order = 30;

    private const float StripWidth = 378f;

    /// <summary>Builds the notice on a canvas of its own over the scene, its strip <paramref name="top"/> units below the top edge.</summary>
    public static OfflineNotice Build(float top)
    {
        var go = ScreenBuilder.Canvas("OfflineNotice", Order);
        var notice = go.AddComponent<OfflineNotice>();
        // From the left edge up to the settings button, which sits at the right of the same row.
        var box = ScreenBuilder.Box(go.transform, "Strip", Palette.WindowFrame.WithAlpha(1f), new Vector2(0f, 1f), new Vector2(StripWidth, 52), new Vector2(StripWidth / 2, -top - 26));
        box.raycastTarget = false;
        ScreenBuilder.Decor(box.transform, "Edge", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(6, 44), new Vector2(3, 0));
        ScreenBuilder.Label(box.transform, "Message", "Playing offline: the game's service can't be reached. Practice works; it reconnects by itself.",
            TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(StripWidth - 24, 50), color: Palette.Ink, key: TextKey);
        notice.strip = box.gameObject;
        box.gameObject.SetActive(false);
        return notice;
    }
}
