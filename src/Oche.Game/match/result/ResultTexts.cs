using System.Globalization;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>
/// The coin lines of a battle result. A loss shows the stake it cost and, beside the card, the part of it
/// that came back, so the two add up to what the balance moved.
/// </summary>
public static class ResultTexts
{
    /// <summary>The counted coins: "x" and the coins won, or the stake lost.</summary>
    public static string Coins(int coins) => coins < 0
        ? Localization.GetText("result_stake_lost").Replace("{0}", Decimal(-coins))
        : "x" + Decimal(coins);

    /// <summary>The returned part of a lost stake.</summary>
    public static string Returned(int coins) => Localization.GetText("result_returned").Replace("{0}", Decimal(coins));

    /// <summary>Why a live battle ended without being played out, or "" when it was played out.</summary>
    public static string Ending(GameManager.GameStatus status, bool winPlayer) => status != GameManager.GameStatus.Disconnect ? ""
        : Localization.GetText(winPlayer ? "result_opponent_left" : "result_you_left");

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
