using Oche.Game.Online;
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>
/// The game service's "/League/" area, one method per endpoint: each writes its form from
/// <see cref="FormKeys"/> (the keys the service's schema reads) and answers through a <see cref="JsonController{T}"/>.
/// </summary>
public static class LeagueClient
{
    /// <summary>"GetUserLeague": the player's league record, with the waiting presents and the league's roll-over when asked.</summary>
    public static JsonController<UserLeagueJson> GetUserLeague(string generateId, bool getPresent, bool updateLeague,
        Action<UserLeagueJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetUserLeague), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.GetPresent, getPresent ? 1 : 0,
            FormKeys.UpdateLeague, updateLeague ? 1 : 0);

    /// <summary>"StartLogGame": the terms of a battle against a recorded opponent.</summary>
    public static JsonController<BattleInfoJson> StartLogGame(string generateId, int gameType, Action<BattleInfoJson>? success, Action? failure)
        => new(Url.League(ServiceActions.StartLogGame), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.GameType, gameType);

    /// <summary>"InsertHstNetPlay": a live battle's record, opened by its room's authority.</summary>
    public static JsonController<BattleInfoJson> InsertHstNetPlay(string generateId, string opponentId, Action<BattleInfoJson>? success, Action? failure)
        => new(Url.League(ServiceActions.InsertHstNetPlay), success, failure,
            FormKeys.GenerateId1, generateId,
            FormKeys.GenerateId2, opponentId);

    /// <summary>"StartGame": the terms of a live battle the service has opened.</summary>
    public static JsonController<BattleInfoJson> StartGame(string generateId, string opponentId, long battleId, Action<BattleInfoJson>? success, Action? failure)
        => new(Url.League(ServiceActions.StartGame), success, failure,
            FormKeys.GenerateId1, generateId,
            FormKeys.GenerateId2, opponentId,
            FormKeys.BattleId, battleId);

    /// <summary>"GetPresent": claims the presents of the ids given.</summary>
    public static JsonController<UserLeagueJson> GetPresent(string generateId, IEnumerable<long> presentIds, Action<UserLeagueJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetPresent), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.PresentId, string.Join(",", presentIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>"GetLeagueRanking": the ranking of the player's league.</summary>
    public static JsonController<LeagueRankingJson> GetLeagueRanking(string generateId, Action<LeagueRankingJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetLeagueRanking), success, failure,
            FormKeys.GenerateId, generateId);

    /// <summary>"GetProfile": a ranked player's profile.</summary>
    public static JsonController<TblUserProfileJson> GetProfile(string generateId, int userId, Action<TblUserProfileJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetProfile), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.UserId, userId);

    /// <summary>"GetMyFigures": the player's own figures and heat map.</summary>
    public static JsonController<TblUserProfileJson> GetMyFigures(string generateId, Action<TblUserProfileJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetMyFigures), success, failure,
            FormKeys.GenerateId, generateId);

    /// <summary>"GetReplay": the player's recent battles to replay.</summary>
    public static JsonController<BattleReplayJson> GetReplay(string generateId, Action<BattleReplayJson>? success, Action? failure)
        => new(Url.League(ServiceActions.GetReplay), success, failure,
            FormKeys.GenerateId, generateId);
}
