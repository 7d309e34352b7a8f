/*
 * Drives the ad widgets by hand: a ScriptedView records what is asked of it as strings such as
 * "load:1", and the test raises the loaded, rewarded, closed and failed events itself. Started
 * builds host, launcher and view, and Widget attaches the widget under test to that launcher. Time
 * moves through host.Seconds and host.Frame, so a delay is checked just before and just after it
 * runs out. The spinner and pacing tests need no launcher.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Ads;
using Oche.Game.Tests.Service;
using Zel.Ad;

namespace Oche.Game.Tests.Ads;

/// <summary>The banner, video and loading widgets over a scripted view, and the pacing of full-screen ads.</summary>
public sealed class AdWidgetTests
{
    private static (TestHost Host, AdLauncher Launcher, ScriptedView View) Started()
    {
        var host = AdTestKit.Start(AdTestKit.FakeBase, FakeTransport.Always(AdTestKit.Catalogue((1, 0, 100, ""))));
        host.StartAds();
        var view = new ScriptedView();
        return (host, AdTestKit.Launcher(1, view), view);
    }

    /// <summary>
    /// Adds the widget to the launcher's object and enters it in _adEventList by hand, so that
    /// events raised on the view reach it, as the later checks of adReady show.
    /// </summary>
    private static T Widget<T>(AdLauncher launcher) where T : AdEventBase, new()
    {
        var w = launcher.gameObject.AddComponent<T>();
        launcher._adEventList.Add(w);
        return w;
    }

    [Fact]
    public void Video_refuses_loads_for_3_seconds_and_drops_a_show_with_nothing_ready()
    {
        var (host, launcher, view) = Started();
        // The host comes out of a tuple; this variable is what disposes it at the end, also after
        // a failed assertion.
        using var _ = host;
        var video = Widget<AdVideo>(launcher);
        video.adLancher = launcher;
        // Stops 0.2 s short of the delay; the 0.4 s further down ends 0.2 s past it, so neither
        // check hangs on one exact frame.
        host.Seconds(AdVideo.InitDelay - 0.2f);
        video.LoadAd();
        Assert.False(video.load);
        Assert.Empty(view.calls);
        host.Seconds(0.4f);
        video.LoadAd();
        Assert.True(video.load);
        Assert.Equal(["load:1"], view.calls);

        int paid = 0;
        video.ShowAd(() => paid++);
        Assert.Null(video.adRewardAction);
        view.ReportLoaded();
        Assert.True(video.adReady);
        view.OnAdRewarded([]);
        host.Frames(2);
        Assert.Equal(0, paid);                            // the dropped action is not kept for a later reward
        // Both actions raise the same counter, so a 1 on the next frame also proves that the first
        // action did not run.
        video.ShowAd(() => paid++);
        host.Frame();
        Assert.Equal(1, paid);                            // the reward reported earlier was still pending
    }

    [Fact]
    public void Video_reward_before_the_close_pays_on_the_next_frame_and_the_close_resets_for_the_next_load()
    {
        var (host, launcher, view) = Started();
        using var _ = host;
        var video = Widget<AdVideo>(launcher);
        video.adLancher = launcher;
        host.Seconds(AdVideo.InitDelay + 0.1f);
        video.LoadAd();
        view.ReportLoaded();
        int paid = 0;
        video.ShowAd(() => paid++);
        Assert.Contains("show:0", view.calls);
        // The event only notes the reward; the action runs in the next frame, hence 0 here and 1
        // after host.Frame().
        view.OnAdRewarded([]);
        Assert.Equal(0, paid);
        host.Frame();
        Assert.Equal(1, paid);
        view.OnAdClosed([]);
        Assert.False(video.adReady);
        Assert.False(video.load);
        host.Frames(3);
        Assert.Equal(1, paid);

        // A failure waits a while before the next try, so a network without ads is not asked every frame.
        video.LoadAd();
        view.OnAdFailedToLoad([]);
        view.calls.Clear();
        video.LoadAd();
        Assert.Empty(view.calls);
        host.Seconds(AdVideo.RetryDelay);
        video.LoadAd();
        Assert.Equal(["load:1"], view.calls);
    }

    [Fact]
    public void Banner_loads_3_seconds_after_start_and_after_each_show_call_and_shows_what_loaded()
    {
        var (host, launcher, view) = Started();
        using var _ = host;
        var banner = Widget<AdBanner>(launcher);
        banner.adLauncher = launcher;
        host.Seconds(AdBanner.LoadDelay - 0.2f);
        Assert.Empty(view.calls);
        host.Seconds(0.4f);
        Assert.Equal(["load:1"], view.calls);
        view.ReportLoaded();
        Assert.Equal(["load:1", "show:0"], view.calls);

        view.calls.Clear();
        banner.ShowAd();
        // The show calls lie 1 s apart and each starts its own wait: with a 3 s delay the loads
        // fall 3 s and 4 s after the first call, and the run ends at 4.2 s. Had the second call
        // replaced the first wait, there would be one load.
        host.Seconds(1f);
        banner.ShowAd();
        host.Seconds(AdBanner.LoadDelay + 0.2f);
        Assert.Equal(["load:1", "load:1"], view.calls);
        banner.CloseAd();
        Assert.Equal("close:0", view.calls[^1]);
    }

    [Fact]
    public void Loading_overlay_shows_the_ad_after_its_wait_and_is_gone_5_seconds_later_at_the_latest()
    {
        var (host, launcher, view) = Started();
        using var _ = host;
        var overlay = new GameObject("Overlay");
        overlay.SetActive(false);
        var loading = Widget<AdLoading>(launcher);
        loading.adLancherResultIntersitital = launcher;
        loading.adloadingObject = overlay;

        loading.ShowResultInterstitial();
        Assert.False(overlay.activeSelf);                 // nothing loaded yet
        loading.LoadResultInterstitial();
        view.ReportLoaded();
        Assert.True(loading.adReady);
        loading.ShowResultInterstitial();
        Assert.True(overlay.activeSelf);
        // The wait ends between 1.4 s and 1.6 s after the show call. With the ad shown at about
        // 1.5 s, the overlay is still up at 6.4 s and gone at 6.7 s, which brackets the 5 s limit.
        host.Seconds(1.4f);
        Assert.DoesNotContain("show:0", view.calls);
        host.Seconds(0.2f);
        Assert.Contains("show:0", view.calls);
        host.Seconds(4.8f);
        Assert.True(overlay.activeSelf);
        host.Seconds(0.3f);
        Assert.False(overlay.activeSelf);

        // A close takes the overlay away on the next frame.
        loading.ShowResultInterstitial();
        // Long enough for the ad to show, too short for the 5 s limit, so only the close can
        // explain the overlay going. No new load is needed, as adReady stays set.
        host.Seconds(2f);
        view.OnAdClosed([]);
        Assert.True(overlay.activeSelf);
        host.Frame();
        Assert.False(overlay.activeSelf);
        Assert.True(loading.adReady, "stays ready");
    }

    [Fact]
    public void Loading_effect_turns_in_30_degree_steps_20_times_a_second_also_while_time_is_paused()
    {
        using var host = AdTestKit.Start(AdTestKit.FakeBase, FakeTransport.Always("{}"));
        var image = new GameObject("Spinner");
        var effect = new GameObject("Effect").AddComponent<AdLoadingEffect>();
        effect.loadingImage = image;
        Time.timeScale = 0f;
        host.Seconds(1f);
        // Twenty steps of 30 degrees make 600, which reads as 240 within one turn, or 8 steps; the
        // check allows one step either way.
        var turns = MathF.Round(image.transform.eulerAngles.Z / 30f);
        // 60 frames of 1/60 s: a step whenever the 0.05 s timer ran out, the first at once.
        Assert.InRange(turns % 12, 7, 9);
        Assert.Equal(0f, image.transform.eulerAngles.Z % 30f, 2);
    }

    [Fact]
    public void A_full_screen_ad_never_shows_during_a_match_nor_twice_within_3_minutes()
    {
        using var host = AdTestKit.Start(AdTestKit.FakeBase, FakeTransport.Always("{}"));
        var creative = new AdCreativeJson { id = "x", format = "interstitial", headline = "h" };
        var presenter = AdPresenter.Current;
        bool inMatch = true;
        AdPacing.InMatch = () => inMatch;
        var closes = new List<bool>();
        presenter.OpenFullScreen(creative, false, () => { }, closes.Add);
        Assert.False(presenter.FullScreenOpen);
        Assert.Equal([false], closes);                    // refused, and said so at once

        inMatch = false;
        presenter.OpenFullScreen(creative, false, () => { }, closes.Add);
        Assert.True(presenter.FullScreenOpen);
        presenter.Close();
        // No time passes between opening and closing, so the interval runs from this moment: 180 s
        // less 5 is too early.
        host.Seconds(AdPacing.MinInterval - 5f);
        presenter.OpenFullScreen(creative, false, () => { }, closes.Add);
        Assert.False(presenter.FullScreenOpen);
        // A rewarded video is the player's own choice and is not paced.
        presenter.OpenFullScreen(new AdCreativeJson { format = "rewarded", seconds = 1 }, true, () => { }, closes.Add);
        Assert.True(presenter.ShowingVideo);
        presenter.Close();
        // Brings the total to 181 s, just past the 3 minutes. Neither the refused attempt nor the
        // video may have restarted the interval, or this ad would be refused too.
        host.Seconds(6f);
        presenter.OpenFullScreen(creative, false, () => { }, closes.Add);
        Assert.True(presenter.FullScreenOpen);
    }
}
