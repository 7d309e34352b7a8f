/*
 * Builds a single page that holds one sample of each shared widget, then hands the moving parts to
 * a looping component. Build places everything under one canvas, using small helpers for labels,
 * gauges and plain-coloured sprites, and leaves the window hidden. It finishes by giving the
 * window and the gauge images to GalleryLoop. From its Start on, that component toggles the window
 * in a coroutine and sets the gauges' fill in Update, so the page moves without any input.
 */
using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>
/// Developer-only page of every shared widget and a window that keeps opening and closing, to look
/// at in a real window (`oche --scene Gallery`). The game's own flow never loads it.
/// </summary>
public static class GalleryScene
{
    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.backgroundColor = Palette.Night;

        var canvas = UiFactory.ScreenCanvas("GalleryCanvas");
        var root = canvas.transform;
        UiFactory.Image(UiFactory.Rect(root, "Background"), Palette.Night);

        // Both languages at once, straight from the table, and one text that follows the language in force.
        var title = Label(root, "Title", "", 30, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(430, 40), Palette.Ink);
        var titleBinding = title.gameObject.AddComponent<LocalizationText>();
        titleBinding.SetKey("gallery_title");
        Label(root, "Japanese", TextIn("gallery_window_body", "Japanese"), 20, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(430, 28), Palette.Ink);
        Label(root, "English", TextIn("gallery_window_body", "English"), 20, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(430, 28), Palette.Ink);

        // Buttons: plain, long press, press-point click.
        var plain = UiFactory.Button(UiFactory.Rect(root, "Button", new Vector2(0, 1), new Vector2(130, 48), new Vector2(20, -120), new Vector2(0, 1)),
            Localization.GetText("gallery_button"), Palette.Accent, 20, Palette.Ink);
        var pressCount = Label(root, "PressCount", "0", 18, new Vector2(0, 1), new Vector2(85, -178), new Vector2(130, 24), Palette.Ink);
        // One local captured by all three press handlers, so they share a count: a plain click
        // followed by a long press shows 2, whichever button came first.
        int presses = 0;
        plain.onClick.AddListener(() => pressCount.text = (++presses).ToString());

        var longRect = UiFactory.Rect(root, "LongPress", new Vector2(0.5f, 1), new Vector2(130, 48), new Vector2(0, -120), new Vector2(0.5f, 1));
        UiFactory.Image(longRect, Palette.Blue);
        var longPress = longRect.gameObject.AddComponent<ButtonExtention>();
        Label(longRect.transform, "Text", "Hold", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 48), Palette.Ink);
        longPress.onLongPress.AddListener(() => pressCount.text = (++presses).ToString());

        var rectSetRect = UiFactory.Rect(root, "RectSet", new Vector2(1, 1), new Vector2(130, 48), new Vector2(-20, -120), new Vector2(1, 1));
        UiFactory.Image(rectSetRect, Palette.Green);
        // The component goes on the same object as the coloured image, and its label is a child,
        // so the whole widget is one 130 by 48 area.
        var rectSet = rectSetRect.gameObject.AddComponent<ButtonRectSet>();
        Label(rectSetRect.transform, "Text", "Tap", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 48), Palette.Ink);
        rectSet.onClick.AddListener(() => pressCount.text = (++presses).ToString());

        // Toggle with its on/off picture, input field.
        var toggle = ScreenBuilder.Toggle(root, "Toggle", Localization.GetText("gallery_toggle"), true, new Vector2(0, 1), new Vector2(200, 36),
            new Vector2(20, -210), new Vector2(0, 1));
        var lamp = UiFactory.Image(UiFactory.Rect(root, "ToggleImage", new Vector2(1, 1), new Vector2(36, 36), new Vector2(-20, -210), new Vector2(1, 1)), Color.white);
        var toggleImage = lamp.gameObject.AddComponent<ToggleImage>();
        toggleImage.img = lamp; toggleImage.tog = toggle;
        toggleImage.onimg = SolidSprite(Palette.Green); toggleImage.offimg = SolidSprite(Palette.Slate);

        var input = ScreenBuilder.InputField(root, "InputField", Localization.GetText("gallery_input"), new Vector2(0.5f, 1), new Vector2(410, 44),
            new Vector2(0, -262), new Vector2(0.5f, 1));
        input.characterLimit = 12;
        // Set without raising the change event. The sample is 9 characters long, so it stays under
        // the limit of 12 set just before.
        input.SetTextWithoutNotify("ダーツ Darts");

        // Gradient on an image and per character on a text.
        var bar = UiFactory.Image(UiFactory.Rect(root, "Gradient", new Vector2(0, 1), new Vector2(200, 30), new Vector2(20, -322), new Vector2(0, 1)), Color.white);
        // Only the direction is set here, so this bar shows the component's default colours, while
        // the text below sets its own top and bottom.
        bar.gameObject.AddComponent<GradientColor>().direction = GradientColor.DIRECTION.Horizontal;
        var shiny = Label(root, "GradientText", "180 TON!", 28, new Vector2(1, 1), new Vector2(-20, -320), new Vector2(200, 36), Color.white);
        var g = shiny.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical; g.colorTop = Palette.Gold; g.colorBottom = Palette.Accent;

        // Gauges: horizontal, vertical, radial (animated).
        var gauges = new List<Image>();
        gauges.Add(Gauge(root, "GaugeH", new Vector2(20, -372), new Vector2(140, 24), Image.FillMethod.Horizontal));
        gauges.Add(Gauge(root, "GaugeV", new Vector2(250, -362), new Vector2(24, 60), Image.FillMethod.Vertical));
        gauges.Add(Gauge(root, "GaugeR", new Vector2(300, -362), new Vector2(60, 60), Image.FillMethod.Radial360));

        // A vertical list and a paged strip.
        var listRect = UiFactory.Rect(root, "ScrollView", new Vector2(0, 0), new Vector2(200, 250), new Vector2(20, 130), Vector2.Zero);
        // The content is 12 rows of 44, or 528 high, in a view of 250, so 278 is out of sight and
        // there is something to scroll. The row count, the step of 44 and this height must change
        // together.
        var list = UiFactory.ScrollView(listRect, 12 * 44, Palette.PanelLight);
        Label(root, "ListCaption", Localization.GetText("gallery_list"), 18, new Vector2(0, 0), new Vector2(120, 392), new Vector2(200, 20), Palette.Ink);
        for (int i = 0; i < 12; i++)
        {
            // Each row is 40 high and starts 4 below the previous one's end. Row 0 spans 4 to 44
            // from the top and row 11 spans 488 to 528, which is exactly the content's end.
            var row = UiFactory.Rect(list.content!.transform, "Row" + i, new Vector2(0.5f, 1), new Vector2(190, 40), new Vector2(0, -4 - i * 44), new Vector2(0.5f, 1));
            // Text keys count from 1 while rows count from 0, so Row0 shows i1 and Row11 shows
            // i12.
            UiFactory.Button(row, Localization.GetText("i" + (i + 1)), i % 2 == 0 ? Palette.Ink : Palette.Muted, 18);
        }
        // Starts part-way along, so the first frame shows a list that is not resting at either
        // end.
        list.verticalNormalizedPosition = 0.75f;

        var pagesRect = UiFactory.Rect(root, "SnapScroll", new Vector2(1, 0), new Vector2(200, 120), new Vector2(-20, 260), new Vector2(1, 0));
        UiFactory.Image(pagesRect, Palette.PanelLight);
        var viewport = UiFactory.Rect(pagesRect.transform, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        // Three pages of 200, the width of the visible area, make 600. Each page is 180 wide with
        // 10 free on both sides: page 1 runs from 210 to 390, centred in its 200 to 400 slot.
        var strip = UiFactory.Rect(viewport.transform, "Content", new Vector2(0, 0.5f), new Vector2(600, 120), Vector2.Zero, new Vector2(0, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            var page = UiFactory.Rect(strip.transform, "Page" + i, new Vector2(0, 0.5f), new Vector2(180, 100), new Vector2(10 + i * 200, 0), new Vector2(0, 0.5f));
            // The array has one colour per page, so a fourth page needs a fourth colour or the
            // index throws.
            UiFactory.Image(page, new[] { Palette.Accent, Palette.Blue, Palette.Green }[i]);
            Label(page.transform, "Text", Localization.GetText("di" + (i + 1)), 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 40), Palette.Ink);
        }
        var snap = pagesRect.gameObject.AddComponent<SnapScrollRect>();
        // hPageNum must equal the number of pages built above, and the strip's width must stay
        // that number times 200. Vertical movement is off because the strip is no taller than its
        // view.
        snap.viewport = viewport; snap.content = strip; snap.vertical = false; snap.hPageNum = 3;

        // Slide-up panel with its arrow.
        var slidePanel = UiFactory.Rect(root, "SlidePanel", new Vector2(1, 0), new Vector2(200, 90), new Vector2(-20, 150), new Vector2(1, 0));
        UiFactory.Image(slidePanel, Palette.Raised);
        var slideRect = UiFactory.Rect(slidePanel.transform, "SlideButton", new Vector2(0.5f, 0.5f), new Vector2(120, 40), Vector2.Zero);
        var slideButton = UiFactory.Button(slideRect, "▲ Slide", Palette.Ink, 18);
        var slide = slidePanel.gameObject.AddComponent<SlideButton>();
        slide.button = slideButton; slide.background = slidePanel.transform; slide.UpPosiionY = 60; slide.target = slideRect.transform;
        // OnSlide is bound to this component instance, so the component has to exist before the
        // listener is added. The button sits inside the panel that is passed as the background.
        slideButton.onClick.AddListener(slide.OnSlide);

        // A window that opens and closes for ever, so any frame may catch it mid-animation.
        var dim = UiFactory.Image(UiFactory.Rect(root, "WindowBackground"), new Color(0, 0, 0, 0));
        // The dimming image covers the whole page, so it must not take the pointer from the
        // widgets beneath it.
        dim.raycastTarget = false;
        var frame = UiFactory.Rect(root, "Window", new Vector2(0.5f, 0.5f), new Vector2(320, 200), new Vector2(0, 40));
        UiFactory.Image(frame, Palette.Ink);
        Label(frame.transform, "Caption", Localization.GetText("gallery_window"), 26, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 36), Color.black);
        Label(frame.transform, "Body", Localization.GetText("gallery_window_body"), 20, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(300, 60), Color.black);
        var window = frame.gameObject.AddComponent<Window>();
        window.background = dim;
        // Long animations and short pauses: almost any frame catches the window moving.
        window.animTime = 1.2f;
        // Both objects start inactive, so the window stays out of sight until GalleryLoop begins
        // flipping openFlag.
        frame.gameObject.SetActive(false);
        dim.gameObject.SetActive(false);

        // The loop has an object of its own, so its coroutine and Update do not depend on the
        // window's object being active.
        var loop = new GameObject("GalleryLoop").AddComponent<GalleryLoop>();
        loop.window = window;
        loop.gauges = gauges;
    }

    /// <summary>A key's text in a given language, whatever language is in force.</summary>
    private static string TextIn(string key, string language)
    {
        var kv = Localization.GetKeyValue(key, Localization.Data);
        int i = Localization.GetLanguageIndex(language);
        // Falls back to the key itself when the table has no such row or the row has no column for
        // the language: index 2 in a row of two values gives the key.
        return kv != null && i < kv.values.Count ? kv.values[i] : key;
    }

    /// <summary>
    /// Turns a corner or edge position into the centre position by adding half the box, away from
    /// the anchor. Anchor (0.5, 1), position (0, -62) and box (430, 28) give (0, -76), so the top
    /// edge lies at -62. Anchor (1, 1), position (-20, -320) and box (200, 36) give (-120, -338). A
    /// centre anchor adds nothing.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, Color color)
        // Placed by its corner at the anchor, as the engine's rectangles here are.
        => ScreenBuilder.Label(parent, name, text, size, anchor, pos + (new Vector2(0.5f, 0.5f) - anchor) * box, box, color: color);

    /// <summary>
    /// Builds a back plate with the fill as its child and returns only the fill. The type must be
    /// Filled, or the fill method and the amount set by GalleryLoop have no effect.
    /// </summary>
    private static Image Gauge(Transform root, string name, Vector2 pos, Vector2 size, Image.FillMethod method)
    {
        var back = UiFactory.Image(UiFactory.Rect(root, name + "Back", new Vector2(0, 1), size, pos, new Vector2(0, 1)), Palette.Raised);
        var fill = UiFactory.Image(UiFactory.Rect(back.transform, name), Palette.Accent);
        fill.type = Image.Type.Filled;
        fill.fillMethod = method;
        return fill;
    }

    /// <summary>
    /// Makes a new 4 by 4 texture on each call. Apply comes after the pixel writes, since it is
    /// what passes them on to the texture in use.
    /// </summary>
    private static Sprite SolidSprite(Color c)
    {
        var tex = new Texture2D(4, 4, "Solid");
        for (int i = 0; i < tex.pixels.Length; i++) tex.pixels[i] = c;
        tex.Apply();
        return new Sprite(tex);
    }
}

/// <summary>Keeps the gallery moving: the window opens and closes in turn, the gauges fill and empty.</summary>
public sealed class GalleryLoop : Component
{
    public Window? window;
    public List<Image> gauges = new();

    protected override void Start()
    {
        // The language option is applied only when one was given and at least one language is
        // loaded; otherwise the language in force stays.
        if (Localization.Languages.Count > 0 && EngineHost.Current.Options.Language is { } lang) Localization.Initialize(lang);
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // One flip per pass, so opening and closing alternate.
            if (window != null) window.openFlag = !window.openFlag;
            // The condition is read again at each check and is false for a null window, so without
            // a window the loop merely idles through the pauses.
            yield return new WaitWhile(() => window != null && window.isAnimated);
            // This pause also guarantees a wait in each pass, even when nothing is animating.
            yield return new WaitForSeconds(0.15f);
        }
    }

    protected override void Update()
    {
        // Runs from 0 up to just under 1 every 2.5 seconds and then drops straight back to 0: at 3
        // seconds, 1.2 leaves 0.2. The gauges share the value, so they stay in step.
        float t = (Time.time * 0.4f) % 1f;
        foreach (var g in gauges) g.fillAmount = t;
    }
}
