/*
 * Puts a button at the bottom centre of the given root that fades to the watch list scene, with a
 * video icon on it and its presses reported to analytics under the name "Watch".
 */
using System.Numerics;
using Oche.Engine;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>The home screen's way to the watch list: a button beside the tutorial's.</summary>
public static class WatchEntry
{
    public static void Build(Transform root)
    {
        var b = ScreenBuilder.Button(root, "WatchButton", "", new Vector2(0.5f, 0f), new Vector2(100, 42), new Vector2(160, 86), Open, Palette.DeepBlue, TypeSize.Label, "watch_entry");
        ScreenBuilder.Icon(b.transform, "Live", Icons.Video, 16, new Vector2(0f, 0.5f), new Vector2(14, 0), Palette.Ink);
        Zel.GoogleAnalyticsEvent.OnPress(b, "Watch");
    }

    public static void Open() => SceneChange.FadeInOut(GameSetup.WatchList);
}
