/*
 * Turns each account operation into a JsonController that gets the address from Url.Account, the
 * two callbacks and then the form as alternating keys and values. A key must stay directly before
 * its value, since the pairs are told apart by position alone. The methods keep no state and pass
 * the values on as given, so any check of a name or password belongs to the caller.
 */
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>The game service's "/Account/" area (a player's optional named account), one method per endpoint.</summary>
public static class AccountClient
{
    /// <summary>
    /// Sends the same three fields as Login; only the action in the address tells the two apart.
    /// </summary>
    public static JsonController<AccountJson> SignUp(string generateId, string name, string password, Action<AccountJson>? success, Action? failure)
        => new(Url.Account(ServiceActions.SignUp), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name,
            FormKeys.Accounts.Password, password);

    public static JsonController<AccountJson> Login(string generateId, string name, string password, Action<AccountJson>? success, Action? failure)
        => new(Url.Account(ServiceActions.Login), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name,
            FormKeys.Accounts.Password, password);

    /// <summary>
    /// The one call here without a password: the id and the name are all it sends.
    /// </summary>
    public static JsonController<AccountJson> GetAccount(string generateId, string name, Action<AccountJson>? success, Action? failure)
        => new(Url.Account(ServiceActions.GetAccount), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name);

    /// <summary>
    /// The current name goes under Name and the wanted one under NewName. All four arguments are
    /// strings, so the compiler won't notice if they are swapped.
    /// </summary>
    public static JsonController<AccountJson> ChangeName(string generateId, string name, string password, string newName, Action<AccountJson>? success, Action? failure)
        => new(Url.Account(ServiceActions.ChangeName), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name,
            FormKeys.Accounts.Password, password,
            FormKeys.Accounts.NewName, newName);

    public static JsonController<AccountJson> ChangePassword(string generateId, string name, string password, string newPassword, Action<AccountJson>? success, Action? failure)
        => new(Url.Account(ServiceActions.ChangePassword), success, failure,
            FormKeys.Accounts.GenerateId, generateId,
            FormKeys.Accounts.Name, name,
            FormKeys.Accounts.Password, password,
            FormKeys.Accounts.NewPassword, newPassword);
}
