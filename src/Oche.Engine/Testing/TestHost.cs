using System.Numerics;

namespace Oche.Engine.Testing;

/// <summary>
/// Runs the engine headless in-process for tests: advance frames or virtual seconds, run until a
/// condition holds, find objects, tap, drag and press keys.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsDataDir;

    /// <summary>How a scene object maps to a screen point for <see cref="Tap(string)"/>; the UI kit installs one.</summary>
    public static readonly List<Func<GameObject, Vector2?>> ScreenPointResolvers = new();

    private TestHost(EngineHost engine, HeadlessBackend backend, bool ownsDataDir)
    {
        EngineHost = engine; Backend = backend; _ownsDataDir = ownsDataDir;
    }

    public EngineHost EngineHost { get; }
    public HeadlessBackend Backend { get; }
    public string DataDir => EngineHost.Options.DataDir;

    /// <summary>Starts a headless engine. Without a data folder a fresh temporary one is made and removed on dispose.</summary>
    public static TestHost Start(Action<EngineHost>? configure = null, string? scene = null, int seed = 1,
                                 string? dataDir = null, string? language = "English", int width = 540, int height = 960,
                                 Action<EngineOptions>? options = null)
    {
        bool owns = dataDir == null;
        dataDir ??= System.IO.Path.Combine(System.IO.Path.GetTempPath(), "oche-test-" + Guid.NewGuid().ToString("N"));
        var backend = new HeadlessBackend(width, height);
        var opts = new EngineOptions
        {
            DataDir = dataDir, RandomSeed = seed, Language = language, LogToConsole = false, LogToFile = true,
            Configure = configure, StartScene = scene,
        };
        options?.Invoke(opts);
        var engine = new EngineHost(backend, opts);
        engine.Boot();
        return new TestHost(engine, backend, owns);
    }

    public float Now => (float)EngineHost.Clock.RealTimeSinceStartup;
    public string ActiveScene => EngineHost.Scenes.ActiveSceneName;

    public void Frame() => EngineHost.Frame();

    public void Frames(int n)
    {
        for (int i = 0; i < n && !EngineHost.QuitRequested; i++) EngineHost.Frame();
    }

    /// <summary>Advances by virtual seconds (whole frames, rounded up).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Backend.FixedStep - 1e-4f));

    /// <summary>Runs frames until the condition holds; fails with the description after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (EngineHost.QuitRequested) throw new TimeoutException($"EngineHost quit before: {what} (scene {ActiveScene})");
            EngineHost.Frame();
        }
        var errors = string.Join("\n", EngineHost.Log.Recent.Where(l => l.Level == LogLevel.Error).TakeLast(5).Select(l => l.Message));
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what} (scene {ActiveScene})" + (errors.Length > 0 ? "\nLast errors:\n" + errors : ""));
    }

    public void RunUntilScene(string scene, int maxFrames = 60 * 60) => RunUntil(() => ActiveScene == scene, $"scene '{scene}'", maxFrames);

    public GameObject? TryFind(string nameOrPath, bool includeInactive = false)
        => EngineHost.Scenes.FindObject(nameOrPath, includeInactive);

    public GameObject Find(string nameOrPath, bool includeInactive = false)
        => TryFind(nameOrPath, includeInactive) ?? throw new InvalidOperationException(
            $"No object '{nameOrPath}' in scene '{ActiveScene}'. Roots: " +
            string.Join(", ", EngineHost.Scenes.ActiveScene.roots.Select(r => r.name)));

    public T Get<T>(string nameOrPath) where T : class
        => Find(nameOrPath, includeInactive: true).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}");

    public T? FindComponent<T>(bool includeInactive = false) where T : class
        => EngineHost.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>Pointer down for one frame, up the next, at a screen point (origin bottom-left).</summary>
    public void Tap(Vector2 screen)
    {
        Backend.SetPointer(screen, true);
        EngineHost.Frame();
        Backend.SetPointer(screen, false);
        EngineHost.Frame();
    }

    /// <summary>Taps the centre of a UI element found by name or path.</summary>
    public void Tap(string nameOrPath)
    {
        var go = Find(nameOrPath);
        foreach (var r in ScreenPointResolvers)
        {
            var p = r(go);
            if (p.HasValue) { Tap(p.Value); return; }
        }
        throw new InvalidOperationException($"'{nameOrPath}' has no place on the screen to tap");
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps, releases at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        frames = Math.Max(1, frames);
        Backend.SetPointer(from, true);
        EngineHost.Frame();
        for (int i = 1; i <= frames; i++)
        {
            Backend.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            EngineHost.Frame();
        }
        if (release) { Backend.PointerDown(false); EngineHost.Frame(); }
    }

    public void PressKey(KeyCode key) { Backend.TapKey(key); EngineHost.Frame(); }
    public void Type(string text) { Backend.Type(text); EngineHost.Frame(); }
    public void Back() => PressKey(KeyCode.Escape);

    public void Dispose()
    {
        EngineHost.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
