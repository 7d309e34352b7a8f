using Oche.Wire;
using Zel;
using Zel.FeedBack;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>The game service's "/Referrer/" area.</summary>
public static class ReferrerClient
{
    /// <summary>"RegisterUser": the kind of referral that brought this installation.</summary>
    public static JsonController<JsonBase> RegisterUser(string referrerType, string generateId, Action<JsonBase>? success, Action? failure)
        => new(Url.Referrer(ServiceActions.RegisterUser), success, failure,
            FormKeys.Accounts.ReferrerType, referrerType,
            FormKeys.Accounts.GenerateId, generateId);
}

/// <summary>The game service's "/FeedBack/" area.</summary>
public static class FeedBackClient
{
    /// <summary>"Send": a player's comment.</summary>
    public static JsonController<FeedBackJson> Send(string generateId, int type, string comment, string appVer, Action<FeedBackJson>? success, Action? failure)
        => new(Url.FeedBack(ServiceActions.Send), success, failure,
            FormKeys.GenerateId, generateId,
            FormKeys.FeedBackType, type,
            FormKeys.Comment, comment,
            FormKeys.AppVer, appVer);
}

/// <summary>The steering lists ("/General/", "/Incentive/"): fetched without a form.</summary>
public static class SteeringClient
{
    public static JsonController<GeneralJson> GetGeneralList(Action<GeneralJson>? success, Action? failure)
        => new(Url.General(ServiceActions.GetGeneralList), success, failure);

    public static JsonController<IncentiveJson> GetIncentiveList(Action<IncentiveJson>? success, Action? failure)
        => new(Url.Incentive(ServiceActions.GetIncentiveList), success, failure);
}
