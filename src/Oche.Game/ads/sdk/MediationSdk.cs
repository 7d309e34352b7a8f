using Oche.Engine;

namespace Zel.Ad.Mediation;

/// <summary>A failed load's details.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>A reward the network granted for a video watched to the end.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

/// <summary>What to ask the network for; names the devices that must be served test ads.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = new();
    public AdRequest AddTestDevice(string id) { TestDevices.Add(id); return this; }
}

public enum AdPosition { Top = 0, Bottom = 1 }

/// <summary>A banner's size in layout units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The anchored adaptive banner for the current orientation: a portrait strip as wide as asked, 50 high (90 from 728 wide).</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
        => new(Math.Max(1, width), width >= 728 ? 90 : 50);
}

/// <summary>The device's display scale: window pixels per layout unit of the 450-wide reference.</summary>
public static class MobileAds
{
    public const float ReferenceWidth = 450f;
    public static float GetDeviceScale() => Math.Max(1e-3f, Screen.width / ReferenceWidth);
}

/// <summary>What every ad object of the network reports, through event handlers, on the main loop.</summary>
public abstract class MediationAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    protected readonly string format;
    protected string token = "";
    protected AdCreativeJson? creative;
    protected bool destroyed;
    private int _loadNumber;

    protected MediationAd(string format) { this.format = format; }

    public bool IsLoaded() => creative != null && !destroyed;

    protected void RequestAd(string unitId, AdRequest request)
    {
        int mine = ++_loadNumber;
        token = "";
        creative = null;
        AdNetworkClient.Post<MediationAnswerJson>("/Ad/Mediation/Load", (a, error) =>
        {
            // A newer load, or a destroyed object, makes this answer stale.
            if (mine != _loadNumber || destroyed) return;
            if (a is { status: "filled", creative: not null } && error == null)
            {
                token = a.token;
                creative = a.creative;
                RaiseLoaded();
            }
            else RaiseFailed(a?.error is { Length: > 0 } e ? e : error ?? a?.status ?? "no ad");
        }, ("unit", unitId), ("format", format), ("language", AdNetworkClient.Language),
           ("test", request.TestDevices.Count > 0 ? "1" : "0"));
    }

    protected void Impression(Action? confirmed = null)
        => AdNetworkClient.Post<MediationAnswerJson>("/Ad/Mediation/Impression", (a, error) =>
        {
            if (error == null && a is { status: "shown" }) confirmed?.Invoke();
        }, ("token", token));

    protected void Clicked()
    {
        AdNetworkClient.Post<MediationAnswerJson>("/Ad/Mediation/Click", (_, _) => { }, ("token", token));
        RaiseLeaving();
    }

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    protected void RaiseLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    public virtual void Destroy()
    {
        destroyed = true;
        creative = null;
    }
}

/// <summary>A banner along the screen edge; drawn only where the screen leaves room for one.</summary>
public sealed class BannerView : MediationAd
{
    private readonly string _unitId;

    public BannerView(string unitId, AdSize size, AdPosition position) : base("banner")
    {
        _unitId = unitId; Size = size; Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public void LoadAd(AdRequest request) => RequestAd(_unitId, request);

    public void Show()
    {
        if (!IsLoaded()) return;
        Impression();
        AdPresenter.Current.ShowBanner(this, creative!, Size, Clicked);
    }

    public void Hide() => AdPresenter.Current.HideBanner(this);

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }
}

/// <summary>A full-screen ad shown at a break; the player closes it.</summary>
public sealed class InterstitialAd : MediationAd
{
    private readonly string _unitId;

    public InterstitialAd(string unitId) : base("interstitial") { _unitId = unitId; }

    public void LoadAd(AdRequest request) => RequestAd(_unitId, request);

    public void Show()
    {
        if (!IsLoaded()) return;
        Impression();
        var shown = creative!;
        AdPresenter.Current.OpenFullScreen(shown, false, Clicked, _ => RaiseClosed());
        RaiseOpening();
    }
}

/// <summary>
/// The network's single rewarded video. The reward is reported only after the network, asked at the end
/// of the run time, says the video ran to its end; the completion token it issues is kept for the game service.
/// </summary>
public sealed class RewardBasedVideoAd : MediationAd
{
    public event EventHandler<Reward>? OnAdRewarded;

    private RewardBasedVideoAd() : base("rewarded") { }

    public static RewardBasedVideoAd Instance => EngineHost.Current.Service(static _ => new RewardBasedVideoAd());

    public void LoadAd(AdRequest request, string unitId)
    {
        destroyed = false;
        RequestAd(unitId, request);
    }

    public void Show()
    {
        if (!IsLoaded()) return;
        var shown = creative!;
        Impression(() => AdPresenter.Current.VideoStarted(shown));
        var shownToken = token;
        // Spent by showing: the next video needs a new load.
        creative = null;
        AdPresenter.Current.OpenFullScreen(shown, true, Clicked, _ => RaiseClosed(), () =>
            AdNetworkClient.Post<MediationAnswerJson>("/Ad/Mediation/Complete", (a, error) =>
            {
                if (error != null || a is not { status: "completed" } || a.completionToken.Length == 0) return;
                AdRewardReceipt.Keep(a.completionToken);
                OnAdRewarded?.Invoke(this, new Reward(a.currency, a.amount));
            }, ("token", shownToken)));
        RaiseOpening();
    }
}
