using System.Globalization;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>Kind of a waiting present.</summary>
public enum PresentType { RankUp = 1, FinishLeague = 2, Max = 3 }

/// <summary>The player's league record (answer of "GetUserLeague", "GetPresent", "GetBonus").</summary>
[Serializable]
public class UserLeagueJson : JsonBase
{
    public string name = "";
    public int rank;
    public int coin;
    public int vip;
    public string vipFinishDatetime = "";
    public string lowBonusDatetime = "";
    public string freeBonusDatetime = "";
    public string movieBonusDatetime = "";
    /// <summary>League membership; a record without it is ignored everywhere.</summary>
    public TblUserLeagueDto? userLeague;
}

[Serializable]
public class TblUserLeagueDto
{
    public int leagueId;
    public int trophy;
    public int rank_old;
    public string arrival_reward = "";
    public List<TblUserPresentDto>? presentList;

    /// <summary>A new list of the presents of that type, in list order.</summary>
    public List<TblUserPresentDto> GetPresentList(PresentType present_type)
        => presentList == null ? new List<TblUserPresentDto>() : presentList.Where(p => p != null && p.present_type == (int)present_type).ToList();
}

[Serializable]
public class TblUserPresentDto
{
    public int id;
    public int present_type;
    /// <summary>1 = coins, 2 = an item of the item catalogue.</summary>
    public int item_type;
    public int item_id;
    public int volume;
}

/// <summary>One row of the league master table.</summary>
[Serializable]
public class MstLeagueRank
{
    public int rank;
    public int betNum;
    public float betRate;
    public int vipRate1;
    public int vipRate2;
    public int vipRate3;
    public int vipRate4;

    /// <summary>The percentage of a VIP level 1 to 4; 0 for any other level.</summary>
    public int VipRate(int vipId) => vipId switch
    {
        1 => vipRate1, 2 => vipRate2, 3 => vipRate3, 4 => vipRate4, _ => 0,
    };

    /// <summary>The percentage of a VIP level given as text; a text that is not a number counts as level 0.</summary>
    public int VipRate(string? vipId)
        => VipRate(int.TryParse(vipId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0);

    /// <summary>The base of the coin bonuses: the stake raised by the VIP level's percentage, truncated.</summary>
    public int BonusCoin(int vipId) => (int)(betNum * (1f + VipRate(vipId) / 100f));
}

/// <summary>The league master table (answer of "GetLeagueRank").</summary>
[Serializable]
public class MstLeagueRankJson : JsonBase
{
    public int LowBonusSpan;
    public float LowBonusRate;
    public int FreeBonusSpan;
    public float FreeBonusRate;
    public int MovieBonusSpan;
    public float MovieBonusRate;
    public List<MstLeagueRank>? leagueRankList;

    /// <summary>The first row of that rank, or null.</summary>
    public MstLeagueRank? GetMstLeagueRank(int rank) => leagueRankList?.FirstOrDefault(r => r != null && r.rank == rank);
}

/// <summary>The terms of a battle (answer of "StartLogGame", "StartGame", "InsertHstNetPlay" and "FinishGame").</summary>
[Serializable]
public class BattleInfoJson : JsonBase
{
    public int myTrophy;
    public int myRank;
    public string enemyName = "";
    public int enemyRank;
    public int enemyTrophy;
    /// <summary>The opponent's items, six per-type possession lists joined by "&amp;".</summary>
    public string enemyDart = "";
    /// <summary>Start answers: the stake; finish answer: the coins the result moved.</summary>
    public int changeCoin;
    /// <summary>The stake given back to the loser.</summary>
    public int returnBet;
    /// <summary>Negative when no battle was issued.</summary>
    public int battleId = -1;
    /// <summary>Log battles: the recorded opponent.</summary>
    public TblBattleLogDto? battleLog;
}

/// <summary>A recorded opponent: its user id and its whole match as a player text.</summary>
[Serializable]
public class TblBattleLogDto
{
    public int user_id;
    public string user_throw = "";
}

/// <summary>The current league's ranking (answer of "GetLeagueRanking").</summary>
[Serializable]
public class LeagueRankingJson : JsonBase
{
    public List<RankingDto>? rankingDtoList = new();
    /// <summary>End of the current league.</summary>
    public string endDatetime = "";
}

[Serializable]
public class RankingDto
{
    /// <summary>Position in the ranking.</summary>
    public int rank;
    public int userId;
    public string name = "";
    public string language = "";
    public int trophy;
}

/// <summary>A listed player's profile (answer of "GetProfile").</summary>
[Serializable]
public class TblUserProfileJson : JsonBase
{
    /// <summary>The player's league rank.</summary>
    public int rank;
    public TblUserProfileDto? tblUserProfileDto;
}

[Serializable]
public class TblUserProfileDto
{
    public int id;
    public int user_id;
    public int play_01;
    public int play_countup;
    public int win_01;
    public int win_countup;
    /// <summary>01 games: "points_darts" entries joined by ",".</summary>
    public string ppd = "";
    /// <summary>01 games won while throwing second.</summary>
    public int after_attack;
    public int high_score;
    public int high_score_2;
    /// <summary>Count-Up totals joined by ",".</summary>
    public string average = "";
    public int trophy;
    public int rank_old;
    /// <summary>The player's items, six per-type possession lists joined by "&amp;".</summary>
    public string my_darts_item = "";
}
