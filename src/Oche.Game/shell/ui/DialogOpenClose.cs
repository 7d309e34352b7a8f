/*
 * Opens and closes dialogs by playing key-framed scale and opacity on their parts. DialogAnimation
 * holds the keys and blends between them, and its RegisterResources must run before a dialog is
 * enabled, because DialogOpenClose.OnEnable loads the four animations by name. Enabling the dialog
 * object starts the opening; Tap swaps in the closing animations and arms a countdown that
 * deactivates the object. Each DialogAnimator advances its own clock, so the countdown and the
 * animations run side by side and are matched only by their durations.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>One key of a dialog animation: at a time, a uniform scale and an opacity.</summary>
public readonly record struct DialogKey(float time, float scale, float alpha);

/// <summary>A small animation of scale and opacity, linear between keys (our dialog animation controllers).</summary>
public sealed class DialogAnimation
{
    public DialogAnimation(string name, params DialogKey[] keys)
    {
        // Both length and Sample index the first or last key, so an empty list is refused here.
        if (keys.Length == 0) throw new ArgumentException("An animation needs at least one key", nameof(keys));
        this.name = name;
        // Sample walks the keys in time order, so callers may pass them unsorted; the sort is
        // stable, so keys with equal times keep the order given.
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public string name { get; }
    public IReadOnlyList<DialogKey> keys { get; }
    public float length => keys[^1].time;

    /// <summary>
    /// Blends the two keys around t and holds the first or last key outside their range. For
    /// FrameOpen at t = 0.09, halfway from 0 to 0.18, u is 0.5, giving scale 0.83 and alpha 0.5.
    /// </summary>
    public DialogKey Sample(float t)
    {
        if (t <= keys[0].time) return keys[0] with { time = t };
        for (int i = 1; i < keys.Count; i++)
        {
            // The first key at or after t ends the segment, so a time exactly on a key returns
            // that key's values.
            if (t > keys[i].time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float u = b.time <= a.time ? 1 : (t - a.time) / (b.time - a.time);
            return new DialogKey(t, a.scale + (b.scale - a.scale) * u, a.alpha + (b.alpha - a.alpha) * u);
        }
        return keys[^1] with { time = t };
    }

    public const string FrameOpen = "Animation/DialogFrameOpenAnimation";
    public const string FilterOpen = "Animation/DialogFilterOpenAnimation";
    public const string FrameClose = "Animation/DialogFrameCloseAnimation";
    public const string FilterClose = "Animation/DialogFilterCloseAnimation";

    /// <summary>The four dialog animations: the frame pops in with a small overshoot and shrinks away; the filter fades.</summary>
    public static void RegisterResources(EngineHost engine)
    {
        engine.Resources.Register(FrameOpen, () => new DialogAnimation(FrameOpen,
            new DialogKey(0f, 0.6f, 0f), new DialogKey(0.18f, 1.06f, 1f), new DialogKey(0.28f, 1f, 1f)));
        engine.Resources.Register(FilterOpen, () => new DialogAnimation(FilterOpen,
            new DialogKey(0f, 1f, 0f), new DialogKey(0.2f, 1f, 1f)));
        engine.Resources.Register(FrameClose, () => new DialogAnimation(FrameClose,
            new DialogKey(0f, 1f, 1f), new DialogKey(0.08f, 1.04f, 1f), new DialogKey(0.3f, 0.6f, 0f)));
        engine.Resources.Register(FilterClose, () => new DialogAnimation(FilterClose,
            new DialogKey(0f, 1f, 1f), new DialogKey(0.3f, 1f, 0f)));
    }
}

/// <summary>Plays a <see cref="DialogAnimation"/> on its object: scale on the transform, opacity through a canvas group.</summary>
public sealed class DialogAnimator : Component
{
    private DialogAnimation? _controller;
    public float speed = 1f;
    public float time;

    public DialogAnimation? runtimeAnimatorController
    {
        get => _controller;
        // Assigning restarts from time 0, even with the same animation, and poses the object at
        // once rather than at the next Update. Null leaves the last pose in place; speed is kept.
        set { _controller = value; time = 0; Apply(); }
    }

    public bool isPlaying => _controller != null && time < _controller.length;

    protected override void Update()
    {
        if (_controller == null) return;
        // The clock runs on past the end, where Sample keeps returning the last key's pose.
        time += Time.deltaTime * speed;
        Apply();
    }

    private void Apply()
    {
        if (_controller == null) return;
        var k = _controller.Sample(time);
        transform.localScale = new Vector3(k.scale, k.scale, 1);
        // The canvas group is added on first use, so the object needs none beforehand.
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.alpha = k.alpha;
    }
}

/// <summary>
/// A dialog with a frame ("Frame") and a dimming filter ("Back Filter"), animated by the four dialog
/// animations. Close or tap starts the closing once per opening; the dialog hides itself 0.5 s
/// later (1/3 s when <see cref="fast"/>).
/// </summary>
public sealed class DialogOpenClose : Component
{
    public GameObject? frame;
    public GameObject? backFilter;
    /// <summary>An optional "Rim" sibling drawn behind the frame; it plays the frame's animation so the two stay together.</summary>
    public GameObject? rim;
    public DialogAnimator? frameAnim;
    public DialogAnimator? rimAnim;
    public DialogAnimator? backFilterAnim;
    public DialogAnimation? dialogFrameOpenAnim;
    public DialogAnimation? dialogFrameCloseAnim;
    public DialogAnimation? dialogFilterOpenAnim;
    public DialogAnimation? dialogFilterCloseAnim;
    public float closeTimer = 1f;
    public bool closeFlg;
    public bool tapedFlg;
    public bool fast;

    /// <summary>
    /// Runs on each activation, so a reopened dialog can be tapped again and replays its opening.
    /// The fast flag sets the animators' speed here, so it must be set before the dialog is
    /// activated.
    /// </summary>
    protected override void OnEnable()
    {
        closeFlg = false;
        tapedFlg = false;
        frame = transform.Find("Frame")?.gameObject;
        backFilter = transform.Find("Back Filter")?.gameObject;
        rim = transform.Find("Rim")?.gameObject;
        if (rim != null) rimAnim = rim.GetComponent<DialogAnimator>() ?? rim.AddComponent<DialogAnimator>();
        if (frame != null) frameAnim = frame.GetComponent<DialogAnimator>() ?? frame.AddComponent<DialogAnimator>();
        if (backFilter != null) backFilterAnim = backFilter.GetComponent<DialogAnimator>() ?? backFilter.AddComponent<DialogAnimator>();
        dialogFrameOpenAnim = Resources.Load<DialogAnimation>(DialogAnimation.FrameOpen);
        dialogFilterOpenAnim = Resources.Load<DialogAnimation>(DialogAnimation.FilterOpen);
        dialogFrameCloseAnim = Resources.Load<DialogAnimation>(DialogAnimation.FrameClose);
        dialogFilterCloseAnim = Resources.Load<DialogAnimation>(DialogAnimation.FilterClose);
        if (frameAnim != null) { frameAnim.runtimeAnimatorController = dialogFrameOpenAnim; if (fast) frameAnim.speed = 1.5f; }
        if (backFilterAnim != null) { backFilterAnim.runtimeAnimatorController = dialogFilterOpenAnim; if (fast) backFilterAnim.speed = 1.5f; }
        if (rimAnim != null) { rimAnim.runtimeAnimatorController = dialogFrameOpenAnim; if (fast) rimAnim.speed = 1.5f; }
    }

    public void Open() => gameObject.SetActive(true);

    public void Close() => Tap();

    public void Tap()
    {
        // Stays set until the next OnEnable, so further taps neither restart the animation nor
        // extend the countdown.
        if (tapedFlg) return;
        frame?.SetActive(true);
        backFilter?.SetActive(true);
        if (frameAnim != null) frameAnim.runtimeAnimatorController = dialogFrameCloseAnim;
        if (backFilterAnim != null) backFilterAnim.runtimeAnimatorController = dialogFilterCloseAnim;
        if (rimAnim != null) rimAnim.runtimeAnimatorController = dialogFrameCloseAnim;
        closeFlg = true;
        tapedFlg = true;
        // Outlasts the 0.3 s closing animations, which take 0.2 s at the fast speed of 1.5.
        closeTimer = fast ? 1f / 3f : 0.5f;
    }

    protected override void Update()
    {
        if (!closeFlg) return;
        float dt = Time.deltaTime;
        // A zero frame time still counts as 0.015 s, so the dialog closes even while game time
        // stands still: 0.5 s then takes 34 frames.
        closeTimer -= dt == 0 ? 0.015f : dt;
        if (closeTimer < 0)
        {
            gameObject.SetActive(false);
            closeFlg = false;
        }
    }
}
