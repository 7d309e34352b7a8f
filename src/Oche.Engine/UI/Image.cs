using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>A sprite (or a plain colour without one), whole or filled part-way for gauges and timers.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }
    /// <summary>Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom, Right, Top, Left (where the fill starts).</summary>
    public enum Origin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Type _type = Type.Simple;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public Sprite? sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    /// <summary>Sliced and Tiled draw as Simple (pictures here are drawn whole).</summary>
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public float fillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>0 = left/bottom start for linear fills; an <see cref="Origin"/> for radial.</summary>
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture => _sprite?.texture;

    /// <summary>Makes the rectangle the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        rectTransform.sizeDelta = new Vector2(_sprite.rect.width, _sprite.rect.height);
    }

    private (Vector2 min, Vector2 max) UvRange()
    {
        if (_sprite == null) return (Vector2.Zero, Vector2.One);
        var t = _sprite.texture; var r = _sprite.rect;
        return (new Vector2(r.x / t.width, r.y / t.height), new Vector2(r.xMax / t.width, r.yMax / t.height));
    }

    private Rect DrawRect(Rect rect)
    {
        if (!_preserveAspect || _sprite == null || _sprite.rect.height <= 0 || rect.height <= 0) return rect;
        float spriteAspect = _sprite.rect.width / _sprite.rect.height;
        float rectAspect = rect.width / rect.height;
        if (spriteAspect > rectAspect)
        {
            float h = rect.width / spriteAspect;
            return new Rect(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h);
        }
        float w = rect.height * spriteAspect;
        return new Rect(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height);
    }

    protected override void OnPopulateMesh(List<UiVertex> v, Rect rect)
    {
        var r = DrawRect(rect);
        var (uv0, uv1) = UvRange();
        var c = VertexColor;
        var min = new Vector2(r.xMin, r.yMin); var max = new Vector2(r.xMax, r.yMax);
        if (_type != Type.Filled) { AddQuad(v, min, max, uv0, uv1, c); return; }
        if (_fillAmount <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
                var fMin = min; var fMax = max; var uMin = uv0; var uMax = uv1;
                bool fromEnd = _fillOrigin == 1;
                if (axis == 0)
                {
                    float w = (max.X - min.X) * _fillAmount, uw = (uv1.X - uv0.X) * _fillAmount;
                    if (fromEnd) { fMin.X = max.X - w; uMin.X = uv1.X - uw; } else { fMax.X = min.X + w; uMax.X = uv0.X + uw; }
                }
                else
                {
                    float h = (max.Y - min.Y) * _fillAmount, uh = (uv1.Y - uv0.Y) * _fillAmount;
                    if (fromEnd) { fMin.Y = max.Y - h; uMin.Y = uv1.Y - uh; } else { fMax.Y = min.Y + h; uMax.Y = uv0.Y + uh; }
                }
                AddQuad(v, fMin, fMax, uMin, uMax, c);
                break;
            }
            default:
                AddRadial(v, min, max, uv0, uv1, c);
                break;
        }
    }

    /// <summary>
    /// A pie from the origin side's middle, turning clockwise (or not) by fillAmount of a full turn:
    /// eight 45° slices paired into four quads, the last slice cut at the fill angle.
    /// </summary>
    private void AddRadial(List<UiVertex> v, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        var center = (min + max) / 2f;
        var half = (max - min) / 2f;
        // Start angle (radians, 0 = right, counter-clockwise) of each origin: bottom, right, top, left.
        float start = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = _fillClockwise ? -1f : 1f;
        float total = _fillAmount * MathF.PI * 2f;
        Span<Vector2> pts = stackalloc Vector2[9];
        int count = 0;
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.Min(i * MathF.PI / 4f, total);
            pts[count++] = EdgePoint(start + dir * a, half);
            if (i * MathF.PI / 4f >= total) break;
        }
        UiVertex V(Vector2 local)
        {
            var p = center + local;
            var t = (p - min) / Vector2.Max(max - min, new Vector2(1e-6f));
            return new UiVertex(p, uv0 + (uv1 - uv0) * t, c);
        }
        var cv = V(Vector2.Zero);
        for (int i = 0; i + 1 < count; i += 2)
        {
            var a = V(pts[i]); var b = V(pts[i + 1]); var d = i + 2 < count ? V(pts[i + 2]) : b;
            v.Add(cv); v.Add(a); v.Add(b);
            v.Add(cv); v.Add(b); v.Add(d);
        }
    }

    /// <summary>Where a ray from the centre at an angle meets the rectangle's edge.</summary>
    private static Vector2 EdgePoint(float angle, Vector2 half)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : 1f / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : 1f / MathF.Abs(d.Y);
        return d * MathF.Min(tx, ty) * half;
    }
}

/// <summary>A texture drawn in the rectangle, with a UV rectangle (a render target, a generated picture).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    public Texture2D? texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override Texture2D? mainTexture => _texture;

    protected override void OnPopulateMesh(List<UiVertex> v, Rect rect)
        => AddQuad(v, new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMax),
                   new Vector2(_uvRect.xMin, _uvRect.yMin), new Vector2(_uvRect.xMax, _uvRect.yMax), VertexColor);
}
