/*
 * Shows or hides a window object with an optional animation, dimming a background and blocking
 * input meanwhile. Writing openFlag, directly or through Open and Close, activates the objects,
 * resets animCount and picks a scale or slide sequence. That sequence advances animCount frame by
 * frame, sets exact end values and hands over to OpenFinish or CloseFinish, which clear isAnimated
 * and raise the matching event. While isAnimated is true, further writes to openFlag are dropped,
 * not queued.
 */
using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>
/// A pop-up window opened and closed by writing <see cref="openFlag"/>: it scales (ease-out-back
/// open, ease-in-back close) or slides up 800 units, while the background dims to
/// <see cref="maxAlpha"/> and the input blocker swallows touches until the animation ends.
/// </summary>
public sealed class Window : Component
{
    public enum AnimType { None = 0, Scale = 1, Slide_Up = 2 }

    public const float OutScreenX = 450f;
    public const float OutScreenY = 800f;
    private const float BackK = 1.70158f;

    public GameObject? window;
    public Image? background;
    public GameObject? endMyFillter;
    public RectTransform? windowTransform;
    public AnimType openAnimType = AnimType.Scale;
    public AnimType closeAnimType = AnimType.Scale;
    public float animTime = 0.5f;
    public bool ignoreTimeScale;
    public float animCount;
    public float maxAlpha = 0.7f;
    public UiEvent openCompleteEvent = new();
    public UiEvent closeCompleteEvent = new();
    public bool isAnimated;
    /// <summary>
    /// Holds the requested state, set when an animation starts; during a close it is already false
    /// while the window object is still active.
    /// </summary>
    public bool openFlagValue;

    private void Resolve()
    {
        // Without an assigned window the component's own object is used, and its current active
        // state becomes the initial flag.
        if (window == null)
        {
            window = gameObject;
            openFlagValue = window.activeSelf;
        }
        windowTransform ??= window.GetComponent<RectTransform>();
    }

    public bool openFlag
    {
        get { Resolve(); return openFlagValue; }
        set
        {
            if (isAnimated) return;
            Resolve();
            // Compares with the object's real active state, so asking for the state it is already
            // in starts no animation and raises no event.
            if (window!.activeSelf == value) return;
            openFlagValue = value;
            // Activation comes first for closing too, and before Runner, which can only pick a
            // component that is active by then.
            window.SetActive(true);
            background?.gameObject.SetActive(true);
            endMyFillter?.SetActive(true);
            animCount = 0;
            isAnimated = true;
            var type = value ? openAnimType : closeAnimType;
            if (type == AnimType.None) { if (value) OpenFinish(); else CloseFinish(); return; }
            // The sequence lives on whichever object stays active through the animation.
            var runner = Runner();
            var routine = type == AnimType.Slide_Up ? SlideSequence(value) : ScaleSequence(value);
            // With no active component to run the coroutine, the sequence is stepped through here,
            // so the end state and the event still arrive before the setter returns.
            if (runner != null) runner.StartCoroutine(routine);
            else { while (routine.MoveNext()) { } }
        }
    }

    public void Open() => openFlag = true;
    public void Close() => openFlag = false;

    private Component? Runner()
    {
        if (isActiveAndEnabled) return this;
        var host = window!.GetComponent<WindowAnimationHost>() ?? window.AddComponent<WindowAnimationHost>();
        return host.isActiveAndEnabled ? host : null;
    }

    /// <summary>
    /// Dips behind the start before moving to the end: from 1 to 0 at t = 0.5 it gives about 1.09,
    /// so a closing window swells slightly before it shrinks.
    /// </summary>
    public static float EaseInBack(float s, float e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (e - s) * t * t * ((BackK + 1) * t - BackK) + s;
    }

    /// <summary>
    /// Overshoots the end and settles back: from 0 to 1 at t = 0.5 it already gives about 1.09.
    /// </summary>
    public static float EaseOutBack(float s, float e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = t - 1;
        return (e - s) * (u * u * ((BackK + 1) * u + BackK) + 1) + s;
    }

    private float Ease(bool opening, float s, float e, float t) => opening ? EaseOutBack(s, e, t) : EaseInBack(s, e, t);

    private float FrameTime => ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

    private IEnumerator ScaleSequence(bool opening)
    {
        float start = opening ? 0 : 1, end = opening ? 1 : 0;
        var t = window!.transform;
        while (animCount < animTime)
        {
            animCount += FrameTime;
            float rate = animTime <= 0 ? 1 : animCount / animTime;
            float s = Ease(opening, start, end, rate);
            t.localScale = new Vector3(s, s, s);
            SetBackgroundRate(opening ? rate : 1 - rate);
            yield return null;
        }
        // The last frame rarely lands exactly on animTime, and an animTime of 0 skips the loop, so
        // the end values are set explicitly.
        t.localScale = new Vector3(end, end, end);
        SetBackgroundRate(end);
        if (opening) OpenFinish(); else CloseFinish();
    }

    private IEnumerator SlideSequence(bool opening)
    {
        // Y runs from -800 up to 0 when opening and back down when closing; SetY leaves X alone.
        float start = opening ? -OutScreenY : 0, end = opening ? 0 : -OutScreenY;
        while (animCount < animTime)
        {
            animCount += FrameTime;
            float rate = animTime <= 0 ? 1 : animCount / animTime;
            SetY(Ease(opening, start, end, rate));
            SetBackgroundRate(opening ? rate : 1 - rate);
            yield return null;
        }
        SetY(end);
        SetBackgroundRate(opening ? 1 : 0);
        if (opening) OpenFinish(); else CloseFinish();
    }

    private void SetY(float y)
    {
        if (windowTransform != null) { var p = windowTransform.anchoredPosition; windowTransform.anchoredPosition = new Vector2(p.X, y); }
        else { var p = window!.transform.localPosition; window.transform.localPosition = new Vector3(p.X, y, p.Z); }
    }

    private void SetBackgroundRate(float rate)
    {
        if (background == null) return;
        // The clamp matters on the last frame, where animCount can pass animTime; a rate of 0.5
        // with maxAlpha 0.7 gives alpha 0.35.
        background.color = background.color.WithAlpha(maxAlpha * Math.Clamp(rate, 0f, 1f));
    }

    private void OpenFinish()
    {
        // Cleared before the event is raised, so a listener can set openFlag again at once.
        isAnimated = false;
        endMyFillter?.SetActive(false);
        openCompleteEvent.Invoke();
    }

    private void CloseFinish()
    {
        isAnimated = false;
        window!.SetActive(false);
        background?.gameObject.SetActive(false);
        endMyFillter?.SetActive(false);
        closeCompleteEvent.Invoke();
    }
}

/// <summary>Runs a window's animation on the window object when the component sits on an inactive object.</summary>
public sealed class WindowAnimationHost : Component { }
