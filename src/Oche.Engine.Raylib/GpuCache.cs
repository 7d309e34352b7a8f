using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures: uploaded on first use, uploaded again when the
/// source's version changes, and released when nothing drew them for a while (scene changes).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Indices are 16-bit on the GPU side; bigger meshes go up as plain triangle lists.</summary>
    private const int MaxIndexedVertices = 65535;
    private const long UnusedFramesBeforeRelease = 600;

    private sealed class GpuMesh { public Rl.Mesh Mesh; public int Version; public long LastUsed; public bool Empty; }
    private sealed class GpuTexture { public Rl.Texture2D Texture; public int Version; public long LastUsed; public FilterMode Filter; }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false when it has nothing to draw.</summary>
    public bool TryGetMesh(Mesh mesh, out Rl.Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = entry;
        }
        if (entry.Version != mesh.Version)
        {
            if (!entry.Empty && entry.Mesh.VaoId != 0) RL.UnloadMesh(entry.Mesh);
            entry.Mesh = default;
            entry.Empty = !Upload(mesh, out entry.Mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsed = _frame;
        gpu = entry.Mesh;
        return !entry.Empty;
    }

    public Rl.Texture2D GetTexture(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture { Version = int.MinValue };
            _textures[texture] = entry;
        }
        if (entry.Version != texture.Version || entry.Texture.Id == 0)
        {
            fixed (Color32* p = texture.pixels)
            {
                if (entry.Texture.Id != 0 && entry.Texture.Width == texture.width && entry.Texture.Height == texture.height)
                    RL.UpdateTexture(entry.Texture, p);
                else
                {
                    if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
                    // Engine pixels start at the bottom row, which is also where GL texture coordinates start,
                    // so rows go up as they are and uv needs no flip.
                    var image = new Rl.Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                    entry.Texture = RL.LoadTextureFromImage(image);
                    entry.Filter = (FilterMode)(-1);
                }
            }
            entry.Version = texture.Version;
        }
        if (entry.Filter != texture.filterMode)
        {
            RL.SetTextureFilter(entry.Texture, texture.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            entry.Filter = texture.filterMode;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Called once per frame after drawing: frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, entry) in _meshes)
        {
            if (_frame - entry.LastUsed < UnusedFramesBeforeRelease) continue;
            if (!entry.Empty && entry.Mesh.VaoId != 0) RL.UnloadMesh(entry.Mesh);
            _meshes.Remove(mesh);
        }
        foreach (var (tex, entry) in _textures)
        {
            if (_frame - entry.LastUsed < UnusedFramesBeforeRelease) continue;
            if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
            _textures.Remove(tex);
        }
    }

    private static bool Upload(Mesh mesh, out Rl.Mesh gpu)
    {
        gpu = default;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        int triCount = tris.Length / 3;
        if (verts.Length == 0 || triCount == 0) return false;
        for (int i = 0; i < triCount * 3; i++)
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                Debug.LogError($"Mesh '{mesh.name}' has a triangle index {tris[i]} past its {verts.Length} vertices; not drawn");
                return false;
            }

        bool indexed = verts.Length <= MaxIndexedVertices;
        int count = indexed ? verts.Length : triCount * 3;
        var normals = mesh.normals is { } nn && nn.Length == verts.Length ? nn : null;
        var uv = mesh.uv is { } uu && uu.Length == verts.Length ? uu : null;
        var colors = mesh.colors is { } cc && cc.Length == verts.Length ? cc : null;

        var m = new Rl.Mesh(count, triCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (colors != null) m.AllocColors();
        if (indexed) m.AllocIndices();

        var pos = new Span<Vector3>(m.Vertices, count);
        var nor = new Span<Vector3>(m.Normals, count);
        var tex = new Span<Vector2>(m.TexCoords, count);
        var col = colors != null ? new Span<Color32>(m.Colors, count) : default;
        if (indexed)
        {
            verts.AsSpan().CopyTo(pos);
            if (normals != null) normals.AsSpan().CopyTo(nor); else nor.Clear();
            if (uv != null) uv.AsSpan().CopyTo(tex); else tex.Clear();
            if (colors != null) colors.AsSpan().CopyTo(col);
            var idx = new Span<ushort>(m.Indices, triCount * 3);
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                int v = tris[i];
                pos[i] = verts[v];
                nor[i] = normals != null ? normals[v] : Vector3.Zero;
                tex[i] = uv != null ? uv[v] : Vector2.Zero;
                if (colors != null) col[i] = colors[v];
            }
        }
        RL.UploadMesh(ref m, false);
        // The engine keeps its own arrays (and uploads again from them on a change); Raylib's copies
        // would only double the mesh in memory. Drawing reads the GPU buffers, but Raylib tells an indexed
        // mesh from a plain list by its CPU index pointer, so the (small) index copy stays.
        FreeCpuCopies(ref m);
        gpu = m;
        return true;
    }

    private static void FreeCpuCopies(ref Rl.Mesh m)
    {
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Colors); m.Colors = null;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (!e.Empty && e.Mesh.VaoId != 0) RL.UnloadMesh(e.Mesh);
        foreach (var e in _textures.Values) if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
