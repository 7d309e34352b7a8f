using Oche.Engine;
using Oche.Game;
using Oche.Game.Service;

namespace Zel;

/// <summary>
/// Composes endpoint addresses: base address in force + family path + action. The base comes from
/// the "Url" settings resource, loaded once per run.
/// </summary>
[Serializable]
public sealed class Url
{
    public const string ResourceName = "Url";
    public const string AssetPath = "settings/Url.json";

    [Serializable]
    public sealed class Platform
    {
        public bool _testMode;
        public string _production = "";
        public string _testing = "";

        public string Address => _testMode ? _testing : _production;
    }

    [Serializable]
    public sealed class Environment
    {
        public Platform _android = new();
        public Platform _oldAndroid = new();
        // The other phone platform's entry; this build never reads it.
        public Platform _ios = new();

        public string Url => (AndroidApiLevel.IsOlder ? _oldAndroid : _android).Address;
    }

    public Environment _default = new();

    /// <summary>The settings of the current run; none when the resource is missing.</summary>
    public static Url? Instance => Resources.Load<Url>(ResourceName);

    /// <summary>The base address in force; empty without settings, which every request reports.</summary>
    public static string Base => Instance?._default.Url ?? "";

    public static string Account(string add) => Compose("/Account/", add);
    public static string General(string add) => Compose("/General/", add);
    public static string Incentive(string add) => Compose("/Incentive/", add);
    public static string User(string add) => Compose("/User/", add);
    public static string Referrer(string add) => Compose("/Referrer/", add);
    public static string League(string add) => Compose("/League/", add);
    public static string Save(string add) => Compose("/Save/", add);
    public static string FeedBack(string add) => Compose("/FeedBack/", add);

    // Without a base there is no address at all, which the request engine reports instead of sending.
    private static string Compose(string family, string add)
    {
        var b = Base;
        return b.Length == 0 ? "" : b + family + add;
    }

    /// <summary>Reads the settings asset; a base address chosen at start (embedded or given service) replaces every address in it.</summary>
    public static Url? LoadAsset(string? baseOverride = null)
    {
        Url? url;
        try
        {
            url = JsonUtility.FromJson<Url>(GameAssets.ReadText(AssetPath));
        }
        catch (Exception e) when (e is IOException or JsonReadException or UnauthorizedAccessException)
        {
            Debug.LogError("Url settings not read: " + e.Message);
            url = new Url();
        }
        if (url != null && !string.IsNullOrEmpty(baseOverride)) url.UseBase(baseOverride);
        return url;
    }

    /// <summary>Settings that send every call to one service (the embedded one, or one in a test).</summary>
    public static Url ForBase(string baseAddress)
    {
        var url = new Url();
        url.UseBase(baseAddress);
        return url;
    }

    private void UseBase(string baseAddress)
    {
        var b = baseAddress.TrimEnd('/');
        foreach (var p in new[] { _default._android, _default._oldAndroid, _default._ios })
        {
            p._production = b;
            p._testing = b;
        }
    }
}
