/*
 * Runs the service host in the test process and checks its life cycle, its storage on disk, its
 * write queue, HTTPS and the SQLite write-ahead log. Most tests go through Service.StartAsync,
 * which gives a running host with its options and store; those that need a second host on the same
 * data call GameServiceHost.StartAsync with the first one's options. Command line cases call
 * Program.Main and read its exit code. Since Console.Error belongs to the whole process, tests
 * that redirect it put it back in a finally block.
 */
using System.Text;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>Starting, stopping and restarting the host, and what it keeps on disk.</summary>
public sealed class HostingTests
{
    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Port_zero_binds_a_free_port_and_migrations_run_once(string store)
    {
        await using var first = await Service.StartAsync(store);
        Assert.Equal("127.0.0.1", first.Host.BaseAddress.Host);
        Assert.NotEqual(0, first.Host.BaseAddress.Port);
        Assert.Equal(Storage.Schema.Latest, await first.Store.SchemaVersionAsync());
        var (id, _) = await first.RegisterAsync();

        // The refusal has to be tried while the first host still runs, and the first host must
        // stop before the next start on the same folder. On PostgreSQL this block is skipped, so
        // both hosts run side by side.
        if (store == Stores.Sqlite)
        {
            // One SQLite folder, one service: a second is refused while the first runs...
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServiceHost.StartAsync(first.Options));
            Assert.Contains($"another game service is running on the data folder {first.Options.DataDir}", refused.Message);
            await first.Host.StopAsync();
        }
        // ...and starts once the first has stopped (PostgreSQL is shared by design): it applies nothing again and knows the user.
        await using (var second = await GameServiceHost.StartAsync(first.Options))
        {
            Assert.NotEqual(first.Host.BaseAddress.Port, second.BaseAddress.Port);
            Assert.Equal(Storage.Schema.Latest, await second.Store.SchemaVersionAsync());
            // Logging in through the second host with an id issued by the first shows that both
            // work on the same stored users, not merely on the same schema version.
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            var body = await (await http.PostAsync("/User/LoginCustom", new FormUrlEncodedContent(
                [new("generateId", id), new("appVer", "1"), new("model", "m"), new("iOS", "0")]))).Content.ReadAsStringAsync();
            Assert.Contains("\"error\":\"\"", body);
            Assert.Contains($"\"generateId\":\"{id}\"", body);
        }
    }

    [Fact]
    public async Task A_standalone_service_on_a_folder_in_use_exits_with_a_clear_message()
    {
        await using var running = await Service.StartAsync(Stores.Sqlite);
        var error = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            // Port zero rules out a clash over the port, so exit code 1 can only come from the
            // folder in use. Bad arguments give 2 instead.
            Assert.Equal(1, await Program.Main(["--urls", "http://127.0.0.1:0", "--data-dir", running.Options.DataDir, "--quiet"]));
        }
        finally
        {
            Console.SetError(error);
        }
        Assert.Contains("another game service is running on the data folder", said.ToString());
    }

    [Fact]
    public async Task A_stopped_sqlite_service_keeps_its_users_for_the_next_start()
    {
        var clock = new ManualClock(Service.Start);
        // The test takes the options and the cleanup itself, so the data folder outlives the first
        // host and is still there for the second.
        var (options, cleanup) = await Stores.FreshAsync(Stores.Sqlite, clock);
        try
        {
            string id;
            await using (var host = await GameServiceHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var body = await (await http.PostAsync("/User/RegisterCustom", new FormUrlEncodedContent(
                    [new("language", "English"), new("appVer", "1"), new("model", "m"), new("iOS", "0")]))).Content.ReadAsStringAsync();
                id = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("user").GetProperty("generateId").GetString()!;
                await host.StopAsync();
                // A failed connection proves that the listener is gone after StopAsync. The route
                // does not matter, as no answer is expected.
                await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync("/Save/GetLeagueRank"));
            }
            Assert.True(File.Exists(Path.Combine(options.DataDir, "oche-service.db")));
            await using (var again = await GameServiceHost.StartAsync(options))
                Assert.NotNull(await again.Store.FindCredentialAsync(Secrets.HashGenerateId(id)));
        }
        finally
        {
            await cleanup();
        }
    }

    [Fact]
    public async Task Generate_ids_and_passwords_are_not_kept_in_clear()
    {
        string dir;
        string id;
        await using (var svc = await Service.StartAsync(Stores.Sqlite))
        {
            dir = svc.Options.DataDir;
            (id, _) = await svc.RegisterAsync();
            // A fixed, recognisable value, so that the search through the files below has an exact
            // text to look for.
            const string installId = "0123456789ABCDEF0123456789ABCDEF";
            svc.Ok(await svc.PostAsync("/User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "m"), ("iOS", "0"), ("installId", installId)));
            svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", id), ("name", "clear-check"), ("password", "PlainPassword9")));
            await svc.Host.StopAsync();
            // The host is stopped before its files are read, but the service is not yet disposed,
            // so the folder still exists. Reading all files in it covers a log beside the database
            // as well as the database itself.
            var bytes = Directory.GetFiles(dir).SelectMany(File.ReadAllBytes).ToArray();
            // Binary bytes that are not valid UTF-8 turn into replacement characters, while ASCII
            // runs survive intact, so a plain id or password would still be found.
            var text = Encoding.UTF8.GetString(bytes);
            Assert.DoesNotContain(id, text);
            Assert.DoesNotContain("PlainPassword9", text);
            Assert.DoesNotContain(installId, text);
            // What is kept is the hash, which is what lookups go by.
            Assert.Contains(Secrets.HashGenerateId(id), text);
            // The account name is stored readable. Finding it shows that the search does see
            // stored text, without which the three DoesNotContain checks would prove little.
            Assert.Contains("clear-check", text);
        }
    }

    /// <summary>
    /// The rows are an unknown switch, a scheme the service does not serve, a text that is no URL,
    /// and a switch without its value. Each must end in exit code 2 before a service starts, or the
    /// call to Main would not return.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--urls", "ftp://127.0.0.1:1")]
    [InlineData("--urls", "not a url")]
    [InlineData("--data-dir")]
    public async Task Bad_command_lines_exit_with_2(params string[] args)
    {
        var error = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(2, await Program.Main(args));
        }
        finally
        {
            Console.SetError(error);
        }
    }

    [Fact]
    public async Task Options_without_a_data_folder_or_database_are_refused()
    {
        // Neither a data folder nor a PostgreSQL connection is set, so there is nowhere to store
        // anything, and the start must throw rather than pick a place.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => GameServiceHost.StartAsync(new ServerOptions { Quiet = true }));
        Assert.Contains("data folder", e.Message);
    }
}

/// <summary>Writers of one process queue inside it, so none ever waits out the file lock's timeout.</summary>
public sealed class WriterQueueTests
{
    [Fact]
    public async Task Many_concurrent_saves_never_fail_on_the_sqlite_lock_even_with_a_short_busy_timeout()
    {
        // With a lock timeout of one second, a writer left to wait on SQLite's file lock behind a
        // long line of others would fail. 64 players over 5 rounds make 320 saves, 64 of them at a
        // time.
        await using var svc = await Service.StartAsync(Stores.Sqlite, tweak: o => o.SqliteBusyTimeout = TimeSpan.FromSeconds(1));
        var ids = await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ => (await svc.RegisterAsync()).GenerateId));
        for (var round = 0; round < 5; round++)
        {
            var answers = await Task.WhenAll(ids.Select(id => svc.PostAsync("/Save/Save", Service.SaveForm(id, "Writer", $"r{round}"))));
            // Checks the echoed achieve value against this round's, so an answer carrying an
            // earlier round's save would fail as well.
            Assert.All(answers, a => Assert.Equal(Service.Achieve($"r{round}"), svc.Ok(a).GetProperty("saveDto").GetProperty("achieve").GetString()));
        }
    }
}

/// <summary>Serving other machines: HTTPS with a certificate from the options.</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task The_service_answers_over_https_with_the_certificate_it_was_given()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=oche-test", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        // The client connects to an IP address, so the certificate names the loopback address and
        // not a host name.
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Validity starts a day back and ends a day ahead, which leaves room for clock differences
        // around now.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A random file name keeps parallel runs apart. The service is declared inside the try
        // block, so it is disposed before the finally block deletes the file.
        var pfx = Path.Combine(Path.GetTempPath(), $"oche-test-{Guid.NewGuid():N}.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pw-test"));
        try
        {
            await using var svc = await Service.StartAsync(Stores.Sqlite, tweak: o =>
            {
                o.Urls = "https://127.0.0.1:0";
                o.CertificatePath = pfx;
                o.CertificatePassword = "pw-test";
            });
            Assert.Equal("https", svc.Host.BaseAddress.Scheme);
            // Set by the validation callback to the thumbprint the server presented. The check at
            // the end thereby also proves that the callback ran and that a certificate was
            // compared.
            string? seen = null;
            using var https = new HttpClient(new HttpClientHandler
            {
                // Trust exactly this certificate, as a client pinning its service's would.
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => (seen = cert?.Thumbprint) == certificate.Thumbprint,
            }) { BaseAddress = svc.Host.BaseAddress };
            using var answer = await https.PostAsync("/User/RegisterCustom", new FormUrlEncodedContent(
                [new("language", "English"), new("appVer", "1"), new("model", "m"), new("iOS", "0")]));
            Assert.Contains("\"generateId\":", await answer.Content.ReadAsStringAsync());
            Assert.Equal(certificate.Thumbprint, seen);
        }
        finally
        {
            File.Delete(pfx);
        }
    }
}

/// <summary>Reads kept on open connections must not pin old snapshots: the write-ahead log is still folded back.</summary>
public sealed class WalTests
{
    [Fact]
    public async Task Many_saves_beside_reads_keep_the_write_ahead_log_small()
    {
        await using var svc = await Service.StartAsync(Stores.Sqlite);
        var ids = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ => (await svc.RegisterAsync()).GenerateId));
        // Ten eight-digit numbers joined by underscores give 89 characters; five copies joined by
        // '&' make a training log of 449. That makes each of the 8,000 saves in the burst weigh
        // enough to grow the log.
        var big = string.Join("_", Enumerable.Range(0, 10).Select(n => 10_000_000 + n));
        var database = Path.Combine(svc.Options.DataDir, "oche-service.db");
        // A reader of its own holds a snapshot through the burst, so the log surely grows; once it
        // lets go, nothing of the service's may hold the log.
        var pin = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
        await pin.OpenAsync();
        // A deferred transaction takes no snapshot when it begins; the first read does. Without
        // the SELECT below, nothing would be pinned during the burst.
        var snapshot = pin.BeginTransaction(deferred: true);
        await using (var read = pin.CreateCommand())
        {
            read.Transaction = snapshot;
            read.CommandText = "SELECT COUNT(*) FROM users";
            await read.ExecuteScalarAsync();
        }
        // Players run in parallel, and each one alternates a save with a league request, so reads
        // and writes keep overlapping on the service's connections.
        await Task.WhenAll(ids.Select(async id =>
        {
            for (var n = 0; n < 1000; n++)
            {
                var form = Service.SaveForm(id, "Wal", $"w{n}").Select(p => p.Key == "training_log" ? (p.Key, string.Join("&", Enumerable.Repeat(big, 5))) : p).ToArray();
                svc.Ok(await svc.PostAsync("/Save/Save", form));
                svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
            }
        }));
        // The transaction ends before its connection closes. With pooling off, disposing the
        // connection really closes it, so the test holds no snapshot from here on.
        snapshot.Dispose();
        await pin.DisposeAsync();
        // Once the burst is over the log is folded back and written from its start again; a
        // snapshot held open by a kept connection would stop that for ever.
        var wal = new FileInfo(database + "-wal");
        // A precondition for the rest: unless the file first passes 8 MB, finding it below 8 MB
        // later would say nothing.
        Assert.True(wal.Length > 8 * 1024 * 1024, $"the burst grew the log's file to only {wal.Length / 1024} KB");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // SQLite starts its log over only when a write comes after all frames have been copied
        // back, so each pass saves once before counting. Fewer than 1000 frames means the log did
        // restart; ten seconds without that is a failure.
        for (var n = 0; ; n++)
        {
            svc.Ok(await svc.PostAsync("/Save/Save", Service.SaveForm(ids[0], "Wal", $"after{n}")));
            var frames = await LogFramesAsync(database);
            if (frames < 1000) break;
            Assert.True(DateTime.UtcNow < deadline, $"the write-ahead log stays at {frames} frames");
            await Task.Delay(100);
        }
        // And once writes stop, its file is cut back too.
        while (true)
        {
            // FileInfo keeps the length it read first, so without Refresh the loop would see the
            // old size for ever.
            wal.Refresh();
            if (wal.Length <= 8 * 1024 * 1024) break;
            Assert.True(DateTime.UtcNow < deadline.AddSeconds(10), $"the log's file stays at {wal.Length / 1024} KB with the store quiet");
            await Task.Delay(100);
        }
    }

    /// <summary>The frames in the log, read the way the service's checkpointer reads them.</summary>
    private static async Task<long> LogFramesAsync(string database)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? r.GetInt64(1) : 0;
    }
}
