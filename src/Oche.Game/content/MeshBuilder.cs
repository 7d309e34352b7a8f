using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>A point of a lathe outline: height along the axis and radius there.</summary>
public readonly record struct ProfilePoint(float y, float r);

/// <summary>
/// Collects vertices, normals, uv, colours and triangles and turns them into an engine <see cref="Mesh"/>.
/// All procedural models are made with it so they share one notion of a well-formed mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _v.Add(position);
        _n.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(color.ToColor32());
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>Two triangles a-b-c and a-c-d (counter-clockwise seen from the front).</summary>
    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>
    /// Revolves an outline about the Y axis. Each outline edge gets its own two vertex rings so
    /// grooves and steps stay crisp; <paramref name="color"/> picks a colour per edge (index, mid height)
    /// and angle in radians; neighbouring edges on one straight line that get the same colours share one band.
    /// Ends with a non-zero radius are closed with flat caps. Outlines run from
    /// low to high Y (steps with equal Y are fine).
    /// </summary>
    public void Lathe(IReadOnlyList<ProfilePoint> profile, int segments, Func<int, float, float, Color> color)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe outline needs at least two points", nameof(profile));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        float y0 = profile[0].y, y1 = profile[^1].y;
        float span = MathF.Abs(y1 - y0) < 1e-6f ? 1f : y1 - y0;
        var ring = new Color[segments + 1];
        var nextRing = new Color[segments + 1];
        for (int e = 0; e + 1 < profile.Count; e++)
        {
            var p = profile[e]; var q = profile[e + 1];
            float dy = q.y - p.y, dr = q.r - p.r;
            if (MathF.Abs(dy) < 1e-7f && MathF.Abs(dr) < 1e-7f) continue;
            RingColors(color, e, (p.y + q.y) * 0.5f, segments, ring);
            // Following edges on the same straight line with the same colours add nothing to the picture:
            // one band of quads covers them all.
            while (e + 2 < profile.Count)
            {
                var n = profile[e + 2];
                float ny2 = n.y - q.y, nr2 = n.r - q.r;
                float len = MathF.Sqrt(dy * dy + dr * dr), len2 = MathF.Sqrt(ny2 * ny2 + nr2 * nr2);
                if (len2 < 1e-7f) { e++; q = n; continue; }
                if (MathF.Abs(dy * nr2 - dr * ny2) > 1e-5f * len * len2 || dy * ny2 + dr * nr2 <= 0) break;
                RingColors(color, e + 1, (q.y + n.y) * 0.5f, segments, nextRing);
                if (!ring.AsSpan().SequenceEqual(nextRing)) break;
                e++;
                q = n;
                dy = q.y - p.y; dr = q.r - p.r;
            }
            // Outward normal of the outline edge in the (r, y) plane, for an outline walked towards +Y.
            float nr = dy, ny = -dr;
            if (dy < 0) { nr = -nr; ny = -ny; }
            int start = _v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var col = ring[s];
                var n = new Vector3(nr * ca, ny, nr * sa);
                AddVertex(new Vector3(p.r * ca, p.y, p.r * sa), n, new Vector2(s / (float)segments, (p.y - y0) / span), col);
                AddVertex(new Vector3(q.r * ca, q.y, q.r * sa), n, new Vector2(s / (float)segments, (q.y - y0) / span), col);
            }
            for (int s = 0; s < segments; s++)
            {
                int a0 = start + s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                // Winding chosen so the face looks outward for an outline walked towards +Y.
                if (dy >= 0) AddQuad(a0, a1, b1, b0); else AddQuad(a0, b0, b1, a1);
            }
        }
        if (profile[0].r > 1e-5f) Cap(profile[0], segments, -1f, color(0, profile[0].y, 0));
        if (profile[^1].r > 1e-5f) Cap(profile[^1], segments, 1f, color(profile.Count - 2, profile[^1].y, 0));
    }

    private static void RingColors(Func<int, float, float, Color> color, int edge, float midY, int segments, Color[] into)
    {
        for (int s = 0; s <= segments; s++) into[s] = color(edge, midY, s * MathF.Tau / segments);
    }

    private void Cap(ProfilePoint p, int segments, float facing, Color col)
    {
        var n = new Vector3(0, facing, 0);
        int centre = AddVertex(new Vector3(0, p.y, 0), n, new Vector2(0.5f, 0.5f), col);
        int first = _v.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            AddVertex(new Vector3(p.r * MathF.Cos(a), p.y, p.r * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), col);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s, b = first + (s + 1) % segments;
            if (facing > 0) AddTriangle(centre, b, a); else AddTriangle(centre, a, b);
        }
    }

    /// <summary>An axis-aligned box with one colour per face group (front = −Z face).</summary>
    public void Box(Vector3 centre, Vector3 size, Color color) => Box(centre, size, color, color);

    /// <summary>An axis-aligned box; <paramref name="front"/> colours the −Z face, <paramref name="rest"/> the others.</summary>
    public void Box(Vector3 centre, Vector3 size, Color front, Color rest)
    {
        var h = size * 0.5f;
        Face(centre, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h.X, h.Y, h.Z, front);
        Face(centre, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h.X, h.Y, h.Z, rest);
        Face(centre, new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h.Z, h.Y, h.X, rest);
        Face(centre, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h.Z, h.Y, h.X, rest);
        Face(centre, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h.X, h.Z, h.Y, rest);
        Face(centre, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h.X, h.Z, h.Y, rest);
    }

    private void Face(Vector3 c, Vector3 n, Vector3 right, Vector3 up, float hr, float hu, float hn, Color col)
    {
        // right × up = n keeps every face counter-clockwise seen from outside.
        var o = c + n * hn;
        QuadFacing(o - right * hr - up * hu, o + right * hr - up * hu, o + right * hr + up * hu, o - right * hr + up * hu, n, col);
    }

    /// <summary>A single quad with corners counter-clockwise seen from the side <paramref name="normal"/> points to.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int i0 = AddVertex(a, normal, new Vector2(0, 0), color);
        int i1 = AddVertex(b, normal, new Vector2(1, 0), color);
        int i2 = AddVertex(c, normal, new Vector2(1, 1), color);
        int i3 = AddVertex(d, normal, new Vector2(0, 1), color);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) AddQuad(i0, i1, i2, i3);
        else AddQuad(i0, i3, i2, i1);
    }

    /// <summary>
    /// A flat annulus sector in the XY plane at depth <paramref name="z"/>, facing <paramref name="facing"/> (±Z),
    /// between radii and angles (radians, measured from +Y towards +X).
    /// </summary>
    public void Annulus(Vector2 centre, float r0, float r1, float a0, float a1, int steps, float z, Vector3 facing, Color color)
    {
        for (int i = 0; i < steps; i++)
        {
            float s = a0 + (a1 - a0) * i / steps, t = a0 + (a1 - a0) * (i + 1) / steps;
            Vector3 P(float r, float a) => new(centre.X + r * MathF.Sin(a), centre.Y + r * MathF.Cos(a), z);
            QuadFacing(P(r0, s), P(r1, s), P(r1, t), P(r0, t), facing, color);
        }
    }

    /// <summary>Scales every vertex colour so far by its height: <paramref name="low"/> at <paramref name="y0"/> up to <paramref name="high"/> at <paramref name="y1"/>.</summary>
    public void ShadeByHeight(float y0, float y1, float low, float high)
    {
        for (int i = 0; i < _v.Count; i++)
        {
            float t = y1 > y0 ? Math.Clamp((_v[i].Y - y0) / (y1 - y0), 0f, 1f) : 1f;
            float k = low + (high - low) * t;
            var c = _c[i];
            _c[i] = new Color32((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), c.a);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
            triangles = _t.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
