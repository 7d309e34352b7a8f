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
        Assert.Equal(9, await first.Store.SchemaVersionAsync());
        var (id, _) = await first.RegisterAsync();

        // A second host on the same data: it binds its own port, applies nothing again and knows the user.
        await using (var second = await GameServiceHost.StartAsync(first.Options))
        {
            Assert.NotEqual(first.Host.BaseAddress.Port, second.BaseAddress.Port);
            Assert.Equal(9, await second.Store.SchemaVersionAsync());
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            var body = await (await http.PostAsync("/User/LoginCustom", new FormUrlEncodedContent(
                [new("generateId", id), new("appVer", "1"), new("model", "m"), new("iOS", "0")]))).Content.ReadAsStringAsync();
            Assert.Contains("\"error\":\"\"", body);
            Assert.Contains($"\"generateId\":\"{id}\"", body);
        }
    }

    [Fact]
    public async Task A_stopped_sqlite_service_keeps_its_users_for_the_next_start()
    {
        var clock = new ManualClock(Service.Start);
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
            svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", id), ("name", "clear-check"), ("password", "PlainPassword9")));
            await svc.Host.StopAsync();
            var bytes = Directory.GetFiles(dir).SelectMany(File.ReadAllBytes).ToArray();
            var text = Encoding.UTF8.GetString(bytes);
            Assert.DoesNotContain(id, text);
            Assert.DoesNotContain("PlainPassword9", text);
            // What is kept is the hash, which is what lookups go by.
            Assert.Contains(Secrets.HashGenerateId(id), text);
            Assert.Contains("clear-check", text);
        }
    }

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
        var e = await Assert.ThrowsAsync<ArgumentException>(() => GameServiceHost.StartAsync(new ServerOptions { Quiet = true }));
        Assert.Contains("data folder", e.Message);
    }
}
