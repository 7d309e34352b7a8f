using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>
/// A coin number that runs to a new value over a fixed time, fast at first and easing into the
/// end, the same at any frame rate. The header, the matching window and the result window count with it.
/// </summary>
public sealed class CoinCount
{
    private readonly float _seconds;
    private int _from;
    private float _start;

    public CoinCount(float seconds) { _seconds = seconds; }

    /// <summary>The number to show now.</summary>
    public int Shown { get; private set; }

    /// <summary>Where the count is going.</summary>
    public int Target { get; private set; }

    public bool Running => Shown != Target;

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void Set(int value) => Shown = _from = Target = value;

    /// <summary>Starts running from the number shown to <paramref name="target"/>, from now (game time).</summary>
    public void RunTo(int target) => RunTo(target, Time.time);

    public void RunTo(int target, float now)
    {
        if (target == Target && Running) return;
        _from = Shown;
        Target = target;
        _start = now;
    }

    /// <summary>Moves the shown number on to <paramref name="now"/> and returns it.</summary>
    public int Step() => Step(Time.time);

    public int Step(float now)
    {
        float t = _seconds <= 0 ? 1f : Math.Clamp((now - _start) / _seconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        Shown = t >= 1f ? Target : _from + (int)((Target - _from) * eased);
        return Shown;
    }
}
