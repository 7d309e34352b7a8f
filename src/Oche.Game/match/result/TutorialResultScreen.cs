using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// Scene configuration of the tutorial's end: the result window, the loading window and the retry
/// window, on a canvas above the match. The match scene adds it with one call and hands the
/// finished tutorial to the returned <see cref="TutorialResult"/>.
/// </summary>
public static class TutorialResultScreen
{
    public const int Order = 500;

    public static TutorialResult Build(Transform? parent = null)
    {
        var canvas = ScreenBuilder.Canvas("TutorialResultCanvas", Order, parent);
        var root = canvas.transform;
        var result = canvas.AddComponent<TutorialResult>();
        result.resultWindow = BuildResultWindow(root);
        result.loadingWindow = BuildLoadingWindow(root);
        result.tutorialErrorWindow = BuildErrorWindow(root, result);
        return result;
    }

    private static Window NewWindow(Transform root, string name, out Transform frame, Vector2 size, bool animated)
    {
        var go = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(go).Stretch();
        var dim = ScreenBuilder.Fill(go.transform, "Background", new Color(0, 0, 0, 0.7f));
        frame = ScreenBuilder.Box(go.transform, "Frame", ScreenBuilder.Panel, new Vector2(0.5f, 0.5f), size, Vector2.Zero).transform;
        var w = go.AddComponent<Window>();
        w.window = go;
        w.background = dim;
        // Loading and retry must open and close at once: a flag written during an animation is dropped.
        w.openAnimType = w.closeAnimType = animated ? Window.AnimType.Scale : Window.AnimType.None;
        go.SetActive(false);
        return w;
    }

    private static ResultWindow BuildResultWindow(Transform root)
    {
        var window = NewWindow(root, "ResultWindow", out var f, new Vector2(400, 520), animated: true);
        var rw = window.gameObject.AddComponent<ResultWindow>();
        rw.window = window;
        rw.gameText = ScreenBuilder.Label(f, "GameText", "", 34, new Vector2(0.5f, 1f), new Vector2(0, -50));
        rw.playerMatchingItem = Card(f, "PlayerCard", new Vector2(-95, 60));
        rw.opponentMatchingItem = Card(f, "OpponentCard", new Vector2(95, 60));
        ScreenBuilder.Label(f, "Vs", "VS", 24, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var win = ScreenBuilder.Label(f, "CoinWin", "WIN", 22, new Vector2(0.5f, 0.5f), new Vector2(0, -70),
            color: new Color(0.95f, 0.8f, 0.3f)).gameObject;
        var lose = ScreenBuilder.Label(f, "CoinLose", "LOSE", 22, new Vector2(0.5f, 0.5f), new Vector2(0, -70)).gameObject;
        rw.coinObjects = new[] { win, lose };
        rw.coinNumText = ScreenBuilder.Label(f, "CoinNumText", "x0", 40, new Vector2(0.5f, 0.5f), new Vector2(0, -115),
            color: new Color(0.95f, 0.8f, 0.3f));
        rw.playerReturnBetObject = ScreenBuilder.Label(f, "PlayerReturnBet", "", 18, new Vector2(0.5f, 0.5f), new Vector2(-95, -20)).gameObject;
        rw.opponentReturnBetObject = ScreenBuilder.Label(f, "OpponentReturnBet", "", 18, new Vector2(0.5f, 0.5f), new Vector2(95, -20)).gameObject;
        ScreenBuilder.Button(f, "ExitButton", "HOME", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 60), rw.ClickExit);
        return rw;
    }

    private static ResultCard Card(Transform frame, string name, Vector2 position)
    {
        var box = ScreenBuilder.Box(frame, name, new Color(0.18f, 0.22f, 0.32f), new Vector2(0.5f, 0.5f), new Vector2(170, 180), position);
        var t = box.transform;
        var card = box.gameObject.AddComponent<ResultCard>();
        card.gauge = ScreenBuilder.Box(t, "Gauge", ScreenBuilder.Accent, new Vector2(0.5f, 0f), new Vector2(150, 8), new Vector2(0, 14));
        card.winnerMarker = ScreenBuilder.Label(t, "Winner", "WINNER", 16, new Vector2(0.5f, 1f), new Vector2(0, -18),
            color: new Color(0.95f, 0.8f, 0.3f)).gameObject;
        card.nameText = ScreenBuilder.Label(t, "Name", "", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(160, 30));
        card.trophyText = ScreenBuilder.Label(t, "Trophy", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(160, 26));
        card.rankText = ScreenBuilder.Label(t, "Rank", "", 18, new Vector2(0.5f, 0.5f), new Vector2(0, -42), new Vector2(160, 24));
        return card;
    }

    private static Window BuildLoadingWindow(Transform root)
    {
        var window = NewWindow(root, "LoadingWindow", out var f, new Vector2(300, 120), animated: false);
        ScreenBuilder.Label(f, "Text", "Connecting…", 24, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return window;
    }

    private static Window BuildErrorWindow(Transform root, TutorialResult result)
    {
        var window = NewWindow(root, "TutorialErrorWindow", out var f, new Vector2(360, 240), animated: false);
        ScreenBuilder.Label(f, "Text", "Could not reach the game service.", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 50),
            new Vector2(320, 60));
        ScreenBuilder.Button(f, "RetryButton", "RETRY", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(0, 56), result.Connection);
        return window;
    }
}
