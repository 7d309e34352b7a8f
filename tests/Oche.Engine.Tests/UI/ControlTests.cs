/*
 * Drives the UI controls the way a player would and checks what they report and draw. Each test
 * builds its own UiFixture, lays controls out with UiFactory and, where input matters, sends taps,
 * typed text and keys through f.Host before reading the control's state and the events its
 * listeners collected. Input takes effect in order: a field must be tapped before it accepts text,
 * and a key must be seen released before it counts as pressed again. Mesh tests draw the canvas
 * into a RecordingDraw and inspect the triangles, while text tests read the wrapped lines straight
 * from the text component.
 */
using System.Numerics;
using Oche.Engine.UI;

namespace Oche.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Input_field_takes_focus_typing_japanese_and_backspace()
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Name", new Vector2(0.5f, 0.5f), new Vector2(300, 50), Vector2.Zero);
        var field = UiFactory.InputField(rt, "Your name");
        // The limit counts text elements, not chars. "ダーツAB🎯" is 6 elements but 7 chars, because
        // the emoji takes two UTF-16 units, so a check on string.Length would refuse the emoji or
        // split it.
        field.characterLimit = 6;
        var changes = new List<string>(); var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        f.Host.Type("ignored");  // not focused yet
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.gameObject.activeSelf);

        f.Host.Tap(UiFixture.Center(rt));
        Assert.True(field.isFocused);
        f.Host.Type("ダーツ");
        f.Host.Type("A\u0007B"); // control characters are dropped
        Assert.Equal("ダーツAB", field.text);
        Assert.Equal("ダーツAB", field.textComponent!.text);
        Assert.False(field.placeholder.gameObject.activeSelf);

        f.Host.Type("🎯xyz"); // limit 6 text elements: the emoji fits whole, the rest is cut
        Assert.Equal("ダーツAB🎯", field.text);
        f.Host.PressKey(KeyCode.Backspace);
        f.Host.Frame(); // key up between presses
        f.Host.PressKey(KeyCode.Backspace);
        Assert.Equal("ダーツA", field.text);

        f.Host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ダーツA" }, ends);
        // One entry per accepted Type call or Backspace, holding the text after it. The text typed
        // before focus leaves no entry, and neither does Return, which only ends the edit.
        Assert.Equal(new[] { "ダーツ", "ダーツAB", "ダーツAB🎯", "ダーツAB", "ダーツA" }, changes);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_held_backspace_repeats()
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Name", new Vector2(0.5f, 0.5f), new Vector2(300, 50), Vector2.Zero);
        var field = UiFactory.InputField(rt, "");
        var ends = 0;
        field.onEndEdit.AddListener(_ => ends++);
        f.Host.Tap(UiFixture.Center(rt));
        f.Host.Type("bullseye");
        f.Host.Backend.HoldKey(KeyCode.Backspace, true);
        f.Host.Seconds(0.6f); // one at once, then repeats after half a second
        f.Host.Backend.HoldKey(KeyCode.Backspace, false);
        f.Host.Frame();
        // Of the 8 letters, 2 to 4 are gone: one at the press, and one to three repeats in the
        // last 0.1 s of the hold. The range leaves room for frame timing without accepting a hold
        // that never repeats.
        Assert.InRange(field.text.Length, 4, 6);
        // This point lies outside the field, so the press takes the focus away. The field must
        // report the end of the edit once, without Return.
        f.Host.Tap(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        using var f = new UiFixture();
        var group = f.Canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(UiFactory.Rect(f.Root, "A", new Vector2(0.5f, 0.7f), new Vector2(200, 40), Vector2.Zero), "Japanese", true);
        var b = UiFactory.Toggle(UiFactory.Rect(f.Root, "B", new Vector2(0.5f, 0.3f), new Vector2(200, 40), Vector2.Zero), "English", false);
        var seen = new List<(string, bool)>();
        a.onValueChanged.AddListener(v => seen.Add(("A", v)));
        b.onValueChanged.AddListener(v => seen.Add(("B", v)));
        // The listeners are already attached here, so an event raised by joining the group would
        // show up in the list compared at the end of the test.
        a.group = group; b.group = group;

        f.Host.Tap("B");
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Assert.False(a.graphic!.gameObject.activeSelf);
        Assert.True(b.graphic!.gameObject.activeSelf);
        f.Host.Tap("B"); // the only one on stays on
        Assert.True(b.isOn);
        // Sorting on "is it A" puts B first whichever event came first, so the order between the
        // two is left open. Exactly two entries also proves that the second tap on B raised
        // nothing.
        Assert.Equal(new[] { ("B", true), ("A", false) }, seen.OrderBy(s => s.Item1 == "A").ToArray());
    }

    /// <summary>
    /// Stands in the path between mesh building and drawing: it records how many vertices it was
    /// handed and turns them red. The alpha is kept, so a drawn vertex shows both the image's own
    /// transparency and the modifier's change.
    /// </summary>
    private sealed class Recolour : Component, IMeshModifier
    {
        public int SeenCount;
        public void ModifyMesh(List<UiVertex> vertices)
        {
            SeenCount = vertices.Count;
            for (int i = 0; i < vertices.Count; i++) { var v = vertices[i]; v.color = new Color32(255, 0, 0, v.color.a); vertices[i] = v; }
        }
    }

    /// <summary>
    /// The last number is the expected vertex count, six for each quad. A radial fill of 0.3 gives
    /// 12, two quads, because it passes the first quarter (0.25) and enters the second; a full turn
    /// gives four quads, 24. An empty fill must hand the modifier an empty list and draw nothing.
    /// </summary>
    [Theory]
    [InlineData(Image.Type.Simple, Image.FillMethod.Horizontal, 1f, 6)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Horizontal, 0f, 0)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Vertical, 0.5f, 6)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Radial360, 0.3f, 12)]
    [InlineData(Image.Type.Filled, Image.FillMethod.Radial360, 1f, 24)]
    public void Mesh_modifier_sees_six_vertices_per_quad_and_its_changes_are_drawn(Image.Type type, Image.FillMethod method, float fill, int vertices)
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Gauge", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        // Half alpha becomes 128 as a byte (0.5 * 255 = 127.5, rounded up), the value looked for
        // in the drawn vertices.
        var img = UiFactory.Image(rt, new Color(1, 1, 1, 0.5f));
        img.type = type; img.fillMethod = method; img.fillAmount = fill;
        var mod = rt.gameObject.AddComponent<Recolour>();
        var draw = new RecordingDraw(450, 800);
        f.Canvas.Draw(draw);
        Assert.Equal(vertices, mod.SeenCount);
        Assert.Equal(vertices, draw.Triangles.Sum(t => t.Length));
        Assert.All(draw.Triangles.SelectMany(t => t), v => Assert.Equal(new Color32(255, 0, 0, 128), v.color));
        if (method == Image.FillMethod.Vertical && fill == 0.5f)
            Assert.Equal(400f, draw.Triangles[0].Max(v => v.position.Y), 2); // lower half of 350..450
    }

    /// <summary>
    /// The bar in the second string marks the expected line break and is not part of the text. In
    /// the first row six characters would reach as far as 自, but that would split 自動, so the break
    /// moves back to just after the full stop.
    /// </summary>
    [Theory]
    // six wide characters fit on a line of 120 at size 20
    [InlineData("できます。自動で", "できます。|自動で")]          // a kanji word stays whole
    [InlineData("あいうえおか。きく", "あいうえお|か。きく")]        // a closing mark never starts a line
    [InlineData("データをサービスに", "データを|サービスに")]       // a katakana word stays whole, long-vowel mark and all
    [InlineData("あいうえお（か", "あいうえお|（か")]              // an opening bracket goes with what follows
    [InlineData("再接続再接続再接続", "再接続再接続|再接続")]        // a word longer than the line still breaks
    public void Japanese_text_breaks_between_words_and_keeps_punctuation_where_it_belongs(string text, string lines)
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Msg", new Vector2(0.5f, 0.5f), new Vector2(120, 200), Vector2.Zero);
        var t = UiFactory.Text(rt, text, 20, TextAnchor.UpperLeft);
        Assert.Equal(lines.Split('|').Where(l => l.Length > 0), t.Lines);
    }

    [Fact]
    public void Text_wraps_words_and_japanese_and_truncates_below_the_box()
    {
        using var f = new UiFixture();
        var rt = UiFactory.Rect(f.Root, "Msg", new Vector2(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero);
        var text = UiFactory.Text(rt, "treble twenty ton", 20, TextAnchor.UpperLeft);
        // "treble twenty" is too wide for 120 units while "twenty ton" fits, so the break falls
        // after the first word.
        Assert.Equal(new[] { "treble", "twenty ton" }, text.Lines);
        // 24 units per line box; 20 px per wide character: six fit on a line.
        text.text = "ダブルブルでフィニッシュ成功";
        // Two lines take 48 of the 60 units of height; a third would need 72.
        Assert.Equal(new[] { "ダブルブルで", "フィニッシュ" }, text.Lines); // the third line is cut
        text.verticalOverflow = VerticalWrapMode.Overflow;
        // Overflow lifts the cut at the bottom of the box, so the remaining 成功 appears as a third
        // line.
        Assert.Equal(3, text.Lines.Count);
        text.resizeTextForBestFit = true; text.resizeTextMinSize = 8; text.resizeTextMaxSize = 20;
        // Three lines at size 20 need 72 units in a box of 60, so best fit has to go below the
        // maximum size.
        Assert.True(text.fontSizeUsed < 20);
        Assert.True(text.preferredHeight > 0);
    }
}
