using Oche.Engine;
using Rl = Raylib_cs;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// A test that needs an X display. Without DISPLAY it is skipped with a message, unless CI=true:
/// there a missing display is a broken CI set-up and the test runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public WindowFactAttribute()
    {
        if (!HasDisplay && !OnCi) Skip = "No DISPLAY: window tests skipped (run under Xvfb, e.g. .ci/run, to include them)";
    }
}

/// <summary>The real executable with the window backend draws 3D and text into its screenshots.</summary>
// Not beside the two-minute live process runs: under their load the virtual display drops new clients.
[Collection(nameof(LiveProcesses))]
public class WindowSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Pixels of a PNG, top row first, decoded by the same library that wrote it.</summary>
    private sealed record Picture(int Width, int Height, Color32[] Pixels)
    {
        public Color32 At(int x, int y) => Pixels[y * Width + x];

        public static Picture Load(string path)
        {
            var image = Rl.Raylib.LoadImage(path);
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            try
            {
                var pixels = new Color32[image.Width * image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = Rl.Raylib.GetImageColor(image, x, y);
                        pixels[y * image.Width + x] = new Color32(c.R, c.G, c.B, c.A);
                    }
                return new Picture(image.Width, image.Height, pixels);
            }
            finally { Rl.Raylib.UnloadImage(image); }
        }
    }

    private static void RequireDisplay()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CI=true but no DISPLAY is set: start Xvfb before the tests (see .ci/run)");
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>Runs the window on <paramref name="scene"/> for some frames and returns its last frame.</summary>
    private static Picture Shoot(OcheProcess.TempDir dir, string scene, int frames, params string[] extra) => ShootRun(dir, scene, frames, extra).picture;

    private static (Picture picture, OcheProcess.Outcome run) ShootRun(OcheProcess.TempDir dir, string scene, int frames, params string[] extra)
    {
        RequireDisplay();
        var shot = Path.Combine(dir.Path, "shots", scene + ".png");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir.Path, "--vsync", "off" };
        args.AddRange(extra);
        var run = OcheProcess.Run(Timeout, args.ToArray());
        // A shared virtual X server now and then refuses one connection; that is the machine, not the game.
        for (int attempt = 0; attempt < 4 && run.ExitCode != 0 && run.Stdout.Contains("Failed to initialize GLFW"); attempt++)
        {
            Thread.Sleep(500 * (attempt + 1));
            run = OcheProcess.Run(Timeout, args.ToArray());
        }
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");
        return (Picture.Load(shot), run);
    }

    [WindowFact]
    public void Backend_check_scene_draws_a_lit_cube_and_text()
    {
        using var dir = new OcheProcess.TempDir();
        // A backend test: no game service is needed, so point the game at an address nobody serves.
        var pic = Shoot(dir, "BackendCheck", 20, "--server", "http://127.0.0.1:9");
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        // The camera's background fills the corners.
        var background = pic.At(2, 2);
        Assert.True(Distance(background, new Color32(20, 26, 41, 255)) < 12, $"corner is {background.r},{background.g},{background.b}, not the camera background");

        // The cube sits in the middle: its pixels differ from the background, and its faces are lit
        // differently, so the middle holds several clearly different colours.
        var cubeColours = new List<Color32>();
        for (int y = pic.Height * 3 / 10; y < pic.Height * 6 / 10; y += 3)
            for (int x = pic.Width / 4; x < pic.Width * 3 / 4; x += 3)
            {
                var c = pic.At(x, y);
                if (Distance(c, background) > 35 && cubeColours.TrueForAll(k => Distance(k, c) > 40)) cubeColours.Add(c);
            }
        Assert.True(cubeColours.Count >= 3, $"expected at least 3 shaded cube colours in the middle, found {cubeColours.Count}");

        // The caption is white text on a dark panel near the bottom (12% up from the bottom edge).
        int bright = 0, panel = 0;
        for (int y = pic.Height * 80 / 100; y < pic.Height * 90 / 100; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var c = pic.At(x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200) bright++;
                // The panel is a dark, mostly opaque grey laid over the background, so it is darker than it.
                else if (c.r + c.g + c.b < background.r + background.g + background.b - 8) panel++;
            }
        Assert.True(bright > 150, $"expected text pixels in the caption band, found {bright}");
        Assert.True(panel > 1000, $"expected the caption panel behind the text, found {panel} panel pixels");
    }

    /// <summary>Distinct colours (in coarse steps) over a grid of the picture: a blank or one-colour frame has one or two.</summary>
    private static int CoarseColours(Picture pic)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < pic.Height; y += 7)
            for (int x = 0; x < pic.Width; x += 7)
            {
                var c = pic.At(x, y);
                seen.Add((c.r / 32) << 6 | (c.g / 32) << 3 | c.b / 32);
            }
        return seen.Count;
    }

    [WindowFact]
    public void Title_and_match_scenes_render_real_frames()
    {
        using var dir = new OcheProcess.TempDir();
        var title = Shoot(dir, "Title", 30, "--server", "http://127.0.0.1:9");
        Assert.True(CoarseColours(title) >= 12, $"the title looks blank: {CoarseColours(title)} colours");

        var match = Shoot(dir, "Game", 60, "--server", "http://127.0.0.1:9", "--match", "practice-countup");
        Assert.True(CoarseColours(match) >= 12, $"the match looks blank: {CoarseColours(match)} colours");
        // The board's middle holds its red/green rings and black/cream singles.
        var middle = new HashSet<int>();
        for (int y = match.Height * 35 / 100; y < match.Height * 55 / 100; y += 3)
            for (int x = match.Width / 4; x < match.Width * 3 / 4; x += 3)
            {
                var c = match.At(x, y);
                middle.Add((c.r / 64) << 4 | (c.g / 64) << 2 | c.b / 64);
            }
        Assert.True(middle.Count >= 5, $"the board area looks flat: {middle.Count} colours");
    }

    [WindowFact]
    public void A_flight_screenshot_shows_the_dart_on_its_way_with_its_trail()
    {
        using var dir = new OcheProcess.TempDir();
        // Far more frames than the bot needs for its first throw: the run stops at the moment, or fails.
        var (pic, run) = ShootRun(dir, "Game", 6000, "--server", "http://127.0.0.1:9", "--match", "practice-countup", "--autoplay", "--seed", "3",
                                  "--screenshot-at", "flight");
        Assert.DoesNotContain("no thrown dart", run.Stderr);
        // The trail, in the classic machine's cyan, lies over the board's face between the release and the treble 20
        // (the face holds no cyan of its own; the ring around it is further out).
        int trail = 0;
        for (int y = pic.Height * 31 / 100; y < pic.Height * 50 / 100; y++)
            for (int x = pic.Width * 35 / 100; x < pic.Width * 65 / 100; x++)
            {
                var c = pic.At(x, y);
                if (c.r < 120 && c.g > 200 && c.b > 220) trail++;
            }
        Assert.True(trail > 20, $"no trail over the board: {trail} cyan pixels");
    }

    /// <summary>
    /// The window keeps the still part of the picture in an offscreen copy. A frame drawn over that copy must
    /// look as one drawn in full: a moving box still hides behind a post and inside a wall (their depth comes
    /// along), and a lamp whose colour changes every frame is not frozen.
    /// </summary>
    [WindowFact]
    public void A_frame_over_the_cached_still_layer_matches_one_drawn_in_full()
    {
        using var dir = new OcheProcess.TempDir();
        const int frames = 90;
        var (cached, run) = ShootRun(dir, "StillLayerCheck", frames, "--server", "http://127.0.0.1:9");
        var direct = ShootRun(dir, "StillLayerCheck", frames, "--server", "http://127.0.0.1:9", "--still-cache", "off");
        var used = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"Still layer: taken (\d+) times, copied in (\d+) frames");
        Assert.True(used.Success && int.Parse(used.Groups[2].Value) > frames / 3, $"the still layer was hardly copied:\n{run}");
        Assert.DoesNotContain("Still layer:", direct.run.Stdout);
        var full = direct.picture;
        Assert.Equal((full.Width, full.Height), (cached.Width, cached.Height));

        int differing = 0, moverPixels = 0;
        for (int y = 1; y < full.Height - 1; y++)
            for (int x = 1; x < full.Width - 1; x++)
            {
                var b = full.At(x, y);
                if (b.r > 150 && b.g < 120 && b.b < 110) moverPixels++;
                // Anti-aliased edge pixels may take their samples in another order through the copy; compare
                // where the picture is flat, which is where a missing depth, a frozen colour or a stale copy shows.
                bool flat = true;
                for (int dy = -1; dy <= 1 && flat; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (Distance(full.At(x + dx, y + dy), b) > 12) { flat = false; break; }
                if (flat && Distance(cached.At(x, y), b) > 12) differing++;
            }
        // The moving box is in the picture (the comparison means something) and both pictures agree.
        Assert.True(moverPixels > 300, $"the moving box covers only {moverPixels} pixels");
        Assert.True(differing <= 20, $"{differing} pixels of flat areas differ between the cached and the full drawing");
    }

    private static class XTest
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr d);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDisplayWidth(IntPtr d, int screen);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDisplayHeight(IntPtr d, int screen);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);
    }

    /// <summary>
    /// Runs the backend check window, hovers its middle, then makes a quick click (press and release well within
    /// a frame) at <paramref name="clickAt"/> (null: the middle) and returns what the window logged.
    /// </summary>
    private static string QuickClickRun(Func<int, int, (int x, int y)>? clickAt)
    {
        RequireDisplay();
        using var dir = new OcheProcess.TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { OcheProcess.Dll, "--scene", "BackendCheck", "--frames", "240", "--server", "http://127.0.0.1:1", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = System.Diagnostics.Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var until = DateTime.UtcNow + Timeout;
        while (!lines.Any(l => l.Contains("Scene loaded: BackendCheck")) && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(20);
        Thread.Sleep(500);

        // The window opens in the middle of the screen.
        var d = XTest.XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "no X display to click on");
        try
        {
            int w = XTest.XDisplayWidth(d, 0), h = XTest.XDisplayHeight(d, 0);
            XTest.XTestFakeMotionEvent(d, -1, w / 2, h / 2, 0);
            XTest.XFlush(d);
            Thread.Sleep(200);
            if (clickAt != null)
            {
                var (x, y) = clickAt(w, h);
                XTest.XTestFakeMotionEvent(d, -1, x, y, 0);
                XTest.XFlush(d);
                Thread.Sleep(200);
            }
            XTest.XTestFakeButtonEvent(d, 1, 1, 0);
            XTest.XTestFakeButtonEvent(d, 1, 0, 0);
            XTest.XFlush(d);
        }
        finally { XTest.XCloseDisplay(d); }

        Assert.True(game.WaitForExit((int)Timeout.TotalMilliseconds), "the window did not finish its frames");
        game.WaitForExit();
        var output = string.Join("\n", lines);
        Assert.True(game.ExitCode == 0, output);
        return output;
    }

    [WindowFact]
    public void A_click_whose_press_and_release_come_within_one_frame_still_taps()
    {
        var output = QuickClickRun(null);
        Assert.Contains("BackendCheck : press at", output);
        Assert.Contains("BackendCheck : release at", output);
    }

    [WindowFact]
    public void A_click_on_the_desktop_after_hovering_the_window_presses_nothing()
    {
        // The pointer leaves the window for the desktop's corner; the window keeps its last pointer position there.
        var output = QuickClickRun((w, h) => (3, 3));
        Assert.Contains("Scene loaded: BackendCheck", output);
        Assert.DoesNotContain("BackendCheck : press at", output);
    }

    [WindowFact]
    public void Windows_started_at_the_same_moment_all_open()
    {
        RequireDisplay();
        var dirs = Enumerable.Range(0, 6).Select(_ => new OcheProcess.TempDir()).ToList();
        try
        {
            var runs = dirs.Select(d => Task.Run(() => OcheProcess.Run(Timeout,
                "--scene", "BackendCheck", "--frames", "3", "--vsync", "off", "--server", "http://127.0.0.1:1", "--data-dir", d.Path))).ToArray();
            Task.WaitAll(runs);
            // Never the window library's crash (139), never a refusal: each one waits for its turn at the display.
            Assert.All(runs, r => Assert.True(r.Result.ExitCode == 0, r.Result.ToString()));
        }
        finally { foreach (var d in dirs) d.Dispose(); }
    }
}

/// <summary>The executable's command line and its service sharing; no display needed.</summary>
public class ExecutableTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number of frames, not 'abc'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--vsync maybe", "maybe")]
    [InlineData("--still-cache maybe", "maybe")]
    [InlineData("--language French", "French")]
    [InlineData("--server not-an-address", "--server needs an absolute")]
    [InlineData("--server ftp://example.org", "--server needs an absolute")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--headless --frames 1 --scene NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("--headless --frames 1 --match bogus", "Unknown match \"bogus\"")]
    [InlineData("--headless --frames 1 --match training-99", "No drill \"training-99\"")]
    [InlineData("--headless --frames 1 --match training-", "No drill")]
    [InlineData("--headless --frames 1 --match tutorial --scene Home", "cannot go with --scene Home")]
    [InlineData("--headless --frames 1 --skill 1.5", "--skill must be a number from 0 to 1")]
    [InlineData("--headless --frames 1 --skill -0.1", "--skill must be a number from 0 to 1")]
    [InlineData("--headless --frames 1 --skill 0,5", "not '0,5'")]
    [InlineData("--headless --frames 1 --skill NaN", "--skill must be a number from 0 to 1")]
    [InlineData("--headless --frames 1 --battles -1", "--battles must be 0 or more")]
    [InlineData("--headless --frames 1 --look shop", "shop")]
    [InlineData("--headless --frames 1 --screenshot-at flight:1.5", "--screenshot-at takes flight or flight:SHARE")]
    [InlineData("--headless --frames 1 --screenshot-at flight", "give the file with --screenshot")]
    public void Bad_options_exit_with_code_2_and_say_why(string args, string message)
    {
        using var dir = new OcheProcess.TempDir();
        var argv = new List<string> { "--data-dir", dir.Path };
        // No service is needed to reject options; rows that test --server bring their own.
        if (!args.Contains("--server")) argv.AddRange(new[] { "--server", "http://127.0.0.1:9" });
        argv.AddRange(args.Split(' '));
        var run = OcheProcess.Run(Timeout, argv.ToArray());
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        // In the option's own words, never the runtime's type names.
        Assert.DoesNotContain("System.", run.Stderr);
        Assert.False(File.Exists(Path.Combine(dir.Path, "shot.png")));
    }

    [Theory]
    [InlineData("--match practice-countup", "Game", null)]
    [InlineData("--match battle-log --scene Game --autoplay --skill 0.25", "Game", 0.25f)]
    [InlineData("--skill 0", null, 0f)]
    [InlineData("--skill 1", null, 1f)]
    public void Match_implies_the_Game_scene_and_skill_is_read_in_any_locale(string args, string? scene, float? skill)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // A decimal comma locale must not turn "0.25" into 25.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var code = CommandLine.Parse(args.Split(' '), TextWriter.Null, TextWriter.Null, out var s);
            Assert.Null(code);
            Assert.Equal(scene, s.Scene);
            Assert.Equal(skill, s.Skill);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_window_the_library_cannot_open_ends_with_a_message_and_code_1_not_a_crash()
    {
        // The display check lets a Wayland session through to the window library; this library build speaks
        // X only, so its start fails there as it does when an X server refuses the connection.
        using var dir = new OcheProcess.TempDir();
        var run = OcheProcess.RunWith(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "oche-test-none" },
            "--scene", "BackendCheck", "--frames", "3", "--server", "http://127.0.0.1:1", "--data-dir", dir.Path);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("oche: The window could not be opened", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
    }

    [Fact]
    public void Headless_run_with_the_embedded_service_exits_0_and_cleans_up()
    {
        using var dir = new OcheProcess.TempDir();
        var run = OcheProcess.Run(Timeout, "--headless", "--frames", "600", "--data-dir", dir.Path, "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Game service: http://127.0.0.1:", run.Stdout);
        Assert.Contains("started here", run.Stdout);
        Assert.True(File.Exists(Path.Combine(dir.Path, "oche.log")), "no log file in the data folder");
        Assert.True(Directory.Exists(Path.Combine(dir.Path, "service")), "the embedded service kept no data in the data folder");
        // The address of a stopped service must not lure a later instance.
        Assert.False(File.Exists(Path.Combine(dir.Path, EmbeddedService.UrlFile)));
    }

    [Fact]
    public async Task Second_instance_on_the_same_data_folder_shares_the_first_ones_service()
    {
        using var dir = new OcheProcess.TempDir();
        await using var first = await EmbeddedService.StartOrJoinAsync(dir.Path);
        Assert.True(first.Owned);
        Assert.Equal(first.BaseUrl, File.ReadAllText(Path.Combine(dir.Path, EmbeddedService.UrlFile)).Trim());

        await using (var second = await EmbeddedService.StartOrJoinAsync(dir.Path))
        {
            Assert.False(second.Owned);
            Assert.Equal(first.BaseUrl, second.BaseUrl);
        }

        using var http = new HttpClient();
        var answer = await http.GetAsync(first.BaseUrl + "/no-such-endpoint");
        Assert.Contains("\"error\"", await answer.Content.ReadAsStringAsync());

        await first.DisposeAsync();
        // With the first gone, the next instance takes the lock and runs its own service.
        await using var third = await EmbeddedService.StartOrJoinAsync(dir.Path);
        Assert.True(third.Owned);
        Assert.Equal(third.BaseUrl, File.ReadAllText(Path.Combine(dir.Path, EmbeddedService.UrlFile)).Trim());
    }
}
