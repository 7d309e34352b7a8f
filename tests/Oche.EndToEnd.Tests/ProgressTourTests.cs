using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Oche.Game.Player;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// What a player collects and looks back on, played by the real executable, headless with the bot,
/// against its embedded service: after the tutorial and two counted log battles the bot buys a tip and
/// uses it, claims an achievement, reads the records, replays the last battle at 1x and 2x, and plays a
/// battle with the tip it bought.
/// </summary>
public class ProgressTourTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private const string Frames = "36000";

    private static SqliteConnection Open(string dbPath)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static List<object?[]> Rows(string dbPath, string sql, string publicId)
    {
        using var db = Open(dbPath);
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$p", publicId);
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            r.GetValues(row!);
            rows.Add(row);
        }
        return rows;
    }

    private const string Me = "(SELECT id FROM users WHERE public_id = $p)";

    /// <summary>The name dialog is a screen of its own; the test stores what it stores, so the battles after it are counted.</summary>
    private static void EnterName(string dataDir, string name)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        var prefs = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        var ints = prefs.GetProperty("int").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        var strings = prefs.GetProperty("string").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        var floats = prefs.GetProperty("float").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle());
        ints[SaveData.TutorialKey] = (int)TutorialPhase.Finish;
        strings[SaveData.UserNameKey] = name;
        File.WriteAllText(path, JsonSerializer.Serialize(new { @int = ints, @float = floats, @string = strings }));
    }

    private static string Line(string log, string pattern) =>
        Regex.Match(log, @"Autoplay : " + pattern + @"[^\n]*") is { Success: true } m ? m.Value : throw new Xunit.Sdk.XunitException($"no '{pattern}' in:\n{log}");

    [Fact]
    public void After_two_battles_the_player_buys_and_uses_a_tip_claims_a_rung_reads_the_records_and_replays_the_last_battle()
    {
        using var dir = new OcheProcess.TempDir();
        var logPath = Path.Combine(dir.Path, "oche.log");
        var dbPath = Path.Combine(dir.Path, "service", "oche-service.db");
        string[] Run(int seed, params string[] more) =>
            ["--headless", "--autoplay", "--battles", "1", "--skill", "1", "--frames", Frames, "--data-dir", dir.Path, "--seed", seed.ToString(), .. more];

        // The tutorial, the name entry the bot answers, and a first battle, which the device counts once the name is given.
        var first = OcheProcess.Run(Timeout, Run(5));
        Assert.True(first.ExitCode == 0, first.ToString());
        var publicId = FirstRunEvidence.StoredText(dir.Path, SaveData.PublicIdKey);
        EnterName(dir.Path, "Tester");
        var sidesBefore = Rows(dbPath, $"SELECT win FROM battle_sides WHERE user_id = {Me}", publicId).Count;

        // Two counted log battles.
        foreach (var seed in new[] { 6, 7 })
        {
            var run = OcheProcess.Run(Timeout, Run(seed));
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        var sides = Rows(dbPath, $"SELECT win FROM battle_sides WHERE user_id = {Me} ORDER BY battle_id", publicId);
        Assert.Equal(sidesBefore + 2, sides.Count);
        int won = sides.Count(r => (long)r[0]! == 1);
        int coinBefore = Convert.ToInt32(Rows(dbPath, $"SELECT coin FROM user_league WHERE user_id = {Me}", publicId)[0][0]);
        var lastBattle = Rows(dbPath, $"SELECT l.throw_log, s.claim FROM battle_logs l JOIN battle_sides s ON s.battle_id = l.battle_id AND s.user_id = l.user_id " +
                                      $"WHERE l.user_id = {Me} ORDER BY l.id DESC LIMIT 1", publicId)[0];
        var before = File.ReadAllText(logPath).Length;

        // The tour, then a battle.
        var tour = OcheProcess.Run(Timeout, Run(8, "--autoplay-tour"));
        Assert.True(tour.ExitCode == 0, tour.ToString());
        var log = File.ReadAllText(logPath)[before..];
        FirstRunEvidence.InOrder(FirstRunEvidence.Events(log),
            "scene Home", "scene Customize", "Success /Save/BuyDartsItem", "scene Home", "scene Record", "Success /Save/GetAchieve",
            "scene Home", "Success /League/GetReplay", "scene Replay", "scene Home", "Success /League/StartLogGame", "scene Game", "Success /League/FinishGame");

        // Bought with the service's price and put into use.
        var bought = Regex.Match(Line(log, "shop bought"), @"item (\d+) \(Tip (\d+)\) for (\d+), coins (\d+), in use True");
        Assert.True(bought.Success, Line(log, "shop bought"));
        int item = int.Parse(bought.Groups[1].Value), tip = int.Parse(bought.Groups[2].Value), price = int.Parse(bought.Groups[3].Value);
        Assert.Equal(MyPoolManager.GetMstItem(item).money, price);
        Assert.Equal(coinBefore - price, int.Parse(bought.Groups[4].Value));
        Assert.Equal(item, Convert.ToInt32(Assert.Single(Rows(dbPath, $"SELECT item_id FROM user_items WHERE user_id = {Me}", publicId))[0]));

        // The first login rung, paid once by the service.
        Assert.Contains($"coins {coinBefore - price + 300}", Line(log, "claimed achievement 1/0: recorded"));
        Assert.Single(Rows(dbPath, $"SELECT coin FROM achieve_claims WHERE user_id = {Me} AND achieve_type = 1 AND achieve_id = 0", publicId));

        // The records count the two battles' wins.
        int wins01 = int.Parse(Regex.Match(Line(log, "records Game01"), @"wins (\d+)").Groups[1].Value);
        int winsCountUp = int.Parse(Regex.Match(Line(log, "records CountUp"), @"wins (\d+)").Groups[1].Value);
        Assert.Equal(won, wins01 + winsCountUp);

        // The replay of the last battle: both speeds, every dart where it landed in the battle.
        Line(log, "replay at x1 speed");
        Line(log, "replay at x2 speed");
        Assert.Equal("Autoplay : replay darts mine " + (string)lastBattle[0]!, Line(log, "replay darts mine"));
        var opponent = Regex.Match((string)lastBattle[1]!, @"OpponentLog = (.*) }$").Groups[1].Value;
        Assert.Equal("Autoplay : replay darts theirs " + opponent, Line(log, "replay darts theirs"));
        Line(log, "replay list open again");

        // The next battle's own dart wears the tip bought.
        var afterPlay = log[log.LastIndexOf("Autoplay : play", StringComparison.Ordinal)..];
        Assert.Matches($@"ThrowManager : darts of turn \d \(local\): {tip},", afterPlay);
    }
}
