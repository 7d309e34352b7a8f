/*
 * Builds the service calls for a player's named account. Each method passes its endpoint,
 * callbacks and alternating key and value arguments to a new JsonController and returns it. No
 * name, password or id is kept here, so the caller supplies them on every call and stores what it
 * needs from the answer.
 */
using Zel.Json;

namespace Zel;

/// <summary>The optional named account of a player: a name and a password at the service.</summary>
public sealed class Account
{
    /// <summary>True when the text is a password the service accepts: ASCII letters and digits, of the shared length.</summary>
    public static bool CheckPassword(string? password) => PasswordRule.IsAllowed(password);

    public JsonController<T>? SignUp<T>(string generateId, string name, string password, Action<T>? success, Action? failure) where T : class
    {
        // A refused password runs failure before this method returns and yields null, so no
        // request is made and callers must allow for a null controller.
        if (!CheckPassword(password)) { failure?.Invoke(); return null; }
        return new JsonController<T>(Url.Account("SignUp"), success, failure,
            "generateId", generateId, "name", name, "password", password);
    }

    /// <summary>
    /// No local password test here, unlike SignUp: the text goes out as given and the result is
    /// never null.
    /// </summary>
    public JsonController<T> Login<T>(string generateId, string name, string password, Action<T>? success, Action? failure) where T : class
        => new(Url.Account("Login"), success, failure, "generateId", generateId, "name", name, "password", password);

    public JsonController<T> GetAccount<T>(string generateId, string name, Action<T>? success, Action? failure) where T : class
        => new(Url.Account("GetAccount"), success, failure, "generateId", generateId, "name", name);

    /// <summary>
    /// The current name and newName travel as separate keys; neither is tested here.
    /// </summary>
    public JsonController<T> ChangeName<T>(string generateId, string name, string password, string newName, Action<T>? success, Action? failure) where T : class
        => new(Url.Account("ChangeName"), success, failure,
            "generateId", generateId, "name", name, "password", password, "newName", newName);

    public JsonController<T>? ChangePassword<T>(string generateId, string name, string password, string newPassword, Action<T>? success, Action? failure) where T : class
    {
        if (!CheckPassword(password)) { failure?.Invoke(); return null; }
        return new JsonController<T>(Url.Account("ChangePassword"), success, failure,
            "generateId", generateId, "name", name, "password", password, "newPassword", newPassword);
    }
}
