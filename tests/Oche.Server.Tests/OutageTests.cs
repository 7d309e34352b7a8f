/*
 * Puts the service through a store outage and through an unexpected fault, on SQLite and on
 * PostgreSQL, and reads the results from the HTTP answers and a log sink. StartAsync builds the
 * service with the sink attached and pairs it with an Outage, whose begin and end actions depend
 * on the store. The outage test saves once, begins the outage, sees four saves refused, ends it,
 * and retries until a save lands. Only then does it read the log, since the line for the store's
 * return needs that recovery. The fault test needs no Outage: it deletes rows the service relies
 * on.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using Oche.Server.Wire;

namespace Oche.Server.Tests;

/// <summary>The store gone for a while: clear retriable answers, one log line each way, nothing lost; unexpected faults logged with their stack.</summary>
public sealed class OutageTests
{
    /// <summary>Makes the store unusable until disposed: PostgreSQL behind a proxy that cuts, SQLite held by another writer.</summary>
    private sealed class Outage(Func<Task> begin, Func<Task> end)
    {
        public Task BeginAsync() => begin();
        public Task EndAsync() => end();
    }

    /// <summary>
    /// Extra is whatever must be disposed besides the service: the proxy for PostgreSQL, null for
    /// SQLite, which the caller's await using accepts.
    /// </summary>
    private static async Task<(Service Svc, Outage Outage, IAsyncDisposable? Extra)> StartAsync(string store, LogSink log)
    {
        if (store == Stores.Postgres)
        {
            var target = new NpgsqlConnectionStringBuilder(Stores.PostgresConnectionString);
            var proxy = new TcpProxy(target.Host!, target.Port);
            var pg = await Service.StartAsync(store, tweak: o =>
            {
                log.Attach(o);
                // Only host, port and connect timeout (3 seconds) are replaced, so the rest of the
                // string already in the options stays in force. The service then reaches
                // PostgreSQL only through the proxy, which is what lets Cut take the store away.
                o.PostgresConnectionString = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 3 }.ConnectionString;
            });
            return (pg, new Outage(() => { proxy.Cut(); return Task.CompletedTask; }, () => { proxy.Resume(); return Task.CompletedTask; }), proxy);
        }
        // A save that meets the held lock waits for the busy timeout before it fails, so this one
        // second bounds how long each refused save takes.
        var svc = await Service.StartAsync(store, tweak: o => { log.Attach(o); o.SqliteBusyTimeout = TimeSpan.FromSeconds(1); });
        // Both closures share this variable: begin opens the connection and end disposes it, which
        // also drops its open transaction and the lock. Ending without having begun does nothing.
        System.Data.Common.DbConnection? holder = null;
        return (svc, new Outage(
            async () =>
            {
                // Another process writing the file and not letting go (a backup tool, a stuck admin shell).
                holder = Stores.Open(svc.Options);
                await holder.OpenAsync();
                await using var cmd = holder.CreateCommand();
                // IMMEDIATE takes SQLite's write lock at once. A plain BEGIN takes no lock until
                // its first statement touches the database, so the saves would go through. Nothing
                // commits here, so the lock lasts as long as the connection.
                cmd.CommandText = "BEGIN IMMEDIATE";
                await cmd.ExecuteNonQueryAsync();
            },
            async () => { if (holder is not null) await holder.DisposeAsync(); }), null);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_outage_answers_retriable_errors_logs_once_each_way_and_loses_nothing(string store)
    {
        var log = new LogSink();
        var (svc, outage, extra) = await StartAsync(store, log);
        await using var _ = svc;
        await using var __ = extra;
        var (id, _) = await svc.RegisterAsync();
        await svc.SaveAsync(id, "Before", "before");

        await outage.BeginAsync();
        // Four failures in a row matter for the log check below: together they may produce just
        // one line.
        for (var n = 0; n < 4; n++)
        {
            using var response = await svc.Http.PostAsync("/Save/Save", new FormUrlEncodedContent(Service.SaveForm(id, "During", $"during{n}").Select(p => KeyValuePair.Create(p.Key, p.Value))));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
            var body = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Service.Refused(body, WireService.StorageUnavailable);
        }
        await outage.EndAsync();

        // Connections broken by the outage may still fail a call or two; then saves land again.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string body2;
        while (true)
        {
            using var response = await svc.Http.PostAsync("/Save/Save", new FormUrlEncodedContent(Service.SaveForm(id, "After", "after").Select(p => KeyValuePair.Create(p.Key, p.Value))));
            body2 = await response.Content.ReadAsStringAsync();
            // An OK is the only way out of the loop; any other status is retried every 100 ms
            // until the 20 seconds of real time are up, and then the last body is shown in the
            // failure.
            if (response.StatusCode == HttpStatusCode.OK) break;
            Assert.True(DateTime.UtcNow < deadline, "the service did not come back: " + body2);
            await Task.Delay(100);
        }
        var after = svc.Ok(System.Text.Json.JsonDocument.Parse(body2).RootElement);
        Assert.Equal("ach-after", after.GetProperty("saveDto").GetProperty("achieve").GetString());
        // Reads the save back from the store itself, not from the answer. The credential is found
        // by the hash of the generate id and leads to the user id that the save is kept under.
        Assert.Equal("ach-after", (await svc.Store.GetSaveAsync((await svc.Store.FindCredentialAsync(Game.Secrets.HashGenerateId(id)))!.UserId))!.Achieve);

        var storage = log.Lines.Where(l => l.Category == "Oche.Server.Storage").ToList();
        // Exactly one line for going and one for coming back, in that order. A line per failed
        // save would give at least five.
        Assert.Equal(2, storage.Count);
        Assert.Equal(LogLevel.Error, storage[0].Level);
        Assert.Contains("Storage unavailable (first seen on /Save/Save)", storage[0].Text);
        // Error 5 is SQLite's "database is locked" code, which shows that the held lock caused the
        // failure. For PostgreSQL the text need only name some exception.
        Assert.Contains(store == Stores.Postgres ? "Exception" : "SQLite Error 5", storage[0].Text);
        Assert.StartsWith("Storage is back after", storage[1].Text);
        // The failed saves must not also be logged as request faults under the service's general
        // category.
        Assert.DoesNotContain(log.Lines, l => l.Category == "Oche.Server" && l.Text.Contains("/Save/Save"));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_unexpected_fault_is_logged_with_its_stack_and_without_form_values(string store)
    {
        var log = new LogSink();
        await using var svc = await Service.StartAsync(store, tweak: log.Attach);
        var (id, _) = await svc.RegisterAsync();
        // A user without a league record: a state the store never makes.
        await svc.ExecSqlAsync("DELETE FROM user_league");

        // The last argument is the status expected: this fault is a 500, not the retriable 503 of
        // an outage.
        await svc.PostAsync("/League/GetUserLeague", [KeyValuePair.Create("generate_id", id), KeyValuePair.Create("get_present", "0"), KeyValuePair.Create("update_league", "0")], HttpStatusCode.InternalServerError);

        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("/League/GetUserLeague failed: InvalidOperationException", line.Text);
        Assert.Contains("LeagueActions", line.Exception!.StackTrace);
        // The id was sent as a form value, so it stands in for them all here. Exception.ToString
        // covers the message, inner exceptions and stack, so a leak through any of these is caught
        // too.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(id) || (l.Exception?.ToString().Contains(id) ?? false));
    }
}
