using System.Numerics;

namespace Oche.Engine;

/// <summary>A contact found by a sweep: distance along the direction, point on the surface and its normal.</summary>
internal struct SweepContact
{
    public float distance;
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>
/// Sphere sweeps (a sphere of radius r moving from o along the unit direction d) against spheres and
/// triangles. A sweep that starts in contact reports distance 0. Radius 0 is a ray.
/// </summary>
internal static class SweepMath
{
    private const float Eps = 1e-7f;

    public static bool SphereVsSphere(Vector3 o, Vector3 d, float r, Vector3 c, float radius, float maxT, out SweepContact hit)
    {
        hit = default;
        var m = o - c;
        float rr = radius + r;
        float cc = m.LengthSquared() - rr * rr;
        if (cc <= 0f)
        {
            var n = m.LengthSquared() > Eps ? Vector3.Normalize(m) : -d;
            hit = new SweepContact { distance = 0f, point = c + n * radius, normal = n };
            return true;
        }
        if (!RayEntersSphere(o, d, c, rr, out float t) || t > maxT) return false;
        var centre = o + d * t;
        var normal = Vector3.Normalize(centre - c);
        hit = new SweepContact { distance = t, point = c + normal * radius, normal = normal };
        return true;
    }

    /// <summary>First contact of the moving sphere with the triangle (both faces count).</summary>
    public static bool SphereVsTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out SweepContact hit)
    {
        hit = default;
        // Already touching at the start.
        var q = ClosestPointOnTriangle(o, a, b, c);
        var oq = o - q;
        if (oq.LengthSquared() <= r * r)
        {
            var n0 = Vector3.Cross(b - a, c - a);
            var n = oq.LengthSquared() > Eps ? Vector3.Normalize(oq)
                  : n0.LengthSquared() > Eps ? Vector3.Normalize(Vector3.Dot(n0, d) > 0 ? -n0 : n0) : -d;
            hit = new SweepContact { distance = 0f, point = q, normal = n };
            return true;
        }

        bool found = false;
        float best = maxT;

        // The face: the plane moved towards the sphere by r, contact point inside the triangle.
        var nf = Vector3.Cross(b - a, c - a);
        if (nf.LengthSquared() > Eps * Eps)
        {
            nf = Vector3.Normalize(nf);
            float dist = Vector3.Dot(o - a, nf);
            float side = dist >= 0 ? 1f : -1f;
            float approach = Vector3.Dot(d, nf) * side;
            if (MathF.Abs(dist) > r && approach < -Eps)
            {
                float t = (MathF.Abs(dist) - r) / -approach;
                var p = o + d * t - nf * (side * r);
                if (t <= best && PointInTriangle(p, a, b, c, nf))
                {
                    best = t; found = true;
                    hit = new SweepContact { distance = t, point = p, normal = nf * side };
                }
            }
        }

        // The edges (capsules, whose end spheres are the corners).
        found |= SphereVsSegment(o, d, r, a, b, ref best, ref hit);
        found |= SphereVsSegment(o, d, r, b, c, ref best, ref hit);
        found |= SphereVsSegment(o, d, r, c, a, ref best, ref hit);
        return found;
    }

    private static bool SphereVsSegment(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, ref float best, ref SweepContact hit)
    {
        if (r <= 0f) return false; // a ray meets an edge only where it also meets a face
        bool found = false;
        float t;
        if (RayEntersSphere(o, d, a, r, out t) && t <= best) { best = t; found = true; hit = ContactAt(o, d, t, a); }
        if (RayEntersSphere(o, d, b, r, out t) && t <= best) { best = t; found = true; hit = ContactAt(o, d, t, b); }

        var ba = b - a;
        float len2 = ba.LengthSquared();
        if (len2 < Eps) return found;
        var m = o - a;
        var dPerp = d - ba * (Vector3.Dot(d, ba) / len2);
        var mPerp = m - ba * (Vector3.Dot(m, ba) / len2);
        float A = dPerp.LengthSquared();
        if (A < Eps) return found; // moving along the edge: only its ends can be met
        float B = Vector3.Dot(mPerp, dPerp);
        float C = mPerp.LengthSquared() - r * r;
        float disc = B * B - A * C;
        if (disc < 0f) return found;
        t = (-B - MathF.Sqrt(disc)) / A;
        if (t < 0f || t > best) return found;
        float s = Vector3.Dot(m + d * t, ba) / len2;
        if (s < 0f || s > 1f) return found;
        best = t;
        hit = ContactAt(o, d, t, a + ba * s);
        return true;
    }

    private static SweepContact ContactAt(Vector3 o, Vector3 d, float t, Vector3 surfacePoint)
    {
        var centre = o + d * t;
        var n = centre - surfacePoint;
        return new SweepContact { distance = t, point = surfacePoint, normal = n.LengthSquared() > Eps ? Vector3.Normalize(n) : -d };
    }

    /// <summary>Smallest t ≥ 0 at which the ray enters the sphere; false when it starts inside or misses.</summary>
    private static bool RayEntersSphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - radius * radius;
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool PointInTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // Same side of all three edges, with a little slack so shared edges leave no crack.
        const float slack = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= slack * (b - a).Length()
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= slack * (c - b).Length()
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= slack * (a - c).Length();
    }

    /// <summary>Closest point of triangle abc to p (by Voronoi regions of the triangle).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) { float v = d1 / (d1 - d3); return a + ab * v; }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) { float w = d2 / (d2 - d6); return a + ac * w; }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) { float w = (d4 - d3) / ((d4 - d3) + (d5 - d6)); return b + (c - b) * w; }
        float denom = va + vb + vc;
        if (MathF.Abs(denom) < 1e-20f) return a; // degenerate triangle
        float vv = vb / denom, ww = vc / denom;
        return a + ab * vv + ac * ww;
    }

    /// <summary>Whether a segment's box, grown by r, touches a box.</summary>
    public static bool SegmentBoxOverlaps(Vector3 from, Vector3 to, float r, Bounds box)
    {
        var mn = Vector3.Min(from, to) - new Vector3(r);
        var mx = Vector3.Max(from, to) + new Vector3(r);
        var bmn = box.min; var bmx = box.max;
        return mn.X <= bmx.X && mx.X >= bmn.X && mn.Y <= bmx.Y && mx.Y >= bmn.Y && mn.Z <= bmx.Z && mx.Z >= bmn.Z;
    }
}
