/*
 * Checks that a finished tutorial's result is settled once even when its first delivery goes
 * wrong. One test runs the real executable through a proxy that forwards each request but can
 * withhold the result's answer, kills the game at that point, then starts it again on the same
 * data folder. The other runs the game in-process against an address with no service, starts the
 * service there later and waits for the result to go out unaided. Both judge the outcome from what
 * is stored, in the client's preferences or outbox and in the service's database, as well as from
 * what the game shows.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Server;
using Zel;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// Sits between the game and its service. While <see cref="HoldResults"/> is set, a tutorial result reaches
/// the service (which settles it) but its answer never comes back, as when the game dies at that moment.
/// </summary>
internal sealed class HoldingProxy : IDisposable
{
    /// <summary>
    /// The 30 seconds cover only the exchange with the service. A held answer waits after that
    /// exchange is over, so this limit does not end the hold.
    /// </summary>
    private static readonly HttpClient Forward = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly HttpListener _listener = new();
    private readonly string _target;
    private readonly CancellationTokenSource _stop = new();

    public HoldingProxy(string target)
    {
        _target = target;
        // The listener prefix below needs a concrete port, so a socket bound to port 0 lets the
        // system choose one. It must be stopped before the listener can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Volatile because the test thread clears it while request handlers on pool threads read it.
    /// </summary>
    public volatile bool HoldResults = true;
    /// <summary>Set once the service has settled a result whose answer was held back.</summary>
    public TaskCompletionSource Settled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Counts results the service has answered, held or not; handlers may run at the same time,
    /// hence the interlocked increment.
    /// </summary>
    private int _results;
    public int ResultPosts => Volatile.Read(ref _results);

    /// <summary>
    /// Accepts requests until Dispose stops the listener: the pending GetContextAsync then throws,
    /// and that exception is the normal way out.
    /// </summary>
    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, because a held result would otherwise stop the loop from accepting the
            // game's other requests.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.PathAndQuery;
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            var request = new HttpRequestMessage(new HttpMethod(ctx.Request.HttpMethod), _target + path);
            // A request without a body is forwarded without content. Of the incoming headers only
            // the content type is passed on, with form encoding as the default when the game sent
            // none.
            if (body.Length > 0)
            {
                request.Content = new ByteArrayContent(body.ToArray());
                request.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType ?? "application/x-www-form-urlencoded");
            }
            using var answer = await Forward.SendAsync(request);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            // Checked only after the service's answer has been read in full, so Settled cannot
            // fire while the service is still working on the result.
            if (path.StartsWith("/League/FinishTutorialGame", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _results);
                if (HoldResults)
                {
                    // TrySetResult tolerates a second held result, where SetResult would throw.
                    Settled.TrySetResult();
                    // Ends only by cancellation in Dispose, which throws into the catch below, so
                    // a held answer is aborted rather than delivered late.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
            }
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first releases the held handlers and makes the loop's condition false before
        // the listener goes away.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

/// <summary>The tutorial's reward survives a game killed between its flush and the service's answer.</summary>
public class KeptResultTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Requires exactly one non-bot league row, so a second account created by the restart would
    /// fail here instead of being overlooked.
    /// </summary>
    private static (long coin, long trophy) League(string dbPath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var cmd = db.CreateCommand();
        // The recorded opponents a fresh service seeds are league records too; only the device's player counts here.
        cmd.CommandText = "SELECT coin, trophy FROM user_league WHERE bot = 0";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "no league record");
        var row = (r.GetInt64(0), r.GetInt64(1));
        Assert.False(r.Read(), "more than one league record");
        return row;
    }

    /// <summary>
    /// Yields an empty text when the file does not exist or cannot be read at that moment.
    /// </summary>
    private static string Prefs(string dir)
    {
        var path = Path.Combine(dir, "prefs.json");
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    [Fact]
    public async Task Killed_after_the_tutorial_flush_the_next_start_sends_the_result_again_and_the_reward_is_paid_once()
    {
        using var dir = new OcheProcess.TempDir();
        var client = Path.Combine(dir.Path, "client");
        var serviceDir = Path.Combine(dir.Path, "service");
        Directory.CreateDirectory(serviceDir);
        await using var service = await GameServiceHost.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = serviceDir, Quiet = true });
        using var proxy = new HoldingProxy(service.BaseAddress.ToString().TrimEnd('/'));

        // First run: the bot plays the tutorial; its result is settled by the service, but the game dies before the answer.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge frame count keeps the game from finishing by itself before it is killed.
        foreach (var a in new[] { OcheProcess.Dll, "--headless", "--autoplay", "--frames", "100000000", "--data-dir", client, "--server", proxy.Url, "--seed", "5" })
            psi.ArgumentList.Add(a);
        using (var game = Process.Start(psi)!)
        {
            // Both pipes are drained from the start; a child whose redirected output fills up
            // would block and never reach the tutorial's end.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            var settled = await Task.WhenAny(proxy.Settled.Task, Task.Delay(Timeout));
            try
            {
                Assert.True(settled == proxy.Settled.Task, "the tutorial result never reached the service");
            }
            finally
            {
                // Runs on a failed assertion too, so no game process outlives the test. Waiting
                // for the exit means the preferences read next are what the dead process left
                // behind.
                game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync();
            }
            var kept = Prefs(client);
            Assert.True(kept.Contains($"\"{SaveData.TutorialKey}\": 1") && kept.Contains(ResultOutbox.PendingKey),
                $"the finished tutorial and its kept result were not on disk when the game died:\n{kept}\n{await output}\n{await errors}");
        }
        var dbPath = Path.Combine(serviceDir, "oche-service.db");
        // The balance after the first settlement is the baseline: a second payment would make the
        // later comparison differ.
        var paid = League(dbPath);

        // Second run: the service answers now. The kept result goes out again; the service settles it only once.
        proxy.HoldResults = false;
        var second = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--frames", "3000", "--data-dir", client, "--server", proxy.Url, "--seed", "6");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("1 result(s) kept from an earlier run without an answer; sending again (FinishTutorialGame)", second.Stdout);
        Assert.Contains("JsonController : Success /League/FinishTutorialGame", second.Stdout);
        // One post was held in the first run and one was answered in the second.
        Assert.Equal(2, proxy.ResultPosts);
        Assert.Equal(paid, League(dbPath));
        Assert.True(paid.coin > 0 && paid.trophy > 0, $"the tutorial paid nothing: {paid}");
        Assert.DoesNotContain(ResultOutbox.PendingKey, Prefs(client));
        // The second start went home: the tutorial counted as played.
        Assert.Contains("Scene loaded: Home", second.Stdout);
        Assert.DoesNotContain("Scene loaded: Game", second.Stdout);
    }

    [Fact]
    public async Task With_the_service_away_at_the_tutorials_end_the_result_goes_out_by_itself_once_it_is_back()
    {
        using var dir = new OcheProcess.TempDir();
        // Picks a port and frees it again, so connections are refused until the service is started
        // on this same address further down.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        using var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
            Autoplay.Enabled = true;
        }, dataDir: Path.Combine(dir.Path, "client"));
        // The sleep gives network answers real time to arrive between frames. The condition is
        // tested once more after the loop, so reaching it on the very last frame still counts.
        void Until(Func<bool> condition, string what, int frames)
        {
            for (int i = 0; i < frames && !condition(); i++) { host.Frame(); Thread.Sleep(1); }
            Assert.True(condition(), $"not reached: {what} (scene {host.ActiveScene})");
        }

        // Comparing with true turns a null from a component that is not there yet into "keep
        // waiting".
        Until(() => host.FindComponent<TutorialResult>(true)?.tutorialErrorWindow?.openFlag == true, "the retry window after the tutorial", 60 * 120);
        var result = host.FindComponent<TutorialResult>(true)!;
        Assert.Single(ResultOutbox.Pending);

        // The service comes back; nobody touches the retry control.
        var serviceDir = Path.Combine(dir.Path, "service");
        await using var service = await GameServiceHost.StartAsync(new ServerOptions { Urls = baseUrl, DataDir = serviceDir, Quiet = true });
        double backAt = host.EngineHost.Clock.RealTimeSinceStartup;
        Until(() => result.resultWindow!.IsShown, "the result window without a retry", 60 * 120);
        // Measured in real time from the moment the service is up. The bound leaves room for two
        // of the longest back-off waits plus one second.
        Assert.InRange(host.EngineHost.Clock.RealTimeSinceStartup - backAt, 0, ResultOutbox.MaxBackOff * 2 + 1);
        Assert.False(result.tutorialErrorWindow!.openFlag);
        Assert.Empty(ResultOutbox.Pending);
        Assert.True(MainManager.User.HasGenerateId);
        Assert.Equal(1000, result.Answer?.coin);
        // One device, one account: the background registration and the screen's did not both register.
        var id = Oche.Engine.PlayerPrefs.GetString(User.GenerateIdKey, "");
        Assert.Single(FirstRunEvidence.Players(Path.Combine(serviceDir, "oche-service.db"), id));
    }
}
