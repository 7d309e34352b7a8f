using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>The game service's "/User/" area, one method per endpoint (its keys are camel case: <see cref="FormKeys.Accounts"/>).</summary>
public static class UserClient
{
    /// <summary>"RegisterCustom": makes this device's player; the installation id brings back the player of a registration repeated after a crash.</summary>
    public static JsonController<UserJson> RegisterCustom(string language, string appVer, string model, int iOS, string installId,
        Action<UserJson>? success, Action? failure)
        => new(Url.User(ServiceActions.RegisterCustom), success, failure,
            FormKeys.Accounts.Language, language,
            FormKeys.Accounts.AppVer, appVer,
            FormKeys.Accounts.Model, model,
            FormKeys.Accounts.IOS, iOS,
            FormKeys.Accounts.InstallId, installId);

    /// <summary>"LoginCustom": the day's login of the stored id.</summary>
    public static JsonController<UserJson> LoginCustom(string generateId, string appVer, string model, int iOS, Action<UserJson>? success, Action? failure)
        => new(Url.User(ServiceActions.LoginCustom), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.AppVer, appVer,
            FormKeys.Accounts.Model, model,
            FormKeys.Accounts.IOS, iOS);

    /// <summary>"SetName": reserves a display name for this device's player; names are unique among players.</summary>
    public static JsonController<UserNameJson> SetName(string generateId, string name, Action<UserNameJson>? success, Action? failure)
        => new(Url.User(ServiceActions.SetName), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name);
}
