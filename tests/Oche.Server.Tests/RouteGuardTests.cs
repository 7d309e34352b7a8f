/*
 * Sends real HTTP requests to a service whose store has been made unusable, or with a form that is
 * too large, and checks the status, the JSON error and the log. The Routes table builds one
 * request per kind of route, and the name lists derived from it supply the theory rows, so a new
 * entry is tested in each list that does not filter it out. StartAsync gives a service with the
 * actions that begin and end its outage; a test registers its user before the first and must run
 * the second afterwards. The remaining tests follow an outage to its recovery, a refused hub call
 * and the limits on text length.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using Oche.Engine.Live;
using Oche.Server.Wire;

namespace Oche.Server.Tests;

/// <summary>Every route answers alike: 503 with Retry-After in a storage outage, 400 with the reason for a form over the limits.</summary>
public sealed class RouteGuardTests
{
    /// <summary>One request per kind of route: the game calls, the ad service and both networks, the collector, the hub's connect.</summary>
    private static readonly Dictionary<string, Func<string, HttpRequestMessage>> Routes = new()
    {
        ["game call"] = id => Post("/Save/Save", Service.SaveForm(id, "Name", "tag")),
        ["general settings"] = id => Post("/General/GetGeneralList", []),
        ["ad list"] = _ => new HttpRequestMessage(HttpMethod.Get, "/Ad/GetAdList"),
        ["advertising id"] = _ => Post("/Ad/InsertAdvertisingId", [("advertisingId", "0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0")]),
        ["mediation load"] = _ => Post("/Ad/Mediation/Load", [("unit", "m-banner"), ("format", "banner"), ("language", "English")]),
        ["mediation impression"] = _ => Post("/Ad/Mediation/Impression", [("token", Token)]),
        ["direct preload"] = _ => Post("/Ad/Direct/Preload", [("format", "rewarded")]),
        ["direct complete"] = _ => Post("/Ad/Direct/Complete", [("token", Token)]),
        ["collector"] = _ => new HttpRequestMessage(HttpMethod.Get, "/collect?v=1&t=screenview&tid=UA-1&cid=c&cd=Home"),
        ["hub connect"] = id =>
        {
            // The id travels in a header here, since this request has no form to carry it.
            var request = new HttpRequestMessage(HttpMethod.Post, "/Live/hub/negotiate?negotiateVersion=1");
            request.Headers.Add("X-Oche-Generate-Id", id);
            return request;
        },
    };

    private const string Token = "63f8125e4ae62dd6e8a823676c632da5";

    /// <summary>Routes that only read: on SQLite a stuck writer leaves them working, as it should.</summary>
    private static readonly HashSet<string> ReadsOnly = ["general settings", "ad list", "hub connect", "mediation impression", "direct complete"];

    public static IEnumerable<string> RouteNames => Routes.Keys;

    /// <summary>
    /// Leaves five of the ten routes: game call, advertising id, mediation load, direct preload and
    /// collector.
    /// </summary>
    public static IEnumerable<string> WritingRouteNames => Routes.Keys.Where(k => !ReadsOnly.Contains(k));

    /// <summary>The POST routes that read a form, each sent a form over the limits (more values than the form reader takes).</summary>
    public static IEnumerable<string> FormRouteNames => Routes.Keys.Where(k => k is not ("ad list" or "collector" or "hub connect"));

    /// <summary>
    /// Builds a new message at each call, because an HttpRequestMessage can be sent only once; this
    /// is why Routes holds functions and not requests.
    /// </summary>
    private static HttpRequestMessage Post(string path, IEnumerable<(string Key, string Value)> form) =>
        new(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Key, p.Value))) };

    /// <summary>Makes the store unusable: PostgreSQL behind a proxy that cuts (reads and writes), SQLite held by another writer that does not let go (writes).</summary>
    private static async Task<(Service Svc, Func<Task> Begin, Func<Task> End, IAsyncDisposable? Extra)> StartAsync(string store, LogSink log)
    {
        if (store == Stores.Postgres)
        {
            // The proxy forwards to the real server's host and port, and only the service under
            // test is pointed at it.
            var target = new NpgsqlConnectionStringBuilder(Stores.PostgresConnectionString);
            var proxy = new TcpProxy(target.Host!, target.Port);
            var pg = await Service.StartAsync(store, tweak: o =>
            {
                log.Attach(o);
                // Only the address and the timeout change; the database chosen for this service
                // stays. Three seconds keep a connection attempt during the cut from holding up
                // the test.
                o.PostgresConnectionString = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 3 }.ConnectionString;
            });
            // Clearing the pools after the cut keeps a connection opened earlier from being handed
            // out again. It empties the pools of the whole process, not just this service's.
            return (pg, () => { proxy.Cut(); NpgsqlConnection.ClearAllPools(); return Task.CompletedTask; }, () => { proxy.Resume(); return Task.CompletedTask; }, proxy);
        }
        // A blocked write gives up after about one second, so the 503 comes quickly.
        var svc = await Service.StartAsync(store, tweak: o => { log.Attach(o); o.SqliteBusyTimeout = TimeSpan.FromSeconds(1); });
        // Declared outside both actions, so the second can dispose the connection the first
        // opened.
        System.Data.Common.DbConnection? holder = null;
        return (svc,
            async () =>
            {
                holder = Stores.Open(svc.Options);
                await holder.OpenAsync();
                await using var cmd = holder.CreateCommand();
                // Takes SQLite's write lock at once without writing anything. The lock lasts as
                // long as the transaction, which ends when the holder is disposed.
                cmd.CommandText = "BEGIN IMMEDIATE";
                await cmd.ExecuteNonQueryAsync();
            },
            async () => { if (holder is not null) await holder.DisposeAsync(); },
            null);
    }

    [Theory, StoreTable(Stores.Sqlite, nameof(WritingRouteNames)), StoreTable(Stores.Postgres, nameof(RouteNames))]
    public async Task A_storage_outage_answers_503_with_Retry_After_on_every_route(string store, string route)
    {
        var log = new LogSink();
        var (svc, begin, end, extra) = await StartAsync(store, log);
        await using var _ = svc;
        // Null on SQLite, which await using accepts. Locals are disposed in reverse order, so the
        // proxy goes before the service.
        await using var __ = extra;
        // Registering writes to the store, so it has to come before the outage begins.
        var (id, _) = await svc.RegisterAsync();

        await begin();
        try
        {
            using var response = await svc.Http.SendAsync(Routes[route](id));
            var body = await response.Content.ReadAsStringAsync();
            // Assert.True rather than Assert.Equal, so a failure names the route and shows the
            // body.
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{route}: HTTP {(int)response.StatusCode} {body}");
            Assert.NotNull(response.Headers.RetryAfter);
            Service.Refused(JsonDocument.Parse(body).RootElement, WireService.StorageUnavailable);
        }
        finally
        {
            // Runs after a failed assertion too, so the lock or the cut is gone before the service
            // is disposed.
            await end();
        }
        // The storage category may log the outage as an error; an error from any other category
        // means a route handled it as its own failure.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error && l.Category != "Oche.Server.Storage");
    }

    [Theory, StoreTable(Stores.Sqlite, nameof(FormRouteNames)), StoreTable(Stores.Postgres, nameof(FormRouteNames))]
    public async Task A_form_over_the_limits_answers_400_with_the_reason_on_every_route(string store, string route)
    {
        var log = new LogSink();
        await using var svc = await Service.StartAsync(store, tweak: log.Attach);
        var (id, _) = await svc.RegisterAsync();
        var request = Routes[route](id);
        // Replaces the route's form but keeps its path and headers. Its 80 values exceed the 64
        // allowed, and none is the player's id, so the answer must come from reading the form and
        // not from a later check.
        request.Content = new FormUrlEncodedContent(Enumerable.Range(0, 80).Select(n => KeyValuePair.Create($"k{n}", "v")));

        using var response = await svc.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{route}: HTTP {(int)response.StatusCode} {body}");
        Service.Refused(JsonDocument.Parse(body).RootElement, "the form could not be read: Form value count limit 64 exceeded");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_outage_ends_with_a_write_that_goes_through_not_with_a_read(string store)
    {
        var log = new LogSink();
        await using var svc = await Service.StartAsync(store, tweak: o => { log.Attach(o); o.SqliteBusyTimeout = TimeSpan.FromSeconds(1); });
        var (id, _) = await svc.RegisterAsync();
        // Writes fail (a full disk, a writer that does not let go) while reads go on.
        System.Data.Common.DbConnection? holder = null;
        // The trigger fails inserts and updates on saves alone with PostgreSQL's disk_full code,
        // so reads and other tables keep working.
        if (store == Stores.Postgres)
            await svc.ExecSqlAsync(
                "CREATE FUNCTION refuse() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'disk full' USING ERRCODE = '53100'; END $$ LANGUAGE plpgsql; " +
                "CREATE TRIGGER full_disk BEFORE INSERT OR UPDATE ON saves FOR EACH ROW EXECUTE FUNCTION refuse()");
        else
        {
            // SQLite has the write lock held by a second connection instead, which leaves reads
            // possible.
            holder = Stores.Open(svc.Options);
            await holder.OpenAsync();
            await using var cmd = holder.CreateCommand();
            cmd.CommandText = "BEGIN IMMEDIATE";
            await cmd.ExecuteNonQueryAsync();
        }
        var refusals = 0;
        // Each refused save is followed by a successful read. If a read counted as recovery, the
        // log would gain a pair of lines per round instead of one pair in all.
        for (var n = 0; n < 3; n++)
        {
            using var response = await svc.Http.SendAsync(Post("/Save/Save", Service.SaveForm(id, "Name", $"t{n}")));
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable) refusals++;
            // Reads in between succeed and say nothing about the outage.
            svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
        }
        Assert.Equal(3, refusals);
        // Undoes whichever fault was set up; the save that follows must succeed and is the write
        // that ends the outage.
        if (holder is not null) await holder.DisposeAsync();
        else await svc.ExecSqlAsync("DROP TRIGGER full_disk ON saves");
        await svc.SaveAsync(id, "Name", "after");

        var storage = log.Lines.Where(l => l.Category == "Oche.Server.Storage").Select(l => l.Text).ToList();
        // Three refusals give one line and the recovery gives the other.
        Assert.Equal(2, storage.Count);
        Assert.StartsWith("Storage unavailable (first seen on /Save/Save)", storage[0]);
        Assert.StartsWith("Storage is back after", storage[1]);
    }

    [Fact]
    public async Task A_refused_hub_call_logs_one_warning_line_without_a_stack()
    {
        var log = new LogSink();
        await using var svc = await Service.StartAsync(Stores.Sqlite, tweak: log.Attach);
        var (id, registered) = await svc.RegisterAsync();
        await using var player = new LivePool.Player(svc, id, registered.GetProperty("user").GetProperty("publicId").GetString()!);

        await Assert.ThrowsAsync<LiveRefusedException>(() => player.Transport.JoinAsync("no-such-room", ""));

        var line = Assert.Single(log.Lines, l => l.Text.Contains("no such room", StringComparison.Ordinal));
        // The tuple compares level and exception together: a warning with no exception attached,
        // hence no stack in the log.
        Assert.Equal((LogLevel.Warning, null), (line.Level, line.Exception));
        // Looks at the whole log, so an exception attached to some other line, even at a low
        // level, fails too.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error || l.Exception is not null);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Written_texts_are_limited_in_characters_as_a_reader_counts_them(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var (id, _) = await svc.RegisterAsync();
        const string Dart = "\U0001F3AF"; // one character, two UTF-16 units
        // 1001 characters make 2002 UTF-16 units, and the comment must be accepted.
        svc.Ok(await svc.PostAsync("/FeedBack/Send", ("generate_id", id), ("type", "0"), ("comment", string.Concat(Enumerable.Repeat(Dart, 1001))), ("app_ver", "1.0.0")));
        // An e with a combining accent is two code points but one character to a reader. At the
        // limit of 32 the name holds 64 units and passes; one more character is refused.
        svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", id), ("name", string.Concat(Enumerable.Repeat("e\u0301", Game.Limits.DisplayName)))));
        Service.Refused(await svc.PostAsync("/User/SetName", ("generateId", id), ("name", string.Concat(Enumerable.Repeat("e\u0301", Game.Limits.DisplayName + 1)))),
            "key 'name' is longer than 32 characters");
    }
}
