/*
 * Lists the player's recent battles and starts the replay of a chosen one. Click fetches the list
 * and Open fills reusable ReplayNode rows from it; a row's button hands its battle to ClickReplay,
 * which stores it with the static match settings before changing to the scene where ReplayManager
 * reads it. The fetched list, the chosen battle and the auto-open flag sit in per-engine state,
 * not in the component, so a window started after the scene change still finds them. ReplayNode
 * also works out both scores from the recorded throws.
 */
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;

namespace Oche.Game.Online;

/// <summary>
/// The list of the player's recent battles on the home screen: fetched from the service ("GetReplay"),
/// one row per battle, and a row's button replays the battle in the "Replay" scene. Back home after
/// a replay, the list opens again by itself.
/// </summary>
public sealed class ReplayWindow : Component
{
    private sealed class State
    {
        public BattleReplayJson? json;
        public bool isAutoOpen;
        public BattleReplay? current;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The last list the service gave.</summary>
    public static BattleReplayJson? Json { get => S.json; set => S.json = value; }
    /// <summary>Open the list when the home screen starts (set by a replay).</summary>
    public static bool isAutoOpen { get => S.isAutoOpen; set => S.isAutoOpen = value; }
    /// <summary>
    /// Set by ClickReplay before the scene change; ReplayManager uses an empty BattleReplay when it
    /// is null.
    /// </summary>
    public static BattleReplay? CurrentBattleReplay { get => S.current; set => S.current = value; }

    public Window? listWindow, loadingWindow, offlineWindow;
    public ReplayNode? replayNodeBase;
    /// <summary>
    /// Row i shows battle i. Rows are kept for later openings and only hidden when not needed.
    /// </summary>
    public readonly List<ReplayNode> replayNodeList = new();
    public GameObject? noDataObject;
    /// <summary>
    /// True from a click until its reply or failure, so a second click sends no second request.
    /// </summary>
    public bool isConneecting;

    protected override void Start()
    {
        if (!isAutoOpen) return;
        // Cleared even when there is no list to show, so one replay reopens the window at most
        // once.
        isAutoOpen = false;
        if (Json != null) Open();
    }

    /// <summary>The home screen's replay button: fetches the list, then opens it.</summary>
    public void Click()
    {
        if (isConneecting) return;
        isConneecting = true;
        SetWindow(loadingWindow, true);
        LeagueClient.GetReplay(MainManager.User.GenerateId, json =>
            {
                // The reply can come after the home screen is gone; the stored list then stays as
                // it was.
                if (IsDestroyed) return;
                isConneecting = false;
                SetWindow(loadingWindow, false);
                Json = json;
                Open();
            }, () =>
            {
                if (IsDestroyed) return;
                isConneecting = false;
                SetWindow(loadingWindow, false);
                SetWindow(offlineWindow, true);
            });
    }

    /// <summary>
    /// Works from the stored list alone, so it serves a fresh fetch and the return from a replay,
    /// which sends no request.
    /// </summary>
    public void Open()
    {
        // The service's clock sets the day counts; the device's clock stands in when that time is
        // missing or unreadable.
        var now = BattleReplay.ParseDateTime(Json?.serverDateTime) ?? DateTime.Now;
        var list = Json?.battleReplayList;
        if (list == null || list.Count == 0)
        {
            noDataObject?.SetActive(true);
            replayNodeBase?.gameObject.SetActive(false);
            foreach (var n in replayNodeList) n.gameObject.SetActive(false);
            SetWindow(listWindow, true);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            // With 3 rows and 5 battles, rows 0 to 2 are refilled and only 3 and 4 are copied from
            // the template.
            if (i >= replayNodeList.Count)
            {
                if (replayNodeBase == null) break;
                var copy = Instantiate(replayNodeBase.gameObject, replayNodeBase.transform.parent!);
                var node = copy.GetComponent<ReplayNode>()!;
                node.replayWindow = this;
                replayNodeList.Add(node);
            }
            replayNodeList[i].Initialize(list[i], now);
            // A shorter list may have hidden this row earlier.
            replayNodeList[i].gameObject.SetActive(true);
        }
        // With 5 rows and 2 battles, rows 2 to 4 still hold old battles and are hidden.
        for (int i = list.Count; i < replayNodeList.Count; i++) replayNodeList[i].gameObject.SetActive(false);
        replayNodeBase?.gameObject.SetActive(false);
        noDataObject?.SetActive(false);
        SetWindow(listWindow, true);
    }

    /// <summary>Sets the match up as the recorded battle and goes to the replay scene.</summary>
    public void ClickReplay(BattleReplay? battleReplay)
    {
        if (battleReplay == null) return;
        isAutoOpen = true;
        CurrentBattleReplay = battleReplay;
        GameManager.typeId = battleReplay.gameType;
        GameManager.gameMode = GameManager.GameMode.Battle;
        // Any isFirst value but 1 gives the opponent the first throw.
        GameManager.playerTurn = battleReplay.isFirst == 1 ? 1 : 2;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        SceneChange.FadeInOut(GameSetup.Replay);
    }

    private static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }
}

/// <summary>One battle of the replay list.</summary>
public sealed class ReplayNode : Component
{
    public ReplayWindow? replayWindow;
    public Image? gameTypeImage;
    public List<Sprite?> gameTypeSprites = new();
    public Text? gameTypeText;
    public Text? playerScoreText, playerNameText, playerTrophyText, playerRankText;
    public GameObject? playerWinObject;
    public Text? enemyScoreText, enemyNameText, enemyTrophyText, enemyRankText;
    public GameObject? enemyWinObject;
    public Text? timeText;
    public GameObject? replayButton;
    public BattleReplay? battleReplay;

    private static readonly string[] GameNames = { "01 GAMES", "COUNT UP" };

    public void Initialize(BattleReplay b, DateTime now)
    {
        battleReplay = b;
        var c = CultureInfo.InvariantCulture;
        // An unknown type leaves the row's sprite unchanged, while the text below goes blank.
        if (gameTypeImage != null && b.gameType >= 0 && b.gameType < gameTypeSprites.Count) gameTypeImage.sprite = gameTypeSprites[b.gameType];
        if (gameTypeText != null) gameTypeText.text = b.gameType >= 0 && b.gameType < GameNames.Length ? GameNames[b.gameType] : "";
        Set(playerScoreText, GetScore(b.myThrow, b.gameType).ToString(c));
        playerWinObject?.SetActive(b.isWin == 1);
        Set(playerNameText, SaveData.UserName);
        Set(playerTrophyText, b.myTrophy.ToString(c));
        Set(playerRankText, b.myRank.ToString(c));
        Set(enemyScoreText, GetScore(b.enemyThrow, b.gameType).ToString(c));
        // There is no draw here: any isWin value but 1 marks the opponent as winner.
        enemyWinObject?.SetActive(b.isWin != 1);
        Set(enemyNameText, b.enemyName);
        Set(enemyTrophyText, b.enemyTrophy.ToString(c));
        Set(enemyRankText, b.enemyRank.ToString(c));
        // Only dates count: a battle at 23:50 seen at 00:10 is 1 day old. Day 0 has its own text
        // without a number.
        int days = DaysBetween(b.BattleDatetime, now);
        Set(timeText, days != 0 ? days.ToString(c) + Localization.GetText("t100") : Localization.GetText("t99"));
        replayButton?.SetActive(b.isPlay == 1);
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>Whole days between the calendar dates of the battle and of now.</summary>
    public static int DaysBetween(DateTime battle, DateTime now) => (int)(now.Date - battle.Date).TotalDays;

    public void ClickReplay() => replayWindow?.ClickReplay(battleReplay);

    /// <summary>
    /// Count-Up adds up from 0 and 01 counts down from 301; any other type scores 0.
    /// </summary>
    public static int GetScore(string? throwData, int gameType) => gameType switch
    {
        1 => GetCountUpScore(throwData),
        0 => Get01GameScore(throwData),
        _ => 0,
    };

    public static int GetCountUpScore(string? throwData)
    {
        if (string.IsNullOrEmpty(throwData)) return 0;
        return PlayData.ConvertToRoundLog(throwData).Sum(r => r?.GetRoundScore() ?? 0);
    }

    /// <summary>The points left of 301: a round that would pass 301 is void from the dart that passes it.</summary>
    public static int Get01GameScore(string? throwData)
    {
        if (string.IsNullOrEmpty(throwData)) return 301;
        int total = 0;
        foreach (var round in PlayData.ConvertToRoundLog(throwData))
        {
            int running = total;
            foreach (var t in round?.throwLogs ?? Array.Empty<ThrowLog>())
            {
                running += t?.score ?? 0;
                // From a total of 281, darts of 10 and 20 reach 291, then 311: the round falls
                // back to 281, its later darts are skipped, and 20 points stay left. Exactly 301
                // stands and leaves 0.
                if (running > 301) { running = total; break; }
            }
            total = running;
        }
        return 301 - total;
    }
}
