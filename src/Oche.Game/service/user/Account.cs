using Oche.Game.Service;
using Oche.Wire;
using Zel.Json;

namespace Zel;

/// <summary>
/// The optional named account of a player: a name and a password at the service. The calls that send the
/// current password check it here first (the other calls are <see cref="AccountClient"/>'s).
/// </summary>
public sealed class Account
{
    /// <summary>True when the text is a password the service accepts: ASCII letters and digits, of the shared length.</summary>
    public static bool CheckPassword(string? password) => PasswordRule.IsAllowed(password);

    public JsonController<AccountJson>? SignUp(string generateId, string name, string password, Action<AccountJson>? success, Action? failure)
    {
        if (!CheckPassword(password)) { failure?.Invoke(); return null; }
        return AccountClient.SignUp(generateId, name, password, success, failure);
    }

    public JsonController<AccountJson>? ChangePassword(string generateId, string name, string password, string newPassword, Action<AccountJson>? success, Action? failure)
    {
        if (!CheckPassword(password)) { failure?.Invoke(); return null; }
        return AccountClient.ChangePassword(generateId, name, password, newPassword, success, failure);
    }
}
