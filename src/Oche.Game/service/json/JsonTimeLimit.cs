using System.Diagnostics;
using Oche.Engine;
using Oche.Game.Service;

namespace Zel.Json;

/// <summary>
/// The clock request time limits are measured on. The wall clock by default: headless, the engine's
/// virtual clock runs far ahead of a real service on loopback, and 30 virtual seconds can pass before
/// the first answer arrives. Tests driving a fake transport switch to the engine clock.
/// </summary>
public static class JsonTimeLimit
{
    private sealed class State
    {
        public readonly long Origin = Stopwatch.GetTimestamp();
        public bool UseEngineClock;
    }

    /// <summary>Measure time limits on this engine's real-time clock (scripted tests).</summary>
    public static void UseEngineClock(bool on = true) => PerEngine.Get<State>().UseEngineClock = on;

    /// <summary>Seconds on the clock time limits are measured on.</summary>
    public static double Now()
    {
        var s = PerEngine.Get<State>();
        return s.UseEngineClock
            ? EngineHost.Current.Clock.RealTimeSinceStartup
            : Stopwatch.GetElapsedTime(s.Origin).TotalSeconds;
    }
}
