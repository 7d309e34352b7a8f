using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Server;
using Zel;

namespace Oche.EndToEnd.Tests;

/// <summary>What a run left in its data folder: the log's scene loads and service calls, the stored id, the service's players.</summary>
internal static class FirstRunEvidence
{
    private static readonly Regex Event = new(
        @"\] (?:Scene loaded: (?<scene>\S+)|JsonController : (?<status>\w+)\nUrl : \S*?(?<path>/[A-Za-z]+/[A-Za-z]+)\b)",
        RegexOptions.Compiled);

    /// <summary>The log's events in order: "scene Title", "Success /User/RegisterCustom", "WWWError /League/FinishTutorialGame".</summary>
    public static List<string> Events(string logText)
        => Event.Matches(logText)
            .Select(m => m.Groups["scene"].Success ? "scene " + m.Groups["scene"].Value : m.Groups["status"].Value + " " + m.Groups["path"].Value)
            .ToList();

    public static List<string> Scenes(IEnumerable<string> events)
        => events.Where(e => e.StartsWith("scene ", StringComparison.Ordinal)).Select(e => e["scene ".Length..]).ToList();

    /// <summary>Fails unless every one of <paramref name="expected"/> occurs in <paramref name="events"/>, in this order.</summary>
    public static void InOrder(IReadOnlyList<string> events, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            int found = -1;
            for (int i = at; i < events.Count; i++)
                if (events[i] == e) { found = i; break; }
            Assert.True(found >= 0, $"'{e}' missing after position {at} in:\n{string.Join("\n", events)}");
            at = found + 1;
        }
    }

    public static string StoredText(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("string").TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";
    }

    public sealed record Player(long Id, string PublicId, bool HasSave, bool HasLeague, bool IdStoredInClear);

    /// <summary>
    /// Every device's player of the service database at <paramref name="dbPath"/>, read without writing to it;
    /// the recorded players a fresh service starts with belong to no device.
    /// </summary>
    public static List<Player> Players(string dbPath, string deviceId)
    {
        Assert.True(File.Exists(dbPath), $"no service database at {dbPath}");
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT u.id, u.public_id,
                   EXISTS (SELECT 1 FROM saves s WHERE s.user_id = u.id),
                   EXISTS (SELECT 1 FROM user_league l WHERE l.user_id = u.id),
                   EXISTS (SELECT 1 FROM credentials c WHERE c.user_id = u.id AND c.token_hash = $id)
            FROM users u WHERE EXISTS (SELECT 1 FROM credentials c WHERE c.user_id = u.id) ORDER BY u.id
            """;
        cmd.Parameters.AddWithValue("$id", deviceId);
        var list = new List<Player>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new Player(r.GetInt64(0), r.GetString(1), r.GetInt64(2) == 1, r.GetInt64(3) == 1, r.GetInt64(4) == 1));
        return list;
    }
}

/// <summary>The first and second start of the real executable on a fresh data folder, headless with the bot playing.</summary>
public class FirstRunProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    // Ten virtual minutes: the tutorial and its result take well under one; the rest of the frames idle at home.
    private const string Frames = "36000";

    [Fact]
    public void First_run_registers_plays_the_tutorial_and_reaches_home_and_the_second_run_logs_in()
    {
        using var dir = new OcheProcess.TempDir();
        var logPath = Path.Combine(dir.Path, "oche.log");
        var dbPath = Path.Combine(dir.Path, "service", "oche-service.db");

        var first = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--frames", Frames, "--data-dir", dir.Path, "--seed", "5");
        Assert.True(first.ExitCode == 0, first.ToString());
        var firstLog = File.ReadAllText(logPath);
        var events = FirstRunEvidence.Events(firstLog);
        Assert.Equal(new[] { "Boot", "Title", "Game", "Home" }, FirstRunEvidence.Scenes(events));
        // The tutorial's result reaches the service from a registered device before the player is sent home.
        FirstRunEvidence.InOrder(events,
            "scene Title", "Success /User/RegisterCustom", "Success /League/FinishTutorialGame", "scene Home");
        FirstRunEvidence.InOrder(events, "scene Game", "Success /League/FinishTutorialGame");
        Assert.Single(events, e => e.EndsWith("/User/RegisterCustom", StringComparison.Ordinal));
        Assert.All(events.Where(e => !e.StartsWith("scene ", StringComparison.Ordinal)), e => Assert.StartsWith("Success ", e));

        var id = FirstRunEvidence.StoredText(dir.Path, User.GenerateIdKey);
        Assert.True(id.Length >= 22, $"stored generate id '{id}' is too short to be a random 128-bit id");
        Assert.DoesNotContain(id, firstLog);
        var player = Assert.Single(FirstRunEvidence.Players(dbPath, id));
        Assert.Equal(FirstRunEvidence.StoredText(dir.Path, SaveData.PublicIdKey), player.PublicId);
        Assert.True(player.HasSave, "the first cloud save never reached the service");
        Assert.True(player.HasLeague, "the tutorial result left no league record");
        Assert.False(player.IdStoredInClear, "the service keeps the generate id in clear");

        var second = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--frames", Frames, "--data-dir", dir.Path, "--seed", "6");
        Assert.True(second.ExitCode == 0, second.ToString());
        // The log file grows across runs; the second run's part starts where the first one's ended.
        var secondEvents = FirstRunEvidence.Events(File.ReadAllText(logPath)[firstLog.Length..]);
        Assert.Equal(new[] { "Boot", "Title", "Home" }, FirstRunEvidence.Scenes(secondEvents));
        // The title does not wait for the login's answer, so the two may come in either order.
        FirstRunEvidence.InOrder(secondEvents, "scene Title", "Success /User/LoginCustom");
        FirstRunEvidence.InOrder(secondEvents, "scene Title", "scene Home");
        Assert.DoesNotContain(secondEvents, e => e.EndsWith("/User/RegisterCustom", StringComparison.Ordinal));
        Assert.DoesNotContain(secondEvents, e => e.EndsWith("/League/FinishTutorialGame", StringComparison.Ordinal));

        Assert.Equal(id, FirstRunEvidence.StoredText(dir.Path, User.GenerateIdKey));
        var again = Assert.Single(FirstRunEvidence.Players(dbPath, id));
        Assert.Equal(player.Id, again.Id);
    }
}

/// <summary>The first run in-process with the service down at first: the retry window, then a retry once it is up.</summary>
public class FirstRunRetryTests
{
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Frames until <paramref name="condition"/> holds, sleeping a little per frame so the service's answers can arrive.</summary>
    private static void Until(TestHost host, Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Frame();
            Thread.Sleep(1);
        }
        Assert.Fail($"not reached within {maxFrames} frames: {what} (scene {host.ActiveScene})\n"
                    + string.Join("\n", host.EngineHost.Log.Recent.TakeLast(8).Select(l => l.Message)));
    }

    private static void TapOn(TestHost host, GameObject go)
    {
        foreach (var resolve in TestHost.ScreenPointResolvers)
            if (resolve(go) is { } p) { host.Tap(p); return; }
        Assert.Fail($"{go.name} has no place on the screen");
    }

    [Fact]
    public async Task With_the_service_down_the_tutorial_shows_the_retry_window_and_a_retry_once_it_is_up_reaches_home()
    {
        using var dir = new OcheProcess.TempDir();
        var baseUrl = $"http://127.0.0.1:{ClosedPort()}";
        using var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
            Autoplay.Enabled = true;
        }, dataDir: Path.Combine(dir.Path, "client"), width: 450, height: 800);

        Until(host, () => host.ActiveScene == GameSetup.Title, "title");
        double titleAt = host.EngineHost.Clock.UnscaledTime;
        Until(host, () => host.ActiveScene == GameSetup.Game, "tutorial match");
        double waited = host.EngineHost.Clock.UnscaledTime - titleAt;
        // Three seconds on the title, then the fade-out before the match loads.
        Assert.InRange(waited, TitleManager.WaitSeconds, TitleManager.WaitSeconds + 2f / SceneChangeEffect.FadeInOutTemplate.Speed / 60f);
        Assert.True(GameManager.isTutorial);

        var result = host.FindComponent<TutorialResult>(true)!;
        Assert.NotNull(result);
        Until(host, () => result.tutorialErrorWindow!.openFlag, "retry window after the tutorial");
        var errorWindow = result.tutorialErrorWindow!;
        Assert.False(result.loadingWindow!.openFlag);
        Assert.False(result.resultWindow!.IsShown);
        Assert.False(MainManager.User.HasGenerateId);
        Assert.Equal(1, SaveData.Tutorial);
        var events = FirstRunEvidence.Events(File.ReadAllText(Path.Combine(host.DataDir, "oche.log")));
        Assert.DoesNotContain(events, e => e.StartsWith("Success ", StringComparison.Ordinal));
        // Once at boot and once more when the tutorial ended: both failed.
        Assert.Equal(2, events.Count(e => e.EndsWith("/User/RegisterCustom", StringComparison.Ordinal)));
        // Nobody waits on the window: the match stands still behind it.
        host.Frames(120);
        Assert.True(errorWindow.openFlag);
        Assert.Equal(GameSetup.Game, host.ActiveScene);

        var serviceDir = Path.Combine(dir.Path, "service");
        await using var service = await GameServiceHost.StartAsync(new ServerOptions { Urls = baseUrl, DataDir = serviceDir, Quiet = true });

        var retry = errorWindow.gameObject.GetComponentInChildren<Oche.Engine.UI.Button>()!;
        Assert.NotNull(retry);
        TapOn(host, retry.gameObject);
        Until(host, () => result.resultWindow.IsShown, "result window after the retry");
        Assert.False(errorWindow.openFlag);
        Assert.True(MainManager.User.HasGenerateId);
        Assert.NotNull(result.Answer?.userLeague);
        Until(host, () => host.ActiveScene == GameSetup.Home, "home after the result");

        var id = PlayerPrefs.GetString(User.GenerateIdKey, "");
        var player = Assert.Single(FirstRunEvidence.Players(Path.Combine(serviceDir, "oche-service.db"), id));
        Assert.Equal(SaveData.PublicId, player.PublicId);
        Assert.True(player.HasLeague, "the retried tutorial result left no league record");
    }
}
