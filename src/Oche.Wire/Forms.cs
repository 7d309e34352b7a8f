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

    /// <summary>A ranked player's user id, whose profile is asked for.</summary>
    public const string UserId = "user_id";
    public const string ItemId = "item_id";
    public const string AchieveType = "achieve_type";
    public const string AchieveId = "achieve_id";

    // The cloud save ("Save"): the player's name and the stored texts of the player data.
    public const string Name = "name";
    public const string SaveData = "save_data";
    public const string Achieve = "achieve";
    public const string MyDartsItem = "my_darts_item";
    public const string TrainingLog = "training_log";
    public const string PlayLogInt = "play_log_int";
    public const string PlayLogString = "play_log_string";
    public const string TutorialState = "tutorial_state";

    // A player's comment ("/FeedBack/Send"); its id and version go under GenerateId and AppVer.
    public const string FeedBackType = "type";
    public const string Comment = "comment";

    /// <summary>The keys of the "/User/", "/Account/" and "/Referrer/" areas, which are written in camel case.</summary>
    public static class Accounts
    {
        public const string GenerateId = "generateId";
        public const string AppVer = "appVer";
        public const string Language = "language";
        public const string Model = "model";
        public const string IOS = "iOS";
        /// <summary>The installation's own id, which lets a repeated registration get the same player back.</summary>
        public const string InstallId = "installId";
        public const string Name = "name";
        public const string Password = "password";
        public const string NewName = "newName";
        public const string NewPassword = "newPassword";
        public const string SignOutOthers = "signOutOthers";
        public const string ReferrerType = "referrerType";
    }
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

    public const string User = "User";
    public const string Account = "Account";
    public const string Referrer = "Referrer";
    public const string FeedBack = "FeedBack";
    public const string General = "General";
    public const string Incentive = "Incentive";

    // "/User/…"
    public const string RegisterCustom = "RegisterCustom";
    public const string LoginCustom = "LoginCustom";
    public const string SetName = "SetName";
    // "/Account/…"
    public const string SignUp = "SignUp";
    public const string Login = "Login";
    public const string GetAccount = "GetAccount";
    public const string ChangeName = "ChangeName";
    public const string ChangePassword = "ChangePassword";
    // "/Save/…" (the cloud save itself is "Save", as its area)
    public const string Restore = "Restore";
    public const string BuyDartsItem = "BuyDartsItem";
    public const string GetAchieve = "GetAchieve";
    // "/League/…"
    public const string FinishTutorialGame = "FinishTutorialGame";
    public const string GetLeagueRanking = "GetLeagueRanking";
    public const string GetProfile = "GetProfile";
    public const string GetMyFigures = "GetMyFigures";
    public const string GetReplay = "GetReplay";
    // The other areas
    public const string RegisterUser = "RegisterUser";
    public const string Send = "Send";
    public const string GetGeneralList = "GetGeneralList";
    public const string GetIncentiveList = "GetIncentiveList";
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

/// <summary>
/// The tutorial's result as "FinishTutorialGame" takes it; like <see cref="FinishGameForm"/> it is kept
/// by the result outbox without the local id, which is filled in when it is sent.
/// </summary>
public sealed record FinishTutorialGameForm(int GameType, bool WinPlayer, int FirstPlayer, int TotalScore, int TotalThrow, int AppVer)
{
    /// <summary>Key and value pairs in the order they are sent (the local id empty).</summary>
    public object?[] ToForm() =>
    [
        FormKeys.GenerateId, "",
        FormKeys.GameType, GameType,
        FormKeys.WinPlayer, WinPlayer ? 1 : 0,
        FormKeys.FirstPlayer, FirstPlayer,
        FormKeys.TotalScore, TotalScore,
        FormKeys.TotalThrow, TotalThrow,
        FormKeys.AppVer, AppVer,
    ];
}

/// <summary>The player data of a cloud save ("Save"), each part in its stored text.</summary>
public sealed record CloudSaveForm(
    string Name,
    string SaveData,
    string Achieve,
    string MyDartsItem,
    string TrainingLog,
    string PlayLogInt,
    string PlayLogString,
    int TutorialState);
