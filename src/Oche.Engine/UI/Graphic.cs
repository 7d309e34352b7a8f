using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle: colour, hit-testing switch, optional material, and a
/// mesh (a triangle list in local units, six vertices per quad) rebuilt when dirty and passed
/// through every <see cref="IMeshModifier"/> on the same object.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private bool _dirty = true;
    private Rect _builtRect;
    private readonly List<UiVertex> _mesh = new();

    /// <summary>Whether the element takes pointer hits (and so blocks what lies below it).</summary>
    public bool raycastTarget = true;
    public Material? material;

    public Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; _dirty = true; } }
    }

    /// <summary>Colour multiplier set by a selectable's transition (normal, pressed, disabled).</summary>
    internal Color tint
    {
        get => _tint;
        set { if (_tint != value) { _tint = value; _dirty = true; } }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public Canvas? canvas => Canvas.RootOf(transform);
    public virtual Texture2D? mainTexture => null;

    /// <summary>Asks for the mesh to be rebuilt (and the modifiers run again) before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;
    public void SetAllDirty() => _dirty = true;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour written into the vertices: own colour times the transition tint.</summary>
    protected Color32 VertexColor => (_color * _tint).ToColor32();

    /// <summary>Fills the local triangle list for a rectangle.</summary>
    protected abstract void OnPopulateMesh(List<UiVertex> vertices, Rect rect);

    /// <summary>The current mesh in local units, rebuilt when dirty or when the rectangle changed.</summary>
    public IReadOnlyList<UiVertex> GetMesh()
    {
        UiLayout.Compute(transform, out var rect, out _);
        return BuildMesh(rect);
    }

    internal List<UiVertex> BuildMesh(Rect rect)
    {
        if (!_dirty && rect == _builtRect && !NeedsRebuild()) return _mesh;
        _mesh.Clear();
        OnPopulateMesh(_mesh, rect);
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier mod && comps[i].isActiveAndEnabled) mod.ModifyMesh(_mesh);
        _builtRect = rect;
        _dirty = false;
        return _mesh;
    }

    /// <summary>Subclasses whose mesh follows something outside the graphic (text layout) answer true.</summary>
    protected virtual bool NeedsRebuild() => false;

    internal virtual void DrawInto(Canvas canvas, IDraw2D draw, Rect rect, in Matrix3x2 toCanvas, float alpha)
    {
        var mesh = BuildMesh(rect);
        canvas.EmitTriangles(draw, mesh, toCanvas, alpha, mainTexture);
    }

    /// <summary>Extra hit filter after the rectangle test (canvas-space point).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 canvasPoint) => true;

    /// <summary>
    /// Adds a quad as two triangles (bottom-left, bottom-right, top-right; top-right, top-left, bottom-left):
    /// counter-clockwise with y up, the front face for backends that cull.
    /// </summary>
    public static void AddQuad(List<UiVertex> v, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var bl = new UiVertex(min, uvMin, c);
        var tl = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), c);
        var tr = new UiVertex(max, uvMax, c);
        var br = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), c);
        v.Add(bl); v.Add(br); v.Add(tr);
        v.Add(tr); v.Add(tl); v.Add(bl);
    }
}
