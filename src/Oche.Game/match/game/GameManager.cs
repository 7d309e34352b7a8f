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
/// the rule, answers the rule's hooks through its panels (score panel, banners, pop-ups) and the camera
/// sweep, and runs the menus. The battle turn timer is its <see cref="TurnClock"/>; the end of the match
/// (record, statistics, result post, interstitial) its <see cref="MatchOutcome"/>, handed one
/// <see cref="MatchEnd"/>. What comes from outside (a live dart, the opponent gone, the ads) arrives through
/// <see cref="MatchSession.Events"/>, which it listens to from its start to its destruction.
/// </summary>
/// <remarks>
/// How one dart moves through the controller: the rule announces a throw (<c>ThrowStart</c> → <see cref="ThrowAction"/>),
/// which has the <see cref="ThrowManager"/> hand the local player a dart, or throws the opponent's recorded or computed
/// dart (a live opponent's arrives as <see cref="MatchEvents.ThrowArrived"/>). The dart flies by itself and, where it sticks,
/// raises its landed event once, which the throw manager forwards to <see cref="HitDarts"/>: the throw is logged (and sent to a live peer), the score pop-up starts,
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
    /// <summary>The match on screen in <paramref name="engine"/>, for a caller outside its frames (the executable's picture queries).</summary>
    public static GameManager? Of(EngineHost engine) => engine.Service(static _ => new Settings()).instance is { IsDestroyed: false } g ? g : null;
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
    /// <summary>The match is over (finished, or left through the menu); the ads know it through <see cref="MatchSession.InPlay"/>.</summary>
    public bool isFinish
    {
        get => _isFinish;
        set
        {
            _isFinish = value;
            if (S.instance == this) MatchSession.InPlay = !value;
        }
    }
    private bool _isFinish;
    public string[] gameNames = { "01 GAMES", "COUNT UP" };

    /// <summary>The turn clock of a battle (timer and alert).</summary>
    public readonly TurnClock clock = new();
    /// <summary>The end of the match: play record, statistics, result post, interstitial.</summary>
    public readonly MatchOutcome outcome;

    public GameManager() { outcome = new MatchOutcome(After); }

    // The clock's and the outcome's state by the names the rest of the game knows them by.
    public bool isTimeCount { get => clock.IsCounting; set => clock.IsCounting = value; }
    public float netPlayFinishTime { get => clock.Deadline; set => clock.Deadline = value; }
    public bool initNetworkTime { get => clock.Started; set => clock.Started = value; }
    public int sleepTime { get => outcome.sleepTime; set => outcome.sleepTime = value; }
    public PlayData? playData { get => outcome.PlayData; set => outcome.PlayData = value; }
    public bool adReady { get => outcome.adReady; set => outcome.adReady = value; }
    public bool isWinAd { get => outcome.isWinAd; set => outcome.isWinAd = value; }
    public Action? adFinishAction { get => outcome.adFinishAction; set => outcome.adFinishAction = value; }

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
        if (S.instance == this) MatchSession.InPlay = !isFinish;
        Listen(MatchSession.Events, true);
        if (throwManager != null) throwManager.dartLanded += HitDarts;
        HandOverPanels();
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
        Listen(MatchSession.Events, false);
        if (throwManager != null) throwManager.dartLanded -= HitDarts;
        if (S.instance != this) return;
        S.instance = null;
        MatchSession.InPlay = false;
    }

    /// <summary>What comes in through the seams (the live session, the ads) reaches this match while it exists.</summary>
    private void Listen(MatchEvents events, bool on)
    {
        if (on)
        {
            events.ThrowArrived += NetworkThrow;
            events.OpponentGone += EnemyLeave;
            events.AdLoaded += OnAdLoaded;
            events.AdClosed += OnAdClosed;
            events.AdFailed += OnAdFailedToLoad;
        }
        else
        {
            events.ThrowArrived -= NetworkThrow;
            events.OpponentGone -= EnemyLeave;
            events.AdLoaded -= OnAdLoaded;
            events.AdClosed -= OnAdClosed;
            events.AdFailed -= OnAdFailedToLoad;
        }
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
    protected void ShowPoolBoardAndMachine(MyPoolManager pool)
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
        // A live battle taken up again after a drop goes on from its dart due.
        if (MatchSessionResume.Take() is { } resume) ResumeMatch(resume);
        else dartsRuleBase!.StartGame();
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
