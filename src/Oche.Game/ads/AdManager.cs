using System.Collections;
using Oche.Engine;
using Oche.Game;
using Oche.Game.Service;
using Object = Oche.Engine.Object;

namespace Zel.Ad;

/// <summary>
/// The ad catalogue: fetched once at start from the ad service, kept as the last good answer on the
/// device, with a built-in list behind both; <see cref="Judge"/> picks an entry for a spot by share.
/// Also reports the device's advertising id once per installation. The settings are the "Ad/AdManager"
/// resource; the class-wide state belongs to the running engine.
/// </summary>
[Serializable]
public sealed class AdManager
{
    public const string ResourceName = "Ad/AdManager";
    public const string AssetPath = "settings/Ad/AdManager.json";
    public const string LastDataKey = "AdManager.LastData";
    public const string InsertAdvertisingIdKey = "Zel.User.InsertAdvertisingId";
    /// <summary>The device's own advertising id where the platform offers none (a random id, made once).</summary>
    public const string OwnAdvertisingIdKey = "Zel.Ad.AdManager.AdvertisingIdKey";
    public const string HostName = "Ad Thread";
    /// <summary>Seconds before a catalogue fetch that got no answer gives up, so that the stored and built-in lists stand in.</summary>
    public const int FetchTimeLimit = 15;

    public string _url = "";
    public bool _useLastData = true;
    public AdParameter[] _useDefaultData = Array.Empty<AdParameter>();
    // Network view settings: the mediation network's ad units and test devices.
    public AdId _mediationBannerId = new();
    public AdId _mediationInterstitialId = new();
    public AdId _mediationRewardedId = new();
    public AdId[] _testDeviceId = Array.Empty<AdId>();

    private sealed class State
    {
        public AdInformation? adView;
        public AdStatus status = AdStatus.Loading;
        public Action<AdInformation?>? onLoaded;
        public GameObject? host;
        public RandomSource? random;
    }

    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>The settings of the current run; built-in defaults when the resource is missing.</summary>
    public static AdManager Instance => Resources.Load<AdManager>(ResourceName) ?? new AdManager();

    public static AdInformation? AdView => S.adView;
    public static AdParameter[]? AdParameter => S.adView?.adList is { Length: > 0 } l ? l : null;
    public static AdStatus AdStatus => S.status;
    public static Action<AdInformation?>? OnLoaded { get => S.onLoaded; set => S.onLoaded = value; }
    /// <summary>
    /// The draw behind <see cref="Judge"/>: a source of its own (seeded like the engine's), since ads are picked at
    /// moments the network decides and must not shift the game's own draws in a seeded, repeatable run.
    /// </summary>
    public static RandomSource Random
    {
        get => S.random ??= new RandomSource(EngineHost.Current.Options.RandomSeed);
        set => S.random = value;
    }

    /// <summary>Reads the settings asset; a base address chosen at start (the embedded service) replaces the one in it.</summary>
    public static AdManager LoadAsset(string? baseOverride = null)
    {
        AdManager? m = null;
        try { m = JsonUtility.FromJson<AdManager>(GameAssets.ReadText(AssetPath)); }
        catch (Exception e) when (e is IOException or JsonReadException or UnauthorizedAccessException)
        {
            Debug.LogError("AdManager settings not read: " + e.Message);
        }
        m ??= new AdManager();
        if (!string.IsNullOrEmpty(baseOverride)) m._url = baseOverride.TrimEnd('/');
        return m;
    }

    /// <summary>
    /// The platform's advertising id; where the platform has none, the device's own random id (made once
    /// and kept). Never the hardware id or the game's account id.
    /// </summary>
    public static string AdvertisingId
    {
        get
        {
            var platform = PlatformBridge.Current.GetAdvertisingId?.Invoke();
            if (platform != null) return platform;
            var own = PlayerPrefs.GetString(OwnAdvertisingIdKey, "");
            if (own.Length == 0)
            {
                own = Guid.NewGuid().ToString("D");
                PlayerPrefs.SetString(OwnAdvertisingIdKey, own);
                PlayerPrefs.Save();
            }
            return own;
        }
    }

    /// <summary>The start of the ads: the persistent "Ad Thread" host, then the catalogue fetch and the advertising-id report. Once per run.</summary>
    public static void StartUp()
    {
        // Resolved at each call, so each engine's language counts: the one the player reads the game in, so
        // the creatives follow --language and a switch in the settings, not only the device.
        Zel.Ad.AdParameter.DeviceLanguage = static () => Oche.Game.Player.SaveData.LanguageInForce;
        var s = S;
        if (s.host is { IsDestroyed: false }) return;
        var host = new GameObject(HostName);
        Object.DontDestroyOnLoad(host);
        var thread = host.AddComponent<AdThread>();
        s.host = host;
        var url = Instance._url;
        thread.StartCoroutine(FetchCatalogue(url + "/Ad/GetAdList"));
        thread.StartCoroutine(ReportAdvertisingId(url + "/Ad/InsertAdvertisingId", AdvertisingId));
    }

    private static IEnumerator FetchCatalogue(string address)
    {
        var s = S;
        var settings = Instance;
        var request = HttpRequest.Get(address);
        request.timeout = FetchTimeLimit;
        yield return request.SendWebRequest();
        if (request.error == null)
        {
            var body = request.text;
            if (body.Length > 0)
            {
                PlayerPrefs.SetString(LastDataKey, body);
                PlayerPrefs.Save();
            }
            s.adView = Decode(body);
            Debug.Log("AdManager Url : " + address + "\n" + body);
        }
        else Debug.LogError("AdManager Url : " + address + "\n" + request.error);

        if (IsEmpty(s.adView) && settings._useLastData)
        {
            var last = PlayerPrefs.GetString(LastDataKey, "");
            if (last.Length > 0)
            {
                var stored = Decode(last);
                // A stored text that no longer decodes is of no use to the next start either.
                if (stored == null) { PlayerPrefs.DeleteKey(LastDataKey); PlayerPrefs.Save(); }
                else s.adView = stored;
            }
        }
        if (IsEmpty(s.adView) && settings._useDefaultData is { Length: > 0 } builtIn)
            s.adView = new AdInformation(builtIn.Select(Copy).ToArray());
        s.status = s.adView != null ? AdStatus.Loaded : AdStatus.FailedToLoad;
        if (s.adView != null) s.onLoaded?.Invoke(s.adView);
    }

    // A body that is not a catalogue counts as no catalogue: the fallbacks stand in for it.
    private static AdInformation? Decode(string body)
    {
        if (body.Length == 0) return null;
        try { return JsonUtility.FromJson<AdInformation>(body); }
        catch (JsonReadException e)
        {
            Debug.LogError("AdManager : the catalogue is not readable: " + e.Message);
            return null;
        }
    }

    private static bool IsEmpty(AdInformation? info) => info?.adList is not { Length: > 0 };

    private static AdParameter Copy(AdParameter p) => new()
    {
        id = p.id, spot = p.spot, type = p.type, active = p.active, percent = p.percent, reward = p.reward, language = p.language,
    };

    private static IEnumerator ReportAdvertisingId(string address, string advertisingId)
    {
        var log = "AdManager Url : " + address + "\nAdManager advertisingId : " + advertisingId;
        var sent = PlayerPrefs.GetInt(InsertAdvertisingIdKey, 0);
        if (advertisingId.Length == 0 || sent == 1)
        {
            Debug.Log(log + "\n" + sent);
            yield break;
        }
        var request = HttpRequest.PostForm(address, [new("advertisingId", advertisingId)]);
        yield return request.SendWebRequest();
        if (request.error == null)
        {
            PlayerPrefs.SetInt(InsertAdvertisingIdKey, 1);
            PlayerPrefs.Save();
            Debug.Log(log + "\nSuccess");
        }
        else Debug.Log(log + "\nError : " + request.error);
    }

    /// <summary>Picks an entry for a spot by share among the active entries for the device language; none is a valid answer.</summary>
    public static AdParameter? Judge(int spot)
    {
        var list = S.adView?.adList;
        if (list == null || list.Length == 0) return null;
        var random = Random;
        double remaining = 100.0;
        foreach (var p in list)
        {
            if (p == null || !p.active || p.spot != spot || !p.JudgeLanguage()) continue;
            // Closed range: once the rest equals the share, the entry is certain.
            double r = random.Range(0f, 1f) * remaining;
            if (r <= p.percent) return p;
            remaining -= p.percent;
        }
        return null;
    }
}

/// <summary>The empty component of the "Ad Thread" host; the catalogue's sequences run on it.</summary>
public sealed class AdThread : Component { }
