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
        var (strip, text) = LiveStrip.Build(go.transform, "Strip", LiveStrip.Quiet);
        var notice = go.AddComponent<RelayNotice>();
        notice.strip = strip;
        notice.message = text;
        notice.session = session;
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
