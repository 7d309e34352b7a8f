using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>The league's fixed rules of this service: where a player starts and what the tutorial pays.</summary>
internal static class LeagueRules
{
    public const int FirstLeagueId = 1;
    public const int FirstRank = 1;
    public const int StartCoin = 0;
    public const int StartTrophy = 0;

    // Enough for several battles at the first rank's stake, so a new player can go straight to play.
    public const int TutorialCoin = 1000;
    public const int TutorialTrophy = 30;

    /// <summary>A new player's record: no VIP, and every bonus timer already run out so the bonuses are open.</summary>
    public static LeagueRow NewPlayer(DateTimeOffset now) =>
        new(0, FirstLeagueId, FirstRank, StartCoin, StartTrophy, FirstRank, "", 0, now, now, now, now, false);

    public static UserLeagueJson Answer(LeagueRow row, string name) => new()
    {
        name = name,
        rank = row.Rank,
        coin = row.Coin,
        vip = row.Vip,
        vipFinishDatetime = WireTime.DateTime(row.VipFinishAt),
        lowBonusDatetime = WireTime.DateTime(row.LowBonusAt),
        freeBonusDatetime = WireTime.DateTime(row.FreeBonusAt),
        movieBonusDatetime = WireTime.DateTime(row.MovieBonusAt),
        userLeague = new TblUserLeagueDto
        {
            leagueId = row.LeagueId,
            trophy = row.Trophy,
            rank_old = row.RankOld,
            arrival_reward = row.ArrivalReward,
            // Presents come with league periods and rank-ups, which this service does not run yet.
            presentList = [],
        },
    };
}
