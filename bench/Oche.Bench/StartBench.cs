using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Bench;

/// <summary>
/// The game's start and memory beside a bare Raylib program, in one run, each in a process of its own:
/// the time from launch to the 30th frame of the title (the game's executable as built in Release, with its
/// embedded service) against a bare window's 30th frame, and the resident memory of a whole Count-Up
/// practice match (game and service together: the service runs in the game's process) against the bare
/// window's. Targets: start ≤ 3×, memory ≤ 1.5×. Each side runs <see cref="Rounds"/> times in turn; the
/// medians are compared.
/// </summary>
public static class StartBench
{
    public const double TargetStartRatio = 3.0, TargetMemoryRatio = 1.5;
    public const int Rounds = 3, StartFrames = 30, MatchFrames = 900;
    /// <summary>The line the bare program prints at its 30th frame, as the game prints its screenshot line.</summary>
    public const string BareFrameLine = "bare: frame";

    public static (string line, bool met) Run()
    {
        var root = RepoRoot();
        var game = Path.Combine(root, "src", "Oche", "bin", "Release", "net10.0", "oche.dll");
        if (!File.Exists(game))
            return ($"start: not run: build the game first (dotnet build -c Release src/Oche); no {game}", false);
        var self = typeof(StartBench).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "oche-startbench-" + Environment.ProcessId);
        try
        {
            var gameStart = new List<double>(); var bareStart = new List<double>();
            var gameMem = new List<double>(); var bareMem = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                // A fresh data folder each time: the first start of a player, with the service's database created.
                var dir = Path.Combine(work, "start" + i);
                gameStart.Add(Launch(game, $"--frames {StartFrames} --vsync off --language English --data-dir \"{dir}\" --screenshot \"{Path.Combine(dir, "title.png")}\"", "Screenshot:").firstLineMs);
                bareStart.Add(Launch(self, BareArgs(StartFrames, GameWindow.w, GameWindow.h), BareFrameLine).firstLineMs);
                var mdir = Path.Combine(work, "match" + i);
                gameMem.Add(Launch(game, $"--match practice-countup --autoplay --frames {MatchFrames} --vsync off --language English --data-dir \"{mdir}\"", null).maxRssMb);
                bareMem.Add(Launch(self, BareArgs(MatchFrames, GameWindow.w, GameWindow.h), null).maxRssMb);
            }
            double startRatio = Median(gameStart) / Median(bareStart), memRatio = Median(gameMem) / Median(bareMem);
            bool startOk = startRatio <= TargetStartRatio, memOk = memRatio <= TargetMemoryRatio;
            var line = $"start: title's frame {StartFrames} after {Median(gameStart):F0} ms, bare Raylib window's after {Median(bareStart):F0} ms: " +
                       $"ratio {startRatio:F1}x (target ≤ {TargetStartRatio}x) {(startOk ? "OK" : "OVER")}; " +
                       $"resident through a Count-Up match (game and embedded service) max {Median(gameMem):F0} MB, bare window ({GameWindow.w}x{GameWindow.h}, as the game's) {Median(bareMem):F0} MB: " +
                       $"ratio {memRatio:F2}x (target ≤ {TargetMemoryRatio}x) {(memOk ? "OK" : "OVER")}; medians of {Rounds} runs each" +
                       (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? " — software GL under Xvfb" : "");
            return (line, startOk && memOk);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The resident memory of the bare program in a window of that size through <paramref name="frames"/> frames (for the render benchmark's ratio).</summary>
    public static double BareRssMb(int frames, int width, int height) => Launch(typeof(StartBench).Assembly.Location, BareArgs(frames, width, height), null).maxRssMb;

    /// <summary>The game's own window size: the bare window opens at it, so both hold the same framebuffers.</summary>
    private static readonly (int w, int h) GameWindow = new Oche.Engine.Raylib.RaylibBackendOptions() is var o ? (o.Width, o.Height) : default;

    private static string BareArgs(int frames, int width, int height) => $"bare {frames} {width} {height}";

    /// <summary>
    /// Runs <paramref name="dll"/> to its end; the milliseconds from launch to the first output line starting
    /// with <paramref name="marker"/>, and the largest resident size seen (sampled every 20 ms).
    /// </summary>
    private static (double firstLineMs, double maxRssMb) Launch(string dll, string args, string? marker)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        double seen = double.NaN;
        p.OutputDataReceived += (_, e) =>
        {
            if (marker != null && double.IsNaN(seen) && e.Data != null && e.Data.StartsWith(marker, StringComparison.Ordinal))
                seen = clock.Elapsed.TotalMilliseconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double max = 0;
        while (!p.WaitForExit(20)) max = Math.Max(max, RssMb(p.Id));
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} exited with {p.ExitCode}");
        if (marker != null && double.IsNaN(seen)) throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{marker}'");
        return (seen, max);
    }

    /// <summary>VmRSS of a process in MB (0 once it is gone).</summary>
    public static double RssMb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// The bare program: a Raylib window of the size the game's window opens at (its framebuffers, multisampled
    /// under a software rasteriser, are megabytes that grow with it), vsync off, drawing empty 3D frames; it prints
    /// <see cref="BareFrameLine"/> at frame 30 and closes after <paramref name="frames"/>. It touches
    /// nothing but Raylib, so its process holds only the runtime, Raylib and the GL driver.
    /// </summary>
    public static int Bare(int frames, int width, int height)
    {
        RL.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        RL.SetConfigFlags(Rl.ConfigFlags.Msaa4xHint | Rl.ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, "bare");
        var cam = new Rl.Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 40f, Rl.CameraProjection.Perspective);
        var bg = new Rl.Color(25, 25, 30, 255);
        for (int i = 1; i <= frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(bg);
            RL.BeginMode3D(cam);
            RL.EndMode3D();
            RL.EndDrawing();
            if (i == StartFrames) Console.WriteLine($"{BareFrameLine} {i}");
        }
        RL.CloseWindow();
        return 0;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Oche.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}
