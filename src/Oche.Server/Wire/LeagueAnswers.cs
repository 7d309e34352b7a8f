using System.Text.Json.Serialization;

namespace Oche.Server.Wire;

// Answer records of the league's battles, ranking and profiles. Property names are the JSON
// member names exactly as the game reads them, so no naming policy is applied.
#pragma warning disable IDE1006

/// <summary>
/// The terms of a battle ("StartLogGame", "StartGame", "InsertHstNetPlay") and its outcome ("FinishGame").
/// </summary>
internal sealed class BattleInfoJson : JsonBase
{
    public int myTrophy { get; set; }
    public int myRank { get; set; }
    public string enemyName { get; set; } = "";
    public int enemyRank { get; set; }
    public int enemyTrophy { get; set; }
    public string enemyDart { get; set; } = "";
    public int changeCoin { get; set; }
    public int returnBet { get; set; }
    public int battleId { get; set; } = -1;
    public TblBattleLogDto? battleLog { get; set; }
}

/// <summary>The recorded opponent of a log battle: its user id and its whole match as a player text.</summary>
internal sealed class TblBattleLogDto
{
    public int user_id { get; set; }
    public string user_throw { get; set; } = "";
}

/// <summary>"GetLeagueRanking": the top of the current league and the asker's own row.</summary>
internal sealed class LeagueRankingJson : JsonBase
{
    public List<RankingDto> rankingDtoList { get; set; } = [];
    public string endDatetime { get; set; } = "";
}

internal sealed class RankingDto
{
    public int rank { get; set; }
    public int userId { get; set; }
    public string name { get; set; } = "";
    public string language { get; set; } = "";
    public int trophy { get; set; }
}

/// <summary>"GetProfile": a listed player's league rank and figures.</summary>
internal sealed class TblUserProfileJson : JsonBase
{
    public int rank { get; set; }
    public TblUserProfileDto? tblUserProfileDto { get; set; }
}

internal sealed class TblUserProfileDto
{
    public int id { get; set; }
    public int user_id { get; set; }
    public int play_01 { get; set; }
    public int play_countup { get; set; }
    public int win_01 { get; set; }
    public int win_countup { get; set; }
    public string ppd { get; set; } = "";
    public int after_attack { get; set; }
    public int high_score { get; set; }
    public int high_score_2 { get; set; }
    public string average { get; set; } = "";
    public int trophy { get; set; }
    public int rank_old { get; set; }
    public string my_darts_item { get; set; } = "";
}

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(BattleInfoJson))]
[JsonSerializable(typeof(LeagueRankingJson))]
[JsonSerializable(typeof(TblUserProfileJson))]
internal sealed partial class LeagueWireJsonContext : JsonSerializerContext;
