using Oche.Wire.Live;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Oche.Engine.Live;
using Oche.Server;

namespace Oche.Bench;

/// <summary>
/// Live rooms under load: simulated players (no windows) register, form rooms of two through the
/// match-making hub and relay a battle's darts, against one service instance and against two joined
/// through Redis (hosts on one, joiners on the other, so every message crosses; the rooms formed per
/// second of two against one's, target ≥ 0.8×); or one pool as asked: K instances over Redis, or every
/// player through a running service's address (a balancer in front of a pool). Loopback only, bounded
/// in count and time. Prints rooms formed per second and the relay latency p50/p99 (target ≤ 20 ms;
/// ≤ 50 ms is also shown where the hub records). Each room opens its battle ("InsertHstNetPlay") and
/// every dart is a throw message as the games send them, so the hub keeps each one in the battle's
/// record (over Redis only with a shared PostgreSQL, --postgres).
/// </summary>
public static class LiveBench
{
    public const int Players = 500;
    /// <summary>Darts each player throws in the battle (a Count-Up of 8 rounds).</summary>
    public const int Darts = 24;
    /// <summary>A dart every this often per player: well inside the hub's rate bound.</summary>
    public static readonly TimeSpan DartInterval = TimeSpan.FromMilliseconds(100);
    /// <summary>The bench's target: a pool of 2,000 players over three instances.</summary>
    public const double TargetP99Ms = 20;
    /// <summary>The looser target of 500 players with the hub recording every dart.</summary>
    public const double RecordingTargetP99Ms = 50;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    /// <summary>Loopback addresses the players through a running service connect from: 2,000 players are 20 an address, under the hub's 64.</summary>
    private const int SourceAddresses = 100;

    public static async Task<(string Line, bool Met)> RunAsync(string? redis, string? postgres = null, int players = Players, int instances = 0, string? server = null)
    {
        var lines = new List<string>();
        bool met = true;
        // Hundreds of simulated players' connections (and the instances, when started here) share this
        // process: with the pool's usual start the first burst of calls waited seconds for threads.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(ports, 256));
        // A small pool first, not counted: the figures are for a warm service, not for its first calls.
        if (server == null) await RunPoolAsync(1, null, 40, null, null);
        if (server != null || instances > 0)
        {
            // One pool as asked: through a running service's address, or this many instances over Redis.
            if (server == null && instances > 1 && redis == null) return ("live: more than one instance needs --redis HOST:PORT", false);
            var (line, ok, _) = await RunPoolAsync(Math.Max(1, instances), redis, players, server, instances > 1 ? postgres : null);
            return (line, ok);
        }
        var rates = new List<double>();
        foreach (var n in redis == null ? new[] { 1 } : new[] { 1, 2 })
        {
            var (line, ok, rate) = await RunPoolAsync(n, redis, players, null, n > 1 ? postgres : null);
            lines.Add(line);
            met &= ok;
            rates.Add(rate);
        }
        if (redis == null) lines.Add("live over Redis: skipped (give --redis HOST:PORT or set OCHE_TEST_REDIS)");
        else
        {
            var ratio = rates[1] / Math.Max(1, rates[0]);
            var ok = ratio >= 0.8;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  rooms/s with two instances {rates[1]:F0} = {ratio:F2}× one instance's {rates[0]:F0} (target ≥ 0.8×) {(ok ? "met" : "MISSED")}"));
            met &= ok;
        }
        return (string.Join(Environment.NewLine, lines), met);
    }

    private sealed class Player
    {
        public required SignalRLiveTransport live;
        public string publicId = "";
        public RoomEntry? room;
        public int received;
        public readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int next;
        public bool outOfOrder;
        public string generateId = "";
        public string baseUrl = "";
        public int battleId = -1;
    }

    private static async Task<(string Line, bool Met, double RoomsPerSecond)> RunPoolAsync(int instances, string? redis, int count, string? server, string? postgres)
        => (await RunPoolAsync(instances, redis, count, server, postgres, 0)) is var r ? (r.Line, r.Met, r.RoomsPerSecond) : default;

    private static async Task<(string Line, bool Met, double RoomsPerSecond, double P99)> RunPoolAsync(int instances, string? redis, int count, string? server, string? postgres, int watchers)
    {
        var dir = Directory.CreateTempSubdirectory("oche-live-bench-").FullName;
        var hosts = new List<GameServiceHost>();
        var players = new List<Player>();
        using var stop = new CancellationTokenSource(Limit);
        var what = server != null ? $"through {server}" : instances == 1 ? "one instance" : $"{instances} instances over Redis";
        string? schema = null;
        try
        {
            // Each instance its own SQLite (one process per file), or one PostgreSQL schema shared by both;
            // a player registers on the instance it plays through. Every player comes from loopback, so
            // loopback registers freely and the hub's bounds per address are raised. A running service
            // (--server) keeps its own store and limits.
            var prefix = "oche-bench-" + Guid.NewGuid().ToString("N");
            var perAddress = 10 * Math.Max(Players, count);
            var limits = new ServiceLimits
            {
                LoopbackRegistersFreely = true, LiveConnectionsPerAddress = perAddress + count * watchers, LiveRoomsPerMinutePerAddress = perAddress,
                // A watcher user holds one connection per battle; the watch delay is shorter than a bench battle, so the watchers' darts go out while the players play.
                LiveConnectionsPerUser = Math.Max(4, count), LiveWatchDelay = WatchDelay,
            };
            string? shared = null;
            if (postgres is not null)
            {
                schema = "oche_live_bench_" + Guid.NewGuid().ToString("N")[..12];
                await using (var c = new Npgsql.NpgsqlConnection(postgres))
                {
                    await c.OpenAsync(stop.Token);
                    await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                    await cmd.ExecuteNonQueryAsync(stop.Token);
                }
                // Each instance holds two pools of this size (store and guards): a larger pool of instances
                // gets smaller ones, so the lot stays well inside the server's connection slots.
                shared = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = Math.Min(40, 80 / instances) }.ConnectionString;
            }
            for (int i = 0; i < instances && server == null; i++)
                hosts.Add(await GameServiceHost.StartAsync(new ServerOptions
                {
                    DataDir = Path.Combine(dir, i.ToString(CultureInfo.InvariantCulture)), PostgresConnectionString = shared, Quiet = true,
                    Redis = instances > 1 ? redis : null, RedisPrefix = prefix, Limits = limits,
                }, stop.Token));
            // A running pool is taken to share one store (scripts/cluster.sh's instances share PostgreSQL).
            bool recorded = server != null || instances == 1 || shared is not null;

            // Step: every player registers and connects (hosts and joiners on different instances).
            using var http = new HttpClient();
            var gate = new SemaphoreSlim(32);
            var made = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync(stop.Token);
                try
                {
                    // Hosts on the first half of the instances, joiners on the rest, so every message crosses.
                    var half = instances / 2;
                    var at = i % 2 == 0 ? i / 2 % Math.Max(1, half) : half + i / 2 % (instances - half);
                    var baseUrl = server?.TrimEnd('/') ?? hosts[at].BaseAddress.ToString().TrimEnd('/');
                    using var answer = await http.PostAsync(baseUrl + "/User/RegisterCustom", new FormUrlEncodedContent(new Dictionary<string, string>
                        { ["language"] = "English", ["appVer"] = "1.0.0", ["model"] = "bench", ["iOS"] = "0" }), stop.Token);
                    using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(stop.Token));
                    // A running service limits registrations per address unless it was started to let loopback register freely.
                    if (!doc.RootElement.TryGetProperty("user", out var user))
                        throw new HttpRequestException($"registration at {baseUrl}: {doc.RootElement.GetRawText()}");
                    var generateId = user.GetProperty("generateId").GetString()!;
                    // Through a running service each player connects from an address of its own few (127.0.1.N, loopback
                    // all the same), as players do from their own machines: the hub's bound per address stays in force,
                    // and a balancer that forwards the client's address (scripts/cluster.sh) passes it on.
                    var from = server is null ? null : System.Net.IPAddress.Parse(string.Create(CultureInfo.InvariantCulture, $"127.0.1.{i % SourceAddresses + 1}"));
                    return new Player { live = new SignalRLiveTransport(baseUrl, generateId, from), publicId = user.GetProperty("publicId").GetString()!, generateId = generateId, baseUrl = baseUrl };
                }
                finally { gate.Release(); }
            }));
            players.AddRange(made);
            var latencies = new ConcurrentBag<double>();
            foreach (var p in players) Wire(p, latencies);
            // Connecting is the first call: a listing of nothing; players come in a few dozen at a time.
            await Task.WhenAll(players.Select(async p =>
            {
                await gate.WaitAsync(stop.Token);
                try { await p.live.ListAsync(0, 1, "no such room", true, 0, stop.Token); }
                finally { gate.Release(); }
            }));

            // Step: rooms form: each host opens one, each joiner takes the first open room it is shown.
            var hostsOf = players.Where((_, i) => i % 2 == 0).ToList();
            var joiners = players.Where((_, i) => i % 2 == 1).ToList();
            var formed = Stopwatch.StartNew();
            var opening = hostsOf.Select(async (h, i) => h.room = await h.live.CreateAsync(new RoomRequest($"{h.publicId}&1&0", 2, true, "", i % 50), stop.Token)).ToList();
            var joining = joiners.Select((j, i) => JoinAnyAsync(j, i % 50, stop.Token)).ToList();
            await Task.WhenAll(opening);
            var opened = formed.Elapsed.TotalSeconds;
            await Task.WhenAll(joining);
            var joinedAt = formed.Elapsed.TotalSeconds;
            await Task.WhenAll(hostsOf.Select(h => h.joined.Task)).WaitAsync(stop.Token);
            double formSeconds = formed.Elapsed.TotalSeconds;
            int rooms = hostsOf.Count;

            // Step: each room's joiner opens the battle, bound to the room, so the hub keeps its darts.
            int bound = 0;
            if (recorded)
            {
                await Task.WhenAll(joiners.Select(async j =>
                {
                    await gate.WaitAsync(stop.Token);
                    try
                    {
                        using var answer = await http.PostAsync(j.baseUrl + "/League/InsertHstNetPlay", new FormUrlEncodedContent(new Dictionary<string, string>
                            { ["generate_id_1"] = j.generateId, ["generate_id_2"] = j.room!.hostId }), stop.Token);
                        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(stop.Token));
                        if (doc.RootElement.TryGetProperty("battleId", out var id) && id.GetInt32() >= 0) { j.battleId = id.GetInt32(); Interlocked.Increment(ref bound); }
                    }
                    finally { gate.Release(); }
                }));
            }

            // Step: with watchers, each battle gets that many, out of the room, before its first dart.
            using var watcherProcess = watchers > 0 ? await StartWatchersAsync(watchers, joiners, stop.Token) : null;

            // Step: the battle: each dart goes from its thrower to the other member of the room.
            var battle = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(p => ThrowAsync(p, stop.Token)));
            await Task.WhenAll(players.Select(p => p.done.Task)).WaitAsync(TimeSpan.FromSeconds(30), stop.Token);
            double battleSeconds = battle.Elapsed.TotalSeconds;
            // The watchers get every dart the host relays (the host's own: the bench's host does not copy the joiner's), the delay later.
            int watcherCount = watcherProcess?.Count ?? 0, watchedExpected = watcherCount * Darts, watched = 0;
            for (var until = DateTime.UtcNow + WatchDelay + TimeSpan.FromSeconds(20); watcherProcess != null && DateTime.UtcNow < until; await Task.Delay(200, stop.Token))
                if ((watched = await watcherProcess.ReceivedAsync()) >= watchedExpected) break;

            int expected = count * Darts;
            int got = players.Sum(p => p.received);
            bool ordered = players.All(p => !p.outOfOrder);
            var sorted = latencies.Order().ToArray();
            double p50 = Percentile(sorted, 0.50), p99 = Percentile(sorted, 0.99);
            var byWay = string.Create(CultureInfo.InvariantCulture,
                $" (member to host p99 {Percentile(ToHost.Order().ToArray(), 0.99):F1} ms, host to room p99 {Percentile(ToRoom.Order().ToArray(), 0.99):F1} ms)");
            (ToHost, ToRoom) = ([], []);
            bool ok = got == expected && ordered && p99 <= TargetP99Ms && (!recorded || bound == rooms) && watched >= watchedExpected;
            // Where the hub records, the looser target of the recording hub is shown beside the bench's own.
            var recordingTarget = recorded
                ? string.Create(CultureInfo.InvariantCulture, $"; p99 <= {RecordingTargetP99Ms} ms with the hub recording {(p99 <= RecordingTargetP99Ms ? "met" : "MISSED")}")
                : "";
            var line = string.Create(CultureInfo.InvariantCulture,
                $"live ({what}): {count} players, {rooms} rooms in {formSeconds:F2} s ({rooms / formSeconds:F0} rooms/s; all opened at {opened:F2} s, all joined at {joinedAt:F2} s); " +
                $"{got}/{expected} darts relayed{(ordered ? "" : " OUT OF ORDER")} in {battleSeconds:F1} s" +
                $"{(recorded ? $", {bound}/{rooms} battles recorded by the hub" : ", battles not recorded (separate SQLite files; give --postgres)")}" +
                $"{(watcherCount > 0 ? $", {watcherCount} watchers ({watchers} a battle, in a process of their own) got {watched}/{watchedExpected} darts {WatchDelay.TotalSeconds:F1} s behind" : "")}" +
                $", latency p50 {p50:F1} ms p99 {p99:F1} ms{byWay} " +
                $"(target p99 <= {TargetP99Ms} ms as for 2,000 players over three instances, none lost{(recorded ? ", every battle recorded" : "")}) {(ok ? "met" : "MISSED")}{recordingTarget}");
            return (line, ok, rooms / formSeconds, p99);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or LiveRefusedException or HttpRequestException or InvalidOperationException)
        {
            // A hub call past the transport's own time limit, or one the service refused (a running service
            // also closes hub connections past its bound per address), ends the run as a game's would.
            var why = stop.IsCancellationRequested ? $"not finished within {Limit.TotalSeconds} s"
                : e is OperationCanceledException ? $"a hub call took longer than {SignalRLiveTransport.CallTimeout.TotalSeconds} s"
                : $"refused: {e.Message}";
            return ($"live ({what}): {count} players{(watchers > 0 ? $" and {watchers} watchers a battle" : "")}: {why} MISSED", false, 0, double.NaN);
        }
        finally
        {
            await Task.WhenAll(players.Select(p => p.live.DisposeAsync().AsTask()));
            foreach (var h in hosts) await h.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema is not null && postgres is not null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var c = new Npgsql.NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>The latencies by way: a member's message to its host (one connection's call) and the host's to its room (the relay).</summary>
    private static ConcurrentBag<double> ToHost = [], ToRoom = [];

    /// <summary>How far behind the players the bench's watchers are: well inside a bench battle (24 darts 100 ms apart).</summary>
    public static readonly TimeSpan WatchDelay = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The players' relay p99 of one pool without watchers and then with <paramref name="watchers"/> watchers on every
    /// battle (the target: within 20 ms of it). One instance unless <paramref name="instances"/> says more (over Redis).
    /// </summary>
    public static async Task<(string Line, bool Met)> RunWatchedAsync(string? redis, string? postgres, int players, int instances, int watchers)
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(ports, 256));
        var n = Math.Max(1, instances);
        if (n > 1 && (redis == null || postgres == null)) return ("live --watchers: more than one instance needs --redis HOST:PORT and --postgres CS (the battles must be recorded)", false);
        await RunPoolAsync(1, null, 40, null, null);
        var (without, okWithout, _, p99Without) = await RunPoolAsync(n, redis, players, null, n > 1 ? postgres : null, 0);
        var (with, okWith, _, p99With) = await RunPoolAsync(n, redis, players, null, n > 1 ? postgres : null, watchers);
        var within = p99With - p99Without <= TargetP99Ms;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{without}{Environment.NewLine}{with}{Environment.NewLine}  players' relay p99 {p99With:F1} ms with {watchers} watchers a battle, {p99Without:F1} ms without " +
            $"({p99With - p99Without:+0.0;-0.0} ms; target within {TargetP99Ms} ms) {(within ? "met" : "MISSED")}");
        return (line, okWithout && okWith && within);
    }

    /// <summary>The watchers' process: it says how many watch once all do, and how many darts they got when asked.</summary>
    private sealed class WatcherProcess(System.Diagnostics.Process process, int count) : IDisposable
    {
        public int Count => count;

        public async Task<int> ReceivedAsync()
        {
            await process.StandardInput.WriteLineAsync("count");
            return int.Parse(await process.StandardOutput.ReadLineAsync() ?? "0", CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            try { process.StandardInput.WriteLine("stop"); process.StandardInput.Close(); } catch (IOException) { }
            if (!process.WaitForExit(20_000)) process.Kill(true);
            process.Dispose();
        }
    }

    private static async Task<WatcherProcess> StartWatchersAsync(int perBattle, List<Player> joiners, CancellationToken ct)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(LiveBench).Assembly.Location);
        psi.ArgumentList.Add("live-watchers");
        psi.ArgumentList.Add(perBattle.ToString(CultureInfo.InvariantCulture));
        foreach (var j in joiners.Where(j => j.battleId >= 0)) psi.ArgumentList.Add(j.baseUrl + "|" + j.battleId.ToString(CultureInfo.InvariantCulture));
        var process = System.Diagnostics.Process.Start(psi)!;
        var ready = await process.StandardOutput.ReadLineAsync(ct) ?? "";
        if (!ready.StartsWith("watching ", StringComparison.Ordinal)) { process.Kill(true); throw new InvalidOperationException("the watchers' process: " + ready); }
        return new WatcherProcess(process, int.Parse(ready["watching ".Length..], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The watchers' own process: PER_BATTLE URL|BATTLE ...; registers PER_BATTLE watcher users at each address, has one
    /// connection of each watch each battle, prints "watching N", then answers each "count" line with the darts received.
    /// </summary>
    public static async Task<int> WatchersProcessAsync(string[] args)
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(ports, 256));
        var perBattle = int.Parse(args[0], CultureInfo.InvariantCulture);
        var joiners = args.Skip(1).Select(a => a.Split('|')).Select(p => new Player { live = null!, baseUrl = p[0], battleId = int.Parse(p[1], CultureInfo.InvariantCulture) }).ToList();
        var watching = new List<Watcher>();
        using var http = new HttpClient();
        using var stop = new CancellationTokenSource(Limit);
        try
        {
            await WatchersAsync(perBattle, joiners, watching, http, new SemaphoreSlim(32), stop.Token);
            Console.WriteLine("watching " + watching.Count.ToString(CultureInfo.InvariantCulture));
            while (Console.ReadLine() is { } line && line != "stop")
                Console.WriteLine(watching.Sum(w => Volatile.Read(ref w.received)).ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        catch (Exception e) when (e is LiveRefusedException or HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            Console.WriteLine("failed: " + e.Message);
            return 1;
        }
        finally { await Task.WhenAll(watching.Select(w => w.live.DisposeAsync().AsTask())); }
    }

    private sealed class Watcher
    {
        public required SignalRLiveTransport live;
        public int received;
    }

    /// <summary>Registers <paramref name="perBattle"/> watcher users (each watches every battle, one connection a battle) and has them watch.</summary>
    private static async Task WatchersAsync(int perBattle, List<Player> joiners, List<Watcher> watching, HttpClient http, SemaphoreSlim gate, CancellationToken ct)
    {
        if (perBattle <= 0) return;
        var battles = joiners.Where(j => j.battleId >= 0).ToList();
        if (battles.Count == 0) return;
        // Each watcher user connects where the battle's joiner plays, so over Redis the darts cross to reach it.
        var users = new Dictionary<(string Url, int I), string>();
        foreach (var url in battles.Select(b => b.baseUrl).Distinct())
        {
            for (var i = 0; i < perBattle; i++)
            {
                using var answer = await http.PostAsync(url + "/User/RegisterCustom", new FormUrlEncodedContent(new Dictionary<string, string>
                    { ["language"] = "English", ["appVer"] = "1.0.0", ["model"] = "bench", ["iOS"] = "0" }), ct);
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(ct));
                users[(url, i)] = doc.RootElement.GetProperty("user").GetProperty("generateId").GetString()!;
            }
        }
        var made = battles.SelectMany(b => Enumerable.Range(0, perBattle).Select(i => (b, i))).Select(async x =>
        {
            await gate.WaitAsync(ct);
            try
            {
                var w = new Watcher { live = new SignalRLiveTransport(x.b.baseUrl, users[(x.b.baseUrl, x.i)]) };
                w.live.Event += e => { if (e is WatchedDartArrived) Interlocked.Increment(ref w.received); };
                lock (watching) watching.Add(w);
                await w.live.WatchAsync(x.b.battleId, ct);
            }
            finally { gate.Release(); }
        });
        await Task.WhenAll(made);
    }

    private static void Wire(Player p, ConcurrentBag<double> latencies)
    {
        p.live.Event += e =>
        {
            switch (e)
            {
                case MemberJoined: p.joined.TrySetResult(); break;
                case Relayed r:
                    // A throw message whose text is "seq ticks": the sender's count and its send time on this machine's clock.
                    var message = JsonSerializer.Deserialize<string[]>(r.payload)!;
                    var parts = (message[0] == "cmd" ? message[2] : message[3]).Split(' ');
                    int seq = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    long sent = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                    latencies.Add(ms);
                    (message[0] == "cmd" ? ToHost : ToRoom).Add(ms);
                    lock (p)
                    {
                        if (seq != p.next) p.outOfOrder = true;
                        p.next = seq + 1;
                        if (++p.received == Darts) p.done.TrySetResult();
                    }
                    break;
            }
        };
    }

    private static async Task JoinAnyAsync(Player j, int skill, CancellationToken ct)
    {
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            IReadOnlyList<RoomSnapshot> open;
            try { open = await j.live.ListAsync(0, 10, "", true, skill, ct); }
            catch (LiveRefusedException)
            {
                // Over the hub's bound of calls a second: a game would wait too.
                await Task.Delay(1000, ct);
                continue;
            }
            foreach (var r in open)
            {
                try { j.room = await j.live.JoinAsync(r.networkId, "", ct); return; }
                catch (LiveRefusedException) { /* taken meanwhile: the next one */ }
            }
            // Within the hub's bound of calls a second (30), as a game's search is.
            await Task.Delay(open.Count == 0 ? 50 : 5, ct);
        }
    }

    private static async Task ThrowAsync(Player p, CancellationToken ct)
    {
        var room = p.room!;
        var target = room.hostId == room.selfId ? RelayTarget.All : RelayTarget.Host;
        // Players start at different moments, as rooms do.
        await Task.Delay(Random.Shared.Next((int)DartInterval.TotalMilliseconds), ct);
        for (int i = 0; i < Darts; i++)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{i} {Stopwatch.GetTimestamp()}");
            // As the games send a dart: a member's command to the host, the host's own last-throw field to the room.
            string[] message = target == RelayTarget.Host ? ["cmd", "CmdThrow", text] : ["sync", p.publicId, "log", text, (i + 1).ToString(CultureInfo.InvariantCulture)];
            await p.live.SendAsync(room.networkId, target, JsonSerializer.Serialize(message), ct);
            await Task.Delay(DartInterval, ct);
        }
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
