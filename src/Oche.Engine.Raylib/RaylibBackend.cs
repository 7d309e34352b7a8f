using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Oche Darts";
    /// <summary>Wait for the display refresh; off lets a benchmark run as fast as it can.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Frame cap when vsync is on (0 = none).</summary>
    public int TargetFps { get; set; } = 60;
    public bool Msaa { get; set; } = true;
    /// <summary>Keep the still part of the scene in an offscreen copy while it doesn't change (off: draw everything every frame).</summary>
    public bool CacheStillLayer { get; set; } = true;
    /// <summary>The TTF/OTF used when a text names no font (null FontAsset); must cover Japanese.</summary>
    public string? DefaultFontPath { get; set; }
    /// <summary>Raylib's own log lines go to the engine log at this level and above.</summary>
    public Rl.TraceLogLevel LibraryLogLevel { get; set; } = Rl.TraceLogLevel.Warning;
}

/// <summary>
/// The window: a resizable portrait window drawn by Raylib. Reads mouse, keys, typed text and
/// window state into each frame, draws every camera's meshes with simple lighting, then the
/// overlays (UI), and captures screenshots.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    private static readonly (KeyCode Code, Rl.KeyboardKey Key)[] KeyMap = BuildKeyMap();

    private readonly RaylibBackendOptions _options;
    private EngineHost? _engine;
    private GpuCache _gpu = null!;
    private GlyphCache _glyphs = null!;
    private RaylibDraw2D _draw2D = null!;
    private LitShader _shader = null!;
    private Rl.Material _material;
    private Rl.Texture2D _white;
    private IAudioOutput _audio = new SilentAudioOutput();
    private readonly List<StaticBatcher.Single> _blended = new();
    private readonly StaticBatcher _batcher = new();
    private StaticLayerCache _stillLayer = null!;
    private readonly StaticLayerKey _stillKey = new();
    /// <summary>Frames a batch must keep its mesh and surface before it goes into the cached still layer.</summary>
    private const int LiveFrames = 30;
    private readonly Dictionary<StaticBatcher.Batch, (StillPart part, long changed)> _batchStates = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatcher.Batch> _stillBatches = new(), _liveBatches = new();
    private long _renderFrame;
    /// <summary>Opaque draws of one camera: mesh, material, world matrix and how far its far side is.</summary>
    private readonly List<(Mesh mesh, Material? material, Matrix4x4 world, float far)> _opaque = new();
    private Vector3 _sortEye;
    private readonly Comparison<StaticBatcher.Single> _backToFront;
    private static readonly Comparison<(Mesh mesh, Material? material, Matrix4x4 world, float far)> NearFirst = (a, b) => a.far.CompareTo(b.far);
    private bool _open, _firstFrame = true;
    private ClickWatch? _clicks;
    private readonly List<bool> _clickEvents = new();
    private bool _pressUnseen, _wasDown;
    private int _meshDraws;
    private string? _capturePath;
    private bool _captureOk;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        _backToFront = (a, b) =>
        {
            int q = a.renderer.material!.renderQueue.CompareTo(b.renderer.material!.renderQueue);
            if (q != 0) return q;
            float da = Vector3.DistanceSquared(a.world.Translation, _sortEye), db = Vector3.DistanceSquared(b.world.Translation, _sortEye);
            return db.CompareTo(da);
        };
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IAudioOutput Audio => _audio;
    public int Width => _open ? RL.GetScreenWidth() : _options.Width;
    public int Height => _open ? RL.GetScreenHeight() : _options.Height;
    /// <summary>Mesh draw calls of the last frame, all cameras.</summary>
    public int LastMeshDraws { get; private set; }
    /// <summary>Merged static meshes built so far (each rebuild counts).</summary>
    public int BatchRebuilds => _batcher.Rebuilds;
    /// <summary>Merged static meshes standing in the last frame.</summary>
    public int BatchCount => _batcher.Batches.Count;
    /// <summary>Times the still layer was taken for its cache, and frames it was copied in from there.</summary>
    public (int refreshes, long reuses) StillLayer => (_stillLayer?.Refreshes ?? 0, _stillLayer?.Reuses ?? 0);
    /// <summary>Atlas rebuilds of the text cache so far.</summary>
    public int FontRebuilds => _glyphs?.RebuildCount ?? 0;
    /// <summary>The text cache's atlases now loaded: size bucket in px, texture size and bytes on the GPU.</summary>
    public IReadOnlyList<(int sizePx, int width, int height, long bytes)> FontAtlases => _glyphs?.AtlasTextures().ToList() ?? new();

    /// <summary>Tries at opening the window before giving up.</summary>
    private const int OpenAttempts = 4;

    public void Initialize(EngineHost engine)
    {
        _engine = engine;
        // Raylib goes on after a failed window start and crashes in its GL set-up; refuse early instead.
        // The check and the open happen under one lock, so another window starting at the same moment
        // cannot come between them: a window whose creation fails there takes the library down with it.
        using (DisplayProbe.HoldOpenLock(TimeSpan.FromSeconds(15)))
        {
            if (DisplayProbe.WhyNoWindow(holdOpen: true) is { } why) throw new InvalidOperationException(why);
            RaylibLog.Install(_options.LibraryLogLevel);
            // Keep the loop running while minimised, so the game still sees it go to the background and saves.
            var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.AlwaysRunWindow;
            if (_options.Msaa) flags |= Rl.ConfigFlags.Msaa4xHint;
            if (_options.VSync) flags |= Rl.ConfigFlags.VSyncHint;
            // A busy X server now and then refuses the window library's own connection just after the check
            // got one. This library build then goes on into GL calls that crash, so RaylibLog ends the process
            // with a message and code 1 at the library's failure line; a build that returns is asked again.
            for (int attempt = 1; ; attempt++)
            {
                RL.SetConfigFlags(flags);
                RaylibLog.Opening = true;
                try { RL.InitWindow(_options.Width, _options.Height, _options.Title); }
                finally { RaylibLog.Opening = false; }
                if (RL.IsWindowReady()) break;
                if (attempt == OpenAttempts) throw new InvalidOperationException("The window could not be opened (is there a display? set DISPLAY or use --headless)");
                Debug.LogWarning($"The window did not open (attempt {attempt} of {OpenAttempts}); trying again");
                Thread.Sleep(250 * attempt);
                if (DisplayProbe.WhyNoWindow() is { } gone) throw new InvalidOperationException(gone);
            }
            _open = true;
            DisplayProbe.Release();
        }
        _clicks = ClickWatch.Open();
        RL.SetWindowMinSize(180, 320);
        // Escape is the back key of the game, not a way out of it.
        RL.SetExitKey(Rl.KeyboardKey.Null);
        RL.SetTargetFPS(_options.VSync ? _options.TargetFps : 0);

        _gpu = new GpuCache();
        _glyphs = new GlyphCache(_options.DefaultFontPath);
        _draw2D = new RaylibDraw2D(_gpu, _glyphs);
        _shader = new LitShader();
        _stillLayer = new StaticLayerCache(_options.CacheStillLayer);
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture;
        if (!_shader.Valid) Debug.LogError("Lighting shader did not compile; meshes draw unlit");
        _audio = RaylibAudioOutput.Open();
    }

    public void BeginFrame(FrameInput f)
    {
        f.UnscaledDeltaTime = _firstFrame ? 1f / 60f : RL.GetFrameTime();
        _firstFrame = false;
        f.RealTime = RL.GetTime();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        f.ScreenWidth = w; f.ScreenHeight = h;
        var m = RL.GetMousePosition();
        f.Pointer = new Vector2(m.X, h - m.Y);
        f.PointerInside = m.X >= 0 && m.Y >= 0 && m.X < w && m.Y < h;
        f.PointerDown = PrimaryDown(f.PointerInside);
        f.Scroll = RL.GetMouseWheelMoveV();
        f.KeysDown.Clear();
        foreach (var (code, key) in KeyMap)
            if (RL.IsKeyDown(key)) f.KeysDown.Add(code);
        f.Typed.Clear();
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 32 || cp == 127) continue;
            if (cp <= 0xFFFF) f.Typed.Append((char)cp);
            else
            {
                cp -= 0x10000;
                f.Typed.Append((char)(0xD800 + (cp >> 10))).Append((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
        f.Focused = RL.IsWindowFocused();
        f.Minimized = RL.IsWindowMinimized();
        f.CloseRequested = RL.WindowShouldClose();
    }

    public void Render(EngineHost engine)
    {
        if (!_open) return;
        RL.BeginDrawing();
        _renderFrame++;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var cameras = engine.Cameras;
        // A later camera that paints its own background over the whole window hides every camera before it:
        // start there (the sweep camera of a turn's close would otherwise draw the scene twice).
        int from = 0;
        for (int i = cameras.Count - 1; i > 0; i--)
            if (cameras[i].isActiveAndEnabled && cameras[i].overCanvasOrder == null && cameras[i].clearFlags == CameraClearFlags.SolidColor && CoversWindow(cameras[i].rect)) { from = i; break; }
        Camera? firstCam = null;
        for (int i = from; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled && cameras[i].overCanvasOrder == null) { firstCam = cameras[i]; break; }
        // The first camera clears the window itself, unless its cached still layer is copied over all of it.
        if (firstCam == null) RL.ClearBackground(Rl.Color.Black);
        // Meshes from any source: both windings are drawn and lit toward the viewer.
        Rl.Rlgl.DisableBackfaceCulling();
        _batcher.Update(engine.Renderers);
        _meshDraws = 0;
        for (int i = from; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.isActiveAndEnabled && cam.overCanvasOrder == null) DrawCamera(engine, cam, cam == firstCam, w, h);
        }
        _overUi.Clear();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { isActiveAndEnabled: true, overCanvasOrder: not null } c) _overUi.Add(c);
        if (_overUi.Count > 1) _overUi.Sort((a, b) => a.overCanvasOrder!.Value.CompareTo(b.overCanvasOrder!.Value));
        int nextOver = 0;
        LastMeshDraws = _meshDraws;
        _draw2D.Begin(w, h);
        var overlays = engine.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            // A camera over the canvases up to its order draws before the first canvas above it.
            while (nextOver < _overUi.Count && _overUi[nextOver].overCanvasOrder < o.Order) DrawOverUi(engine, _overUi[nextOver++], w, h);
            if (!o.Visible) continue;
            try { o.Draw(_draw2D); }
            catch (Exception e) { Debug.LogError($"Overlay {o.GetType().Name}: {e}"); }
        }
        while (nextOver < _overUi.Count) DrawOverUi(engine, _overUi[nextOver++], w, h);
        _draw2D.End();
        Rl.Rlgl.EnableBackfaceCulling();
        if (_capturePath != null)
        {
            // 2D shapes and text wait in Raylib's batch until the frame ends; flush them into the picture first.
            Rl.Rlgl.DrawRenderBatchActive();
            _captureOk = Capture(_capturePath);
        }
        RL.EndDrawing();
        _gpu.EndFrame();
    }

    /// <summary>
    /// The primary button's state for this frame. A press the window library never showed down, followed by its
    /// release before the frame, is a click it lost: this frame reports it down (the next one up), so it taps.
    /// </summary>
    private bool PrimaryDown(bool inside)
    {
        bool down = RL.IsMouseButtonDown(Rl.MouseButton.Left);
        bool lost = false;
        if (_clicks != null)
        {
            _clicks.Drain(_clickEvents);
            foreach (var press in _clickEvents)
            {
                // A press the library reports down now is one it has; only one it never showed can be lost, and only
                // when it was made on this window while it has the input focus: the raw events come from every window.
                if (press) _pressUnseen = !down && PressIsOurs();
                else if (_pressUnseen) { lost = true; _pressUnseen = false; }
            }
            if (down) _pressUnseen = false;
        }
        bool result = down || (lost && !_wasDown && inside);
        _wasDown = result;
        return result;
    }

    private bool PressIsOurs()
    {
        if (!RL.IsWindowFocused()) return false;
        var at = RL.GetWindowPosition();
        return _clicks!.PointerOver((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private readonly List<Camera> _overUi = new();

    /// <summary>Closes the 2D pass, draws <paramref name="cam"/> over what the window holds, and opens the 2D pass again.</summary>
    private void DrawOverUi(EngineHost engine, Camera cam, int w, int h)
    {
        _draw2D.End();
        Rl.Rlgl.DrawRenderBatchActive();
        DrawCamera(engine, cam, false, w, h);
        _draw2D.Begin(w, h);
    }

    private static bool CoversWindow(Rect r) => r.x <= 0f && r.y <= 0f && r.x + r.width >= 1f && r.y + r.height >= 1f;

    private void DrawCamera(EngineHost engine, Camera cam, bool first, int screenW, int screenH)
    {
        var rect = cam.rect;
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        int vx = (int)(rect.x * rw), vy = (int)(rect.y * rh), vw = Math.Max(1, (int)(rect.width * rw)), vh = Math.Max(1, (int)(rect.height * rh));
        bool fullView = vx == 0 && vy == 0 && vw == rw && vh == rh;
        if (!first && cam.clearFlags == CameraClearFlags.SolidColor)
        {
            // A later camera with its own background paints its viewport first.
            RL.DrawRectangle((int)(rect.x * screenW), (int)(screenH - (rect.y + rect.height) * screenH), (int)(rect.width * screenW), (int)(rect.height * screenH), RaylibDraw2D.ToRl(cam.backgroundColor));
        }
        if (!first && cam.clearFlags != CameraClearFlags.Nothing) GlDepth.Clear();
        var t = cam.transform;
        var eye = t.position;
        var c3 = new Rl.Camera3D(eye, eye + t.forward, t.up, cam.fieldOfView, Rl.CameraProjection.Perspective);
        RL.BeginMode3D(c3);
        if (!fullView) Rl.Rlgl.Viewport(vx, vy, vw, vh);
        // The engine's own matrices, so near/far planes and aspect match ScreenPointToRay exactly.
        var proj = cam.projectionMatrix;
        var view = cam.worldToCameraMatrix;
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(&proj.M11);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(&view.M11);

        if (_shader.Valid) _shader.SetLights(engine.Lights, eye, t.forward);
        _blended.Clear();
        _opaque.Clear();
        var batches = _batcher.Batches;
        // The first full-window camera's still layer may come from the cache instead of being drawn again;
        // once it is in the window (copied, or drawn and taken for the cache) only the rest is drawn.
        bool stillDone = false;
        if (first && fullView && cam.clearFlags == CameraClearFlags.SolidColor && _stillLayer.Enabled)
        {
            SortBatchesForCache(cam.cullingMask);
            _stillKey.Reset(rw, rh, view, proj, cam.backgroundColor, _shader.LightsVersion, cam.cullingMask);
            foreach (var b in _stillBatches) _stillKey.Add(StillPart.Of(b));
            var use = _stillLayer.Decide(_stillKey);
            if (use == StaticLayerCache.Use.Reuse) stillDone = _stillLayer.Present(rw, rh);
            else if (use == StaticLayerCache.Use.Refresh)
            {
                // The still batches go into the window first and are taken from there; the live ones follow.
                RL.ClearBackground(RaylibDraw2D.ToRl(cam.backgroundColor));
                AddBatches(_stillBatches, eye);
                _opaque.Sort(NearFirst);
                for (int i = 0; i < _opaque.Count; i++) DrawMesh(_opaque[i].mesh, _opaque[i].material, _opaque[i].world);
                _opaque.Clear();
                _stillLayer.Capture(rw, rh);
                stillDone = true;
            }
            if (stillDone)
            {
                // Batches drawn from the cache stay uploaded; the live ones are drawn over it.
                foreach (var b in _stillBatches) _gpu.TryGetMesh(b.mesh, out _);
                AddBatches(_liveBatches, eye);
            }
        }
        if (first && !stillDone)
            RL.ClearBackground(cam.clearFlags == CameraClearFlags.SolidColor ? RaylibDraw2D.ToRl(cam.backgroundColor) : Rl.Color.Black);
        if (!stillDone)
            for (int i = 0; i < batches.Count; i++)
                if (((1 << batches[i].layer) & cam.cullingMask) != 0) AddBatch(batches[i], eye);
        var singles = _batcher.Singles;
        for (int i = 0; i < singles.Count; i++)
        {
            var s = singles[i];
            var r = s.renderer;
            if (((1 << r.gameObject.layer) & cam.cullingMask) == 0) continue;
            if (r.material != null && r.material.renderMode != RenderMode.Opaque) { _blended.Add(s); continue; }
            _opaque.Add((r.mesh!, r.material, s.world, Vector3.Distance(eye, s.center) + s.radius));
        }
        // Nearest far side first: what stands in front fills the depth buffer, so the large backdrops
        // behind it (surround, cabinet) fail the depth test before their pixels are shaded.
        _opaque.Sort(NearFirst);
        for (int i = 0; i < _opaque.Count; i++)
        {
            var o = _opaque[i];
            DrawMesh(o.mesh, o.material, o.world);
        }
        if (_blended.Count > 0)
        {
            _sortEye = eye;
            _blended.Sort(_backToFront);
            Rl.Rlgl.DisableDepthMask();
            for (int i = 0; i < _blended.Count; i++)
            {
                var s = _blended[i];
                bool additive = s.renderer.material!.renderMode == RenderMode.Additive;
                if (additive) RL.BeginBlendMode(Rl.BlendMode.Additive);
                DrawMesh(s.renderer.mesh!, s.renderer.material, s.world);
                if (additive) RL.EndBlendMode();
            }
            Rl.Rlgl.EnableDepthMask();
            _blended.Clear();
        }
        RL.EndMode3D();
        if (!fullView) Rl.Rlgl.Viewport(0, 0, rw, rh);
    }

    private void AddBatch(StaticBatcher.Batch b, Vector3 eye) =>
        _opaque.Add((b.mesh, b.material, Matrix4x4.Identity, Vector3.Distance(eye, b.center) + b.radius));

    private void AddBatches(List<StaticBatcher.Batch> batches, Vector3 eye)
    {
        foreach (var b in batches) AddBatch(b, eye);
    }

    /// <summary>
    /// Splits this frame's batches into still ones (cached) and live ones: a batch whose mesh or surface
    /// changed in the last <see cref="LiveFrames"/> frames (a pulsing light, a batch just rebuilt) is drawn
    /// over the cached layer, so it doesn't make the cache draw itself again every frame.
    /// </summary>
    private void SortBatchesForCache(int cullingMask)
    {
        _stillBatches.Clear();
        _liveBatches.Clear();
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (((1 << b.layer) & cullingMask) == 0) continue;
            var part = StillPart.Of(b);
            if (!_batchStates.TryGetValue(b, out var state) || state.part != part)
                _batchStates[b] = state = (part, _renderFrame);
            (_renderFrame - state.changed < LiveFrames ? _liveBatches : _stillBatches).Add(b);
        }
        if (_batchStates.Count > 2 * batches.Count + 16)
        {
            // Forget batches that are gone.
            var current = new HashSet<StaticBatcher.Batch>(batches, ReferenceEqualityComparer.Instance);
            foreach (var gone in _batchStates.Keys.Where(k => !current.Contains(k)).ToList()) _batchStates.Remove(gone);
        }
    }

    private void DrawMesh(Mesh source, Material? mat, Matrix4x4 world)
    {
        if (!_gpu.TryGetMesh(source, out var mesh)) return;
        _meshDraws++;
        ref var map = ref _material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map.Color = mat != null ? RaylibDraw2D.ToRl(mat.color) : Rl.Color.White;
        map.Texture = mat?.mainTexture != null ? _gpu.GetTexture(mat.mainTexture) : _white;
        if (_shader.Valid)
        {
            var e = mat?.emission ?? Color.black;
            _material.Shader = _shader.SetSurface(LitShader.ModeFor(mat), mat?.lit ?? true, mat?.mainTexture != null, new Vector3(e.r, e.g, e.b));
        }
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>Writes the last frame as a PNG: draws the current state once more and reads it back before it is shown.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || _engine == null) return false;
        _capturePath = path;
        _captureOk = false;
        try { Render(_engine); }
        finally { _capturePath = null; }
        return _captureOk;
    }

    private static bool Capture(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) return false;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Screenshot not written to {path}: {e.Message}");
                return false;
            }
            finally { RL.MemFree(png); }
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_open) return;
        (_audio as IDisposable)?.Dispose();
        _audio = new SilentAudioOutput();
        _glyphs.Dispose();
        _gpu.Dispose();
        _shader.Dispose();
        if (_stillLayer.Refreshes > 0) Debug.Log($"Still layer: taken {_stillLayer.Refreshes} times, copied in {_stillLayer.Reuses} frames");
        _stillLayer.Dispose();
        RL.CloseWindow();
        _clicks?.Dispose();
        _clicks = null;
        _open = false;
    }

    private static (KeyCode, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, Rl.KeyboardKey)>
        {
            (KeyCode.Escape, Rl.KeyboardKey.Escape), (KeyCode.Return, Rl.KeyboardKey.Enter), (KeyCode.Backspace, Rl.KeyboardKey.Backspace),
            (KeyCode.Delete, Rl.KeyboardKey.Delete), (KeyCode.Tab, Rl.KeyboardKey.Tab), (KeyCode.Space, Rl.KeyboardKey.Space),
            (KeyCode.LeftArrow, Rl.KeyboardKey.Left), (KeyCode.RightArrow, Rl.KeyboardKey.Right), (KeyCode.UpArrow, Rl.KeyboardKey.Up),
            (KeyCode.DownArrow, Rl.KeyboardKey.Down), (KeyCode.Home, Rl.KeyboardKey.Home), (KeyCode.End, Rl.KeyboardKey.End),
            (KeyCode.LeftShift, Rl.KeyboardKey.LeftShift), (KeyCode.RightShift, Rl.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Rl.KeyboardKey.LeftControl), (KeyCode.RightControl, Rl.KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        // The keypad's Enter is also Return.
        list.Add((KeyCode.Return, Rl.KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
