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
        var label = Label(img.transform, "Label", caption, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.raycastTarget = false;
        return b;
    }
}
