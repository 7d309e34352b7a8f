/*
 * Draws the title screen from flat shapes and labels and passes its two start-up messages to a
 * TitleManager, which takes over from there. Build works from back to front: sky, glows, board,
 * dart, then the texts. Dart assembles the dart from rectangles through Part, all inside one node
 * that is turned as a whole.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The title: a dartboard with a dart in treble 20 over the game's name while the start-up finishes.</summary>
public static class TitleScene
{
    /// <summary>
    /// Shared by the glows, the board and the dart, so changing it moves them together.
    /// </summary>
    private static readonly Vector2 BoardAnchor = new(0.5f, 0.64f);
    public const float BoardDiameter = 340f;

    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("TitleCanvas");
        var root = canvas.transform;
        ScreenBuilder.Sky(root);
        ScreenBuilder.Music(root, "bgm");
        ScreenBuilder.Glow(root, "Spotlight", BoardAnchor, 520, 0.08f);
        ScreenBuilder.Glow(root, "Halo", BoardAnchor, 420, 0.05f);

        ScreenBuilder.Board(root, "Board", BoardAnchor, BoardDiameter, Vector2.Zero);
        // The tip is 340 / 2 * 0.47 = 79.9 units above the board's centre and 8 to the left. The
        // height follows BoardDiameter, but the 8 does not.
        Dart(root, "Dart", BoardAnchor, new Vector2(-8, BoardDiameter / 2f * 0.47f));

        ScreenBuilder.ShadowLabel(root, "Title", "OCHE", TypeSize.Hero, new Vector2(0.5f, 0.3f), Vector2.Zero, Palette.Gold, new Vector2(440, 130));
        ScreenBuilder.ShadowLabel(root, "TitleDarts", "D A R T S", 40, new Vector2(0.5f, 0.3f), new Vector2(0, -70), Palette.Ink,
            new Vector2(440, 56));
        ScreenBuilder.Box(root, "TitleRuleLeft", Palette.Accent, new Vector2(0.5f, 0.3f), new Vector2(60, 3), new Vector2(-150, -70));
        ScreenBuilder.Box(root, "TitleRuleRight", Palette.Accent, new Vector2(0.5f, 0.3f), new Vector2(60, 3), new Vector2(150, -70));
        ScreenBuilder.Localize(ScreenBuilder.Label(root, "Subtitle", "", TypeSize.Body, new Vector2(0.5f, 0.3f), new Vector2(0, -112),
            color: Palette.Muted), "title_sub");

        var android = ScreenBuilder.Localize(ScreenBuilder.Label(root, "AndroidObject", "", TypeSize.Lead, new Vector2(0.5f, 0.09f), Vector2.Zero,
            color: Palette.Ink), "title_loading");
        android.gameObject.AddComponent<PulseAlpha>();
        // Sits on the same spot as the loading text but has no text or key of its own.
        var ios = ScreenBuilder.Label(root, "IosObject", "", TypeSize.Lead, new Vector2(0.5f, 0.09f), Vector2.Zero).gameObject;
        // Looked up once, here, because the version number has to be put in place of {0}; the
        // label has no key.
        ScreenBuilder.Label(root, "Version", Localization.GetText("title_version").Replace("{0}", Application.version), TypeSize.Caption, new Vector2(1f, 0f), new Vector2(-70, 18),
            new Vector2(130, 20), TextAnchor.MiddleRight, Palette.Muted.WithAlpha(0.7f));

        StartDialogs.Screen("Title");
        var manager = new GameObject("TitleManager").AddComponent<TitleManager>();
        manager.androidObject = android.gameObject;
        manager.iosObject = ios;
    }

    /// <summary>A dart stuck in the board: tip at <paramref name="tip"/>, flight up and to the right.</summary>
    private static void Dart(Transform root, string name, Vector2 anchor, Vector2 tip)
    {
        var node = ScreenBuilder.Node(root, name);
        // The node's centre is the tip of the dart, so the parts below measure y along the dart
        // from that point.
        ScreenBuilder.Rect(node).Place(anchor, new Vector2(1, 1), tip, new Vector2(0.5f, 0.5f));
        // A turn of -0.6 radians, about 34 degrees clockwise, swings the dart around its tip. The
        // flight, 118 units along, ends up about 67 to the right and 97 up.
        node.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        var t = node.transform;
        var steel = new Color(0.78f, 0.8f, 0.84f);
        // Made first so that it lies under the other parts, and moved 8 sideways so that it shows
        // beside them.
        Part(t, "Shadow", Palette.Shadow, new Vector2(16, 150), new Vector2(8, 70));
        Part(t, "Tip", new Color(0.9f, 0.9f, 0.85f), new Vector2(3, 16), new Vector2(0, 8));
        Part(t, "Barrel", steel, new Vector2(11, 50), new Vector2(0, 40));
        // The four grooves lie at 26, 33, 40 and 47, inside the barrel, which runs from 15 to 65.
        for (int i = 0; i < 4; i++) Part(t, "Grip" + i, new Color(0.45f, 0.47f, 0.52f), new Vector2(11, 2), new Vector2(0, 26 + i * 7));
        Part(t, "Shaft", new Color(0.12f, 0.13f, 0.16f), new Vector2(6, 34), new Vector2(0, 82));
        Part(t, "FlightBack", new Color(0.6f, 0.08f, 0.12f), new Vector2(34, 44), new Vector2(0, 116));
        Part(t, "Flight", Palette.Accent, new Vector2(26, 44), new Vector2(0, 118));
        Part(t, "FlightStripe", Palette.Ink, new Vector2(4, 44), new Vector2(0, 118));
    }

    /// <summary>
    /// Anchors to the middle of the node, so the position is the part's centre: the tip piece, 16
    /// long at y = 8, starts exactly at 0.
    /// </summary>
    private static void Part(Transform parent, string name, Color color, Vector2 size, Vector2 position)
        => ScreenBuilder.Decor(parent, name, color, new Vector2(0.5f, 0.5f), size, position);
}
