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

    private TestHost(Engine engine, HeadlessBackend backend, bool ownsDataDir)
    {
        Engine = engine; Backend = backend; _ownsDataDir = ownsDataDir;
    }

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public string DataDir => Engine.Options.DataDir;

    /// <summary>Starts a headless engine. Without a data folder a fresh temporary one is made and removed on dispose.</summary>
    public static TestHost Start(Action<Engine>? configure = null, string? scene = null, int seed = 1,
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
        var engine = new Engine(backend, opts);
        engine.Boot();
        return new TestHost(engine, backend, owns);
    }

    public float Now => (float)Engine.Clock.RealTimeSinceStartup;
    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    public void Frame() => Engine.Frame();

    public void Frames(int n)
    {
        for (int i = 0; i < n && !Engine.QuitRequested; i++) Engine.Frame();
    }

    /// <summary>Advances by virtual seconds (whole frames, rounded up).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Backend.FixedStep - 1e-4f));

    /// <summary>Runs frames until the condition holds; fails with the description after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (Engine.QuitRequested) throw new TimeoutException($"Engine quit before: {what} (scene {ActiveScene})");
            Engine.Frame();
        }
        var errors = string.Join("\n", Engine.Log.Recent.Where(l => l.Level == LogLevel.Error).TakeLast(5).Select(l => l.Message));
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what} (scene {ActiveScene})" + (errors.Length > 0 ? "\nLast errors:\n" + errors : ""));
    }

    public void RunUntilScene(string scene, int maxFrames = 60 * 60) => RunUntil(() => ActiveScene == scene, $"scene '{scene}'", maxFrames);

    public GameObject? TryFind(string nameOrPath, bool includeInactive = false)
        => Engine.Scenes.FindObject(nameOrPath, includeInactive);

    public GameObject Find(string nameOrPath, bool includeInactive = false)
        => TryFind(nameOrPath, includeInactive) ?? throw new InvalidOperationException(
            $"No object '{nameOrPath}' in scene '{ActiveScene}'. Roots: " +
            string.Join(", ", Engine.Scenes.ActiveScene.roots.Select(r => r.name)));

    public T Get<T>(string nameOrPath) where T : class
        => Find(nameOrPath, includeInactive: true).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}");

    public T? FindComponent<T>(bool includeInactive = false) where T : class
        => Engine.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>Pointer down for one frame, up the next, at a screen point (origin bottom-left).</summary>
    public void Tap(Vector2 screen)
    {
        Backend.SetPointer(screen, true);
        Engine.Frame();
        Backend.SetPointer(screen, false);
        Engine.Frame();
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
        Engine.Frame();
        for (int i = 1; i <= frames; i++)
        {
            Backend.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Engine.Frame();
        }
        if (release) { Backend.PointerDown(false); Engine.Frame(); }
    }

    public void PressKey(KeyCode key) { Backend.TapKey(key); Engine.Frame(); }
    public void Type(string text) { Backend.Type(text); Engine.Frame(); }
    public void Back() => PressKey(KeyCode.Escape);

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
