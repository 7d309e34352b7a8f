using Zel.Json;

namespace Zel;

/// <summary>Answer of "/User/SetName": the name now held, or <c>taken</c> when another player holds it.</summary>
[Serializable]
public class UserNameJson : JsonBase
{
    public string name = "";
    public bool taken;
}

public static class UserName
{
    /// <summary>Asks the service to give this device's user <paramref name="name"/>; names are unique among players.</summary>
    public static JsonController<UserNameJson> Reserve(string generateId, string name, Action<UserNameJson>? success, Action? failure)
        => new(Url.User("SetName"), success, failure, "generateId", generateId, "name", name);
}
