using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Oche.EndToEnd.Tests;

/// <summary>Two real headless games battle live while a third watches the battle from its own process.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveWatchProcessTests
{
    /// <summary>A watcher: the bot plays its tutorial, then opens the watch list from home and watches the first battle listed.</summary>
    internal static Process StartWatcher(params string[] args)
        => LiveProcesses.Launch(new[] { "--headless", "--autoplay", "--watch", "--frames", "36000", "--live-pace", "2", "--seed", "5" }.Concat(args));

    [Fact]
    public void A_third_game_watches_a_live_battle_and_sees_every_dart_of_both_players_and_the_same_result()
    {
        using var dir = new OcheProcess.TempDir();
        Watch(() => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "3"), Path.Combine(dir.Path, "oche.log"),
              () => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "4"), Path.Combine(dir.Path, "players", "2", "oche.log"),
              () => StartWatcher("--data-dir", dir.Path), Path.Combine(dir.Path, "players", "3", "oche.log"));
    }

    [RedisFact]
    public async Task A_game_on_a_third_instance_watches_a_live_battle_of_two_instances_joined_by_redis()
    {
        using var dir = new OcheProcess.TempDir();
        await using var pool = await LivePool.CreateAsync("oche_watch_");
        await using var one = await Oche.Server.GameServiceHost.StartAsync(pool.Options);
        await using var two = await Oche.Server.GameServiceHost.StartAsync(pool.Options);
        await using var three = await Oche.Server.GameServiceHost.StartAsync(pool.Options);
        string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b"), w = Path.Combine(dir.Path, "w");
        Watch(() => LiveProcesses.Start("--data-dir", a, "--server", one.BaseAddress.ToString(), "--seed", "3"), Path.Combine(a, "oche.log"),
              () => LiveProcesses.Start("--data-dir", b, "--server", two.BaseAddress.ToString(), "--seed", "4"), Path.Combine(b, "oche.log"),
              () => StartWatcher("--data-dir", w, "--server", three.BaseAddress.ToString()), Path.Combine(w, "oche.log"));
    }

    /// <summary>A opens a room, B joins, and once some darts are thrown C watches; all three end, C with the battle as A and B posted it.</summary>
    private static void Watch(Func<Process> startA, string logA, Func<Process> startB, string logB, Func<Process> startC, string logC)
    {
        using var a = startA();
        Process? b = null, c = null;
        try
        {
            LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("Live : room opened"), "A opens a room");
            b = startB();
            LiveProcesses.WaitFor(() => LiveProcesses.InMatch(LiveProcesses.Read(logA)) && LiveProcesses.InMatch(LiveProcesses.Read(logB)), "both in the live match");
            // Some darts first: the watcher comes in with the record so far (older than the hub's delay of 5 s).
            Thread.Sleep(9000);
            c = startC();
            foreach (var (p, log) in new[] { (a, logA), (b, logB), (c, logC) })
                Assert.True(p.WaitForExit(LiveProcesses.Timeout), "every game ends within the time; not " + log + ":\n" + string.Join('\n', LiveProcesses.Read(log).Split('\n').TakeLast(40)));
            Assert.Equal((0, 0, 0), (a.ExitCode, b.ExitCode, c.ExitCode));
        }
        finally
        {
            foreach (var p in new[] { c, b, a }) if (p is { HasExited: false }) p.Kill(true);
            b?.Dispose();
            c?.Dispose();
        }

        var (textA, textB, textC) = (LiveProcesses.Read(logA), LiveProcesses.Read(logB), LiveProcesses.Read(logC));
        var battle = Regex.Match(textA, @"Live : battle (\d+) starts").Groups[1].Value;
        var late = Regex.Match(textC, $@"Watch : battle {battle} of .*, (\d+) darts so far");
        Assert.True(late.Success && int.Parse(late.Groups[1].Value) > 0, "the watcher came in late and got the record so far");
        AssertWatchedAsPosted(LiveProcesses.Finish(textA), LiveProcesses.Finish(textB), textC);
    }

    /// <summary>The watcher's log shows every dart of both players' posts, in each one's order, and ends with their result.</summary>
    internal static void AssertWatchedAsPosted(Dictionary<string, string> finishA, Dictionary<string, string> finishB, string textC)
    {
        var (first, second) = finishA["first_player"] == "1" ? (finishA, finishB) : (finishB, finishA);
        Assert.Equal("1", first["first_player"]);

        // Every dart of both players, in each one's order, as they posted them; the watcher's view ends with their result.
        var end = Regex.Match(textC, @"Watch : the battle ends: winner (\w+), scores ([\d -]+), first (\S*), second (\S*)\n");
        Assert.True(end.Success, "the watcher saw the end of the battle");
        static string Darts(string playerText) => string.Join(',', playerText.Split('/', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Darts(first["player_throw_log"]), end.Groups[3].Value);
        Assert.Equal(Darts(second["player_throw_log"]), end.Groups[4].Value);
        Assert.Equal(first["win_player"] == "1" ? "first" : "second", end.Groups[1].Value);
        // Count-Up's posted totals are the panel's scores (01 posts the points scored, the panel shows what is left).
        if (first["game_type"] == "1") Assert.Equal($"{first["total_score"]} - {second["total_score"]}", end.Groups[2].Value);
        // Shown one at a time, the first thrower's turn before the other's: the dart lines follow the battle's order.
        var shown = Regex.Matches(textC, @"Watch : dart (\d+) of (first|second) ").Select(m => (m.Groups[2].Value, int.Parse(m.Groups[1].Value))).ToList();
        Assert.Equal(first["total_throw"], shown.Count(s => s.Item1 == "first").ToString());
        Assert.Equal(second["total_throw"], shown.Count(s => s.Item1 == "second").ToString());
        // Each side's darts once, by number from the first on, none skipped or shown again.
        foreach (var side in new[] { "first", "second" })
        {
            var numbers = shown.Where(s => s.Item1 == side).Select(s => s.Item2).ToList();
            Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
        }
    }
}
