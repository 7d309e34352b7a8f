/*
 * Interactive UI parts: a sliding panel, a picture that follows a toggle, vertex gradients, two
 * buttons with their own press rules, a paged scroll view, and small switches for hit-testing,
 * material blending and animation events. They work independently of one another, except that the
 * gradient receives its vertices through the mesh-effect base class. In the panel, the long-press
 * button and the scroll view, a callback mostly records state and the per-frame update acts on it,
 * so a slide, a repeat or a page change shows only in later updates.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>A panel that slides up to <see cref="UpPosiionY"/> and back, dimming its back picture as it rises.</summary>
public sealed class SlideButton : Component
{
    /// <summary>
    /// Where the panel is heading, not where it is: it flips when a slide starts, before the panel
    /// has moved.
    /// </summary>
    public bool isUp;
    public Transform? background;
    public Button? button;
    public Image? backImage;
    public Transform? target;
    public float UpPosiionY = 670f;
    /// <summary>
    /// Distance per update, not per second: 670 units at speed 5 take 134 updates, so the duration
    /// depends on the frame rate.
    /// </summary>
    public float moveSpeed = 5f;
    public float defaltAlpha = 0.5f;
    private bool _moving;

    public bool isMoving => _moving;

    public void OnSlide()
    {
        isUp = !isUp;
        if (target != null) target.localEulerAngles = new Vector3(isUp ? 0f : 180f, 0, 0);
        // Locked until Update sees the panel arrive, so a press cannot reverse it halfway.
        if (button != null) button.interactable = false;
        _moving = true;
    }

    protected override void Update()
    {
        if (!_moving || background == null) return;
        var p = background.localPosition;
        float y = p.Y + (isUp ? moveSpeed : -moveSpeed);
        bool arrived = isUp ? y >= UpPosiionY : y <= 0;
        // The last step may overshoot (668 + 4 = 672), so the panel is put exactly on its end
        // position, 670 or 0.
        if (arrived) y = isUp ? UpPosiionY : 0;
        background.localPosition = new Vector3(p.X, y, p.Z);
        if (backImage != null)
        {
            // Opacity falls linearly with height: at y = 335 of 670 the ratio is 0.5 and the alpha
            // 0.5 × 0.5 = 0.25; at the top it is 0. The zero test avoids dividing by a zero
            // height.
            float ratio = y == 0 || UpPosiionY == 0 ? 0 : y / UpPosiionY;
            backImage.color = backImage.color.WithAlpha((1 - ratio) * defaltAlpha);
        }
        if (arrived)
        {
            if (button != null) button.interactable = true;
            _moving = false;
        }
    }
}

/// <summary>Shows one picture while its toggle is on and another while it is off.</summary>
public sealed class ToggleImage : Component
{
    public Image? img;
    public Sprite? onimg;
    public Sprite? offimg;
    public Toggle? tog;

    protected override void Update()
    {
        if (img == null || tog == null) return;
        // Read on every update instead of on a toggle event, so a change of isOn made from code
        // shows too.
        img.sprite = tog.isOn ? onimg : offimg;
    }
}

/// <summary>A mesh effect: when its UI element rebuilds, its vertices (six per quad) pass through <see cref="ModifyVertices"/>.</summary>
public abstract class BaseMeshEffectHelper : Component, IMeshModifier
{
    public void ModifyMesh(List<UiVertex> vertices)
    {
        if (!isActiveAndEnabled) return;
        ModifyVertices(vertices);
    }

    public abstract void ModifyVertices(List<UiVertex> list);
}

/// <summary>Multiplies vertex colours by a vertical and/or horizontal gradient, over the whole element or per quad.</summary>
public sealed class GradientColor : BaseMeshEffectHelper
{
    public enum DIRECTION { Vertical = 0, Horizontal = 1, Both = 2 }

    public DIRECTION direction = DIRECTION.Both;
    public Color colorTop = Color.white;
    public Color colorBottom = Color.black;
    public Color colorLeft = Color.red;
    public Color colorRight = Color.blue;
    public bool individual;
    public bool overrideAlpha;
    public Graphic? _graphic;

    /// <summary>
    /// Call this after changing a colour or the direction: they are plain fields, and the new
    /// values reach the screen only when the graphic rebuilds its vertices.
    /// </summary>
    public void Refresh()
    {
        _graphic ??= GetComponent<Graphic>();
        _graphic?.SetVerticesDirty();
    }

    public override void ModifyVertices(List<UiVertex> list)
    {
        // Vertices come as two triangles per quad, so a count that is not a multiple of six is
        // left uncoloured.
        if (!isActiveAndEnabled || list == null || list.Count == 0 || list.Count % 6 != 0) return;
        // Per quad, each group of six is measured by its own bounds and shows the full gradient;
        // otherwise one gradient spans the whole list.
        if (individual) for (int i = 0; i < list.Count; i += 6) Colour(list, i, 6);
        else Colour(list, 0, list.Count);
    }

    private void Colour(List<UiVertex> list, int start, int count)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = start; i < start + count; i++)
        {
            var p = list[i].position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        for (int i = start; i < start + count; i++)
        {
            var v = list[i];
            var c = v.color.ToColor();
            // Share of the way up the measured bounds: y = 25 between 0 and 100 gives 0.25, a
            // quarter of the way from bottom to top colour. Bounds without height or width give 0,
            // hence the bottom or left colour.
            float ty = maxY > minY ? (v.position.Y - minY) / (maxY - minY) : 0;
            float tx = maxX > minX ? (v.position.X - minX) / (maxX - minX) : 0;
            var vertical = Color.Lerp(colorBottom, colorTop, ty);
            var horizontal = Color.Lerp(colorLeft, colorRight, tx);
            var mixed = direction switch
            {
                DIRECTION.Vertical => c * vertical,
                DIRECTION.Horizontal => c * horizontal,
                _ => c * vertical * horizontal,
            };
            // Unless the gradient may change opacity, the vertex gets its own alpha back after the
            // multiplication.
            if (!overrideAlpha) mixed.a = c.a;
            v.color = mixed.ToColor32();
            list[i] = v;
        }
    }
}

/// <summary>A button that, held, fires <see cref="onLongPress"/> every 0.1 s after the first 0.5 s; the click still comes on release.</summary>
public sealed class ButtonExtention : Button
{
    public float longPressIntervalSeconds = 0.1f;
    public float firstLongPressIntervalSeconds = 0.5f;
    public float pressingSeconds;
    public bool isEnabledLongPress = true;
    public bool isPressing;
    public UiEvent onLongPress { get; set; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        isPressing = true;
        // Update counts this field down, so each press must refill it; whatever it held before is
        // replaced by 0.5.
        firstLongPressIntervalSeconds = 0.5f;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pressingSeconds = 0;
        // Clearing this flag during a press stops the repeats for that press only, since release
        // sets it again.
        isEnabledLongPress = true;
        isPressing = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        firstLongPressIntervalSeconds -= dt;
        if (firstLongPressIntervalSeconds > 0 || !isPressing || !isEnabledLongPress) return;
        pressingSeconds += dt;
        // The small tolerance absorbs float rounding, so six frames of 1/60 s count as 0.1 s and
        // do not wait for a seventh. At most one event fires per update, and time beyond the
        // interval is dropped: a 0.25 s frame gives one event, not two.
        if (pressingSeconds >= longPressIntervalSeconds - 1e-5f)
        {
            pressingSeconds = 0;
            onLongPress.Invoke();
        }
    }
}

/// <summary>A button that clicks on release when the pointer is less than <see cref="rangeSize"/> pixels from where it was pressed.</summary>
public sealed class ButtonRectSet : Button
{
    public float rangeSize = 40f;
    public Vector2 mousePos;
    public bool isPressing;
    public PointerEventData? ed;

    public override void OnPointerDown(PointerEventData eventData)
    {
        mousePos = eventData.position;
        // A copy of the press data is kept because the click is raised later, from Update.
        ed = eventData.Clone();
        isPressing = true;
    }

    /// <summary>
    /// Left empty so that the normal click does nothing; otherwise one release could click twice,
    /// here and from Update.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData) { }

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        // The limit is exclusive and measured in a straight line: a release 30 across and 20 down
        // is about 36 away and clicks, while 30 and 30 is about 42 and does not.
        if (isPressing && ed != null && Vector2.Distance(Input.mousePosition, mousePos) < rangeSize) base.OnPointerClick(ed);
        isPressing = false;
    }
}

/// <summary>Switches touch hit-testing of a set of graphics on and off together.</summary>
public sealed class RaycastTargetChanger : Component
{
    /// <summary>
    /// A fixed list, not a live view: graphics added to the object later are switched only after
    /// Reset collects them again.
    /// </summary>
    public List<Graphic> graphics = new();

    /// <summary>Takes every graphic of this object and its children, hidden ones included.</summary>
    public void Reset() => graphics = GetComponentsInChildren<Graphic>(includeInactive: true).ToList();

    public void Enable() => Set(true);
    public void Disable() => Set(false);

    private void Set(bool on)
    {
        foreach (var g in graphics) if (g != null && !g.IsDestroyed) g.raycastTarget = on;
    }
}

/// <summary>Sets a material's blending properties for one of the four standard modes, and our renderer's blending to match.</summary>
public static class BlendModeUtils
{
    public enum Mode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

    private static readonly string[] Keywords = { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" };

    public static void SetBlendMode(Material material, Mode mode)
    {
        ArgumentNullException.ThrowIfNull(material);
        var (tag, src, dst, zwrite, keyword, queue) = mode switch
        {
            Mode.Opaque => ("", 1, 0, 1, (string?)null, -1),
            Mode.Cutout => ("TransparentCutout", 1, 0, 1, "_ALPHATEST_ON", 2450),
            Mode.Fade => ("Transparent", 5, 10, 0, "_ALPHABLEND_ON", 3000),
            _ => ("Transparent", 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000),
        };
        material.SetOverrideTag("RenderType", tag);
        material.SetInt("_SrcBlend", src);
        material.SetInt("_DstBlend", dst);
        material.SetInt("_ZWrite", zwrite);
        // The other keywords are switched off as well, because a material that had another mode
        // would keep its old one. Opaque has a null keyword, which matches none, so all three go
        // off.
        foreach (var k in Keywords) { if (k == keyword) material.EnableKeyword(k); else material.DisableKeyword(k); }
        material.renderQueue = queue;
        material.renderMode = mode is Mode.Fade or Mode.Transparent ? RenderMode.Transparent : RenderMode.Opaque;
    }
}

/// <summary>Lets an animation call its listeners at a moment of its timeline.</summary>
public sealed class AnimationEvent : Component
{
    public UiEvent animationEvent = new();
    public void Action() => animationEvent.Invoke();
}

/// <summary>
/// A scroll view that settles on pages: after a drag the page moves on when the view was pulled at
/// least <see cref="scrollWeight"/> of a page, and the position eases to the page. Page indices
/// stay within 0…pages − 1; an axis with one page (or none) does not page.
/// </summary>
public sealed class SnapScrollRect : ScrollRect
{
    public int hIndex;
    public int vIndex;
    public int hPageNum = 2;
    public int vPageNum;
    public float smoothness = 7f;
    public float scrollWeight = 0.1f;
    public Vector2 targetPosition;
    public float hPerPage;
    public float vPerPage;
    public bool dragging;
    public bool forcePositionUpdate;

    protected override void Awake()
    {
        base.Awake();
        // Worked out once here; a page count changed later does not alter the spacing by itself.
        hPerPage = PerPage(hPageNum);
        vPerPage = PerPage(vPageNum);
    }

    /// <summary>
    /// Pages share the normalized range 0 to 1 with the first and last at its ends: three pages lie
    /// 0.5 apart, at 0, 0.5 and 1. One page or fewer gives 0, which avoids dividing by zero and
    /// switches paging off.
    /// </summary>
    private static float PerPage(int pages) => pages > 1 ? 1f / (pages - 1) : 0f;

    protected override void Start() => targetPosition = SnapPosition();

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        dragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // The index must change before the target is computed from it, or the view would ease back
        // to the old page.
        UpdateIndices();
        targetPosition = SnapPosition();
        dragging = false;
    }

    private void UpdateIndices()
    {
        var pos = normalizedPosition;
        if (horizontal && hPageNum > 0 && hPerPage > 0) hIndex = Step(pos.X / hPerPage - hIndex, hIndex, hPageNum);
        if (vertical && vPageNum > 0 && vPerPage > 0) vIndex = Step(pos.Y / vPerPage - vIndex, vIndex, vPageNum);
    }

    private int Step(float d, int index, int pages)
    {
        // The distance d is counted in pages from the current one. With three pages and index 0, a
        // position of 0.06 gives 0.06 / 0.5 = 0.12, enough for the 0.1 threshold, so the index
        // becomes 1. A drag moves one page at most, even if it was pulled further.
        if (d >= scrollWeight) index++;
        else if (d <= -scrollWeight) index--;
        return Math.Clamp(index, 0, pages - 1);
    }

    private Vector2 SnapPosition()
    {
        var pos = normalizedPosition;
        // An axis with no pages, or one that does not scroll, takes its present position as
        // target, so it stays where it was left.
        return new Vector2(
            horizontal && hPageNum >= 1 ? hPerPage * hIndex : pos.X,
            vertical && vPageNum >= 1 ? vPerPage * vIndex : pos.Y);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!dragging)
        {
            var pos = normalizedPosition;
            if (pos != targetPosition)
            {
                // Leftover scroll speed would work against the easing, so it is stopped first.
                StopMovement();
                // Each frame covers a share of the remaining distance, 7 / 60 or about 12% at 60
                // frames per second. The clamp keeps a long frame from overshooting, and the 0.001
                // cut-off below ends an approach that would otherwise only creep closer.
                var next = Vector2.Lerp(pos, targetPosition, Math.Clamp(smoothness * Time.deltaTime, 0f, 1f));
                if (Vector2.Distance(next, targetPosition) < 0.001f) next = targetPosition;
                normalizedPosition = next;
            }
        }
        if (forcePositionUpdate)
        {
            forcePositionUpdate = false;
            targetPosition = SnapPosition();
        }
    }

    /// <summary>
    /// Sets the page only; LateUpdate then computes the target, and the easing starts an update
    /// later, or after the drag if one is under way. Out-of-range pages are clamped: page 5 of 2
    /// becomes index 1.
    /// </summary>
    public void ScrollTo(int h, int v)
    {
        hIndex = hPageNum > 0 ? Math.Clamp(h, 0, hPageNum - 1) : h;
        vIndex = vPageNum > 0 ? Math.Clamp(v, 0, vPageNum - 1) : v;
        forcePositionUpdate = true;
    }
}
