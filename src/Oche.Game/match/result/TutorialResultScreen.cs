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
/// <summary>Shows the way out of a waiting window once the wait has gone on for a while.</summary>
public sealed class SlowWaitWayOut : Component
{
    public GameObject? wayOut;
    /// <summary>Real seconds of waiting before the way out shows.</summary>
    public float afterSeconds = 6f;
    private float _open;

    protected override void OnEnable() { _open = 0f; wayOut?.SetActive(false); }

    protected override void Update()
    {
        _open += Time.unscaledDeltaTime;
        if (_open >= afterSeconds && wayOut != null && !wayOut.activeSelf) wayOut.SetActive(true);
    }
}

public static class TutorialResultScreen
{
    public const int Order = 500;

    public static TutorialResult Build(Transform? parent = null)
    {
        var canvas = ScreenBuilder.Canvas("TutorialResultCanvas", Order, parent);
        return AddTo(canvas, canvas.transform);
    }

    /// <summary>
    /// Builds the three windows under <paramref name="root"/>; the result controllers live on <paramref name="holder"/>.
    /// <paramref name="retry"/> is what the error window's retry sends again (the tutorial's post unless given).
    /// Both the error window and a long wait offer the way home: the result stays kept and goes out once the
    /// service answers.
    /// </summary>
    public static TutorialResult AddTo(GameObject holder, Transform root, Action? retry = null)
    {
        // The notice and the retry open and close at once: either may be closed in the frame after it opened.
        var loading = ScreenBuilder.Window(root, "LoadingWindow", new Vector2(300, 170), out var lp, animated: false);
        ScreenBuilder.Label(lp, "Text", "Loading…", TypeSize.Body + 2, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(280, 40), key: "m_loading");
        var wayOut = ScreenBuilder.Button(lp, "HomeButton", "m_back_home", new Vector2(0.5f, 0f), new Vector2(220, Spacing.Button), new Vector2(0, 40), GoHome,
            Palette.DeepBlue, TypeSize.Body, "m_back_home").gameObject;
        var slow = loading.gameObject.AddComponent<SlowWaitWayOut>();
        slow.wayOut = wayOut;
        wayOut.SetActive(false);

        var result = holder.AddComponent<TutorialResult>();
        var battle = holder.AddComponent<BattleResult>();
        var error = ScreenBuilder.Window(root, "TutorialErrorWindow", new Vector2(360, 280), out var ep, animated: false);
        ScreenBuilder.Label(ep, "Text", "Could not reach the game's service.", TypeSize.Label, new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(330, 80), key: "t7");
        ScreenBuilder.Label(ep, "Kept", "Your result is kept and sent when the service is back.", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -122),
            new Vector2(330, 40), color: Palette.Muted, key: "m_result_kept");
        ScreenBuilder.Button(ep, "RetryButton", "RETRY", new Vector2(0.5f, 0f), new Vector2(150, Spacing.Button), new Vector2(-82, 40),
            // The retry sends again whichever of the two posts failed.
            () => { if (battle.LastPost != null) battle.Connection(); else (retry ?? result.Connection)(); },
            Palette.Accent, TypeSize.Body, "m_retry");
        ScreenBuilder.Button(ep, "HomeButton", "HOME", new Vector2(0.5f, 0f), new Vector2(150, Spacing.Button), new Vector2(82, 40), GoHome,
            Palette.DeepBlue, TypeSize.Body, "m_back_home");

        // A result the service refused: its reason and the way home, no retry (sending it again changes nothing).
        var refused = ScreenBuilder.Window(root, "RefusedWindow", new Vector2(360, 300), out var fp, animated: false);
        ScreenBuilder.Label(fp, "Title", "The game's service did not accept this result:", TypeSize.Label, new Vector2(0.5f, 1f), new Vector2(0, -48),
            new Vector2(330, 56), key: "m_result_refused");
        battle.refusedText = ScreenBuilder.Label(fp, "Reason", "", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(330, 90), color: Palette.Muted);
        ScreenBuilder.Button(fp, "HomeButton", "HOME", new Vector2(0.5f, 0f), new Vector2(200, Spacing.Button), new Vector2(0, 40), GoHome,
            Palette.DeepBlue, TypeSize.Body, "m_back_home");
        battle.refusedWindow = refused;

        result.resultWindow = BuildResultWindow(holder, root);
        result.loadingWindow = loading;
        result.tutorialErrorWindow = error;
        // A battle's end posts through the same windows.
        battle.resultWindow = result.resultWindow;
        battle.loadingWindow = loading;
        battle.errorWindow = error;
        return result;
    }

    /// <summary>The way out of a result that cannot be posted now: home, playing offline; the kept result follows later.</summary>
    public static void GoHome()
    {
        Debug.Log("Result not answered yet: back to home, the result stays kept");
        SceneChange.FadeInOut(Oche.Game.Scenes.GameSetup.Home);
    }

    private static ResultWindow BuildResultWindow(GameObject holder, Transform root)
    {
        // Top down: the outcome in large type (a win with a gold burst), the game played, both cards, and a band
        // with the coins the battle moved, then the way out.
        var window = ScreenBuilder.Window(root, "ResultWindow", new Vector2(380, 500), out var rp);
        var rw = holder.AddComponent<ResultWindow>();
        rw.window = window;
        var top = new Vector2(0.5f, 1f);
        var win = ScreenBuilder.Node(rp, "CoinWin", top, new Vector2(360, 110), new Vector2(0, -70));
        ScreenBuilder.RewardBurst(win.transform, new Vector2(0, 4), 128f);
        ScreenBuilder.Icon(win.transform, "Crown", Icons.Crown, 26, new Vector2(0.5f, 0.5f), new Vector2(0, 34), Palette.Gold);
        ScreenBuilder.Label(win.transform, "Text", "WIN", TypeSize.Display, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(340, 54),
            color: Palette.Gold, key: "t46");
        var lose = ScreenBuilder.Node(rp, "CoinLose", top, new Vector2(360, 110), new Vector2(0, -70));
        ScreenBuilder.Label(lose.transform, "Text", "LOSE", TypeSize.Display, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(340, 54),
            color: Palette.Muted, key: "t47");
        rw.coinObjects = new[] { win, lose };
        ScreenBuilder.Icon(rp, "GameIcon", Icons.Target, 16, top, new Vector2(-62, -120), Palette.Cyan);
        rw.gameText = ScreenBuilder.Label(rp, "GameText", "COUNT UP", TypeSize.Small, top, new Vector2(8, -120), new Vector2(120, 22),
            TextAnchor.MiddleLeft, Palette.Cyan);
        rw.endingText = ScreenBuilder.Label(rp, "EndingText", "", TypeSize.Small, top, new Vector2(0, -141), new Vector2(340, 22));
        rw.endingText.gameObject.SetActive(false);
        rw.playerMatchingItem = Card(rp, "PlayerCard", new Vector2(-92, -4));
        rw.opponentMatchingItem = Card(rp, "OpponentCard", new Vector2(92, -4));
        rw.playerReturnBetText = ScreenBuilder.Label(rp, "PlayerReturnBet", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(-92, -96), new Vector2(160, 20), color: Palette.Gold);
        rw.opponentReturnBetText = ScreenBuilder.Label(rp, "OpponentReturnBet", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(92, -96), new Vector2(160, 20), color: Palette.Gold);
        rw.playerReturnBetObject = rw.playerReturnBetText.gameObject;
        rw.opponentReturnBetObject = rw.opponentReturnBetText.gameObject;
        // The coins: a sunken band, the coin and its caption on the left, the counted amount (or the stake lost) on the right.
        var band = ScreenBuilder.Card(rp, "CoinBand", new Vector2(0.5f, 0f), new Vector2(344, 54), new Vector2(0, 118), Palette.PanelLight);
        band.raycastTarget = false;
        ScreenBuilder.CoinIcon(band.transform, new Vector2(0f, 0.5f), 28, new Vector2(28, 0));
        ScreenBuilder.Label(band.transform, "CoinCaption", "Coins", TypeSize.Small, new Vector2(0f, 0.5f), new Vector2(96, 0), new Vector2(80, 24),
            TextAnchor.MiddleLeft, Palette.Muted, "t13");
        rw.coinNumText = ScreenBuilder.Label(band.transform, "CoinNumText", "x0", TypeSize.Heading, new Vector2(1f, 0.5f), new Vector2(-108, 0), new Vector2(200, 36),
            TextAnchor.MiddleRight, Palette.Gold);
        ScreenBuilder.Button(rp, "ExitButton", "OK", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 48), rw.ClickExit,
            Palette.Accent, TypeSize.Body, "t1");
        return rw;
    }

    private static ResultCard Card(Transform parent, string name, Vector2 pos)
        => Oche.Game.Online.LeagueUi.PlayerCard<ResultCard>(parent, name, pos, new Vector2(170, 160), "m_winner");
}
