using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>
/// The generic widget primitives: a screen canvas, child rectangles and the common elements, in
/// plain black and white unless told otherwise. Everything it makes is plain components, set up as
/// a scene configuration would set them; the game's own screens build on top of it in its colours.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen canvas on the 450 × 800 reference, letterboxed, drawn in <paramref name="sortingOrder"/>.</summary>
    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A world canvas of <paramref name="size"/> reference units; scale its transform to world size.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float unitsPerWorldUnit = 100f)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        go.transform.localScale = new Vector3(1f / unitsPerWorldUnit);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        return canvas;
    }

    /// <summary>A child rectangle filling its parent.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A child rectangle of a fixed size at a position from an anchor (pivot at the anchor unless given).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
    }

    public static Image Image(RectTransform rect, Color color, Sprite? sprite = null)
    {
        var img = rect.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Text Text(RectTransform rect, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = rect.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.black;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button Button(RectTransform rect, string label, Color background, int fontSize = 24, Color? labelColor = null)
    {
        var img = Image(rect, background);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label.Length > 0) Text(Rect(rect.transform, "Text"), label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Color.black);
        return button;
    }

    /// <summary>A toggle: a box, a check mark child ("Checkmark", <paramref name="check"/>, black by default) and a label ("Label") to its right.</summary>
    public static Toggle Toggle(RectTransform rect, string label, bool isOn, int fontSize = 22, Color? check = null)
    {
        var box = Rect(rect.transform, "Background", new Vector2(0, 0.5f), new Vector2(rect.sizeDelta.Y, rect.sizeDelta.Y), Vector2.Zero, new Vector2(0, 0.5f));
        var boxImg = Image(box, Color.white);
        var checkRect = Rect(box.transform, "Checkmark");
        checkRect.sizeDelta = new Vector2(-10, -10);
        var checkImg = Image(checkRect, check ?? Color.black);
        checkImg.raycastTarget = false;
        var labelRect = Rect(rect.transform, "Label");
        labelRect.offsetMin = new Vector2(rect.sizeDelta.Y + 8, 0);
        Text(labelRect, label, fontSize, TextAnchor.MiddleLeft);
        var hit = Image(rect, Color.clear);
        hit.raycastTarget = true;
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        toggle.SetIsOnWithoutNotify(isOn);
        checkImg.gameObject.SetActive(isOn);
        return toggle;
    }

    /// <summary>An input field: a background, a text child ("Text") and a grey placeholder child ("Placeholder").</summary>
    public static InputField InputField(RectTransform rect, string placeholder, int fontSize = 24)
    {
        var bg = Image(rect, Color.white);
        var textRect = Rect(rect.transform, "Text");
        textRect.offsetMin = new Vector2(10, 4); textRect.offsetMax = new Vector2(-10, -4);
        var text = Text(textRect, "", fontSize, TextAnchor.MiddleLeft);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var phRect = Rect(rect.transform, "Placeholder");
        phRect.offsetMin = new Vector2(10, 4); phRect.offsetMax = new Vector2(-10, -4);
        var ph = Text(phRect, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f));
        var field = rect.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = ph;
        return field;
    }

    /// <summary>A vertical scroll view: viewport ("Viewport", clipped) and content ("Content", top-anchored, <paramref name="contentHeight"/> tall).</summary>
    public static ScrollRect ScrollView(RectTransform rect, float contentHeight, Color background)
    {
        Image(rect, background);
        var viewport = Rect(rect.transform, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport.transform, "Content", new Vector2(0.5f, 1f), new Vector2(0, contentHeight), Vector2.Zero, new Vector2(0.5f, 1f));
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
        var scroll = rect.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }
}
