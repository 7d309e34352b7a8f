using Zel.Json;

namespace Zel;

/// <summary>Answer of "/User/SetName": the name now held, or <c>taken</c> when another player holds it.</summary>
[Serializable]
public class UserNameJson : JsonBase
{
    public string name = "";
    public bool taken;
}
