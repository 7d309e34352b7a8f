using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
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
    /// <summary>Engines not stepped any more (a killed process, or a player who never plays).</summary>
    public bool aStopped, bStopped;
    /// <summary>Each player's connection to the relay, as its session manager made it.</summary>
    public Oche.Engine.Live.SignalRLiveTransport? aLive, bLive;

    /// <summary>The service's clock, when a test gives it one.</summary>
    public TimeProvider? serviceClock;
    /// <summary>Room events that never reach A (the word lost on the way), while this says so.</summary>
    public Func<Oche.Engine.Live.LiveEvent, bool>? aLoses;

    public static async Task<LivePair> StartAsync(string urls = "http://127.0.0.1:0", TimeProvider? serviceClock = null)
    {
        var pair = new LivePair { serviceClock = serviceClock };
        await pair.StartServiceAsync(urls);
        pair.a = pair.StartApp("a", 11, t => pair.aLive = t);
        pair.b = pair.StartApp("b", 22, t => pair.bLive = t);
        return pair;
    }

    public async Task StartServiceAsync(string urls)
    {
        // A dropped player's seat is held a few seconds only: these games run faster than the wall clock the hold keeps to.
        service = await GameServiceHost.StartAsync(new ServerOptions
        {
            Urls = urls, DataDir = Path.Combine(_root, "service"), Quiet = true,
            Limits = new ServiceLimits { LiveReconnectHold = TimeSpan.FromSeconds(3) },
            ConfigureServices = serviceClock is null ? null : s => Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(s, serviceClock),
        });
        baseUrl = service.BaseAddress.ToString().TrimEnd('/');
    }

    public async Task StopServiceAsync()
    {
        if (service != null) await service.DisposeAsync();
        service = null;
    }

    private TestHost StartApp(string name, int seed, Action<Oche.Engine.Live.SignalRLiveTransport> made) => TestHost.Start(e =>
    {
        LiveSetup.Transport = () =>
        {
            var t = new Oche.Engine.Live.SignalRLiveTransport(Oche.Game.Service.ServiceEndpoint.BaseUrl, MainManager.User.GenerateId);
            made(t);
            return name == "a" ? new LossyTransport(t, e => aLoses?.Invoke(e) == true) : t;
        };
        GameSetup.Configure(e);
        e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
        Oche.Game.Service.ServiceEndpoint.BaseUrl = baseUrl;
        PlayerPrefs.SetInt(SaveData.TutorialKey, 2);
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
            if (!aStopped && !a.EngineHost.QuitRequested) a.Frame();
            if (!bStopped && !b.EngineHost.QuitRequested) b.Frame();
            if (i % 2 == 0) Thread.Sleep(1);
        }
        var errors = string.Join("\n", new[] { a, b }.SelectMany(h => h.EngineHost.Log.Recent.Where(l => l.Level == LogLevel.Error).TakeLast(4).Select(l => l.Message)));
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what} (scenes {a.ActiveScene}, {b.ActiveScene})\n{errors}");
    }

    /// <summary>Both at home, with what the home screen offers taken (a new player's coins come as the low-balance bonus).</summary>
    public void BothAtHome()
    {
        RunUntil(() => TakeBonus(a) & TakeBonus(b) && a.ActiveScene == GameSetup.Home && b.ActiveScene == GameSetup.Home && !On(a, () => SceneLoader.IsActive) && !On(b, () => SceneLoader.IsActive)
                       && Coin(a) > 0 && Coin(b) > 0 && PublicId(a).Length > 0 && PublicId(b).Length > 0, "both at home with a league record");
    }

    private readonly Dictionary<TestHost, long> _lastClick = new();

    // As a player would: a look at the window (2 s) before each tap.
    private bool TakeBonus(TestHost h) => On(h, () =>
    {
        var home = h.FindComponent<HomeManager>();
        long frame = h.EngineHost.Clock.FrameCount;
        if (home is { isLoad: true, isConnection: false, coinBonusWindow.openFlag: true } && frame - _lastClick.GetValueOrDefault(h, -1000) > 120)
        {
            _lastClick[h] = frame;
            home.ClickCoinBonus();
        }
        return home is { isLoad: true, isConnection: false };
    });

    /// <summary>A presses play and opens a room; then B presses play and finds it. The bot plays the match that follows.</summary>
    public void Meet()
    {
        On(a, () => Autoplay.Enabled = true);
        On(b, () => Autoplay.Enabled = true);
        Play(a);
        RunUntil(() => On(a, () => NetworkManagerCustom.Instance!.IsHost), "A hosts a room");
        Play(b);
        RunUntil(() => Controller(a) != null && Controller(b) != null, "both in the match scene");
        // The bot for this match is in place; the home screen after it stays the test's.
        On(a, () => Autoplay.Enabled = false);
        On(b, () => Autoplay.Enabled = false);
    }

    public static void Play(TestHost h) => On(h, () => h.FindComponent<HomeManager>()!.ClickPlay());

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

/// <summary>A transport whose events matching <c>lost</c> never arrive; everything else passes through.</summary>
internal sealed class LossyTransport(Oche.Engine.Live.ILiveTransport inner, Func<Oche.Engine.Live.LiveEvent, bool> lost) : Oche.Engine.Live.ILiveTransport
{
    private Action<Oche.Engine.Live.LiveEvent>? _event;
    private bool _hooked;

    public event Action<Oche.Engine.Live.LiveEvent>? Event
    {
        add { _event += value; if (!_hooked) { _hooked = true; inner.Event += e => { if (!lost(e)) _event?.Invoke(e); }; } }
        remove => _event -= value;
    }

    public Task<IReadOnlyList<Oche.Wire.Live.RoomSnapshot>> ListAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct = default)
        => inner.ListAsync(page, pageSize, nameFilter, filterOutPrivate, targetSkill, ct);
    public Task<Oche.Wire.Live.RoomEntry> CreateAsync(Oche.Wire.Live.RoomRequest request, CancellationToken ct = default) => inner.CreateAsync(request, ct);
    public Task<Oche.Wire.Live.RoomEntry> JoinAsync(string networkId, string password, CancellationToken ct = default) => inner.JoinAsync(networkId, password, ct);
    public Task LeaveAsync(CancellationToken ct = default) => inner.LeaveAsync(ct);
    public Task SendAsync(string networkId, Oche.Engine.Live.RelayTarget target, string payload, CancellationToken ct = default) => inner.SendAsync(networkId, target, payload, ct);
    public Task BeatAsync(string networkId, CancellationToken ct = default) => inner.BeatAsync(networkId, ct);
    public Task<Oche.Wire.Live.LiveResumeState?> ResumeAsync(CancellationToken ct = default) => inner.ResumeAsync(ct);
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
