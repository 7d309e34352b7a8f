/*
 * Plays through the game's real screens with ads switched on and checks when the banner, the
 * reward video and the result interstitial may appear. StartApp builds the whole game on a
 * TestHost, points the ad settings at an AdService and ties that service's clock to the host's
 * simulated time. A test then loads a scene, lets time pass with Seconds or Settle, and reads
 * AdPresenter to see what is on screen. Waits are conditions rather than fixed pauses wherever an
 * answer comes over the network.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Ads;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel.Ad;

namespace Oche.Game.Tests.Ads;

/// <summary>The run's ads in the game's own screens, against the service's default catalogue.</summary>
public sealed class AdFlowTests : IAsyncLifetime
{
    private AdService _svc = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so no test
    /// sees the requests or clock of another.
    /// </summary>
    public async Task InitializeAsync() => _svc = await AdService.StartAsync(testCatalogue: false);
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    private const string Waiting = "AdWait";

    /// <summary>
    /// Configures the game first, then registers the ad settings with the test address, and runs
    /// the caller's additions last so they can override both. A different adBase redirects only the
    /// ad settings; the host itself still starts on the service's address.
    /// </summary>
    private TestHost StartApp(Action<EngineHost>? more = null, string? adBase = null)
    {
        var host = AdTestKit.Start(_svc.BaseUrl, configure: e =>
        {
            GameSetup.Configure(e);
            e.Resources.Register(AdManager.ResourceName, AdManager.LoadAsset(adBase ?? _svc.BaseUrl));
            e.Scenes.Register(Waiting, 80, _ => { });
            more?.Invoke(e);
        });
        var start = DateTimeOffset.UtcNow;
        // Simulated seconds pass much faster than real ones. Without this the service would judge
        // its times by the wall clock and disagree with the game about how long an ad ran.
        _svc.Clock.Follow(() => start + TimeSpan.FromSeconds(host.Now));
        return host;
    }

    [Fact]
    public void The_home_banner_appears_after_its_delay_in_the_free_strip_and_never_over_a_button_or_the_darts()
    {
        using var host = StartApp();
        host.EngineHost.Scenes.LoadScene(GameSetup.Home);
        host.Frame();
        var setup = AdSetup.Build(null);
        host.StartAds();
        var presenter = AdPresenter.Current;
        // Stops half a second short of the delay, so a banner that ignores the delay is caught.
        host.Seconds(AdBanner.LoadDelay - 0.5f);
        Assert.False(presenter.BannerShown);
        host.Settle(() => presenter.BannerVisible, "banner on the home screen", 5000);

        var banner = host.Find(AdPresenter.ObjectName + "/Banner").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(banner.yMax <= host.EngineHost.Screen.Height, "on screen");
        // Gathers the active controls outside the ad presenter, whose own buttons may touch the
        // banner. The darts are appended by name, as they must stay uncovered too.
        var blockers = GameObject.FindObjectsOfType<Selectable>().Where(s => s.gameObject.activeInHierarchy && !s.transform.IsChildOf(presenter.transform))
            .Select(s => (s.name, s.GetComponent<RectTransform>()!.GetScreenRect()))
            .Append(("Darts", host.Find("HomeCanvas/Darts").GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        // Guards the loop below, which would pass without checking anything if the search found no
        // controls.
        Assert.Contains(blockers, b => b.Item1 == "TutorialButton");
        // Two rectangles overlap when each begins before the other ends on both axes. The
        // comparisons are strict, so edges that only touch are allowed.
        foreach (var (name, r) in blockers)
            Assert.False(r.xMin < banner.xMax && banner.xMin < r.xMax && r.yMin < banner.yMax && banner.yMin < r.yMax, $"the banner {banner} covers {name} {r}");

        // A screen without a free strip (the match) never shows it, though it stays loaded.
        SceneChange.FadeInOut(GameSetup.PracticeSelect);
        host.Settle(() => host.ActiveScene == GameSetup.PracticeSelect && !SceneLoader.IsActive, "practice list", 5000);
        Assert.True(presenter.BannerShown);
        Assert.False(presenter.BannerVisible);
    }

    [Fact]
    public void The_start_up_manager_shows_the_video_and_pays_once_when_it_ran_to_its_end()
    {
        using var host = StartApp();
        host.EngineHost.Scenes.LoadScene(GameSetup.Boot);
        host.Frame();
        var main = MainManager.Instance!;
        Assert.NotNull(main.adVideo);
        Assert.False(main.VideoReadey());
        host.Settle(() => main.VideoReadey(), "a video loaded 3 seconds after start", 5000);

        int paid = 0;
        main.ShowVideo(() => paid++);
        var presenter = AdPresenter.Current;
        Assert.True(presenter.ShowingVideo);
        // Reaching zero on screen and the confirmation over the network are separate events. Both
        // are awaited before closing, because a close before the end pays nothing.
        host.Settle(() => presenter.VideoSecondsLeft == 0, "video ran to its end", 5000);
        host.Settle(() => AdRewardReceipt.CompletionToken.Length > 0, "the network confirmed the end", 5000);
        presenter.Close();
        host.Settle(() => paid == 1, "paid", 5000);
        // Right after the close the manager asks for the next video.
        host.Settle(() => main.VideoReadey(), "next video ready", 5000);
        // Gives a second payment time to arrive before the count is checked again.
        host.Seconds(1f);
        Assert.Equal(1, paid);
        // Take hands out the 32-character proof and clears it, so one viewing can be claimed only
        // once.
        Assert.Equal(32, AdRewardReceipt.Take().Length);
        Assert.Equal("", AdRewardReceipt.CompletionToken);

        // Closed early: nothing is paid and no proof is held.
        main.ShowVideo(() => paid++);
        // Closes with the count-down still running, in contrast to the first showing, which
        // reached 0.
        host.Settle(() => presenter.VideoSecondsLeft <= 2, "mid count-down", 5000);
        presenter.Close();
        host.Seconds(3f);
        Assert.Equal(1, paid);
        Assert.Equal("", AdRewardReceipt.CompletionToken);
    }

    [Fact]
    public void The_practice_result_interstitial_shows_once_the_player_leaves_the_result_and_not_again_within_3_minutes()
    {
        // These settings are static and read by the match, so they are in place before the game
        // scene loads. Autoplay throws the darts, which lets a whole practice run finish without
        // input.
        using var host = StartApp(e =>
        {
            GameManager.gameMode = GameManager.GameMode.Practice;
            GameManager.typeId = (int)GameType.CountUp;
            GameManager.playerTurn = 1;
            GameManager.isTutorial = false;
            PlayerPrefs.SetInt(SaveData.TutorialKey, 2);
            Autoplay.Enabled = true;
            Autoplay.Skill = 0.8f;
        });
        AdSetup.Build(null);
        host.StartAds();
        var presenter = AdPresenter.Current;

        host.EngineHost.Scenes.LoadScene(GameSetup.Game);
        host.Frame();
        var gm = host.Get<GameManager>("GameManager");
        host.Settle(() => gm.adReady, "result interstitial preloaded", 5000);
        // Asked for in the middle of the match, it does not show.
        MatchSession.ShowInterstitial("other");
        host.Frame();
        Assert.False(presenter.FullScreenOpen);
        host.RunUntil(() => gm.isFinish, "practice finished", 60 * 200);
        // Step: the result stays in view, uncovered, for as long as the player looks at it.
        host.Seconds(8f);
        Assert.False(presenter.FullScreenOpen, "the interstitial covers the result");
        // The ad is still owed while the result is on view; leaving the result is what triggers
        // it.
        Assert.True(gm.ResultAdDue);

        // Step: another go leaves the result: the interstitial first, then the new match once it is closed.
        gm.ClickRestartButton();
        host.Settle(() => presenter.FullScreenOpen, "interstitial on leaving the result", 5000);
        Assert.Equal("interstitial", presenter.FullScreenCreative!.format);
        // A second press while the ad is open must not start the match behind it, so the same
        // GameManager has to remain.
        gm.ClickRestartButton();
        Assert.Same(gm, GameManager.Instance);
        presenter.Close();
        // A different instance shows that the scene was really loaded again, and not merely that
        // the ad closed.
        host.Settle(() => GameManager.Instance is { } g && g != gm && !SceneLoader.IsActive, "second match", 5000);
        Assert.False(presenter.FullScreenOpen);
        var second = GameManager.Instance!;
        host.RunUntil(() => second.isFinish, "second practice finished", 60 * 200);
        // A precondition for the checks below: had more than the minimum interval passed, the
        // absence of a second ad would say nothing about pacing.
        Assert.True(host.Now < AdPacing.MinInterval, $"both matches took {host.Now} s");
        host.Seconds(3f);
        Assert.False(presenter.FullScreenOpen);
        Assert.False(second.adReady, "no interstitial was even loaded");
        // With no ad to wait for, the loading window must not be left open over the result.
        Assert.False(second.loadingWindow!.openFlag);
    }

    [Fact]
    public void Without_an_ad_server_the_screens_stay_usable_and_nothing_waits_for_an_ad()
    {
        // A port nobody listens on: every ad request is refused at once.
        using var host = StartApp(adBase: "http://127.0.0.1:9");
        host.EngineHost.Scenes.LoadScene(GameSetup.Boot);
        host.Frame();
        var main = MainManager.Instance!;
        // The refused request is logged as an error, yet the status ends as Loaded, so code that
        // waits for the catalogue can go on.
        host.Settle(() => AdManager.AdStatus != AdStatus.Loading, "catalogue settled", 5000);
        Assert.True(host.EngineHost.Log.Contains("AdManager Url : http://127.0.0.1:9/Ad/GetAdList", LogLevel.Error));
        Assert.Equal(AdStatus.Loaded, AdManager.AdStatus);       // the built-in list stands in
        SceneChange.FadeInOut(GameSetup.Home);
        host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home", 5000);
        // Waits out both delays together, so the banner and the video have each had their chance
        // to load before they are found missing.
        host.Seconds(AdBanner.LoadDelay + AdVideo.InitDelay);
        Assert.False(main.VideoReadey());
        Assert.False(AdPresenter.Current.BannerShown);
        // The callback is the payment. Asking for a video when none is ready must return without
        // calling it and without opening a full-screen ad.
        main.ShowVideo(() => Assert.Fail("no video, no reward"));
        Assert.False(AdPresenter.Current.FullScreenOpen);
        // A real tap shows that nothing invisible lies over the button and that the scene change
        // does not wait for an ad.
        host.Tap("PracticeButton");
        host.Settle(() => host.ActiveScene == GameSetup.PracticeSelect && !SceneLoader.IsActive, "practice list from home", 5000);
    }
}
