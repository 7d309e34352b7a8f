/*
 * Checks which UI objects lie under a screen point and how presses, slides and drags become button
 * events and scrolling. Some tests ask EventSystem.RaycastAll directly. The others move the host's
 * pointer over frames and read the counters that Counts hooks to a button. Scroll tests use a view
 * 400 high over content 1000 high, so the content can travel 600 units.
 */
using System.Numerics;
using Oche.Engine.UI;

namespace Oche.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Hits_come_topmost_first_and_respect_the_hit_switches()
    {
        using var f = new UiFixture();
        var back = f.Box("Back", new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        var front = f.Box("Front", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        var child = f.Box("Child", new Vector2(0.5f, 0.5f), new Vector2(20, 20), Vector2.Zero, back.transform);
        var centre = new Vector2(225, 400);

        // A later sibling lies above an earlier one together with its children, and a child lies
        // above its parent. Front therefore comes before Child, though Child is nested deeper.
        Assert.Equal(new[] { "Front", "Child", "Back" }, Names(EventSystem.RaycastAll(centre)));
        // The point at x = 305 is inside Back, which spans 125..325, but outside Front, 175..275,
        // and Child, 215..235.
        Assert.Equal(new[] { "Back" }, Names(EventSystem.RaycastAll(centre + new Vector2(80, 0))));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(10, 10)));

        front.GetComponent<Image>()!.raycastTarget = false;
        Assert.Equal(new[] { "Child", "Back" }, Names(EventSystem.RaycastAll(centre)));

        // The group on Back takes out Child as well, and Front is already switched off, so nothing
        // is left to hit.
        back.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Empty(EventSystem.RaycastAll(centre));

        // A canvas drawn later lies on top of the first one.
        var popup = UiFactory.ScreenCanvas("Popup", sortingOrder: 5);
        front.GetComponent<Image>()!.raycastTarget = true;
        UiFactory.Image(UiFactory.Rect(popup.transform, "Blocker"), Color.clear);
        // Blocker has a clear colour and is still hit, so being invisible doesn't let the pointer
        // through. Back and Child stay out because of their group.
        Assert.Equal(new[] { "Blocker", "Front" }, Names(EventSystem.RaycastAll(centre)));
        popup.sortingOrder = -5;
        Assert.Equal(new[] { "Front", "Blocker" }, Names(EventSystem.RaycastAll(centre)));
    }

    private static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.gameObject.name).ToArray();

    private sealed class Counts
    {
        public int Down, Up, Click;
        /// <summary>
        /// The lambdas raise the fields of this object, so a test reads the totals after the frames
        /// that deliver the events.
        /// </summary>
        public Counts(Button b) { b.onDown.AddListener(() => Down++); b.onUp.AddListener(() => Up++); b.onClick.AddListener(() => Click++); }
    }

    [Theory]
    // Release where it was pressed, release after sliding off, release after sliding off and back.
    [InlineData(0f, 0f, 1, 1, 1)]
    [InlineData(150f, 0f, 1, 1, 0)]
    [InlineData(150f, 1f, 1, 1, 1)]
    public void Button_clicks_only_when_released_over_itself(float slide, float back, int down, int up, int click)
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Play", new Vector2(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero);
        var counts = new Counts(UiFactory.Button(rt, "Play", Color.white));
        var c = UiFixture.Center(rt);
        // The pointer stays down at the end, so the second drag goes on with the same press and
        // Down stays at 1. The button reaches 60 units from its centre, so a slide of 150 leaves
        // it.
        f.Host.Drag(c, c + new Vector2(slide, 0), frames: 5, release: false);
        if (back > 0) f.Host.Drag(c + new Vector2(slide, 0), c, frames: 5, release: false);
        f.Host.Backend.PointerDown(false);
        // The release set on the backend is handled when a frame is played, so the counters can't
        // be read before this.
        f.Host.Frame();
        Assert.Equal((down, up, click), (counts.Down, counts.Up, counts.Click));
    }

    [Fact]
    public void Disabled_button_and_button_under_a_non_interactable_group_fire_nothing()
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Play", new Vector2(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero);
        var button = UiFactory.Button(rt, "Play", Color.white);
        var counts = new Counts(button);
        button.interactable = false;
        f.Host.Tap(UiFixture.Center(rt));
        // The button's own switch is turned on again before the group's is turned off, so the
        // second tap tests the group alone.
        button.interactable = true;
        var group = f.Canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        f.Host.Tap(UiFixture.Center(rt));
        Assert.Equal((0, 0, 0), (counts.Down, counts.Up, counts.Click));
        group.interactable = true;
        f.Host.Tap("Play");
        // The same button works once both switches are on, which shows that the silence before
        // wasn't caused by a tap that missed.
        Assert.Equal((1, 1, 1), (counts.Down, counts.Up, counts.Click));
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_scrolls_and_cancels_the_click()
    {
        using var f = new UiFixture();
        var view = UiFactory.Rect(f.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(300, 400), Vector2.Zero);
        var scroll = UiFactory.ScrollView(view, 1000, Color.gray);
        // Without inertia the content stops where the drag ends, so the offset can be compared
        // with the 120 units dragged.
        scroll.inertia = false;
        var rowRect = UiFactory.Rect(scroll.content!.transform, "Row", new Vector2(0.5f, 1), new Vector2(280, 80), new Vector2(0, -200));
        var counts = new Counts(UiFactory.Button(rowRect, "Row", Color.white));
        f.Host.Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var c = UiFixture.Center(rowRect);
        f.Host.Drag(c, c + new Vector2(0, 120), frames: 6);
        f.Host.Frames(2);
        // The row moved along with the pointer, so the release still happened over the button. The
        // click is missing because of the scroll drag, not because the pointer left; Down and Up
        // are still delivered as a pair.
        Assert.Equal((1, 1, 0), (counts.Down, counts.Up, counts.Click));
        Assert.Equal(120f, scroll.content.anchoredPosition.Y, 1);
        // Position 1 is the top, and 120 of the 600 units have been scrolled: 1 − 0.2 = 0.8.
        Assert.Equal(1f - 120f / 600f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(0f, -600f)] // bottom of the content shown: moved up by content − view
    [InlineData(0.5f, -300f)]
    [InlineData(1f, 0f)]
    public void Vertical_normalized_position_maps_to_the_content_offset(float normalized, float expectedY)
    {
        using var f = new UiFixture();
        var view = UiFactory.Rect(f.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(300, 400), Vector2.Zero);
        var scroll = UiFactory.ScrollView(view, 1000, Color.gray);
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        f.Host.Frame();
        scroll.verticalNormalizedPosition = normalized;
        // The case data holds the offset with the opposite sign, so −600 stands for content moved
        // up by 600.
        Assert.Equal(-expectedY, scroll.content!.anchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
        f.Host.Frame();
        // The view starts at 1, so setting 1 changes nothing and raises no event. The other values
        // raise one, and the frame after doesn't repeat it.
        Assert.Equal(normalized == 1f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void Clamped_scroll_view_stops_at_the_end()
    {
        using var f = new UiFixture();
        var view = UiFactory.Rect(f.Root, "List", new Vector2(0.5f, 0.5f), new Vector2(300, 400), Vector2.Zero);
        var scroll = UiFactory.ScrollView(view, 1000, Color.gray);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        f.Host.Frame();
        var c = UiFixture.Center(view);
        f.Host.Drag(c, c - new Vector2(0, 150), frames: 5); // pull down at the top: nothing above
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        f.Host.Drag(c - new Vector2(0, 150), c + new Vector2(0, 250), frames: 5);
        // One drag covers 400 units and the content can travel 600, so a second is needed to reach
        // the end. The two would add up to 800, and clamping holds the position at 0.
        f.Host.Drag(c - new Vector2(0, 150), c + new Vector2(0, 250), frames: 5);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void World_canvas_is_hit_through_the_camera()
    {
        using var f = new UiFixture(400, 400);
        var camGo = new GameObject("Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, 5);
        var world = UiFactory.WorldCanvas("Score", new Vector2(200, 100));
        UiFactory.Image(UiFactory.Rect(world.transform, "Panel"), Color.white);
        // With the screen canvas switched off, the world canvas is the one left to answer the
        // raycast.
        f.Canvas.gameObject.SetActive(false);
        f.Host.Frame();

        Assert.Equal("Panel", Assert.Single(EventSystem.RaycastAll(new Vector2(200, 200))).gameObject.name);
        Assert.Empty(EventSystem.RaycastAll(new Vector2(5, 5)));
        var corners = new Vector3[4];
        UiFactory.Rect(world.transform, "Probe").GetWorldCorners(corners);
        // The canvas is 200 × 100 units and spans 2 × 1 in the world, so 100 units make one world
        // unit. Corner 0 is the lower left and corner 2 the upper right.
        Assert.Equal(new Vector3(-1, -0.5f, 0), corners[0]);
        Assert.Equal(new Vector3(1, 0.5f, 0), corners[2]);
        Assert.Equal(200, cam.WorldToScreenPoint(Vector3.Zero).X, 2);
    }
}
