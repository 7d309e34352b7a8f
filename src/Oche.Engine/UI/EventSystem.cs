using System.Numerics;
using Oche.Engine.Testing;

namespace Oche.Engine.UI;

/// <summary>Per-engine UI state: the live root canvases (also the engine's overlays) and text measuring.</summary>
internal sealed class UiSystem
{
    private readonly EngineHost _engine;
    private readonly List<Canvas> _canvases = new();
    private IDraw2D? _measurer;
    private static int _resolverInstalled;

    private UiSystem(EngineHost engine)
    {
        _engine = engine;
        if (Interlocked.Exchange(ref _resolverInstalled, 1) == 0)
            lock (TestHost.ScreenPointResolvers) TestHost.ScreenPointResolvers.Add(ScreenPointOf);
    }

    public static UiSystem Of(EngineHost engine)
    {
        var ui = engine.Service(e => new UiSystem(e));
        EventSystem.Of(engine);
        return ui;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Bumped when the measurer changes, so cached text layouts are redone with real glyph widths.</summary>
    public int MeasureVersion { get; private set; }

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _engine.AddOverlay(c);
    }

    public void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _engine.RemoveOverlay(c);
    }

    public void SetMeasurer(IDraw2D draw)
    {
        if (ReferenceEquals(_measurer, draw)) return;
        _measurer = draw;
        MeasureVersion++;
    }

    /// <summary>Width and height of one line; the window's font when drawn, an estimate headless.</summary>
    public Vector2 Measure(FontAsset? font, string text, float size)
    {
        if (_measurer == null) return ApproximateTextMeasure.Measure(text, size);
        return _measurer.MeasureText(font, text, size);
    }

    private static Vector2? ScreenPointOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || Canvas.RootOf(go.transform) == null) return null;
        return rt.GetScreenRect().center;
    }
}

/// <summary>
/// Routes the primary pointer (mouse or first touch) to the topmost UI element that takes hits:
/// pointer down/up/click, begin drag/drag/end drag (after <see cref="pixelDragThreshold"/>), scroll,
/// and select/deselect for input fields. One per engine, run once per frame on the main loop.
/// A drag taken by another element than the pressed one (a scroll view under a button) releases
/// the press early and cancels its click.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineHost _engine;
    private readonly PointerEventData _pointer = new();
    private readonly List<RaycastResult> _hits = new();
    private bool _pressed;
    private GameObject? _selected;

    private EventSystem(EngineHost engine)
    {
        _engine = engine;
        engine.AddPoller(Process);
    }

    internal static EventSystem Of(EngineHost engine) => engine.Service(e => new EventSystem(e));

    /// <summary>The current engine's event system.</summary>
    public static EventSystem current => Of(EngineHost.Current);

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>When false, the pointer is not routed to the UI (hit tests still answer).</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject => _selected != null && _selected.IsDestroyed ? null : _selected;

    /// <summary>The element pressed by the pointer now, if any.</summary>
    public GameObject? pressedGameObject => _pressed ? _pointer.pointerPress : null;

    /// <summary>All UI elements that take hits at a screen point (pixels, origin bottom-left), topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        current.RaycastInto(screenPoint, list);
        return list;
    }

    /// <summary>Whether the pointer is over a UI element that takes hits.</summary>
    public static bool IsPointerOverGameObject()
    {
        var es = current;
        es.RaycastInto(es._engine.Input.MousePosition, es._hits);
        return es._hits.Count > 0;
    }

    /// <summary>Fills <paramref name="results"/> with the hits at a screen point, topmost first.</summary>
    private readonly List<Canvas> _ordered = new();

    public void RaycastInto(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = UiSystem.Of(_engine).Canvases;
        // Canvases by draw order, the last drawn on top; a stable insertion sort into a kept list, as this runs every frame.
        var ordered = _ordered;
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = ordered.Count;
            while (j > 0 && ordered[j - 1].Order > c.Order) j--;
            ordered.Insert(j, c);
        }
        int depth = 0;
        for (int i = 0; i < ordered.Count; i++) ordered[i].Raycast(screenPoint, results, ref depth);
        ordered.Clear();
        results.Reverse();
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old != null && !old.IsDestroyed) Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    private void Process()
    {
        if (!sendNavigationEvents) return;
        var input = _engine.Input;
        var pos = input.MousePosition;
        bool down = input.GetMouseButtonDown(0);
        bool up = input.GetMouseButtonUp(0);
        bool held = input.GetMouseButton(0);

        var scrollNow = input.MouseScrollDelta;
        // A resting pointer with no button or wheel activity only drives hover, which may trail a UI that
        // moves under it by a few frames; the hit test walks every canvas, so it is refreshed every
        // HoverRefreshFrames there instead of every frame.
        bool idle = !down && !up && !held && !_pressed && scrollNow == Vector2.Zero && pos == _lastHitPos && _hitsValid;
        if (!idle || ++_idleFrames >= HoverRefreshFrames)
        {
            RaycastInto(pos, _hits);
            _lastHitPos = pos;
            _hitsValid = true;
            _idleFrames = 0;
        }
        else
        {
            // Kept hits may name objects destroyed or hidden since; those are dropped rather than acted on.
            for (int i = _hits.Count - 1; i >= 0; i--)
                if (_hits[i].gameObject is not { IsDestroyed: false, activeInHierarchy: true }) _hits.RemoveAt(i);
        }
        var top = _hits.Count > 0 ? _hits[0] : default;
        var over = top.gameObject;
        var p = _pointer;
        p.delta = pos - p.position;
        p.position = pos;
        p.pointerCurrentRaycast = top;
        UpdateHover(p, over);

        var scroll = input.MouseScrollDelta;
        if (scroll != Vector2.Zero && over != null)
        {
            p.scrollDelta = scroll;
            var h = GetEventHandler<IScrollHandler>(over);
            if (h != null) Execute<IScrollHandler>(h, x => x.OnScroll(p));
            p.scrollDelta = Vector2.Zero;
        }

        if (down) PressBegan(p, top, pos);
        if (_pressed && held) PressMoved(p);
        if (_pressed && (up || !held)) PressEnded(p, over);
    }

    private GameObject? _hover;
    private const int HoverRefreshFrames = 4;
    private Vector2 _lastHitPos;
    private bool _hitsValid;
    private int _idleFrames;

    private void UpdateHover(PointerEventData p, GameObject? over)
    {
        var now = over == null ? null : GetEventHandler<IPointerEnterHandler>(over);
        p.pointerEnter = over;
        if (now == _hover) return;
        if (_hover != null && !_hover.IsDestroyed) Execute<IPointerExitHandler>(_hover, h => h.OnPointerExit(p));
        _hover = now;
        if (now != null) Execute<IPointerEnterHandler>(now, h => h.OnPointerEnter(p));
    }

    private void PressBegan(PointerEventData p, RaycastResult top, Vector2 pos)
    {
        p.Reset();
        p.position = pos;
        p.pressPosition = pos;
        p.eligibleForClick = true;
        p.pointerPressRaycast = top;
        p.pointerCurrentRaycast = top;
        p.clickTime = (float)_engine.Clock.UnscaledTime;
        _pressed = true;
        var over = top.gameObject;

        // Selection moves to the pressed element (an input field takes focus; anything else drops it).
        SetSelectedGameObject(over == null ? null : GetEventHandler<ISelectHandler>(over));
        if (over == null) return;

        var pressHandler = GetEventHandler<IPointerDownHandler>(over);
        if (pressHandler != null) Execute<IPointerDownHandler>(pressHandler, h => h.OnPointerDown(p));
        else pressHandler = GetEventHandler<IPointerClickHandler>(over);
        p.pointerPress = pressHandler;
        p.rawPointerPress = over;
        p.pointerDrag = GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) Execute<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void PressMoved(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            bool beyond = !p.useDragThreshold || Vector2.DistanceSquared(p.position, p.pressPosition) >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            var dragObj = p.pointerDrag;
            Execute<IBeginDragHandler>(dragObj, h => h.OnBeginDrag(p));
            p.dragging = true;
            if (p.pointerPress != dragObj && p.pointerPress != null)
            {
                var press = p.pointerPress;
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(p));
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && p.delta != Vector2.Zero && p.pointerDrag != null)
            Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
    }

    private void PressEnded(PointerEventData p, GameObject? over)
    {
        _pressed = false;
        if (p.pointerPress != null) Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
        var clickHandler = over == null ? null : GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
        {
            p.clickCount++;
            Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(p));
        }
        if (p.dragging && p.pointerDrag != null) Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.dragging = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.eligibleForClick = false;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of the kind on one object.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Debug.LogError($"{go.Path} ({comps[i].GetType().Name}): {e}"); }
        }
        return any;
    }
}
