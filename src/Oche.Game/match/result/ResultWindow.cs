using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>The window that shows a match's outcome with a coin count-up, and leaves for the home screen.</summary>
public sealed partial class ResultWindow : Component
{
    /// <summary>A won amount counts up in this time; a loss shows at once.</summary>
    public const float CountSeconds = 1f;
    public const float CountUpDelay = 2f;

    public Window? window;
    public Image? gameImage;
    public Text? gameText;
    public Sprite? game01Sprite;
    public Sprite? countUpSprite;
    public string[] gameNames = { "01 GAMES", "COUNT UP" };
    public ResultCard? playerMatchingItem;
    public ResultCard? opponentMatchingItem;
    public Text? coinNumText;
    /// <summary>Index 0 shown for a win, 1 for a loss.</summary>
    public GameObject?[] coinObjects = new GameObject?[2];
    /// <summary>Why the battle ended early (the opponent left), hidden when it was played out.</summary>
    public Text? endingText;
    public GameObject? playerReturnBetObject;
    public Text? playerReturnBetText;
    public GameObject? opponentReturnBetObject;
    public Text? opponentReturnBetText;

    public int targetCoin;
    public int currentCoin;
    public bool isWinPlayer;
    /// <summary>Leave by itself after the count, as the bot plays unattended; set by the scene builder.</summary>
    public bool autoExit;
    /// <summary>While true the unattended bot stays on the result (a live rematch offer it takes stands).</summary>
    public Func<bool>? holdExit;

    private Sequence? _countUp;

    /// <summary>True while the coin count-up still runs (including its opening pause).</summary>
    public bool IsCounting => _countUp is { IsRunning: true };

    /// <summary>Shows a battle's outcome from the finish answer and counts up the coins it moved.</summary>
    public void SetResult(int gameType, bool winPlayer, BattleInfoJson json)
    {
        SetCaption(gameType);
        isWinPlayer = winPlayer;
        SetCoinObjects(winPlayer);
        SetEnding(ResultTexts.Ending(GameManager.gameStatus, winPlayer));
        playerMatchingItem?.Set(PlayerName(), Decimal(json.myTrophy), Decimal(json.myRank));
        opponentMatchingItem?.Set(json.enemyName ?? "", Decimal(json.enemyTrophy), Decimal(json.enemyRank));
        targetCoin = json.changeCoin;
        currentCoin = 0;
        SetCoinText(0);
        playerMatchingItem?.SetWinner(winPlayer);
        opponentMatchingItem?.SetWinner(!winPlayer);
        // Only the loser can have a stake returned.
        SetReturnBet(playerReturnBetObject, playerReturnBetText, winPlayer ? 0 : json.returnBet);
        SetReturnBet(opponentReturnBetObject, opponentReturnBetText, winPlayer ? json.returnBet : 0);
        if (SaveData.UserLeagueJson is { } league)
        {
            league.rank = json.myRank;
            if (league.userLeague != null) league.userLeague.trophy = json.myTrophy;
        }
        Show();
        // Looking at the result (a screenshot) keeps the rating prompt and the interstitial out of the way.
        if (!Oche.Game.Online.LeagueLook.Is("result") && !MatchSession.ShowRatePrompt(!winPlayer)) GameManager.Instance?.InterstitialAfterResult(winPlayer);
        StartCountUp();
    }

    private void SetEnding(string text)
    {
        if (endingText == null) return;
        endingText.text = text;
        endingText.gameObject.SetActive(text.Length > 0);
    }

    private static void SetReturnBet(GameObject? badge, Text? text, int returnBet)
    {
        badge?.SetActive(returnBet > 0);
        if (returnBet > 0 && text != null) text.text = ResultTexts.Returned(returnBet);
    }

    /// <summary>Shows the tutorial's outcome: always a Count-Up win, coins counted up to the record's balance.</summary>
    public void SetTutorialResult(UserLeagueJson? json)
    {
        SetCaption(1);
        isWinPlayer = true;
        var trophy = json?.userLeague?.trophy ?? 30;
        var rank = json?.rank ?? 1;
        playerMatchingItem?.Set(PlayerName(), Decimal(trophy), Decimal(rank));
        playerMatchingItem?.SetWinner(true);
        opponentMatchingItem?.SetTutorialOpponent();
        opponentMatchingItem?.SetWinner(false);
        // Without a record there is no balance to count to: the count stays at zero.
        targetCoin = json?.coin ?? 0;
        currentCoin = 0;
        SetCoinText(0);
        SetCoinObjects(true);
        playerReturnBetObject?.SetActive(false);
        opponentReturnBetObject?.SetActive(false);
        Show();
        StartCountUp();
    }

    /// <summary>Leaves the result for the home screen.</summary>
    public void ClickExit()
    {
        // Leaving declines a live rematch offer at once (an interstitial may come first): the other player is told so.
        if (GameManager.gameStatus == GameManager.GameStatus.Network) LiveRematch.DeclineOffer(timedOut: false);
        if (GameManager.Instance is { } gm) gm.LeaveResult(GoHome, autoExit);
        else GoHome();
    }

    private void GoHome()
    {
        // A live battle's room closes here; one that ended by a leave or a drop was closed already.
        if (GameManager.gameStatus == GameManager.GameStatus.Network) MatchSession.Disconnect();
        SceneChange.FadeInOut(GameSetup.Home);
    }

    private void SetCaption(int gameType)
    {
        if (gameText != null && gameType >= 0 && gameType < gameNames.Length) gameText.text = gameNames[gameType];
        if (gameImage != null) gameImage.sprite = gameType == 0 ? game01Sprite : countUpSprite;
    }

    private void SetCoinObjects(bool win)
    {
        coinObjects.ElementAtOrDefault(0)?.SetActive(win);
        coinObjects.ElementAtOrDefault(1)?.SetActive(!win);
    }

    private void Show()
    {
        GameManager.PlaySe("result2");
        if (window != null) window.openFlag = true;
        else gameObject.SetActive(true);
    }

    /// <summary>Whether the window is shown.</summary>
    public bool IsShown => window != null ? window.openFlag : gameObject.activeSelf;

    private void StartCountUp()
    {
        StopCoroutine(_countUp);
        _countUp = StartCoroutine(CountUp());
    }

    private IEnumerator CountUp()
    {
        yield return new WaitForSeconds(CountUpDelay);
        var count = new CoinCount(CountSeconds);
        count.Set(targetCoin < currentCoin ? targetCoin : currentCoin);
        count.RunTo(targetCoin);
        while (true)
        {
            currentCoin = count.Step();
            SetCoinText(currentCoin);
            if (count.Running)
            {
                yield return null;
                continue;
            }
            // The log keeps the count as a number, whatever words the window puts around it.
            Debug.Log("ResultWindow : x" + Decimal(currentCoin));
            // The bot plays unattended: after a look at the final count it leaves as a player would.
            if (autoExit && holdExit?.Invoke() != true) Invoke(nameof(ClickExit), CountUpDelay);
            yield break;
        }
    }

    private void SetCoinText(int coins)
    {
        if (coinNumText != null) coinNumText.text = ResultTexts.Coins(coins);
    }

    private static string PlayerName()
    {
        var name = SaveData.UserName;
        return string.IsNullOrEmpty(name) ? PlayerTexts.Unnamed : name;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
