using System.Collections;
using System.Globalization;
using System.Text;
using Oche.Engine;
using Oche.Game.Service;

namespace Zel;

/// <summary>
/// Usage hits in the Measurement Protocol (version 1): each hit is one GET of the collection address
/// whose query carries it. Hits are fire-and-forget; their outcome is only logged, and nothing waits
/// on them, so a slow or absent collector never holds up a frame or a scene change.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    public const string Tail = "&qt=2500&z=185";

    /// <summary>The property's tracking id sent as "tid".</summary>
    public string _trackingIdAndroid = "";
    /// <summary>The other phone platform's tracking id; this build never reads it.</summary>
    public string _trackingIdIOS = "";
    /// <summary>
    /// Where hits go: a host name (the scheme then follows the platform version, as the protocol's own
    /// host wants), or a whole base address such as the game service's own, used as it stands.
    /// </summary>
    public string _collectHost = "";

    public string TrackingId => _trackingIdAndroid;

    private sealed class State
    {
        public GoogleAnalytics? instance;
        public string[]? screenUrl;
        public string[]? eventUrl;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The registered component, else the first one in the loaded scenes.</summary>
    public static GoogleAnalytics? Instance
    {
        get
        {
            var s = S;
            if (s.instance is { IsDestroyed: false }) return s.instance;
            return s.instance = GameObject.FindObjectOfType<GoogleAnalytics>();
        }
    }

    protected override void Awake()
    {
        var s = S;
        if (s.instance is not { IsDestroyed: false }) s.instance = this;
    }

    public static void LogScreen(string title)
    {
        var ga = Instance;
        if (ga == null) return;
        var s = S;
        s.screenUrl ??= new[] { ga.FixedPart("appview", "&cd="), Tail };
        var url = s.screenUrl[0] + Escape(title) + s.screenUrl[1];
        ga.StartCoroutine(Send(url, error =>
        {
            if (string.IsNullOrEmpty(error)) Debug.Log("LogEvent : title=" + title);
            else Debug.LogError("LogEvent : title=" + title + "\nerror : " + error);
        }));
    }

    public static void LogEvent(string eventName, string description)
    {
        var ga = Instance;
        if (ga == null) return;
        var s = S;
        s.eventUrl ??= new[] { ga.FixedPart("event", "&ec="), "&ea=", Tail };
        var url = s.eventUrl[0] + Escape(eventName) + s.eventUrl[1] + Escape(description) + s.eventUrl[2];
        ga.StartCoroutine(Send(url, error =>
        {
            var text = "LogEvent : eventName=" + eventName + ", description=" + description;
            if (string.IsNullOrEmpty(error)) Debug.Log(text);
            else Debug.LogError(text + "\nerror : " + error);
        }));
    }

    private static IEnumerator Send(string url, Action<string> result)
    {
        Debug.Log(url);
        HttpRequest request;
        try
        {
            request = HttpRequest.Get(url);
            request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            result(e.Message);
            yield break;
        }
        while (!request.isDone) yield return null;
        result(request.error ?? "");
    }

    /// <summary>Everything before the hit's own name, built once per run at its first hit.</summary>
    private string FixedPart(string hitType, string nameKey)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(CollectBase()).Append("/collect?v=1&ul=").Append(Escape(Application.systemLanguage));
        sb.Append("&t=").Append(hitType).Append("&sr=").Append(Screen.width.ToString(c)).Append('x').Append(Screen.height.ToString(c));
        sb.Append("&an=").Append(Escape(Application.productName));
        sb.Append("&a=448166238&tid=").Append(TrackingId);
        sb.Append("&aid=").Append(Application.identifier);
        sb.Append("&cid=").Append(Escape(DeviceIdentifierCustom.DeviceIdentifier));
        sb.Append("&_u=.sB&av=").Append(Application.version);
        sb.Append("&_v=ma1b3").Append(nameKey);
        return sb.ToString();
    }

    private string CollectBase()
    {
        var host = _collectHost.Length > 0 ? _collectHost : Url.Base;
        if (host.Contains("://", StringComparison.Ordinal)) return host.TrimEnd('/');
        return (AndroidApiLevel.IsOlder ? "http" : "https") + "://" + host.TrimEnd('/');
    }

    /// <summary>Form-style escaping: space as "+", letters, digits and "-_.!~*'()" kept, the rest percent-encoded from UTF-8.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            char ch = (char)b;
            if (ch == ' ') sb.Append('+');
            else if (b < 0x80 && (char.IsAsciiLetterOrDigit(ch) || "-_.!~*'()".Contains(ch))) sb.Append(ch);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>Reports a screen when its object becomes enabled.</summary>
public sealed class GoogleAnalyticsScreen : Component
{
    public string title = "Title";
    public bool onEnable = true;

    protected override void OnEnable()
    {
        if (onEnable) GoogleAnalytics.LogScreen(title);
    }
}

/// <summary>Reports an event when its object becomes enabled (when asked) or its button is pressed.</summary>
public sealed class GoogleAnalyticsEvent : Component
{
    public string _eventName = "Click";
    public string _description = "";
    public bool _onEnable;

    protected override void OnEnable()
    {
        if (_onEnable) GoogleAnalytics.LogEvent(_eventName, _description);
    }

    public void OnClick() => GoogleAnalytics.LogEvent(_eventName, _description);

    /// <summary>Reports a press of <paramref name="button"/> as an event with <paramref name="description"/>.</summary>
    public static GoogleAnalyticsEvent OnPress(Oche.Engine.UI.Button button, string description, string eventName = "Click")
    {
        var e = button.gameObject.AddComponent<GoogleAnalyticsEvent>();
        e._eventName = eventName;
        e._description = description;
        button.onClick.AddListener(e.OnClick);
        return e;
    }
}
