using System.Text.Json;
using Microsoft.Data.Sqlite;
using Oche.Game.Match;
using Oche.Game.Player;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// A fresh data folder through the real executable: the first run asks for the name after the
/// tutorial and reports its screens to the service's own collector; once a name is confirmed the
/// first real battle counts in the statistics.
/// </summary>
public class DialogsRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const string Frames = "36000";

    private static List<string> ScreenHits(string dbPath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT screen FROM tbl_analytics_hit WHERE hit_type = 'screen' ORDER BY id";
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private static string ServiceName(string dbPath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT u.name FROM users u JOIN user_league l ON l.user_id = u.id WHERE l.bot = 0";
        return (string)cmd.ExecuteScalar()!;
    }

    private static int StoredInt(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("int").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void A_fresh_start_asks_for_the_name_reports_its_screens_in_order_and_the_first_battle_after_it_counts()
    {
        using var dir = new OcheProcess.TempDir();
        var dbPath = Path.Combine(dir.Path, "service", "oche-service.db");

        // First run: title, the tutorial match and its result, home, where the name entry opens and the bot picks a name.
        var first = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--frames", Frames, "--data-dir", dir.Path, "--seed", "5");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(["Title", "Game", "Result", "Home", "NameInput"], ScreenHits(dbPath));
        Assert.Equal((int)TutorialPhase.Finish, StoredInt(dir.Path, SaveData.TutorialKey));
        var name = FirstRunEvidence.StoredText(dir.Path, SaveData.UserNameKey);
        Assert.NotEqual("", name);
        Assert.Equal(name, ServiceName(dbPath));
        var played = PlayLogManager.IntKey(GameType.CountUp, PlayLogManager.IntData.PlayCount);
        Assert.Equal(0, StoredInt(dir.Path, played));

        // The first real game: a Count-Up battle against a recorded opponent.
        var second = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--match", "battle-log", "--frames", Frames, "--data-dir", dir.Path, "--seed", "6");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(1, StoredInt(dir.Path, played));
        Assert.True(StoredInt(dir.Path, PlayLogManager.IntKey(GameType.CountUp, PlayLogManager.IntData.Value2)) > 0,
            "the battle's best total was not stored");
    }
}
