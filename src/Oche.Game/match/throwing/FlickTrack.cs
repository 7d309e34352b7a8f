using System.Numerics;

namespace Oche.Game.Match;

/// <summary>
/// Where the finger was over the last moments of a drag, so a release is judged by how fast it moved over
/// a short stretch of time rather than by its last frame alone: a mouse that eases off in the frame it lets
/// go still throws, and a finger that has stopped for a while does not.
/// </summary>
public sealed class FlickTrack
{
    /// <summary>Seconds before the release over which the flick's speed is taken.</summary>
    public const float Window = 0.05f;
    /// <summary>Frames the speed is taken over at the least: at a low frame rate 50 ms is less than one frame's step.</summary>
    public const int FramesAtLeast = 3;
    /// <summary>The speed is given as movement per this step, the frame the throw's power figures are set for.</summary>
    public const float ReferenceStep = 1f / 60f;

    private readonly (float t, Vector2 p)[] _samples = new (float, Vector2)[32];
    private int _count, _next;

    public void Clear() { _count = 0; _next = 0; }

    public void Add(float time, Vector2 point)
    {
        _samples[_next] = (time, point);
        _next = (_next + 1) % _samples.Length;
        if (_count < _samples.Length) _count++;
    }

    private (float t, Vector2 p) Back(int i) => _samples[(_next - 1 - i + _samples.Length * 2) % _samples.Length];

    /// <summary>
    /// Movement per <see cref="ReferenceStep"/> over the last <see cref="Window"/> seconds up to the newest point, or
    /// over the last <see cref="FramesAtLeast"/> frames when they took longer (over the whole drag when it is shorter);
    /// zero with fewer than two points.
    /// </summary>
    public Vector2 StepOverWindow()
    {
        if (_count < 2) return Vector2.Zero;
        var (tNow, pNow) = Back(0);
        float from = Math.Min(tNow - Window, Back(Math.Min(FramesAtLeast, _count - 1)).t);
        var (t0, p0) = Back(_count - 1);
        for (int i = 1; i < _count; i++)
        {
            var older = Back(i);
            if (older.t > from) continue;
            // The point at the window's start, between the first sample before it and the one after.
            var newer = Back(i - 1);
            float span = newer.t - older.t;
            float k = span <= 0f ? 1f : (from - older.t) / span;
            (t0, p0) = (from, Vector2.Lerp(older.p, newer.p, k));
            break;
        }
        float dt = tNow - t0;
        return dt <= 0f ? Vector2.Zero : (pNow - p0) * (ReferenceStep / dt);
    }
}
