/*
 * Drives the app on a headless host against a game service on loopback: online through a first and
 * a second run, and offline with the service stopped and later started on the same address. Each
 * test starts a host with StartApp, jumps to a scene with GoTo, then lets Settle run frames until
 * the awaited state appears. The base class starts the service before a test and disposes of
 * whatever `_service` holds afterwards, so a test that stops it also clears the field and a
 * restart fills it again. Hosts of one test share the client folder, which is how a second run
 * finds the first one's id.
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
    /// Read from the running service because it starts on port 0 and only then has a real port. The
    /// slash is trimmed as the paths appended to it bring their own. It needs a non-null
    /// `_service`, so the tests that stop the service copy the address first.
    /// </summary>
    private string BaseUrl => _service!.BaseAddress.ToString().TrimEnd('/');

    private TestHost StartApp(string baseUrl) => AppFlow.StartApp(baseUrl, ClientDir);

    private static void GoTo(TestHost host, string scene) => AppFlow.GoTo(host, scene);

    [Fact]
    public async Task First_run_registers_ends_the_tutorial_at_home_and_the_second_run_logs_in()
    {
        string id;
        // The first host has to be disposed of before the second one opens the same client folder;
        // the block ends its life there, while `id` outlives it for the comparison.
        using (var host = StartApp(BaseUrl))
        {
            host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
            var manager = host.FindComponent<MainManager>(true);
            Assert.NotNull(manager);
            Assert.Same(manager, MainManager.Instance);
            // First run: the title sends the player into the tutorial match after its wait.
            var title = host.FindComponent<TitleManager>()!;
            // The two steps bracket the wait: 0.1 s before WaitSeconds nothing is decided, and 0.1
            // s after it the decision is made.
            host.Seconds(TitleManager.WaitSeconds - 0.1f);
            Assert.Null(title.Decision);
            host.Seconds(0.2f);
            Assert.Equal(GameSetup.Game, title.Decision);
            Assert.True(Match.GameManager.isTutorial);

            // The last argument caps the frames: 3000 at 60 a second are 50 seconds of game time,
            // in which the service's answer has to arrive.
            host.Settle(() => MainManager.User.HasGenerateId, "registered", 3000);
            id = PlayerPrefs.GetString(User.GenerateIdKey, "");
            Assert.True(id.Length >= 22, "the service issues a long random id");
            // The id alone identifies the player in later requests such as SetName, so it must not
            // turn up in the log.
            Assert.DoesNotContain(host.EngineHost.Log.Recent, l => l.Message.Contains(id));
            // The line is matched with its full address, so that the success of another request,
            // such as the registration, cannot end the wait.
            host.Settle(() => host.EngineHost.Log.Contains("JsonController : Success\nUrl : " + BaseUrl + "/Save/Save"), "first cloud save", 3000);

            // The match ends: its result goes to the service and the window shows the reward.
            GoTo(host, TutorialEnd);
            var result = host.FindComponent<TutorialResult>()!;
            result.Show(321, 24);
            // Checked with no frame in between: the tutorial has moved to 1 by the time Show
            // returns, whatever becomes of the post.
            Assert.Equal(1, SaveData.Tutorial);
            host.Settle(() => result.resultWindow!.IsShown, "result window", 3000);
            Assert.False(result.tutorialErrorWindow!.openFlag);
            Assert.False(result.loadingWindow!.openFlag);
            Assert.NotNull(result.Answer!.userLeague);
            // The screen and the saved record hold the same object, so the reward shown and the
            // one stored cannot differ.
            Assert.Same(result.Answer, SaveData.UserLeagueJson);
            var window = result.resultWindow!;
            Assert.Equal("COUNT UP", window.gameText!.text);
            Assert.Equal("Enemy", window.opponentMatchingItem!.nameText!.text);
            // The coin label is still running while the window counts, so its final text is
            // compared only after that.
            host.Settle(() => !window.IsCounting, "count-up", 3000);
            Assert.Equal("x" + result.Answer.coin, window.coinNumText!.text);

            window.ClickExit();
            host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home");
            Assert.NotNull(host.FindComponent<HeaderManager>());
            host.Frames(5);
        }

        // The same client folder now holds an id, so the app must log in with it instead of
        // registering; a second registration would give the player a new account.
        using (var host = StartApp(BaseUrl))
        {
            host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
            host.Settle(() => host.EngineHost.Log.Contains("JsonController : Success\nUrl : " + BaseUrl + "/User/LoginCustom"), "login", 3000);
            // Looked up only after the login has succeeded, when a registration made on the way
            // would already be in the log.
            Assert.False(host.EngineHost.Log.Contains("/User/RegisterCustom"));
            Assert.Equal(id, PlayerPrefs.GetString(User.GenerateIdKey, ""));
            host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home after the title", 3000);
        }
        // An async method without an await draws a compiler warning; this one is already complete
        // and does not leave the thread.
        await Task.CompletedTask;
    }

    [Fact]
    public async Task With_the_service_down_the_retry_window_shows_and_a_retry_after_it_is_back_succeeds()
    {
        // Copied before the stop, since BaseUrl needs a running service. The restart reuses it,
        // port included, because the app keeps the address it was started with.
        var urls = BaseUrl;
        await _service!.DisposeAsync();
        // Cleared so that the base class does not dispose of the same service again if the test
        // ends before the restart.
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
        // Stands for the retry: the windows must swap within the call itself, before any frame
        // runs.
        result.Connection();
        Assert.False(result.tutorialErrorWindow!.openFlag);
        Assert.True(result.loadingWindow.openFlag);
        host.Settle(() => result.resultWindow.IsShown, "result after the retry", 3000);
        // The device had no id before the retry, so the result could only be answered after a
        // registration made along the way.
        Assert.True(MainManager.User.HasGenerateId);
        Assert.False(result.tutorialErrorWindow.openFlag);
    }

    /// <summary>Another player who registers and holds <paramref name="name"/> at the service.</summary>
    private static async Task TakeName(string baseUrl, string name)
    {
        using var http = new HttpClient();
        // The element returned reads from its JsonDocument and is valid only while that is not
        // disposed of, hence no using here.
        async Task<System.Text.Json.JsonElement> Post(string path, params (string, string)[] form)
        {
            var answer = await http.PostAsync(baseUrl + path, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        }
        // Registering comes first because SetName needs the id from this answer.
        var reg = await Post("/User/RegisterCustom", ("language", "English"), ("appVer", "1.0.0"), ("model", "Other PC"), ("iOS", "0"));
        var id = reg.GetProperty("user").GetProperty("generateId").GetString()!;
        // A refused name comes back empty, so comparing the answer shows that the other player
        // really holds it.
        Assert.Equal(name, (await Post("/User/SetName", ("generateId", id), ("name", name))).GetProperty("name").GetString());
    }

    /// <summary>
    /// Blocks until the service runs and, if asked, the name is taken. The app's frames run on this
    /// same thread, so the app cannot ask for the name in between and win it.
    /// </summary>
    private void ServiceBack(string urls, string? takenName)
    {
        _service = StartService(urls).GetAwaiter().GetResult();
        if (takenName != null) TakeName(urls, takenName).GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_first_run_with_the_service_down_reaches_home_with_the_name_kept_and_reserves_it_once_the_service_answers(bool takenMeanwhile)
    {
        var urls = BaseUrl;
        await _service!.DisposeAsync();
        _service = null;

        using var host = StartApp(urls);
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        // Step: the tutorial ends offline; its result is kept and the player goes home.
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        result.Show(200, 12);
        host.Settle(() => result.tutorialErrorWindow!.openFlag, "retry window", 3000);
        host.Tap("TutorialResultCanvas/TutorialErrorWindow/HomeButton");
        host.Settle(() => host.ActiveScene == GameSetup.Home && !SceneLoader.IsActive, "home", 3000);

        // Step: the name entry opens; confirming it offline keeps the name and moves the tutorial on.
        var dialogs = host.FindComponent<HomeDialogs>()!;
        var name = dialogs.nameInputWindow!;
        host.Settle(() => name.window!.openFlag, "name entry", 600);
        name.inputField!.text = "Offline Olly";
        name.ClickOK();
        // From here on nothing waits for a frame: closing the window, keeping the name and ending
        // the tutorial all happen inside ClickOK, without an answer from the service.
        Assert.False(name.window!.openFlag);
        Assert.Equal("Offline Olly", SaveData.UserName);
        Assert.Equal((int)TutorialPhase.Finish, SaveData.Tutorial);
        Assert.True(NameReservation.Pending);
        Assert.False(MainManager.User.HasGenerateId);

        // Step: the service comes back (meanwhile another player may have taken the name).
        // Without an await: the app's engine belongs to this thread.
        ServiceBack(urls, takenMeanwhile ? "Offline Olly" : null);
        // Nothing in the test triggers the retry; the app has 3600 frames, one minute of game
        // time, to notice the service by itself. Pending also clears when the name is refused, so
        // this wait suits both cases and the checks below tell them apart.
        host.Settle(() => MainManager.User.HasGenerateId && !NameReservation.Pending, "registered and the name asked for", 60 * 60);
        if (!takenMeanwhile)
        {
            Assert.False(name.window.openFlag);
            Assert.Contains(host.EngineHost.Log.Recent, l => l.Message.Contains("the name kept offline is reserved"));
            return;
        }
        // Step: a taken name is asked again, and this entry cannot be dismissed until a free one is chosen.
        host.Settle(() => name.window.openFlag && !name.window.isAnimated, "name asked again", 120);
        Assert.Equal(Localization.GetText("dlg_name_taken"), name.messageText!.text);
        // Tried only after the opening animation has ended, so that the refusal is that of a
        // settled window.
        name.Close();
        Assert.True(name.window.openFlag);
        name.inputField.text = "Online Olly";
        name.ClickOK();
        host.Settle(() => !name.IsConnecting, "the reservation", 600);
        Assert.False(name.window.openFlag);
        Assert.Equal("Online Olly", SaveData.UserName);
        Assert.False(NameReservation.Pending);
    }

    [Fact]
    public void A_tutorial_played_again_shows_the_saved_record_and_posts_nothing()
    {
        using var host = StartApp(BaseUrl);
        host.Settle(() => host.ActiveScene == GameSetup.Title, "title");
        // With the tutorial at 2 and a record set by hand, 77 trophies, rank 2 and 45 coins, the
        // figures on screen can only be those of the record.
        SaveData.Tutorial = 2;
        SaveData.SetUserLeague(new Online.UserLeagueJson { coin = 45, rank = 2, userLeague = new Online.TblUserLeagueDto { trophy = 77 } });
        GoTo(host, TutorialEnd);
        var result = host.FindComponent<TutorialResult>()!;
        result.Show(100, 12);
        // No Settle before this: the window shows within Show because there is no answer to wait
        // for.
        Assert.True(result.resultWindow!.IsShown);
        Assert.Equal(("77", "2"), (result.resultWindow.playerMatchingItem!.trophyText!.text, result.resultWindow.playerMatchingItem.rankText!.text));
        host.Settle(() => !result.resultWindow.IsCounting, "count-up", 3000);
        Assert.Equal("x45", result.resultWindow.coinNumText!.text);
        // Checked after the count-up, whose frames would have given a post time to reach the log.
        Assert.False(host.EngineHost.Log.Contains("FinishTutorialGame"));
        Assert.Equal(2, SaveData.Tutorial);
    }
}
