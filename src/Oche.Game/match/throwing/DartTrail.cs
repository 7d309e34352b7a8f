using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// A short line of glowing points behind the dart in flight, so the eye can follow a dart that is seen
/// almost end-on from the oche. The points are fixed meshes set by the scene builder; only their
/// placement changes, and they are hidden while no dart flies.
/// </summary>
public sealed class DartTrail : Component
{
    public ThrowManager? throwManager;
    /// <summary>The points, nearest the dart first; each later one smaller.</summary>
    public GameObject?[] points = Array.Empty<GameObject?>();
    /// <summary>Size of the nearest point (board units); the last one is a third of it.</summary>
    public float pointSize = 1.1f;

    private Vector3[] _history = Array.Empty<Vector3>();
    private int _count;
    private Dart? _dart;
    private bool _shown = true;

    protected override void Start()
    {
        _history = new Vector3[points.Length];
        Show(false);
    }

    protected override void LateUpdate()
    {
        var dart = throwManager?.FlyingDart();
        if (dart != _dart) { _dart = dart; _count = 0; }
        if (dart == null) { Show(false); return; }
        // Newest first: shift the history by one and put the dart's tail in front.
        for (int i = Math.Min(_count, _history.Length - 1); i > 0; i--) _history[i] = _history[i - 1];
        _history[0] = dart.transform.position;
        _count = Math.Min(_count + 1, _history.Length);
        Show(true);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null) continue;
            bool on = i < _count && i > 0;
            if (p.activeSelf != on) p.SetActive(on);
            if (!on) continue;
            float f = points.Length <= 1 ? 1f : 1f - (2f / 3f) * i / (points.Length - 1);
            p.transform.position = _history[i];
            p.transform.localScale = new Vector3(pointSize * f);
        }
    }

    private void Show(bool on)
    {
        if (_shown == on) return;
        _shown = on;
        if (!on) foreach (var p in points) p?.SetActive(false);
    }
}
