using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The title: the game's name over the board colours while the start-up finishes.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("TitleCanvas");
        var root = canvas.transform;
        ScreenBuilder.Fill(root, "Background", ScreenBuilder.Night);
        // Rings in the board's colours behind the name.
        ScreenBuilder.Box(root, "RingOuter", new Color(0.1f, 0.45f, 0.25f), new Vector2(0.5f, 0.62f), new Vector2(300, 300), Vector2.Zero);
        ScreenBuilder.Box(root, "RingMiddle", ScreenBuilder.Accent, new Vector2(0.5f, 0.62f), new Vector2(220, 220), Vector2.Zero);
        ScreenBuilder.Box(root, "RingInner", new Color(0.93f, 0.89f, 0.78f), new Vector2(0.5f, 0.62f), new Vector2(140, 140), Vector2.Zero);
        ScreenBuilder.Box(root, "Bull", ScreenBuilder.Accent, new Vector2(0.5f, 0.62f), new Vector2(36, 36), Vector2.Zero);
        ScreenBuilder.Label(root, "Title", "OCHE DARTS", 56, new Vector2(0.5f, 0.36f), Vector2.Zero);
        ScreenBuilder.Label(root, "Subtitle", "soft-tip darts", 22, new Vector2(0.5f, 0.30f), Vector2.Zero,
            color: new Color(0.75f, 0.78f, 0.85f));

        var android = ScreenBuilder.Label(root, "AndroidObject", "Loading…", 20, new Vector2(0.5f, 0.12f), Vector2.Zero).gameObject;
        var ios = ScreenBuilder.Label(root, "IosObject", "", 20, new Vector2(0.5f, 0.12f), Vector2.Zero).gameObject;

        var manager = new GameObject("TitleManager").AddComponent<TitleManager>();
        manager.androidObject = android;
        manager.iosObject = ios;
    }
}
