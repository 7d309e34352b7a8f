namespace Oche.Engine;

/// <summary>Frame time, scaled and unscaled, game time and real time since start.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Frame steps longer than this are clipped so a stall does not teleport things.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaledDelta, double realTime)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * Math.Max(0f, TimeScale);
        GameTime += DeltaTime;
        UnscaledTime += unscaledDelta;
        RealTimeSinceStartup = realTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current engine's clock.</summary>
public static class Time
{
    public static float deltaTime => EngineHost.Current.Clock.DeltaTime;
    public static float unscaledDeltaTime => EngineHost.Current.Clock.UnscaledDeltaTime;
    public static float timeScale { get => EngineHost.Current.Clock.TimeScale; set => EngineHost.Current.Clock.TimeScale = value; }
    public static float time => (float)EngineHost.Current.Clock.GameTime;
    public static float unscaledTime => (float)EngineHost.Current.Clock.UnscaledTime;
    public static float realtimeSinceStartup => (float)EngineHost.Current.Clock.RealTimeSinceStartup;
    public static long frameCount => EngineHost.Current.Clock.FrameCount;
}
