/*
 * Runs two service hosts inside the test process on one PostgreSQL schema and one Redis, with a
 * separate game process attached to each host, and kills Redis while the two games play each
 * other. The test steers by the games' log files: each wait polls for a line that proves the next
 * step may begin. Redis comes back on the port the hosts were configured with, and both games must
 * then exit cleanly. Settlement is judged last, from the database rows. It needs redis-server on
 * the path and a PostgreSQL connection string in OCHE_TEST_PG.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Oche.Server;

namespace Oche.EndToEnd.Tests;

/// <summary>The Redis that joins two service instances is killed mid-battle and started again.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveRelayOutageTests
{
    /// <summary>A Redis of this test's own on a free loopback port, so it can be killed and started again.</summary>
    private static Process StartRedis(int port)
    {
        var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Snapshots and the append-only log are both off, so what Redis held in memory is gone
        // after the kill.
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The empty handlers keep both redirected pipes drained; a full pipe would block Redis on
        // its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A refused connection counts as not ready yet, while any other exception ends the wait.
        LiveProcesses.WaitFor(() => { try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return true; } catch (SocketException) { return false; } }, "redis answers");
        return p;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose, and the number can be read only once the listener has
        // started. It is stopped again so that Redis can bind the port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [RedisFact]
    public async Task Two_games_on_two_instances_end_or_resume_when_redis_is_killed_and_restarted_mid_battle_and_both_sides_settle_once()
    {
        using var dir = new OcheProcess.TempDir();
        var cs = Environment.GetEnvironmentVariable("OCHE_TEST_PG")!;
        // Twelve characters of prefix and 16 lowercase hex digits make 28, within PostgreSQL's
        // 63-byte limit for names, and need no quoting in the SQL below.
        var schema = "oche_outage_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new Npgsql.NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var port = FreePort();
        var redis = StartRedis(port);
        // Both hosts get these same options: the search path puts their tables in the new schema,
        // and the shared Redis address and prefix let them meet.
        var options = new ServerOptions
        {
            PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString, Quiet = true,
            Redis = $"127.0.0.1:{port}", RedisPrefix = "oche-outage-" + Guid.NewGuid().ToString("N"),
            // The games play at twice the wall clock (--live-pace 2): a dart's time runs out in half the seconds.
            Limits = new ServiceLimits { LiveDartTime = TimeSpan.FromSeconds(7.5) },
        };
        try
        {
            await using var one = await GameServiceHost.StartAsync(options);
            await using var two = await GameServiceHost.StartAsync(options);
            string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b");
            string logA = Path.Combine(a, "oche.log"), logB = Path.Combine(b, "oche.log");
            using var gameA = LiveProcesses.Start("--data-dir", a, "--server", one.BaseAddress.ToString(), "--seed", "3");
            try
            {
                LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("Live : room opened"), "A opens a room");
                using var gameB = LiveProcesses.Start("--data-dir", b, "--server", two.BaseAddress.ToString(), "--seed", "4");
                try
                {
                    // Step: a few darts into the battle, Redis is killed: both games notice within seconds and say so.
                    LiveProcesses.WaitFor(() => LiveProcesses.InMatch(LiveProcesses.Read(logA)) && LiveProcesses.InMatch(LiveProcesses.Read(logB)), "both in the live match");
                    Thread.Sleep(1500);
                    redis.Kill();
                    // The old process must be gone before another can bind the same port.
                    redis.WaitForExit();
                    LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("the relay is quiet") && LiveProcesses.Read(logB).Contains("the relay is quiet"), "both games notice the relay is quiet");

                    // Step: Redis comes back on its address; nobody waits for ever.
                    redis.Dispose();
                    // Reassigning the variable makes the outer cleanup stop the new process.
                    redis = StartRedis(port);
                    // The waits run one after the other, so B gets a full timeout of its own after
                    // A exits.
                    Assert.True(gameA.WaitForExit(LiveProcesses.Timeout) && gameB.WaitForExit(LiveProcesses.Timeout), "both games end within the time");
                    Assert.Equal(0, gameA.ExitCode);
                    Assert.Equal(0, gameB.ExitCode);
                }
                finally { if (!gameB.HasExited) gameB.Kill(true); }
            }
            finally { if (!gameA.HasExited) gameA.Kill(true); }

            // Step: on the service, each side of the battle is settled once, and the stakes taken are what was paid out.
            var battle = Regex.Match(LiveProcesses.Read(logA), @"Live : battle (\d+) starts").Groups[1].Value;
            Assert.NotEmpty(battle);
            Assert.Contains($"Live : battle {battle} starts", LiveProcesses.Read(logB));
            await using var db = new Npgsql.NpgsqlConnection(options.PostgresConnectionString);
            await db.OpenAsync();
            // Both joined rows carry the same battle, so MIN merely picks its stake total: stakes
            // of 100 and 100 require payouts summing to 200. With no rows MIN is null, but the
            // count check fails before it is read.
            await using var sides = new Npgsql.NpgsqlCommand(
                "SELECT COUNT(*), COALESCE(SUM(s.payout), 0), MIN(b.stake1 + b.stake2) FROM battle_sides s JOIN battles b ON b.id = s.battle_id WHERE s.battle_id = @b", db);
            sides.Parameters.AddWithValue("b", long.Parse(battle, System.Globalization.CultureInfo.InvariantCulture));
            await using var r = await sides.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            Assert.Equal(2L, r.GetInt64(0));
            Assert.Equal(r.GetInt64(2), r.GetInt64(1));
        }
        finally
        {
            if (!redis.HasExited) redis.Kill();
            redis.Dispose();
            // The hosts are already disposed here; clearing the pools closes idle connections to
            // the schema before it is dropped.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var c = new Npgsql.NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
