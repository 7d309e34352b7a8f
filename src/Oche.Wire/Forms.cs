using System.Globalization;

namespace Oche.Wire;

/// <summary>
/// The form keys of the game service's endpoints, named once: the service's form schema reads them
/// and the game's clients (one per service area) write them.
/// </summary>
public static class FormKeys
{
    public const string GenerateId = "generate_id";
    /// <summary>A battle's local player.</summary>
    public const string GenerateId1 = "generate_id_1";
    /// <summary>A battle's opponent (a live peer's public id, or a recorded player's user id).</summary>
    public const string GenerateId2 = "generate_id_2";
    public const string AppVer = "app_ver";
    public const string GameType = "game_type";
    public const string BattleId = "battle_id";
    public const string WinPlayer = "win_player";
    public const string FirstPlayer = "first_player";
    public const string TotalScore = "total_score";
    public const string TotalThrow = "total_throw";
    public const string PlayerThrowLog = "player_throw_log";
    public const string OpponentThrowLog = "opponent_throw_log";
    public const string GameStatus = "game_status";
    public const string GetPresent = "get_present";
    public const string UpdateLeague = "update_league";
    public const string PresentId = "present_id";
    public const string BonusType = "bonus_type";
    /// <summary>The completion token of a rewarded video, sent with the video bonus.</summary>
    public const string AdToken = "ad_token";
}

/// <summary>The actions of the service's areas ("/League/…", "/Save/…") that the game's clients call.</summary>
public static class ServiceActions
{
    public const string League = "League";
    public const string Save = "Save";

    public const string GetUserLeague = "GetUserLeague";
    public const string StartLogGame = "StartLogGame";
    public const string InsertHstNetPlay = "InsertHstNetPlay";
    public const string StartGame = "StartGame";
    public const string FinishGame = "FinishGame";
    public const string GetPresent = "GetPresent";
    public const string GetLeagueRank = "GetLeagueRank";
    public const string GetBonus = "GetBonus";
}

/// <summary>
/// The result of a finished battle as "FinishGame" takes it. The local player's id is not part of it:
/// the result outbox fills it in when it sends, so a kept result holds no credential.
/// </summary>
public sealed record FinishGameForm(
    string OpponentId,
    int GameType,
    bool WinPlayer,
    bool FirstPlayer,
    int TotalScore,
    int TotalThrow,
    string PlayerThrowLog,
    string OpponentThrowLog,
    int GameStatus,
    long BattleId,
    int AppVer)
{
    /// <summary>Key and value pairs in the order they are sent (the local id empty).</summary>
    public object?[] ToForm() =>
    [
        FormKeys.GenerateId1, "",
        FormKeys.GenerateId2, OpponentId,
        FormKeys.GameType, GameType,
        FormKeys.WinPlayer, WinPlayer ? 1 : 0,
        FormKeys.FirstPlayer, FirstPlayer ? 1 : 0,
        FormKeys.TotalScore, TotalScore,
        FormKeys.TotalThrow, TotalThrow,
        FormKeys.PlayerThrowLog, PlayerThrowLog,
        FormKeys.OpponentThrowLog, OpponentThrowLog,
        FormKeys.GameStatus, GameStatus,
        FormKeys.BattleId, BattleId,
        FormKeys.AppVer, AppVer,
    ];

    /// <summary>The opponent id of a recorded opponent: its user id as decimal text.</summary>
    public static string RecordedOpponent(long userId) => userId.ToString(CultureInfo.InvariantCulture);
}
