using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Oche.Engine;
using Oche.Engine.Raylib;
using Oche.Game;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Bench;

/// <summary>
/// The rendered match in the real window, beside an empty 3D frame of the same size, in one run and one
/// window (vsync off): raw Raylib (clear, 3D mode, nothing in it), the backend drawing a scene that holds
/// only a camera, then the "Game" scene with the bot throwing through a whole Count-Up battle against a
/// recorded log. Frame time is the wall time of one engine frame (update and draw, swap included).
/// Resident memory is sampled through the match. Targets: match frame ≤ 2× the empty frame and ≤ 8 ms;
/// resident memory under 150 MB.
/// </summary>
public static class RenderBench
{
    public const double TargetRatio = 2.0;
    public const double TargetMs = 8.0;
    public const double TargetMb = 150.0;
    public const string EmptyScene = "RenderBench.Empty";
    private const int Width = 450, Height = 800;

    private const int WarmupFrames = 120;
    private const int EmptyFrames = 600;
    private const int MatchWarmupFrames = 180;
    /// <summary>A battle takes about two minutes of game time; stop measuring at this much wall time in any case.</summary>
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(4);

    /// <param name="msaa">4× multisampling as the game window opens with it (off: to see what it costs).</param>
    /// <param name="limit">Stop measuring the match after this much wall time (default: the whole battle, at most 4 minutes).</param>
    public static (string line, bool met) Run(float skill = 0.8f, bool msaa = true, bool stillCache = true, TimeSpan? limit = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "oche-renderbench-" + Environment.ProcessId);
        var timed = new TimedBackend(new RaylibBackend(new RaylibBackendOptions
        {
            Width = Width, Height = Height, VSync = false, Msaa = msaa, CacheStillLayer = stillCache,
            DefaultFontPath = GameAssets.PathOf("fonts/Mplus1-Regular.otf"),
        }));
        var options = new EngineOptions
        {
            DataDir = dataDir,
            RandomSeed = 5,
            LogToConsole = false,
            LogToFile = false,
            Configure = e =>
            {
                // Nobody serves this address: the match needs no service, and its result post fails quietly.
                Oche.Game.Service.ServiceEndpoint.BaseUrl = "http://127.0.0.1:9";
                GameSetup.Configure(e);
                e.Scenes.Register(EmptyScene, 9100, BuildEmpty);
            },
        };
        EngineHost engine;
        try { engine = new EngineHost(timed, options); }
        catch (InvalidOperationException e)
        {
            // No display: the backend refuses before Raylib would crash.
            timed.Dispose();
            return ($"render: not run: {e.Message}", false);
        }
        try
        {
            var raw = MeasureRawEmpty();

            engine.Scenes.LoadImmediately(EmptyScene);
            for (int i = 0; i < WarmupFrames; i++) engine.Frame();
            var empty = new List<double>(EmptyFrames);
            for (int i = 0; i < EmptyFrames; i++) empty.Add(TimeFrame(engine));

            // What the window, GL and runtime take before any game scene: the floor under the match's figure.
            double baseRssMb = Environment.WorkingSet / 1048576.0;
            var match = MeasureMatch(engine, timed, skill, limit ?? MatchLimit);

            double ratio = Median(match.Frames) / Median(raw);
            bool ratioOk = ratio <= TargetRatio;
            // The frame time is the median, as for the ratio; the tail (frames drawn in full while the camera sweeps) is printed beside it.
            bool msOk = Median(match.Frames) <= TargetMs;
            var full = match.Frames.Where((_, i) => !match.FromCache[i]).ToList();
            bool memOk = match.MaxRssMb < TargetMb && match.PeakRssMb < TargetMb;
            // The same window with nothing but Raylib in it, in a process of its own, as the floor for the memory.
            double bareMb = StartBench.BareRssMb(match.Frames.Count, Width, Height);
            var line =
                $"render: match frame median {Median(match.Frames):F2} ms p95 {Percentile(match.Frames, 0.95):F2} ms ({match.Frames.Count} frames, " +
                $"{(match.Finished ? "whole battle" : "battle not finished in the limit")}); empty 3D frame raw raylib median {Median(raw):F2} ms p95 {Percentile(raw, 0.95):F2} ms, " +
                $"through the backend (camera only) median {Median(empty):F2} ms p95 {Percentile(empty, 0.95):F2} ms; " +
                $"ratio {ratio:F1}x (target ≤ {TargetRatio}x) {(ratioOk ? "OK" : "OVER")}, ≤ {TargetMs} ms {(msOk ? "OK" : "OVER")}; " +
                $"resident max {match.MaxRssMb:F0} MB (peak {match.PeakRssMb:F0} MB, {baseRssMb:F0} MB with the window and an empty scene, managed heap {match.HeapMb:F0} MB of {match.CommittedMb:F0} MB committed; target < {TargetMb} MB) {(memOk ? "OK" : "OVER")}, " +
                $"{match.MaxRssMb / bareMb:F2}x a bare Raylib window's {bareMb:F0} MB (no service in this process; the start benchmark counts it); " +
                $"still layer taken {timed.Inner.StillLayer.refreshes} times, copied in {timed.Inner.StillLayer.reuses} frames; " +
                $"frames drawn in full (camera moving, scene just changed): {full.Count} of {match.Frames.Count}, median {Median(full):F2} ms p95 {Percentile(full, 0.95):F2} ms; " +
                $"{Width}x{Height} vsync off, MSAA {(msaa ? "4x" : "off")}, GL {GlRenderer()}{(IsSoftwareGl() ? " — software GL under Xvfb: figures are pessimistic" : "")}";
            bool met = ratioOk && msOk && memOk;
            if (!met) line += Environment.NewLine + Profile(engine, timed, match);
            // The home screen, its darts turning over the cached sky: after the match, so the figures above stay the match's; no target of its own.
            engine.Scenes.LoadImmediately(GameSetup.Home);
            for (int i = 0; i < WarmupFrames; i++) engine.Frame();
            var home = new List<double>(EmptyFrames);
            for (int i = 0; i < EmptyFrames; i++) home.Add(TimeFrame(engine));
            line += Environment.NewLine + $"render: home screen frame median {Median(home):F2} ms p95 {Percentile(home, 0.95):F2} ms ({home.Count} frames)";
            return (line, met);
        }
        finally
        {
            engine.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void BuildEmpty(Scene scene)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.fieldOfView = 40f;
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.LookAt(Vector3.Zero);
    }

    /// <summary>The floor: the cheapest 3D frame Raylib draws in this window.</summary>
    private static List<double> MeasureRawEmpty()
    {
        var cam = new Rl.Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 40f, Rl.CameraProjection.Perspective);
        var bg = new Rl.Color(25, 25, 30, 255);
        void One()
        {
            RL.BeginDrawing();
            RL.ClearBackground(bg);
            RL.BeginMode3D(cam);
            RL.EndMode3D();
            RL.EndDrawing();
        }
        for (int i = 0; i < WarmupFrames; i++) One();
        var times = new List<double>(EmptyFrames);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < EmptyFrames; i++)
        {
            One();
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        return times;
    }

    private static double TimeFrame(EngineHost engine)
    {
        long t0 = Stopwatch.GetTimestamp();
        engine.Frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private sealed class MatchFigures
    {
        public readonly List<double> Frames = new();
        public readonly List<double> Renders = new();
        public readonly List<int> Cameras = new();
        /// <summary>Whether the frame's still layer came from the cache.</summary>
        public readonly List<bool> FromCache = new();
        public bool Finished;
        public double MaxRssMb, PeakRssMb, HeapMb, CommittedMb;
        public int FontRebuilds;
        public long MeshUploads, TextureUploads;
        public int UploadFrames;
        public readonly Dictionary<string, int> Reuploaded = new();
    }

    private static MatchFigures MeasureMatch(EngineHost engine, TimedBackend timed, float skill, TimeSpan limit)
    {
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.typeId = (int)GameType.CountUp;
        GameManager.playerTurn = 1;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        MatchSession.Opponent = new MatchOpponent { enemyName = "Bench", enemyRank = 5, userThrow = MatchBench.RecordedLog() };
        PlayerPrefs.SetInt(Oche.Game.Player.SaveData.TutorialKey, 2);
        Autoplay.Enabled = true;
        Autoplay.Skill = skill;

        var f = new MatchFigures();
        engine.Scenes.LoadImmediately(GameSetup.Game);
        for (int i = 0; i < MatchWarmupFrames; i++) engine.Frame();

        // Versions of what the renderers draw, to count re-uploads (the backend uploads on a version change).
        var meshVersions = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var texVersions = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        Track(engine, meshVersions, texVersions, null);

        int rebuilds0 = timed.Inner.FontRebuilds;
        var wall = Stopwatch.StartNew();
        for (int n = 0; wall.Elapsed < limit; n++)
        {
            long reuses = timed.Inner.StillLayer.reuses;
            f.Frames.Add(TimeFrame(engine));
            f.FromCache.Add(timed.Inner.StillLayer.reuses > reuses);
            f.Renders.Add(timed.LastRenderMs);
            int activeCams = 0;
            foreach (var c in engine.Cameras) if (c.isActiveAndEnabled) activeCams++;
            f.Cameras.Add(activeCams);
            int before = (int)(f.MeshUploads + f.TextureUploads);
            Track(engine, meshVersions, texVersions, f);
            if (f.MeshUploads + f.TextureUploads > before) f.UploadFrames++;
            if (n % 30 == 0) f.MaxRssMb = Math.Max(f.MaxRssMb, Environment.WorkingSet / 1048576.0);
            if (GameManager.Instance is { isFinish: true }) { f.Finished = true; break; }
        }
        f.MaxRssMb = Math.Max(f.MaxRssMb, Environment.WorkingSet / 1048576.0);
        f.PeakRssMb = PeakRssMb() ?? f.MaxRssMb;
        var gc = GC.GetGCMemoryInfo();
        f.HeapMb = gc.HeapSizeBytes / 1048576.0;
        f.CommittedMb = gc.TotalCommittedBytes / 1048576.0;
        f.FontRebuilds = timed.Inner.FontRebuilds - rebuilds0;
        return f;
    }

    private static void Track(EngineHost engine, Dictionary<Mesh, int> meshes, Dictionary<Texture2D, int> textures, MatchFigures? f)
    {
        var rs = engine.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.isActiveAndEnabled) continue;
            if (r.mesh is { } m)
            {
                if (meshes.TryGetValue(m, out int v) && v != m.Version && f != null)
                {
                    f.MeshUploads++;
                    f.Reuploaded[r.gameObject.name] = f.Reuploaded.GetValueOrDefault(r.gameObject.name) + 1;
                }
                meshes[m] = m.Version;
            }
            if (r.material?.mainTexture is { } t)
            {
                if (textures.TryGetValue(t, out int v) && v != t.Version && f != null) f.TextureUploads++;
                textures[t] = t.Version;
            }
        }
    }

    /// <summary>Where the match frame's time goes: update vs draw, 3D vs UI, and what is drawn.</summary>
    private static string Profile(EngineHost engine, TimedBackend timed, MatchFigures f)
    {
        // The same frame drawn again and again with parts left out; nothing in the game moves meanwhile.
        double full = RenderOnly(engine, timed, hideOverlays: false, hideCameras: false);
        double noUi = RenderOnly(engine, timed, hideOverlays: true, hideCameras: false);
        double noScene = RenderOnly(engine, timed, hideOverlays: false, hideCameras: true);

        int meshesDrawn = 0, tris = 0, cams = 0;
        timed.Render(engine);
        int drawCalls = timed.Inner.LastMeshDraws, batches = timed.Inner.BatchCount;
        foreach (var cam in engine.Cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            cams++;
            foreach (var r in engine.Renderers)
            {
                if (r.mesh == null || !r.isActiveAndEnabled || ((1 << r.gameObject.layer) & cam.cullingMask) == 0) continue;
                meshesDrawn++;
                tris += r.mesh.triangles.Length / 3;
            }
        }
        var count = new CountingDraw2D(engine.Screen.Width, engine.Screen.Height);
        int overlays = 0;
        foreach (var o in engine.Overlays.ToList())
            if (o.Visible) { overlays++; o.Draw(count); }

        // What each part of the scene costs to draw: the frame redrawn with that part's renderers off.
        var groups = engine.Renderers.Where(r => r.mesh != null && r.isActiveAndEnabled)
            .GroupBy(r => GroupOf(r.transform)).ToList();
        var costs = new List<(string name, int n, int tris, double ms)>();
        foreach (var g in groups)
        {
            var rs = g.ToList();
            foreach (var r in rs) r.enabled = false;
            double without;
            try { without = RenderOnly(engine, timed, false, false, 60); }
            finally { foreach (var r in rs) r.enabled = true; }
            costs.Add((g.Key, rs.Count, rs.Sum(r => r.mesh!.triangles.Length / 3), full - without));
        }
        // With the still layer cached, switching parts off only makes the cache redraw: the figures say nothing.
        var costText = timed.Inner.StillLayer.reuses > 0
            ? "(run with --no-still-cache to see it)"
            : string.Join(", ", costs.OrderByDescending(c => c.ms).Take(6).Select(c => $"{c.name} {c.ms:F1} ms ({c.n} meshes, {c.tris} tris)"));
        // The slow tail: how many cameras drew in the slowest twentieth of frames against the rest.
        var order = Enumerable.Range(0, f.Frames.Count).OrderByDescending(i => f.Frames[i]).ToList();
        var tail = order.Take(Math.Max(1, order.Count / 20)).ToList();
        double tailCams = tail.Average(i => f.Cameras[i]), restCams = order.Skip(tail.Count).DefaultIfEmpty(0).Average(i => f.Cameras.Count > 0 ? f.Cameras[i] : 0);

        var atlases = timed.Inner.FontAtlases;
        var atlasText = string.Join(", ", atlases.Select(a => $"{a.sizePx}px {a.width}x{a.height}"));
        double medFrame = Median(f.Frames), medRender = Median(f.Renders);
        var top = string.Join(", ", f.Reuploaded.OrderByDescending(k => k.Value).Take(4).Select(k => $"{k.Key} ×{k.Value}"));
        return $"render profile: per match frame median {medRender:F2} ms in the backend's draw, {medFrame - medRender:F2} ms in update/input; " +
               $"one frame redrawn: all {full:F2} ms, 3D only {noUi:F2} ms, UI only {noScene:F2} ms; " +
               $"3D: {cams} cameras, {meshesDrawn} renderers ({tris} triangles) drawn in {drawCalls} mesh draw calls ({batches} merged static batches); cost by part: {costText}; " +
               $"slowest 5% of frames: {tailCams:F1} cameras drawing on average against {restCams:F1} in the rest; " +
               $"UI: {overlays} overlays, {count.TriangleCalls} triangle batches ({count.Vertices} vertices, {count.Textures.Count} textures), " +
               $"{count.TextCalls} texts ({count.Characters} characters), {count.Clips} clips; " +
               $"during the match: {f.MeshUploads} mesh and {f.TextureUploads} texture re-uploads in {f.UploadFrames} of {f.Frames.Count} frames" +
               $"{(top.Length > 0 ? $" (most: {top})" : "")}, {f.FontRebuilds} font atlas rebuilds; " +
               $"font atlases {atlasText} ({atlases.Sum(a => a.bytes) / 1048576.0:F1} MB)";
    }

    private static string GroupOf(Transform t)
    {
        // Two levels below the root name a part of the scene ("World/DartMachine", "Darts/Dart 1").
        var chain = new List<string>();
        for (var x = t; x != null; x = x.parent) chain.Add(x.gameObject.name);
        chain.Reverse();
        return string.Join("/", chain.Take(2));
    }

    private static double RenderOnly(EngineHost engine, TimedBackend timed, bool hideOverlays, bool hideCameras, int frames = 200)
    {
        var overlays = hideOverlays ? engine.Overlays.ToList() : new List<IOverlay>();
        var cams = hideCameras ? engine.Cameras.Where(c => c.enabled).ToList() : new List<Camera>();
        foreach (var o in overlays) engine.RemoveOverlay(o);
        foreach (var c in cams) c.enabled = false;
        try
        {
            var times = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                timed.Render(engine);
                times.Add(timed.LastRenderMs);
            }
            return Median(times);
        }
        finally
        {
            foreach (var c in cams) c.enabled = true;
            foreach (var o in overlays) engine.AddOverlay(o);
        }
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>VmHWM: the most this process has ever been resident, from the kernel.</summary>
    private static double? PeakRssMb()
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal) && long.TryParse(l[6..].Trim().Split(' ')[0], out long kb))
                    return kb / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetString(int name);

    /// <summary>The GL renderer's name (llvmpipe under Xvfb), read from the window's current context.</summary>
    private static string GlRenderer()
    {
        const int GL_RENDERER = 0x1F01;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return "?";
        var name = Marshal.PtrToStringAnsi(Marshal.GetDelegateForFunctionPointer<GlGetString>(fn)(GL_RENDERER));
        return string.IsNullOrEmpty(name) ? "?" : name;
    }

    private static bool IsSoftwareGl()
    {
        var r = GlRenderer();
        return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1";
    }

    /// <summary>The window backend with the time of its last draw measured.</summary>
    private sealed class TimedBackend : IBackend
    {
        public TimedBackend(RaylibBackend inner) => Inner = inner;
        public RaylibBackend Inner { get; }
        public double LastRenderMs { get; private set; }
        public string Name => Inner.Name;
        public bool IsHeadless => Inner.IsHeadless;
        public IAudioOutput Audio => Inner.Audio;
        public void Initialize(EngineHost engine) => Inner.Initialize(engine);
        public void BeginFrame(FrameInput input) => Inner.BeginFrame(input);
        public void Render(EngineHost engine)
        {
            long t0 = Stopwatch.GetTimestamp();
            Inner.Render(engine);
            LastRenderMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        public bool SaveScreenshot(string path) => Inner.SaveScreenshot(path);
        public void Dispose() => Inner.Dispose();
    }

    /// <summary>Counts what the overlays ask to draw.</summary>
    private sealed class CountingDraw2D : IDraw2D
    {
        public CountingDraw2D(int w, int h) { Width = w; Height = h; }
        public int Width { get; }
        public int Height { get; }
        public int TriangleCalls, Vertices, TextCalls, Characters, Clips;
        public readonly HashSet<Texture2D> Textures = new(ReferenceEqualityComparer.Instance);
        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, Texture2D? texture)
        {
            TriangleCalls++;
            Vertices += vertices.Length;
            if (texture != null) Textures.Add(texture);
        }
        public void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float sizePx, Color color) { TextCalls++; Characters += text.Length; }
        public Vector2 MeasureText(FontAsset? font, string text, float sizePx) => ApproximateTextMeasure.Measure(text, sizePx);
        public void PushClip(Rect pixels) => Clips++;
        public void PopClip() { }
    }
}
