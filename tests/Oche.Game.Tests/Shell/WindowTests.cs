/*
 * Checks how Window and DialogOpenClose open and close by building UI objects on a TestHost and
 * pumping its frames. The window tests share a fixture that starts closed; a test sets openFlag,
 * lets the host run until isAnimated drops, and then reads scale, position, alpha, active state
 * and event counts. The dialog test drives Open and Tap instead and measures in seconds. The
 * easing test calls two static functions directly and needs no host.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Shell;

public class WindowTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host is up by the time the UI
        /// objects below are created.
        /// </summary>
        public readonly TestHost Host = TestHost.Start(configure: DialogAnimation.RegisterResources);
        public readonly Window Window;
        public readonly Image Background;
        public readonly GameObject Blocker;
        public int Opened, Closed;

        public Fixture(Window.AnimType type)
        {
            var canvas = UiFactory.ScreenCanvas("Canvas");
            Background = UiFactory.Image(UiFactory.Rect(canvas.transform, "Dim"), new Color(0, 0, 0, 0));
            Blocker = UiFactory.Rect(canvas.transform, "Blocker").gameObject;
            var frame = UiFactory.Rect(canvas.transform, "Frame", new Vector2(0.5f, 0.5f), new Vector2(300, 200), Vector2.Zero);
            Window = frame.gameObject.AddComponent<Window>();
            Window.background = Background;
            Window.endMyFillter = Blocker;
            Window.openAnimType = Window.closeAnimType = type;
            Window.openCompleteEvent.AddListener(() => Opened++);
            Window.closeCompleteEvent.AddListener(() => Closed++);
            // Deactivating comes after the wiring, so a test starts from a closed window, and an
            // object found active later was activated by the window itself.
            frame.gameObject.SetActive(false);
            Background.gameObject.SetActive(false);
            Blocker.SetActive(false);
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Scale_open_overshoots_then_settles_with_the_background_at_max_alpha()
    {
        using var f = new Fixture(Window.AnimType.Scale);
        f.Window.openFlag = true;
        // No frame has run since the flag was set, so the setter itself must start the animation
        // and raise the blocker.
        Assert.True(f.Window.isAnimated);
        Assert.True(f.Blocker.activeSelf);
        float peak = 0;
        // The overshoot exists only between frames, so the wait condition samples the scale on
        // each check. A peak below 1.01 would mean the window just grew to full size without going
        // past it.
        f.Host.RunUntil(() => { peak = MathF.Max(peak, f.Window.transform.localScale.X); return !f.Window.isAnimated; }, "window opened");
        Assert.InRange(peak, 1.01f, 1.2f);
        Assert.Equal(1f, f.Window.transform.localScale.X);
        Assert.Equal(0.7f, f.Background.color.a, 4);
        Assert.False(f.Blocker.activeSelf);
        Assert.Equal((1, 0), (f.Opened, f.Closed));

        f.Window.openFlag = true; // already open
        Assert.False(f.Window.isAnimated);

        f.Window.openFlag = false;
        f.Host.Frames(3);
        f.Window.openFlag = true; // ignored while the close runs
        f.Host.RunUntil(() => !f.Window.isAnimated, "window closed");
        Assert.False(f.Window.gameObject.activeSelf);
        Assert.False(f.Background.gameObject.activeSelf);
        // The counts show that neither the repeated open nor the ignored one raised a second open
        // event.
        Assert.Equal((1, 1), (f.Opened, f.Closed));
        Assert.False(f.Window.openFlag);
    }

    [Fact]
    public void Slide_runs_the_anchored_position_from_below_the_screen()
    {
        using var f = new Fixture(Window.AnimType.Slide_Up);
        var rt = f.Window.GetComponent<RectTransform>()!;
        f.Window.openFlag = true;
        Assert.InRange(rt.anchoredPosition.Y, -800f, -600f); // first step at once, the rest frame by frame
        float before = rt.anchoredPosition.Y;
        f.Host.Frame();
        // One frame has to lift the window by at least 1 unit yet leave it 300 or more below its
        // resting place, which rules out both a stalled slide and a jump to the end.
        Assert.InRange(rt.anchoredPosition.Y, before + 1f, -300f);
        f.Host.RunUntil(() => !f.Window.isAnimated, "slid in");
        Assert.Equal(0f, rt.anchoredPosition.Y);
        f.Window.openFlag = false;
        f.Host.RunUntil(() => !f.Window.isAnimated, "slid out");
        Assert.Equal(-800f, rt.anchoredPosition.Y);
        Assert.Equal(0f, f.Background.color.a);
    }

    [Fact]
    public void None_opens_and_closes_at_once_and_still_reports()
    {
        using var f = new Fixture(Window.AnimType.None);
        // No frame is pumped after the fixture is built, so each change and both events must
        // happen inside the setter.
        f.Window.openFlag = true;
        Assert.True(f.Window.gameObject.activeSelf);
        Assert.False(f.Window.isAnimated);
        Assert.False(f.Blocker.activeSelf);
        f.Window.openFlag = false;
        Assert.False(f.Window.gameObject.activeSelf);
        Assert.Equal((1, 1), (f.Opened, f.Closed));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1.0876975f, -0.0876975f)]
    public void Back_easing_matches_its_formula(float t, float outBack, float inBack)
    {
        // The in curve mirrors the out curve: at 0.5 it gives 1 - 1.0876975 = -0.0876975, dipping
        // below the start by as much as the other passes the end.
        Assert.Equal(outBack, Window.EaseOutBack(0, 1, t), 4);
        Assert.Equal(inBack, Window.EaseInBack(0, 1, t), 4);
    }

    [Theory]
    [InlineData(false, 0.45f, 0.55f)]
    [InlineData(true, 0.30f, 0.36f)]
    public void Dialog_taps_close_once_and_hide_after_the_close_time(bool fast, float stillShown, float hidden)
    {
        using var host = TestHost.Start(configure: DialogAnimation.RegisterResources);
        var canvas = UiFactory.ScreenCanvas("Canvas");
        var dialogRect = UiFactory.Rect(canvas.transform, "Dialog");
        dialogRect.gameObject.SetActive(false);
        UiFactory.Image(UiFactory.Rect(dialogRect.transform, "Back Filter"), new Color(0, 0, 0, 0.6f));
        UiFactory.Image(UiFactory.Rect(dialogRect.transform, "Rim", new Vector2(0.5f, 0.5f), new Vector2(304, 204), Vector2.Zero), Color.gray);
        UiFactory.Image(UiFactory.Rect(dialogRect.transform, "Frame", new Vector2(0.5f, 0.5f), new Vector2(300, 200), Vector2.Zero), Color.white);
        // The test never assigns the three children, though frame, rim and backFilterAnim are read
        // below, so the component has to pick them up from its own hierarchy.
        var dialog = dialogRect.gameObject.AddComponent<DialogOpenClose>();
        dialog.fast = fast;
        dialog.Open();
        Assert.Equal(DialogAnimation.FrameOpen, dialog.frameAnim!.runtimeAnimatorController!.name);
        Assert.Equal(fast ? 1.5f : 1f, dialog.frameAnim.speed);
        host.Seconds(0.05f); // mid-pop: the rim is as large as the frame, not left at full size behind it
        Assert.True(dialog.frame!.transform.localScale.X < 1f);
        Assert.Equal(dialog.frame.transform.localScale, dialog.rim!.transform.localScale);
        host.Seconds(0.45f);
        Assert.Equal(1f, dialog.frame!.transform.localScale.X, 3);

        dialog.Tap();
        host.Seconds(stillShown / 2);
        dialog.Tap(); // second tap does not restart the timer
        Assert.Equal(DialogAnimation.FilterClose, dialog.backFilterAnim!.runtimeAnimatorController!.name);
        Assert.Equal(dialog.frame.transform.localScale, dialog.rim.transform.localScale);
        host.Seconds(stillShown / 2);
        Assert.True(dialog.gameObject.activeSelf);
        // At normal speed the checks fall 0.45 and 0.55 s after the first tap. Had the second tap,
        // at 0.225 s, restarted the timer, only 0.325 s would have run by the last check and the
        // dialog would still show.
        host.Seconds(hidden - stillShown);
        Assert.False(dialog.gameObject.activeSelf);

        dialog.Open(); // a new opening may close again
        Assert.False(dialog.tapedFlg);
        Assert.Equal(DialogAnimation.FrameOpen, dialog.frameAnim.runtimeAnimatorController!.name);
    }
}
