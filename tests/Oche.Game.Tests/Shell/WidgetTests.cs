/*
 * Exercises the UI widgets and their helpers on a running host. Start gives a test a host and a
 * canvas. The test then builds its widget in code, feeds it pointer input or direct calls, and
 * advances frames or seconds until the effect can be checked. Viewport and blend mode checks are
 * plain calls that need no host. The caller owns the host and disposes it through a using
 * declaration, so one test's objects do not reach the next.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Zel;

namespace Oche.Game.Tests.Shell;

public class WidgetTests
{
    private static (TestHost host, Canvas canvas) Start(int w = 450, int h = 800)
    {
        // At the default 450 × 800 the canvas centre is (225, 400), the point the pointer tests
        // press.
        var host = TestHost.Start(width: w, height: h);
        return (host, UiFactory.ScreenCanvas("Canvas"));
    }

    /// <summary>
    /// The button is 300 wide and centred at 225, so it ends at 375. A release 50 away, at 275, is
    /// still inside it, which shows that distance from the press cancels the click, not leaving the
    /// button.
    /// </summary>
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(50f, 0)]
    [InlineData(0f, 1)]
    public void ButtonRectSet_clicks_only_near_the_press_point(float distance, int clicks)
    {
        var (host, canvas) = Start();
        using var _ = host;
        var rt = UiFactory.Rect(canvas.transform, "Wide", new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        UiFactory.Image(rt, Color.white);
        var button = rt.gameObject.AddComponent<ButtonRectSet>();
        int count = 0;
        button.onClick.AddListener(() => count++);
        var c = new Vector2(225, 400);
        host.Drag(c, c + new Vector2(distance, 0), frames: 4);
        host.Frames(2);
        Assert.Equal(clicks, count);
        Assert.False(button.isPressing);
    }

    [Fact]
    public void ButtonExtention_repeats_while_held_and_still_clicks_on_release()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var rt = UiFactory.Rect(canvas.transform, "Plus", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        UiFactory.Image(rt, Color.white);
        var button = rt.gameObject.AddComponent<ButtonExtention>();
        int longPresses = 0, clicks = 0;
        button.onLongPress.AddListener(() => longPresses++);
        button.onClick.AddListener(() => clicks++);
        host.Backend.SetPointer(new Vector2(225, 400), true);
        host.Seconds(0.45f);
        // Nothing may repeat before the initial delay has passed, so an ordinary short press
        // causes no long press.
        Assert.Equal(0, longPresses);
        host.Seconds(0.55f); // a full second held: about (1.0 − 0.5) / 0.1 repeats
        // The range allows for repeats falling on frame boundaries.
        Assert.InRange(longPresses, 4, 6);
        host.Backend.PointerDown(false);
        host.Frame();
        // Releasing after the repeats still gives exactly one click, so a listener on both events
        // acts once more at the end.
        Assert.Equal(1, clicks);
        int after = longPresses;
        host.Seconds(0.5f);
        Assert.Equal(after, longPresses);
    }

    /// <summary>
    /// The largest 9:16 area is centred, in fractions of the screen. For 1080 × 2400 the full width
    /// needs 1920 of height: 1920 / 2400 = 0.8, and the remaining 0.2 is split into 0.1 above and
    /// below. For 1536 × 2048 the height allows 1152 of width: 1152 / 1536 = 0.75, with 0.125 on
    /// each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(1536, 2048, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(1920, 1080, 0.341796875f, 0f, 0.31640625f, 1f)] // landscape screen: a tall strip in the middle
    public void AdjustAspect_viewports(int sw, int sh, float x, float y, float w, float h)
    {
        var r = AdjustAspect.Viewport(sw, sh, 9, 16);
        Assert.Equal(x, r.x, 4); Assert.Equal(y, r.y, 4); Assert.Equal(w, r.width, 4); Assert.Equal(h, r.height, 4);
    }

    [Fact]
    public void AdjustAspect_sets_the_camera_of_its_object_and_logs_without_one()
    {
        using var host = TestHost.Start(width: 1080, height: 2400);
        host.Frame();
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        // The camera has to be on the object first. No frame runs before the check, so the
        // viewport is set as soon as the component is added.
        go.AddComponent<AdjustAspect>();
        Assert.Equal((0f, 0.1f, 1f, 0.8f), (cam.rect.x, MathF.Round(cam.rect.y, 4), cam.rect.width, MathF.Round(cam.rect.height, 4)));
        AdjustAspect.Adjust((Camera?)null);
        Assert.Contains(host.EngineHost.Log.Recent, l => l.Message == "cameraが設定されていません。");
    }

    [Theory]
    [InlineData(0.25f, 1)]  // a quarter page forward moves on
    [InlineData(0.05f, 0)]  // a twentieth snaps back
    [InlineData(-0.25f, 0)] // before the first page: stays on page 0
    public void SnapScrollRect_settles_on_a_page(float pagesDragged, int expectedPage)
    {
        var (host, canvas) = Start();
        using var _ = host;
        var view = UiFactory.Rect(canvas.transform, "Pages", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        UiFactory.Image(view, Color.gray);
        var content = UiFactory.Rect(view.transform, "Content", new Vector2(0, 0.5f), new Vector2(600, 100), Vector2.Zero, new Vector2(0, 0.5f));
        var snap = view.gameObject.AddComponent<SnapScrollRect>();
        snap.content = content; snap.vertical = false; snap.hPageNum = 3; snap.inertia = false;
        snap.movementType = ScrollRect.MovementType.Unrestricted;
        snap.hPerPage = 0.5f; // as set at creation for three pages
        host.Frames(2);
        // One page is half the hidden width (400 units): drag left to go forward.
        float px = pagesDragged * 200;
        // A quarter page is 0.25 × 200 = 50 pixels and a twentieth is 10. The pointer moves left
        // for a positive value, and the page is chosen on release.
        host.Drag(new Vector2(300, 400), new Vector2(300 - px, 400), frames: 5);
        Assert.Equal(expectedPage, snap.hIndex);
        host.Seconds(2f);
        // Three pages rest at 0, 0.5 and 1, so the index times 0.5 is the resting position. The
        // two seconds before this let the movement end.
        Assert.Equal(expectedPage * 0.5f, snap.horizontalNormalizedPosition, 3);

        snap.ScrollTo(2, 0);
        host.Seconds(2f);
        Assert.Equal(1f, snap.horizontalNormalizedPosition, 3);
        snap.ScrollTo(7, 0); // held within the pages
        // The index is limited during the call itself, as no frame runs in between: 7 becomes 2,
        // the last of three pages.
        Assert.Equal(2, snap.hIndex);
    }

    /// <summary>
    /// AddQuad appends six vertices, two triangles, so in a list of two quads index 6 is the first
    /// vertex of the second.
    /// </summary>
    private static List<UiVertex> Quad(float x0, float y0, float x1, float y1, byte alpha = 255)
    {
        var v = new List<UiVertex>();
        Graphic.AddQuad(v, new Vector2(x0, y0), new Vector2(x1, y1), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, alpha));
        return v;
    }

    [Fact]
    public void GradientColor_colours_the_mesh_by_position()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var g = UiFactory.Rect(canvas.transform, "G").gameObject.AddComponent<GradientColor>();

        g.direction = GradientColor.DIRECTION.Vertical;
        var v = Quad(0, 0, 10, 10, alpha: 100);
        g.ModifyVertices(v);
        // With the default colours the top edge (Y = 10) turns white and the bottom edge (Y = 0)
        // black.
        Assert.All(v, x => Assert.Equal(x.position.Y > 0 ? (byte)255 : (byte)0, x.color.r));
        Assert.All(v, x => Assert.Equal(100, x.color.a)); // own opacity kept

        g.direction = GradientColor.DIRECTION.Both; // top-right: white × blue; bottom-left: black × red
        v = Quad(0, 0, 10, 10);
        g.ModifyVertices(v);
        Assert.Equal(new Color32(0, 0, 255, 255), v.First(x => x.position == new Vector2(10, 10)).color);
        Assert.Equal(new Color32(0, 0, 0, 255), v.First(x => x.position == Vector2.Zero).color);

        // Whole list versus each quad: the second quad's bottom is mid-grey as a whole, black on its own.
        g.direction = GradientColor.DIRECTION.Vertical;
        v = Quad(0, 0, 10, 10); v.AddRange(Quad(0, 10, 10, 20));
        g.ModifyVertices(v);
        // Vertex 6 lies at Y = 10. Across the whole list, 0 to 20, that is halfway, and 127.5 may
        // round either way. With individual set, its own quad runs from 10 to 20, so the same
        // vertex is at the bottom and turns black.
        Assert.InRange(v[6].color.r, 127, 128);
        g.individual = true;
        v = Quad(0, 0, 10, 10); v.AddRange(Quad(0, 10, 10, 20));
        g.ModifyVertices(v);
        Assert.Equal(0, v[6].color.r);

        // With overrideAlpha the gradient's opacity takes the place of the vertex's own, so the
        // top edge becomes fully transparent.
        g.overrideAlpha = true; g.colorTop = new Color(1, 1, 1, 0);
        v = Quad(0, 0, 10, 10);
        g.ModifyVertices(v);
        Assert.Equal(0, v.First(x => x.position.Y == 10).color.a);

        v = Quad(0, 0, 10, 10); v.RemoveAt(5); // not a whole number of quads: left alone
        g.ModifyVertices(v);
        Assert.All(v, x => Assert.Equal(new Color32(255, 255, 255, 255), x.color));
        g.enabled = false;
        v = Quad(0, 0, 10, 10);
        // The quad is whole this time, so only the disabled state can leave it white. The enabled
        // check is reached through ModifyMesh, the entry used when a graphic is built.
        g.ModifyMesh(v);
        Assert.All(v, x => Assert.Equal(new Color32(255, 255, 255, 255), x.color));
    }

    [Fact]
    public void GradientColor_refresh_rebuilds_its_graphic_through_the_mesh_hook()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var img = UiFactory.Image(UiFactory.Rect(canvas.transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(100, 20), Vector2.Zero), Color.white);
        var g = img.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Horizontal;
        g.Refresh();
        var mesh = img.GetMesh();
        Assert.Equal(6, mesh.Count);
        // The bar is centred on its pivot and runs from -50 to 50, so a negative X picks the left
        // edge.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.First(x => x.position.X < 0).color);
        g.colorLeft = Color.green;
        Assert.Equal(new Color32(255, 0, 0, 255), img.GetMesh().First(x => x.position.X < 0).color); // cached until refreshed
        g.Refresh();
        Assert.Equal(new Color32(0, 255, 0, 255), img.GetMesh().First(x => x.position.X < 0).color);
    }

    /// <summary>
    /// A row gives the tag, both blend factors, depth writing, the single keyword left on, the
    /// queue and the render mode. A null keyword means that all three must be off.
    /// </summary>
    [Theory]
    [InlineData(BlendModeUtils.Mode.Opaque, "", 1, 0, 1, null, -1, RenderMode.Opaque)]
    [InlineData(BlendModeUtils.Mode.Cutout, "TransparentCutout", 1, 0, 1, "_ALPHATEST_ON", 2450, RenderMode.Opaque)]
    [InlineData(BlendModeUtils.Mode.Fade, "Transparent", 5, 10, 0, "_ALPHABLEND_ON", 3000, RenderMode.Transparent)]
    [InlineData(BlendModeUtils.Mode.Transparent, "Transparent", 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000, RenderMode.Transparent)]
    public void BlendModeUtils_sets_the_material_properties(BlendModeUtils.Mode mode, string tag, int src, int dst, int zwrite, string? keyword, int queue, RenderMode blend)
    {
        var m = new Material();
        // Every keyword and an old tag are set beforehand, so the test fails if SetBlendMode only
        // adds its own values and leaves earlier ones behind.
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" }) m.EnableKeyword(k);
        m.SetOverrideTag("RenderType", "Old");
        BlendModeUtils.SetBlendMode(m, mode);
        Assert.Equal(tag, m.GetTag("RenderType"));
        Assert.Equal((src, dst, zwrite, queue, blend), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.renderQueue, m.renderMode));
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" }) Assert.Equal(k == keyword, m.IsKeywordEnabled(k));
    }

    [Fact]
    public void SlideButton_rises_to_its_height_dims_and_locks_its_button_meanwhile()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var panel = UiFactory.Rect(canvas.transform, "Panel", new Vector2(0.5f, 0), new Vector2(450, 670), Vector2.Zero);
        var dim = UiFactory.Image(UiFactory.Rect(canvas.transform, "Dim"), new Color(0, 0, 0, 0.5f));
        var button = UiFactory.Button(UiFactory.Rect(panel.transform, "Arrow", new Vector2(0.5f, 1), new Vector2(60, 40), Vector2.Zero), "", Color.white);
        var slide = panel.gameObject.AddComponent<SlideButton>();
        slide.background = panel.transform; slide.button = button; slide.backImage = dim; slide.target = button.transform;

        slide.OnSlide();
        // The button is locked from the call until the move ends, which keeps a second press from
        // starting another slide midway.
        Assert.False(button.interactable);
        host.Frames(67);
        // At 335 the panel is halfway up its 670 height, and the image's opacity has dropped from
        // 0.5 to 0.25. Movement and fading therefore share one progress, and the image is fully
        // clear once the panel is up.
        Assert.Equal(335f, panel.anchoredPosition.Y, 2);
        Assert.Equal(0.25f, dim.color.a, 3);
        host.RunUntil(() => !slide.isMoving, "panel up");
        Assert.Equal(670f, panel.anchoredPosition.Y);
        Assert.True(button.interactable);
        Assert.Equal(0f, dim.color.a, 4);
        // The same call reverses direction according to where the panel rests, so the second one
        // brings it back to 0.
        slide.OnSlide();
        host.RunUntil(() => !slide.isMoving, "panel down");
        Assert.Equal(0f, panel.anchoredPosition.Y);
        Assert.Equal(-1f, button.transform.up.Y, 3); // arrow turned 180° about the horizontal axis: pointing down
    }

    [Fact]
    public void Toggle_image_and_raycast_target_changer_follow_their_inputs()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var toggle = UiFactory.Toggle(UiFactory.Rect(canvas.transform, "Mute", new Vector2(0.5f, 0.5f), new Vector2(200, 40), Vector2.Zero), "Mute", false);
        var img = UiFactory.Image(UiFactory.Rect(canvas.transform, "Icon", new Vector2(0.2f, 0.2f), new Vector2(40, 40), Vector2.Zero), Color.white);
        var on = new Sprite(new Texture2D(1, 1)); var off = new Sprite(new Texture2D(1, 1));
        var ti = img.gameObject.AddComponent<ToggleImage>();
        ti.img = img; ti.tog = toggle; ti.onimg = on; ti.offimg = off;
        // ToggleImage picks its sprite while frames run, so a frame must pass after each change of
        // the toggle.
        host.Frame();
        Assert.Same(off, img.sprite);
        toggle.isOn = true;
        host.Frame();
        Assert.Same(on, img.sprite);

        var changer = canvas.gameObject.AddComponent<RaycastTargetChanger>();
        // Hidden before Reset gathers the graphics under the canvas. If it were left out, it would
        // still take clicks when shown later.
        toggle.graphic!.gameObject.SetActive(false); // hidden graphics are included too
        changer.Reset();
        Assert.Contains(toggle.graphic, changer.graphics);
        changer.Disable();
        // This point is the middle of the toggle. The icon sits elsewhere, so a hit here after
        // Enable comes from the toggle's graphics.
        Assert.Empty(EventSystem.RaycastAll(new Vector2(225, 400)));
        Assert.False(toggle.graphic.raycastTarget);
        changer.Enable();
        Assert.NotEmpty(EventSystem.RaycastAll(new Vector2(225, 400)));
    }

    [Fact]
    public void Animation_event_calls_its_listeners()
    {
        var (host, _) = Start();
        using var h = host;
        var ev = new GameObject("Anim").AddComponent<Oche.Game.Shell.AnimationEvent>();
        int calls = 0;
        ev.animationEvent.AddListener(() => calls++);
        // The listener stays registered after the first call, so two calls reach it twice.
        ev.Action(); ev.Action();
        Assert.Equal(2, calls);
    }
}
