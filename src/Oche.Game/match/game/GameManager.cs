using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// Runs one match in the "Game" scene: reads the static match settings, builds the board fields and
/// the rule, answers the rule's hooks with banners, darts, pop-ups and camera sweeps, runs the battle
/// turn timer and the menus, and dispatches the result once.
/// </summary>
public partial class GameManager : Component, IDartsRuleHost
{
    public enum GameMode { Battle = 0, Practice = 1, Training = 2 }
    public enum GameStatus { Network = 0, Log = 1, Disconnect = 2 }

    public const float throwTime = 15.0f;
    public const float opponentThrowTime = 1.5f;

    // ---- static match settings, per engine so that every test and window starts clean ----
    private sealed class Settings
    {
        public GameManager? instance;
        public GameMode gameMode = GameMode.Battle;
        public int typeId;
        public int playerTurn;
        public bool isTutorial;
        public GameStatus gameStatus = GameStatus.Log;
    }

    private static Settings S => PerEngine.Get<Settings>();

    public static GameManager? Instance => S.instance is { IsDestroyed: false } g ? g : null;
    public static GameMode gameMode { get => S.gameMode; set => S.gameMode = value; }
    public static int typeId { get => S.typeId; set => S.typeId = value; }
    public static int playerTurn { get => S.playerTurn; set => S.playerTurn = value; }
    public static bool isTutorial { get => S.isTutorial; set => S.isTutorial = value; }
    public static GameStatus gameStatus { get => S.gameStatus; set => S.gameStatus = value; }

    /// <summary>Sets up the tutorial battle (Count-Up, local player first, recorded opponent).</summary>
    public static void SetTutorialSettings()
    {
        gameMode = GameMode.Battle; typeId = (int)GameType.CountUp; playerTurn = 1; isTutorial = true; gameStatus = GameStatus.Log;
    }

    // ---- scene references ----
    public ThrowManager? throwManager;
    public DartBoard? dartBoard;
    /// <summary>The board face and the machine, re-skinned when the opponent's items are shown.</summary>
    public GameObject? boardObject, machineObject;
    public Text? firstScore, secondScore, firstName, secondName, firstRank, secondRank;
    public Text?[] firstRoundScores = new Text?[3], secondRoundScores = new Text?[3];
    public GameObject?[] firstRoundIcons = new GameObject?[3], secondRoundIcons = new GameObject?[3];
    public Image? firstTimeGauge, secondTimeGauge;
    public GameObject? firstTimeObject, secondTimeObject;
    public Text? firstTimeText, secondTimeText;
    public Text? throwCount;
    public Text? roundText;
    public GameObject? roundAnimation;
    public Text? roundAnimText;
    public GameObject? player1TurnObject, player2TurnObject;
    public Text? player1TurnText, player2TurnText;
    public EffectCamera? effectCamera;
    public Transform? scoreObject, worldCanvas, uiCanvas;
    public GameObject? lightEffectObject;
    public GameObject? tutorialObject;
    public GameObject? gameTypeContent;
    public Text? gameTypeText;
    public Image? gameTypeImage;
    public Sprite? game01Sprite, countUpSprite;
    public GameObject? battleEnableObjects, practiceEnableObjects, trainingEnableObjects;
    public GameObject? lowTonObject, highTonObject, ton80Object, hatTrickObject, threeInABedObject, threeInTheBlackObject, burstObject;
    public HitScoreText? hitScoreBaseP1, hitScoreBaseP2;
    public readonly List<HitScoreText> hitScoreListP1 = new(), hitScoreListP2 = new();
    public Window? menuWindow, confirmWindow, loadingWindow, tutorialErrorWindow, trainingResult, practiceResult;
    public Text? confirmText;
    public Text? trainingTitle, throwText, recordNameText, recordValueText;
    public Text? practiceTitle, practiceScore;
    public ResultWindow? resultWindow;
    public TutorialResult? tutorialResult;
    public BattleResult? battleResult;
    public GameObject? restartButton;
    public Image?[] alertEffects = Array.Empty<Image?>();
    public float alertMaxAlpha = 0.5f;
    public float addAlertAlpha = 2f;
    public float alertAlpha;
    public Color playerUIColor = Color.white, enemyUIColor = Color.white;
    /// <summary>How long the turn banner stays (battles).</summary>
    public float turnBannerTime = 1.5f;
    public float roundBannerTime = 2f;
    public float awardBannerTime = 3f;
    public float loadingTime = 1.5f;

    // ---- match state ----
    protected DartsRuleBase? dartsRuleBase;
    public List<DartField> dartFields = new();
    public int playerNum;
    protected int currentRound, currentTurn, currentThrow;
    protected bool isPlayer;
    public readonly List<ThrowLog> throwLogList = new();
    public readonly List<RoundLog> playerRoundLogList = new(), opponentRoundLogList = new();
    public RoundLog[]? opponentRoundLog;
    public readonly int[] playLogs = new int[11];
    public Vector3 hitPos;
    public int enemyRank = 1;
    public bool isFirstThrow;
    public bool isBurst;
    public bool isTimeCount;
    public float netPlayFinishTime;
    public bool initNetworkTime;
    public bool isFinish;
    public int sleepTime;
    public string[] gameNames = { "01 GAMES", "COUNT UP" };
    public PlayData? playData;
    public bool adReady, isWinAd;
    public Action? adFinishAction;
    private bool _closeLoadingNextFrame;

    /// <summary>The opponent's darts text (empty: random parts).</summary>
    public string opponentDart = "";

    public DartsRuleBase? rule => dartsRuleBase;
    public int CurrentRound => currentRound;
    public int CurrentTurn => currentTurn;
    public int CurrentThrow => currentThrow;
    public bool IsPlayerTurn => isPlayer;
    /// <summary>The winner value the finish was dispatched with (−1 before).</summary>
    public int finishWinner { get; private set; } = -1;
    /// <summary>The award of the last closed turn.</summary>
    public DartsAward lastAward { get; private set; }
    /// <summary>Raised once when the result is dispatched, with the winner value.</summary>
    public event Action<int>? finished;

    /// <summary>Whether the board waits for the local player's dart right now.</summary>
    public bool IsWaitingForPlayerDart => !isFinish && isPlayer && throwManager?.throwDartObject != null;

    protected override void Start()
    {
        if (S.instance == null || S.instance.IsDestroyed) S.instance = this;
        BattleSetting();

        isFirstThrow = isTutorial;
        battleEnableObjects?.SetActive(false);
        practiceEnableObjects?.SetActive(false);
        trainingEnableObjects?.SetActive(false);
        (gameMode switch { GameMode.Battle => battleEnableObjects, GameMode.Practice => practiceEnableObjects, _ => trainingEnableObjects })?.SetActive(true);

        if (dartBoard != null)
        {
            dartFields = dartBoard.Initialize().ToList();
            OpponentAim.SortForAim(dartFields);
        }

        CreateRule();
        InitPlayersInfo();
        BuildTables();

        if (scoreObject != null && worldCanvas != null) scoreObject.SetParent(worldCanvas, false);
        var r = dartsRuleBase!;
        r.host = this;
        r.changeThrowAction = ThrowStart;
        r.changeTurnAction = TurnChange;
        r.finishTurnAction = TurnClose;
        r.changeRoundAction = RoundStart;
        r.finishAction = Finish;
        ShowScores();

        var light = MyPoolManager.Instance?.GetMachineEffectColot() ?? Color.white;
        if (lightEffectObject != null)
        {
            foreach (var img in lightEffectObject.GetComponentsInChildren<Image>(true)) img.color = new Color(light.r, light.g, light.b, img.color.a);
            lightEffectObject.SetActive(false);
        }
        if (roundText != null) roundText.text = RoundCaption(r.currentRound, r.maxRound);
        restartButton?.SetActive(gameMode != GameMode.Battle);
        FinishInit();
    }

    protected override void OnDestroy()
    {
        if (S.instance == this) S.instance = null;
    }

    protected virtual void BattleSetting()
    {
        if (gameMode != GameMode.Battle) return;
        sleepTime = Screen.sleepTimeout;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        MainManager.Instance?.CloseBanner();
    }

    private void CreateRule()
    {
        if (gameMode != GameMode.Battle)
        {
            playerNum = 1;
            playerTurn = 1;
        }
        else
        {
            playerNum = 2;
            if (playerTurn != 1 && playerTurn != 2)
            {
                // A battle nobody set up (a scene opened directly): the local player would never get a turn.
                Debug.Log($"Battle with local turn {playerTurn}; the local player throws first");
                playerTurn = 1;
            }
        }

        if (gameMode == GameMode.Training)
        {
            var row = PracticeSelectManager.GetMstTraining(typeId);
            if (row == null)
            {
                Debug.LogError($"No drill with id {typeId}; playing the first drill");
                row = PracticeSelectManager.MstTrainingList[0];
                typeId = row.id;
            }
            var rule = row.CreateRuleInstance();
            if (rule is DartsRuleTraining01 t01) t01.burstAction = () => isBurst = true;
            dartsRuleBase = rule;
            gameTypeContent?.SetActive(false);
        }
        else
        {
            bool countUp = typeId == (int)GameType.CountUp;
            if (typeId != 0 && typeId != 1)
            {
                Debug.LogError($"No game type {typeId} for a match; playing Count-Up");
                typeId = 1; countUp = true;
            }
            int rounds = gameMode == GameMode.Battle && isTutorial ? 2 : 6;
            dartsRuleBase = countUp ? new DartsRuleCountUp(playerNum, rounds) : new DartsRule301(playerNum, () => isBurst = true);
            gameTypeContent?.SetActive(true);
            if (gameTypeText != null) gameTypeText.text = gameNames[typeId];
            if (gameTypeImage != null) gameTypeImage.sprite = countUp ? countUpSprite : game01Sprite;
        }
    }

    protected virtual void InitPlayersInfo()
    {
        var name = SaveData.UserName;
        if (string.IsNullOrEmpty(name)) name = "Player";
        if (firstName != null) firstName.text = name;
        if (player1TurnText != null) player1TurnText.text = name + " Turn";
        if (firstRank != null) firstRank.text = SaveData.UserLeagueJson is { } league ? league.rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";

        opponentDart = "";
        opponentRoundLog = null;
        if (gameMode == GameMode.Battle)
        {
            var match = MatchSession.Opponent;
            if (isTutorial) opponentRoundLog = TutorialRecord.LoadOpponentRounds();
            else if (gameStatus == GameStatus.Log) opponentRoundLog = PlayData.ConvertToRoundLog(match?.userThrow ?? "");
            if (!isTutorial && match != null)
            {
                if (secondName != null) secondName.text = match.enemyName;
                if (player2TurnText != null) player2TurnText.text = match.enemyName + " Turn";
                if (secondRank != null) secondRank.text = match.enemyRank.ToString(System.Globalization.CultureInfo.InvariantCulture);
                enemyRank = match.enemyRank;
                opponentDart = match.enemyDart ?? "";
            }
            if (playerTurn != 1 && MyPoolManager.Instance is { } pool)
            {
                pool.SetBoardAndMachine(opponentDart);
                ShowPoolBoardAndMachine(pool);
            }
        }
        throwManager?.InitializeDartModel(playerTurn, opponentDart);
    }

    /// <summary>Skins the scene's board and machine with the pool's items in use (the scene was built with the player's own).</summary>
    private void ShowPoolBoardAndMachine(MyPoolManager pool)
    {
        int board = pool.GetMyPoolItem(ItemType.Board)?.useItemNo ?? 0;
        int machine = pool.GetMyPoolItem(ItemType.Machine)?.useItemNo ?? 0;
        if (board >= 1 && boardObject != null) Oche.Game.Content.BoardSkin.ForItem(board).Apply(boardObject);
        if (machine >= 1 && machineObject != null) Oche.Game.Content.DartMachine.ApplySkin(machineObject, machine);
    }

    // Per-turn display tables: turn 1 maps to the first-named widgets when the local player throws first.
    protected Text?[] scoreTexts = new Text?[2];
    protected Text?[][] scoreRooundTexts = { new Text?[3], new Text?[3] };
    protected GameObject?[][] scoreRooundIcons = { new GameObject?[3], new GameObject?[3] };

    private void BuildTables()
    {
        bool localFirst = gameMode != GameMode.Battle || playerTurn == 1;
        scoreTexts = localFirst ? new[] { firstScore, secondScore } : new[] { secondScore, firstScore };
        scoreRooundTexts = localFirst ? new[] { firstRoundScores, secondRoundScores } : new[] { secondRoundScores, firstRoundScores };
        scoreRooundIcons = localFirst ? new[] { firstRoundIcons, secondRoundIcons } : new[] { secondRoundIcons, firstRoundIcons };
        if (gameMode != GameMode.Battle) scoreTexts[0] = firstScore;
        if (gameMode == GameMode.Training)
        {
            scoreTexts[1] = throwCount;
            ForEachCell((t, i) => { if (t != null) t.text = ""; if (i != null) i.SetActive(false); });
            var row = PracticeSelectManager.GetMstTraining(typeId);
            var middle = scoreRooundTexts[0].Length > 1 ? scoreRooundTexts[0][1] : null;
            if (middle != null && row != null) middle.text = row.GetShortTitle();
        }
        else ClearCells();
    }

    private void ForEachCell(Action<Text?, GameObject?> a)
    {
        for (int p = 0; p < 2; p++)
            for (int j = 0; j < 3; j++)
                a(j < scoreRooundTexts[p].Length ? scoreRooundTexts[p][j] : null, j < scoreRooundIcons[p].Length ? scoreRooundIcons[p][j] : null);
    }

    private void ClearCells() => ForEachCell((t, i) => { if (t != null) t.text = ""; i?.SetActive(true); });

    private void ShowScores()
    {
        if (dartsRuleBase == null) return;
        for (int i = 0; i < scoreTexts.Length && i < dartsRuleBase.gameScore.Length; i++)
            if (scoreTexts[i] != null) scoreTexts[i]!.text = dartsRuleBase.gameScore[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected virtual void FinishInit()
    {
        MatchSession.SetReady(true);
        if (gameMode == GameMode.Battle) StartCoroutine(WaitReadyThenStart());
        else
        {
            dartsRuleBase!.StartGame();
            LoadResultInterstitialOther();
        }
    }

    private IEnumerator WaitReadyThenStart()
    {
        SetWindow(loadingWindow, true);
        while (!MatchSession.GetReady()) yield return null;
        // A window ignores its flag while it animates; close it once it stands open.
        while (loadingWindow != null && loadingWindow.isAnimated) yield return null;
        SetWindow(loadingWindow, false);
        dartsRuleBase!.StartGame();
    }

    /// <summary>"round/rounds"; a drill has no round limit (−1), so it shows the round alone.</summary>
    public static string RoundCaption(int round, int maxRound)
        => maxRound < 0 ? round.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        : round.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + maxRound.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }

    /// <summary>Runs an action after a delay of scaled time on this controller.</summary>
    protected void After(float seconds, Action a) => StartCoroutine(AfterRoutine(seconds, a));

    private static IEnumerator AfterRoutine(float seconds, Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    protected internal static void PlaySe(string name)
    {
        try { SoundManager.PlaySe(name, false); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // A match without the sound pool plays silently.
            Debug.Log($"Sound '{name}' not played: {e.Message}");
        }
    }
}
