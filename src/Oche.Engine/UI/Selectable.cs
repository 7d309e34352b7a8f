namespace Oche.Engine.UI;

/// <summary>Tint colours of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of everything the pointer can use: an <see cref="interactable"/> switch (also off when a
/// <see cref="CanvasGroup"/> above says so) and a colour tint of <see cref="targetGraphic"/> by state.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    private bool _interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>True between the pointer going down on this element and going up.</summary>
    protected bool isPointerDown { get; private set; }
    protected bool isPointerInside { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyTint(); } }
    }

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);
    public bool IsPressed() => isPointerDown && IsInteractable();

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        if (transition != Transition.ColorTint) { targetGraphic.tint = Color.white; return; }
        var c = !IsInteractable() ? colors.disabledColor
              : isPointerDown ? colors.pressedColor
              : isPointerInside ? colors.highlightedColor
              : colors.normalColor;
        targetGraphic.tint = c * colors.colorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; }
}

/// <summary>
/// A button. <see cref="onDown"/> fires when the pointer goes down on it, <see cref="onUp"/> when
/// that press ends (released, or taken over by a drag of a scroll view behind it), and
/// <see cref="onClick"/> on release over the same button. A button that is not interactable fires none.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; set; } = new();
    public UiEvent onDown { get; set; } = new();
    public UiEvent onUp { get; set; } = new();

    private bool _downFired;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        _downFired = true;
        onDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_downFired) return;
        _downFired = false;
        onUp.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected bool IsActive() => isActiveAndEnabled;
}

/// <summary>An on/off switch; with a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    /// <summary>Shown when on, hidden when off (a check mark).</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last one on in a group that may not be empty stays on.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Switched off by its group because another one came on.</summary>
    internal void ForceOff()
    {
        _isOn = false;
        ShowGraphic();
        onValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.gameObject.SetActive(_isOn);
    }

    protected internal override void OnEnable()
    {
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one toggle on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.ForceOff();
    }

    internal bool IsOnlyOn(Toggle t) => _toggles.All(x => x == t || !x.isOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}
