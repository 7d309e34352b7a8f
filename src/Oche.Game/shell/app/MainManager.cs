using System.Collections;
using Oche.Engine;
using Oche.Game.Ads;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Zel;
using Zel.Json;
using Object = Oche.Engine.Object;

namespace Oche.Game.Shell;

/// <summary>
/// The persistent manager of the boot scene: signs the device in, keeps the app's single
/// <see cref="Zel.User"/>, sends the cloud save after sign-in and when the app goes to the
/// background or closes, adopts the service's copy when asked to, and forwards the ad hooks.
/// </summary>
public sealed class MainManager : Component
{
    /// <summary>How long closing waits for the last cloud save to reach the service.</summary>
    public const float QuitSaveWait = 3f;

    private sealed class State
    {
        public MainManager? instance;
        public User? user;
        public bool registering;
        public readonly List<(Action<UserJson>? registered, Action? failed)> registerWaiters = new();
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The app's user; made by the first manager, or on first use where no boot scene ran.</summary>
    public static User User => S.user ??= new User();

    public static MainManager? Instance => S.instance is { IsDestroyed: false } m ? m : null;

    public bool appEnd;
    public IRewardedVideoAd? adVideo;
    public IBannerAd? adBanner;

    private Referrer _referrer = new();
    private Action? _videoReward;

    protected override void Awake()
    {
        AdSdk.Start();
        Object.DontDestroyOnLoad(gameObject);
        var s = S;
        if (Instance == null) s.instance = this;
        s.user = new User();
        _referrer = new Referrer();
        SignIn();
        SaveData.SetLanguage();
    }

    private void SignIn()
    {
        var user = User;
        var id = user.GenerateId;
        if (id.Length == 0)
        {
            RegisterDevice(null, null);
            return;
        }
        user.Login(SetUserData, null);
        _referrer.SendReferrerTypeUser(id);
        AnalyticsSdk.StartFor(id);
        // Written back so that the stored table is flushed with it.
        user.GenerateId = id;
    }

    /// <summary>
    /// Registers this device with the service: on success reports the install referrer for the new id, starts the
    /// usage analytics for it and stores the returned user data, then tells <paramref name="registered"/>. One
    /// registration at a time for the whole app: a caller asking while one is on its way waits for that one, so a
    /// device never ends up with two accounts.
    /// </summary>
    public static void RegisterDevice(Action<UserJson>? registered, Action? failed)
    {
        var s = S;
        s.registerWaiters.Add((registered, failed));
        if (s.registering) return;
        s.registering = true;
        User.Register(json =>
        {
            var issued = json.user!.generateId;
            new Referrer().SendReferrerTypeUser(issued);
            AnalyticsSdk.StartFor(issued);
            SetUserData(json);
            foreach (var w in TakeWaiters()) w.registered?.Invoke(json);
        }, () =>
        {
            foreach (var w in TakeWaiters()) w.failed?.Invoke();
        });
    }

    /// <summary>A registration is on its way.</summary>
    public static bool IsRegistering => S.registering;

    private static List<(Action<UserJson>? registered, Action? failed)> TakeWaiters()
    {
        var s = S;
        s.registering = false;
        var waiters = s.registerWaiters.ToList();
        s.registerWaiters.Clear();
        return waiters;
    }

    /// <summary>Takes the answer of a registration or login: login-bonus day, public id, then a cloud save.</summary>
    public static void SetUserData(UserJson? json)
    {
        if (json?.user == null) return;
        if (json.loginBonus == 1) SaveData.LoginDay += 1;
        SaveData.PublicId = json.user.publicId ?? "";
        Instance?.Save(true);
    }

    /// <summary>Sends the cloud save; with <paramref name="restore"/> a copy the service asks to adopt is adopted.</summary>
    public JsonController<SaveJson>? Save(bool restore)
    {
        var id = User.GenerateId;
        // Without an id there is no account to save to yet.
        if (id.Length == 0) return null;
        return SaveClient.Save(id, CloudSavePayload.Form(), sj => AdoptionCheck(sj, restore), null);
    }

    private void AdoptionCheck(SaveJson sj, bool restore)
    {
        if (sj.saveDto != null && sj.saveDto.restore == 1 && restore) Restore(sj);
    }

    /// <summary>Adopts the service's copy of the player data and returns to the title.</summary>
    public void Restore(SaveJson? sj)
    {
        if (sj?.saveDto == null) return;
        CloudSavePayload.Apply(sj.saveDto);
        SaveClient.Restore(User.GenerateId, null, null);
        if (EngineHost.Current.Scenes.ActiveSceneName != GameSetup.Title) SceneChange.FadeInOut(GameSetup.Title);
    }

    /// <summary>Closes the app after a last cloud save (for a control that closes the app).</summary>
    public void ApplicationQuit()
    {
        if (appEnd) return;
        appEnd = true;
        var save = Save(false);
        StartCoroutine(QuitAfter(save));
    }

    // The save is sent on the main loop; closing at once would drop it on the floor.
    private static IEnumerator QuitAfter(JsonController<SaveJson>? save)
    {
        float until = Time.realtimeSinceStartup + QuitSaveWait;
        while (save != null && !save.IsComplete && save.CurrentStatus == JsonConnectionStatus.Connecting
               && Time.realtimeSinceStartup < until)
            yield return null;
        Application.Quit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // Going to the background may be the last thing the app does: keep every local write.
        PlayerPrefs.Save();
        Save(!appEnd);
    }

    protected override void OnApplicationQuit()
    {
        // Closed from the window rather than through ApplicationQuit: still send what we have.
        PlayerPrefs.Save();
        if (appEnd) return;
        appEnd = true;
        if (Save(false) != null) Debug.Log("MainManager : quitting; the last cloud save is on its way");
    }

    protected override void Update()
    {
        if (adVideo != null && !adVideo.IsLoaded) adVideo.Load();
    }

    public void ShowVideo(Action? callback)
    {
        if (adVideo == null) return;
        _videoReward = callback;
        adVideo.Show(() =>
        {
            var cb = _videoReward;
            _videoReward = null;
            cb?.Invoke();
        });
    }

    public bool VideoReadey() => adVideo != null && adVideo.IsReady;
    public void ShowBanner() => adBanner?.Show();
    public void CloseBanner() => adBanner?.Close();
}
