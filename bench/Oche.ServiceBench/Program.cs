/*
 * Starts the game service and a bare HTTP endpoint on loopback, then drives both with the same
 * closed-loop load generator so that the service's speed can be judged relative to the machine.
 * Players are registered first, because each later request carries one of their ids. The phases
 * then run in sequence through RunAsync: minimal endpoint, league read, save, and last a read
 * competing with a login flood. Form and SaveForm build the requests, and RunAsync condenses the
 * answers into a Result. The printed figures and the exit code come from those Results, while
 * ProfileAsync adds a breakdown of single calls when --profile is given.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Oche.Server;

// dotnet run -c Release --project bench/Oche.ServiceBench -- [--seconds N] [--connections N] [--postgres CONNSTRING]
// One line per figure, then one verdict line; exit 1 when a target is missed.
//   Save            p50/p99 at N connections, each on its own player (target: p99 <= 20 ms on SQLite)
//   GetUserLeague   requests/s at N connections beside a minimal endpoint (target: >= 0.5 of it)
//   login flood     wrong-password logins from one address while GetUserLeague runs: guesses checked
//                   and refused per second, and what is left of the read's requests/s
var seconds = Option("--seconds", 5.0);
// The cast drops any fraction, so 8.9 gives 8. This one number sets the workers, the registered
// players and the client's connection cap, and worker w relies on players[w] existing.
var connections = (int)Option("--connections", 64);
// Takes the argument right after the flag, or null when the flag is absent or last. Null also
// makes the 20 ms save target count in the verdict.
var postgres = args.SkipWhile(a => a != "--postgres").Skip(1).FirstOrDefault();

var dir = Directory.CreateTempSubdirectory("oche-service-bench-").FullName;
try
{
    // Port 0 lets the system pick a free port, so the address is read back from the started
    // service below. The await using variables live inside the try block, so the service is
    // disposed before the finally block deletes its data directory.
    await using var service = await GameServiceHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dir,
        PostgresConnectionString = postgres,
        Quiet = true,
        // The load registers its players from loopback.
        Limits = new ServiceLimits { LoopbackRegistersFreely = true },
    });
    await using var minimal = await MinimalAsync();
    var baseUrl = service.BaseAddress.ToString().TrimEnd('/');
    // With as many pooled connections as workers, no request waits inside the client for a free
    // one, which would be counted as server latency. The infinite lifetime keeps reconnects out of
    // a measured run.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    var players = new List<string>();
    // Registered one after another, so that list position i belongs to player i.
    for (var i = 0; i < connections; i++) players.Add(await RegisterAsync(http, baseUrl, i));
    var store = postgres is null ? "SQLite" : "PostgreSQL";

    var minimalUrl = minimal.Urls.First().TrimEnd('/') + "/min";
    // A one-second run whose result is dropped, so that connection set-up and first-call
    // compilation stay out of the measured run. The read and the save are warmed up the same way.
    await RunAsync(http, connections, 1, _ => Form(minimalUrl, ("generate_id", players[0]), ("get_present", "0"), ("update_league", "0")));
    var min = await RunAsync(http, connections, seconds, _ => Form(minimalUrl, ("generate_id", players[0]), ("get_present", "0"), ("update_league", "0")));

    Func<int, HttpRequestMessage> league = w => Form(baseUrl + "/League/GetUserLeague", ("generate_id", players[w]), ("get_present", "0"), ("update_league", "0"));
    await RunAsync(http, connections, 1, league);
    var read = await RunAsync(http, connections, seconds, league);

    var round = 0;
    // Workers build their requests concurrently, so the shared counter needs Interlocked.
    // Increment returns the new value: the first save carries round 1, and the measured run
    // continues where the warm-up stopped.
    Func<int, HttpRequestMessage> save = w => Form(baseUrl + "/Save/Save", SaveForm(players[w], Interlocked.Increment(ref round)));
    await RunAsync(http, connections, 1, save);
    // These counters cover the whole process, so the load generator's own garbage is part of the
    // pause figure. They are read after the warm-up to leave its collections out.
    var pausedBefore = GC.GetTotalPauseDuration();
    var gen2Before = GC.CollectionCount(2);
    var write = await RunAsync(http, connections, seconds, save);
    var paused = GC.GetTotalPauseDuration() - pausedBefore;
    var gen2 = GC.CollectionCount(2) - gen2Before;

    // A flood of guesses beside the read: half the connections guess, half read.
    var guessers = Math.Max(1, connections / 2);
    // Not awaited here, so the guesses overlap the read started on the next line. With 64
    // connections, workers 0 to 31 guess with players 0 to 31, and the readers' offset of 32 gives
    // them players 32 to 63.
    var flood = RunAsync(http, guessers, seconds, w => Form(baseUrl + "/Account/Login", ("generateId", players[w]), ("name", $"nobody{w}"), ("password", "Guess1234")));
    var underFlood = await RunAsync(http, connections - guessers, seconds, w => league(w + guessers));
    var guesses = await flood;

    if (args.Contains("--profile")) await ProfileAsync(http, service, baseUrl, minimal.Urls.First().TrimEnd('/'), players[0]);

    var ratio = read.PerSecond / min.PerSecond;
    Console.WriteLine($"minimal endpoint: {min.PerSecond:0} req/s at {connections} connections (p50 {min.P50:0.0} ms, p99 {min.P99:0.0} ms)");
    Console.WriteLine($"GetUserLeague ({store}): {read.PerSecond:0} req/s at {connections} connections = {ratio:0.00} of the minimal endpoint (target >= 0.50; p50 {read.P50:0.0} ms, p99 {read.P99:0.0} ms, {read.Failed} failed, {read.Refused} refused)");
    Console.WriteLine($"Save ({store}): p50 {write.P50:0.0} ms, p99 {write.P99:0.0} ms at {connections} connections, {write.PerSecond:0} saves/s (target p99 <= 20 ms; {write.Failed} failed, {write.Refused} refused; GC paused {paused.TotalMilliseconds:0} ms, {gen2} full collections)");
    // Ok already includes the refused answers, hence "of which". These figures are only reported
    // and do not enter the verdict.
    Console.WriteLine($"login flood from one address: {guesses.Ok / seconds:0} guesses/s answered, of which {guesses.Refused / seconds:0}/s refused by the limits; " +
        $"GetUserLeague meanwhile {underFlood.PerSecond:0} req/s at {connections - guessers} connections (p99 {underFlood.P99:0.0} ms)");
    // A refused save or read means the benchmark measured refusals, not the work.
    var met = ratio >= 0.5 && (postgres is not null || write.P99 <= 20) && write.Failed + write.Refused == 0 && read.Failed + read.Refused == 0;
    Console.WriteLine(met ? "targets met" : "targets missed");
    return met ? 0 : 1;
}
finally
{
    // A directory that cannot be deleted must not replace the benchmark's result with an
    // exception.
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

double Option(string name, double fallback)
{
    // A missing flag, a flag without a value and an unparsable value all give the fallback. The
    // invariant culture makes 2.5 read the same under every locale.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

static async Task<WebApplication> MinimalAsync()
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    // Console logging per request would slow the baseline and flatter the ratio.
    builder.Logging.ClearProviders();
    var app = builder.Build();
    // The body must contain "error":"" exactly, without a space, or RunAsync would count every
    // answer as refused.
    app.MapPost("/min", () => Results.Text("{\"eof\":true,\"error\":\"\",\"serverDateTime\":\"2025-01-01T00:00:00Z\"}", "application/json"));
    // Only the profile calls this; its time minus that of /min is the cost of reading the form.
    app.MapPost("/form", async (HttpRequest r) => { await r.ReadFormAsync(); return Results.Text("{\"eof\":true}", "application/json"); });
    await app.StartAsync();
    return app;
}

// Where one GetUserLeague's time goes, one request at a time: the HTTP round trip alone, reading
// the form, each store look-up on its own and the answer's serialisation.
static async Task ProfileAsync(HttpClient http, GameServiceHost service, string baseUrl, string minimalUrl, string id)
{
    const int n = 3000;
    var store = service.Store;
    var hash = Oche.Server.Game.Secrets.HashGenerateId(id);
    // Looked up once, outside the timings, so that the store steps below can be measured without
    // the look-ups they depend on. The id must belong to a registered player.
    var credential = (await store.FindCredentialAsync(hash))!;
    var row = (await store.GetLeagueAsync(credential.UserId))!;
    (string, string)[] form = [("generate_id", id), ("get_present", "0"), ("update_league", "0")];
    var parts = new (string Name, Func<Task> Work)[]
    {
        ("HTTP round trip (minimal endpoint)", async () => { using var r = await http.SendAsync(Form(minimalUrl + "/min", form)); await r.Content.ReadAsStringAsync(); }),
        ("HTTP round trip + form read", async () => { using var r = await http.SendAsync(Form(minimalUrl + "/form", form)); await r.Content.ReadAsStringAsync(); }),
        ("GetUserLeague whole", async () => { using var r = await http.SendAsync(Form(baseUrl + "/League/GetUserLeague", form)); await r.Content.ReadAsStringAsync(); }),
        ("credential look-up", () => store.FindCredentialAsync(hash)),
        ("league record read", () => store.GetLeagueAsync(credential.UserId)),
        ("user name read", () => store.GetUserAsync(credential.UserId)),
        ("Save whole", async () => { using var r = await http.SendAsync(Form(baseUrl + "/Save/Save", SaveForm(id, 1))); await r.Content.ReadAsStringAsync(); }),
        ("save texts checked", () =>
        {
            foreach (var (k, v) in SaveForm(id, 1))
                _ = k switch
                {
                    "achieve" => Oche.Game.Player.SaveTextFormat.CheckAchieve(v), "my_darts_item" => Oche.Game.Player.SaveTextFormat.CheckItems(v),
                    "training_log" => Oche.Game.Player.SaveTextFormat.CheckTrainingLog(v), "play_log_int" => Oche.Game.Player.SaveTextFormat.CheckPlayLogInt(v),
                    "play_log_string" => Oche.Game.Player.SaveTextFormat.CheckPlayLogString(v), _ => null,
                };
            return Task.CompletedTask;
        }),
        ("save write in the store", () => store.SubmitSaveAsync(credential.Id, credential.UserId,
            new Oche.Server.Storage.SaveRow("Bench", "", "1_0_4_2_1", "3_2_1_0", "-1", "1_2", "0", "", 2), DateTimeOffset.UtcNow)),
        ("answer serialisation", () => { System.Text.Json.JsonSerializer.Serialize(Oche.Server.Game.LeagueRules.Answer(row, "Bench"), typeof(Oche.Game.Online.UserLeagueJson), Oche.Server.Wire.WireService.Json); return Task.CompletedTask; }),
    };
    foreach (var (name, work) in parts)
    {
        // 200 untimed calls warm the step up. The printed figure is a mean over n calls: 1.5 s for
        // 3000 calls prints 500 us.
        for (var i = 0; i < 200; i++) await work();
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) await work();
        Console.WriteLine($"profile: {name}: {Stopwatch.GetElapsedTime(t).TotalMicroseconds / n:0} us");
    }
}

// Builds a new message on every call, because HttpClient refuses to send the same
// HttpRequestMessage twice.
static HttpRequestMessage Form(string url, params (string Key, string Value)[] form) =>
    new(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Key, p.Value))) };

// A save of the game's own forms and of a played game's size (drill logs and statistics filled);
// the long texts are made once, so the load generator's own garbage stays small.
static (string, string)[] SaveForm(string id, int round) =>
[
    ("generate_id", id), ("app_ver", "10"), ("name", "Bench"),
    ("save_data", $"1_0_4_2_{round % 100}"), ("achieve", "3_2_1_0"), ("my_darts_item", "-1_1_1&-1_1&-1&1_-1&-1&-1"),
    ("training_log", Texts.TrainingLog),
    ("play_log_int", $"{round}_2_1_0_0_0_9_14_23_11_20_3_0&5_1_0_0_0_0_4_8_12_6_10_0_{612 + round % 100}"),
    ("play_log_string", Texts.PlayLogString),
    ("tutorial_state", "2"),
];

static async Task<string> RegisterAsync(HttpClient http, string baseUrl, int n)
{
    using var response = await http.SendAsync(Form(baseUrl + "/User/RegisterCustom",
        ("language", "English"), ("appVer", "1"), ("model", $"bench {n}"), ("iOS", "0"), ("installId", Guid.NewGuid().ToString("N"))));
    // An answer that is not JSON, or has no user.generateId, throws here and ends the benchmark
    // before any load runs.
    using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    return doc.RootElement.GetProperty("user").GetProperty("generateId").GetString()!;
}

// Each worker sends one request at a time for the given time; latencies of answered requests, and
// answers whose "error" is set counted apart (refusals by the limits are answers, not failures).
static async Task<Result> RunAsync(HttpClient http, int workers, double seconds, Func<int, HttpRequestMessage> request)
{
    // The deadline is checked only before a request is sent, so the last ones finish after it. The
    // rate therefore divides by the elapsed time measured once all workers are done, not by the
    // requested seconds.
    var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var all = new List<double>[workers];
    var failed = 0;
    var refused = 0;
    var started = Stopwatch.GetTimestamp();
    await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
    {
        // Each worker fills a list of its own, so latencies need no lock; only the two counters
        // are shared.
        var mine = all[w] = new List<double>(4096);
        while (Stopwatch.GetTimestamp() < until)
        {
            var t = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.SendAsync(request(w));
                var body = await response.Content.ReadAsStringAsync();
                // A failed request skips the Add below and so affects neither the rate nor the
                // percentiles, whereas a refused one is still timed.
                if (response.StatusCode != HttpStatusCode.OK) { Interlocked.Increment(ref failed); continue; }
                if (!body.Contains("\"error\":\"\"", StringComparison.Ordinal)) Interlocked.Increment(ref refused);
            }
            catch (HttpRequestException) { Interlocked.Increment(ref failed); continue; }
            catch (TaskCanceledException) { Interlocked.Increment(ref failed); continue; }
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }));
    var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
    var latencies = all.SelectMany(l => l).Order().ToArray();
    // Picks from the sorted latencies by truncated index: of 250, p50 is index 125 and p99 index
    // 247 (from 247.5). Without any answers the result is NaN, which fails every comparison in the
    // verdict.
    double At(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
    return new Result(latencies.Length / elapsed, At(0.5), At(0.99), latencies.Length, refused, failed);
}

internal static class Texts
{
    /// <summary>
    /// Five groups of ten numbers: the first runs 30_31 up to 39, the last 34_35 up to 43.
    /// </summary>
    public static readonly string TrainingLog =
        string.Join("&", Enumerable.Range(0, 5).Select(d => string.Join("_", Enumerable.Range(0, 10).Select(n => 30 + d + n))));

    /// <summary>
    /// Twenty entries from 301,18 to 301,37, the separator, then the numbers 400 to 419.
    /// </summary>
    public static readonly string PlayLogString =
        string.Join("/", Enumerable.Range(0, 20).Select(n => $"301,{18 + n}")) + "_&_" + string.Join("/", Enumerable.Range(0, 20).Select(n => 400 + n));
}

/// <summary>
/// Ok counts the answers with status 200, Refused is a subset of it, and Failed is separate, so the
/// requests sent are Ok + Failed.
/// </summary>
internal sealed record Result(double PerSecond, double P50, double P99, int Ok, int Refused, int Failed);
