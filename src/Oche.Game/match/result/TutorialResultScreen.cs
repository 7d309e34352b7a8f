using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>
/// Scene configuration of a match's end: the result window, the loading notice and the retry window,
/// with the <see cref="TutorialResult"/> that posts the tutorial and drives them. The match scene adds
/// them to its window layer with <see cref="AddTo"/>; <see cref="Build"/> puts the same set on a canvas
/// of its own above everything, for a scene that shows a tutorial's end without a match.
/// </summary>
public static class TutorialResultScreen
{
    public const int Order = 500;

    public static TutorialResult Build(Transform? parent = null)
    {
        var canvas = ScreenBuilder.Canvas("TutorialResultCanvas", Order, parent);
        return AddTo(canvas, canvas.transform);
    }

    /// <summary>Builds the three windows under <paramref name="root"/>; the result controllers live on <paramref name="holder"/>.</summary>
    public static TutorialResult AddTo(GameObject holder, Transform root)
    {
        // The notice and the retry open and close at once: either may be closed in the frame after it opened.
        var loading = ScreenBuilder.Window(root, "LoadingWindow", new Vector2(240, 90), out var lp, animated: false);
        ScreenBuilder.Label(lp, "Text", "Loading…", TypeSize.Body + 2, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 40), key: "m_loading");

        var result = holder.AddComponent<TutorialResult>();
        var battle = holder.AddComponent<BattleResult>();
        var error = ScreenBuilder.Window(root, "TutorialErrorWindow", new Vector2(340, 200), out var ep, animated: false);
        ScreenBuilder.Label(ep, "Text", "Could not reach the server.", TypeSize.Label, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(310, 80), key: "t7");
        ScreenBuilder.Button(ep, "RetryButton", "RETRY", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40),
            // The retry sends again whichever of the two posts failed.
            () => { if (battle.LastForm != null) battle.Connection(); else result.Connection(); },
            Palette.Accent, TypeSize.Body, "m_retry");

        result.resultWindow = BuildResultWindow(holder, root);
        result.loadingWindow = loading;
        result.tutorialErrorWindow = error;
        // A battle's end posts through the same windows.
        battle.resultWindow = result.resultWindow;
        battle.loadingWindow = loading;
        battle.errorWindow = error;
        return result;
    }

    private static ResultWindow BuildResultWindow(GameObject holder, Transform root)
    {
        var window = ScreenBuilder.Window(root, "ResultWindow", new Vector2(380, 420), out var rp);
        var rw = holder.AddComponent<ResultWindow>();
        rw.window = window;
        rw.gameText = ScreenBuilder.Label(rp, "GameText", "COUNT UP", TypeSize.Lead, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(320, 32), color: Palette.Gold);
        rw.playerMatchingItem = Card(rp, "PlayerCard", new Vector2(-92, 44));
        rw.opponentMatchingItem = Card(rp, "OpponentCard", new Vector2(92, 44));
        rw.playerReturnBetText = ScreenBuilder.Label(rp, "PlayerReturnBet", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(-92, -50), new Vector2(160, 20), color: Palette.Gold);
        rw.opponentReturnBetText = ScreenBuilder.Label(rp, "OpponentReturnBet", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(92, -50), new Vector2(160, 20), color: Palette.Gold);
        rw.playerReturnBetObject = rw.playerReturnBetText.gameObject;
        rw.opponentReturnBetObject = rw.opponentReturnBetText.gameObject;
        var win = ScreenBuilder.Label(rp, "CoinWin", "WIN", 28, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(200, 36), color: Palette.Gold, key: "t46").gameObject;
        var lose = ScreenBuilder.Label(rp, "CoinLose", "LOSE", 28, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(200, 36), key: "t47").gameObject;
        rw.coinObjects = new[] { win, lose };
        ScreenBuilder.Round(rp, "CoinIcon", Palette.Gold, new Vector2(0.5f, 0f), 28, new Vector2(-48, 100));
        ScreenBuilder.Round(rp, "CoinIconRim", Palette.CoinRim, new Vector2(0.5f, 0f), 28, new Vector2(-48, 100), 0.72f);
        rw.coinNumText = ScreenBuilder.Label(rp, "CoinNumText", "x0", TypeSize.Title, new Vector2(0.5f, 0f), new Vector2(72, 100), new Vector2(200, 36),
            TextAnchor.MiddleLeft);
        ScreenBuilder.Button(rp, "ExitButton", "OK", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), rw.ClickExit,
            Palette.Accent, TypeSize.Body, "t1");
        return rw;
    }

    private static ResultCard Card(Transform parent, string name, Vector2 pos)
        => Oche.Game.Online.LeagueUi.PlayerCard<ResultCard>(parent, name, pos, new Vector2(170, 160), "m_winner");
}
