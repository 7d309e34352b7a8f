using System.Globalization;
using Zel.Json;

// The league records of the wire; they keep the namespace of the game folder that reads them.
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
    /// <summary>The player's skill ratings (Glicko-2) per game type; the live search pairs by them.</summary>
    public int skillRating01;
    public int skillRatingCountUp;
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
