using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>The parts every dialog of the menu screens is built from: a dimmed pop-up frame, captions, buttons and switches.</summary>
internal static class DialogKit
{
    public static readonly Color Secondary = Palette.PanelLight;
    public static readonly Color Blue = Palette.Blue;
    public const float Width = 380f;

    /// <summary>A window of the one screen builder, with the accent stripe along its top and its caption from the text table.</summary>
    public static Window Window(Transform root, string name, Vector2 size, string? titleKey, out Transform frame)
    {
        var w = ScreenBuilder.Window(root, name, size, out frame);
        w.window = w.gameObject;
        w.animTime = 0.25f;
        ScreenBuilder.Decor(frame, "Stripe", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2));
        if (titleKey != null) ScreenBuilder.WindowCaption(frame, "", titleKey, size.X - 40);
        return w;
    }

    /// <summary>
    /// A plain pop-up panel shown and hidden by its object's active flag (the rating prompt's steps, the update notice,
    /// the incentive): its frame and dimming filter play the stored dialog animations as it opens (<see cref="DialogOpenClose"/>).
    /// </summary>
    public static GameObject Panel(Transform root, string name, Vector2 size, out Transform frame)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Stretch();
        ScreenBuilder.Fill(go.transform, "Back Filter", Palette.Shadow.WithAlpha(0.7f)).raycastTarget = true;
        ScreenBuilder.Decor(go.transform, "Rim", Palette.WindowRim, new Vector2(0.5f, 0.5f), size + new Vector2(4, 4), Vector2.Zero);
        var box = ScreenBuilder.Box(go.transform, "Frame", Palette.WindowFrame, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        box.raycastTarget = true;
        frame = box.transform;
        ScreenBuilder.Decor(frame, "Stripe", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(size.X, 4), new Vector2(0, -2));
        go.SetActive(false);
        go.AddComponent<DialogOpenClose>().fast = true;
        return go;
    }

    public static Text Text(Transform frame, string name, string key, int size, Vector2 position, Vector2 box, Color? color = null)
        => ScreenBuilder.Label(frame, name, "", size, new Vector2(0.5f, 0.5f), position, box, color: color, key: key.Length > 0 ? key : null);

    public static Button Button(Transform frame, string name, string key, Vector2 position, Vector2 size, Action onClick, Color? color = null, int fontSize = 22)
        => ScreenBuilder.Button(frame, name, "", new Vector2(0.5f, 0.5f), size, position, onClick, color, fontSize, key.Length > 0 ? key : null);

    /// <summary>A caption on the left and an on/off switch on the right; <paramref name="changed"/> hears every change.</summary>
    public static Toggle Switch(Transform frame, string name, string key, float y, Action<bool> changed)
    {
        Text(frame, name + "Label", key, 22, new Vector2(-60, y), new Vector2(220, 36)).alignment = TextAnchor.MiddleLeft;
        var track = ScreenBuilder.Box(frame, name, Secondary, new Vector2(0.5f, 0.5f), new Vector2(84, 36), new Vector2(120, y));
        var on = ScreenBuilder.Box(track.transform, "On", Palette.Green, new Vector2(0.5f, 0.5f), new Vector2(84, 36), Vector2.Zero);
        on.raycastTarget = false;
        ScreenBuilder.Label(on.transform, "OnText", "ON", 16, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(40, 30), key: "dlg_on");
        ScreenBuilder.Round(on.transform, "Knob", Palette.Ink, new Vector2(0.5f, 0.5f), 28, new Vector2(24, 0));
        ScreenBuilder.Label(track.transform, "OffText", "OFF", 16, new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(44, 30), color: Palette.Muted, key: "dlg_off");
        ScreenBuilder.Round(track.transform, "OffKnob", Palette.Muted, new Vector2(0.5f, 0.5f), 28, new Vector2(-24, 0));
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
        var field = ScreenBuilder.InputField(frame, name, "", new Vector2(0.5f, 0.5f), size, position, new Vector2(0.5f, 0.5f));
        field.textComponent!.fontSize = fontSize;
        ((Text)field.placeholder!).fontSize = fontSize;
        field.characterLimit = limit;
        return field;
    }
}
