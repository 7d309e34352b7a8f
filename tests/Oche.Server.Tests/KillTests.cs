/*
 * Checks durability by killing a separate service process three times while 16 players save, then
 * opening the same data with a host in the test process. ServiceProcess starts the program, learns
 * its address from its first output line and kills it. Each save carries a rising number in its
 * achieve field, and the test records per player the last number sent and the last one
 * acknowledged. The copy found at the end must lie between those two.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>The standalone service killed outright (SIGKILL) in the middle of concurrent saves, then started again.</summary>
public sealed class KillTests
{
    /// <summary>Oche.Server in a process of its own, as an operator runs it.</summary>
    private sealed class ServiceProcess : IDisposable
    {
        private readonly Process process;

        private ServiceProcess(Process process, string baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
        }

        /// <summary>
        /// Taken from the line the process prints, since with port zero the address is known only
        /// once it listens. Each restart may have another one.
        /// </summary>
        public string BaseUrl { get; }

        public static async Task<ServiceProcess> StartAsync(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Oche.Server.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Reading standard error from the start keeps a full pipe from blocking the process,
            // and has its text at hand if the start fails.
            var stderr = p.StandardError.ReadToEndAsync();
            // Null means the process closed its output without a line, as when it exits early.
            // After 30 seconds of silence the wait throws.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line is null || !line.StartsWith("Listening on ", StringComparison.Ordinal))
                throw new InvalidOperationException($"the service did not start: {line} {await stderr}");
            return new ServiceProcess(p, line["Listening on ".Length..].Trim());
        }

        public void KillHard()
        {
            // Waiting for the exit matters: the next process uses the same data folder and must
            // not find this one still there.
            process.Kill(); // SIGKILL: no shutdown, no flush
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Still running here only if the test failed before its own kill; without this the
            // process would be left behind.
            if (!process.HasExited) KillHard();
            process.Dispose();
        }
    }

    private static async Task<string?> TrySaveAsync(HttpClient http, string baseUrl, string id, int n)
    {
        // The attempt number replaces the achieve field, so attempt 7 stores "7_0_0_0" and the
        // held copy later tells which save it was. A refused save gives null, while a broken
        // connection throws.
        var form = Service.SaveForm(id, "Killed", "k").Select(p => KeyValuePair.Create(p.Key, p.Key == "achieve" ? $"{n}_0_0_0" : p.Value));
        using var response = await http.PostAsync(baseUrl + "/Save/Save", new FormUrlEncodedContent(form));
        var body = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode && body.Contains("\"error\":\"\"", StringComparison.Ordinal) ? body : null;
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Killed_during_concurrent_saves_and_restarted_it_loses_no_acknowledged_save_and_opens_clean(string store)
    {
        var (options, cleanup) = await Stores.FreshAsync(store, new ManualClock(Service.Start));
        try
        {
            string[] args = store == Stores.Sqlite
                ? ["--urls", "http://127.0.0.1:0", "--quiet", "--data-dir", options.DataDir]
                : ["--urls", "http://127.0.0.1:0", "--quiet", "--postgres", options.PostgresConnectionString!];
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            const int players = 16;
            var ids = new string[players];
            // Slot p of both arrays is written only by player p's saver, and read after the savers
            // have ended, so plain integers do. The acks counter is shared by all savers and needs
            // Interlocked.
            var acknowledged = new int[players];
            var attempted = new int[players];
            var acks = 0;

            for (var kill = 0; kill < 3; kill++)
            {
                using var service = await ServiceProcess.StartAsync(args);
                // Players register in the first run only. Later runs save under the same ids, and
                // so depend on the registrations having survived the kill.
                if (kill == 0)
                    for (var p = 0; p < players; p++)
                    {
                        using var r = await http.PostAsync(service.BaseUrl + "/User/RegisterCustom", new FormUrlEncodedContent(
                            [new("language", "English"), new("appVer", "1"), new("model", $"kill {p}"), new("iOS", "0")]));
                        ids[p] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("user").GetProperty("generateId").GetString()!;
                    }
                using var stop = new CancellationTokenSource();
                var savers = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Counted before sending, so a save whose answer was lost in the kill
                        // still falls within the allowed range. The numbers go on across restarts
                        // and never repeat for a player.
                        var n = ++attempted[p];
                        try
                        {
                            if (await TrySaveAsync(http, service.BaseUrl, ids[p], n) is null) continue;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                        acknowledged[p] = n;
                        Interlocked.Increment(ref acks);
                    }
                })).ToList();
                // The runs last 400, 700 and 1000 ms, so the kills come after different amounts of
                // work.
                await Task.Delay(400 + 300 * kill);
                // The kill comes before the stop signal, so that savers are still sending when it
                // strikes. They then end on the broken connection or at the signal.
                service.KillHard();
                stop.Cancel();
                await Task.WhenAll(savers);
            }
            Assert.True(acks > players * 3, $"only {acks} saves were acknowledged: the test measured nothing");

            // Opened again, every player's copy is its last acknowledged save or one sent after it.
            await using (var again = await GameServiceHost.StartAsync(options))
            {
                for (var p = 0; p < players; p++)
                {
                    var credential = await again.Store.FindCredentialAsync(Secrets.HashGenerateId(ids[p]));
                    var held = int.Parse((await again.Store.GetSaveAsync(credential!.UserId))!.Achieve.Split('_')[0], System.Globalization.CultureInfo.InvariantCulture);
                    // With 41 sent and 40 acknowledged, both 40 and 41 are right: the last save
                    // may have been committed before its answer got out. A held 39 would be a lost
                    // save.
                    Assert.InRange(held, acknowledged[p], attempted[p]);
                }
            }
            if (store == Stores.Sqlite)
            {
                // Runs after the host above is disposed, so the file is checked as the restarted
                // service left it.
                await using var c = Stores.Open(options);
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", await cmd.ExecuteScalarAsync());
            }
        }
        finally
        {
            await cleanup();
        }
    }
}
