using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

public class ThrowGestureTests
{
    /// <summary>
    /// Limits of the last-frame rise as fractions of the screen height: below X nothing is thrown,
    /// at Y the power is full.
    /// </summary>
    private static readonly Vector2 PowerRate = new(0.008f, 0.045f);

    [Theory]
    // sideways movement in the last frame (fraction of the width) → drift rate handed to the flight
    [InlineData(0.03f, 0.03f)]
    [InlineData(0.06f, 0.06f)]
    [InlineData(0.25f, 0.06f)]
    [InlineData(-0.25f, -0.06f)]
    [InlineData(-2f, -0.06f)]
    public void A_sideways_flick_beyond_the_limit_gives_the_full_drift_in_its_direction(float side, float expected)
    {
        const float w = 540, h = 960;
        var last = new Vector3(270, 500, 50);
        // The rise is 40 of 960 pixels, about 0.042, well above the 0.008 minimum, so every row
        // throws and only the drift differs. A side of 0.25 is cut to the 0.06 limit, keeping its
        // sign.
        var pos = new Vector3(270 + side * w, 540, 50);
        var r = ThrowManager.ComputeRelease(pos, last, 300, w, h, PowerRate, 0.5f, 0.06f, false);
        Assert.True(r.thrown);
        Assert.Equal(expected, r.moveXRate, 4);
    }

    /// <summary>
    /// Power runs from 0 at a rise of 0.008 to 1 at 0.045: 25.44 / 960 = 0.0265 lies halfway,
    /// giving 0.5. Angle is the drag divided by half the height, so 240 / 480 = 0.5, and 600 is
    /// capped at 1. A rise of 5 pixels is 0.0052, too little to throw.
    /// </summary>
    [Theory]
    // last-frame rise (pixels of 960), drag from the lowest point → thrown, power, angle
    [InlineData(5f, 300f, false, 0f, 0f)]
    [InlineData(7.7f, 240f, true, 0f, 0.5f)]
    [InlineData(25.44f, 120f, true, 0.5f, 0.25f)]
    [InlineData(43.2f, 600f, true, 1f, 1f)]
    [InlineData(200f, 0f, true, 1f, 0f)]
    public void Release_rates_follow_the_last_rise_and_the_height_dragged(float rise, float fromLowest, bool thrown, float power, float angle)
    {
        var last = new Vector3(270, 540 - rise, 50);
        var pos = new Vector3(270, 540, 50);
        var r = ThrowManager.ComputeRelease(pos, last, 540 - fromLowest, 540, 960, PowerRate, 0.5f, 0.06f, false);
        Assert.Equal(thrown, r.thrown);
        // Power and angle carry no meaning for a release that did not throw.
        if (!thrown) return;
        Assert.Equal(power, r.powerRate, 2);
        Assert.Equal(angle, r.angleRate, 2);
    }

    [Fact]
    public void A_flick_that_stops_before_the_release_eases_the_dart_back_and_says_so_the_first_three_times()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp);
        host.UntilHolding();
        var tm = host.Thrower();
        var held = tm.throwDartObject!;
        var hint = host.Manager().flickHint!;
        var rest = tm.throwCamera!.ScreenToWorldPoint(new Vector3(270, 960 * tm.restHeightRate, ThrowManager.cameraLength));
        Assert.True(Vector3.Distance(rest, held.transform.position) < 1e-3f, "held in the throw area before any drag");

        for (int time = 1; time <= 4; time++)
        {
            // A long drag up that rests before it lets go (the last frames barely move): a flick that stopped.
            host.Flick(new Vector2(270, 200), new Vector2(270, 420), 20, new Vector2(0, 2), holdFrames: 4);
            Assert.Same(held, tm.throwDartObject);
            Assert.False(held.isFlying);
            Assert.Equal(time <= 3, hint.gameObject.activeSelf);
            host.Frames(2);
            Assert.True(tm.isEasingBack, "on its way back, not snapped");
            Assert.True(Vector3.Distance(rest, held.transform.position) > 0.5f, "still short of the rest point");
            host.RunUntil(() => !tm.isEasingBack, "the dart is back");
            host.Frames(1);
            Assert.True(Vector3.Distance(rest, held.transform.position) < 1e-3f, $"held at {held.transform.position}, rest {rest}");
            host.RunUntil(() => !hint.gameObject.activeSelf, "the hint is gone");
        }
        Assert.Equal(3, PlayerPrefs.GetInt(FlickHint.CountKey, 0));

        // A press and release without a drag is no flick: the dart stays, nothing is said.
        PlayerPrefs.SetInt(FlickHint.CountKey, 0);
        host.Flick(new Vector2(270, 300), new Vector2(270, 300), 3, Vector2.Zero);
        Assert.False(hint.gameObject.activeSelf);
        Assert.Same(held, tm.throwDartObject);
    }

    [Theory]
    // the release frame's own step after a fast drag (pixels of 960) → still a throw, judged over the last 50 ms
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void A_fast_flick_that_eases_off_in_the_release_frame_still_throws(float lastStep)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp);
        host.UntilHolding();
        var tm = host.Thrower();
        // 40 px a frame for 6 frames, then the mouse slows to a few pixels as the button comes up.
        host.Flick(new Vector2(270, 200), new Vector2(270, 440), 6, new Vector2(0, lastStep));
        Assert.Null(tm.throwDartObject);
        Assert.True(tm.throwDartsList[0].isFlying);
        Assert.True(tm.lastRelease.powerRate > 0.3f, $"power {tm.lastRelease.powerRate}");
    }

    [Fact]
    public void The_flick_speed_is_taken_over_the_last_50_ms_on_the_clock()
    {
        var track = new FlickTrack();
        // 10 px a step at 60 steps a second; then the finger rests for 50 ms: a stopped flick.
        for (int i = 0; i <= 6; i++) track.Add(i / 60f, new Vector2(0, i * 10f));
        Assert.Equal(10f, track.StepOverWindow().Y, 3);
        for (int i = 7; i <= 9; i++) track.Add(i / 60f, new Vector2(0, 60f));
        Assert.Equal(0f, track.StepOverWindow().Y, 3);
        // At 10 frames a second the last three frames count: 60, 60 and then 12 px, each over 1/10 s, per 1/60 s.
        track.Clear();
        for (int i = 0; i <= 3; i++) track.Add(i / 10f, new Vector2(0, i * 60f));
        track.Add(0.4f, new Vector2(0, 192f));
        Assert.Equal((60f + 60f + 12f) / 18f, track.StepOverWindow().Y, 3);
        // A drag shorter than the window is taken whole; a lone point is no movement.
        track.Clear();
        track.Add(0f, Vector2.Zero);
        Assert.Equal(Vector2.Zero, track.StepOverWindow());
        track.Add(1 / 60f, new Vector2(3, 30));
        Assert.Equal(new Vector2(3, 30), track.StepOverWindow());
    }

    [Fact]
    public void A_flick_that_starts_on_a_control_never_throws()
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp, tutorialState: 0);
        host.UntilHolding();
        var tm = host.Thrower();
        var menu = host.Find("MenuButton");
        // Takes the first resolver that can place the menu button on the screen.
        var start = Oche.Engine.Testing.TestHost.ScreenPointResolvers.Select(r => r(menu)).First(p => p.HasValue)!.Value;
        // Makes sure the start point really hits a control; otherwise the test would pass without
        // proving anything.
        Assert.NotEmpty(EventSystem.RaycastAll(start));
        // The release step of 40 pixels is strong enough to throw, so only the starting point can
        // hold the dart back.
        host.Flick(start, new Vector2(270, 600), 6, new Vector2(0, 40));
        host.Frames(30);
        Assert.NotNull(tm.throwDartObject);
        Assert.Empty(host.Manager().throwLogList);

        // The same flick from the open board throws.
        host.Flick(new Vector2(270, 200), new Vector2(270, 420), 6, new Vector2(0, 40));
        Assert.Null(tm.throwDartObject);
        Assert.True(tm.throwDartsList[0].isFlying);
    }

    /// <summary>
    /// The rows bend the drag to either side and add sideways movement at release; 80 of 540 pixels
    /// is 0.148, far beyond the drift limit of 0.06.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(-150f, 80f)]
    [InlineData(0f, -10f)]
    public void The_tutorial_first_dart_lands_in_treble_20_whatever_the_flick(float dx, float lastDx)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, tutorial: true, tutorialState: 0);
        var gm = host.Manager();
        host.UntilHolding();
        host.Flick(new Vector2(270, 150), new Vector2(270 + dx, 300), 5, new Vector2(lastDx, 45));
        host.RunUntil(() => gm.throwLogList.Count == 1, "first dart landed", 120);
        var hit = gm.throwLogList[0];
        // Treble 20 scores 3 × 20 = 60, which must reach both the throw log and the first round's
        // score.
        Assert.Equal((20, FieldType.TRIPLE, 60), (hit.scoreBase, hit.fieldType, hit.score));
        Assert.Equal(60, gm.rule!.gameScore[0]);
    }
}

