using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>
/// Shows the presents of a rank-up or of a league's end, one kind at a time, and claims them ("GetPresent").
/// Rank-up presents come first; the league's end opens once the window has closed from the claim.
/// </summary>
public sealed class RankUpWindow : Component
{
    public Window? window;
    public Text? titleText;
    public Text? rankText;
    public Image? rewardImage;
    public Text? rewardText;
    public List<TblUserPresentDto> presentList = new();
    public Sprite? coinSprite;
    /// <summary>Indexed by present type − 1.</summary>
    public string[] titleStrings = { "RANK UP!", "FINISH LEAGUE!" };
    public Window? loadingWindow;
    public Window? offlineWindow;
    public bool isConnecting;

    /// <summary>The present type on display (0 while none).</summary>
    public PresentType shownType { get; private set; }

    protected override void Start()
    {
        _league = SaveData.SetUserLeagueAction(SetUserLeague);
        window?.closeCompleteEvent.AddListener(CloseComplete);
        // A record that arrived before this window started is looked at once.
        if (SaveData.UserLeagueJson is { } json) SetUserLeague(json);
    }

    private IDisposable? _league;

    protected override void OnDestroy() => _league?.Dispose();

    public void SetUserLeague(UserLeagueJson? json)
    {
        if (IsDestroyed || json?.userLeague == null) return;
        if (EngineHost.Current.Scenes.ActiveSceneName != GameSetup.Home || window == null || isConnecting) return;
        if (window.openFlag || window.isAnimated) return;
        foreach (var type in new[] { PresentType.RankUp, PresentType.FinishLeague })
        {
            var list = json.userLeague.GetPresentList(type);
            if (list.Count == 0) continue;
            OpenWindow(list, type, json.rank);
            return;
        }
    }

    public void OpenWindow(List<TblUserPresentDto> list, PresentType presentType, int rank)
    {
        presentList = list;
        shownType = presentType;
        int index = (int)presentType - 1;
        if (titleText != null && index >= 0 && index < titleStrings.Length)
        {
            titleText.text = Localization.GetText(index == 0 ? "lg_rank_up_title" : "lg_finish_league_title");
            titleText.GetComponent<ShadowOf>()?.Sync();
        }
        if (rankText != null) rankText.text = rank.ToString(CultureInfo.InvariantCulture);
        var first = list[0];
        if (first.item_type == 2)
        {
            if (rewardImage != null) rewardImage.sprite = MyPoolManager.Instance?.GetMyPoolItemShopIconSprite(first.item_id);
            var item = MyPoolManager.GetMstItem(first.item_id);
            SetReward(Localization.GetText("di" + ((int)item.itemType).ToString(CultureInfo.InvariantCulture)), first.volume);
        }
        else if (first.item_type == 1)
        {
            if (rewardImage != null) rewardImage.sprite = coinSprite;
            SetReward(Localization.GetText("t88"), first.volume);
        }
        window!.openFlag = true;
    }

    /// <summary>What the present is, over its amount.</summary>
    public Text? rewardCaption;

    /// <summary>The amount counts in once the window has popped open.</summary>
    public const float CountDelay = 0.3f, CountSeconds = 0.8f;

    private CoinCount? _amount;

    private void SetReward(string what, int volume)
    {
        if (rewardCaption != null) rewardCaption.text = what;
        _amount = new CoinCount(CountSeconds);
        _amount.Set(0);
        _amount.RunTo(volume, Time.time + CountDelay);
        ShowAmount(0);
        Oche.Game.Shell.SoundManager.PlaySe("reward", false);
    }

    protected override void Update()
    {
        if (_amount is not { Running: true } count) return;
        ShowAmount(count.Step());
    }

    private void ShowAmount(int volume)
    {
        if (rewardText != null) rewardText.text = "+" + volume.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ClickGet()
    {
        if (isConnecting || presentList.Count == 0) return;
        SetWindow(loadingWindow, true);
        isConnecting = true;
        LeagueClient.GetPresent(MainManager.User.GenerateId, presentList.Select(p => (long)p.id), Claimed, ClaimFailed);
    }

    private void Claimed(UserLeagueJson json)
    {
        SetWindow(loadingWindow, false);
        var pool = MyPoolManager.Instance;
        foreach (var p in presentList)
            if (p.item_type == 2) pool?.AddMyPoolItemWithHaveCheck(p.item_id);
        // Coins are the service's: the stored record carries the new balance.
        SaveData.SetUserLeague(json);
        presentList = new List<TblUserPresentDto>();
        shownType = 0;
        // Cleared first: a window that closes at once reports its close within this call.
        isConnecting = false;
        SetWindow(window, false);
    }

    private void ClaimFailed()
    {
        SetWindow(loadingWindow, false);
        isConnecting = false;
        SetWindow(offlineWindow, true);
    }

    /// <summary>Presents still waiting (a league's end after a rank-up) open the window again.</summary>
    public void CloseComplete() => SetUserLeague(SaveData.UserLeagueJson);

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}
