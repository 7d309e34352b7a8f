using Zel.Json;

namespace Zel;

/// <summary>Answer of the "/Account/" calls.</summary>
[Serializable]
public class AccountJson : JsonBase
{
    public AccountDto? account;
    /// <summary>The name and password matched.</summary>
    public bool login;
    /// <summary>An account of that name exists.</summary>
    public bool exists;
}

[Serializable]
public class AccountDto
{
    public int id;
    public int userId;
    public string name = "";
    public string password = "";
}
