using System.Numerics;

namespace Oche.Engine.UI;

public enum CanvasRenderMode { ScreenSpaceOverlay = 0, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree. A screen canvas lays its children out on the reference rectangle of its
/// <see cref="CanvasScaler"/> (450 × 800 by default, also without a scaler), scaled uniformly to the
/// window and centred, and draws over the 3D scene in <see cref="sortingOrder"/>. A world canvas
/// takes its rectangle from its own RectTransform, lies in the plane of its transform (x right, y up,
/// one reference unit = one world unit before the transform's scale) and is drawn after the 3D
/// pass by projecting its vertices through <see cref="worldCamera"/> (or the main camera): it
/// follows the 3D object but is not hidden behind 3D geometry.
/// </summary>
public sealed class Canvas : Component, IOverlay
{
    public const int WorldCanvasOrderBase = -100000;

    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    private int _sortingOrder;
    private bool _registered;
    private UiVertex[] _scratch = new UiVertex[256];
    private readonly List<UiVertex> _meshScratch = new();

    // Screen mapping, refreshed at the start of a draw or a hit test.
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix4x4 _toWorld = Matrix4x4.Identity;
    private Camera? _camera;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (_registered) { var ui = UiSystem.Of(EngineHost.Current); ui.Unregister(this); ui.Register(this); }
        }
    }

    public int Order => renderMode == CanvasRenderMode.WorldSpace ? WorldCanvasOrderBase + _sortingOrder : _sortingOrder;
    public bool Visible => isActiveAndEnabled && isRootCanvas;

    /// <summary>True when no ancestor carries a canvas; nested canvases draw as part of their root.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    public Canvas rootCanvas => RootOf(transform) ?? this;

    /// <summary>The outermost enabled canvas above (or on) an object; null when it is not under a canvas.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.parent)
        {
            var c = x.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) found = c;
        }
        return found;
    }

    private CanvasScaler? Scaler => gameObject.GetComponent<CanvasScaler>();

    /// <summary>Screen pixels per reference unit (screen canvases).</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return 1f;
            var (scale, _) = ScreenFit(Scaler);
            return scale;
        }
    }

    /// <summary>The canvas rectangle in its own space (pivot at the origin).</summary>
    public Rect CanvasRect
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace)
            {
                var rt = gameObject.GetComponent<RectTransform>();
                var size = rt?.sizeDelta ?? new Vector2(100, 100);
                var piv = rt?.pivot ?? new Vector2(0.5f, 0.5f);
                return new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
            }
            var (_, s) = ScreenFit(Scaler);
            return new Rect(-s.X / 2f, -s.Y / 2f, s.X, s.Y);
        }
    }

    private static (float scale, Vector2 size) ScreenFit(CanvasScaler? scaler)
    {
        var engine = EngineHost.Current;
        float w = engine.Screen.Width, h = engine.Screen.Height;
        var reference = scaler?.referenceResolution ?? CanvasScaler.DefaultReference;
        var mode = scaler?.screenMatchMode ?? CanvasScaler.ScreenMatchMode.Letterbox;
        if (reference.X <= 0 || reference.Y <= 0) reference = CanvasScaler.DefaultReference;
        if (mode == CanvasScaler.ScreenMatchMode.Letterbox)
            return (MathF.Min(w / reference.X, h / reference.Y), reference);
        float match = Math.Clamp(scaler!.matchWidthOrHeight, 0f, 1f);
        float logScale = MathUtil.LerpUnclamped(MathF.Log2(w / reference.X), MathF.Log2(h / reference.Y), match);
        float scale = MathF.Pow(2, logScale);
        return (scale, new Vector2(w / scale, h / scale));
    }

    internal void RefreshProjection()
    {
        if (renderMode == CanvasRenderMode.WorldSpace)
        {
            _toWorld = transform.localToWorldMatrix;
            _camera = worldCamera != null && worldCamera.isActiveAndEnabled ? worldCamera : Camera.main;
            return;
        }
        var engine = EngineHost.Current;
        float s = scaleFactor;
        _toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
    }

    /// <summary>A canvas-space point (reference units) to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        RefreshProjection();
        return ToScreenFast(canvasPoint);
    }

    internal Vector2 ToScreenFast(Vector2 p)
    {
        if (renderMode != CanvasRenderMode.WorldSpace) return Vector2.Transform(p, _toScreen);
        if (_camera == null) return new Vector2(float.NaN, float.NaN);
        var s = _camera.WorldToScreenPoint(Vector3.Transform(new Vector3(p, 0), _toWorld));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>World position of a canvas point (world canvases); screen pixels with z = 0 for screen canvases.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (renderMode == CanvasRenderMode.WorldSpace) return Vector3.Transform(new Vector3(canvasPoint, 0), transform.localToWorldMatrix);
        return new Vector3(CanvasToScreen(canvasPoint), 0);
    }

    /// <summary>A screen point on the canvas plane; false when the ray misses it (world canvases).</summary>
    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPoint)
    {
        RefreshProjection();
        return ToCanvasFast(screen, out canvasPoint);
    }

    internal bool ToCanvasFast(Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        if (renderMode != CanvasRenderMode.WorldSpace)
        {
            if (!Matrix3x2.Invert(_toScreen, out var inv)) return false;
            canvasPoint = Vector2.Transform(screen, inv);
            return true;
        }
        if (_camera == null) return false;
        var ray = _camera.ScreenPointToRay(screen);
        var origin = Vector3.Transform(Vector3.Zero, _toWorld);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, _toWorld);
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float dist = Vector3.Dot(origin - ray.origin, normal) / denom;
        if (dist < 0) return false;
        var hit = ray.GetPoint(dist);
        if (!Matrix4x4.Invert(_toWorld, out var invWorld)) return false;
        var local = Vector3.Transform(hit, invWorld);
        canvasPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Screen pixels per local unit at a canvas point (text sizes).</summary>
    internal float PixelScaleAt(Vector2 canvasPoint, in Matrix3x2 toCanvas)
    {
        var up = new Vector2(toCanvas.M21, toCanvas.M22);
        var a = ToScreenFast(canvasPoint);
        var b = ToScreenFast(canvasPoint + up);
        return Vector2.Distance(a, b);
    }

    protected internal override void OnEnable()
    {
        UiSystem.Of(EngineHost.Current).Register(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        UiSystem.Of(EngineHost.Current).Unregister(this);
        _registered = false;
    }

    protected internal override void OnDestroy()
    {
        if (_registered) UiSystem.Of(EngineHost.Current).Unregister(this);
        _registered = false;
    }

    // ---- drawing -------------------------------------------------------------------------

    public void Draw(IDraw2D draw)
    {
        if (!Visible) return;
        UiSystem.Of(EngineHost.Current).SetMeasurer(draw);
        RefreshProjection();
        if (renderMode == CanvasRenderMode.WorldSpace && _camera == null) return;
        DrawNode(transform, default, Matrix3x2.Identity, 1f, draw, true);
    }

    private void DrawNode(Transform t, Rect parentRect, Matrix3x2 parentM, float alpha, IDraw2D draw, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        Rect rect; Matrix3x2 m;
        if (isRoot) { rect = CanvasRect; m = Matrix3x2.Identity; }
        else { UiLayout.Local(t, parentRect, out rect, out var local); m = local * parentM; }

        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;

        var graphic = go.GetComponent<Graphic>();
        bool clip = ClipOf(go, out var mask);
        if (graphic != null && graphic.enabled && alpha > 0f && (mask == null || mask.showMaskGraphic))
            graphic.DrawInto(this, draw, rect, m, alpha);

        if (clip) draw.PushClip(ScreenBox(rect, m));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], rect, m, alpha, draw, false);
        if (clip) draw.PopClip();
    }

    private static bool ClipOf(GameObject go, out Mask? mask)
    {
        mask = go.GetComponent<Mask>();
        if (mask != null && !mask.enabled) mask = null;
        if (mask != null) return true;
        var r2 = go.GetComponent<RectMask2D>();
        return r2 != null && r2.enabled;
    }

    internal Rect ScreenBox(Rect r, in Matrix3x2 m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[4] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var c in corners)
        {
            var s = ToScreenFast(Vector2.Transform(c, m));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Transforms a graphic's local triangles to the screen and draws them, reusing one buffer.</summary>
    internal void EmitTriangles(IDraw2D draw, List<UiVertex> local, in Matrix3x2 m, float alpha, Texture2D? texture)
    {
        int n = local.Count - local.Count % 3;
        if (n == 0) return;
        if (_scratch.Length < n) _scratch = new UiVertex[Math.Max(n, _scratch.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var v = local[i];
            v.position = ToScreenFast(Vector2.Transform(v.position, m));
            if (alpha < 1f) v.color.a = (byte)MathF.Round(v.color.a * alpha);
            _scratch[i] = v;
        }
        // Backends cull clockwise triangles; mirrored elements (negative scale, a half turn about x)
        // and fills that sweep clockwise come out clockwise, so turn those round.
        for (int i = 0; i + 2 < n; i += 3)
        {
            var a = _scratch[i].position; var b = _scratch[i + 1].position; var c = _scratch[i + 2].position;
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0)
                (_scratch[i + 1], _scratch[i + 2]) = (_scratch[i + 2], _scratch[i + 1]);
        }
        draw.DrawTriangles(new ReadOnlySpan<UiVertex>(_scratch, 0, n), texture);
    }

    internal List<UiVertex> MeshScratch => _meshScratch;

    // ---- hit testing ---------------------------------------------------------------------

    /// <summary>Appends this canvas's hits at a screen point in draw order (bottom first).</summary>
    internal void Raycast(Vector2 screen, List<RaycastResult> into, ref int depth)
    {
        if (!Visible) return;
        RefreshProjection();
        if (!ToCanvasFast(screen, out var p)) return;
        RaycastNode(transform, default, Matrix3x2.Identity, p, screen, true, true, into, ref depth);
    }

    private void RaycastNode(Transform t, Rect parentRect, Matrix3x2 parentM, Vector2 canvasPoint, Vector2 screen, bool blocks, bool isRoot,
                             List<RaycastResult> into, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        // One pass over the node's components: a hit test visits every node each frame, and a generic
        // lookup per component kind cost more than the geometry.
        RectTransform? rt = null; CanvasGroup? group = null; Graphic? graphic = null; bool clips = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic g: graphic ??= g; break;
                case CanvasGroup cg: group ??= cg; break;
                case Mask mk: clips |= mk.enabled; break;
                case RectMask2D r2: clips |= r2.enabled; break;
            }
        }
        Rect rect; Matrix3x2 m;
        if (isRoot) { rect = CanvasRect; m = Matrix3x2.Identity; }
        else { UiLayout.Local(t, rt, parentRect, out rect, out var local); m = local * parentM; }

        if (group != null && group.enabled) blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;

        bool inside = Matrix3x2.Invert(m, out var inv) && rect.Contains(Vector2.Transform(canvasPoint, inv));
        // Outside a clipping rectangle nothing below it can be hit.
        if (!inside && clips) return;

        depth++;
        if (inside && blocks && graphic != null && graphic.enabled && graphic.raycastTarget && graphic.IsRaycastLocationValid(canvasPoint))
            into.Add(new RaycastResult { gameObject = go, graphic = graphic, canvas = this, screenPosition = screen, depth = depth });

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RaycastNode(children[i], rect, m, canvasPoint, screen, blocks, false, into, ref depth);
    }
}

/// <summary>The reference resolution of a screen canvas and how it fits the window.</summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReference = new(450f, 800f);

    public enum ScreenMatchMode
    {
        /// <summary>The canvas stays the reference size, scaled by the smaller ratio and centred (bars on the long side).</summary>
        Letterbox = 0,
        /// <summary>The canvas covers the window; the scale follows width (0) or height (1) by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight = 1,
    }

    public Vector2 referenceResolution = DefaultReference;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Letterbox;
    public float matchWidthOrHeight;
}

/// <summary>Opacity and input switches for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Whether every group above (and on) an object lets its selectables be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips children to this object's rectangle (rectangular clipping; the graphic may be hidden).</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips children to this object's rectangle.</summary>
public sealed class RectMask2D : Component { }
