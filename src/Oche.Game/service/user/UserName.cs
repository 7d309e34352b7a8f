using Zel.Json;

namespace Zel;

public static class UserName
{
    /// <summary>Asks the service to give this device's user <paramref name="name"/>; names are unique among players.</summary>
    public static JsonController<UserNameJson> Reserve(string generateId, string name, Action<UserNameJson>? success, Action? failure)
        => new(Url.User("SetName"), success, failure, "generateId", generateId, "name", name);
}
