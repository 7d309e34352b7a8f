using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Object = Oche.Engine.Object;

namespace Oche.Game.Online;

/// <summary>
/// A strip at the top of the screen while a live battle waits for a seat: the opponent dropped out and
/// may come back (its name and the seconds the service still holds its seat), or this device's own
/// connection dropped and it is getting back in.
/// </summary>
public sealed class ReconnectNotice : Component
{
    public const string WaitingKey = "live_waiting_back", ReconnectingKey = "live_reconnecting";
    /// <summary>Where the relay's strip stands (the two never show at once: a held seat is not a quiet relay).</summary>
    private const int Order = 902;

    public GameObject? strip;
    public Text? message;
    public NetworkManagerCustom? session;
    private string _shown = "";

    public static ReconnectNotice Install(NetworkManagerCustom session)
    {
        var go = ScreenBuilder.Canvas("ReconnectNotice", Order);
        Object.DontDestroyOnLoad(go);
        var (strip, text) = LiveStrip.Build(go.transform, "Strip", LiveStrip.Held);
        var notice = go.AddComponent<ReconnectNotice>();
        notice.strip = strip;
        notice.message = text;
        notice.session = session;
        return notice;
    }

    /// <summary>The notice's text now, or empty while no seat is away.</summary>
    public static string Text(NetworkManagerCustom? session)
    {
        if (session is not { IsDestroyed: false }) return "";
        if (session.Reconnecting) return Localization.GetText(ReconnectingKey);
        if (!session.OpponentHeld) return "";
        return Waiting(session.HeldName, (int)MathF.Ceiling(session.HeldSecondsLeft));
    }

    /// <summary>"Waiting for Name to come back", with the seconds left of the hold (the watched view says it too).</summary>
    public static string Waiting(string name, int secondsLeft)
        => Localization.GetText(WaitingKey).Replace("{0}", secondsLeft.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", name, StringComparison.Ordinal);

    protected override void Update()
    {
        if (strip == null) return;
        var text = Text(session);
        bool show = text.Length > 0;
        if (show && text != _shown && message != null) message.text = text;
        _shown = text;
        if (strip.activeSelf != show) strip.SetActive(show);
    }
}
