using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Tests.Service;
using Oche.Server;
using Oche.Server.Ads;
using Zel.Ad;

namespace Oche.Game.Tests.Ads;

/// <summary>A listener that writes what it hears, with its name, into a shared log.</summary>
public sealed class Recorder : AdEventBase
{
    public List<string> log = new();
    public string tag = "";
    public bool throws;

    private void Note(string e)
    {
        log.Add(tag.Length > 0 ? tag + ":" + e : e);
        if (throws) throw new InvalidOperationException("listener fails");
    }

    public override void OnAdLoaded(List<object> args) => Note("loaded");
    public override void OnAdFailedToLoad(List<object> args) => Note("failed");
    public override void OnAdOpening(List<object> args) => Note("opening");
    public override void OnAdClosed(List<object> args) => Note("closed");
    public override void OnAdLeavingApplication(List<object> args) => Note("leaving");
    public override void OnAdRewarded(List<object> args) => Note("rewarded" + (args.Count == 2 ? $"({args[0]},{args[1]})" : ""));
}

/// <summary>A view that only does what the view base does, and reports when a test says so.</summary>
public sealed class ScriptedView : AdViewBase
{
    public readonly List<string> calls = new();
    public override void LoadAd(List<IAdEvent> listeners) { base.LoadAd(listeners); calls.Add("load:" + listeners.Count); AdStatus = AdStatus.Loading; }
    public override void ShowAd(List<IAdEvent> listeners) { base.ShowAd(listeners); calls.Add("show:" + listeners.Count); AdStatus = AdStatus.Show; }
    public override void CloseAd(List<IAdEvent> listeners) { base.CloseAd(listeners); calls.Add("close:" + listeners.Count); AdStatus = AdStatus.None; }
    public void ReportLoaded() { AdStatus = AdStatus.Loaded; OnAdLoaded(new List<object>()); }
}

/// <summary>A service clock that follows the game's virtual clock once told to (the game's clock races ahead of real time).</summary>
public sealed class ShiftedClock : TimeProvider
{
    private volatile Func<DateTimeOffset>? _follow;
    public void Follow(Func<DateTimeOffset> now) => _follow = now;
    public override DateTimeOffset GetUtcNow() => _follow?.Invoke() ?? System.GetUtcNow();
}

public static class AdTestKit
{
    public const string FakeBase = "http://ads.test";

    /// <summary>Catalogue text with the given entries (spot, type, percent[, language[, active]]).</summary>
    public static string Catalogue(params (int spot, int type, int percent, string language)[] entries)
        => JsonUtility.ToJson(new AdInformation(entries.Select((e, i) => new AdParameter
        {
            id = i + 1, spot = e.spot, type = e.type, active = true, percent = e.percent, language = e.language,
        }).ToArray()));

    /// <summary>A headless engine whose ad settings point at <paramref name="baseUrl"/>; the transport is the network unless one is given.</summary>
    public static TestHost Start(string baseUrl, IHttpTransport? transport = null, string? dataDir = null, string language = "English",
                                 AdParameter[]? builtIn = null, Action<EngineHost>? configure = null)
    {
        var host = TestHost.Start(e =>
        {
            var settings = AdManager.LoadAsset(baseUrl);
            settings._useDefaultData = builtIn ?? Array.Empty<AdParameter>();
            e.Resources.Register(AdManager.ResourceName, settings);
            e.Scenes.Register("A", 0, _ => { });
            configure?.Invoke(e);
        }, dataDir: dataDir, language: language);
        if (transport != null) HttpRequest.Transport = transport;
        return host;
    }

    /// <summary>Starts the catalogue and waits until it settled.</summary>
    public static void StartAds(this TestHost host)
    {
        AdManager.StartUp();
        host.Settle(() => AdManager.AdStatus != AdStatus.Loading, "catalogue settled", 5000);
    }

    public static T Listener<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public static AdLauncher Launcher(int spot, params AdViewBase?[] views)
    {
        var go = new GameObject("Launcher" + spot);
        var l = go.AddComponent<AdLauncher>();
        l._spot = spot;
        l._adViewList.AddRange(views);
        return l;
    }
}

/// <summary>A real game service on loopback whose catalogue maps test spots to single views, with its network rules at hand.</summary>
public sealed class AdService : IAsyncDisposable
{
    public const int BannerSpot = 11, InterstitialSpot = 12, VideoSpot = 13, DirectInterstitialSpot = 14, DirectVideoSpot = 15;

    private readonly string _dir;
    public GameServiceHost Host { get; }
    public ShiftedClock Clock { get; }
    public string BaseUrl => Host.BaseAddress.ToString().TrimEnd('/');
    public AdNetworkBehaviour Networks => Host.AdNetworks;

    private AdService(GameServiceHost host, ShiftedClock clock, string dir) { Host = host; Clock = clock; _dir = dir; }

    /// <summary>Starts a service; with <paramref name="testCatalogue"/> its catalogue is the test spots' (else the shipped default).</summary>
    public static async Task<AdService> StartAsync(bool testCatalogue = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-adsvc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (testCatalogue)
            await File.WriteAllTextAsync(new ServerOptions { DataDir = dir }.AdCatalogueFile!, AdTestKit.Catalogue(
                (BannerSpot, 0, 100, ""), (InterstitialSpot, 0, 100, ""), (VideoSpot, 0, 100, ""),
                (DirectInterstitialSpot, 0, 100, ""), (DirectVideoSpot, 0, 100, "")));
        var clock = new ShiftedClock();
        var host = await GameServiceHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, Quiet = true, AdNetworks = "",
            ConfigureServices = s => Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton<TimeProvider>(s, clock),
        });
        return new AdService(host, clock, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
