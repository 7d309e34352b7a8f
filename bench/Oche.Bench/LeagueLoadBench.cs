using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Npgsql;
using Oche.Wire.Rules;

namespace Oche.Bench;

/// <summary>
/// 200 simulated players playing log battles at once against a standalone service process on
/// 127.0.0.1 (SQLite in a temporary folder, or a fresh schema of the PostgreSQL database given
/// with --postgres) for 60 s. Each player keeps its own book of what the service should have
/// granted (tutorial, bonuses, presents, battle payouts) and taken (stakes); at the end every
/// balance plus the stakes still open must equal grants minus spends, and no answer may be an
/// error. Prints battles per second and the latency of "FinishGame" (target p99 ≤ 20 ms on SQLite) and of "StartLogGame".
/// A player's first battle warms the service up and is left out of the latencies.
/// The players go flat out (each starts its next call as soon as the last is answered) unless
/// --think gives them a pause before each result and after it.
/// </summary>
public static class LeagueLoadBench
{
    public const int DefaultPlayers = 200;
    public const double TargetP99Ms = 20;
    private const string Treble20 = "20_TR_0.0_17.8";
    private const string Single1 = "1_SI_1.7_13.5";
    private const string Miss = "0_OU_0.0_30.0";
    private static readonly int[] Stakes = [100, 200, 300, 500, 800, 1200, 1800, 2500, 3500, 5000];

    /// <summary>
    /// On PostgreSQL the run also prints its anchors: SQLite's battles per second under the same load
    /// (target ≥ 0.8×) and the p99 of "FinishGame"'s own statements run by pgbench on the same server,
    /// schema and pool size (target ≤ 2×); and at 800 players p99 ≤ 50 ms. On SQLite at 800 players:
    /// "FinishGame" p99 ≤ 20 ms and "StartLogGame" p99 ≤ 50 ms. With <paramref name="server"/> the load
    /// goes to a service already running there (a balancer in front of a pool, say) whose database
    /// <paramref name="postgres"/> names for the pgbench anchor.
    /// </summary>
    public static async Task<(string Line, bool Met)> RunWithAnchorsAsync(string? postgres, string? server, TimeSpan duration, int players, TimeSpan think, bool sqliteAnchor)
    {
        var lines = new List<string>();
        var met = true;
        if (server is not null)
        {
            var (line, ok, finishP99, _, _) = await LoadAsync(new Uri(server.TrimEnd('/') + "/"), $"through {server}", duration, players, think);
            lines.Add(line);
            met &= ok;
            if (postgres is not null)
            {
                var (anchor, anchorOk) = await PgbenchAnchorAsync(postgres, null, finishP99);
                lines.Add(anchor);
                met &= anchorOk;
            }
            met &= Targets(lines, "PostgreSQL", players, finishP99, null);
            return (string.Join(Environment.NewLine, lines), met);
        }
        var (mainLine, mainOk, p99, starts, battlesPerSecond) = await RunOneAsync(postgres, duration, players, think);
        lines.Add(mainLine);
        met &= mainOk;
        if (postgres is not null && sqliteAnchor)
        {
            var (sqliteLine, sqliteOk, _, _, sqlitePerSecond) = await RunOneAsync(null, duration, players, think);
            lines.Add(sqliteLine);
            met &= sqliteOk;
            var ratio = battlesPerSecond / Math.Max(1, sqlitePerSecond);
            var ok = players != DefaultPlayers || ratio >= 0.8;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  PostgreSQL battles/s {battlesPerSecond:F0} = {ratio:F2}× SQLite's {sqlitePerSecond:F0}{(players == DefaultPlayers ? " (target ≥ 0.8×)" : "")} {(ok ? "OK" : "MISSED")}"));
            met &= ok;
        }
        met &= Targets(lines, postgres is null ? "SQLite" : "PostgreSQL", players, p99, starts);
        return (string.Join(Environment.NewLine, lines), met);
    }

    /// <summary>The fixed latency targets that need no anchor, as a line each.</summary>
    private static bool Targets(List<string> lines, string store, int players, double finishP99, double? startP99)
    {
        var met = true;
        void Check(string what, double value, double target)
        {
            var ok = value <= target;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {store} at {players} players: {what} p99 {value:F1} ms (target ≤ {target} ms) {(ok ? "OK" : "MISSED")}"));
            met &= ok;
        }
        if (store == "PostgreSQL" && players == 800) Check("FinishGame", finishP99, 50);
        if (store == "SQLite" && players == 800)
        {
            Check("FinishGame", finishP99, 20);
            if (startP99 is { } s) Check("StartLogGame", s, 50);
        }
        return met;
    }

    private static async Task<(string Line, bool Met, double FinishP99, double StartP99, double BattlesPerSecond)> RunOneAsync(string? postgres, TimeSpan duration, int players, TimeSpan think)
    {
        var dataDir = Directory.CreateTempSubdirectory("oche-league-load-").FullName;
        string? schema = null;
        var connection = postgres;
        if (postgres is not null)
        {
            schema = "oche_bench_" + Guid.NewGuid().ToString("N")[..12];
            await using var c = new NpgsqlConnection(postgres);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
            // A pool well under the server's connection limit (100 by default), which other clients share.
            connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 40 }.ConnectionString;
        }
        using var service = await StartServiceAsync(dataDir, connection);
        try
        {
            var (line, met, finishP99, startP99, perSecond) = await LoadAsync(service.Address, postgres is null ? "SQLite" : "PostgreSQL", duration, players, think);
            if (postgres is not null)
            {
                var (anchor, anchorMet) = await PgbenchAnchorAsync(postgres, schema, players == DefaultPlayers ? finishP99 : null);
                line += Environment.NewLine + anchor;
                met &= anchorMet;
            }
            return (line, met, finishP99, startP99, perSecond);
        }
        finally
        {
            service.Stop();
            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The anchor of "FinishGame": its own statements (lock the league record, insert the side, update
    /// the record, insert the log and keep the pick) as one transaction, prepared, run by pgbench for
    /// 10 s with as many clients as the service's pool on the same server and schema, against the
    /// players and battles the load left. Target: "FinishGame" p99 ≤ 2× this p99.
    /// </summary>
    private static async Task<(string Line, bool Met)> PgbenchAnchorAsync(string postgres, string? schema, double? finishP99)
    {
        var b = new NpgsqlConnectionStringBuilder(postgres);
        if (schema is not null) b.SearchPath = schema;
        long ulo, uhi, blo, bhi;
        await using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT MIN(user_id), MAX(user_id), (SELECT MIN(id) FROM battles), (SELECT MAX(id) FROM battles) FROM user_league WHERE bot = 0", c);
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            if (r.IsDBNull(0) || r.IsDBNull(2)) return ("  pgbench anchor: no players or battles to run on", false);
            (ulo, uhi, blo, bhi) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
        }
        var dir = Directory.CreateTempSubdirectory("oche-pgbench-").FullName;
        try
        {
            var claim = new string('c', 320);
            var throwLog = string.Join('/', Enumerable.Repeat("20_TR_0.0_17.8,20_TR_0.0_17.8,20_TR_0.0_17.8", 8));
            var script = Path.Combine(dir, "finish.sql");
            await File.WriteAllTextAsync(script, $$"""
                \set u random({{ulo}}, {{uhi}})
                \set b random({{blo}}, {{bhi}})
                BEGIN;
                SELECT user_id, league_id, rank, coin, trophy, rank_old, arrival_reward, vip, vip_finish_at, low_bonus_at, free_bonus_at, movie_bonus_at, tutorial_done, best_rank, league_battles, bot FROM user_league WHERE user_id = :u FOR UPDATE;
                INSERT INTO battle_sides (battle_id, user_id, win, change_coin, payout, claim, answer, settled_at) VALUES (:b, :u, 1, 100, 200, '{{claim}}', '{"error":""}', 0) ON CONFLICT DO NOTHING;
                UPDATE user_league SET coin = coin + 0, trophy = trophy, rank = rank, best_rank = best_rank, league_battles = league_battles + 1 WHERE user_id = :u;
                INSERT INTO battle_logs (user_id, battle_id, game_type, first, win, total_score, total_throw, trophy, rank, throw_log, inserted_at) VALUES (:u, :b, 1, 1, 1, 1080, 24, 100, 1, '{{throwLog}}', 0) RETURNING id;
                INSERT INTO log_picks (user_id, game_type, trophy, log_id) VALUES (:u, 1, 100, lastval()) ON CONFLICT (user_id, game_type) DO UPDATE SET trophy = excluded.trophy, log_id = excluded.log_id;
                END;

                """);
            const int Clients = 40;
            var psi = new ProcessStartInfo("pgbench") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in new[] { "-n", "-M", "prepared", "-c", Clients.ToString(CultureInfo.InvariantCulture), "-j", "4", "-T", "10", "-f", script, "--log", "--log-prefix", Path.Combine(dir, "tx"),
                         "-h", b.Host ?? "127.0.0.1", "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username ?? "", b.Database ?? "" })
                psi.ArgumentList.Add(a);
            psi.Environment["PGPASSWORD"] = b.Password ?? "";
            if (schema is not null) psi.Environment["PGOPTIONS"] = $"-c search_path={schema}";
            Process? p;
            try { p = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception) { return ("  pgbench anchor: pgbench is not installed (apt-get install postgresql-contrib or postgresql-client)", false); }
            using var process = p!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) return ($"  pgbench anchor: pgbench failed: {(await errors).Trim()}", false);
            // Each line of a transaction log: client, transaction, latency in µs, script, epoch s, µs.
            var latencies = Directory.GetFiles(dir, "tx*").SelectMany(File.ReadLines)
                .Select(l => l.Split(' ')).Where(f => f.Length > 2).Select(f => double.Parse(f[2], CultureInfo.InvariantCulture) / 1000).Order().ToArray();
            static double Q(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            var p99 = Q(latencies, 0.99);
            var tps = latencies.Length / 10.0;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"  pgbench anchor (FinishGame's statements, prepared, {Clients} clients, 10 s): {tps:F0} tx/s, p50 {Q(latencies, 0.5):F1} ms, p99 {p99:F1} ms");
            if (finishP99 is not { } f) return (line, true);
            var ratio = f / Math.Max(0.001, p99);
            var ok = ratio <= 2;
            return (line + string.Create(CultureInfo.InvariantCulture, $"; FinishGame p99 {f:F1} ms = {ratio:F1}× (target ≤ 2×) {(ok ? "OK" : "MISSED")}"), ok);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class ServiceProcess(Process process, Uri address) : IDisposable
    {
        public Uri Address { get; } = address;

        public void Stop()
        {
            if (process.HasExited) return;
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }

    /// <summary>The service as its own process, the way it runs standalone, on a free loopback port.</summary>
    private static async Task<ServiceProcess> StartServiceAsync(string dataDir, string? postgres)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Oche.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--quiet", "--loopback-registers-freely" }) start.ArgumentList.Add(a);
        if (postgres is not null) start.Environment["OCHE_POSTGRES"] = postgres;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("service: " + e.Data); };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            const string Listening = "Listening on ";
            if (line.StartsWith(Listening, StringComparison.Ordinal))
                return new ServiceProcess(process, new Uri(line[Listening.Length..] + "/"));
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the service exited before it listened");
    }

    /// <summary>One simulated player's book.</summary>
    private sealed class Book
    {
        public string Id = "";
        public long Granted;
        public long Spent;
        public long Open;
        public int Rank = 1;
        public int Battles;
        public long Balance => Granted - Spent;
    }

    private sealed class Counters
    {
        public int Errors;
        public int Battles;
        public int Mismatches;
        public string FirstError = "";
        public readonly ConcurrentQueue<double> FinishMs = new();
        public readonly ConcurrentQueue<double> StartMs = new();
    }

    private static async Task<(string Line, bool Met, double FinishP99, double StartP99, double BattlesPerSecond)> LoadAsync(Uri address, string storeName, TimeSpan duration, int players, TimeSpan think)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var counters = new Counters();
        var books = new Book[players];
        var bonus = await PostAsync(http, counters, "Save/GetLeagueRank", ("generate_id", (await RegisterAsync(http, counters)).Id));
        var lowRate = bonus?.GetProperty("LowBonusRate").GetSingle() ?? 2f;

        // Everyone registers and plays the tutorial first; the clock starts when all are in.
        await Task.WhenAll(Enumerable.Range(0, players).Select(async i => books[i] = await RegisterAsync(http, counters)));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(books.Select((book, i) => PlayAsync(http, counters, book, new Random(i), clock, duration, lowRate, think)));
        var seconds = clock.Elapsed.TotalSeconds;

        // The books against the service's balances.
        long balances = 0, open = 0, granted = 0, spent = 0;
        foreach (var book in books)
        {
            var league = await PostAsync(http, counters, "League/GetUserLeague", ("generate_id", book.Id), ("get_present", "0"), ("update_league", "0"));
            var coin = league?.GetProperty("coin").GetInt64() ?? 0;
            if (coin != book.Balance - book.Open) Interlocked.Increment(ref counters.Mismatches);
            (balances, open, granted, spent) = (balances + coin, open + book.Open, granted + book.Granted, spent + book.Spent);
        }
        var finish = counters.FinishMs.Order().ToArray();
        var starts = counters.StartMs.Order().ToArray();
        static double Q(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double P(double q) => Q(finish, q);
        var balanced = balances + open == granted - spent && counters.Mismatches == 0;
        var met = counters.Errors == 0 && balanced && (storeName != "SQLite" || players != DefaultPlayers || think > TimeSpan.Zero || P(0.99) <= TargetP99Ms);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"league-load ({storeName}, {players} players{(think > TimeSpan.Zero ? $" pausing {think.TotalMilliseconds:F0} ms between calls" : " flat out")}, {seconds:F0} s): {counters.Battles / seconds:F0} battles/s ({counters.Battles} battles), " +
            $"FinishGame p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {P(1):F1} ms{(storeName == "SQLite" ? $" (target p99 ≤ {TargetP99Ms} ms)" : "")}, " +
            $"StartLogGame p50 {Q(starts, 0.5):F1} ms, p99 {Q(starts, 0.99):F1} ms; " +
            $"error answers {counters.Errors}{(counters.FirstError.Length > 0 ? $" (first: {counters.FirstError})" : "")}; " +
            $"coins: balances {balances} + open stakes {open} {(balances + open == granted - spent ? "=" : "≠")} grants {granted} − spends {spent}, " +
            $"{counters.Mismatches} players off their book {(met ? "OK" : "MISSED")}");
        return (line, met, P(0.99), Q(starts, 0.99), counters.Battles / seconds);
    }

    private static async Task<Book> RegisterAsync(HttpClient http, Counters counters)
    {
        var user = await PostAsync(http, counters, "User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "bench"), ("iOS", "0"));
        var id = user?.GetProperty("user").GetProperty("generateId").GetString() ?? "";
        var book = new Book { Id = id };
        var tutorial = await PostAsync(http, counters, "League/FinishTutorialGame",
            ("generate_id", id), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "300"), ("total_throw", "6"), ("app_ver", "10"));
        book.Granted += tutorial?.GetProperty("coin").GetInt64() ?? 0;
        return book;
    }

    /// <summary>Battles until the time is up: a stake, a checked result, presents now and then, the low-balance bonus when broke.</summary>
    private static async Task PlayAsync(HttpClient http, Counters counters, Book book, Random random, Stopwatch clock, TimeSpan duration, float lowRate, TimeSpan think)
    {
        var lowBonusUsed = false;
        // Bounded: the time limit ends it, and so does a cap far above what 60 s allow.
        for (var round = 0; round < 1_000_000 && clock.Elapsed < duration && counters.Errors == 0; round++)
        {
            var stake = Stakes[book.Rank - 1];
            if (book.Balance - book.Open < stake)
            {
                if (lowBonusUsed) return;
                // The bonus opens a moment after registration; the tutorial took that moment already.
                var amount = (int)(lowRate * stake);
                if (await PostAsync(http, counters, "Save/GetBonus", ("generate_id", book.Id), ("bonus_type", "1")) is null) return;
                book.Granted += amount;
                lowBonusUsed = true;
                continue;
            }
            var gameType = random.Next(2);
            var started = Stopwatch.StartNew();
            var start = await PostAsync(http, counters, "League/StartLogGame", ("generate_id", book.Id), ("game_type", gameType.ToString(CultureInfo.InvariantCulture)));
            // Each player's first battle meets a cold service (code not compiled yet, statements not
            // prepared): with 200 players that is a tenth of a slow minute's samples, so it is not timed.
            if (book.Battles > 0) counters.StartMs.Enqueue(started.Elapsed.TotalMilliseconds);
            if (start is not { } s) return;
            // A player takes a while over a battle (by default the simulated ones do not); spread
            // around the given pause, so the players do not come in waves.
            if (think > TimeSpan.Zero) await Task.Delay(think * (0.5 + random.NextDouble()));
            var taken = s.GetProperty("changeCoin").GetInt32();
            book.Spent += taken;
            book.Open += taken;
            var win = random.Next(100) < 55;
            var form = Result(book.Id, s, gameType, win);
            var sw = Stopwatch.StartNew();
            var finish = await PostAsync(http, counters, "League/FinishGame", form);
            if (book.Battles > 0) counters.FinishMs.Enqueue(sw.Elapsed.TotalMilliseconds);
            if (finish is not { } f) return;
            book.Open -= taken;
            var change = f.GetProperty("changeCoin").GetInt32();
            book.Granted += change > 0 ? taken + change : f.GetProperty("returnBet").GetInt32();
            var newRank = f.GetProperty("myRank").GetInt32();
            book.Rank = newRank;
            book.Battles++;
            Interlocked.Increment(ref counters.Battles);
            if (book.Battles % 10 == 0 && !await ClaimPresentsAsync(http, counters, book)) return;
            if (book.Battles % 25 == 0) await PostAsync(http, counters, "League/GetLeagueRanking", ("generate_id", book.Id));
            if (think > TimeSpan.Zero) await Task.Delay(think * (0.5 + random.NextDouble()));
        }
        await ClaimPresentsAsync(http, counters, book);
    }

    /// <summary>Claims the waiting presents; their coins go into the book.</summary>
    private static async Task<bool> ClaimPresentsAsync(HttpClient http, Counters counters, Book book)
    {
        var league = await PostAsync(http, counters, "League/GetUserLeague", ("generate_id", book.Id), ("get_present", "1"), ("update_league", "1"));
        if (league is not { } l) return false;
        var presents = l.GetProperty("userLeague").GetProperty("presentList").EnumerateArray().ToList();
        if (presents.Count == 0) return true;
        var claimed = await PostAsync(http, counters, "League/GetPresent", ("generate_id", book.Id),
            ("present_id", string.Join(',', presents.Select(p => p.GetProperty("id").GetInt32()))));
        if (claimed is null) return false;
        book.Granted += presents.Where(p => p.GetProperty("item_type").GetInt32() == 1).Sum(p => p.GetProperty("volume").GetInt64());
        return true;
    }

    /// <summary>
    /// A result that passes the service's checks: the opponent's turns are the record's (computer
    /// misses where the record runs out); a win throws first and scores as much as the board allows,
    /// a loss throws second and misses everything until the match is over.
    /// </summary>
    private static (string, string)[] Result(string id, JsonElement start, int gameType, bool win)
    {
        var log = start.GetProperty("battleLog");
        var record = ThrowText.ReadPlayer(log.GetProperty("user_throw").GetString() ?? "") ?? [];
        var opponent = new List<List<Dart>>();
        for (var t = 0; t < MatchRules.Rounds; t++)
        {
            var turn = t < record.Count ? new List<Dart>(record[t]) : [];
            // Past the record's end the game throws computer darts; these all miss.
            var ended = gameType == MatchRules.GameType01 && t < record.Count && turn.Count < MatchRules.DartsPerTurn;
            while (!ended && turn.Count < MatchRules.DartsPerTurn) turn.Add(ThrowText.ReadThrow(Miss)!.Value);
            opponent.Add(turn);
        }
        List<string> mine;
        if (gameType == MatchRules.GameTypeCountUp)
        {
            mine = Enumerable.Repeat(Turn(win ? Treble20 : Miss), MatchRules.Rounds).ToList();
        }
        else if (win)
        {
            // 180, then 60 + 60 + 1: out in two turns, before the opponent can finish.
            mine = [Turn(Treble20), string.Join(',', Treble20, Treble20, Single1)];
            opponent = opponent.Take(1).ToList();
        }
        else
        {
            var finishedAt = FinishRound(opponent);
            mine = Enumerable.Repeat(Turn(Miss), finishedAt is { } r ? r : MatchRules.Rounds).ToList();
            if (finishedAt is { } f) opponent = opponent.Take(f + 1).ToList();
        }
        var opponentText = string.Join('/', opponent.Select(t => string.Join(',', t.Select(ThrowText.Write))));
        var total = gameType == MatchRules.GameTypeCountUp ? (win ? 1080 : 0) : (win ? 301 : 0);
        var darts = mine.Sum(t => t.Split(',').Length);
        return
        [
            ("generate_id_1", id), ("generate_id_2", log.GetProperty("user_id").GetInt32().ToString(CultureInfo.InvariantCulture)),
            ("game_type", gameType.ToString(CultureInfo.InvariantCulture)), ("win_player", win ? "1" : "0"), ("first_player", win ? "1" : "0"),
            ("total_score", total.ToString(CultureInfo.InvariantCulture)), ("total_throw", darts.ToString(CultureInfo.InvariantCulture)),
            ("player_throw_log", string.Join('/', mine)), ("opponent_throw_log", opponentText),
            ("game_status", "1"), ("battle_id", start.GetProperty("battleId").GetInt32().ToString(CultureInfo.InvariantCulture)), ("app_ver", "10"),
        ];
    }

    private static string Turn(string dart) => string.Join(',', dart, dart, dart);

    /// <summary>The turn (from 0) in which a 01 side reaches zero, or null.</summary>
    private static int? FinishRound(List<List<Dart>> turns)
    {
        var remaining = MatchRules.StartScore01;
        for (var t = 0; t < turns.Count; t++)
        {
            var start = remaining;
            foreach (var d in turns[t])
            {
                remaining -= d.Points;
                if (remaining < 0) { remaining = start; break; }
                if (remaining == 0) return t;
            }
        }
        return null;
    }

    /// <summary>Posts a form; null (and an error counted) unless the answer is a good one.</summary>
    private static async Task<JsonElement?> PostAsync(HttpClient http, Counters counters, string path, params (string Key, string Value)[] form)
    {
        try
        {
            using var response = await http.PostAsync(path, new FormUrlEncodedContent(form.Select(kv => KeyValuePair.Create(kv.Key, kv.Value))));
            var body = await response.Content.ReadAsStringAsync();
            using var doc = JsonDocument.Parse(body);
            var error = doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "no error member";
            if (response.StatusCode == HttpStatusCode.OK && error.Length == 0) return doc.RootElement.Clone();
            Fail(counters, $"{path}: HTTP {(int)response.StatusCode} {error}");
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or TaskCanceledException)
        {
            Fail(counters, $"{path}: {ex.GetType().Name} {ex.Message}");
        }
        return null;
    }

    private static void Fail(Counters counters, string what)
    {
        if (Interlocked.Increment(ref counters.Errors) == 1) counters.FirstError = what;
    }
}
