/*
 * Drives the mediation network's banner, interstitial and rewarded video, turning the network's
 * events into AdStatus changes and OnAd... calls. Each load attaches its handlers before sending
 * the request, so an early answer is not missed. The banner and the interstitial own one ad object
 * at a time and close a leftover one before creating the next, while the rewarded video works on
 * the network's shared instance.
 */
using Oche.Engine;
using Zel.Ad.Mediation;

namespace Zel.Ad;

/// <summary>The mediation network's banner along the screen edge.</summary>
public sealed class MediationBannerView : AdViewBase
{
    public AdId _appId = new();
    public AdPosition adPosition = AdPosition.Bottom;

    private BannerView? _banner;

    public BannerView? Banner => _banner;

    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        // CloseHandling sets the status to None and raises OnAdClosed for the replaced banner, so
        // it has to run before the status becomes Loading.
        if (_banner != null) CloseHandling();
        AdStatus = AdStatus.Loading;
        // An empty safe area falls back to the full screen width. Dividing by the device scale
        // turns pixels into the units the ad size expects: 1080 pixels at scale 2.625 give 411.
        var safe = Screen.safeArea.width;
        float pixels = safe > 0 ? safe : Screen.width;
        // Cut to an integer, with room for the float error of an exact quotient (540 / 1.2 is 450).
        int width = (int)(pixels / MobileAds.GetDeviceScale() + 1e-3f);
        Debug.Log("requesting width: " + width);
        _banner = new BannerView(_appId.Id, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width), adPosition);
        Subscribe(_banner);
        _banner.LoadAd(new AdRequest());
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        if (_banner == null) return;
        _banner.Show();
        // From here on the banner's own reports reach nobody; only CloseAd closes it.
        Unsubscribe(_banner);
    }

    public override void CloseAd(List<IAdEvent> listeners)
    {
        base.CloseAd(listeners);
        CloseHandling();
    }

    private void Subscribe(BannerView b)
    {
        // Removing a handler that is not attached does nothing, so this keeps each handler
        // attached once even if the banner was subscribed before.
        Unsubscribe(b);
        b.OnAdLoaded += Loaded;
        b.OnAdFailedToLoad += Failed;
        b.OnAdOpening += Opening;
        b.OnAdClosed += Closed;
        b.OnAdLeavingApplication += Leaving;
    }

    private void Unsubscribe(BannerView b)
    {
        b.OnAdLoaded -= Loaded;
        b.OnAdFailedToLoad -= Failed;
        b.OnAdOpening -= Opening;
        b.OnAdClosed -= Closed;
        b.OnAdLeavingApplication -= Leaving;
    }

    private void Loaded(object? sender, EventArgs e) { AdStatus = AdStatus.Loaded; OnAdLoaded(new List<object> { e }); }

    private void Failed(object? sender, AdFailedToLoadEventArgs e)
    {
        AdStatus = AdStatus.FailedToLoad;
        // With the field cleared, a later ShowAd stops before Show, and the next LoadAd raises no
        // OnAdClosed for this banner.
        _banner?.Destroy();
        _banner = null;
        OnAdFailedToLoad(new List<object> { e });
    }

    private void Opening(object? sender, EventArgs e) => OnAdOpening(new List<object> { e });
    private void Closed(object? sender, EventArgs e) => CloseHandling();
    private void Leaving(object? sender, EventArgs e) => OnAdLeavingApplication(new List<object> { e });

    /// <summary>
    /// Shared end for CloseAd, the network's own close event and a reload. Handlers come off before
    /// Destroy, so nothing the banner raises while being destroyed gets through. OnAdClosed is
    /// raised even when no banner exists.
    /// </summary>
    private void CloseHandling()
    {
        AdStatus = AdStatus.None;
        if (_banner != null) { Unsubscribe(_banner); _banner.Destroy(); }
        _banner = null;
        OnAdClosed(AdEventTelling.Empty);
    }
}

/// <summary>The mediation network's interstitial.</summary>
public sealed class MediationInterstitialView : AdViewBase
{
    public AdId _appId = new();

    private InterstitialAd? _ad;

    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        if (_ad != null) CloseHandling();
        AdStatus = AdStatus.Loading;
        _ad = new InterstitialAd(_appId.Id);
        _ad.OnAdLoaded += (_, e) => { AdStatus = AdStatus.Loaded; OnAdLoaded(new List<object> { e }); };
        _ad.OnAdFailedToLoad += (s, e) =>
        {
            AdStatus = AdStatus.FailedToLoad;
            // These lambdas are never detached, so a replaced ad can still report. The identity
            // check keeps its late failure from destroying the newer ad.
            if (ReferenceEquals(s, _ad)) { _ad.Destroy(); _ad = null; }
            OnAdFailedToLoad(new List<object> { e });
        };
        _ad.OnAdOpening += (_, e) => OnAdOpening(new List<object> { e });
        // A close reported by an ad that is no longer the current one is ignored, or it would tear
        // down its successor.
        _ad.OnAdClosed += (s, _) => { if (ReferenceEquals(s, _ad)) CloseHandling(); };
        _ad.OnAdLeavingApplication += (_, e) => OnAdLeavingApplication(new List<object> { e });
        _ad.LoadAd(new AdRequest());
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        _ad?.Show();
    }

    private void CloseHandling()
    {
        AdStatus = AdStatus.None;
        _ad?.Destroy();
        _ad = null;
        OnAdClosed(AdEventTelling.Empty);
    }
}

/// <summary>The mediation network's rewarded video (the network's one shared video object).</summary>
public sealed class MediationRewardedVideoView : AdViewBase
{
    public AdId _appId = new();
    public List<AdId> _testDeviceId = new();

    public override void LoadAd(List<IAdEvent> listeners)
    {
        base.LoadAd(listeners);
        AdStatus = AdStatus.Loading;
        var video = RewardBasedVideoAd.Instance;
        // The shared video object outlives each load, so every handler is removed before it is
        // added; otherwise a second load would make each event arrive twice.
        video.OnAdLoaded -= Loaded; video.OnAdLoaded += Loaded;
        video.OnAdFailedToLoad -= Failed; video.OnAdFailedToLoad += Failed;
        video.OnAdOpening -= Opening; video.OnAdOpening += Opening;
        video.OnAdClosed -= Closed; video.OnAdClosed += Closed;
        video.OnAdLeavingApplication -= Leaving; video.OnAdLeavingApplication += Leaving;
        video.OnAdRewarded -= Rewarded; video.OnAdRewarded += Rewarded;
        var request = new AdRequest();
        foreach (var d in _testDeviceId)
            if (d != null && !string.IsNullOrEmpty(d.android)) request.AddTestDevice(d.android);
        video.LoadAd(request, _appId.Id);
    }

    public override void ShowAd(List<IAdEvent> listeners)
    {
        base.ShowAd(listeners);
        AdStatus = AdStatus.Show;
        RewardBasedVideoAd.Instance.Show();
    }

    private void Loaded(object? s, EventArgs e) { AdStatus = AdStatus.Loaded; OnAdLoaded(new List<object> { e }); }
    private void Failed(object? s, AdFailedToLoadEventArgs e) { AdStatus = AdStatus.FailedToLoad; OnAdFailedToLoad(new List<object> { e }); }
    private void Opening(object? s, EventArgs e) => OnAdOpening(new List<object> { e });
    /// <summary>
    /// Nothing is destroyed here because the video object is shared and serves the next load too.
    /// </summary>
    private void Closed(object? s, EventArgs e) { AdStatus = AdStatus.None; OnAdClosed(new List<object> { e }); }
    private void Leaving(object? s, EventArgs e) => OnAdLeavingApplication(new List<object> { e });
    /// <summary>
    /// Listeners get the network's Reward object as the single entry, whereas the direct network's
    /// host passes amount and currency as two entries.
    /// </summary>
    private void Rewarded(object? s, Reward e) => OnAdRewarded(new List<object> { e });
}
