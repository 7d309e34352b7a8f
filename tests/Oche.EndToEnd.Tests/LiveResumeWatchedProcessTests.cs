using System.Diagnostics;
using System.Text.RegularExpressions;
using Oche.Server;

namespace Oche.EndToEnd.Tests;

/// <summary>
/// A watched live battle survives a drop: two games on two service instances joined by Redis, a third game
/// watching from a third instance; one player's process is killed (SIGKILL) mid-battle and started again,
/// takes its seat back, and the watcher follows the whole battle through it.
/// </summary>
[Collection(nameof(LiveProcesses))]
public class LiveResumeWatchedProcessTests
{
    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_watched_battle_whose_player_is_killed_and_started_again_resumes_and_the_watcher_sees_it_all(bool killHost)
    {
        using var dir = new OcheProcess.TempDir();
        // The games play at twice the wall clock (--live-pace 2): a dart's time runs out in half the seconds.
        await using var pool = await LivePool.CreateAsync("oche_both_", new ServiceLimits { LiveDartTime = TimeSpan.FromSeconds(7.5), LiveReconnectHold = TimeSpan.FromSeconds(40) });
        await using var one = await GameServiceHost.StartAsync(pool.Options);
        await using var two = await GameServiceHost.StartAsync(pool.Options);
        await using var three = await GameServiceHost.StartAsync(pool.Options);
        string a = Path.Combine(dir.Path, "a"), b = Path.Combine(dir.Path, "b"), w = Path.Combine(dir.Path, "w");
        string logA = Path.Combine(a, "oche.log"), logB = Path.Combine(b, "oche.log"), logW = Path.Combine(w, "oche.log");
        var (killedDir, killedSeed, killedUrl, killedLog, survivorLog) = killHost
            ? (a, "3", one.BaseAddress.ToString(), logA, logB) : (b, "4", two.BaseAddress.ToString(), logB, logA);

        string killedText;
        Process? gameB = null, watcher = null, again = null;
        var gameA = LiveResumeProcessTests.Start(a, one.BaseAddress.ToString(), "3");
        try
        {
            LiveProcesses.WaitFor(() => LiveProcesses.Read(logA).Contains("Live : room opened"), "A opens a room");
            gameB = LiveResumeProcessTests.Start(b, two.BaseAddress.ToString(), "4");
            LiveProcesses.WaitFor(() => LiveProcesses.InMatch(LiveProcesses.Read(logA)) && LiveProcesses.InMatch(LiveProcesses.Read(logB)), "both in the live match");

            // Step: a few darts in, the watcher comes and follows the battle.
            Thread.Sleep(4000);
            watcher = LiveWatchProcessTests.StartWatcher("--data-dir", w, "--server", three.BaseAddress.ToString());
            LiveProcesses.WaitFor(() => LiveProcesses.Read(logW).Contains("Watch : dart "), "the watcher shows the battle's darts");

            // Step: one player's process is gone without a word; the other waits, and so does the watcher's view.
            Assert.DoesNotContain("/League/FinishGame", LiveProcesses.Read(logA) + LiveProcesses.Read(logB));
            var killed = killHost ? gameA : gameB;
            killed.Kill();
            Assert.True(killed.WaitForExit(LiveProcesses.Timeout), "the killed game is gone");
            killedText = LiveProcesses.Read(killedLog);
            LiveProcesses.WaitFor(() => LiveProcesses.Read(survivorLog).Contains("Live : the opponent dropped out, waiting"), "the survivor waits for the killed game");
            LiveProcesses.WaitFor(() => LiveProcesses.Read(logW).Contains("Watch : waiting for "), "the watcher hears that the seat is held");

            // Step: the killed game is started again on its own data and its own instance; everyone plays or watches to the end.
            File.Move(killedLog, killedLog + ".killed");
            again = LiveResumeProcessTests.Start(killedDir, killedUrl, killedSeed, battles: 0);
            var survivor = killHost ? gameB : gameA;
            foreach (var (p, log) in new[] { (survivor, survivorLog), (again, killedLog), (watcher, logW) })
                Assert.True(p.WaitForExit(LiveProcesses.Timeout), "every game ends within the time; not " + log + ":\n" + string.Join('\n', LiveProcesses.Read(log).Split('\n').TakeLast(40)));
            Assert.Equal((0, 0, 0), (survivor.ExitCode, again.ExitCode, watcher.ExitCode));
        }
        finally
        {
            foreach (var p in new[] { watcher, again, gameB, gameA })
            {
                if (p is { HasExited: false }) p.Kill(true);
                p?.Dispose();
            }
        }

        var (textSurvivor, textAgain, textW) = (LiveProcesses.Read(survivorLog), LiveProcesses.Read(killedLog), LiveProcesses.Read(logW));
        var battle = Regex.Match(textSurvivor, @"Live : battle (\d+) starts").Groups[1].Value;
        Assert.NotEmpty(battle);
        Assert.Contains($"Live : battle {battle} starts", killedText);

        // Step: the game started again took its seat back and both went on to the battle's end.
        Assert.Contains($"Live : battle {battle} resumed", textAgain);
        Assert.Contains("Live : the opponent is back, the battle goes on", textSurvivor);
        var (mine, theirs) = (LiveProcesses.Finish(textSurvivor), LiveProcesses.Finish(textAgain));
        Assert.Equal((battle, battle), (mine["battle_id"], theirs["battle_id"]));
        Assert.Equal(("0", "0"), (mine["game_status"], theirs["game_status"]));
        Assert.Equal(mine["player_throw_log"], theirs["opponent_throw_log"]);
        Assert.Equal(theirs["player_throw_log"], mine["opponent_throw_log"]);
        Assert.NotEqual(mine["win_player"], theirs["win_player"]);

        // Step: the watcher watched this battle, darts before the drop and after the return, with the notice between,
        // and saw every dart of both as they posted them, ending with their result; nobody left it.
        Assert.Matches($@"Watch : battle {battle} of ", textW);
        var held = textW.IndexOf("Watch : waiting for ", StringComparison.Ordinal);
        var back = textW.IndexOf("Watch : the battle goes on", held, StringComparison.Ordinal);
        Assert.True(back > held, "the watcher's notice went when the seat was taken back");
        Assert.Contains("Watch : dart ", textW[..held]);
        Assert.Contains("Watch : dart ", textW[back..]);
        Assert.DoesNotContain("left the battle", textW);
        LiveWatchProcessTests.AssertWatchedAsPosted(mine, theirs, textW);

        // Step: on the service each side is settled once, one winner, and what was paid out is the stakes taken.
        await using var db = await pool.OpenAsync();
        var (sides, stakes) = LiveResumeProcessTests.Settled(db, battle);
        Assert.Equal(2, sides.Count);
        Assert.Single(sides, s => s.Win);
        Assert.Equal(stakes, sides.Sum(s => s.Payout));
    }
}
