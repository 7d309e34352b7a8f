namespace Oche.Server.Game;

/// <summary>A present waiting for its player: <c>ItemType</c> 1 = coins, 2 = an item of the catalogue.</summary>
internal sealed record PresentGrant(int PresentType, int ItemType, int ItemId, int Volume);

/// <summary>What a finished battle does to one side's coins: the answer's figures and the coins paid back.</summary>
internal sealed record CoinSettlement(int ChangeCoin, int ReturnBet, int Payout);

/// <summary>
/// The league's economy as pure functions: ranks by trophies, stakes, battle settlement,
/// trophies, rank-up and league-end presents, VIP, bonuses and the weekly league periods.
/// The clock is always the caller's.
/// </summary>
internal static class LeagueEconomy
{
    public const int MaxRank = 10;
    public const int PresentRankUp = 1;
    public const int PresentFinishLeague = 2;
    public const int ItemCoins = 1;
    public const int ItemCatalogue = 2;

    public const int BonusLow = 1;
    public const int BonusFree = 2;
    public const int BonusMovie = 3;

    /// <summary>Trophies from which each rank (1..10) holds.</summary>
    public static readonly int[] RankThresholds = [0, 100, 200, 350, 500, 700, 950, 1250, 1600, 2000];

    /// <summary>The stake of a battle at each rank; also the base of the coin bonuses.</summary>
    public static readonly int[] Stakes = [100, 200, 300, 500, 800, 1200, 1800, 2500, 3500, 5000];

    /// <summary>Rank-up items of ranks 2 to 7, one of each type.</summary>
    public static readonly int[] RankUpItems = Oche.Game.Player.ItemRequirements.RankUpItems;

    public static readonly TimeSpan VipSpan = TimeSpan.FromDays(7);
    public static readonly TimeSpan LeagueSpan = TimeSpan.FromDays(7);

    // 1970-01-05 was a Monday: leagues run from one Monday 00:00 UTC to the next.
    private static readonly DateTimeOffset FirstMonday = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    public static int RankOf(int trophy)
    {
        var rank = 1;
        for (var i = 0; i < RankThresholds.Length; i++)
            if (trophy >= RankThresholds[i]) rank = i + 1;
        return rank;
    }

    public static int StakeOf(int rank) => Stakes[Math.Clamp(rank, 1, MaxRank) - 1];

    /// <summary>A win +10 and 2 more for each rank the opponent stands above; a loss −5; never below 0.</summary>
    public static int TrophiesAfter(int trophy, bool win, int myRank, int opponentRank) =>
        win ? trophy + 10 + 2 * Math.Max(0, opponentRank - myRank) : Math.Max(0, trophy - 5);

    /// <summary>
    /// One side of a finished battle whose stake was taken at its start: the winner gets twice the
    /// stake back; the loser gets half of it back when the winner's rank is higher.
    /// </summary>
    public static CoinSettlement Settle(int stake, bool win, int winnerRank, int loserRank)
    {
        var returnBet = winnerRank > loserRank ? stake / 2 : 0;
        return win ? new CoinSettlement(stake, returnBet, 2 * stake) : new CoinSettlement(-stake, returnBet, returnBet);
    }

    /// <summary>The presents for ranks first reached on the way from <paramref name="bestRank"/> up to <paramref name="newRank"/>.</summary>
    public static IEnumerable<PresentGrant> RankUpPresents(int bestRank, int newRank)
    {
        for (var rank = bestRank + 1; rank <= Math.Min(newRank, MaxRank); rank++)
        {
            yield return new PresentGrant(PresentRankUp, ItemCoins, 0, 5 * StakeOf(rank));
            if (rank >= 2 && rank <= 7) yield return new PresentGrant(PresentRankUp, ItemCatalogue, RankUpItems[rank - 2], 1);
        }
    }

    /// <summary>Coins for a final position (1-based) of a league the player played in.</summary>
    public static int FinishLeagueCoins(int position) => position switch
    {
        1 => 10_000,
        <= 10 => 5_000,
        <= 100 => 2_000,
        _ => 500,
    };

    /// <summary>The VIP level a final position earns, 0 for none.</summary>
    public static int FinishLeagueVip(int position) => position switch
    {
        <= 3 => 2,
        <= 10 => 1,
        _ => 0,
    };

    /// <summary>The VIP level in force: the player's level while its period lasts.</summary>
    public static int VipInForce(int vip, DateTimeOffset vipFinishAt, DateTimeOffset now) => vip > 0 && vipFinishAt > now ? vip : 0;

    /// <summary>The stake raised by the VIP percentage, in single precision and truncated, as the game shows it.</summary>
    public static int BonusCoin(int betNum, int vipRate) => (int)(betNum * (1f + vipRate / 100f));

    public static int BonusAmount(float rate, int bonusCoin) => (int)(rate * bonusCoin);

    /// <summary>The number of the weekly league that holds <paramref name="now"/>.</summary>
    public static int LeagueIdAt(DateTimeOffset now) => (int)Math.Floor((now - FirstMonday) / LeagueSpan);

    public static DateTimeOffset LeagueStart(int leagueId) => FirstMonday + leagueId * LeagueSpan;

    /// <summary>The Monday 00:00 UTC that ends the league.</summary>
    public static DateTimeOffset LeagueEnd(int leagueId) => LeagueStart(leagueId + 1);
}
