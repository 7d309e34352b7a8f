using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Shell;
using Zel.Ad;
using Object = Oche.Engine.Object;

namespace Oche.Game.Ads;

/// <summary>
/// The run's ads, built once at start on a persistent object: the catalogue start, the network views, the
/// banner, the rewarded video, and the result interstitials the match asks for by name.
/// </summary>
public sealed class AdSetup : Component, IResultAds
{
    public const string ObjectName = "Ads";
    public const int BannerSpot = 1, VideoSpot = 2, WinSpot = 3, LoseSpot = 4, OtherSpot = 5;

    public AdBanner? banner;
    public AdVideo? video;
    public AdLauncher? bannerLauncher, videoLauncher;
    public readonly Dictionary<string, AdLauncher> interstitials = new();

    private sealed class State { public AdSetup? setup; }
    private static State S => EngineHost.Current.Service(static _ => new State());

    public static AdSetup? Current => S.setup is { IsDestroyed: false } a ? a : null;

    /// <summary>Builds the ads once per run (later calls answer the first build) and hands the widgets to the start-up manager.</summary>
    public static AdSetup Build(MainManager? main)
    {
        if (Current is { } built)
        {
            if (main != null) { main.adBanner = built.banner; main.adVideo = built.video; }
            return built;
        }
        AdSdk.Start();
        AdManager.StartUp();
        var settings = AdManager.Instance;
        var bannerView = new MediationBannerView { _appId = settings._mediationBannerId };
        var mediationInterstitial = new MediationInterstitialView { _appId = settings._mediationInterstitialId };
        var directInterstitial = new DirectInterstitialView();
        var mediationVideo = new MediationRewardedVideoView { _appId = settings._mediationRewardedId, _testDeviceId = settings._testDeviceId.ToList() };
        var directVideo = new DirectRewardedVideoView();

        var go = new GameObject(ObjectName);
        Object.DontDestroyOnLoad(go);
        var setup = go.AddComponent<AdSetup>();

        var b = Launcher(go.transform, "BannerLauncher", BannerSpot, bannerView);
        setup.banner = b.gameObject.AddComponent<AdBanner>();
        setup.banner.adLauncher = b;
        b._adEventList.Add(setup.banner);
        setup.bannerLauncher = b;

        // The catalogue's type numbers index these lists: 0 the mediation network, 1 the direct one.
        var v = Launcher(go.transform, "VideoLauncher", VideoSpot, mediationVideo, directVideo);
        setup.video = v.gameObject.AddComponent<AdVideo>();
        setup.video.adLancher = v;
        v._adEventList.Add(setup.video);
        setup.videoLauncher = v;

        foreach (var (name, spot) in new[] { ("win", WinSpot), ("lose", LoseSpot), ("other", OtherSpot) })
        {
            var l = Launcher(go.transform, "Interstitial_" + name, spot, mediationInterstitial, directInterstitial);
            l._adEventList.Add(l.gameObject.AddComponent<MatchAdListener>());
            setup.interstitials[name] = l;
        }

        AdPacing.InMatch = static () => MatchSession.InPlay;
        MatchSession.Ads = setup;
        if (main != null) { main.adBanner = setup.banner; main.adVideo = setup.video; }
        return S.setup = setup;
    }

    private static AdLauncher Launcher(Transform parent, string name, int spot, params AdViewBase[] views)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<AdLauncher>();
        l._spot = spot;
        l._adViewList.AddRange(views);
        return l;
    }

    /// <summary>The match's preload: nothing when an interstitial could not be shown anyway, so the match never waits for one.</summary>
    public void Load(string name)
    {
        if (!interstitials.TryGetValue(name, out var l)) return;
        if (AdPacing.SecondsUntilAllowed > 0f) return;
        l.LoadAd(new List<IAdEvent>());
    }

    public void Show(string name)
    {
        if (!interstitials.TryGetValue(name, out var l)) return;
        // Not now (in a match, or too soon): the loaded ad is kept for a later break, and the match stops waiting.
        if (!AdPacing.InterstitialAllowed)
        {
            MatchSession.Events.RaiseAdClosed();
            return;
        }
        l.ShowAd(new List<IAdEvent>());
        // A launcher with no chosen view tells nobody; the match's overlay must not wait for it.
        if (l.CurrenrtAdView == null) MatchSession.Events.RaiseAdClosed();
    }
}

/// <summary>Passes a result interstitial's outcome into the match through its events.</summary>
public sealed class MatchAdListener : AdEventBase
{
    public override void OnAdLoaded(List<object> args) => MatchSession.Events.RaiseAdLoaded();
    public override void OnAdFailedToLoad(List<object> args) => MatchSession.Events.RaiseAdFailed();
    public override void OnAdClosed(List<object> args) => MatchSession.Events.RaiseAdClosed();
    public override void OnAdOpening(List<object> args) { }
    public override void OnAdLeavingApplication(List<object> args) { }
    public override void OnAdRewarded(List<object> args) { }
}
