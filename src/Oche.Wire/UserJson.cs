using Zel.Json;

namespace Zel;

/// <summary>Answer of "RegisterCustom" and "LoginCustom".</summary>
[Serializable]
public class UserJson : JsonBase
{
    public UserDto? user;
    /// <summary>1 when this login earns the daily login bonus.</summary>
    public int loginBonus;

    public UserJson() { }

    public UserJson(UserDto user)
    {
        this.user = user;
        user.id = 0;
    }
}

/// <summary>The user record as the service keeps it; the device stores only the generate id and the public id.</summary>
[Serializable]
public class UserDto
{
    public int id;
    public string generateId = "";
    public string publicId = "";
    public string language = "";
    public string name = "";
    public int referrerType;
    public string insertDateTime = "";
    public string insertDate = "";
    public string updateDateTime = "";
    public string updateDate = "";
    public string appVer = "";
    public string model = "";
}
