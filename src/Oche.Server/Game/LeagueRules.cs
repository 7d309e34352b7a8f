using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>The league's fixed rules of this service: where a player starts and what the tutorial pays.</summary>
internal static class LeagueRules
{
    public const int FirstRank = 1;
    public const int StartCoin = 0;
    public const int StartTrophy = 0;

    // Enough for several battles at the first rank's stake, so a new player can go straight to play.
    public const int TutorialCoin = 1000;
    public const int TutorialTrophy = 30;

    /// <summary>A new player's record: in the league now running, no VIP, and every bonus timer already run out so the bonuses are open.</summary>
    public static LeagueRow NewPlayer(DateTimeOffset now) =>
        new(0, LeagueEconomy.LeagueIdAt(now), FirstRank, StartCoin, StartTrophy, FirstRank, "", 0, now, now, now, now, false);

    /// <summary>The record as the game reads it, with the player's waiting presents when asked for.</summary>
    public static async Task<UserLeagueJson> AnswerAsync(Call call, LeagueRow row, bool withPresents)
    {
        var name = (await call.Store.GetUserAsync(row.UserId, call.Cancel))?.Name ?? "";
        var answer = Answer(row, name);
        await SkillFigures.AddToLeagueAsync(call, answer, row.UserId);
        if (withPresents)
        {
            answer.userLeague!.presentList = (await call.Store.GetPresentsAsync(row.UserId, call.Cancel)).Select(p => new TblUserPresentDto
            {
                id = checked((int)p.Id), present_type = p.PresentType, item_type = p.ItemType, item_id = p.ItemId, volume = p.Volume,
            }).ToList();
        }
        return answer;
    }

    /// <summary>
    /// A bonus claim: open only after its time (the low-balance one only while the coins do not cover
    /// the stake); it pays the type's rate of the stake raised by the VIP level in force, and opens
    /// again after the type's span.
    /// </summary>
    public static BonusDecision DecideBonus(int type, LeagueRow row, BonusRules rules, IReadOnlyList<LeagueRankRow> ranks, DateTimeOffset now)
    {
        var (name, at, span, rate) = type switch
        {
            LeagueEconomy.BonusLow => ("low-balance", row.LowBonusAt, rules.LowSpanHours, rules.LowRate),
            LeagueEconomy.BonusFree => ("free", row.FreeBonusAt, rules.FreeSpanHours, rules.FreeRate),
            _ => ("video", row.MovieBonusAt, rules.MovieSpanHours, rules.MovieRate),
        };
        var master = ranks.FirstOrDefault(r => r.Rank == row.Rank) ?? throw new InvalidOperationException($"rank {row.Rank} has no master row");
        if (now <= at) return new BonusDecision($"the {name} bonus opens at {WireTime.DateTime(at)}", 0, at);
        if (type == LeagueEconomy.BonusLow && row.Coin >= master.BetNum)
            return new BonusDecision($"the low-balance bonus is for a balance below the stake of {master.BetNum}", 0, at);
        var vipRate = LeagueEconomy.VipInForce(row.Vip, row.VipFinishAt, now) switch
        {
            1 => master.VipRate1,
            2 => master.VipRate2,
            3 => master.VipRate3,
            4 => master.VipRate4,
            _ => 0,
        };
        var amount = LeagueEconomy.BonusAmount((float)rate, LeagueEconomy.BonusCoin(master.BetNum, vipRate));
        return new BonusDecision("", amount, now + TimeSpan.FromHours(span));
    }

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
            presentList = [],
        },
    };
}
