using System.Numerics;
using Oche.Engine;
using Oche.Engine.Raylib;
using Rl = Raylib_cs;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// The window backend keeps the still part of the picture in an offscreen copy. Drawn that way, a frame
/// must look exactly as when everything is drawn: things that move still hide behind and poke into the
/// still geometry (its depth comes along), and a still mesh whose colour keeps changing is not frozen.
/// </summary>
public class StillLayerTests
{
    private const int Frames = 90;

    /// <summary>Moves by frame count, not time, so two runs reach the same state whatever their speed.</summary>
    private sealed class Mover : Component
    {
        public int frame;
        protected override void Update()
        {
            frame++;
            // Pokes through the wall and ends up half behind the post: both must hide its parts.
            transform.position = new Vector3(-0.6f + frame * 0.02f, 0.2f, 0f);
        }
    }

    private sealed class Pulse : Component
    {
        public Material? material;
        private int _frame;
        protected override void Update()
        {
            _frame++;
            if (material != null) material.color = new Color(0.3f + 0.7f * ((_frame * 7) % 100) / 100f, 0.2f, 0.9f);
        }
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.2f);
        cam.fieldOfView = 50f;
        camGo.transform.position = new Vector3(0.6f, 1.2f, 6f);
        camGo.transform.LookAt(Vector3.Zero);
        var lightGo = new GameObject("Light");
        lightGo.AddComponent<Light>().intensity = 1f;
        lightGo.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -1f, -0.7f)), Vector3.UnitY);

        Box("Wall", new Vector3(0, 0, -0.2f), new Vector3(5f, 3f, 0.4f), new Material("Wall") { color = new Color(0.8f, 0.75f, 0.6f) });
        Box("Post", new Vector3(1.4f, -0.3f, 0.8f), new Vector3(0.5f, 1.6f, 0.5f), new Material("Post") { color = new Color(0.2f, 0.7f, 0.3f) });
        var pulsing = new Material("Pulse") { color = Color.white };
        Box("Lamp", new Vector3(-1.6f, 1.1f, 0.3f), new Vector3(0.6f, 0.3f, 0.3f), pulsing).AddComponent<Pulse>().material = pulsing;
        Box("Mover", Vector3.Zero, new Vector3(0.7f, 0.7f, 1.2f), new Material("Mover") { color = new Color(0.9f, 0.3f, 0.2f) }).AddComponent<Mover>();
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Oche.BackendCheckScene.CubeMesh();
        r.material = material;
        return go;
    }

    /// <summary>Runs the scene in a real window and returns its last frame's pixels and how often the cache served.</summary>
    private static (Rl.Color[] pixels, long reuses) Run(bool cache, string dir)
    {
        RaylibBackend? backend = null;
        EngineHost? engine = null;
        // A shared virtual X server now and then refuses one connection; that is the machine, not the backend.
        for (int attempt = 0; ; attempt++)
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Width = 360, Height = 640, VSync = false, CacheStillLayer = cache });
            try
            {
                engine = new EngineHost(backend, new EngineOptions
                {
                    DataDir = dir, LogToConsole = false, LogToFile = false, RandomSeed = 1,
                    Configure = e => e.Scenes.Register("StillLayer", 0, Build),
                });
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                backend.Dispose();
                Thread.Sleep(500 * (attempt + 1));
            }
        }
        try
        {
            engine.Scenes.LoadImmediately("StillLayer");
            for (int i = 0; i < Frames; i++) engine.Frame();
            var shot = Path.Combine(dir, cache ? "cached.png" : "direct.png");
            Assert.True(backend.SaveScreenshot(shot), "no screenshot");
            var image = Rl.Raylib.LoadImage(shot);
            try
            {
                var pixels = new Rl.Color[image.Width * image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Rl.Raylib.GetImageColor(image, x, y);
                return (pixels, backend.StillLayer.reuses);
            }
            finally { Rl.Raylib.UnloadImage(image); }
        }
        finally { engine.Dispose(); }
    }

    [WindowFact]
    public void A_frame_drawn_over_the_cached_still_layer_matches_one_drawn_in_full()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CI=true but no DISPLAY is set: start Xvfb before the tests (see .ci/run)");
        using var dir = new OcheProcess.TempDir();
        var (cached, reuses) = Run(cache: true, dir.Path);
        var (direct, directReuses) = Run(cache: false, dir.Path);
        Assert.True(reuses > Frames / 3, $"the still layer came from the cache in only {reuses} of {Frames} frames");
        Assert.Equal(0, directReuses);
        Assert.Equal(direct.Length, cached.Length);

        const int w = 360, h = 640;
        static int Dist(Rl.Color a, Rl.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        int differing = 0, moverPixels = 0;
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                var b = direct[y * w + x];
                if (b.R > 150 && b.G < 120 && b.B < 110) moverPixels++;
                // Anti-aliased edge pixels may take their samples in another order through the copy; compare
                // where the picture is flat, which is where a missing depth, a frozen colour or a stale copy shows.
                bool flat = true;
                for (int dy = -1; dy <= 1 && flat; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (Dist(direct[(y + dy) * w + x + dx], b) > 12) { flat = false; break; }
                if (flat && Dist(cached[y * w + x], b) > 12) differing++;
            }
        // The moving box is in the picture (the comparison means something) and both pictures agree.
        Assert.True(moverPixels > 300, $"the moving box covers only {moverPixels} pixels");
        Assert.True(differing <= 20, $"{differing} pixels of flat areas differ between the cached and the full drawing");
    }
}
