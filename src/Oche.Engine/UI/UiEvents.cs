using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>A list of listeners called in order; a throwing listener is logged and the rest still run.</summary>
public class UiEvent : ICloneRemappable
{
    private readonly List<Action> _listeners = new();

    object ICloneRemappable.CloneRemapped(Func<object, object?> mapTarget)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners) copy._listeners.Add(CloneRemap.Listener(l, mapTarget));
        return copy;
    }
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners; iterate over a snapshot of the count.
        var snapshot = _listeners.Count == 0 ? Array.Empty<Action>() : _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogError(e); }
        }
    }
}

/// <summary>A list of listeners taking one argument (toggles, input fields, scroll views).</summary>
public class UiEvent<T> : ICloneRemappable
{
    private readonly List<Action<T>> _listeners = new();

    object ICloneRemappable.CloneRemapped(Func<object, object?> mapTarget)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(CloneRemap.Listener(l, mapTarget));
        return copy;
    }
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var snapshot = _listeners.Count == 0 ? Array.Empty<Action<T>>() : _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogError(e); }
        }
    }
}

/// <summary>One hit of a UI raycast, topmost first in a result list.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Canvas canvas;
    public Vector2 screenPosition;
    /// <summary>Position in draw order across all canvases; higher is drawn later (on top).</summary>
    public int depth;
    public bool isValid => gameObject != null;
}

/// <summary>The state of the pointer passed to UI handlers (screen pixels, origin bottom-left).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public Vector2 scrollDelta;
    public int button;
    public bool used;
    public void Use() => used = true;

    internal void Reset()
    {
        delta = Vector2.Zero; pointerPress = null; rawPointerPress = null; pointerDrag = null;
        pointerCurrentRaycast = default; pointerPressRaycast = default; dragging = false; eligibleForClick = false;
        useDragThreshold = true; scrollDelta = Vector2.Zero; used = false;
    }

    /// <summary>A copy, for handlers that keep the event past the call (a press remembered until release).</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sees and changes the vertices of a UI element when it rebuilds (a triangle list, six vertices per quad).</summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UiVertex> vertices);
}
