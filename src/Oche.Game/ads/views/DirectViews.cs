using System.Globalization;
using Oche.Engine;
using Zel.Ad.Direct;
using Object = Oche.Engine.Object;

namespace Zel.Ad;

/// <summary>
/// A view of the direct network: the network keeps the ad itself, so a load with one ready reports it
/// loaded at once; the outcome reaches the listeners through the listener host. The status stays as the
/// view set it (Loading, then Show): the direct network never reports it.
/// </summary>
public abstract class DirectViewBase : AdViewBase
{
    protected abstract bool Ready();
    protected abstract void Preload();
    protected abstract void Present();
    /// <summary>Makes the listener host if needed and gives it exactly these listeners; answers its list.</summary>
    protected abstract List<IAdEvent?> Listen(List<IAdEvent> listeners);

    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        AdStatus = AdStatus.Loading;
        var heard = Listen(listeners);
        if (!Ready()) Preload();
        else AdEventTelling.TellAll(heard, AdEventKind.Loaded, AdEventTelling.Empty);
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        if (Ready()) Present();
    }
}

/// <summary>The direct network's interstitial.</summary>
public sealed class DirectInterstitialView : DirectViewBase
{
    protected override bool Ready() => DirectSdk.IsInterstitialPreloaded();
    protected override void Preload() => DirectSdk.PreloadInterstitial();
    protected override void Present() => DirectSdk.ShowInterstitial();

    protected override List<IAdEvent?> Listen(List<IAdEvent> listeners)
    {
        DirectInterstitialViewThread.Initialize();
        return DirectInterstitialViewThread.AdEvent = new List<IAdEvent?>(listeners);
    }
}

/// <summary>The direct network's rewarded video.</summary>
public sealed class DirectRewardedVideoView : DirectViewBase
{
    protected override bool Ready() => DirectSdk.IsRewardedVideoReady();
    protected override void Preload() => DirectSdk.LoadRewardedVideo();
    protected override void Present() => DirectSdk.ShowRewardedVideo();

    protected override List<IAdEvent?> Listen(List<IAdEvent> listeners)
    {
        DirectRewardedVideoViewThread.Initialize();
        return DirectRewardedVideoViewThread.AdEvent = new List<IAdEvent?>(listeners);
    }
}

/// <summary>The base of the direct network's listener hosts: a persistent object the network reports to by name.</summary>
public abstract class DirectViewThreadBase<T> : Component, IDirectNetworkReceiver where T : DirectViewThreadBase<T>, new()
{
    private sealed class State
    {
        public T? instance;
        public List<IAdEvent?>? adEvent;
    }

    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>The listeners of the current load.</summary>
    public static List<IAdEvent?>? AdEvent { get => S.adEvent; set => S.adEvent = value; }
    public static T? Instance => S.instance is { IsDestroyed: false } i ? i : null;
    public static string ObjectName => "_____" + typeof(T).Name;

    /// <summary>Makes the host once; the network reports to the host registered last.</summary>
    public static void Initialize()
    {
        var s = S;
        if (s.instance is { IsDestroyed: false }) return;
        var go = new GameObject(ObjectName);
        Object.DontDestroyOnLoad(go);
        DirectSdk.SetListener(ObjectName, Format);
        s.instance = go.AddComponent<T>();
        s.adEvent = new List<IAdEvent?>();
    }

    public void OnNetworkEventReceived(string report)
    {
        var list = AdEvent;
        if (list == null || list.Count == 0) return;
        AdEventTelling.Walk(list, l => Handle(l, report), report);
    }

    protected abstract void Handle(IAdEvent listener, string report);

    /// <summary>The format whose reports this host takes.</summary>
    protected static string Format => typeof(T) == typeof(DirectRewardedVideoViewThread) ? "rewarded" : "interstitial";
}

/// <summary>The interstitial's listener host; it also understands the video's texts, since the network reports to one object.</summary>
public sealed class DirectInterstitialViewThread : DirectViewThreadBase<DirectInterstitialViewThread>
{
    protected override void Handle(IAdEvent l, string r)
    {
        if (r.Contains("LOADEDINTER") || r.Contains("LOADEDREWARDED")) l.OnAdLoaded(AdEventTelling.Empty);
        else if (r.Contains("LOADINTERFAILED") || r.Contains("LOADREWARDEDFAILED")) l.OnAdFailedToLoad(AdEventTelling.Empty);
        else if (r.Contains("DISPLAYEDINTER") || r.Contains("DISPLAYEDREWARDED") || r.Contains("VIDEOBEGAN")) l.OnAdOpening(AdEventTelling.Empty);
        else if (r.Contains("HIDDENINTER")) l.OnAdClosed(AdEventTelling.Empty);
    }
}

/// <summary>The rewarded video's listener host: an approval waits for the close, then the reward follows it.</summary>
public sealed class DirectRewardedVideoViewThread : DirectViewThreadBase<DirectRewardedVideoViewThread>
{
    public string _event = "";

    protected override void Handle(IAdEvent l, string r)
    {
        if (r.Contains("LOADEDREWARDED")) l.OnAdLoaded(AdEventTelling.Empty);
        else if (r.Contains("LOADREWARDEDFAILED")) l.OnAdFailedToLoad(AdEventTelling.Empty);
        else if (r.Contains("DISPLAYEDREWARDED")) l.OnAdOpening(AdEventTelling.Empty);
        else if (r.Contains("HIDDENREWARDED"))
        {
            l.OnAdClosed(AdEventTelling.Empty);
            if (_event.Length == 0) return;
            var parts = _event.Split('|');
            _event = "";
            double amount = parts.Length > 1 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0;
            string currency = parts.Length > 2 ? parts[2] : "";
            l.OnAdRewarded(new List<object> { amount, currency });
        }
        else if (r.Contains("REWARDAPPROVEDINFO")) _event = r;
    }
}
