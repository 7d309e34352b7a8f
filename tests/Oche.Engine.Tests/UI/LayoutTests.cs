/*
 * Checks how anchors, offsets, pivots and scales turn into screen pixels, and what the canvas then
 * hands to the draw target. The reference size is 450 × 800 units with y pointing up. UiFixture
 * builds the canvas at a chosen screen size, and tests read GetScreenRect or draw into a
 * RecordingDraw. WindingTests uses the same path to check the vertex order of the triangles.
 */
using System.Numerics;
using Oche.Engine.UI;

namespace Oche.Engine.Tests.UI;

public class LayoutTests
{
    // A 100 × 50 box hung 10 units in from the top-right corner of the 450 × 800 reference.
    [Theory]
    [InlineData(450, 800, 1f, 0f, 0f)]        // exact reference
    [InlineData(900, 1600, 2f, 0f, 0f)]       // double size, no bars
    [InlineData(1000, 1000, 1.25f, 218.75f, 0f)] // too wide: bars left and right
    [InlineData(450, 1000, 1f, 0f, 100f)]     // too tall: bars top and bottom
    public void Top_right_anchor_follows_the_letterboxed_reference(int w, int h, float scale, float barX, float barY)
    {
        using var f = new UiFixture(w, h);
        var box = f.Box("Box", new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10));
        // The scale is the smaller of w / 450 and h / 800, and the space left over is split into
        // two equal bars. For 1000 × 1000 that is 1.25, so the picture is 562.5 wide and each bar
        // is (1000 − 562.5) / 2 = 218.75.
        Assert.Equal(scale, f.Canvas.scaleFactor, 3);
        var r = box.GetScreenRect();
        // The left edge is the 10 unit gap plus the width of 100 in from the right. In the 1000 ×
        // 1000 case that gives 218.75 + 340 × 1.25 = 643.75.
        Assert.Equal(barX + (450 - 110) * scale, r.x, 2);
        Assert.Equal(barY + (800 - 60) * scale, r.y, 2);
        Assert.Equal(100 * scale, r.width, 2);
        Assert.Equal(50 * scale, r.height, 2);
    }

    [Fact]
    public void Stretched_child_with_offsets_and_scaled_parent()
    {
        using var f = new UiFixture(900, 1600);
        var panel = f.Box("Panel", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var inner = UiFactory.Rect(panel.transform, "Inner");
        inner.offsetMin = new Vector2(10, 20);
        inner.offsetMax = new Vector2(-30, -5);
        // The child fills its parent less the offsets: 200 − 10 − 30 = 160 wide and 100 − 20 − 5 =
        // 75 high. The rect is measured from the child's own centred pivot, hence −80 and −37.5.
        Assert.Equal(new Rect(-80, -37.5f, 160, 75), inner.rect);

        // The window's scale animation scales about the pivot; children follow.
        panel.transform.localScale = new Vector3(0.5f);
        var r = inner.GetScreenRect();
        // The panel's centre is at pixel 450 and the child's left edge is 90 units to its left.
        // The panel's scale of 0.5 and the canvas factor of 2 cancel out, so the edge lands at
        // 360.
        Assert.Equal(450 + (-100 + 10) * 0.5f * 2, r.x, 2);
        Assert.Equal(160 * 0.5f * 2, r.width, 2);
    }

    [Fact]
    public void Anchored_position_is_the_local_position()
    {
        using var f = new UiFixture();
        var box = f.Box("Box", new Vector2(0.5f, 0), new Vector2(40, 40), new Vector2(0, 20));
        box.transform.localPosition += new Vector3(0, 30, 0);
        // Moving the transform shows up in the anchored position: 20 + 30 = 50.
        Assert.Equal(new Vector2(0, 50), box.anchoredPosition);
        // Pivot at the bottom centre of the bottom-centre anchor: the box's bottom edge is at y = 50.
        var r = box.GetScreenRect();
        Assert.Equal(new Rect(205, 50, 40, 40), r);
    }

    [Fact]
    public void Drawn_vertices_are_screen_pixels_and_text_scales_with_the_canvas()
    {
        using var f = new UiFixture(900, 1600);
        var box = f.Box("Box", Vector2.Zero, new Vector2(50, 50), Vector2.Zero);
        // With the pivot in its lower left corner the box starts at pixel (0, 0), and its 50 units
        // become 100 pixels at canvas factor 2.
        box.pivot = Vector2.Zero;
        var label = UiFactory.Text(UiFactory.Rect(f.Root, "Label", new Vector2(0.5f, 0.5f), new Vector2(300, 60), Vector2.Zero), "Bull!", 30);
        var draw = new RecordingDraw(900, 1600);
        f.Canvas.Draw(draw);

        // The label goes through DrawText and adds no triangles, so the box is the single entry
        // here.
        var quad = Assert.Single(draw.Triangles);
        Assert.Equal(6, quad.Length);
        Assert.Contains(quad, v => v.position == new Vector2(0, 0));
        Assert.Contains(quad, v => v.position == new Vector2(100, 100));
        var text = Assert.Single(draw.Texts);
        Assert.Equal("Bull!", text.text);
        Assert.Equal(60f, text.size, 2);
        Assert.Equal(label.color, text.color);
    }

    [Fact]
    public void Masked_content_is_clipped_and_hidden_objects_are_not_drawn()
    {
        using var f = new UiFixture();
        var view = f.Box("View", new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        view.gameObject.AddComponent<RectMask2D>();
        f.Box("Inside", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero, view.transform);
        var hidden = f.Box("Hidden", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        hidden.gameObject.SetActive(false);
        var draw = new RecordingDraw(450, 800);
        f.Canvas.Draw(draw);
        // The mask's 200 units are centred on (225, 400), which puts the lower left corner of the
        // clip at (125, 300).
        Assert.Equal(new Rect(125, 300, 200, 200), Assert.Single(draw.Clips));
        Assert.Equal(2, draw.Triangles.Count); // view and inside; not the hidden one
    }
}

/// <summary>
/// Keeps drawn triangles counter-clockwise even when a negative scale or a half turn would reverse
/// them.
/// </summary>
public class WindingTests
{
    [Theory]
    [InlineData(1f, 0f)]    // as built
    [InlineData(-1f, 0f)]   // mirrored by scale
    [InlineData(1f, 180f)]  // turned over about the horizontal axis (a flipped arrow)
    public void Drawn_triangles_are_counter_clockwise_on_screen(float scaleX, float turnX)
    {
        using var f = new UiFixture();
        var box = f.Box("Arrow", new Vector2(0.5f, 0.5f), new Vector2(40, 20), Vector2.Zero);
        box.transform.localScale = new Vector3(scaleX, 1, 1);
        box.transform.localEulerAngles = new Vector3(turnX, 0, 0);
        var radial = f.Box("Pie", new Vector2(0.5f, 0.2f), new Vector2(40, 40), Vector2.Zero).GetComponent<Image>()!;
        radial.type = Image.Type.Filled; radial.fillMethod = Image.FillMethod.Radial360; radial.fillAmount = 0.6f;
        var draw = new RecordingDraw(450, 800);
        f.Canvas.Draw(draw);
        var tris = draw.Triangles.SelectMany(t => t).ToArray();
        // Keeps the loop below from passing on an empty drawing. The box alone gives 6 vertices,
        // so the pie must add some too.
        Assert.True(tris.Length >= 12);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i].position, tris[i + 1].position, tris[i + 2].position);
            // This is the cross product of two triangle sides, positive for counter-clockwise
            // order with y up: (0,0), (1,0), (0,1) gives 1. Zero is allowed, so a triangle without
            // area passes.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) >= 0, $"triangle {i / 3} is clockwise");
        }
    }
}
