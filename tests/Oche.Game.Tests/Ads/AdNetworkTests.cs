/*
 * Runs each network view through load, show, close and reward against the networks a loopback
 * service simulates. ViewOf pairs a Kind with its catalogue spot, a view and the network and unit
 * names under which the service keeps its rule. StartGame ties the clocks together and waits for
 * the catalogue, and Placement puts the view into a launcher with a Recorder as scene listener.
 * Events thus travel from network to view to launcher to recorder, and a test must set a network
 * rule before it calls LoadAd.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Tests.Service;
using Oche.Server.Ads;
using Zel.Ad;
using Zel.Ad.Direct;

namespace Oche.Game.Tests.Ads;

/// <summary>The five network views and the two listener hosts against the service's simulated networks.</summary>
public sealed class AdNetworkTests : IAsyncLifetime
{
    private AdService _svc = null!;

    /// <summary>
    /// Uses the test catalogue, where each spot has one entry of type 0 at 100 percent, so the
    /// launcher's only view is the one chosen.
    /// </summary>
    public async Task InitializeAsync() => _svc = await AdService.StartAsync();
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    public enum Kind { MediationBanner, MediationInterstitial, MediationVideo, DirectInterstitial, DirectVideo }

    /// <summary>
    /// Builds a new view on each call. Tests that only need the network and unit names drop the
    /// view and get the one they use from Placement. Mediation units are the android ids from the
    /// settings, so the settings must be loaded first; the direct network uses fixed words.
    /// </summary>
    private static (int Spot, AdViewBase View, string Network, string Unit) ViewOf(Kind kind, AdManager settings) => kind switch
    {
        Kind.MediationBanner => (AdService.BannerSpot, new MediationBannerView { _appId = settings._mediationBannerId }, "mediation", settings._mediationBannerId.android),
        Kind.MediationInterstitial => (AdService.InterstitialSpot, new MediationInterstitialView { _appId = settings._mediationInterstitialId }, "mediation", settings._mediationInterstitialId.android),
        Kind.MediationVideo => (AdService.VideoSpot, new MediationRewardedVideoView { _appId = settings._mediationRewardedId, _testDeviceId = [new AdId(""), new AdId("device-1")] }, "mediation", settings._mediationRewardedId.android),
        Kind.DirectInterstitial => (AdService.DirectInterstitialSpot, new DirectInterstitialView(), "direct", "interstitial"),
        _ => (AdService.DirectVideoSpot, new DirectRewardedVideoView(), "direct", "rewarded"),
    };

    private TestHost StartGame()
    {
        var host = AdTestKit.Start(_svc.BaseUrl);
        // The service's clock follows the game's, so that a video's run time is the same on both sides.
        var start = DateTimeOffset.UtcNow;
        _svc.Clock.Follow(() => start + TimeSpan.FromSeconds(host.Now));
        // A launcher asked while the catalogue is still loading only reports a failure, so no
        // placement may be used before this returns.
        host.StartAds();
        return host;
    }

    /// <summary>
    /// The recorder sits in the launcher's own list and has no tag, so each event appears once and
    /// without a prefix.
    /// </summary>
    private (AdLauncher Launcher, AdViewBase View, Recorder Scene) Placement(Kind kind, string network = "", string unit = "")
    {
        var (spot, view, _, _) = ViewOf(kind, AdManager.Instance);
        var launcher = AdTestKit.Launcher(spot, view);
        var rec = AdTestKit.Listener<Recorder>("Scene");
        launcher._adEventList.Add(rec);
        return (launcher, view, rec);
    }

    /// <summary>
    /// Each row gives the network's answer, the one event the scene must hear and the status the
    /// view must end with.
    /// </summary>
    [Theory]
    [InlineData(Kind.MediationBanner, AdFill.Fill, "loaded", AdStatus.Loaded)]
    [InlineData(Kind.MediationBanner, AdFill.NoFill, "failed", AdStatus.FailedToLoad)]
    [InlineData(Kind.MediationBanner, AdFill.Fail, "failed", AdStatus.FailedToLoad)]
    [InlineData(Kind.MediationInterstitial, AdFill.Fill, "loaded", AdStatus.Loaded)]
    [InlineData(Kind.MediationInterstitial, AdFill.NoFill, "failed", AdStatus.FailedToLoad)]
    [InlineData(Kind.MediationInterstitial, AdFill.Fail, "failed", AdStatus.FailedToLoad)]
    [InlineData(Kind.MediationVideo, AdFill.Fill, "loaded", AdStatus.Loaded)]
    [InlineData(Kind.MediationVideo, AdFill.NoFill, "failed", AdStatus.FailedToLoad)]
    [InlineData(Kind.MediationVideo, AdFill.Fail, "failed", AdStatus.FailedToLoad)]
    // The direct views leave their status at Loading: the outcome travels only as events.
    [InlineData(Kind.DirectInterstitial, AdFill.Fill, "loaded", AdStatus.Loading)]
    [InlineData(Kind.DirectInterstitial, AdFill.NoFill, "failed", AdStatus.Loading)]
    [InlineData(Kind.DirectInterstitial, AdFill.Fail, "failed", AdStatus.Loading)]
    [InlineData(Kind.DirectVideo, AdFill.Fill, "loaded", AdStatus.Loading)]
    [InlineData(Kind.DirectVideo, AdFill.NoFill, "failed", AdStatus.Loading)]
    [InlineData(Kind.DirectVideo, AdFill.Fail, "failed", AdStatus.Loading)]
    public void Each_view_reports_a_fill_a_no_fill_and_a_failure(Kind kind, AdFill fill, string heard, AdStatus status)
    {
        using var host = StartGame();
        var (_, _, network, unit) = ViewOf(kind, AdManager.Instance);
        _svc.Networks.Set(network, unit, fill);
        var (launcher, view, rec) = Placement(kind);
        launcher.LoadAd([]);
        // LoadAd returns before the network has answered, so the status is Loading here for all
        // kinds; the outcome needs further frames.
        Assert.Equal(AdStatus.Loading, view.AdStatus);
        host.Settle(() => rec.log.Count > 0, kind + " outcome", 5000);
        Assert.Equal([heard], rec.log);
        Assert.Equal(status, view.AdStatus);
    }

    [Theory]
    [InlineData(Kind.MediationInterstitial)]
    [InlineData(Kind.DirectVideo)]
    public void A_slow_network_keeps_the_game_running_and_reports_when_it_answers(Kind kind)
    {
        using var host = StartGame();
        var (_, _, network, unit) = ViewOf(kind, AdManager.Instance);
        _svc.Networks.Set(network, unit, AdFill.Fill, 700);
        var (launcher, _, rec) = Placement(kind);
        // Real time is measured, since the 700 ms delay belongs to the service. The check accepts
        // 650 ms to leave some room for timer inaccuracy.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        launcher.LoadAd([]);
        // Read after LoadAd has returned, so a request that blocked the game inside that call
        // would leave too few frames to pass the check.
        long framesBefore = host.EngineHost.Clock.FrameCount;
        host.Settle(() => rec.log.Count > 0, "slow answer", 5000);
        Assert.True(watch.ElapsedMilliseconds >= 650, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.True(host.EngineHost.Clock.FrameCount - framesBefore > 100, "frames kept running while the network was slow");
        Assert.Equal(["loaded"], rec.log);
    }

    /// <summary>
    /// Both kinds get the same click and close. Mediation also reports the click as leaving and
    /// returns to None, while the direct view reports no click and stays at Show.
    /// </summary>
    [Theory]
    [InlineData(Kind.MediationInterstitial, "loaded,opening,leaving,closed", AdStatus.None)]
    [InlineData(Kind.DirectInterstitial, "loaded,opening,closed", AdStatus.Show)]
    public void An_interstitial_opens_full_screen_and_closes_with_its_control(Kind kind, string heard, AdStatus after)
    {
        using var host = StartGame();
        var (launcher, view, rec) = Placement(kind);
        launcher.LoadAd([]);
        host.Settle(() => rec.log.Count > 0, "loaded", 5000);
        launcher.ShowAd([]);
        var presenter = AdPresenter.Current;
        Assert.True(presenter.FullScreenOpen);
        Assert.False(presenter.ShowingVideo);
        // Opening is awaited before the click and the close, so that the order of the events is
        // fixed.
        host.Settle(() => rec.log.Contains("opening"), "opening", 5000);
        presenter.ClickCreative();
        presenter.Close();
        host.Settle(() => rec.log.Contains("closed"), "closed", 5000);
        // Leaves time for a late or repeated event, which would change the joined text.
        host.Seconds(0.2f);
        Assert.Equal(heard, string.Join(",", rec.log));
        Assert.Equal(after, view.AdStatus);
        Assert.False(presenter.FullScreenOpen);
    }

    [Fact]
    public void A_second_banner_load_releases_the_first_and_a_shown_banner_closes_only_through_close()
    {
        using var host = StartGame();
        var (launcher, view, rec) = Placement(Kind.MediationBanner);
        var banner = (MediationBannerView)view;
        launcher.LoadAd([]);
        var first = banner.Banner;
        launcher.LoadAd([]);
        // The second load closes the first banner, and the launcher's listeners hear that at once.
        // The view is already Loading again, because the close belongs to the old banner and the
        // new request is still open.
        Assert.Equal(["closed"], rec.log);
        Assert.NotSame(first, banner.Banner);
        Assert.Equal(AdStatus.Loading, banner.AdStatus);
        host.Settle(() => rec.log.Count == 2, "second banner loaded", 5000);
        Assert.Equal(["closed", "loaded"], rec.log);

        // A loaded banner is only visible where the scene offers a banner space, so one is made
        // before the show.
        var space = new GameObject("Space").AddComponent<AdBannerSpace>();
        launcher.ShowAd([]);
        host.Frame();
        Assert.True(AdPresenter.Current.BannerVisible);
        Assert.Equal(AdStatus.Show, banner.AdStatus);
        // The banner's own close report no longer reaches anybody once it shows.
        AdPresenter.Current.HideBanner(banner.Banner!);
        Assert.Equal(2, rec.log.Count);
        // Shown again so that the close below acts on a showing banner; it must add exactly one
        // entry to the two already there.
        launcher.ShowAd([]);
        host.Frame();
        launcher.CloseAd([]);
        host.Frame();
        // The base close tells the listeners and drops them, so the close handling after it tells nobody.
        Assert.Equal(["closed", "loaded", "closed"], rec.log);
        Assert.False(AdPresenter.Current.BannerVisible);
        Assert.Equal(AdStatus.None, banner.AdStatus);
        // The request is made in layout units, not pixels: 540 / 1.2 = 450.
        Assert.True(host.EngineHost.Log.Contains("requesting width: 450"), "a 540-pixel window is 450 layout units wide");
    }

    /// <summary>
    /// Recorder adds the values in brackets only when an event carries exactly two, so the plain
    /// text for mediation means that it passes on no amount and name.
    /// </summary>
    [Theory]
    [InlineData(Kind.MediationVideo, "rewarded")]
    [InlineData(Kind.DirectVideo, "rewarded(10,coin)")]
    public void A_video_watched_to_the_end_is_rewarded_once_and_one_closed_early_never(Kind kind, string reward)
    {
        using var host = StartGame();
        var (launcher, _, rec) = Placement(kind);
        var presenter = AdPresenter.Current;

        launcher.LoadAd([]);
        host.Settle(() => rec.log.Contains("loaded"), "video loaded", 5000);
        launcher.ShowAd([]);
        Assert.True(presenter.ShowingVideo);
        host.Settle(() => presenter.VideoSecondsLeft <= 3, "mid count-down", 5000);
        presenter.Close();
        host.Settle(() => rec.log.Contains("closed"), "closed early", 5000);
        // The reward could arrive after the close, so its absence is checked only after another
        // second.
        host.Seconds(1f);
        Assert.DoesNotContain(rec.log, e => e.StartsWith("rewarded"));
        Assert.Equal("", AdRewardReceipt.CompletionToken);

        // Old entries would satisfy the waits for "loaded" and "closed" below at once, so the log
        // starts empty for the second video.
        rec.log.Clear();
        launcher.LoadAd([]);
        host.Settle(() => rec.log.Contains("loaded"), "second video loaded", 5000);
        launcher.ShowAd([]);
        host.Settle(() => presenter.VideoSecondsLeft == 0, "video ran to its end", 5000);
        // Mediation grants the reward while the video is still open, so it is awaited before the
        // close. The direct network's reward comes with the close, and waiting for it here would
        // time out.
        if (kind == Kind.MediationVideo) host.Settle(() => rec.log.Any(e => e.StartsWith("rewarded")), "reward granted by the network", 5000);
        presenter.Close();
        host.Settle(() => rec.log.Contains("closed") && rec.log.Any(e => e.StartsWith("rewarded")), "closed and rewarded", 5000);
        host.Seconds(0.5f);
        Assert.Single(rec.log, e => e.StartsWith("rewarded"));
        Assert.Contains(reward, rec.log);
        Assert.Equal(32, AdRewardReceipt.CompletionToken.Length);
    }

    [Fact]
    public void Direct_reports_go_to_the_last_listener_and_an_approved_reward_follows_the_close_once()
    {
        using var host = StartGame();
        DirectRewardedVideoViewThread.Initialize();
        var host2 = DirectRewardedVideoViewThread.Instance!;
        var log = new List<string>();
        var a = AdTestKit.Listener<Recorder>("A"); a.log = log; a.tag = "A";
        var b = AdTestKit.Listener<Recorder>("B"); b.log = log; b.tag = "B";
        // The gap in the middle must be passed over and removed: of three slots two remain after
        // the first report.
        DirectRewardedVideoViewThread.AdEvent = [a, null, b];
        host2.OnNetworkEventReceived("LOADEDREWARDED");
        Assert.Equal(["B:loaded", "A:loaded"], log);
        Assert.Equal(2, DirectRewardedVideoViewThread.AdEvent!.Count);
        log.Clear();
        // The parts after the bars are the amount and the currency. The approval is only held at
        // this point, so nobody is told until the video is hidden.
        host2.OnNetworkEventReceived("REWARDAPPROVEDINFO|10|gems");
        Assert.Empty(log);
        host2.OnNetworkEventReceived("HIDDENREWARDED");
        // B, the last in the list, gets the reward right after its own close and before A's close;
        // A gets none.
        Assert.Equal(["B:closed", "B:rewarded(10,gems)", "A:closed"], log);
        log.Clear();
        // The held reward was used up by the first close, so a second one brings only the close
        // events.
        host2.OnNetworkEventReceived("HIDDENREWARDED");
        Assert.Equal(["B:closed", "A:closed"], log);

        // The interstitial's host understands the video's texts too.
        DirectInterstitialViewThread.Initialize();
        DirectInterstitialViewThread.AdEvent = [a];
        log.Clear();
        DirectInterstitialViewThread.Instance!.OnNetworkEventReceived("VIDEOBEGAN");
        // A text the host does not know is ignored, which leaves the opening as the only entry.
        DirectInterstitialViewThread.Instance!.OnNetworkEventReceived("SOMETHINGELSE");
        Assert.Equal(["A:opening"], log);
    }

    [Fact]
    public void A_direct_video_still_reaches_its_own_listeners_after_the_interstitial_host_was_made()
    {
        using var host = StartGame();
        var (vLauncher, _, vRec) = Placement(Kind.DirectVideo);
        vLauncher.LoadAd([]);
        var (iLauncher, _, iRec) = Placement(Kind.DirectInterstitial);
        iLauncher.LoadAd([]);
        // Both requests are open at once, each with its own listener host. A report sent to the
        // wrong host would leave one log empty or put two entries in the other.
        host.Settle(() => vRec.log.Count > 0 && iRec.log.Count > 0, "both loaded", 5000);
        Assert.Equal(["loaded"], vRec.log);
        Assert.Equal(["loaded"], iRec.log);
    }
}
