using System.Globalization;
using Oche.Engine;
using Zel.Ad.Direct;
using Object = Oche.Engine.Object;

namespace Zel.Ad;

/// <summary>The direct network's interstitial; its outcome reaches the listeners through the listener host.</summary>
public sealed class DirectInterstitialView : AdViewBase
{
    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        AdStatus = AdStatus.Loading;
        DirectInterstitialViewThread.Initialize();
        DirectInterstitialViewThread.AdEvent = new List<IAdEvent?>(listeners);
        if (!DirectSdk.IsInterstitialPreloaded()) DirectSdk.PreloadInterstitial();
        else AdEventTelling.TellAll(DirectInterstitialViewThread.AdEvent, AdEventKind.Loaded, AdEventTelling.Empty);
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        if (DirectSdk.IsInterstitialPreloaded()) DirectSdk.ShowInterstitial();
    }
}

/// <summary>The direct network's rewarded video.</summary>
public sealed class DirectRewardedVideoView : AdViewBase
{
    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        AdStatus = AdStatus.Loading;
        DirectRewardedVideoViewThread.Initialize();
        DirectRewardedVideoViewThread.AdEvent = new List<IAdEvent?>(listeners);
        if (!DirectSdk.IsRewardedVideoReady()) DirectSdk.LoadRewardedVideo();
        else AdEventTelling.TellAll(DirectRewardedVideoViewThread.AdEvent, AdEventKind.Loaded, AdEventTelling.Empty);
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        if (DirectSdk.IsRewardedVideoReady()) DirectSdk.ShowRewardedVideo();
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
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var l = list[i];
            if (l == null || l is Oche.Engine.Object { IsDestroyed: true }) { list.RemoveAt(i); continue; }
            try { Handle(l, report); }
            catch (Exception e) { Debug.LogError(GetType().Name + " : a listener failed on " + report + ": " + e.Message); }
        }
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
