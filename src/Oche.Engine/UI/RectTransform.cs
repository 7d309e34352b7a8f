using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, beside its <see cref="Transform"/>. Units are the canvas's
/// reference units (450 × 800 on a screen canvas). <see cref="anchoredPosition"/> is the x/y of the
/// transform's local position, measured from the anchor reference point, so code that moves the
/// local position and code that moves the anchored position move the same thing. The transform's
/// local scale and rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The rectangle in this object's own local space (origin at the pivot).</summary>
    public Rect rect { get { UiLayout.Compute(transform, out var r, out _); return r; } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along an axis while keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = UiLayout.ParentRect(transform).size;
        int i = (int)axis;
        var sd = sizeDelta;
        float anchorSpan = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        sizeDelta = sd;
    }

    /// <summary>Anchors on the parent's corners and zero offsets: fills the parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>One anchor point, a size and a position from it (the common fixed-size element).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor; sizeDelta = size; anchoredPosition = position; pivot = pivotPoint ?? anchor;
        return this;
    }

    /// <summary>Local space to canvas space (reference units, canvas pivot at the origin).</summary>
    public Matrix3x2 localToCanvasMatrix { get { UiLayout.Compute(transform, out _, out var m); return m; } }

    /// <summary>
    /// The four corners (bottom-left, top-left, top-right, bottom-right): screen pixels for a screen
    /// canvas (z = 0), world positions for a world canvas.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners", nameof(corners));
        UiLayout.Compute(transform, out var r, out var m);
        var canvas = Canvas.RootOf(transform);
        Span<Vector2> local = stackalloc Vector2[4] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        for (int i = 0; i < 4; i++)
        {
            var c = Vector2.Transform(local[i], m);
            corners[i] = canvas == null ? new Vector3(c, 0) : canvas.CanvasToWorld(c);
        }
    }

    /// <summary>The axis-aligned box of this rectangle on the screen, in pixels (origin bottom-left).</summary>
    public Rect GetScreenRect()
    {
        UiLayout.Compute(transform, out var r, out var m);
        var canvas = Canvas.RootOf(transform);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> local = stackalloc Vector2[4] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var l in local)
        {
            var c = Vector2.Transform(l, m);
            var s = canvas == null ? c : canvas.CanvasToScreen(c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A screen point in this object's local space; false when it cannot be mapped (behind a world canvas's camera).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas.RootOf(transform);
        Vector2 canvasPoint = screen;
        if (canvas != null && !canvas.ScreenToCanvas(screen, out canvasPoint)) return false;
        UiLayout.Compute(transform, out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
        => ScreenPointToLocal(screen, out var local) && rect.Contains(local);
}

/// <summary>Screen-point helpers over rectangles.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
        => rect.ScreenPointToLocal(screenPoint, out localPoint);
}

/// <summary>Rectangle arithmetic shared by layout, drawing and hit tests.</summary>
internal static class UiLayout
{
    /// <summary>An object without a RectTransform under a canvas fills its parent and moves by its local position.</summary>
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>This object's rectangle (own local space) and its local-to-canvas matrix.</summary>
    public static void Compute(Transform t, out Rect rect, out Matrix3x2 toCanvas)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            rect = canvas.CanvasRect;
            toCanvas = Matrix3x2.Identity;
            return;
        }
        if (t.parent == null)
        {
            Local(t, new Rect(0, 0, 0, 0), out rect, out toCanvas);
            return;
        }
        Compute(t.parent, out var parentRect, out var parentM);
        Local(t, parentRect, out rect, out var local);
        toCanvas = local * parentM;
    }

    public static Rect ParentRect(Transform t)
    {
        if (t.parent == null) return new Rect(0, 0, 0, 0);
        Compute(t.parent, out var r, out _);
        return r;
    }

    /// <summary>Rectangle of <paramref name="t"/> in its own space and its matrix to the parent's space.</summary>
    public static void Local(Transform t, Rect parentRect, out Rect rect, out Matrix3x2 toParent)
        => Local(t, t.gameObject.GetComponent<RectTransform>(), parentRect, out rect, out toParent);

    /// <summary>As above with the node's RectTransform already looked up (hit tests find it in one pass).</summary>
    public static void Local(Transform t, RectTransform? rt, Rect parentRect, out Rect rect, out Matrix3x2 toParent)
    {
        Vector2 aMin, aMax, piv, sd;
        if (rt != null) { aMin = rt.anchorMin; aMax = rt.anchorMax; piv = rt.pivot; sd = rt.sizeDelta; }
        else { aMin = Vector2.Zero; aMax = Vector2.One; piv = Half; sd = Vector2.Zero; }
        var pMin = new Vector2(parentRect.x, parentRect.y);
        var pSize = new Vector2(parentRect.width, parentRect.height);
        var anchorLo = pMin + aMin * pSize;
        var anchorHi = pMin + aMax * pSize;
        var size = anchorHi - anchorLo + sd;
        var reference = anchorLo + (anchorHi - anchorLo) * piv;
        var lp = t.localPosition;
        var pivotPos = reference + new Vector2(lp.X, lp.Y);
        rect = new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        toParent = LocalMatrix(t, pivotPos);
    }

    /// <summary>Scale and rotation of the transform (projected onto the canvas plane), then the pivot's position.</summary>
    private static Matrix3x2 LocalMatrix(Transform t, Vector2 pivotPos)
    {
        var s = t.localScale;
        var q = t.localRotation;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0, 0, s.Y, pivotPos.X, pivotPos.Y);
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, pivotPos.X, pivotPos.Y);
    }
}
