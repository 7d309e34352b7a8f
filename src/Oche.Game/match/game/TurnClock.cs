using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// The battle turn clock: each dart has <see cref="ThrowTime"/> seconds (an opponent's a little more,
/// for the flight of its dart to arrive), the thrower's side shows the time left, the alert images pulse
/// in the last part of it, and when it runs out while counting it says so once per step.
/// </summary>
public sealed class TurnClock
{
    /// <summary>Part of the full time below which the alert images pulse.</summary>
    public const float AlertThreshold = 0.35f;

    public float ThrowTime { get; init; } = GameManager.throwTime;
    public float OpponentThrowTime { get; init; } = GameManager.opponentThrowTime;

    /// <summary>The clock runs down (a dart is due); while false it stays full.</summary>
    public bool IsCounting;
    /// <summary>The real time the dart due must land by.</summary>
    public float Deadline;
    /// <summary>The deadline has been set once (at the first step of a ready battle).</summary>
    public bool Started;

    public Image?[] alertEffects = Array.Empty<Image?>();
    public float alertMaxAlpha = 0.5f;
    public float addAlertAlpha = 2f;
    public float alertAlpha;

    private readonly Func<float> _now;

    /// <param name="now">Real seconds (the clock keeps to the wall, as the peer's does).</param>
    public TurnClock(Func<float>? now = null) { _now = now ?? (() => Time.realtimeSinceStartup); }

    public float FullTime(bool isPlayer) => ThrowTime + (isPlayer ? 0f : OpponentThrowTime);

    public void Restart(bool isPlayer) => Deadline = _now() + FullTime(isPlayer);

    private float _heldAt = -1;

    /// <summary>
    /// Holds the clock while the session is not ready (its relay quiet): the time held is given back to the
    /// turn when it is released.
    /// </summary>
    public void Hold(bool held)
    {
        if (held) { if (_heldAt < 0) _heldAt = _now(); return; }
        if (_heldAt < 0) return;
        Deadline += _now() - _heldAt;
        _heldAt = -1;
    }

    /// <summary>
    /// One frame: shows the time on the thrower's side, pulses the alert, and answers true when the
    /// time of a counting clock has run out.
    /// </summary>
    public bool Step(bool isPlayer, ScoreSide? active, ScoreSide? other, Color thrower, float unscaledDelta)
    {
        if (!Started)
        {
            Started = true;
            Restart(isPlayer);
        }
        if (!IsCounting) Restart(isPlayer);

        float full = FullTime(isPlayer);
        float left = Deadline - _now();
        float fraction = left / full;
        int rest = (int)MathF.Ceiling(left - 1e-4f);
        other?.HideTime();
        active?.ShowTime(fraction, Math.Clamp(isPlayer ? rest : rest - 1, 0, (int)ThrowTime));

        if (fraction <= AlertThreshold)
        {
            alertAlpha += addAlertAlpha * unscaledDelta;
            if (alertAlpha >= 1f || alertAlpha <= 0f)
            {
                addAlertAlpha = -addAlertAlpha;
                alertAlpha = Math.Clamp(alertAlpha, 0f, 1f);
            }
            foreach (var img in alertEffects)
            {
                if (img == null) continue;
                img.gameObject.SetActive(true);
                img.color = new Color(thrower.r, thrower.g, thrower.b, alertAlpha * alertMaxAlpha);
            }
        }
        else
        {
            foreach (var img in alertEffects) img?.gameObject.SetActive(false);
            addAlertAlpha = MathF.Abs(addAlertAlpha);
            alertAlpha = 0f;
        }
        return rest <= 0 && IsCounting;
    }
}
