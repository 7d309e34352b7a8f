using System.Diagnostics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;

namespace Oche.Bench;

/// <summary>
/// A whole two-player, six-round Count-Up battle headless: the local player's darts thrown by the bot
/// through the gesture path, the opponent's from a recorded log. Prints the wall time of one battle
/// (after a warm-up battle) and the ratio of simulated to wall time. Target: ≤ 50 ms of wall time.
/// </summary>
public static class MatchBench
{
    public const double TargetMs = 50;
    public const double WarmUpSeconds = 4;

    /// <summary>A recorded six-round opponent: treble 20, single 20, single 1 every round.</summary>
    public static string RecordedLog() => MatchLaunch.SampleOpponentLog();

    public static (double wallMs, double simulatedSeconds, int frames) PlayOne(int seed)
    {
        using var host = TestHost.Start(e =>
        {
            GameSetup.Configure(e);
            // The same two-player six-round Count-Up against a recorded log as `oche --match battle-log`.
            MatchLaunch.Apply("battle-log");
            PlayerPrefs.SetInt(Oche.Game.Player.SaveData.TutorialKey, 2);
            Autoplay.Enabled = true;
            Autoplay.Skill = 0.8f;
        }, scene: GameSetup.Game, seed: seed, options: o => o.LogToFile = false);
        var sw = Stopwatch.StartNew();
        float t0 = host.Now;
        int frames = host.RunUntil(() => GameManager.Instance is { isFinish: true }, "battle finished", 60 * 60 * 10);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds, host.Now - t0, frames);
    }

    /// <summary>Warm-up until steady, then the median of five battles; one line of figures.</summary>
    public static (string line, bool met) Run()
    {
        // The runtime moves hot code to its optimised tier only after a quiet spell without new compiling; each
        // battle builds a new engine and compiles a little, so a single warm-up battle measured the slower
        // tiers. Warm for a few seconds of battles (bounded), then measure.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 60 && warm.Elapsed.TotalSeconds < WarmUpSeconds; i++) PlayOne(100 + i);
        var runs = Enumerable.Range(2, 5).Select(PlayOne).OrderBy(r => r.wallMs).ToList();
        var m = runs[runs.Count / 2];
        bool met = m.wallMs <= TargetMs;
        var line = $"match: six-round Count-Up battle vs recorded log: wall {m.wallMs:F1} ms (target ≤ {TargetMs} ms), " +
                   $"simulated {m.simulatedSeconds:F1} s in {m.frames} frames, ratio {m.simulatedSeconds * 1000 / m.wallMs:F0}x {(met ? "OK" : "OVER TARGET")}";
        return (line, met);
    }
}
