using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/User/SetName": the display name chosen in the game, unique among players as account names are.</summary>
internal static class UserNameActions
{
    public static IEnumerable<Endpoint> All =>
    [
        new("User", "SetName", [Field.Text("generateId", Limits.ShortText), Field.Written("name", Limits.DisplayName)], SetNameAsync),
    ];

    private static async Task<JsonBase> SetNameAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var name = call.Form.Text("name");
        // The same test as the name entry's: spaces alone (also ideographic ones) are no name.
        if (name.Trim(' ', '\u3000').Length == 0) throw new WireException("key 'name' is empty");
        if (!await call.Store.ReserveNameAsync(credential.UserId, name, AccountActions.NameKey(name), call.Now, call.Cancel))
            return new UserNameJson { taken = true };
        return new UserNameJson { name = name };
    }
}
