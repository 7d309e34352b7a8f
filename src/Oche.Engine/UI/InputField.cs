/*
 * Edits a string held in _text, which changes only in SetText: the input is filtered, cut to the
 * limit, shown, and then reported. Focus begins in OnSelect and ends in DeactivateInputField, and
 * Update reads keys only between the two. The event system's selection and _focused are kept in
 * step, so either side can end the edit. Refresh copies the state to the text component and the
 * placeholder.
 */
using System.Globalization;
using System.Text;

namespace Oche.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it focus; typed text (any script, Japanese included)
/// is appended at the end, Backspace removes the last character (held, it repeats), Return or
/// Escape or a press elsewhere ends the edit. The caret blinks at the end of the text while focused.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 2, Alphanumeric = 5 }

    private string _text = "";
    private bool _focused;
    private float _blinkStart;
    /// <summary>
    /// Seconds Backspace has been held since its press; compared with _nextRepeat, which is on the
    /// same clock.
    /// </summary>
    private float _backspaceHeld;
    private float _nextRepeat;

    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters (text elements) the field takes; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;

    public UiEvent<string> onValueChanged { get; set; } = new();
    public UiEvent<string> onEndEdit { get; set; } = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// An unchanged result still refreshes the display but raises no event. The value is stored
    /// before listeners run, so they read the new text. The rules apply only here, so changing
    /// contentType or characterLimit leaves the present text alone until the next set.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var v = Limit(Filter(value ?? ""));
        if (v == _text) { Refresh(); return; }
        _text = v;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) continue;
            // A minus sign passes only as the first character kept. Typing "-" after "12" passes
            // Append's own filter, but SetText filters "12-" back to "12" and reports nothing.
            if (contentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0))) continue;
            if (contentType == ContentType.Alphanumeric && !char.IsAsciiLetterOrDigit(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        // Counting text elements keeps a surrogate pair or a letter with its combining mark whole
        // at the cut.
        var info = new StringInfo(s);
        return info.LengthInTextElements <= characterLimit ? s : info.SubstringByTextElements(0, characterLimit);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    private void Refresh()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
        {
            textComponent.text = _text;
            textComponent.caretVisible = _focused && CaretOn();
            textComponent.caretColor = caretColor;
        }
        if (placeholder != null && !placeholder.IsDestroyed && placeholder.gameObject.activeSelf != (_text.Length == 0))
            placeholder.gameObject.SetActive(_text.Length == 0);
    }

    private bool CaretOn()
    {
        if (caretBlinkRate <= 0) return true;
        float t = Time.unscaledTime - _blinkStart;
        // One cycle lasts 1 / caretBlinkRate seconds, lit in its first half: at 0.85 that is about
        // 0.59 s on, 0.59 s off. Setting _blinkStart to now therefore shows the caret at once.
        return (t * caretBlinkRate * 2f % 2f) < 1f;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        else OnSelect();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection is, so a nested call through OnDeselect returns at the
        // guard and onEndEdit is raised once.
        _focused = false;
        Refresh();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public void OnSelect()
    {
        if (_focused || !IsInteractable() || readOnly) return;
        _focused = true;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData eventData) { }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Return and Escape both keep the text as it stands. Leaving here also skips that frame's
        // typed characters.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }

        var typed = Input.inputString;
        if (typed.Length > 0) { Append(typed); _blinkStart = Time.unscaledTime; }

        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Backspace();
            // The first repeat comes after 0.5 s, later ones 0.05 s apart, with at most one
            // removal per frame.
            _backspaceHeld = 0; _nextRepeat = 0.5f;
        }
        else if (Input.GetKey(KeyCode.Backspace))
        {
            _backspaceHeld += Time.unscaledDeltaTime;
            if (_backspaceHeld >= _nextRepeat) { Backspace(); _nextRepeat += 0.05f; }
        }
        // Needed even without a key press, because the caret's blink advances only when Refresh
        // runs.
        Refresh();
    }

    private void Append(string typed)
    {
        var add = Filter(typed);
        if (add.Length == 0) return;
        SetText(_text + add, true);
    }

    private void Backspace()
    {
        if (_text.Length == 0) return;
        var info = new StringInfo(_text);
        // Removes a whole text element, so "e" plus a combining accent goes in one press.
        SetText(info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1), true);
        _blinkStart = Time.unscaledTime;
    }
}
