using System.Data.Common;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Oche.Server;

namespace Oche.EndToEnd.Tests;

/// <summary>A game process killed mid-battle (SIGKILL) and started again: within the service's hold it resumes the battle, after it the other has won.</summary>
[Collection(nameof(LiveProcesses))]
public class LiveResumeProcessTests
{
    /// <summary>A headless bot game as <see cref="LiveProcesses.Start"/> runs it; one started again plays no further battle of its own.</summary>
    internal static Process Start(string dataDir, string server, string seed, int battles = 1)
        => LiveProcesses.Launch(["--headless", "--autoplay", "--battles", battles.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "36000",
                                 "--live-pace", "2", "--data-dir", dataDir, "--server", server, "--seed", seed]);

    private sealed record Run(string LogSurvivor, string LogKilled, string LogAgain, string Battle, string Db);

    /// <summary>
    /// A opens a room and B joins (A hosts); a few darts into the battle one of them is killed, and started again
    /// on the same data once <paramref name="restartWhen"/> holds for the survivor's log; every process ends.
    /// </summary>
    private static async Task<Run> KillAndRestartAsync(OcheProcess.TempDir dir, TimeSpan hold, bool killHost, Func<string, bool> restartWhen, string what)
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir.Path, "service"), Quiet = true,
            // The games play at twice the wall clock (--live-pace 2): a dart's time runs out in half the seconds.
            Limits = new ServiceLimits { LiveDartTime = TimeSpan.FromSeconds(7.5), LiveReconnectHold = hold },
        };
        await using var service = await GameServiceHost.StartAsync(options);
        var url = service.BaseAddress.ToString();
        string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b");
        string logA = Path.Combine(a, "oche.log"), logB = Path.Combine(b, "oche.log");
        var (killedDir, killedSeed, survivorLog, killedLog) = killHost ? (a, "3", logB, logA) : (b, "4", logA, logB);
        using var gameA = Start(a, url, "3");
        Process? again = null;
        try
        {
            LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("Live : room opened"), "A opens a room");
            using var gameB = Start(b, url, "4");
            try
            {
                // Step: a few darts into the battle, one game's process is gone without a word.
                LiveProcesses.WaitFor(() => LiveProcesses.InMatch(LiveProcesses.Read(logA)) && LiveProcesses.InMatch(LiveProcesses.Read(logB)), "both in the live match");
                Thread.Sleep(2500);
                Assert.DoesNotContain("/League/FinishGame", LiveProcesses.Read(logA) + LiveProcesses.Read(logB));
                var killed = killHost ? gameA : gameB;
                killed.Kill();
                Assert.True(killed.WaitForExit(LiveProcesses.Timeout), "the killed game is gone");
                var killedText = LiveProcesses.Read(killedLog);

                // Step: the one still there waits for it; the killed game is started again on its own data.
                LiveProcesses.WaitFor(() => restartWhen(LiveProcesses.Read(survivorLog)), what);
                File.Move(killedLog, killedLog + ".killed");
                again = Start(killedDir, url, killedSeed, battles: 0);
                var survivor = killHost ? gameB : gameA;
                Assert.True(survivor.WaitForExit(LiveProcesses.Timeout) && again.WaitForExit(LiveProcesses.Timeout), "both games end within the time");
                Assert.Equal(0, survivor.ExitCode);
                Assert.Equal(0, again.ExitCode);
                var battle = Regex.Match(LiveProcesses.Read(survivorLog), @"Live : battle (\d+) starts").Groups[1].Value;
                Assert.NotEmpty(battle);
                Assert.Contains($"Live : battle {battle} starts", killedText);
                return new Run(LiveProcesses.Read(survivorLog), killedText, LiveProcesses.Read(killedLog), battle, Path.Combine(options.DataDir, "oche-service.db"));
            }
            finally { if (!gameB.HasExited) gameB.Kill(true); }
        }
        finally
        {
            if (!gameA.HasExited) gameA.Kill(true);
            if (again is { HasExited: false }) again.Kill(true);
            again?.Dispose();
        }
    }

    /// <summary>The battle's settled sides on the service: (win, coins paid out) each, and the stakes both paid.</summary>
    private static (List<(bool Win, long Payout)> Sides, long Stakes) Settled(string db, string battle)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        return Settled(c, battle);
    }

    /// <summary>As above, on any store's open connection (SQLite or PostgreSQL).</summary>
    internal static (List<(bool Win, long Payout)> Sides, long Stakes) Settled(DbConnection c, string battle)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT s.win, s.payout, b.stake1 + b.stake2 FROM battle_sides s JOIN battles b ON b.id = s.battle_id WHERE s.battle_id = @b ORDER BY s.user_id";
        var p = cmd.CreateParameter();
        p.ParameterName = "b";
        p.Value = long.Parse(battle, System.Globalization.CultureInfo.InvariantCulture);
        cmd.Parameters.Add(p);
        using var r = cmd.ExecuteReader();
        var sides = new List<(bool, long)>();
        long stakes = 0;
        while (r.Read()) { sides.Add((r.GetInt64(0) == 1, r.GetInt64(1))); stakes = r.GetInt64(2); }
        return (sides, stakes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_game_killed_mid_battle_and_started_again_within_the_hold_resumes_it_and_both_sides_settle_once(bool killHost)
    {
        using var dir = new OcheProcess.TempDir();
        var run = await KillAndRestartAsync(dir, TimeSpan.FromSeconds(40), killHost, log => log.Contains("Live : the opponent dropped out, waiting"), "the survivor waits for the killed game");

        // Step: the game started again took its seat back and went on from the record, and the survivor went on with it.
        Assert.Contains($"Live : battle {run.Battle} resumed", run.LogAgain);
        Assert.Matches(@"Live : the battle resumes at round \d, turn \d, dart \d \(\d+ own darts and \d+ of the opponent's from the record\)", run.LogAgain);
        Assert.Contains("Live : the opponent is back, the battle goes on", run.LogSurvivor);
        // Nobody left before the battle's end (after it, the first off the result screen leaves the room).
        var played = run.LogSurvivor[..Math.Max(0, run.LogSurvivor.IndexOf("/League/FinishGame", StringComparison.Ordinal))];
        Assert.DoesNotContain("Live : the opponent left the room", played);
        Assert.DoesNotContain("Live : the room's host is gone", played);

        // Step: both post the whole battle, dart for dart the same, one winner.
        var (mine, theirs) = (LiveProcesses.Finish(run.LogSurvivor), LiveProcesses.Finish(run.LogAgain));
        Assert.Equal((run.Battle, run.Battle), (mine["battle_id"], theirs["battle_id"]));
        Assert.Equal(("0", "0"), (mine["game_status"], theirs["game_status"]));
        Assert.Equal(mine["player_throw_log"], theirs["opponent_throw_log"]);
        Assert.Equal(theirs["player_throw_log"], mine["opponent_throw_log"]);
        Assert.NotEqual(mine["win_player"], theirs["win_player"]);

        // Step: on the service each side is settled once, one winner, and what was paid out is the stakes taken.
        var (sides, stakes) = Settled(run.Db, run.Battle);
        Assert.Equal(2, sides.Count);
        Assert.Single(sides, s => s.Win);
        Assert.Equal(stakes, sides.Sum(s => s.Payout));
    }

    [Fact]
    public async Task A_game_killed_mid_battle_and_started_again_after_the_hold_finds_the_battle_won_by_the_other()
    {
        using var dir = new OcheProcess.TempDir();
        var run = await KillAndRestartAsync(dir, TimeSpan.FromSeconds(8), killHost: false,
            log => log.Contains("Live : the opponent left the room (win True)"), "the survivor wins once the hold has passed");

        // Step: the survivor waited the hold, then won by the departure; the game started again found no seat and posted nothing.
        var waited = run.LogSurvivor.IndexOf("Live : the opponent dropped out, waiting", StringComparison.Ordinal);
        Assert.True(waited >= 0 && run.LogSurvivor.IndexOf("Live : the opponent left the room (win True)", waited, StringComparison.Ordinal) > waited,
            "the survivor waited for the killed game before it won");
        var finish = LiveProcesses.Finish(run.LogSurvivor);
        Assert.Equal((run.Battle, "2", "1"), (finish["battle_id"], finish["game_status"], finish["win_player"]));
        Assert.Contains("Live : no seat is held for this player any more", run.LogAgain);
        Assert.DoesNotContain("resumed", run.LogAgain);
        Assert.DoesNotContain("/League/FinishGame", run.LogAgain);

        // Step: on the service both sides are settled once, the survivor the winner.
        var (sides, stakes) = Settled(run.Db, run.Battle);
        Assert.Equal(2, sides.Count);
        Assert.Single(sides, s => s.Win);
        Assert.Equal(stakes, sides.Sum(s => s.Payout));
    }
}
