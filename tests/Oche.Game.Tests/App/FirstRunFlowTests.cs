/*
 * Plays the app from its start against a real game service that the base class starts on loopback
 * for each test. host.Settle steps the app until a condition holds, since the service answers in
 * its own time. The first test starts the app twice on one client folder, so the second run finds
 * the id the first one stored. The second test stops the service and restarts it at the same
 * address; the third presets a saved record, so no result is posted.
 */
using System.Net;
using System.Net.Sockets;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Oche.Server;
using Zel;

namespace Oche.Game.Tests.App;

/// <summary>The app's start against a real game service on loopback: register, title, tutorial result, home, login.</summary>
public sealed class FirstRunFlowTests : AppServiceTest
{
    private const string TutorialEnd = AppFlow.TutorialEnd;

    public FirstRunFlowTests() : base("firstrun") { }

    /// <summary>
    /// Trimmed because request paths start with a slash. Needs a running service: _service is null
    /// once a test has stopped it.
    /// </summary>
    private string BaseUrl => _service!.BaseAddress.ToString().TrimEnd('/');

    private TestHost StartApp(string baseUrl) => AppFlow.StartApp(baseUrl, ClientDir);

    private static void GoTo(TestHost host, string scene) => AppFlow.GoTo(host, scene);

    [Fact]
    public async Task First_run_registers_ends_the_tutorial_at_home_and_the_second_run_logs_in()
    {
        string id;
        using (var host = StartApp(BaseUrl))
        {
            host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
            var manager = host.FindComponent<MainManager>(true);
            Assert.NotNull(manager);
            Assert.Same(manager, MainManager.Instance);
            // First run: the title sends the player into the tutorial match after its wait.
            var title = host.FindComponent<TitleManager>()!;
            // Stops 0.1 s before the wait ends, when nothing may be decided yet; the next step
            // ends 0.1 s after it.
            host.Seconds(TitleManager.WaitSeconds - 0.1f);
            Assert.Null(title.Decision);
            host.Seconds(0.2f);
            Assert.Equal(GameSetup.Game, title.Decision);
            Assert.True(Match.GameManager.isTutorial);

            // The 3000 is a limit in frames; at 60 a second, that is 50 s of game time for the
            // service to answer.
            host.Settle(() => MainManager.User.HasGenerateId, "registered", 3000);
            id = PlayerPrefs.GetString(User.GenerateIdKey, "");
            Assert.True(id.Length >= 22, "the service issues a long random id");
            // The id is what later runs log in with, so it must not turn up in the log.
            Assert.DoesNotContain(host.EngineHost.Log.Recent, l => l.Message.Contains(id));
            host.Settle(() => host.EngineHost.Log.Contains("JsonController : Success\nUrl : " + BaseUrl + "/Save/Save"), "first cloud save", 3000);

            // The match ends: its result goes to the service and the window shows the reward.
            GoTo(host, TutorialEnd);
            var result = host.FindComponent<TutorialResult>()!;
            result.Show(321, 24);
            // Set by Show itself: no frame has run since the call, and the answer is only waited
            // for below.
            Assert.Equal(1, SaveData.Tutorial);
            host.Settle(() => result.resultWindow!.IsShown, "result window", 3000);
            Assert.False(result.tutorialErrorWindow!.openFlag);
            Assert.False(result.loadingWindow!.openFlag);
            Assert.NotNull(result.Answer!.userLeague);
            Assert.Same(result.Answer, SaveData.UserLeagueJson);
            var window = result.resultWindow!;
            Assert.Equal("COUNT UP", window.gameText!.text);
            Assert.Equal("Enemy", window.opponentMatchingItem!.nameText!.text);
            // The coin text climbs to its value, so it is compared only after the counting.
            host.Settle(() => !window.IsCounting, "count-up", 3000);
            Assert.Equal("x" + result.Answer.coin, window.coinNumText!.text);

            window.ClickExit();
            host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home");
            Assert.NotNull(host.FindComponent<HeaderManager>());
            host.Frames(5);
        }

        using (var host = StartApp(BaseUrl))
        {
            host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
            host.Settle(() => host.EngineHost.Log.Contains("JsonController : Success\nUrl : " + BaseUrl + "/User/LoginCustom"), "login", 3000);
            // A stored id has to lead to a login; the check after this one makes sure the id is
            // still the same.
            Assert.False(host.EngineHost.Log.Contains("/User/RegisterCustom"));
            Assert.Equal(id, PlayerPrefs.GetString(User.GenerateIdKey, ""));
            host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home after the title", 3000);
        }
        // The method has no other await; this one is complete at once, so it does not move the
        // test to another thread.
        await Task.CompletedTask;
    }

    [Fact]
    public async Task With_the_service_down_the_retry_window_shows_and_a_retry_after_it_is_back_succeeds()
    {
        // Read before the service goes, as BaseUrl needs it and the restart must use the same
        // address.
        var urls = BaseUrl;
        await _service!.DisposeAsync();
        // Null keeps DisposeAsync from disposing the stopped service a second time.
        _service = null;

        using var host = StartApp(urls);
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        result.Show(200, 12);
        host.Settle(() => result.tutorialErrorWindow!.openFlag, "retry window", 3000);
        Assert.False(result.loadingWindow!.openFlag);
        Assert.False(result.resultWindow!.IsShown);
        Assert.False(MainManager.User.HasGenerateId);

        _service = await StartService(urls);
        // The await may resume on another test's thread, whose current engine is another one.
        host.EngineHost.MakeCurrent();
        // The retry swaps the windows at once, before any frame runs.
        result.Connection();
        Assert.False(result.tutorialErrorWindow!.openFlag);
        Assert.True(result.loadingWindow.openFlag);
        host.Settle(() => result.resultWindow.IsShown, "result after the retry", 3000);
        Assert.True(MainManager.User.HasGenerateId);
        Assert.False(result.tutorialErrorWindow.openFlag);
    }

    [Fact]
    public void A_tutorial_played_again_shows_the_saved_record_and_posts_nothing()
    {
        using var host = StartApp(BaseUrl);
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        // With 2 here, Show takes the saved record: the window is up without waiting, and the
        // value stays 2 where a first run sets 1.
        SaveData.Tutorial = 2;
        SaveData.SetUserLeague(new Online.UserLeagueJson { coin = 45, rank = 2, userLeague = new Online.TblUserLeagueDto { trophy = 77 } });
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        result.Show(100, 12);
        Assert.True(result.resultWindow!.IsShown);
        Assert.Equal(("77", "2"), (result.resultWindow.playerMatchingItem!.trophyText!.text, result.resultWindow.playerMatchingItem.rankText!.text));
        host.Settle(() => !result.resultWindow.IsCounting, "count-up", 3000);
        Assert.Equal("x45", result.resultWindow.coinNumText!.text);
        Assert.False(host.EngineHost.Log.Contains("FinishTutorialGame"));
        Assert.Equal(2, SaveData.Tutorial);
    }
}
