using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Server;
using Zel;

namespace Oche.Game.Tests.Live;

/// <summary>
/// Two whole games in this process, each with its own data folder and the bot throwing, against one
/// real game service on loopback: the two players of a live battle.
/// </summary>
public sealed class LivePair : IAsyncDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "oche-live-" + Guid.NewGuid().ToString("N"));
    public GameServiceHost? service;
    public string baseUrl = "";
    public TestHost a = null!, b = null!;

    public static async Task<LivePair> StartAsync(string urls = "http://127.0.0.1:0")
    {
        var pair = new LivePair();
        await pair.StartServiceAsync(urls);
        pair.a = pair.StartApp("a", 11);
        pair.b = pair.StartApp("b", 22);
        return pair;
    }

    public async Task StartServiceAsync(string urls)
    {
        service = await GameServiceHost.StartAsync(new ServerOptions { Urls = urls, DataDir = Path.Combine(_root, "service"), Quiet = true });
        baseUrl = service.BaseAddress.ToString().TrimEnd('/');
    }

    public async Task StopServiceAsync()
    {
        if (service != null) await service.DisposeAsync();
        service = null;
    }

    private TestHost StartApp(string name, int seed) => TestHost.Start(e =>
    {
        GameSetup.Configure(e);
        e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
        Oche.Game.Service.ServiceEndpoint.BaseUrl = baseUrl;
        PlayerPrefs.SetInt(SaveData.TutorialKey, 2);
        Autoplay.Enabled = true;
        Autoplay.Skill = 0.8f;
    }, seed: seed, dataDir: Path.Combine(_root, name));

    /// <summary>Reads or does something on one player's engine.</summary>
    public static T On<T>(TestHost h, Func<T> f) { h.EngineHost.MakeCurrent(); return f(); }
    public static void On(TestHost h, Action f) { h.EngineHost.MakeCurrent(); f(); }

    /// <summary>
    /// Frames of both engines, one after the other, until the condition holds. Each pair of frames gives
    /// the network a moment of real time, so the service and relay answer within a few virtual frames.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 60 * 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            if (!a.EngineHost.QuitRequested) a.Frame();
            if (!b.EngineHost.QuitRequested) b.Frame();
            if (i % 2 == 0) Thread.Sleep(1);
        }
        var errors = string.Join("\n", new[] { a, b }.SelectMany(h => h.EngineHost.Log.Recent.Where(l => l.Level == LogLevel.Error).TakeLast(4).Select(l => l.Message)));
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what} (scenes {a.ActiveScene}, {b.ActiveScene})\n{errors}");
    }

    public static GameManager? Controller(TestHost h) => On(h, () => GameManager.Instance);
    public static GameManager.GameStatus Status(TestHost h) => On(h, () => GameManager.gameStatus);
    public static BattleInfoJson? Result(TestHost h) => On(h, () => h.FindComponent<BattleResult>(true)?.Answer);
    public static int Coin(TestHost h) => On(h, () => SaveData.UserLeagueJson?.coin ?? -1);
    public static string PublicId(TestHost h) => On(h, () => SaveData.PublicId);

    public async ValueTask DisposeAsync()
    {
        a?.Dispose();
        b?.Dispose();
        await StopServiceAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
