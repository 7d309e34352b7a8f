using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Player;
using Zel.Json;

namespace Oche.Game.Shell;

/// <summary>
/// A strip under a screen's header while the game's service cannot be reached: it says the game plays
/// offline (practice and drills work, results are kept) and, on its own, asks the service again every few
/// seconds, registering the device first when the start could not. Once the service answers the strip goes
/// and the player's league record is fetched, so the header fills in without the player doing anything.
/// </summary>
public sealed class OfflineNotice : Component
{
    public const string TextKey = "m_offline";
    /// <summary>Real seconds between two tries while offline.</summary>
    public float probeSeconds = 5f;

    public GameObject? strip;
    private float _wait;
    private bool _probing;
    private bool _wasOffline;

    /// <summary>Shown now (tests and the screenshot check read it).</summary>
    public bool IsShown => strip != null && strip.activeSelf;

    protected override void Start()
    {
        _wasOffline = Offline;
        _wait = probeSeconds;
        Apply(_wasOffline);
    }

    /// <summary>The last call got no answer, or the start could not register the device (no account, so nothing online works).</summary>
    private static bool Offline => !ServiceReach.Reachable || !MainManager.User.HasGenerateId;

    protected override void Update()
    {
        bool offline = Offline;
        if (offline != IsShown) Apply(offline);
        if (!offline)
        {
            if (_wasOffline) { _wasOffline = false; Refresh(); }
            return;
        }
        _wasOffline = true;
        if (_probing) return;
        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = probeSeconds;
        Probe();
    }

    private void Probe()
    {
        _probing = true;
        if (!MainManager.User.HasGenerateId)
            MainManager.RegisterDevice(_ => { _probing = false; }, () => _probing = false);
        else
            HomeManager.GetUserLeague(1, 1, _ => _probing = false, () => _probing = false);
    }

    /// <summary>Back online: the league record the offline start could not get.</summary>
    private void Refresh()
    {
        if (SaveData.UserLeagueJson != null || _probing) return;
        _probing = true;
        HomeManager.GetUserLeague(1, 1, _ => _probing = false, () => _probing = false);
    }

    private void Apply(bool show)
    {
        if (strip != null && strip.activeSelf != show) strip.SetActive(show);
    }

    /// <summary>Over the screen it belongs to, under its windows.</summary>
    public const int Order = 30;

    /// <summary>Builds the notice on a canvas of its own over the scene, its strip <paramref name="top"/> units below the top edge.</summary>
    public static OfflineNotice Build(float top)
    {
        var go = ScreenBuilder.Canvas("OfflineNotice", Order);
        var notice = go.AddComponent<OfflineNotice>();
        var box = ScreenBuilder.Box(go.transform, "Strip", Palette.WindowFrame, new Vector2(0.5f, 1f), new Vector2(450, 44), new Vector2(0, -top - 22));
        box.raycastTarget = false;
        ScreenBuilder.Decor(box.transform, "Edge", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(6, 44), new Vector2(3, 0));
        ScreenBuilder.Label(box.transform, "Message", "Playing offline: the game's service can't be reached. Practice works; it reconnects by itself.",
            TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(420, 42), color: Palette.Ink, key: TextKey);
        notice.strip = box.gameObject;
        box.gameObject.SetActive(false);
        return notice;
    }
}
