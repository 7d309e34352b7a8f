using Oche.Game.Online;
using Oche.Wire;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>The game service's "/Save/" area, one method per endpoint.</summary>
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

    /// <summary>"Save": the cloud save of the player data; the answer says whether the service holds a copy to adopt.</summary>
    public static JsonController<SaveJson> Save(string generateId, CloudSaveForm data, Action<SaveJson>? success, Action? failure)
        => new(Url.Save(ServiceActions.Save), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.AppVer, Post.AppVerCode,
            FormKeys.Name, data.Name,
            FormKeys.SaveData, data.SaveData,
            FormKeys.Achieve, data.Achieve,
            FormKeys.MyDartsItem, data.MyDartsItem,
            FormKeys.TrainingLog, data.TrainingLog,
            FormKeys.PlayLogInt, data.PlayLogInt,
            FormKeys.PlayLogString, data.PlayLogString,
            FormKeys.TutorialState, data.TutorialState);

    /// <summary>"Restore": tells the service the device has adopted its copy.</summary>
    public static JsonController<JsonBase> Restore(string generateId, Action<JsonBase>? success, Action? failure)
        => new(Url.Save(ServiceActions.Restore), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.AppVer, Post.AppVerCode);

    /// <summary>"BuyDartsItem": buys a shop item by its row id, for coins.</summary>
    public static JsonController<UserLeagueJson> BuyDartsItem(string generateId, int itemId, Action<UserLeagueJson>? success, Action? failure)
        => new(Url.Save(ServiceActions.BuyDartsItem), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.ItemId, itemId);

    /// <summary>"GetAchieve": claims an achievement's coin reward.</summary>
    public static JsonController<UserLeagueJson> GetAchieve(string generateId, int achieveType, int achieveId, Action<UserLeagueJson>? success, Action? failure)
        => new(Url.Save(ServiceActions.GetAchieve), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.AchieveType, achieveType,
            FormKeys.AchieveId, achieveId);
}
