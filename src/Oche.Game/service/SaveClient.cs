using Oche.Game.Online;
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>The game service's "/Save/" area calls of the home screen, one method per endpoint.</summary>
public static class SaveClient
{
    /// <summary>"GetLeagueRank": the league master table (stakes and bonus rules).</summary>
    public static JsonController<MstLeagueRankJson> GetLeagueRank(string generateId, Action<MstLeagueRankJson>? success, Action? failure)
        => new(Url.Save(ServiceActions.GetLeagueRank), success, failure,
            FormKeys.GenerateId, generateId);

    /// <summary>"GetBonus": pays a coin bonus; the video bonus against its completion token (a key without a value is not sent).</summary>
    public static JsonController<UserLeagueJson> GetBonus(string generateId, int bonusType, string? adToken, Action<UserLeagueJson>? success, Action? failure)
        => new(Url.Save(ServiceActions.GetBonus), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.BonusType, bonusType,
            FormKeys.AdToken, adToken);
}
