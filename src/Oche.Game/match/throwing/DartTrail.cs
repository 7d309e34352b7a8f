using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// A short line of glowing points behind the dart in flight, so the eye can follow a dart that is seen
/// almost end-on from the oche. The points are fixed meshes set by the scene builder; only their
/// placement changes, and they are hidden while no dart flies.
/// </summary>
/// <remarks>
/// The points are where the dart was at fixed steps of flight time, so the line is as long at any frame rate,
/// and each is sized by its distance from the camera, so the end of the flight, over the busy board, shows
/// as plainly as the start.
/// </remarks>
public sealed class DartTrail : Component
{
    public ThrowManager? throwManager;
    /// <summary>The camera the flight is seen through; the points keep their size on its screen.</summary>
    public Camera? throwCamera;
    /// <summary>The points, nearest the dart first; each later one smaller.</summary>
    public GameObject?[] points = Array.Empty<GameObject?>();
    /// <summary>Size of the nearest point as a share of the screen height; the last one is a third of it.</summary>
    public float pointScreenSize = 0.013f;
    /// <summary>Flight time between two points, seconds.</summary>
    public float sampleInterval = 1f / 60f;
    /// <summary>Thickness of the streak between two points, as a share of a point's size.</summary>
    public float streakWidth = 0.6f;

    /// <summary>
    /// Thin lines around the dart in flight, reaching back towards the eye: on screen short rays closing in on the
    /// dart, the rush of speed even where the dart is seen end-on.
    /// </summary>
    public GameObject?[] rays = Array.Empty<GameObject?>();
    /// <summary>Distance of the rays from the dart as a share of the screen height, their thickness likewise.</summary>
    public float rayScreenRadius = 0.05f, rayScreenWidth = 0.003f;
    /// <summary>Length of a ray towards the eye, board units.</summary>
    public float rayLength = 45f;

    private Vector3[] _history = Array.Empty<Vector3>();
    private int _count;
    private Dart? _dart;
    private Vector3 _lastPos;
    private float _sinceSample;
    private bool _shown = true;

    protected override void Start()
    {
        _history = new Vector3[points.Length];
        Show(false);
    }

    protected override void LateUpdate()
    {
        var dart = throwManager?.FlyingDart();
        if (dart == null) { _dart = null; Show(false); return; }
        var now = dart.transform.position;
        if (dart != _dart)
        {
            _dart = dart;
            _count = 0;
            _sinceSample = 0f;
            Push(now);
        }
        else
        {
            // Every sample time this frame passed, at its point on the frame's movement.
            float dt = Time.deltaTime;
            _sinceSample += dt;
            while (_sinceSample >= sampleInterval && sampleInterval > 0f)
            {
                _sinceSample -= sampleInterval;
                float f = dt <= 0f ? 1f : Math.Clamp(1f - _sinceSample / dt, 0f, 1f);
                Push(Vector3.Lerp(_lastPos, now, f));
            }
        }
        _lastPos = now;
        Place();
    }

    /// <summary>Newest first: shifts the history by one and puts <paramref name="p"/> in front.</summary>
    private void Push(Vector3 p)
    {
        if (_history.Length == 0) return;
        for (int i = Math.Min(_count, _history.Length - 1); i > 0; i--) _history[i] = _history[i - 1];
        _history[0] = p;
        _count = Math.Min(_count + 1, _history.Length);
    }

    private void Place()
    {
        Show(true);
        // World size of one screen height at unit distance from the camera.
        float perDistance = throwCamera != null ? 2f * MathF.Tan(throwCamera.fieldOfView * MathUtil.Deg2Rad / 2f) : 0f;
        var eye = throwCamera != null ? throwCamera.transform.position : Vector3.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null) continue;
            bool on = i < _count;
            if (p.activeSelf != on) p.SetActive(on);
            if (!on) continue;
            float f = points.Length <= 1 ? 1f : 1f - (2f / 3f) * i / (points.Length - 1);
            float width = pointScreenSize * perDistance * Vector3.Distance(eye, _history[i]) * f;
            // Each point is drawn stretched to the next one back, so the points join into one streak that reads
            // as speed at a glance; the newest (or a lone point) stays a dot.
            var to = i + 1 < _count ? _history[i + 1] : _history[i];
            var along = _history[i] - to;
            float length = along.Length();
            if (length > width)
            {
                p.transform.position = (_history[i] + to) * 0.5f;
                p.transform.rotation = MathUtil.LookRotation(along / length, MathF.Abs(along.Y) > 0.99f * length ? Vector3.UnitZ : Vector3.UnitY);
                p.transform.localScale = new Vector3(width * streakWidth, width * streakWidth, length);
            }
            else
            {
                p.transform.position = _history[i];
                p.transform.localScale = new Vector3(width);
            }
        }
        PlaceRays(eye, perDistance);
    }

    private void PlaceRays(Vector3 eye, float perDistance)
    {
        // Lines along the view ray to the dart meet at the dart on screen, whatever the flight's own direction:
        // placed around it and reaching back towards the eye, they show as rays closing in on it.
        var toDart = _history[0] - eye;
        float distance = toDart.Length();
        bool on = _count > 1 && distance > 1f;
        var dir = on ? toDart / distance : Vector3.UnitZ;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(dir, up));
        var v = Vector3.Cross(dir, u);
        // The rays grow in as the flight gets going, and never reach the eye.
        float grow = Math.Clamp(_count / 4f, 0f, 1f);
        float w = rayScreenWidth * perDistance * distance;
        for (int k = 0; k < rays.Length; k++)
        {
            var r = rays[k];
            if (r == null) continue;
            if (r.activeSelf != on) r.SetActive(on);
            if (!on) continue;
            float angle = MathF.Tau * k / rays.Length + (k % 2) * 0.25f + 0.3f;
            float radius = rayScreenRadius * perDistance * distance * (k % 2 == 0 ? 1f : 1.3f);
            float length = Math.Min(rayLength * grow * (k % 3 == 0 ? 1.25f : 1f), distance * 0.6f);
            var offset = (MathF.Cos(angle) * u + MathF.Sin(angle) * v) * radius;
            r.transform.position = _history[0] + offset - dir * (length * 0.5f);
            r.transform.rotation = MathUtil.LookRotation(dir, up);
            r.transform.localScale = new Vector3(w, w, Math.Max(length, w));
        }
    }

    private void Show(bool on)
    {
        if (_shown == on) return;
        _shown = on;
        if (!on)
        {
            foreach (var p in points) p?.SetActive(false);
            foreach (var r in rays) r?.SetActive(false);
        }
    }
}
