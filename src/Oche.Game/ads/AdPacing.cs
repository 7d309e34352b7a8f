using Oche.Engine;

namespace Zel.Ad;

/// <summary>
/// How often full-screen ads may interrupt: never during a match, and never twice within
/// <see cref="MinInterval"/> seconds of play. Asked before loading one and again when one is about to show.
/// </summary>
public static class AdPacing
{
    public const float MinInterval = 180f;

    private sealed class State
    {
        public double lastShown = double.NegativeInfinity;
        public Func<bool>? inMatch;
    }

    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>Whether a match is being played (set by the game; none means never).</summary>
    public static Func<bool>? InMatch { get => S.inMatch; set => S.inMatch = value; }

    private static double Now => Time.realtimeSinceStartup;

    /// <summary>A full-screen ad may show now.</summary>
    public static bool InterstitialAllowed
    {
        get
        {
            var s = S;
            if (s.inMatch?.Invoke() == true) return false;
            return Now - s.lastShown >= MinInterval;
        }
    }

    /// <summary>Seconds until the next full-screen ad may show (0 when it may now, outside a match).</summary>
    public static float SecondsUntilAllowed => (float)Math.Max(0, MinInterval - (Now - S.lastShown));

    /// <summary>Takes the turn of a full-screen ad: true and noted when one may show now.</summary>
    public static bool TryBeginInterstitial()
    {
        if (!InterstitialAllowed) return false;
        S.lastShown = Now;
        return true;
    }
}
