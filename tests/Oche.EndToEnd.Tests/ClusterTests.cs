/*
 * Runs the pool end to end: one test brings the cluster up through a shell script, sends games and
 * form posts to the single address the script prints, and tears it all down again. Two game
 * processes battle first, and nginx's hub log shows which instances served them. Then an HTTP
 * client registers its own player and follows one coin balance through a tutorial game, a log
 * battle and a purchase, each step using ids and amounts from earlier replies. The attribute at
 * the end decides whether the test runs and finds the repository root from which the script is
 * started.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Oche.Game.Player;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// The pool as an operator runs it: scripts/cluster.sh starts PostgreSQL, Redis, three service
/// instances and nginx in front of them; games and calls go only to nginx's address.
/// </summary>
[Collection(nameof(LiveProcesses))]
public class ClusterTests
{
    [ClusterFact]
    public async Task Through_the_balancer_two_games_battle_live_on_different_instances_and_a_log_battle_and_a_purchase_settle()
    {
        using var dir = new OcheProcess.TempDir();
        var state = Path.Combine(dir.Path, "cluster");
        // Directory, port and database name are new for each run, so runs don't share state
        // through them. The same dictionary must go to both "up" and "down", so that the teardown
        // addresses the cluster that was started.
        var env = new Dictionary<string, string>
        {
            ["OCHE_CLUSTER_DIR"] = state,
            ["OCHE_CLUSTER_PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["OCHE_CLUSTER_DB"] = "oche_e2e_" + Guid.NewGuid().ToString("N")[..12],
        };
        // The service this test run was built with, when its output has it; otherwise the script builds one.
        var server = Path.Combine(AppContext.BaseDirectory, "Oche.Server.dll");
        // Both files are required because a framework-dependent dll cannot be started by dotnet
        // without its runtimeconfig.json.
        if (File.Exists(server) && File.Exists(Path.ChangeExtension(server, ".runtimeconfig.json"))) env["OCHE_CLUSTER_SERVER"] = server;

        var (upCode, upOut, upErr) = Script(env, "up");
        try
        {
            // Asserted inside the try, so a start that failed halfway is still taken down.
            Assert.True(upCode == 0, $"cluster.sh up failed:\n{upErr}");
            // The script may print progress first; only the last line of its standard output is
            // taken as the address.
            var url = upOut.Trim().Split('\n').Last();
            Assert.StartsWith("http://127.0.0.1:", url);

            // Step: two games meet live through the balancer; each holds one hub connection.
            string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b");
            LiveProcesses.Battle(() => LiveProcesses.Start("--data-dir", a, "--server", url, "--seed", "3"), Path.Combine(a, "oche.log"),
                () => LiveProcesses.Start("--data-dir", b, "--server", url, "--seed", "4"), Path.Combine(b, "oche.log"));
            // The hub's WebSockets, as nginx handed them on: the two games were on two instances. nginx
            // writes a WebSocket's line once it closes, a moment after its game ended.
            List<string> Upgrades() => File.ReadAllLines(Path.Combine(state, "hub-access.log"))
                .Select(l => Regex.Match(l, @"""GET /Live/hub[^""]*"" 101 upstream=(\S+)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
            // Waits at most 100 × 100 ms, about ten seconds, and reads the log afresh each time.
            for (var wait = 0; wait < 100 && Upgrades().Count < 2; wait++) await Task.Delay(100);
            var upgrades = Upgrades();
            Assert.True(upgrades.Count >= 2, $"hub connections seen: {upgrades.Count}");
            // Two connections alone prove nothing about balancing; their upstream addresses must
            // differ as well.
            Assert.True(upgrades.Distinct().Count() >= 2, $"both games' hub connections went to {string.Join(", ", upgrades.Distinct())}");

            // Step: a player of its own plays a log battle and buys an item, every call through the balancer.
            using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
            var user = (await PostAsync(http, "User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "e2e"), ("iOS", "0"))).GetProperty("user");
            var id = user.GetProperty("generateId").GetString()!;
            // The balance after the tutorial game is the baseline for the sums below.
            var coin = (await PostAsync(http, "League/FinishTutorialGame", ("generate_id", id), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"),
                ("total_score", "300"), ("total_throw", "6"), ("app_ver", "10"))).GetProperty("coin").GetInt32();
            var start = await PostAsync(http, "League/StartLogGame", ("generate_id", id), ("game_type", "1"));
            var stake = start.GetProperty("changeCoin").GetInt32();
            var log = start.GetProperty("battleLog");
            const string Treble20 = "20_TR_0.0_17.8";
            // Three darts joined by commas make a round and six rounds are joined by slashes: 18
            // treble twenties, 18 × 60 = 1080. The total_score and total_throw posted below must
            // be changed along with this.
            var six = string.Join('/', Enumerable.Repeat(string.Join(',', Treble20, Treble20, Treble20), 6));
            var won = await PostAsync(http, "League/FinishGame", ("generate_id_1", id), ("generate_id_2", log.GetProperty("user_id").GetInt32().ToString()),
                ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "1080"), ("total_throw", "18"), ("player_throw_log", six),
                ("opponent_throw_log", log.GetProperty("user_throw").GetString()!), ("game_status", "1"),
                ("battle_id", start.GetProperty("battleId").GetInt32().ToString()), ("app_ver", "10"));
            // The stake from StartLogGame is not part of this sum: the change FinishGame reports
            // is expected to count from the balance before the battle.
            var afterBattle = coin + won.GetProperty("changeCoin").GetInt32();
            Assert.True(won.GetProperty("changeCoin").GetInt32() > 0, "the log battle was won");
            Assert.Equal(afterBattle, await CoinAsync(http, id));

            // The cheapest coin item costing less than the balance, so the purchase is affordable
            // and, with a price above zero, visibly lowers the balance.
            var item = ItemMaster.Rows.Where(i => i.money_type == MoneyType.Coin && i.money > 0 && i.money < afterBattle).MinBy(i => i.money)!;
            await PostAsync(http, "Save/BuyDartsItem", ("generate_id", id), ("item_id", item.id.ToString()));
            Assert.Equal(afterBattle - item.money, await CoinAsync(http, id));
            Assert.True(stake > 0, "the log battle had a stake");
        }
        finally
        {
            var (downCode, _, downErr) = Script(env, "down", "--drop");
            Assert.True(downCode == 0, $"cluster.sh down failed:\n{downErr}");
        }
    }

    /// <summary>
    /// Asks the service again, so the tests compare the balance it reports now and not one worked
    /// out from an earlier reply.
    /// </summary>
    private static async Task<int> CoinAsync(HttpClient http, string id) =>
        (await PostAsync(http, "League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0"))).GetProperty("coin").GetInt32();

    /// <summary>
    /// Posts a form and returns the JSON root. A success status is not enough: the reply's error
    /// field must be empty too, so callers can read their properties straight away.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] form)
    {
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(form.Select(kv => KeyValuePair.Create(kv.Key, kv.Value))));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: HTTP {(int)response.StatusCode} {body}");
        using var doc = JsonDocument.Parse(body);
        Assert.Equal("", doc.RootElement.GetProperty("error").GetString());
        // Cloned because the element would otherwise be unusable once the document is disposed on
        // return.
        return doc.RootElement.Clone();
    }

    /// <summary>The repository's scripts/cluster.sh, run to its end (bounded).</summary>
    private static (int Code, string Out, string Err) Script(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(ClusterFactAttribute.Root, "scripts", "cluster.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; if one were left unread, its pipe could
        // fill and block the script.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After five minutes the script is killed with its child processes. The second wait is
        // needed because ExitCode can only be read after the exit.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is released again on return for nginx to
    /// take.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>
/// Needs nginx (scripts/cluster.sh installs PostgreSQL and Redis itself, and nginx too under CI):
/// skipped with a message without it, except under CI=true, where it runs.
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public static string Root
    {
        get
        {
            // Climbs from the test's output folder and returns the nearest ancestor holding the
            // script.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts", "cluster.sh"))) return d.FullName;
            throw new InvalidOperationException("scripts/cluster.sh not found above " + AppContext.BaseDirectory);
        }
    }

    public ClusterFactAttribute()
    {
        // A test with Skip left null runs, so under CI a missing nginx does not skip it.
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // /usr/sbin is checked by itself because an ordinary user's PATH often lacks it.
        bool nginx = File.Exists("/usr/sbin/nginx") || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, "nginx")));
        if (!nginx && !ci) Skip = "needs nginx for the load balancer (apt-get install nginx, or run .ci/run)";
    }
}
