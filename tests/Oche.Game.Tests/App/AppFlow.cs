using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Oche.Server;
using Zel;

namespace Oche.Game.Tests.App;

/// <summary>The app as it starts, pointed at a test's service, and the moves the app-flow tests make with it.</summary>
internal static class AppFlow
{
    /// <summary>A stand-in for the end of a tutorial match: the result screen on its own.</summary>
    public const string TutorialEnd = "TutorialEnd";

    public static TestHost StartApp(string baseUrl, string clientDir) => TestHost.Start(e =>
    {
        GameSetup.Configure(e);
        e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
        e.Scenes.Register(TutorialEnd, 90, _ => TutorialResultScreen.Build());
    }, dataDir: clientDir);

    public static void GoTo(TestHost host, string scene)
    {
        host.Settle(() => !SceneLoader.IsActive, "no transition running");
        SceneChange.FadeInOut(scene);
        host.Settle(() => host.ActiveScene == scene && !SceneLoader.IsActive, "scene " + scene);
    }
}

/// <summary>The app-flow tests start real services; one after the other, they leave cores to the rest of the suite.</summary>
[CollectionDefinition(Name)]
public sealed class LiveServiceCollection { public const string Name = "Live service"; }

/// <summary>A test with its own game service on loopback and its own client and service folders, removed afterwards.</summary>
[Collection(LiveServiceCollection.Name)]
public abstract class AppServiceTest : IAsyncLifetime
{
    private readonly string _root;
    protected string ClientDir => Path.Combine(_root, "client");
    protected string ServiceDir => Path.Combine(_root, "service");
    protected GameServiceHost? _service;

    protected AppServiceTest(string name) { _root = Path.Combine(Path.GetTempPath(), $"oche-{name}-" + Guid.NewGuid().ToString("N")); }

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(ServiceDir);
        _service = await StartService("http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    protected Task<GameServiceHost> StartService(string urls)
        => GameServiceHost.StartAsync(new ServerOptions { Urls = urls, DataDir = ServiceDir, Quiet = true });
}
