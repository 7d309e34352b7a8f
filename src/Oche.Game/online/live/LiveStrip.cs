using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// The strip a live battle shows while it waits (a held seat, a quiet relay), for its players and its
/// watchers alike: over the top of the board, which waits anyway, so the scores stay in sight.
/// </summary>
public static class LiveStrip
{
    public static readonly Color Held = new(0.45f, 0.22f, 0.08f, 0.94f), Quiet = new(0.12f, 0.2f, 0.45f, 0.94f);

    /// <summary>The strip, hidden, and its one line of text.</summary>
    public static (GameObject Strip, Text Message) Build(Transform parent, string name, Color color)
    {
        var box = ScreenBuilder.Box(parent, name, color, new Vector2(0.5f, 1f), new Vector2(470, 52), new Vector2(0, -290));
        box.raycastTarget = false;
        var text = ScreenBuilder.Label(box.transform, "Message", "", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(456, 50));
        box.gameObject.SetActive(false);
        return (box.gameObject, text);
    }
}
