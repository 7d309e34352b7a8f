using System.Numerics;

namespace Oche.Engine;

/// <summary>
/// Merges opaque renderers that have stood still for a few frames into one world-space mesh per material
/// and layer, so a backend draws a board of a hundred areas in a handful of calls. A member that moves,
/// changes mesh, material or layer, or goes inactive leaves its batch at once (drawn on its own again)
/// and the batch is rebuilt; it rejoins after standing still again. The material is only the key:
/// its colour, texture and lighting are read when drawing, so recolouring costs no rebuild.
/// No drawing here: backends upload <see cref="Batch.mesh"/> like any other mesh (its Version changes on a rebuild).
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Frames a renderer must keep its transform, mesh, material and layer before it is merged.</summary>
    public int SettleFrames { get; init; } = 8;

    /// <summary>One merged mesh: members share the material and the layer.</summary>
    public sealed class Batch
    {
        internal Batch(Material? material, int layer) { this.material = material; this.layer = layer; mesh = new Mesh($"Batch {material?.name ?? "default"}/{layer}"); }
        public Material? material { get; }
        public int layer { get; }
        /// <summary>The members' triangles in world coordinates (draw it with the identity transform).</summary>
        public Mesh mesh { get; }
        public IReadOnlyList<MeshRenderer> members => _members;
        /// <summary>World-space bounding sphere of the merged mesh.</summary>
        public Vector3 center { get; private set; }
        public float radius { get; private set; }
        internal List<MeshRenderer> _members = new();
        internal List<MeshRenderer> _next = new();
        internal List<Track> _nextTracks = new();

        internal void SetBounds(Vector3 c, float r) { center = c; radius = r; }
    }

    /// <summary>A renderer drawn on its own this frame, with its world matrix and bounding sphere.</summary>
    public readonly record struct Single(MeshRenderer renderer, Matrix4x4 world, Vector3 center, float radius);

    internal sealed class Track
    {
        public Matrix4x4 world;
        public Mesh? mesh;
        public int meshVersion;
        public Material? material;
        public int layer;
        public int still;
        public long seen;
        public Vector3 localCenter;
        public float localRadius;
        /// <summary>Every triangle index lies inside the mesh; a broken mesh is left to the backend's own refusal.</summary>
        public bool wellFormed;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Material?, int), Batch> _byKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Single> _singles = new();
    private readonly List<(Material?, int)> _emptyKeys = new();
    private long _frame;

    /// <summary>Merged meshes standing this frame.</summary>
    public IReadOnlyList<Batch> Batches => _batches;
    /// <summary>Renderers to draw one by one this frame: moving, just changed, or blended.</summary>
    public IReadOnlyList<Single> Singles => _singles;
    /// <summary>Merged meshes built so far (each rebuild counts).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Sorts this frame's renderers into batches and singles; call once per frame before drawing.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        _frame++;
        _singles.Clear();
        foreach (var b in _batches) { b._next.Clear(); b._nextTracks.Clear(); }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || !r.isActiveAndEnabled) continue;
            var world = r.transform.localToWorldMatrix;
            int layer = r.gameObject.layer;
            if (!_tracks.TryGetValue(r, out var t))
            {
                t = new Track();
                _tracks[r] = t;
                t.mesh = null;
            }
            if (!ReferenceEquals(t.mesh, mesh) || t.meshVersion != mesh.Version)
            {
                t.mesh = mesh;
                t.meshVersion = mesh.Version;
                var lb = mesh.bounds;
                t.localCenter = lb.center;
                t.localRadius = lb.extents.Length();
                t.wellFormed = WellFormed(mesh);
                t.still = 0;
            }
            else if (t.world != world || !ReferenceEquals(t.material, r.material) || t.layer != layer) t.still = 0;
            else if (t.still < SettleFrames) t.still++;
            t.world = world;
            t.material = r.material;
            t.layer = layer;
            t.seen = _frame;

            bool opaque = r.material == null || r.material.renderMode == RenderMode.Opaque;
            if (opaque && t.wellFormed && t.still >= SettleFrames)
            {
                var key = (r.material, layer);
                if (!_byKey.TryGetValue(key, out var batch))
                {
                    batch = new Batch(r.material, layer);
                    _byKey[key] = batch;
                    _batches.Add(batch);
                }
                batch._next.Add(r);
                batch._nextTracks.Add(t);
            }
            else
            {
                _singles.Add(new Single(r, world, Vector3.Transform(t.localCenter, world), t.localRadius * MaxScale(world)));
            }
        }

        _emptyKeys.Clear();
        foreach (var (key, b) in _byKey)
        {
            if (b._next.Count == 0) { _emptyKeys.Add(key); continue; }
            if (Same(b._members, b._next)) continue;
            (b._members, b._next) = (b._next, b._members);
            Merge(b, b._nextTracks);
            Rebuilds++;
        }
        foreach (var key in _emptyKeys)
        {
            _batches.Remove(_byKey[key]);
            _byKey.Remove(key);
        }

        // Destroyed renderers leave their tracks behind; drop them now and then.
        if (_frame % 120 == 0)
        {
            List<MeshRenderer>? gone = null;
            foreach (var (r, t) in _tracks) if (t.seen != _frame) (gone ??= new()).Add(r);
            if (gone != null) foreach (var r in gone) _tracks.Remove(r);
        }
    }

    private static bool Same(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private static bool WellFormed(Mesh m)
    {
        var ts = m.triangles;
        int n = m.vertices.Length;
        if (n == 0 || ts.Length < 3) return false;
        for (int i = 0; i < ts.Length / 3 * 3; i++) if ((uint)ts[i] >= (uint)n) return false;
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static void Merge(Batch b, List<Track> tracks)
    {
        int verts = 0, indices = 0;
        foreach (var t in tracks) { verts += t.mesh!.vertices.Length; indices += t.mesh.triangles.Length / 3 * 3; }
        var pos = new Vector3[verts];
        var nor = new Vector3[verts];
        var uv = new Vector2[verts];
        var col = new Color32[verts];
        var tri = new int[indices];
        int v0 = 0, i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tracks)
        {
            var m = t.mesh!;
            var world = t.world;
            // Normals go through the inverse transpose so scaled members still light correctly.
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var src = m.vertices;
            var n = m.normals is { } nn && nn.Length == src.Length ? nn : null;
            var u = m.uv is { } uu && uu.Length == src.Length ? uu : null;
            var c = m.colors is { } cc && cc.Length == src.Length ? cc : null;
            for (int k = 0; k < src.Length; k++)
            {
                var p = Vector3.Transform(src[k], world);
                pos[v0 + k] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                if (n != null)
                {
                    var wn = Vector3.TransformNormal(n[k], normalMatrix);
                    float len = wn.Length();
                    // A zero normal stays zero: the shader draws such vertices unlit.
                    nor[v0 + k] = len > 1e-12f ? wn / len : Vector3.Zero;
                }
                if (u != null) uv[v0 + k] = u[k];
                col[v0 + k] = c != null ? c[k] : new Color32(255, 255, 255, 255);
            }
            var ts = m.triangles;
            int usable = ts.Length / 3 * 3;
            for (int k = 0; k < usable; k++) tri[i0 + k] = ts[k] + v0;
            v0 += src.Length;
            i0 += usable;
        }
        var mesh = b.mesh;
        mesh.vertices = pos;
        mesh.normals = nor;
        mesh.uv = uv;
        mesh.colors = col;
        mesh.triangles = tri;
        mesh.MarkChanged();
        b.SetBounds(verts > 0 ? (min + max) / 2f : Vector3.Zero, verts > 0 ? (max - min).Length() / 2f : 0f);
    }
}
