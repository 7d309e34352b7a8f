using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Oche.Game.Player;
using Zel;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// League battles played by the real executable, headless with the bot, against its embedded service:
/// tutorial, home, play, matching, a battle against a recorded opponent, the result's count-up, home again.
/// </summary>
public class LeagueBattleProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    // Ten virtual minutes: the tutorial, one battle and both results take well under five.
    private const string Frames = "36000";

    private static readonly Regex Line = new(
        @"\] (?:Scene loaded: (?<scene>\S+)|JsonController : (?<status>\w+)\nUrl : \S*?(?<path>/[A-Za-z]+/[A-Za-z]+)\b[\s\S]*?\ntext : (?<text>[^\n]*)" +
        @"|ResultWindow : x(?<counted>-?\d+)|HeaderManager : coin (?<coin>-?\d+), trophies (?<trophy>\d+), rank (?<rank>\d+))",
        RegexOptions.Compiled);

    private sealed record Run(List<string> Events, int Counted, int ChangeCoin, int ReturnBet, (int coin, int trophy, int rank) HeaderAfter);

    /// <summary>What one run left in the log: its events in order, the counted coins, the finish answer's change, the header at home after it.</summary>
    private static Run Read(string logText)
    {
        var events = new List<string>();
        int counted = int.MinValue, change = int.MinValue, returnBet = int.MinValue;
        (int, int, int) header = (-1, -1, -1);
        bool afterResult = false;
        foreach (Match m in Line.Matches(logText))
        {
            if (m.Groups["scene"].Success) events.Add("scene " + m.Groups["scene"].Value);
            else if (m.Groups["path"].Success)
            {
                events.Add(m.Groups["status"].Value + " " + m.Groups["path"].Value);
                if (m.Groups["path"].Value == "/League/FinishGame" && m.Groups["status"].Value == "Success")
                {
                    change = int.Parse(Regex.Match(m.Groups["text"].Value, "\"changeCoin\":(-?\\d+)").Groups[1].Value);
                    returnBet = int.Parse(Regex.Match(m.Groups["text"].Value, "\"returnBet\":(\\d+)").Groups[1].Value);
                }
            }
            else if (m.Groups["counted"].Success)
            {
                events.Add("counted");
                counted = int.Parse(m.Groups["counted"].Value);
                afterResult = true;
            }
            else if (afterResult)
            {
                events.Add("header");
                header = (int.Parse(m.Groups["coin"].Value), int.Parse(m.Groups["trophy"].Value), int.Parse(m.Groups["rank"].Value));
            }
        }
        return new Run(events, counted, change, returnBet, header);
    }

    private sealed record League(int Coin, int Trophy, int Rank);

    private static SqliteConnection Open(string dbPath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    private static League LeagueOf(string dbPath, string publicId)
    {
        using var db = Open(dbPath);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT l.coin, l.trophy, l.rank FROM user_league l JOIN users u ON u.id = l.user_id WHERE u.public_id = $p";
        cmd.Parameters.AddWithValue("$p", publicId);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "the player has no league row");
        return new League(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
    }

    /// <summary>The player's settled battle sides, oldest first: (won, coins moved).</summary>
    private static List<(bool win, int change)> Sides(string dbPath, string publicId)
    {
        using var db = Open(dbPath);
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT s.win, s.change_coin FROM battle_sides s JOIN users u ON u.id = s.user_id
            WHERE u.public_id = $p ORDER BY s.battle_id
            """;
        cmd.Parameters.AddWithValue("$p", publicId);
        var list = new List<(bool, int)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetInt64(0) == 1, r.GetInt32(1)));
        return list;
    }

    /// <summary>Puts the player at the top rank with coins for its stake; the service is not running.</summary>
    private static League MoveToTop(string dbPath, string publicId)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString();
        using (var db = new SqliteConnection(cs))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                UPDATE user_league SET trophy = 2100, rank = 10, best_rank = 10, coin = 20000
                WHERE user_id = (SELECT id FROM users WHERE public_id = $p)
                """;
            cmd.Parameters.AddWithValue("$p", publicId);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        return LeagueOf(dbPath, publicId);
    }

    [Fact]
    public void A_won_battle_after_the_tutorial_and_a_lost_one_on_the_next_start_move_coins_and_trophies_both_ways()
    {
        using var dir = new OcheProcess.TempDir();
        var logPath = Path.Combine(dir.Path, "oche.log");
        var dbPath = Path.Combine(dir.Path, "service", "oche-service.db");

        // A dead-on bot: the tutorial, then home, play and a battle it wins.
        var first = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--battles", "1", "--skill", "1", "--frames", Frames, "--data-dir", dir.Path, "--seed", "5");
        Assert.True(first.ExitCode == 0, first.ToString());
        var firstLog = File.ReadAllText(logPath);
        var won = Read(firstLog);
        FirstRunEvidence.InOrder(won.Events,
            "scene Title", "Success /League/FinishTutorialGame", "scene Home", "Success /Save/GetLeagueRank",
            "Success /League/StartLogGame", "scene Game", "Success /League/FinishGame", "counted", "scene Home", "header");
        Assert.All(won.Events.Where(e => e.Contains('/')), e => Assert.StartsWith("Success ", e));
        var publicId = FirstRunEvidence.StoredText(dir.Path, SaveData.PublicIdKey);
        var afterWin = LeagueOf(dbPath, publicId);
        var (winSide, winChange) = Assert.Single(Sides(dbPath, publicId));
        Assert.True(winSide, "the dead-on bot lost its battle");
        Assert.True(winChange > 0);
        Assert.Equal(winChange, won.ChangeCoin);
        // The result counted up to the coins won; the header at home shows the service's balance and trophies.
        Assert.Equal(winChange, won.Counted);
        Assert.Equal((afterWin.Coin, afterWin.Trophy, afterWin.Rank), won.HeaderAfter);
        // The tutorial's reward (its trophies) plus a win: at least ten more trophies.
        Assert.True(afterWin.Trophy >= 30 + 10, $"trophies after a win: {afterWin.Trophy}");

        // Between the runs the player is moved to the top of the league, where the service's recorded
        // opponents are its strongest: the wild bot of the next start meets one of them and loses.
        var top = MoveToTop(dbPath, publicId);
        var second = OcheProcess.Run(Timeout, "--headless", "--autoplay", "--battles", "1", "--skill", "0", "--frames", Frames, "--data-dir", dir.Path, "--seed", "6");
        Assert.True(second.ExitCode == 0, second.ToString());
        var lost = Read(File.ReadAllText(logPath)[firstLog.Length..]);
        FirstRunEvidence.InOrder(lost.Events,
            "scene Home", "Success /League/StartLogGame", "scene Game", "Success /League/FinishGame", "counted", "scene Home", "header");
        Assert.DoesNotContain("Success /League/FinishTutorialGame", lost.Events);
        var afterLoss = LeagueOf(dbPath, publicId);
        var sides = Sides(dbPath, publicId);
        Assert.Equal(2, sides.Count);
        Assert.False(sides[1].win, "the wild bot won its battle");
        Assert.True(sides[1].change < 0);
        // The loser pays the stake and may get part of it back (the returned stake on the result).
        Assert.Equal(top.Coin + sides[1].change + lost.ReturnBet, afterLoss.Coin);
        Assert.Equal(top.Trophy - 5, afterLoss.Trophy);
        Assert.Equal(sides[1].change, lost.ChangeCoin);
        Assert.Equal(sides[1].change, lost.Counted);
        Assert.Equal((afterLoss.Coin, afterLoss.Trophy, afterLoss.Rank), lost.HeaderAfter);
    }
}
