using Oche.Engine;
using Oche.Game.Service;
using Zel.Json;

namespace Zel;

/// <summary>
/// The device's identity at the game service: the generate id the service issued at registration,
/// kept in the stored preferences and sent with every call.
/// </summary>
public sealed class User
{
    public const string GenerateIdKey = "Zel.User.UserManager.GenerateIdKey";

    /// <summary>
    /// A random id of this installation, on disk before the first registration is sent: a
    /// registration repeated after a crash (the answer lost before the id was stored) gets the same player back.
    /// </summary>
    public const string InstallIdKey = "Zel.User.UserManager.InstallIdKey";
    private const string Facility = nameof(PlayerPrefs);

    public string GenerateId
    {
        get
        {
            var id = PlayerPrefs.GetString(GenerateIdKey, "");
            LogReadBack(id);
            return id;
        }
        set
        {
            var id = value ?? "";
            Debug.Log("GenerateId : " + RequestLog.ShortId(id));
            PlayerPrefs.SetString(GenerateIdKey, id);
            PlayerPrefs.Save();
            LogReadBack(PlayerPrefs.GetString(GenerateIdKey, ""));
        }
    }

    /// <summary>Whether an id is stored, without the log lines of <see cref="GenerateId"/>.</summary>
    public bool HasGenerateId => PlayerPrefs.GetString(GenerateIdKey, "").Length > 0;

    // The id is a bearer secret: the log shows only its first characters.
    private static void LogReadBack(string id)
    {
        if (id.Length > 0) Debug.Log("GenerateId Write Success : " + Facility + "\nGenerateId : " + RequestLog.ShortId(id));
        else Debug.Log("GenerateId Write Failure : " + Facility);
    }

    /// <summary>Registers this device; the issued id is stored before <paramref name="success"/> runs.</summary>
    public JsonController<UserJson> Register(Action<UserJson>? success, Action? failure)
    {
        return UserClient.RegisterCustom(Application.systemLanguage, Application.version, SystemInfo.deviceModel, Post.IOS, InstallId(), json =>
            {
                var issued = json.user?.generateId;
                if (string.IsNullOrEmpty(issued))
                {
                    // An answer that issues no id registered nothing; the caller hears of a failure.
                    Debug.LogError("User.Register : the answer carries no generate id");
                    failure?.Invoke();
                    return;
                }
                GenerateId = issued;
                success?.Invoke(json);
            }, failure);
    }

    private static string InstallId()
    {
        var id = PlayerPrefs.GetString(InstallIdKey, "");
        if (id.Length > 0) return id;
        // An identifier, not a secret: a random GUID in 32 hex digits, as the ids stored before.
        PlayerPrefs.SetString(InstallIdKey, Guid.NewGuid().ToString("N").ToUpperInvariant());
        PlayerPrefs.Save();
        return PlayerPrefs.GetString(InstallIdKey, "");
    }

    /// <summary>Logs the stored id in; nothing is stored from the answer here.</summary>
    public JsonController<UserJson> Login(Action<UserJson>? success, Action? failure)
    {
        return UserClient.LoginCustom(GenerateId, Application.version, SystemInfo.deviceModel, Post.IOS, success, failure);
    }
}
