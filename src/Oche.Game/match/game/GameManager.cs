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
/// the rule, answers the rule's hooks through its panels (score panel, banners, pop-ups, result
/// windows) and the camera sweep, runs the battle turn timer and the menus, and dispatches the result once.
/// </summary>
/// <remarks>
/// How one dart moves through the controller: the rule announces a throw (<c>ThrowStart</c> → <see cref="ThrowAction"/>),
/// which has the <see cref="ThrowManager"/> hand the local player a dart, or throws the opponent's recorded or computed
/// dart (a live opponent's arrives through <see cref="NetworkThrow"/>). The dart flies by itself and, where it sticks,
/// reports once to <see cref="HitDarts"/>: the throw is logged (and sent to a live peer), the score pop-up starts,
/// the rule scores the dart, and the score panel shows the new totals and the dart's cell. When the pop-up has played
/// it calls the rule's <c>FinishHitDarts</c>, and the rule announces the next throw, or closes the turn
/// (<c>TurnClose</c>: award banner and camera sweep, then the darts are removed) and opens the next turn or round
/// with its banner, waiting each time until the controller reports the step done.
/// </remarks>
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
    public EffectCamera? effectCamera;
    public Transform? worldCanvas, uiCanvas;
    public GameObject? lightEffectObject;
    public GameObject? tutorialObject;
    /// <summary>The note shown when a flick did not throw.</summary>
    public FlickHint? flickHint;
    public Sprite? game01Sprite, countUpSprite;
    public Window? menuWindow, confirmWindow, loadingWindow, tutorialErrorWindow;
    public Text? confirmText;
    public ResultWindow? resultWindow;
    public TutorialResult? tutorialResult;
    public BattleResult? battleResult;

    // ---- the panels: each owns its widgets and shows what the controller tells it ----
    public ScorePanel? scorePanel;
    public MatchBanners? banners;
    public ScorePopUps? popUps;
    public PracticeResultWindow? practiceResultWindow;
    public TrainingResultWindow? trainingResultWindow;

    // The widgets by the names the rest of the game knows them by, as the panels hold them.
    private ScoreSide? First => scorePanel?.first;
    private ScoreSide? Second => scorePanel?.second;
    public Text? firstScore => First?.scoreText;
    public Text? secondScore => Second?.scoreText;
    public Text? firstName => First?.nameText;
    public Text? secondName => Second?.nameText;
    public Text? firstRank => First?.rankText;
    public Text? secondRank => Second?.rankText;
    public Text?[] firstRoundScores => First?.cellTexts ?? Array.Empty<Text?>();
    public Text?[] secondRoundScores => Second?.cellTexts ?? Array.Empty<Text?>();
    public GameObject?[] firstRoundIcons => First?.cellIcons ?? Array.Empty<GameObject?>();
    public GameObject?[] secondRoundIcons => Second?.cellIcons ?? Array.Empty<GameObject?>();
    public Image? firstTimeGauge => First?.timeGauge;
    public Image? secondTimeGauge => Second?.timeGauge;
    public GameObject? firstTimeObject => First?.timeObject;
    public GameObject? secondTimeObject => Second?.timeObject;
    public Text? firstTimeText => First?.timeText;
    public Text? secondTimeText => Second?.timeText;
    public Text? throwCount => scorePanel?.throwCount;
    public Text? roundText => scorePanel?.roundText;
    public Transform? scoreObject => scorePanel?.transform;
    public GameObject? gameTypeContent => scorePanel?.gameTypeContent;
    public Text? gameTypeText => scorePanel?.gameTypeText;
    public Image? gameTypeImage => scorePanel?.gameTypeImage;
    public GameObject? battleEnableObjects => scorePanel?.battleObjects;
    public GameObject? practiceEnableObjects => scorePanel?.practiceObjects;
    public GameObject? trainingEnableObjects => scorePanel?.trainingObjects;
    public GameObject? roundAnimation => banners?.round?.gameObject;
    public Text? roundAnimText => banners?.round?.label;
    public GameObject? player1TurnObject => banners?.localTurn?.gameObject;
    public GameObject? player2TurnObject => banners?.opponentTurn?.gameObject;
    public Text? player1TurnText => banners?.localTurn?.label;
    public Text? player2TurnText => banners?.opponentTurn?.label;
    public GameObject? lowTonObject => AwardObject(DartsAward.LowTon);
    public GameObject? highTonObject => AwardObject(DartsAward.HighTon);
    public GameObject? ton80Object => AwardObject(DartsAward.Ton80);
    public GameObject? hatTrickObject => AwardObject(DartsAward.HatTrick);
    public GameObject? threeInABedObject => AwardObject(DartsAward.ThreeInABed);
    public GameObject? threeInTheBlackObject => AwardObject(DartsAward.ThreeInTheBlack);
    public GameObject? burstObject => AwardObject(DartsAward.Burst);
    private GameObject? AwardObject(DartsAward award) => banners?.Award(award)?.gameObject;
    public HitScoreText? hitScoreBaseP1 { get => popUps?.localTemplate; set { if (popUps != null) popUps.localTemplate = value; } }
    public HitScoreText? hitScoreBaseP2 { get => popUps?.opponentTemplate; set { if (popUps != null) popUps.opponentTemplate = value; } }
    public IReadOnlyList<HitScoreText> hitScoreListP1 => popUps?.localPool ?? (IReadOnlyList<HitScoreText>)Array.Empty<HitScoreText>();
    public IReadOnlyList<HitScoreText> hitScoreListP2 => popUps?.opponentPool ?? (IReadOnlyList<HitScoreText>)Array.Empty<HitScoreText>();
    public Window? practiceResult => practiceResultWindow?.window;
    public Text? practiceTitle => practiceResultWindow?.titleText;
    public Text? practiceScore => practiceResultWindow?.scoreText;
    public Window? trainingResult => trainingResultWindow?.window;
    public Text? trainingTitle => trainingResultWindow?.titleText;
    public Text? throwText => trainingResultWindow?.throwText;
    public Text? recordNameText => trainingResultWindow?.recordNameText;
    public Text? recordValueText => trainingResultWindow?.recordValueText;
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
        scorePanel?.ShowMode(gameMode);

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
        scorePanel?.ShowRound(r.currentRound, r.maxRound);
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
            scorePanel?.ShowGameType(null, null);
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
            scorePanel?.ShowGameType(gameNames[typeId], countUp ? countUpSprite : game01Sprite);
        }
    }

    protected virtual void InitPlayersInfo()
    {
        var name = SaveData.UserName;
        if (string.IsNullOrEmpty(name)) name = "Player";
        First?.SetName(name);
        banners?.localTurn?.SetText(name + " Turn");
        First?.SetRank(SaveData.UserLeagueJson is { } league ? league.rank : 1);

        opponentDart = "";
        opponentRoundLog = null;
        if (gameMode == GameMode.Battle)
        {
            var match = MatchSession.Opponent;
            if (isTutorial) opponentRoundLog = TutorialRecord.LoadOpponentRounds();
            else if (gameStatus == GameStatus.Log) opponentRoundLog = PlayData.ConvertToRoundLog(match?.userThrow ?? "");
            if (!isTutorial && match != null)
            {
                Second?.SetName(match.enemyName);
                banners?.opponentTurn?.SetText(match.enemyName + " Turn");
                Second?.SetRank(match.enemyRank);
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

    // Per-turn display tables: turn 1 maps to the first-named side when the local player throws first.
    protected Text?[] scoreTexts = new Text?[2];
    protected Text?[][] scoreRooundTexts = { Array.Empty<Text?>(), Array.Empty<Text?>() };
    protected GameObject?[][] scoreRooundIcons = { Array.Empty<GameObject?>(), Array.Empty<GameObject?>() };
    /// <summary>The side of the panel each turn's darts are shown on.</summary>
    protected ScoreSide?[] turnSides = new ScoreSide?[2];

    private void BuildTables()
    {
        bool localFirst = gameMode != GameMode.Battle || playerTurn == 1;
        turnSides = localFirst ? new[] { First, Second } : new[] { Second, First };
        scoreTexts = turnSides.Select(side => side?.scoreText).ToArray();
        scoreRooundTexts = turnSides.Select(side => side?.cellTexts ?? Array.Empty<Text?>()).ToArray();
        scoreRooundIcons = turnSides.Select(side => side?.cellIcons ?? Array.Empty<GameObject?>()).ToArray();
        if (gameMode != GameMode.Battle) scoreTexts[0] = firstScore;
        if (gameMode == GameMode.Training)
        {
            scoreTexts[1] = throwCount;
            foreach (var side in turnSides) side?.ClearCells(icons: false);
            var row = PracticeSelectManager.GetMstTraining(typeId);
            if (row != null)
            {
                turnSides[0]?.CaptionCell(1, row.GetShortTitle());
                // The cells beside the title say what the big number counts and where it must get to.
                var (counts, goal) = row.type switch
                {
                    PracticeSelectManager.MstTraining.Type.DesignateTarget => ("m_drill_hits", "/" + row.intValue.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    PracticeSelectManager.MstTraining.Type.CountUp => ("m_drill_points", "/" + row.intValue.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    _ => ("m_drill_left", "→0"),
                };
                turnSides[0]?.CaptionCell(0, Localization.GetText(counts));
                turnSides[0]?.CaptionCell(2, goal);
                scorePanel?.ShowDrill(row.GetShortTitle(), Localization.GetText(counts), goal.Replace("/", "/ ", StringComparison.Ordinal));
            }
        }
        else ClearCells();
    }

    private void ClearCells()
    {
        foreach (var side in turnSides) side?.ClearCells(icons: true);
    }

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

    /// <summary>"round/rounds"; a drill has no round limit (−1), so it shows "ROUND n" as its banner does.</summary>
    public static string RoundCaption(int round, int maxRound)
        => maxRound < 0 ? "ROUND " + round.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        : round.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + maxRound.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected static void SetWindow(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }

    /// <summary>Shows a banner for <paramref name="seconds"/>, then calls <paramref name="done"/> (also when the scene has no such banner).</summary>
    private void ShowBanner(MatchBanner? banner, float seconds, Action? done)
    {
        if (banner != null) banner.ShowFor(this, seconds, done);
        else if (done != null) After(seconds, done);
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
