using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>The parts every dialog of the menu screens is built from: a dimmed pop-up frame, captions, buttons and switches.</summary>
internal static class DialogKit
{
    public static readonly Color Frame = new(0.1f, 0.12f, 0.18f, 0.97f);
    public static readonly Color Field = new(0.93f, 0.92f, 0.88f);
    public static readonly Color Secondary = new(0.22f, 0.26f, 0.36f);
    public static readonly Color Blue = new(0.16f, 0.36f, 0.62f);
    public const float Width = 380f;

    /// <summary>A window over the whole canvas: the dim, the frame (returned) and a caption from the text table.</summary>
    public static Window Window(Transform root, string name, Vector2 size, string? titleKey, out Transform frame)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Stretch();
        var dim = ScreenBuilder.Fill(go.transform, "Background", new Color(0, 0, 0, 0.7f));
        dim.raycastTarget = true; // an open dialog takes the touches meant for the screen behind it
        var box = ScreenBuilder.Box(go.transform, "Frame", Frame, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        box.raycastTarget = true;
        frame = box.transform;
        ScreenBuilder.Box(frame, "Stripe", ScreenBuilder.Accent, new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2)).raycastTarget = false;
        if (titleKey != null)
            ScreenBuilder.Localize(ScreenBuilder.Label(frame, "Title", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -36),
                new Vector2(size.X - 40, 40), color: ScreenBuilder.Gold), titleKey);
        var w = go.AddComponent<Window>();
        w.window = go;
        w.background = dim;
        w.windowTransform = ScreenBuilder.Rect(box.gameObject);
        w.animTime = 0.25f;
        go.SetActive(false);
        return w;
    }

    /// <summary>A plain pop-up panel shown and hidden by its object's active flag (the rating prompt's steps).</summary>
    public static GameObject Panel(Transform root, string name, Vector2 size, out Transform frame)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Stretch();
        ScreenBuilder.Fill(go.transform, "Background", new Color(0, 0, 0, 0.7f)).raycastTarget = true;
        var box = ScreenBuilder.Box(go.transform, "Frame", Frame, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        box.raycastTarget = true;
        frame = box.transform;
        ScreenBuilder.Box(frame, "Stripe", ScreenBuilder.Accent, new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2)).raycastTarget = false;
        go.SetActive(false);
        return go;
    }

    public static Text Text(Transform frame, string name, string key, int size, Vector2 position, Vector2 box, Color? color = null)
    {
        var t = ScreenBuilder.Label(frame, name, "", size, new Vector2(0.5f, 0.5f), position, box, color: color);
        if (key.Length > 0) ScreenBuilder.Localize(t, key);
        return t;
    }

    public static Button Button(Transform frame, string name, string key, Vector2 position, Vector2 size, Action onClick, Color? color = null, int fontSize = 22)
    {
        var b = ScreenBuilder.Button(frame, name, "", new Vector2(0.5f, 0.5f), size, position, onClick, color, fontSize);
        var label = b.GetComponentInChildren<Text>(true);
        if (label != null && key.Length > 0) ScreenBuilder.Localize(label, key);
        return b;
    }

    /// <summary>A caption on the left and an on/off switch on the right; <paramref name="changed"/> hears every change.</summary>
    public static Toggle Switch(Transform frame, string name, string key, float y, Action<bool> changed)
    {
        Text(frame, name + "Label", key, 22, new Vector2(-60, y), new Vector2(220, 36)).alignment = TextAnchor.MiddleLeft;
        var track = ScreenBuilder.Box(frame, name, Secondary, new Vector2(0.5f, 0.5f), new Vector2(84, 36), new Vector2(120, y));
        var on = ScreenBuilder.Box(track.transform, "On", new Color(0.16f, 0.62f, 0.4f), new Vector2(0.5f, 0.5f), new Vector2(84, 36), Vector2.Zero);
        on.raycastTarget = false;
        ScreenBuilder.Label(on.transform, "OnText", "ON", 16, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(40, 30));
        ScreenBuilder.Round(on.transform, "Knob", ScreenBuilder.Ink, new Vector2(0.5f, 0.5f), 28, new Vector2(24, 0));
        ScreenBuilder.Label(track.transform, "OffText", "OFF", 16, new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(44, 30), color: ScreenBuilder.Muted);
        ScreenBuilder.Round(track.transform, "OffKnob", ScreenBuilder.Muted, new Vector2(0.5f, 0.5f), 28, new Vector2(-24, 0));
        on.transform.SetAsLastSibling();
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.graphic = on;
        var sound = track.gameObject.AddComponent<ButtonSound>();
        toggle.onValueChanged.AddListener(v => { sound.Play(); changed(v); });
        return toggle;
    }

    /// <summary>A text entry: a light field with a dark text and a grey placeholder.</summary>
    public static InputField Input(Transform frame, string name, Vector2 position, Vector2 size, int limit, int fontSize = 24)
    {
        var rect = UiFactory.Rect(frame, name, new Vector2(0.5f, 0.5f), size, position, new Vector2(0.5f, 0.5f));
        var field = UiFactory.InputField(rect, "", fontSize);
        ((Image)field.targetGraphic!).color = Field;
        field.characterLimit = limit;
        return field;
    }
}
