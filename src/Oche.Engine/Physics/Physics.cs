using System.Numerics;

namespace Oche.Engine;

/// <summary>What a sweep met: the contact point on the collider's surface, its normal and how far the shape travelled.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Transform? transform => collider?.transform;
    public GameObject? gameObject => collider?.gameObject;
}

/// <summary>The enabled colliders of one engine, in the order they were enabled.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld? Of(EngineHost? engine) => engine?.Service(static _ => new PhysicsWorld());

    public int Count => _colliders.Count;

    public void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    public void Remove(Collider c) => _colliders.Remove(c);

    public bool Sweep(Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var end = origin + dir * maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var m = c.transform.localToWorldMatrix;
            if (!SweepMath.SegmentBoxOverlaps(origin, end, radius, c.WorldBounds(m))) continue;
            // Strictly nearer only: of two colliders met at the same distance the earlier one wins.
            if (c.Sweep(m, origin, dir, radius, best, out var contact) && (!found || contact.distance < best))
            {
                found = true;
                best = contact.distance;
                hit = new RaycastHit { point = contact.point, normal = contact.normal, distance = contact.distance, collider = c };
            }
        }
        return found;
    }
}

/// <summary>
/// Sweeps against the colliders of the running engine. The first collider met along the way is
/// reported; a shape that starts in contact with a collider meets it at distance 0.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    // Keeps the swept box finite for "no limit" casts.
    private const float Unlimited = 1e7f;

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
                                  float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, Math.Max(0f, radius), direction, maxDistance, layerMask, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit,
                                  float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(ray.origin, Math.Max(0f, radius), ray.direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(ray.origin, 0f, ray.direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, 0f, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Cast(origin, 0f, direction, maxDistance, layerMask, out _);

    /// <summary>Whether the straight line from start to end meets a collider, and the first one met.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var delta = end - start;
        return Cast(start, 0f, delta, delta.Length(), layerMask, out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    private static bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var world = PhysicsWorld.Of(EngineHost.CurrentOrNull);
        if (world == null || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (!IsFinite(origin) || !IsFinite(direction)) return false;
        float len = direction.Length();
        // Without a direction only a contact at the start can be found.
        var dir = len > 1e-12f ? direction / len : Vector3.UnitZ;
        float maxT = len > 1e-12f ? Math.Min(maxDistance, Unlimited) : 0f;
        return world.Sweep(origin, dir, radius, maxT, layerMask, out hit);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
