using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>Small helpers the scene configurations of the start-up screens use to lay out their UI.</summary>
public static class ScreenBuilder
{
    public static readonly Color Ink = new(0.96f, 0.94f, 0.88f);
    public static readonly Color Night = new(0.06f, 0.08f, 0.13f);
    public static readonly Color Accent = new(0.85f, 0.16f, 0.2f);
    public static readonly Color Panel = new(0.12f, 0.15f, 0.22f, 0.96f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.82f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color SkyTop = new(0.11f, 0.15f, 0.27f);
    public static readonly Color SkyBottom = new(0.02f, 0.03f, 0.06f);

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
                             Vector2? box = null, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Node(parent, name);
        Rect(go).Place(anchor, box ?? new Vector2(420, size * 1.6f), position, new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? Ink;
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
                                Action onClick, Color? color = null, int fontSize = 24)
    {
        var img = Box(parent, name, color ?? Accent, anchor, size, position);
        var b = img.gameObject.AddComponent<Oche.Engine.UI.Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        WithSound(b);
        var label = Label(img.transform, "Label", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.raycastTarget = false;
        return b;
    }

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
        var shadow = Label(parent, name + "Shadow", text, size, anchor, position + new Vector2(off, -off), box, color: Shadow);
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

    /// <summary>A faint cold spotlight, as over an oche.</summary>
    public static Disc Glow(Transform parent, string name, Vector2 anchor, float diameter, float alpha)
        => Round(parent, name, new Color(0.55f, 0.65f, 1f, alpha), anchor, diameter, Vector2.Zero);

    /// <summary>The screen background: a vertical night gradient.</summary>
    public static Image Sky(Transform parent)
    {
        var sky = Fill(parent, "Background", Color.white);
        var g = sky.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical;
        g.colorTop = SkyTop;
        g.colorBottom = SkyBottom;
        sky.raycastTarget = false;
        return sky;
    }

    /// <summary>A dartboard picture with its numbers and a shadow, centred at <paramref name="position"/> from the anchor.</summary>
    public static BoardPicture Board(Transform parent, string name, Vector2 anchor, float diameter, Vector2 position,
                                     float alpha = 1f, bool numbers = true)
    {
        var node = Node(parent, name);
        Rect(node).Place(anchor, new Vector2(diameter, diameter), position, new Vector2(0.5f, 0.5f));
        Round(node.transform, "Shadow", Shadow.WithAlpha(Shadow.a * alpha), new Vector2(0.5f, 0.5f), diameter * 1.04f,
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
        Box(parent, name + "Shadow", Shadow, anchor, size, position + new Vector2(4, -6)).raycastTarget = false;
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
            new Vector2(size.X - 24, titleSize), color: Ink.WithAlpha(0.8f)), subKey);
        return b;
    }
}

/// <summary>Keeps a caption's shadow showing the caption's text.</summary>
public sealed class ShadowOf : Component
{
    private Text? _label;
    private Text? _shadow;

    public void Bind(Text label, Text shadow) { _label = label; _shadow = shadow; }

    protected override void LateUpdate()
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
