/*
 * Drives an engine host through its test backend and checks what scripts see of touches, keys,
 * window size, camera projection and window events. A test starts a host, adds the components it
 * needs, changes the backend and runs a frame; an update callback, a log or a direct read then
 * gives the result. Order matters: the tests look for a backend change only after the next frame
 * has run, so a change and its Frame call belong together.
 */
using System.Numerics;
using Oche.Engine;

namespace Oche.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Mouse_drag_gives_touch_phases_began_stationary_moved_ended()
    {
        using var host = Make.Host();
        var seen = new List<(TouchPhase Phase, Vector2 Pos, Vector2 Delta)>();
        var counts = new List<int>();
        Make.Object<Runner>("R", r => r.onUpdate = () =>
        {
            counts.Add(Input.touchCount);
            if (Input.touchCount > 0) { var t = Input.GetTouch(0); seen.Add((t.phase, t.position, t.deltaPosition)); }
        });
        host.Frame();
        var a = new Vector2(100, 200); var b = new Vector2(110, 260);
        // The callback runs once per frame, so the six Frame calls give six counts. The release
        // frame still reports a touch, with phase Ended; only the frame after it counts 0.
        host.Backend.SetPointer(a, true); host.Frame();
        host.Frame();
        host.Backend.MovePointer(b); host.Frame();
        host.Backend.PointerDown(false); host.Frame();
        host.Frame();

        Assert.Equal(new[] { 0, 1, 1, 1, 1, 0 }, counts);
        // The delta is the movement since the frame before: (10, 60) when the pointer moves from a
        // to b, and zero on the release, which happens at b.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, a, Vector2.Zero),
            (TouchPhase.Stationary, a, Vector2.Zero),
            (TouchPhase.Moved, b, b - a),
            (TouchPhase.Ended, b, Vector2.Zero),
        }, seen);
        Assert.Equal(b, Input.mousePosition);
    }

    [Fact]
    public void Back_key_is_down_for_exactly_one_frame()
    {
        using var host = Make.Host();
        var downs = new List<bool>();
        Make.Object<Runner>("R", r => r.onUpdate = () => downs.Add(Input.GetKeyDown(KeyCode.Escape)));
        host.Frame();
        // Three samples come out of two Frame calls, so Back runs a frame itself. That frame sees
        // the key go down and the following one no longer does.
        host.Back();
        host.Frame();
        Assert.Equal(new[] { false, true, false }, downs);
    }

    [Fact]
    public void Screen_size_and_safe_area_follow_the_window()
    {
        using var host = Make.Host();
        host.Frame();
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        host.Backend.Resize(600, 800);
        host.Frame();
        Assert.Equal((600, 800), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 0, 600, 800), Screen.safeArea);
    }

    public static IEnumerable<object[]> WorldPoints() => new[]
    {
        new object[] { new Vector3(0, 0, 0) },
        new object[] { new Vector3(1.5f, -2f, 0) },
        new object[] { new Vector3(-0.7f, 3f, -4f) },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void Screen_to_world_through_a_perspective_camera_meets_world_to_screen(Vector3 world)
    {
        using var host = Make.Host();
        var cam = Make.Object<Camera>("Cam", c => { c.fieldOfView = 60f; c.transform.position = new Vector3(0, 0, 10); });
        host.Frame();

        var screen = cam.WorldToScreenPoint(world);
        // The camera sits at z = 10 and looks along -Z, so the point at z = -4 has depth 14.
        // ScreenToWorldPoint needs this depth to undo the projection.
        Assert.Equal(10f - world.Z, screen.Z, 3); // depth along the view axis
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product is a distance along the ray only if the direction has unit length.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"ray misses {world}");
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{back} is not {world}");

        // The screen centre looks straight ahead; the top edge is half the field of view up.
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        // (270, 480) is the middle of the 540 by 960 window. Screen y grows upward, so y = 960 is
        // the top edge, 30 degrees up for a field of view of 60.
        Assert.True(Vector3.Distance(centre.direction, -Vector3.UnitZ) < 1e-5f);
        var top = cam.ScreenPointToRay(new Vector2(270, 960));
        Assert.Equal(30f, MathF.Atan2(top.direction.Y, -top.direction.Z) * MathUtil.Rad2Deg, 3);
    }

    [Fact]
    public void Minimise_focus_and_close_reach_listening_components_and_stored_values_are_flushed()
    {
        using var host = Make.Host();
        var log = new List<string>();
        Make.Object<Probe>("P", p => p.log = log);
        host.Frame();
        // Drops what the probe logged while starting, so that only later events are compared.
        log.Clear();

        host.Backend.SetMinimized(true); host.Frame();
        host.Backend.SetMinimized(false); host.Frame();
        host.Backend.SetFocused(false); host.Frame();
        host.Backend.SetFocused(true); host.Frame();
        Assert.Equal(new[] { "Pause(True)", "Pause(False)", "Focus(False)", "Pause(True)", "Focus(True)", "Pause(False)" },
                     log.Where(l => l.StartsWith("Pause") || l.StartsWith("Focus")));

        // Nothing here saves the value: handling the close request must write it to prefs.json.
        PlayerPrefs.SetInt("Quit.Key", 5);
        host.Backend.RequestClose(); host.Frame();
        Assert.Contains("Quit", log);
        Assert.True(host.EngineHost.QuitRequested);
        Assert.Contains("\"Quit.Key\": 5", File.ReadAllText(Path.Combine(host.DataDir, "prefs.json")));
    }
}
