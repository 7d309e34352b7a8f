using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Oche.Server;
using Zel;
using Zel.Json;

namespace Oche.Game.Tests.App;

/// <summary>
/// Losing the game's service is never a dead end: the home screen says it plays offline and comes back by
/// itself, a result post that fails offers the way home besides the retry, and the kept result goes out later.
/// </summary>
public sealed class OfflinePathTests : AppServiceTest
{
    private const string TutorialEnd = AppFlow.TutorialEnd;
    private string _url = "";

    public OfflinePathTests() : base("offline") { }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _url = _service!.BaseAddress.ToString().TrimEnd('/');
    }

    // Stopped and started without an await once the app runs: the engine belongs to the test's own thread,
    // and a continuation on another one would find none.
    private void StopService()
    {
        _service!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _service = null;
    }

    private void RestartService() => _service = StartService(_url).GetAwaiter().GetResult();

    private TestHost StartApp() => AppFlow.StartApp(_url, ClientDir);

    /// <summary>Lets the title make its own move first, so a scene change of the test's cannot race it.</summary>
    private static void PastTitle(TestHost host)
        => host.Settle(() => host.ActiveScene != GameSetup.Title && !SceneLoader.IsActive, "the title has moved on", 3000);

    private static void GoTo(TestHost host, string scene) => AppFlow.GoTo(host, scene);

    /// <summary>Real-time waits (the notice's probes) pass on the virtual clock while the service's threads answer.</summary>
    private static void SettleSeconds(TestHost host, Func<bool> condition, string what, float seconds)
        => host.Settle(condition, what, (int)(seconds * 60));

    [Fact]
    public void Down_at_start_the_home_screen_says_offline_and_recovers_by_itself_once_the_service_is_back()
    {
        StopService();
        using var host = StartApp();
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        SaveData.Tutorial = 2;
        PastTitle(host);
        GoTo(host, GameSetup.Home);
        var notice = host.FindComponent<OfflineNotice>()!;
        host.Frames(2);
        Assert.True(notice.IsShown, "offline notice at home");
        Assert.False(MainManager.User.HasGenerateId);
        Assert.Null(SaveData.UserLeagueJson);
        Assert.Equal("Playing offline: the game's service can't be reached. Practice works; it reconnects by itself.",
            host.Find("OfflineNotice/Strip/Message").GetComponent<Text>()!.text);

        // Practice is still on offer: it needs no service.
        GoTo(host, GameSetup.PracticeSelect);
        GoTo(host, GameSetup.Home);
        notice = host.FindComponent<OfflineNotice>()!;
        host.Frames(2);
        Assert.True(notice.IsShown);

        RestartService();
        SettleSeconds(host, () => !notice.IsShown, "the notice goes by itself", 3 * notice.probeSeconds + 5);
        SettleSeconds(host, () => SaveData.UserLeagueJson != null, "the league record arrives", 10);
        Assert.True(MainManager.User.HasGenerateId, "registered once the service answered");
        Assert.True(ServiceReach.Reachable);
    }

    [Fact]
    public void A_result_post_that_fails_offers_home_and_the_kept_result_is_paid_once_the_service_is_back()
    {
        using var host = StartApp();
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        host.Settle(() => MainManager.User.HasGenerateId, "registered", 3000);
        PastTitle(host);

        // The service goes away while the match is played; its end cannot be posted.
        StopService();
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        result.Show(240, 6);
        host.Settle(() => result.tutorialErrorWindow!.openFlag, "retry window", 3000);
        Assert.False(result.loadingWindow!.openFlag);
        Assert.Single(ResultOutbox.Pending);
        var buttons = result.tutorialErrorWindow!.gameObject.GetComponentsInChildren<Button>();
        Assert.Equal(new[] { "RetryButton", "HomeButton" }, buttons.Select(b => b.gameObject.name));

        // A retry while it is still down fails again and leaves the way out in place.
        buttons[0].onClick.Invoke();
        host.Settle(() => result.tutorialErrorWindow.openFlag, "retry failed again", 3000);

        buttons[1].onClick.Invoke();
        host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home, playing offline");
        var notice = host.FindComponent<OfflineNotice>()!;
        host.Frames(2);
        Assert.True(notice.IsShown);
        Assert.Single(ResultOutbox.Pending);

        RestartService();
        SettleSeconds(host, () => ResultOutbox.Pending.Count == 0, "the kept result is answered", ResultOutbox.MaxBackOff + 10);
        SettleSeconds(host, () => !notice.IsShown, "back online", notice.probeSeconds + 5);
        // The answer nobody on screen waited for still lands: the tutorial's reward is in the record.
        Assert.True(SaveData.UserLeagueJson is { coin: > 0 }, "the reward arrived");
    }

    [Fact]
    public void A_long_wait_on_the_service_shows_the_way_home()
    {
        using var host = StartApp();
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        PastTitle(host);
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        var loading = result.loadingWindow!;
        var wayOut = loading.transform.Find("HomeButton")!.gameObject;
        loading.openFlag = true;
        host.Frames(2);
        Assert.False(wayOut.activeSelf, "a short wait shows no way out");
        host.Seconds(loading.gameObject.GetComponent<SlowWaitWayOut>()!.afterSeconds + 0.1f);
        Assert.True(wayOut.activeSelf);
        wayOut.GetComponent<Button>()!.onClick.Invoke();
        host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home");
    }
}
