namespace Oche.Engine;

/// <summary>Settings an engine starts with.</summary>
public sealed class EngineOptions
{
    /// <summary>Preferences, log and database live here.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    public string ProductName { get; set; } = "Oche Darts";
    public string PackageId { get; set; } = "com.wendmark.darts";
    public string AppVersion { get; set; } = "1.0.0";
    /// <summary>Overrides the system language ("Japanese", "English", …).</summary>
    public string? Language { get; set; }
    public int? RandomSeed { get; set; }
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
    /// <summary>Called after the engine exists and before the first frame: register scenes and resources here.</summary>
    public Action<EngineHost>? Configure { get; set; }
    /// <summary>The first scene to load; default the one at build position 0.</summary>
    public string? StartScene { get; set; }

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "OcheDarts");
    }
}

/// <summary>
/// One engine: clock, input, scenes, components, timed sequences and the services around them.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _threadCurrent;
    private static EngineHost? _global;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    // Only components whose class overrides Update / LateUpdate are visited each frame: most (transforms,
    // renderers, colliders, texts) never do, and walking them twice a frame was most of a frame's cost.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();
    private bool _componentsDirty;
    private readonly List<Object> _destroyQueue = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Action> _pollers = new();
    private readonly Queue<Action> _mainThreadQueue = new();
    private readonly FrameInput _frameInput = new();
    private bool _focused = true, _paused;

    public EngineHost(IBackend backend, EngineOptions? options = null)
    {
        Backend = backend;
        Options = options ?? new EngineOptions();
        _threadCurrent = this;
        _global = this;
        Clock = new Clock();
        Sequences = new SequenceRunner(Clock);
        Scenes = new SceneManager();
        Input = new InputSystem();
        Screen = new ScreenInfo();
        Log = new EngineLog();
        Random = new RandomSource(Options.RandomSeed);
        Resources = new ResourceRegistry();
        Directory.CreateDirectory(Options.DataDir);
        if (Options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        if (Options.LogToFile) Log.AddSink(new FileLogSink(System.IO.Path.Combine(Options.DataDir, "oche.log"), SaveHealth.Of(this)));
        App = new ApplicationInfo(this);
        Backend.Initialize(this);
        Options.Configure?.Invoke(this);
    }

    // A pool thread may still name an engine that was disposed elsewhere; such a one never counts.
    public static EngineHost Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running");
    public static EngineHost? CurrentOrNull
        => _threadCurrent is { _disposed: false } t ? t : _global is { _disposed: false } g ? g : null;
    private bool _disposed;

    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public Clock Clock { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public ScreenInfo Screen { get; }
    public EngineLog Log { get; }
    public RandomSource Random { get; }
    public ResourceRegistry Resources { get; }
    public ApplicationInfo App { get; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsFocused => _focused;
    public bool IsPaused => _paused;
    /// <summary>
    /// Something in this engine waits on the outside world in real time (a live session with a peer): a
    /// headless backend that paces to the wall clock keeps its virtual time from running ahead meanwhile.
    /// </summary>
    public bool KeepsRealTime { get => _keepsRealTime || RealTimeHolds > 0; set => _keepsRealTime = value; }
    private bool _keepsRealTime;
    /// <summary>Screens that follow the outside world in real time outside a live session (a watched battle): each holds one while open.</summary>
    public int RealTimeHolds { get; set; }
    /// <summary>The window is minimized (on the desktop, what going to the background is; losing focus is not).</summary>
    public bool IsMinimized { get; private set; }

    private readonly List<IOverlay> _overlays = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>UI canvases and other flat layers drawn after the 3D pass, by order.</summary>
    public IReadOnlyList<IOverlay> Overlays => _overlays;
    public void AddOverlay(IOverlay o) { if (!_overlays.Contains(o)) { _overlays.Add(o); _overlays.Sort((a, b) => a.Order.CompareTo(b.Order)); } }
    public void RemoveOverlay(IOverlay o) => _overlays.Remove(o);

    /// <summary>One instance per engine of a service (preferences, HTTP, …), made on first use; disposed with the engine.</summary>
    public T Service<T>(Func<EngineHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public int ComponentCount => _components.Count;

    /// <summary>Makes this engine the current one for the calling thread (tests that juggle two engines).</summary>
    public void MakeCurrent() { _threadCurrent = this; _global = this; }

    /// <summary>Loads the start scene; called by <see cref="Run"/> or a test host before frames.</summary>
    public void Boot()
    {
        var start = Options.StartScene ?? Scenes.RegisteredNames.FirstOrDefault();
        if (start != null) Scenes.LoadImmediately(start);
    }

    /// <summary>Runs frames until quit or the frame limit; returns the exit code.</summary>
    public int Run(long maxFrames = long.MaxValue, string? screenshotPath = null)
    {
        Boot();
        long n = 0;
        while (!QuitRequested && n < maxFrames)
        {
            Frame();
            n++;
        }
        if (screenshotPath != null && !Backend.SaveScreenshot(screenshotPath))
            Debug.LogError($"Screenshot not written: {screenshotPath}");
        return ExitCode;
    }

    /// <summary>One frame: time, input, application events, start, update, sequences, pollers, late update, end of frame, draw.</summary>
    public void Frame()
    {
        MakeCurrent();
        Backend.BeginFrame(_frameInput);
        Clock.Advance(_frameInput.UnscaledDeltaTime, _frameInput.RealTime);
        Screen.Width = Math.Max(1, _frameInput.ScreenWidth);
        Screen.Height = Math.Max(1, _frameInput.ScreenHeight);
        Input.Update(_frameInput, Clock.UnscaledDeltaTime);
        DeliverApplicationEvents();

        RunStarts();
        var comps = _updaters;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (c.started && !c.destroyed && c.enabled && c.gameObject.activeInHierarchy) Safe(c, static x => x.Update());
        }
        Sequences.StepAll();
        for (int i = 0; i < _pollers.Count; i++) _pollers[i]();
        while (Volatile.Read(ref _posted) > 0)
        {
            // Counted and taken under the lock: other threads post while this drains.
            Action? a;
            lock (_mainThreadQueue) { if (!_mainThreadQueue.TryDequeue(out a)) break; _posted--; }
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        comps = _lateUpdaters;
        n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (c.started && !c.destroyed && c.enabled && c.gameObject.activeInHierarchy) Safe(c, static x => x.LateUpdate());
        }
        EndOfFrame();
        Backend.Audio.Update(Clock.UnscaledDeltaTime);
        Backend.Render(this);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components waiting on an inactive object wait for good, often hundreds in a scene: look at the list
        // again only when something was activated, enabled, re-parented or added since the last look.
        if (_pendingStart.Count == _startScanCount && HierarchyVersion == _startScanVersion) return;
        int version = HierarchyVersion;
        // Start may add components; they start next frame, as they were not here when it began.
        int n = _pendingStart.Count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.destroyed) continue;
            if (c.enabled && c.awoken && c.gameObject.activeInHierarchy)
            {
                c.started = true;
                Safe(c, static x => x.Start());
            }
            else
            {
                if (w != i) _pendingStart[w] = c;
                w++;
            }
        }
        bool added = _pendingStart.Count > n;
        for (int i = n; i < _pendingStart.Count; i++) _pendingStart[w++] = _pendingStart[i];
        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
        // What a Start changed (or added) is looked at next frame.
        _startScanVersion = version;
        _startScanCount = added ? -1 : _pendingStart.Count;
    }

    /// <summary>
    /// Bumped whenever an object's activation, a component's enabled state or awakening, or a parent changes
    /// in this engine: waiting components are looked at again only after it moved.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Counts a hierarchy change of an object in its engine.</summary>
    internal static void HierarchyChanged(GameObject go)
    {
        var e = EngineOf(go);
        if (e != null) e.HierarchyVersion++;
    }

    /// <summary>The engine an object belongs to: the one it was made in, else (made before any) the current one.</summary>
    internal static EngineHost? EngineOf(GameObject go) => go.engine is { _disposed: false } made ? made : CurrentOrNull;
    private int _startScanVersion = -1, _startScanCount = -1;

    private static void Safe(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Debug.LogError($"{c.gameObject.Path} ({c.GetType().Name}): {e}"); }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            var items = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in items) o.DestroyNow();
        }
        Scenes.EndOfFrame();
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.destroyed);
            _updaters.RemoveAll(static c => c.destroyed);
            _lateUpdaters.RemoveAll(static c => c.destroyed);
            _componentsDirty = false;
        }
    }

    private void DeliverApplicationEvents()
    {
        // Static lambdas with the value passed along: a capturing lambda here would allocate every frame.
        bool paused = _frameInput.Minimized || !_frameInput.Focused;
        IsMinimized = _frameInput.Minimized;
        if (_frameInput.Focused != _focused)
        {
            _focused = _frameInput.Focused;
            Broadcast(static (c, focused) => c.OnApplicationFocus(focused), _focused);
        }
        if (paused != _paused)
        {
            _paused = paused;
            Broadcast(static (c, p) => c.OnApplicationPause(p), paused);
        }
        if (_frameInput.CloseRequested) Quit();
    }

    private void Broadcast(Action<Component> a)
    {
        foreach (var c in _components.ToArray())
            if (!c.destroyed && c.awoken && c.isActiveAndEnabled) Safe(c, a);
    }

    private void Broadcast(Action<Component, bool> a, bool value)
    {
        foreach (var c in _components.ToArray())
            if (!c.destroyed && c.awoken && c.isActiveAndEnabled)
            {
                try { a(c, value); }
                catch (Exception e) { Debug.LogError($"{c.gameObject.Path} ({c.GetType().Name}): {e}"); }
            }
    }

    /// <summary>Tells listeners the application quits, then stops the loop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        ExitCode = exitCode;
        Broadcast(c => c.OnApplicationQuit());
        QuitRequested = true;
        // After the components, so what they store on quit is flushed too.
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Raised once when the application quits, after the components heard it (services flush here).</summary>
    public event Action? Quitting;

    /// <summary>Calls a poller once per frame after the sequences (HTTP completions, network messages).</summary>
    public void AddPoller(Action poll) => _pollers.Add(poll);
    public void RemovePoller(Action poll) => _pollers.Remove(poll);

    /// <summary>Runs an action on the main loop in the next frame; safe from any thread.</summary>
    public void Post(Action action) { lock (_mainThreadQueue) { _mainThreadQueue.Enqueue(action); _posted++; } }
    // Read without the lock so that a frame with nothing posted takes no lock.
    private int _posted;

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _pendingStart.Add(c);
        var (update, late) = s_overrides.GetOrAdd(c.GetType(), static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));
        if (update) _updaters.Add(c);
        if (late) _lateUpdaters.Add(c);
    }

    private static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try { return t.GetMethod(name, flags, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Component); }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    internal void UnregisterComponent(Component c) => _componentsDirty = true;
    internal void QueueDestroy(Object o) => _destroyQueue.Add(o);

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _cameras.Sort((a, b) => a.depth.CompareTo(b.depth)); } }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddRenderer(MeshRenderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void RemoveRenderer(MeshRenderer r) => _renderers.Remove(r);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);

    public void Dispose()
    {
        if (_disposed) return;
        Sequences.Clear();
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _services.Clear();
        Backend.Dispose();
        Log.Dispose();
        _disposed = true;
        if (_threadCurrent == this) _threadCurrent = null;
        if (_global == this) _global = null;
    }
}
