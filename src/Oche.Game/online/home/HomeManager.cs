using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>The coin bonuses of the home screen; the number is sent as "bonus_type".</summary>
public enum BonusType { None = 0, Low = 1, Free = 2, Movie = 3 }

/// <summary>A bonus button with its count-down: usable (on picture) once its time has run out.</summary>
public sealed class BonusGroup
{
    public GameObject? groupObject;
    public Text? timeText;
    public GameObject? timeObject;
    public Image? buttonImage;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Button? button;

    public void Hide() => groupObject?.SetActive(false);

    /// <summary>Shows the group for <paramref name="left"/> whole seconds to go; negative: available now.</summary>
    public void Show(int left)
    {
        groupObject?.SetActive(true);
        bool open = left < 0;
        if (buttonImage != null && (onSprite != null || offSprite != null)) buttonImage.sprite = open ? onSprite : offSprite;
        if (button != null) button.interactable = open;
        timeObject?.SetActive(!open);
        if (timeText != null) timeText.text = open ? "" : SaveData.ConvertTimeString(left);
    }
}

/// <summary>
/// The home screen: loads the league record and the league master table (retrying every 10 seconds),
/// shows the darts and the first-run steps, keeps the VIP badge and the free and video bonuses current,
/// offers the low-balance bonus, and starts a battle after the stake check.
/// </summary>
public sealed class HomeManager : Component
{
    /// <summary>Real seconds between two tries of a start-up request that failed.</summary>
    public const float RetrySeconds = 10f;

    /// <summary>The league record the home screen shows (the one record, kept by <see cref="SaveData"/>).</summary>
    public static UserLeagueJson? Json => SaveData.UserLeagueJson;

    private IDisposable? _league;

    public readonly ServiceClock serviceTime = new();
    public DateTime vipFinishDatetime = DateTime.UtcNow;
    public DateTime freeBonusDatetime = DateTime.UtcNow;
    public DateTime movieBonusDatetime = DateTime.UtcNow;
    public DateTime lowBonusDatetime = DateTime.UtcNow;
    public BonusType currentBonusType;
    public bool isLoadUserLeague;
    public bool isMstLeague;
    public bool isLoad;
    public bool isConnection;

    // ---- scene references ----
    public Window? exitDialog;
    public Window? loadingWindow;
    public Window? offlineWindow;
    public Window? notEnoughWindow;
    public Window? coinBonusWindow;
    public Text? coinBonusTime;
    public Text? coinBonusVolume;
    public Window? movieCheckWindow;
    public BonusGroup freeBonus = new();
    public BonusGroup movieBonus = new();
    public GameObject? vipOnObject;
    public GameObject? vipOffObject;
    public Image? vipImage;
    public Text? vipTimeText;
    public List<Sprite?> vipSpriteList = new();
    public Text? vipLevelText;
    public GameObject? tutorialObject;
    public GameObject? achieveNoticeObject;
    public Text? achieveNoticeText;
    public List<DartModel> dartModels = new();
    public MatchingWindow? matchingWindow;
    public Window? nameInputWindow;
    /// <summary>How many achievements carry a notice (the achievements hand it in; none without them).</summary>
    public Func<int>? achieveNoticeNum;

    protected override void Start()
    {
        MyPoolManager.Instance?.SetMyPool();
        _league = SaveData.SetUserLeagueAction(SetUserLeague);
        SetDart();
        if (SaveData.Tutorial == (int)TutorialPhase.Start) tutorialObject?.SetActive(true);
        else if (SaveData.Tutorial == (int)TutorialPhase.Name && nameInputWindow != null) nameInputWindow.openFlag = true;

        GetUserLeague(1, 1, _ => LeagueLoaded(), () => StartCoroutine(UpdateGetUserLeague()));
        LoadLeagueRank(MasterLoaded, () => StartCoroutine(UpdateLoadLeagueRank()));

        int notices = achieveNoticeNum?.Invoke() ?? 0;
        achieveNoticeObject?.SetActive(notices > 0);
        if (achieveNoticeText != null) achieveNoticeText.text = notices.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => _league?.Dispose();

    private void LeagueLoaded()
    {
        if (IsDestroyed) return;
        isLoadUserLeague = true;
        if (LeagueLook.Is("ranking") || LeagueLook.Is("profile")) StartCoroutine(RankingOnceStill());
        if (isMstLeague) CheckLowBonus();
    }

    private void MasterLoaded()
    {
        if (IsDestroyed) return;
        isMstLeague = true;
        if (isLoadUserLeague) CheckLowBonus();
    }

    // A scene change asked for during the fade into this screen would be dropped.
    private static IEnumerator RankingOnceStill()
    {
        while (SceneLoader.IsActive) yield return null;
        SceneChange.FadeInOut(GameSetup.Ranking);
    }

    // Tried again until a record is stored; every answer that arrives is stored.
    private IEnumerator UpdateGetUserLeague()
    {
        while (SaveData.UserLeagueJson == null)
        {
            GetUserLeague(1, 1, _ => LeagueLoaded(), null);
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }

    private IEnumerator UpdateLoadLeagueRank()
    {
        while (SaveData.LeagueRankJson == null)
        {
            LoadLeagueRank(MasterLoaded, null);
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
    }

    /// <summary>
    /// Asks for the player's league record; a record with its league is stored (which tells the
    /// header and the other listeners) before <paramref name="successAction"/> gets it.
    /// </summary>
    public static JsonController<UserLeagueJson>? GetUserLeague(int getPresent, int updateLeague,
        Action<UserLeagueJson>? successAction, Action? failedAction)
    {
        var user = MainManager.User;
        // Before the first registration there is no league to ask about.
        if (!user.HasGenerateId) { failedAction?.Invoke(); return null; }
        return LeagueClient.GetUserLeague(user.GenerateId, getPresent == 1, updateLeague == 1, json =>
            {
                if (json.userLeague == null) return;
                SaveData.SetUserLeague(json);
                successAction?.Invoke(json);
            }, failedAction);
    }

    /// <summary>The league master table: asked for once a run, then kept.</summary>
    public static void LoadLeagueRank(Action? finishAction, Action? failedAction)
    {
        if (SaveData.LeagueRankJson != null) { finishAction?.Invoke(); return; }
        var user = MainManager.User;
        if (!user.HasGenerateId) { failedAction?.Invoke(); return; }
        SaveClient.GetLeagueRank(user.GenerateId, json =>
            {
                if (json.leagueRankList == null) return;
                SaveData.LeagueRankJson = json;
                finishAction?.Invoke();
            }, failedAction);
    }

    /// <summary>League-record listener: keeps the record, the service time and the VIP and bonus times.</summary>
    public void SetUserLeague(UserLeagueJson? json)
    {
        if (IsDestroyed || json?.userLeague == null) return;
        serviceTime.Set(json.serverDateTime);
        vipFinishDatetime = ServiceClock.Parse(json.vipFinishDatetime);
        if (json.vip > 0 && vipSpriteList.Count >= json.vip && vipImage != null) vipImage.sprite = vipSpriteList[json.vip - 1];
        if (vipLevelText != null) vipLevelText.text = "VIP " + json.vip.ToString(CultureInfo.InvariantCulture);
        freeBonusDatetime = ServiceClock.Parse(json.freeBonusDatetime);
        movieBonusDatetime = ServiceClock.Parse(json.movieBonusDatetime);
        lowBonusDatetime = ServiceClock.Parse(json.lowBonusDatetime);
        isLoad = true;
    }

    public void SetDart()
    {
        foreach (var m in dartModels) m?.InitializeFromSave();
    }

    /// <summary>The VIP level in force now: the record's while its period runs, else 0.</summary>
    public int VipNow => Json is { } j && j.vip != 0 && vipFinishDatetime > serviceTime.Now ? j.vip : 0;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && exitDialog != null && matchingWindow?.TakesEscape != true) exitDialog.openFlag = !exitDialog.openFlag;

        var json = Json;
        if (json == null || !isLoad)
        {
            vipOnObject?.SetActive(false);
            vipOffObject?.SetActive(false);
        }
        else
        {
            bool vip = VipNow > 0;
            vipOnObject?.SetActive(vip);
            vipOffObject?.SetActive(!vip);
            if (vip && vipTimeText != null) vipTimeText.text = SaveData.ConvertTimeString(serviceTime.SecondsUntil(vipFinishDatetime));
        }

        if (json == null || SaveData.LeagueRankJson == null || !isLoad)
        {
            freeBonus.Hide();
            movieBonus.Hide();
            return;
        }
        freeBonus.Show(serviceTime.SecondsUntil(freeBonusDatetime));
        if (MainManager.Instance?.VideoReadey() == true) movieBonus.Show(serviceTime.SecondsUntil(movieBonusDatetime));
        else movieBonus.Hide();
    }

    /// <summary>The coins a bonus of that type pays now: its rate times the stake raised by the VIP level in force.</summary>
    public int BonusAmount(BonusType type)
    {
        var master = SaveData.LeagueRankJson;
        var row = master?.GetMstLeagueRank(Json?.rank ?? 0);
        if (master == null || row == null) return 0;
        float rate = type switch
        {
            BonusType.Low => master.LowBonusRate,
            BonusType.Free => master.FreeBonusRate,
            BonusType.Movie => master.MovieBonusRate,
            _ => 0f,
        };
        return (int)(rate * row.BonusCoin(VipNow));
    }

    private void OpenCoinBonus(BonusType type)
    {
        var master = SaveData.LeagueRankJson;
        if (master == null) return;
        int span = type switch
        {
            BonusType.Low => master.LowBonusSpan,
            BonusType.Free => master.FreeBonusSpan,
            BonusType.Movie => master.MovieBonusSpan,
            _ => 0,
        };
        currentBonusType = type;
        if (coinBonusTime != null) coinBonusTime.text = SaveData.ConvertTimeString(span * 3600);
        if (coinBonusVolume != null) coinBonusVolume.text = "x" + BonusAmount(type).ToString(CultureInfo.InvariantCulture);
        SetWindow(coinBonusWindow, true);
    }

    /// <summary>Offers the low-balance bonus once both the record and the master table are here.</summary>
    public void CheckLowBonus()
    {
        var json = Json;
        if (json == null || SaveData.Tutorial <= (int)TutorialPhase.Name) return;
        if (lowBonusDatetime > serviceTime.Now) return;
        var row = SaveData.LeagueRankJson?.GetMstLeagueRank(json.rank);
        if (row == null || json.coin >= row.betNum) return;
        OpenCoinBonus(BonusType.Low);
    }

    public void ClickFreeBonus() => OpenCoinBonus(BonusType.Free);

    public void ClickMovieBonus() => SetWindow(movieCheckWindow, true);

    /// <summary>The confirm button of the video window: the video, then the bonus window once the reward is earned.</summary>
    public void StartMovie()
    {
        var main = MainManager.Instance;
        if (main == null || !main.VideoReadey())
        {
            // Nothing to show: closing the window beats a loading notice that never ends.
            SetWindow(movieCheckWindow, false);
            return;
        }
        SetWindow(loadingWindow, true);
        main.ShowVideo(() =>
        {
            SetWindow(movieCheckWindow, false);
            SetWindow(loadingWindow, false);
            OpenCoinBonus(BonusType.Movie);
        });
    }

    public void ClickCoinBonus() => GetBonus(currentBonusType);

    public void GetBonus(BonusType type)
    {
        if (isConnection) return;
        isConnection = true;
        SetWindow(loadingWindow, true);
        // The video bonus pays against the proof of the video watched to its end.
        SaveClient.GetBonus(MainManager.User.GenerateId, (int)type, type == BonusType.Movie ? Zel.Ad.AdRewardReceipt.Take() : null, json =>
            {
                if (json.userLeague != null)
                {
                    SaveData.SetUserLeague(json);
                    currentBonusType = BonusType.None;
                }
                SetWindow(loadingWindow, false);
                isConnection = false;
                SetWindow(coinBonusWindow, false);
            }, FailedConnection);
    }

    private void FailedConnection()
    {
        SetWindow(offlineWindow, true);
        SetWindow(loadingWindow, false);
        isConnection = false;
    }

    public void ClickPlay()
    {
        if (isConnection) return;
        if (SaveData.UserLeagueJson != null) { StartGame(); return; }
        isConnection = true;
        SetWindow(loadingWindow, true);
        GetUserLeague(0, 0, _ =>
        {
            isConnection = false;
            SetWindow(loadingWindow, false);
            StartGame();
        }, FailedConnection);
    }

    /// <summary>The stake check: the not-enough window below the rank's stake, else matching.</summary>
    public void StartGame()
    {
        var league = SaveData.UserLeagueJson;
        var row = league == null ? null : SaveData.LeagueRankJson?.GetMstLeagueRank(league.rank);
        if (league == null || row == null) return;
        if (league.coin < row.betNum) SetWindow(notEnoughWindow, true);
        else matchingWindow?.StartMatching();
    }

    /// <summary>Sets up the tutorial match for the match controller and goes to the match scene.</summary>
    public static void StartTutorial()
    {
        GameManager.SetTutorialSettings();
        MatchSession.Opponent = null;
        SceneChange.FadeInOut(GameSetup.Game);
    }

    public void ClickTutorial() => StartTutorial();

    public void ClickPractice() => SceneChange.FadeInOut(GameSetup.PracticeSelect);

    public void ClickRanking() => SceneChange.FadeInOut(GameSetup.Ranking);

    /// <summary>The VIP badge's window: the status, what it gives, how to earn it.</summary>
    public VipWindow? vipWindow;

    public void ClickVip() => vipWindow?.Open();

    public void ExitButton() => MainManager.Instance?.ApplicationQuit();

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}
