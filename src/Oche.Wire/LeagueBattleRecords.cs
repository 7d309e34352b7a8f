using Zel.Json;

// The league's battle, ranking and profile records of the wire; they keep the namespace of the
// game folder that reads them.
namespace Oche.Game.Online;

/// <summary>
/// The terms of a battle ("StartLogGame", "StartGame", "InsertHstNetPlay") and its outcome ("FinishGame").
/// </summary>
[Serializable]
public class BattleInfoJson : JsonBase
{
    public int myTrophy;
    public int myRank;
    public string enemyName = "";
    public int enemyRank;
    public int enemyTrophy;
    /// <summary>The opponent's items as the item-pool text (six per-type lists joined by '&amp;').</summary>
    public string enemyDart = "";
    /// <summary>Start answers: the stake; the finish answer: the coins the result moved.</summary>
    public int changeCoin;
    /// <summary>The stake returned to the loser.</summary>
    public int returnBet;
    /// <summary>Negative when none was issued.</summary>
    public int battleId = -1;
    /// <summary>Log battles only: the recorded opponent.</summary>
    public TblBattleLogDto? battleLog;
    /// <summary>Start answers: both players' skill ratings (Glicko-2) in the battle's game type and their three-dart averages.</summary>
    public int mySkillRating;
    public int enemySkillRating;
    public float myThreeDartAverage;
    public float enemyThreeDartAverage;
}

/// <summary>The recorded opponent of a log battle: its user id and its whole match as a player text.</summary>
[Serializable]
public class TblBattleLogDto
{
    /// <summary>The service's number for the recorded player (not a row id); posted back as "generate_id_2".</summary>
    public int user_id;
    public string user_throw = "";
    /// <summary>The recorded player's public id, beside its number.</summary>
    public string publicId = "";
}

/// <summary>"GetLeagueRanking": the top of the current league and the asker's own row.</summary>
[Serializable]
public class LeagueRankingJson : JsonBase
{
    public List<RankingDto>? rankingDtoList = new();
    /// <summary>The end of the current league.</summary>
    public string endDatetime = "";
}

[Serializable]
public class RankingDto
{
    /// <summary>Position in the ranking, from 1.</summary>
    public int rank;
    /// <summary>The service's number for the player (not a row id), as "GetProfile" takes it.</summary>
    public int userId;
    public string name = "";
    public string language = "";
    public int trophy;
    /// <summary>The player's skill rating (the higher of its two game types) and its three-dart average over both.</summary>
    public int skillRating;
    public float threeDartAverage;
    /// <summary>The player's public id, beside its number.</summary>
    public string publicId = "";
    /// <summary>A recorded player: its battles are replayed from its logs, no one plays it live.</summary>
    public bool recorded;
}

/// <summary>"GetProfile": a listed player's league rank and figures.</summary>
[Serializable]
public class TblUserProfileJson : JsonBase
{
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
    /// <summary>01 games: entries "points_darts" joined by ','.</summary>
    public string ppd = "";
    /// <summary>01 games won while throwing second.</summary>
    public int after_attack;
    public int high_score;
    public int high_score_2;
    /// <summary>Count-Up totals joined by ','.</summary>
    public string average = "";
    public int trophy;
    public int rank_old;
    public string my_darts_item = "";
    /// <summary>Skill ratings and figures from the stored logs (01: first-nine average, fewest darts to finish, darts per finished leg, finishing rate in %).</summary>
    public int skill_rating_01;
    public int skill_rating_countup;
    public float three_dart_average_01;
    public float three_dart_average_countup;
    public float first_nine_01;
    public int best_leg_01;
    public int best_leg_countup;
    public float darts_per_leg_01;
    public float finishing_rate_01;
    /// <summary>Where the last darts landed, by game type: board points "x_y" joined by ','.</summary>
    public string heat_01 = "";
    public string heat_countup = "";
    /// <summary>The player's public id, beside its number in "id" and "user_id".</summary>
    public string publicId = "";
}
