using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The parts the shop and the records screen share: the header with its back button and a row of tabs.</summary>
internal static class ProgressUi
{
    public const float HeaderHeight = ScreenBuilder.TitleBarHeight;
    public const float TabHeight = 46f;

    /// <summary>
    /// A screen opened on its own (the executable's scene option) makes the persistent managers the boot
    /// scene would have made: the sign-in, the text language and the item pool the screen shows.
    /// </summary>
    public static void EnsureBoot(Scene scene)
    {
        if (Shell.MainManager.Instance == null) BootScene.Build(scene);
    }

    /// <summary>
    /// The back key to <paramref name="backScene"/>, a canvas and the header; answers the canvas root. With
    /// <paramref name="backdrop"/> a camera and the sky fill the screen; a screen with its own 3D view leaves them out.
    /// </summary>
    public static Transform Screen(string titleKey, string backScene, Action onBack, bool backdrop = true)
    {
        if (backdrop) new GameObject("Camera").AddComponent<Camera>().backgroundColor = Palette.Night;
        new GameObject("EscapeManager").AddComponent<EscapeManager>().sceneName = backScene;
        var root = ScreenBuilder.Canvas("Canvas").transform;
        if (backdrop) ScreenBuilder.Sky(root);
        ScreenBuilder.TitleBar(root, "", titleKey, onBack);
        return root;
    }

    /// <summary>One tab of a row of <paramref name="count"/> tabs across <paramref name="width"/>, at <paramref name="y"/> from the top.</summary>
    public static Button Tab(Transform parent, string name, string key, int index, int count, float width, float y, Action onClick, int fontSize = TypeSize.Small)
    {
        float w = width / count;
        return ScreenBuilder.Button(parent, name, "", new Vector2(0.5f, 1f), new Vector2(w - 4, TabHeight - 6),
            new Vector2(-width / 2 + w * (index + 0.5f), y), onClick, Palette.PanelLight, fontSize, key);
    }
}
