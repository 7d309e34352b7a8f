/*
 * Builds the ordinary match scene with a ReplayManager as its controller, then adds the speed and
 * end buttons to that controller's canvas, so the scene must be built first.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The replay match: the match scene with the replay controller, its speed button and its end button.</summary>
public static class ReplayScene
{
    public static void Build(Scene scene)
    {
        var replay = GameScene.Build<ReplayManager>();
        var ui = replay.uiCanvas!;
        var speed = ScreenBuilder.Button(ui, "TimeButton", "x1 speed", new Vector2(0f, 0f), new Vector2(130, Spacing.Button), new Vector2(78, 40),
            replay.ClickTimeButton, Palette.DeepBlue, TypeSize.Label);
        // The speed caption is plain text, not a localisation key, and the manager keeps the label
        // so it can be rewritten.
        replay.timeButtonText = speed.GetComponentInChildren<Text>(true);
        ScreenBuilder.Button(ui, "EndButton", "", new Vector2(1f, 0f), new Vector2(130, Spacing.Button), new Vector2(-78, 40),
            replay.ClickEndButton, Palette.Accent, TypeSize.Label, "replay_end");
        if (Player.ProgressTour.Enabled) replay.gameObject.AddComponent<Player.ReplayTour>().replay = replay;
    }
}
