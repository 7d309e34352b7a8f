using BenchmarkDotNet.Running;
using Oche.Bench;

// dotnet run -c Release --project bench/Oche.Bench -- [objects|sequences|match|levels|render|start|live|league-load|all] [--bdn [BenchmarkDotNet options]]
//   render and start need a display (DISPLAY=:99 under Xvfb) and are left out of "all", which stays headless;
//   start runs the Release build of the game (dotnet build -c Release src/Oche) beside a bare Raylib window
//   live starts game services on loopback (and, with --redis HOST:PORT, two joined by that Redis; --players N, --instances K, --server URL, --postgres CS, --watchers N); also left out of "all"
//   league-load starts the game service as its own process (SQLite, or --postgres CS) and runs a minute of load; not in "all"
//   default: a quick steady-state measurement printing one line per benchmark
//   --bdn:   first the same work under BenchmarkDotNet (statistics, memory diagnoser); options after it go to BenchmarkDotNet
var names = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
bool bdn = args.Contains("--bdn");
var bdnArgs = args.SkipWhile(a => a != "--bdn").Skip(1).ToArray();
var headless = FrameBenchmarks.Names.Append("match").Append("levels").ToArray();
var known = headless.Append("render").Append("start").Append("live").Append("league-load").ToArray();
// The bare Raylib program the start benchmark measures against (run by it in a process of its own).
if (names.Count > 0 && names[0] == "bare")
{
    int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;
    return StartBench.Bare(Arg(1, StartBench.StartFrames), Arg(2, 450), Arg(3, 800));
}
// The live bench's watchers, in a process of their own as remote watchers would be (started by "live --watchers N").
if (names.Count > 0 && names[0] == "live-watchers") return await LiveBench.WatchersProcessAsync(args.Skip(1).ToArray());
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
    if (name == "live")
    {
        // The instances run in this process: under the game's collector (workstation, not concurrent, a small
        // first generation) its pauses were most of the relay's latency and of the rooms' forming time
        // (p99 150-400 ms at 2,000 players over three instances, against 10 ms under the service's own).
        if (!System.Runtime.GCSettings.IsServerGC)
        {
            if (!await RelaunchUnderServerCollectorAsync("live")) failures++;
            continue;
        }
        // --redis HOST:PORT (or OCHE_TEST_REDIS) adds the run through two instances joined by that Redis.
        int ri = Array.IndexOf(args, "--redis");
        var redis = ri >= 0 && ri + 1 < args.Length ? args[ri + 1] : Environment.GetEnvironmentVariable("OCHE_TEST_REDIS") is { Length: > 0 } env ? env : null;
        // --postgres CS: the instances share a schema of that database, so their battles are recorded too.
        int lpi = Array.IndexOf(args, "--postgres");
        var livePostgres = lpi >= 0 && lpi + 1 < args.Length ? args[lpi + 1] : null;
        // --players N, --instances K (a pool of K over that Redis, hosts and joiners on different ones),
        // --server URL (every player through a running service's address, e.g. scripts/cluster.sh's balancer).
        int lp = Array.IndexOf(args, "--players");
        var livePlayers = lp >= 0 && lp + 1 < args.Length && int.TryParse(args[lp + 1], out var lpn) && lpn > 1 ? lpn & ~1 : LiveBench.Players;
        int li = Array.IndexOf(args, "--instances");
        var liveInstances = li >= 0 && li + 1 < args.Length && int.TryParse(args[li + 1], out var lin) && lin > 0 ? lin : 0;
        int ls = Array.IndexOf(args, "--server");
        var liveServer = ls >= 0 && ls + 1 < args.Length ? args[ls + 1] : null;
        // --watchers N: the players' relay p99 without and with N watchers on every battle.
        int lw = Array.IndexOf(args, "--watchers");
        var liveWatchers = lw >= 0 && lw + 1 < args.Length && int.TryParse(args[lw + 1], out var lwn) && lwn > 0 ? lwn : 0;
        var (line, met) = liveWatchers > 0
            ? await LiveBench.RunWatchedAsync(redis, livePostgres, livePlayers, liveInstances, liveWatchers)
            : await LiveBench.RunAsync(redis, livePostgres, livePlayers, liveInstances, liveServer);
        Console.WriteLine(line);
        if (!met) failures++;
        continue;
    }
    if (name == "league-load")
    {
        // The 200 simulated players are a load generator, not the game: their collector's pauses
        // showed in the latencies measured, so they run in a process of their own with the server collector.
        if (!System.Runtime.GCSettings.IsServerGC)
        {
            if (!await RelaunchUnderServerCollectorAsync("league-load")) failures++;
            continue;
        }
        int pi = Array.IndexOf(args, "--postgres");
        string? postgres = pi >= 0 && pi + 1 < args.Length ? args[pi + 1] : null;
        int si = Array.IndexOf(args, "--seconds");
        var seconds = si >= 0 && si + 1 < args.Length && double.TryParse(args[si + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60;
        // --players N: fewer players, for looking into the figures; the target is for 200.
        int ni = Array.IndexOf(args, "--players");
        var players = ni >= 0 && ni + 1 < args.Length && int.TryParse(args[ni + 1], out var n) && n > 0 ? n : LeagueLoadBench.DefaultPlayers;
        int ti = Array.IndexOf(args, "--think");
        var think = ti >= 0 && ti + 1 < args.Length && double.TryParse(args[ti + 1], System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : 0;
        // --server URL: the load goes to a service already running there (e.g. scripts/cluster.sh's balancer);
        // --postgres then names its database, for the pgbench anchor. --no-sqlite: no SQLite run beside PostgreSQL's.
        int ui = Array.IndexOf(args, "--server");
        string? server = ui >= 0 && ui + 1 < args.Length ? args[ui + 1] : null;
        var (line, met) = await LeagueLoadBench.RunWithAnchorsAsync(postgres, server, TimeSpan.FromSeconds(seconds), players, TimeSpan.FromMilliseconds(think), !args.Contains("--no-sqlite"));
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
    if (name == "levels")
    {
        // The computer opponent's levels: measured Count-Up averages beside their targets.
        var (table, met) = LevelBench.Run();
        Console.WriteLine(table);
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

// The same bench again in a process of its own with the server collector, as the service runs; true when it met its targets.
async Task<bool> RelaunchUnderServerCollectorAsync(string bench)
{
    var relaunch = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") relaunch.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
    relaunch.ArgumentList.Add(bench);
    foreach (var a in args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal))) relaunch.ArgumentList.Add(a);
    relaunch.Environment["DOTNET_gcServer"] = "1";
    using var child = System.Diagnostics.Process.Start(relaunch)!;
    await child.WaitForExitAsync();
    return child.ExitCode == 0;
}
