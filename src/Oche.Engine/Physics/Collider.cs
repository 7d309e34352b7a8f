using System.Numerics;

namespace Oche.Engine;

/// <summary>
/// A shape that physics sweeps can meet. It takes its object's world transform (position, rotation,
/// scale) and layer; only enabled colliders on active objects take part.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The object the collider belongs to.</summary>
    public GameObject attachedGameObject => gameObject;

    /// <summary>Axis-aligned box around the collider in world coordinates.</summary>
    public Bounds bounds => WorldBounds(transform.localToWorldMatrix);

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(EngineHost.CurrentOrNull)?.Add(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Of(EngineHost.CurrentOrNull)?.Remove(this);
    protected internal sealed override void OnDestroy() => PhysicsWorld.Of(EngineHost.CurrentOrNull)?.Remove(this);

    internal abstract Bounds WorldBounds(Matrix4x4 localToWorld);

    /// <summary>First contact of a sphere moving from o along unit d within maxT, in world coordinates.</summary>
    internal abstract bool Sweep(Matrix4x4 localToWorld, Vector3 o, Vector3 d, float r, float maxT, out SweepContact hit);

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var mn = local.min; var mx = local.max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            corners[i] = Vector3.Transform(p, m);
        }
        return Bounds.FromPoints(corners);
    }

    internal static bool SweepTriangles(ReadOnlySpan<Vector3> worldVerts, ReadOnlySpan<int> tris, Vector3 o, Vector3 d, float r, float maxT, out SweepContact hit)
    {
        hit = default;
        bool found = false;
        float best = maxT;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            if ((uint)ia >= (uint)worldVerts.Length || (uint)ib >= (uint)worldVerts.Length || (uint)ic >= (uint)worldVerts.Length) continue;
            if (SweepMath.SphereVsTriangle(o, d, r, worldVerts[ia], worldVerts[ib], worldVerts[ic], best, out var h) && (!found || h.distance < best))
            {
                found = true; best = h.distance; hit = h;
                if (best <= 0f) break;
            }
        }
        return found;
    }
}

/// <summary>A solid box given by its centre and size in the object's local coordinates.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    private static readonly int[] BoxTriangles =
    {
        0, 2, 1, 1, 2, 3, // -z
        4, 5, 6, 5, 7, 6, // +z
        0, 1, 4, 1, 5, 4, // -y
        2, 6, 3, 3, 6, 7, // +y
        0, 4, 2, 2, 4, 6, // -x
        1, 3, 5, 3, 7, 5, // +x
    };

    /// <summary>Sets centre and size to the mesh's bounds (the mesh is in this object's local coordinates).</summary>
    public void FitToMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var b = mesh.bounds;
        center = b.center;
        size = b.size;
    }

    private Bounds LocalBounds => new(center, new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)));

    internal override Bounds WorldBounds(Matrix4x4 m) => TransformBounds(LocalBounds, m);

    internal override bool Sweep(Matrix4x4 m, Vector3 o, Vector3 d, float r, float maxT, out SweepContact hit)
    {
        var local = LocalBounds;
        // Starting inside the solid box is a contact at once.
        if (Matrix4x4.Invert(m, out var inv) && local.Contains(Vector3.Transform(o, inv)))
        {
            hit = new SweepContact { distance = 0f, point = o, normal = -d };
            return true;
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        var mn = local.min; var mx = local.max;
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z), m);
        return SweepTriangles(corners, BoxTriangles, o, d, r, maxT, out hit);
    }
}

/// <summary>A solid ball; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public float radius = 0.5f;

    private float WorldRadius()
    {
        var s = transform.lossyScale;
        return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    internal override Bounds WorldBounds(Matrix4x4 m)
    {
        float wr = WorldRadius();
        return new Bounds(Vector3.Transform(center, m), new Vector3(wr * 2f));
    }

    internal override bool Sweep(Matrix4x4 m, Vector3 o, Vector3 d, float r, float maxT, out SweepContact hit)
        => SweepMath.SphereVsSphere(o, d, r, Vector3.Transform(center, m), WorldRadius(), maxT, out hit);
}

/// <summary>The triangles of a mesh as a surface (met from either side; not a solid).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    [ThreadStatic] private static Vector3[]? _scratch;

    internal override Bounds WorldBounds(Matrix4x4 m)
        => sharedMesh == null || sharedMesh.vertices.Length == 0 ? new Bounds(Vector3.Transform(Vector3.Zero, m), Vector3.Zero)
         : TransformBounds(sharedMesh.bounds, m);

    internal override bool Sweep(Matrix4x4 m, Vector3 o, Vector3 d, float r, float maxT, out SweepContact hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh == null || mesh.triangles.Length < 3) return false;
        var verts = mesh.vertices;
        if (_scratch == null || _scratch.Length < verts.Length) _scratch = new Vector3[Math.Max(verts.Length, 64)];
        var world = _scratch.AsSpan(0, verts.Length);
        for (int i = 0; i < verts.Length; i++) world[i] = Vector3.Transform(verts[i], m);
        return SweepTriangles(world, mesh.triangles, o, d, r, maxT, out hit);
    }
}
