using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>
/// The one way the scene configurations build their UI: canvases, boxes, labels, buttons, windows,
/// cards, lists, counters and gauges, all in the colours of <see cref="Palette"/>. The engine's
/// <see cref="UiFactory"/> underneath knows no colours of the game.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>A screen canvas on the 450×800 reference, drawn above lower orders.</summary>
    public static GameObject Canvas(string name, int order = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Oche.Engine.UI.Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>An empty layout object under <paramref name="parent"/>.</summary>
    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An empty layout object of <paramref name="size"/>, centred at <paramref name="position"/> from the anchor.</summary>
    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        return go;
    }

    public static Image Fill(Transform parent, string name, Color color)
    {
        var go = Node(parent, name);
        Rect(go).Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position,
                             Vector2? box = null, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, string? key = null)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, box ?? new Vector2(420, size * 1.6f), position, new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? Palette.Ink;
        t.raycastTarget = false;
        return key == null ? t : Localize(t, key);
    }

    /// <summary>A part of a picture that takes no touches (a touch goes on to what lies under it, such as the board).</summary>
    public static Image Decor(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var img = Box(parent, name, color, anchor, size, position);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A button with the press sound; with a <paramref name="key"/> its caption is that text of the text table.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
                                Action onClick, Color? color = null, int fontSize = 24, string? key = null)
    {
        var img = Box(parent, name, color ?? Palette.Accent, anchor, size, position);
        var b = img.gameObject.AddComponent<Oche.Engine.UI.Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        WithSound(b);
        Label(img.transform, "Label", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size, key: key);
        return b;
    }

    /// <summary>
    /// A pop-up window of <paramref name="size"/> in the middle of <paramref name="root"/>, closed, with a full-screen
    /// background that dims while it is open and takes the touches meant for what lies behind; the window's
    /// parts go under <paramref name="panel"/>. Without <paramref name="animated"/> it opens and closes at once
    /// (a notice that may close in the frame after it opened: a flag written during an animation is dropped).
    /// </summary>
    public static Shell.Window Window(Transform root, string name, Vector2 size, out Transform panel, bool animated = true)
    {
        var dim = Fill(root, name + "Background", new Color(0, 0, 0, 0));
        var frame = Box(root, name, Palette.WindowFrame, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        // A rim of light around the body and a shadow under it, both scaled with the window as it opens.
        var rim = Decor(frame.transform, "Rim", Palette.WindowRim, new Vector2(0.5f, 0.5f), size + new Vector2(4, 4), Vector2.Zero);
        var shadow = Decor(frame.transform, "Shadow", Palette.Shadow, new Vector2(0.5f, 0.5f), size + new Vector2(4, 4), new Vector2(4, -8));
        var body = Decor(frame.transform, "Body", Palette.WindowFrame, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        shadow.transform.SetAsFirstSibling();
        rim.transform.SetSiblingIndex(1);
        body.transform.SetSiblingIndex(2);
        frame.color = Palette.WindowFrame.WithAlpha(0f);
        var window = frame.gameObject.AddComponent<Shell.Window>();
        window.background = dim;
        window.animTime = 0.3f;
        if (!animated) window.openAnimType = window.closeAnimType = Shell.Window.AnimType.None;
        frame.gameObject.SetActive(false);
        dim.gameObject.SetActive(false);
        panel = frame.transform;
        return window;
    }

    /// <summary>The height of a sub-screen's title bar.</summary>
    public const float TitleBarHeight = 92f;

    /// <summary>
    /// A sub-screen's title bar along the top: a shadow, the bar with an accent edge, the caption (a key of the
    /// text table) and a back button on the left.
    /// </summary>
    public static void TitleBar(Transform root, string caption, string key, Action back)
    {
        const float h = TitleBarHeight;
        Decor(root, "HeaderShadow", Palette.Shadow, new Vector2(0.5f, 1f), new Vector2(450, 8), new Vector2(0, -h - 4));
        Decor(root, "Header", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(450, h), new Vector2(0, -h / 2));
        Decor(root, "HeaderEdge", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(450, 3), new Vector2(0, -h + 1.5f));
        Localize(ShadowLabel(root, "Title", caption, TypeSize.Title, new Vector2(0.5f, 1f), new Vector2(0, -h / 2), Palette.Gold, new Vector2(300, 48)), key);
        var backButton = Button(root, "BackButton", "", new Vector2(0f, 1f), new Vector2(54, 44), new Vector2(40, -h / 2), back, Palette.Raised, TypeSize.Lead);
        Icon(backButton.transform, "BackIcon", Icons.Back, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, Palette.Ink);
    }

    /// <summary>A window's caption along its top.</summary>
    public static Text WindowCaption(Transform panel, string text, string? key = null, float width = 320)
        => Label(panel, "Caption", text, TypeSize.Heading, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(width, 34),
            color: Palette.Gold, key: key);

    /// <summary>A card: a raised box with a soft shadow and a light top edge; its parts go under the returned box.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null,
                             bool shadow = true)
    {
        if (shadow) Decor(parent, name + "Shadow", Palette.Shadow, anchor, size, position + new Vector2(3, -4));
        var card = Decor(parent, name, color ?? Palette.Card, anchor, size, position);
        Decor(card.transform, "Edge", Color.white.WithAlpha(0.12f), new Vector2(0.5f, 1f), new Vector2(size.X, 2), new Vector2(0, -1));
        return card;
    }

    /// <summary>A list column whose active children stack downwards from its top, one row every <paramref name="rowHeight"/> units.</summary>
    public static Transform Column(Transform parent, string name, Vector2 anchor, float width, int rows, float rowHeight, Vector2 top)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, new Vector2(width, rows * rowHeight), top, new Vector2(0.5f, 1f));
        go.AddComponent<StackRows>().rowHeight = rowHeight;
        return go.transform;
    }

    /// <summary>A section caption: a coloured tab on the left with the caption beside it and a thin rule to the right.</summary>
    public static Text Section(Transform parent, string name, string key, float y, Color tab)
    {
        Decor(parent, name + "Tab", tab, new Vector2(0.5f, 1f), new Vector2(5, 20), new Vector2(-200, y));
        var caption = Label(parent, name, "", TypeSize.Label, new Vector2(0.5f, 1f), new Vector2(-72, y), new Vector2(230, 26),
            TextAnchor.MiddleLeft, key: key);
        Decor(parent, name + "Rule", Palette.Ink.WithAlpha(0.12f), new Vector2(0.5f, 1f), new Vector2(240, 1), new Vector2(85, y));
        return caption;
    }

    /// <summary>
    /// A counter: a dark pill ending at <paramref name="right"/> (from a right-middle anchor) with an icon drawn by
    /// <paramref name="icon"/> at its left end and the number right-aligned in it; returns the number's text.
    /// </summary>
    public static Text Counter(Transform parent, string name, Vector2 right, string initial, Color color, Action<Transform, Vector2> icon)
    {
        var pill = new Vector2(150, 34);
        Box(parent, name + "Pill", Palette.Pill, new Vector2(1f, 0.5f), pill, right - new Vector2(pill.X / 2, 0));
        icon(parent, right - new Vector2(pill.X - 20, 0));
        return Label(parent, name + "Text", initial, 22, new Vector2(1f, 0.5f), right - new Vector2(58, 0), new Vector2(100, 30),
            TextAnchor.MiddleRight, color);
    }

    /// <summary>A horizontal gauge: a dark track and a bar that fills from the left (its fill amount starts at 0).</summary>
    public static Image Gauge(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        Decor(parent, name + "Back", new Color(0, 0, 0, 0.6f), anchor, size, position);
        var bar = Decor(parent, name, color, anchor, size, position);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;
        return bar;
    }

    /// <summary>A toggle with its label in the game's colours.</summary>
    public static Oche.Engine.UI.Toggle Toggle(Transform parent, string name, string label, bool isOn, Vector2 anchor, Vector2 size, Vector2 position, Vector2 pivot)
    {
        var toggle = UiFactory.Toggle(UiFactory.Rect(parent, name, anchor, size, position, pivot), label, isOn, TypeSize.Body + 2, Palette.Green);
        toggle.transform.Find("Label")!.GetComponent<Text>()!.color = Palette.Ink;
        return toggle;
    }

    /// <summary>A one-line text input on a white field.</summary>
    public static Oche.Engine.UI.InputField InputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 position, Vector2 pivot)
        => UiFactory.InputField(UiFactory.Rect(parent, name, anchor, size, position, pivot), placeholder, TypeSize.Body + 2);

    /// <summary>The press sound "bo" on a button, through the button-sound component bound to its press.</summary>
    public static Oche.Engine.UI.Button WithSound(Oche.Engine.UI.Button b)
    {
        var sound = b.gameObject.AddComponent<ButtonSound>();
        b.onDown.AddListener(sound.Play);
        return b;
    }

    /// <summary>Music for a screen: a music player that starts the named clip when the screen opens.</summary>
    public static PlaySound Music(Transform parent, string clip)
    {
        // Built inactive so the fields are in place before the enable that plays them.
        var go = new GameObject("Music");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<PlaySound>();
        ps._bgm = true;
        ps._name = clip;
        ps._onEnable = true;
        go.SetActive(true);
        return ps;
    }

    /// <summary>Shows the text of a key of the text table on <paramref name="t"/>, following language switches.</summary>
    public static Text Localize(Text t, string key)
    {
        var lt = t.GetComponent<LocalizationText>() ?? t.gameObject.AddComponent<LocalizationText>();
        lt.text = t;
        lt.SetKey(key);
        return t;
    }

    /// <summary>A label with a soft drop shadow one step down and right, for big captions.</summary>
    public static Text ShadowLabel(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position,
                                   Color color, Vector2? box = null)
    {
        float off = MathF.Max(2f, size / 18f);
        var shadow = Label(parent, name + "Shadow", text, size, anchor, position + new Vector2(off, -off), box, color: Palette.Shadow);
        var label = Label(parent, name, text, size, anchor, position, box, color: color);
        // The shadow follows the caption's text, also after a language switch.
        label.gameObject.AddComponent<ShadowOf>().Bind(label, shadow);
        return label;
    }

    /// <summary>A circle (a ring with <paramref name="inner"/> above 0) of <paramref name="diameter"/> units, taking no touches.</summary>
    public static Disc Round(Transform parent, string name, Color color, Vector2 anchor, float diameter, Vector2 position, float inner = 0f)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, new Vector2(diameter, diameter), position, new Vector2(0.5f, 0.5f));
        var d = go.AddComponent<Disc>();
        d.color = color;
        d.innerRatio = inner;
        d.raycastTarget = false;
        return d;
    }

    /// <summary>An icon of <see cref="Icons"/>, <paramref name="size"/> units tall, centred at <paramref name="position"/> from the anchor, taking no touches.</summary>
    public static Icon Icon(Transform parent, string name, string glyph, float size, Vector2 anchor, Vector2 position, Color color)
    {
        var go = Node(parent, name);
        // The box is wider than the glyph so a wide pictogram is not cut; the text is not wrapped or truncated.
        Rect(go).Place(anchor, new Vector2(size * 1.5f, size * 1.25f), position, new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.font = Icons.Font;
        t.text = glyph;
        t.fontSize = (int)MathF.Round(size);
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.color = color;
        t.raycastTarget = false;
        var icon = go.AddComponent<Icon>();
        icon.text = t;
        return icon;
    }

    /// <summary>A burst of light behind a reward: slowly turning rays, a halo and two sparkles, centred at <paramref name="at"/>.</summary>
    public static GameObject RewardBurst(Transform parent, Vector2 at, float size = 220f)
    {
        var burst = Node(parent, "Burst", new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        for (int i = 0; i < 8; i++)
        {
            var ray = Decor(burst.transform, "Ray" + i, Palette.Gold.WithAlpha(0.1f), new Vector2(0.5f, 0.5f), new Vector2(size * 0.08f, size), Vector2.Zero);
            ray.transform.localEulerAngles = new Vector3(0, 0, i * 22.5f);
        }
        var turn = burst.AddComponent<Oche.Game.Match.Rotator>();
        turn.upVec = Vector3.UnitZ;
        turn.rotationSpeed = 24f;
        Round(parent, "Halo", Palette.Gold.WithAlpha(0.25f), new Vector2(0.5f, 0.5f), size * 0.64f, at);
        Icon(parent, "SparkleA", Icons.Sparkles, 26, new Vector2(0.5f, 0.5f), at + new Vector2(-size * 0.36f, size * 0.26f), Palette.Gold);
        Icon(parent, "SparkleB", Icons.Sparkles, 20, new Vector2(0.5f, 0.5f), at + new Vector2(size * 0.37f, -size * 0.22f), Palette.Gold);
        return burst;
    }

    /// <summary>A coin: the coin icon in gold.</summary>
    public static Icon CoinIcon(Transform parent, Vector2 anchor, float size, Vector2 position)
        => Icon(parent, "CoinIcon", Icons.Coin, size, anchor, position, Palette.Gold);

    /// <summary>A faint cold spotlight, as over an oche.</summary>
    public static Disc Glow(Transform parent, string name, Vector2 anchor, float diameter, float alpha)
        => Round(parent, name, new Color(0.55f, 0.65f, 1f, alpha), anchor, diameter, Vector2.Zero);

    /// <summary>The screen background: a vertical night gradient.</summary>
    public static Image Sky(Transform parent)
    {
        var sky = Fill(parent, "Background", Color.white);
        var g = sky.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical;
        g.colorTop = Palette.SkyTop;
        g.colorBottom = Palette.SkyBottom;
        sky.raycastTarget = false;
        return sky;
    }

    /// <summary>A dartboard picture with its numbers and a shadow, centred at <paramref name="position"/> from the anchor.</summary>
    public static BoardPicture Board(Transform parent, string name, Vector2 anchor, float diameter, Vector2 position,
                                     float alpha = 1f, bool numbers = true)
    {
        var node = Node(parent, name);
        Rect(node).Place(anchor, new Vector2(diameter, diameter), position, new Vector2(0.5f, 0.5f));
        Round(node.transform, "Shadow", Palette.Shadow.WithAlpha(Palette.Shadow.a * alpha), new Vector2(0.5f, 0.5f), diameter * 1.04f,
            new Vector2(diameter * 0.02f, -diameter * 0.03f));
        var face = Node(node.transform, "Face");
        Rect(face).Stretch();
        var board = face.AddComponent<BoardPicture>();
        board.color = Color.white.WithAlpha(alpha);
        board.raycastTarget = false;
        if (numbers)
        {
            float r = diameter / 2f * BoardPicture.NumberRadius;
            int size = Math.Max(8, (int)(diameter * 0.045f));
            for (int i = 0; i < 20; i++)
            {
                float a = BoardPicture.SectorAngle(i);
                var n = Label(node.transform, "N" + Oche.Game.Content.BoardSkin.SectorOrder[i],
                    Oche.Game.Content.BoardSkin.SectorOrder[i].ToString(System.Globalization.CultureInfo.InvariantCulture), size,
                    new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(size * 2f, size * 1.4f),
                    color: board.skin.numbers.WithAlpha(alpha));
                n.raycastTarget = false;
            }
        }
        return board;
    }

    /// <summary>
    /// A big menu button: shadow, body, a lighter top edge, a caption and a smaller line under it,
    /// both from the text table.
    /// </summary>
    public static Button BigButton(Transform parent, string name, string titleKey, string subKey, Vector2 anchor, Vector2 size,
                                   Vector2 position, Action onClick, Color body)
    {
        Box(parent, name + "Shadow", Palette.Shadow, anchor, size, position + new Vector2(4, -6)).raycastTarget = false;
        var img = Box(parent, name, body, anchor, size, position);
        var b = img.gameObject.AddComponent<Oche.Engine.UI.Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        WithSound(b);
        var t = img.transform;
        Box(t, "Edge", Color.white.WithAlpha(0.22f), new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2)).raycastTarget = false;
        Box(t, "Base", Color.black.WithAlpha(0.25f), new Vector2(0.5f, 0f), new Vector2(size.X, 6), new Vector2(0, 3)).raycastTarget = false;
        int titleSize = (int)MathF.Min(34, size.Y * 0.34f);
        Localize(Label(t, "Label", "", titleSize, new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.12f), new Vector2(size.X - 24, titleSize * 1.5f)), titleKey);
        Localize(Label(t, "Sub", "", Math.Max(14, titleSize / 2), new Vector2(0.5f, 0.5f), new Vector2(0, -size.Y * 0.24f),
            new Vector2(size.X - 24, titleSize), color: Palette.Ink.WithAlpha(0.8f)), subKey);
        return b;
    }
}

/// <summary>Keeps a caption's shadow showing the caption's text.</summary>
public sealed class ShadowOf : Component
{
    private Text? _label;
    private Text? _shadow;

    public void Bind(Text label, Text shadow) { _label = label; _shadow = shadow; }

    protected override void LateUpdate() => Sync();

    /// <summary>Copies the caption's text now (for a caption set by a sequence, after this frame's late update).</summary>
    public void Sync()
    {
        if (_label != null && _shadow != null && !_shadow.IsDestroyed) _shadow.text = _label.text;
    }
}

/// <summary>Makes a graphic breathe: its opacity swings between <see cref="min"/> and full, once per <see cref="period"/> seconds.</summary>
public sealed class PulseAlpha : Component
{
    public Graphic? graphic;
    public float period = 1.6f;
    public float min = 0.35f;

    protected override void Update()
    {
        graphic ??= GetComponent<Graphic>();
        if (graphic == null || period <= 0) return;
        float k = 0.5f + 0.5f * MathF.Cos(Time.time * MathF.Tau / period);
        graphic.color = graphic.color.WithAlpha(min + (1 - min) * k);
    }
}

/// <summary>Places the active children one under the other from the top.</summary>
public sealed class StackRows : Component
{
    public float rowHeight = 68f;

    protected override void LateUpdate()
    {
        int i = 0;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0, -i * rowHeight);
            i++;
        }
    }
}
