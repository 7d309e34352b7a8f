using BenchmarkDotNet.Running;
using Oche.Bench;

// dotnet run -c Release --project bench/Oche.Bench -- [objects|sequences|match|render|start|all] [--bdn [BenchmarkDotNet options]]
//   render and start need a display (DISPLAY=:99 under Xvfb) and are left out of "all", which stays headless;
//   start runs the Release build of the game (dotnet build -c Release src/Oche) beside a bare Raylib window
//   default: a quick steady-state measurement printing one line per benchmark
//   --bdn:   first the same work under BenchmarkDotNet (statistics, memory diagnoser); options after it go to BenchmarkDotNet
var names = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
bool bdn = args.Contains("--bdn");
var bdnArgs = args.SkipWhile(a => a != "--bdn").Skip(1).ToArray();
var headless = FrameBenchmarks.Names.Append("match").ToArray();
var known = headless.Append("render").Append("start").ToArray();
// The bare Raylib program the start benchmark measures against (run by it in a process of its own).
if (names.Count > 0 && names[0] == "bare")
    return StartBench.Bare(args.Length > 1 && int.TryParse(args[1], out var bareFrames) ? bareFrames : StartBench.StartFrames);
if (names.Count == 0 || names.Contains("all")) names = names.Where(n => n != "all").Union(headless).ToList();

var unknown = names.Where(n => !known.Contains(n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown benchmark: {string.Join(", ", unknown)}. Known: {string.Join(", ", known)}");
    return 2;
}

int failures = 0;
foreach (var name in names)
{
    if (name == "render")
    {
        // --no-msaa, --no-still-cache and --seconds N: for looking into the figures; the targets are for the game's own window.
        int si = Array.IndexOf(args, "--seconds");
        TimeSpan? limit = si >= 0 && si + 1 < args.Length && double.TryParse(args[si + 1], System.Globalization.CultureInfo.InvariantCulture, out var sec) ? TimeSpan.FromSeconds(sec) : null;
        var (line, met) = RenderBench.Run(msaa: !args.Contains("--no-msaa"), stillCache: !args.Contains("--no-still-cache"), limit: limit);
        Console.WriteLine(line);
        if (!met) failures++;
        continue;
    }
    if (name == "start")
    {
        var (line, met) = StartBench.Run();
        Console.WriteLine(line);
        if (!met) failures++;
        continue;
    }
    if (name == "match")
    {
        var (line, met) = MatchBench.Run();
        Console.WriteLine(line);
        if (!met) failures++;
        continue;
    }
    if (bdn)
    {
        var type = name == "objects" ? typeof(ObjectsBenchmark) : typeof(SequencesBenchmark);
        BenchmarkRunner.Run(type, args: bdnArgs);
    }
    var r = FrameBenchmarks.Measure(name);
    Console.WriteLine(r.Line);
    if (!r.MetTargets) failures++;
}
return failures == 0 ? 0 : 1;
