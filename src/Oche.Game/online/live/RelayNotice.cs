using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Object = Oche.Engine.Object;

namespace Oche.Game.Online;

/// <summary>
/// A strip at the top of the screen while a live room's relay is quiet (nothing heard from the
/// opponent): it says the game is waiting, and how long it will before the battle ends.
/// </summary>
public sealed class RelayNotice : Component
{
    public const string Key = "live_relay_quiet";
    /// <summary>Above the screens and their windows, below the fade (as the save strip).</summary>
    private const int Order = 901;

    public GameObject? strip;
    public Text? message;
    public NetworkManagerCustom? session;
    private int _shownSeconds = -1;

    public static RelayNotice Install(NetworkManagerCustom session)
    {
        var go = ScreenBuilder.Canvas("RelayNotice", Order);
        Object.DontDestroyOnLoad(go);
        // Over the top of the board, which waits anyway, so the scores stay in sight.
        var box = ScreenBuilder.Box(go.transform, "Strip", new Color(0.12f, 0.2f, 0.45f, 0.94f), new Vector2(0.5f, 1f), new Vector2(470, 52), new Vector2(0, -290));
        box.raycastTarget = false;
        var text = ScreenBuilder.Label(box.transform, "Message", "", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(456, 50));
        var notice = go.AddComponent<RelayNotice>();
        notice.strip = box.gameObject;
        notice.message = text;
        notice.session = session;
        box.gameObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (strip == null) return;
        bool show = session is { IsDestroyed: false, RelayQuiet: true, isNetworkActive: true };
        if (show)
        {
            var left = (int)MathF.Ceiling(Math.Max(0f, NetworkManagerCustom.RelayOutageLimit - session!.QuietFor));
            if (left != _shownSeconds && message != null)
            {
                _shownSeconds = left;
                message.text = Localization.GetText(Key).Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }
        }
        else _shownSeconds = -1;
        if (strip.activeSelf != show) strip.SetActive(show);
    }
}
