/*
 * Fills the result window from the current battle replay and opens it, without starting the coin
 * count-up or writing to the saved league record.
 */
using Oche.Game.Online;

namespace Oche.Game.Match;

public sealed partial class ResultWindow
{
    /// <summary>The end of a replay: the battle as it was recorded, who won, with no coins moved.</summary>
    public void SetReplayResult()
    {
        var b = ReplayWindow.CurrentBattleReplay;
        // Without a current replay the window is neither changed nor opened.
        if (b == null) return;
        SetCaption(b.gameType);
        isWinPlayer = b.isWin == 1;
        // Both the win and the loss object are hidden, so the outcome reaches the cards through
        // SetWinner alone.
        coinObjects.ElementAtOrDefault(0)?.SetActive(false);
        coinObjects.ElementAtOrDefault(1)?.SetActive(false);
        coinNumText?.gameObject.SetActive(false);
        playerMatchingItem?.Set(PlayerName(), Decimal(b.myTrophy), Decimal(b.myRank));
        opponentMatchingItem?.Set(b.enemyName, Decimal(b.enemyTrophy), Decimal(b.enemyRank));
        playerMatchingItem?.SetWinner(isWinPlayer);
        opponentMatchingItem?.SetWinner(!isWinPlayer);
        playerReturnBetObject?.SetActive(false);
        opponentReturnBetObject?.SetActive(false);
        Show();
    }
}
