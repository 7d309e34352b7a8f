using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Oche.Server;

namespace Oche.EndToEnd.Tests;

/// <summary>Two real headless games battle each other live.</summary>
public static class LiveProcesses
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    // Ten virtual minutes: the tutorial, a live battle (at twice the wall clock) and idling at home.
    private static readonly string[] Common = ["--headless", "--autoplay", "--battles", "1", "--frames", "36000", "--live-pace", "2"];

    public static Process Start(params string[] args) => Launch(Common.Concat(args));

    /// <summary>The game with exactly these arguments, its output drained (it logs to its data folder).</summary>
    public static Process Launch(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(OcheProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string Read(string path) { try { using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }

    public static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("not seen in time: " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>A opens a room; B starts then, finds it and joins; both play the battle to its posted end.</summary>
    public static void Battle(Func<Process> startA, string logA, Func<Process> startB, string logB)
    {
        using var a = startA();
        try
        {
            WaitFor(() => Read(logA).Contains("Live : room opened"), "A opens a room");
            using var b = startB();
            try
            {
                Assert.True(a.WaitForExit(Timeout) && b.WaitForExit(Timeout), "both games end within the time");
                Assert.Equal(0, a.ExitCode);
                Assert.Equal(0, b.ExitCode);
            }
            finally { if (!b.HasExited) b.Kill(true); }
        }
        finally { if (!a.HasExited) a.Kill(true); }

        var (textA, textB) = (Read(logA), Read(logB));
        Assert.Contains("Live : joined a room", textB);
        var battleA = Regex.Match(textA, @"Live : battle (\d+) starts").Groups[1].Value;
        Assert.NotEmpty(battleA);
        Assert.Contains($"Live : battle {battleA} starts", textB);
        var (finishA, finishB) = (Finish(textA), Finish(textB));
        Assert.Equal(finishA["battle_id"], battleA);
        Assert.Equal(finishB["battle_id"], battleA);
        Assert.Equal("0", finishA["game_status"]);
        Assert.Equal("0", finishB["game_status"]);
        // Dart for dart the same on both sides, one winner.
        Assert.Equal(finishA["player_throw_log"], finishB["opponent_throw_log"]);
        Assert.Equal(finishB["player_throw_log"], finishA["opponent_throw_log"]);
        Assert.NotEqual(finishA["win_player"], finishB["win_player"]);
    }

    /// <summary>
    /// A opens a room and B joins; once both throw in the match B's process is killed (SIGKILL). A wins
    /// by the disconnect, settled once on the service, and closes the room. Answers A's log and the battle id.
    /// </summary>
    public static (string LogA, string BattleId) KillPeerMidBattle(Func<Process> startA, string logA, Func<Process> startB, string logB)
    {
        using var a = startA();
        try
        {
            WaitFor(() => Read(logA).Contains("Live : room opened"), "A opens a room");
            using (var b = startB())
            {
                try
                {
                    WaitFor(() => InMatch(Read(logA)) && InMatch(Read(logB)), "both in the live match");
                    // A few darts at the live pace, then B's process is gone without a word.
                    Thread.Sleep(2000);
                    Assert.DoesNotContain("/League/FinishGame", Read(logA));
                    b.Kill();
                    Assert.True(b.WaitForExit(Timeout), "B is gone");
                }
                finally { if (!b.HasExited) b.Kill(true); }
            }
            Assert.True(a.WaitForExit(Timeout), "A ends within the time");
            Assert.Equal(0, a.ExitCode);
        }
        finally { if (!a.HasExited) a.Kill(true); }

        var textA = Read(logA);
        var battle = Regex.Match(textA, @"Live : battle (\d+) starts").Groups[1].Value;
        Assert.NotEmpty(battle);
        var left = textA.IndexOf("Live : the opponent left the room (win True)", StringComparison.Ordinal);
        Assert.True(left >= 0, "A saw the opponent leave and took the win");
        Assert.True(textA.IndexOf("Live : the room is closed", left, StringComparison.Ordinal) > left, "A closed the room after");
        var finish = Finish(textA);
        Assert.Equal(battle, finish["battle_id"]);
        Assert.Equal(("2", "1"), (finish["game_status"], finish["win_player"]));
        return (textA, battle);
    }

    /// <summary>The live battle has begun and its match scene is under way.</summary>
    public static bool InMatch(string log)
    {
        var start = log.IndexOf("Live : battle ", StringComparison.Ordinal);
        return start >= 0 && log.IndexOf("ThrowManager : darts of turn", start, StringComparison.Ordinal) > start;
    }

    /// <summary>The fields of the one successful "FinishGame" post in a game's log.</summary>
    public static Dictionary<string, string> Finish(string log)
    {
        var posts = Regex.Matches(log, @"JsonController : Success\nUrl : \S+/League/FinishGame\n((?:Post .*\n)+)");
        var post = Assert.Single(posts);
        return Regex.Matches(post.Groups[1].Value, @"Post (\S+) : (.*)\n").ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
    }

}

/// <summary>Long runs that load the machine (two live games at a time, windows under software GL) go one after the other.</summary>
[CollectionDefinition(nameof(LiveProcesses))]
public sealed class LiveProcessCollection;

/// <summary>Through the first one's embedded service.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveProcessTests
{
    [Fact]
    public void Two_games_on_one_machine_battle_live_through_the_first_ones_service()
    {
        using var dir = new OcheProcess.TempDir();
        LiveProcesses.Battle(() => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "3"), Path.Combine(dir.Path, "oche.log"),
               () => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "4"), Path.Combine(dir.Path, "players", "2", "oche.log"));
    }
}

/// <summary>The peer's process dies mid-battle.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveKilledPeerProcessTests
{
    [Fact]
    public void The_peer_killed_mid_battle_loses_and_the_other_wins_by_disconnect_settled_once()
    {
        using var dir = new OcheProcess.TempDir();
        var (_, battle) = LiveProcesses.KillPeerMidBattle(
            () => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "3"), Path.Combine(dir.Path, "oche.log"),
            () => LiveProcesses.Start("--data-dir", dir.Path, "--seed", "4"), Path.Combine(dir.Path, "players", "2", "oche.log"));

        // On the service (A's embedded one): A's win settles both sides from the hub's record, the killed side as a loss.
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir.Path, "service", "oche-service.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT win, change_coin FROM battle_sides WHERE battle_id = $b ORDER BY win DESC";
        cmd.Parameters.AddWithValue("$b", long.Parse(battle, System.Globalization.CultureInfo.InvariantCulture));
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "the winner's side is settled");
        Assert.Equal(1, r.GetInt64(0));
        Assert.True(r.GetInt64(1) > 0, "the winner gained coins");
        Assert.True(r.Read(), "the killed side is settled too");
        Assert.Equal(0, r.GetInt64(0));
        Assert.False(r.Read(), "each side is settled once");
    }
}

/// <summary>The service a searching game uses goes down and comes back on its address.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveSearchServiceRestartTests
{
    [Fact]
    public async Task A_search_whose_service_restarts_becomes_a_log_battle_at_once()
    {
        using var dir = new OcheProcess.TempDir();
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir.Path, "service"), Quiet = true };
        var service = await GameServiceHost.StartAsync(options);
        string a = Path.Combine(dir.Path, "a"), log = Path.Combine(a, "oche.log");
        try
        {
            using var game = LiveProcesses.Start("--data-dir", a, "--server", service.BaseAddress.ToString(), "--seed", "3");
            try
            {
                LiveProcesses.WaitFor(() => LiveProcesses.Read(log).Contains("Live : room opened"), "A opens a room and waits");
                // Step: the service restarts on the same address while A waits in its room. A is held
                // still meanwhile (SIGSTOP), so that what it does next meets the service that came back.
                Signal(game, "STOP");
                options.Urls = service.BaseAddress.ToString().TrimEnd('/');
                await service.DisposeAsync();
                service = await GameServiceHost.StartAsync(options);
                Signal(game, "CONT");
                Assert.True(game.WaitForExit(LiveProcesses.Timeout), "A ends within the time");
                Assert.Equal(0, game.ExitCode);
            }
            finally { if (!game.HasExited) game.Kill(true); }
        }
        finally { await service.DisposeAsync(); }

        var text = LiveProcesses.Read(log);
        Assert.Contains("Live : the search ends in a battle against a recorded opponent", text);
        // The lost connection ended the wait; it did not run out.
        Assert.DoesNotContain("No opponent joined the room", text);
        Assert.DoesNotContain("Live : battle ", text);
        Assert.Equal("1", LiveProcesses.Finish(text)["game_status"]);
    }

    private static void Signal(Process game, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}

/// <summary>Through two service instances joined by Redis, each game on its own instance.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveScaleOutProcessTests
{
    [RedisFact]
    public async Task Two_games_on_two_service_instances_joined_by_redis_battle_live()
    {
        using var dir = new OcheProcess.TempDir();
        await using var pool = await LivePool.CreateAsync("oche_live_");
        await using var one = await GameServiceHost.StartAsync(pool.Options);
        await using var two = await GameServiceHost.StartAsync(pool.Options);
        string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b");
        LiveProcesses.Battle(() => LiveProcesses.Start("--data-dir", a, "--server", one.BaseAddress.ToString(), "--seed", "3"), Path.Combine(a, "oche.log"),
               () => LiveProcesses.Start("--data-dir", b, "--server", two.BaseAddress.ToString(), "--seed", "4"), Path.Combine(b, "oche.log"));
    }
}

/// <summary>
/// What service instances joined by Redis share: one PostgreSQL schema of their own (as a real pool keeps its
/// players in one database) and one Redis prefix. The schema is dropped at the end.
/// </summary>
public sealed class LivePool : IAsyncDisposable
{
    private readonly string cs, schema;
    public ServerOptions Options { get; }

    private LivePool(string cs, string schema, ServerOptions options) => (this.cs, this.schema, Options) = (cs, schema, options);

    public static async Task<LivePool> CreateAsync(string schemaPrefix, ServiceLimits? limits = null)
    {
        var cs = Environment.GetEnvironmentVariable("OCHE_TEST_PG")!;
        var schema = schemaPrefix + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new Npgsql.NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var options = new ServerOptions
        {
            PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString, Quiet = true,
            Redis = Environment.GetEnvironmentVariable("OCHE_TEST_REDIS"), RedisPrefix = "oche-e2e-" + Guid.NewGuid().ToString("N"),
        };
        if (limits != null) options.Limits = limits;
        return new LivePool(cs, schema, options);
    }

    /// <summary>A connection to the pool's schema, open.</summary>
    public async Task<Npgsql.NpgsqlConnection> OpenAsync()
    {
        var c = new Npgsql.NpgsqlConnection(Options.PostgresConnectionString);
        await c.OpenAsync();
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Needs the Redis of OCHE_TEST_REDIS (.ci/redis.sh) and the PostgreSQL of OCHE_TEST_PG (.ci/postgres.sh):
/// skipped with a message without them, except under CI=true, where it runs and fails.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = SkipWithoutPool();

    internal static string? SkipWithoutPool()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if ((string.IsNullOrEmpty(Environment.GetEnvironmentVariable("OCHE_TEST_REDIS")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("OCHE_TEST_PG"))) && !ci)
            return "needs a Redis and a PostgreSQL: eval \"$(.ci/redis.sh)\" and eval \"$(.ci/postgres.sh)\"";
        return null;
    }
}

/// <summary>As <see cref="RedisFactAttribute"/>, for a table of cases.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() => Skip = RedisFactAttribute.SkipWithoutPool();
}
