using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Oche.EndToEnd.Tests;

/// <summary>Two real headless games play a live battle, both bots accept the rematch offer, and they play it too.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveRematchProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    // Fifteen virtual minutes: the tutorial, two live battles (at twice the wall clock) and idling at home.
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(OcheProcess.Dll);
        string[] common = ["--headless", "--autoplay", "--battles", "1", "--autoplay-rematch", "1", "--frames", "54000", "--live-pace", "2"];
        foreach (var a in common.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Every successful "FinishGame" post of a game's log, oldest first.</summary>
    private static List<Dictionary<string, string>> Finishes(string log) =>
        Regex.Matches(log, @"JsonController : Success\nUrl : \S+/League/FinishGame\n((?:Post .*\n)+)")
            .Select(post => Regex.Matches(post.Groups[1].Value, @"Post (\S+) : (.*)\n").ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value))
            .ToList();

    [Fact]
    public void A_live_rematch_accepted_by_both_settles_as_its_own_battle()
    {
        using var dir = new OcheProcess.TempDir();
        string logA = Path.Combine(dir.Path, "oche.log"), logB = Path.Combine(dir.Path, "players", "2", "oche.log");
        using (var a = Start("--data-dir", dir.Path, "--seed", "3"))
        {
            try
            {
                LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("Live : room opened"), "A opens a room");
                using var b = Start("--data-dir", dir.Path, "--seed", "4");
                try
                {
                    Assert.True(a.WaitForExit(Timeout) && b.WaitForExit(Timeout), "both games end within the time");
                    Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));
                }
                finally { if (!b.HasExited) b.Kill(true); }
            }
            finally { if (!a.HasExited) a.Kill(true); }
        }

        var (textA, textB) = (LiveProcesses.Read(logA), LiveProcesses.Read(logB));
        // Both games played the first battle, both accepted the offer on its result, and both played the rematch.
        var battles = Regex.Matches(textA, @"Live : battle (\d+) starts").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(2, battles.Count);
        Assert.NotEqual(battles[0], battles[1]);
        Assert.Equal(battles, Regex.Matches(textB, @"Live : battle (\d+) starts").Select(m => m.Groups[1].Value));
        Assert.Contains($"Live : battle {battles[1]} starts (a rematch)", textA);
        Assert.Contains("Live : both accepted the rematch", textA);
        Assert.Contains("Live : both accepted the rematch", textB);

        // Each battle posted once from each side, played out, dart for dart the same on both, one winner each.
        var (finishA, finishB) = (Finishes(textA), Finishes(textB));
        Assert.Equal(battles, finishA.Select(f => f["battle_id"]));
        Assert.Equal(battles, finishB.Select(f => f["battle_id"]));
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(("0", "0"), (finishA[i]["game_status"], finishB[i]["game_status"]));
            Assert.Equal(finishA[i]["player_throw_log"], finishB[i]["opponent_throw_log"]);
            Assert.Equal(finishB[i]["player_throw_log"], finishA[i]["opponent_throw_log"]);
            Assert.NotEqual(finishA[i]["win_player"], finishB[i]["win_player"]);
        }
        // The rematch starts with the other side.
        Assert.NotEqual(finishA[0]["first_player"], finishA[1]["first_player"]);

        // On the service (A's embedded one): each battle settled once per side, coins moved by each, rated once each.
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir.Path, "service", "oche-service.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        long Scalar(string sql, long battle)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$b", battle);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        foreach (var battle in battles.Select(b => long.Parse(b, CultureInfo.InvariantCulture)))
        {
            Assert.Equal(2, Scalar("SELECT COUNT(*) FROM battle_sides WHERE battle_id = $b", battle));
            Assert.Equal(1, Scalar("SELECT COUNT(*) FROM battle_sides WHERE battle_id = $b AND win = 1 AND change_coin > 0", battle));
            Assert.Equal(1, Scalar("SELECT COUNT(*) FROM rated_battles WHERE battle_id = $b", battle));
        }
        // Both players' ratings of that game type moved twice: once for each battle.
        var gameType = long.Parse(finishA[0]["game_type"], CultureInfo.InvariantCulture);
        using var games = db.CreateCommand();
        games.CommandText = "SELECT s.games FROM skill_ratings s JOIN battles b ON s.user_id IN (b.user1, b.user2) WHERE b.id = $b AND s.game_type = $g";
        games.Parameters.AddWithValue("$b", long.Parse(battles[1], CultureInfo.InvariantCulture));
        games.Parameters.AddWithValue("$g", gameType);
        using var r = games.ExecuteReader();
        var counts = new List<long>();
        while (r.Read()) counts.Add(r.GetInt64(0));
        Assert.Equal([2L, 2L], counts);
    }
}
