/*
 * Holds the in-memory data that drawing works from: triangle meshes, materials, textures and
 * sprites, with no drawing calls here. Meshes and textures each take an Id from a counter for
 * their own type and carry a Version that starts at 0. Writing into their arrays does not touch
 * Version, so a group of edits has to end with MarkChanged or Apply. Materials have no such
 * counter; they pair fixed properties with tables keyed by name, and _Color is the one key tied to
 * a fixed property.
 */
using System.Numerics;

namespace Oche.Engine;

/// <summary>Triangle mesh data; backends upload it and re-upload when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    /// <summary>
    /// Raised atomically, so meshes built on different threads still get different Ids; the first
    /// gets 1. Textures count separately, so a mesh and a texture can have the same Id.
    /// </summary>
    private static int _nextId;
    public Mesh(string name = "Mesh") { this.name = name; Id = Interlocked.Increment(ref _nextId); }

    public int Id { get; }
    public string name { get; set; }
    public int Version { get; private set; }
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? normals { get; set; }
    public Vector2[]? uv { get; set; }
    public Color32[]? colors { get; set; }
    /// <summary>
    /// Read in groups of three indexes into vertices; the order within a group decides which way
    /// the computed normal points.
    /// </summary>
    public int[] triangles { get; set; } = Array.Empty<int>();

    /// <summary>
    /// Bounds of the vertices, worked out again only when the array is replaced or <see cref="MarkChanged"/>
    /// is called (the same rule backends follow): colliders ask for it at every sweep.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            var v = vertices;
            // Both tests are needed: the reference catches a new array assigned without
            // MarkChanged, the version catches edits inside the same array. Moving a vertex in
            // place without MarkChanged keeps returning the old box.
            if (!ReferenceEquals(_boundsOf, v) || _boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(v);
                _boundsOf = v;
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    private Bounds _bounds;
    private Vector3[]? _boundsOf;
    /// <summary>
    /// Version starts at 0, so -1 matches nothing yet and the first read computes the box.
    /// </summary>
    private int _boundsVersion = -1;

    /// <summary>Tells backends the data changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Gives each vertex one smooth normal summed from the triangles that index it. Vertices at the
    /// same position under different indexes are not blended, which is how a hard edge is kept. An
    /// index outside vertices throws before normals is assigned.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        // Testing i + 2 drops an incomplete last group: 7 indexes give two triangles.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalised on purpose of weighting: the cross product is twice the triangle's
            // area long, so larger triangles pull a shared normal harder. Corners (0,0,0),
            // (2,0,0), (0,3,0) give (0,0,6) for an area of 3.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        // A vertex in no triangle, or only in zero-area ones, sums to zero; normalising that would
        // give NaN, so it gets +Z.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        normals = n;
        MarkChanged();
    }
}

public enum RenderMode { Opaque, Transparent, Additive }

/// <summary>How a surface looks: colour, texture, lighting and blending, plus named properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly HashSet<string> _keywords = new();
    private readonly Dictionary<string, string> _tags = new();

    public Material(string name = "Material") { this.name = name; }
    /// <summary>
    /// Copies the tables entry by entry, so later changes to one material do not reach the other;
    /// the texture itself is shared. A property added to the class must be added here too, or
    /// copies keep its default.
    /// </summary>
    public Material(Material other)
    {
        name = other.name; color = other.color; mainTexture = other.mainTexture; lit = other.lit;
        renderMode = other.renderMode; renderQueue = other.renderQueue; emission = other.emission;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
        foreach (var kv in other._tags) _tags[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    /// <summary>Lit surfaces take the scene's lights; unlit ones show their colour as is.</summary>
    public bool lit { get; set; } = true;
    public Color emission { get; set; } = Color.black;
    public RenderMode renderMode { get; set; } = RenderMode.Opaque;
    public int renderQueue { get; set; } = 2000;

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetInt(string property, int value) => _floats[property] = value;
    /// <summary>
    /// Ints live in the float table, so a value set with SetFloat is readable here, cut toward
    /// zero: 2.9 gives 2. A missing property gives 0.
    /// </summary>
    public int GetInt(string property) => (int)GetFloat(property);
    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);
    /// <summary>
    /// _Color goes to both places: the table entry makes HasProperty answer true, while color is
    /// what GetColor reads back.
    /// </summary>
    public void SetColor(string property, Color value) { _colors[property] = value; if (property == "_Color") color = value; }
    public Color GetColor(string property) => property == "_Color" ? color : _colors.TryGetValue(property, out var c) ? c : Color.white;
    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    /// <summary>Named tags ("RenderType"); an empty value removes the tag.</summary>
    public void SetOverrideTag(string tag, string value) { if (string.IsNullOrEmpty(value)) _tags.Remove(tag); else _tags[tag] = value; }
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "") => _tags.TryGetValue(tag, out var v) ? v : defaultValue;
}

public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA picture held in memory; backends upload it and re-upload when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    private static int _nextId;
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height; this.name = name;
        pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public int Version { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Row-major, row 0 at the bottom.</summary>
    public Color32[] pixels { get; }

    /// <summary>
    /// In a texture 4 wide, (1, 2) is index 2 * 4 + 1 = 9. Coordinates must lie inside the picture,
    /// as only GetPixel clamps. Call Apply after the last write of a group.
    /// </summary>
    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = c;
    /// <summary>
    /// Clamping repeats the edge: in a 4 by 4 texture, (-1, 5) reads (0, 3).
    /// </summary>
    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture drawn as a picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, string? name = null)
    {
        this.texture = texture; this.rect = rect; this.name = name ?? texture.name;
    }
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height)) { }
    public string name { get; set; }
    public Texture2D texture { get; }
    public Rect rect { get; }
}
