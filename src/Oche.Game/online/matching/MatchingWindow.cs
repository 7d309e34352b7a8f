using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// Between the play button and the battle: the player's card beside random opponents while the search
/// runs, then the real opponent, a short roulette that lands on the first thrower, the stake counted up,
/// and the match scene.
/// </summary>
public sealed class MatchingWindow : Component
{
    /// <summary>Length of the first-player roulette, seconds.</summary>
    public const float setTurnTime = 2.0f;
    /// <summary>Divisor of the stake count-up.</summary>
    /// <summary>The stake counts up in this time.</summary>
    public const float CountSeconds = 1.5f;
    public const float RandomStep = 0.1f;
    public const float CoinDelay = 0.5f;
    public const float SceneDelay = 3.5f;
    /// <summary>The search the player waits through before a recorded opponent is played (the live room's wait).</summary>
    public const float SearchSeconds = NetworkManagerCustom.waitTime;

    private sealed class State
    {
        public MatchingWindow? instance;
        /// <summary>
        /// Held apart from the window: OnDestroy clears only the instance, so the terms outlive the
        /// component.
        /// </summary>
        public BattleInfoJson? battleInfo;
    }

    private static State S => PerEngine.Get<State>();

    public static MatchingWindow? Instance => S.instance is { IsDestroyed: false } w ? w : null;

    /// <summary>The terms of the battle being started; the match reads them.</summary>
    public static BattleInfoJson? BattleInfoJson { get => S.battleInfo; set => S.battleInfo = value; }

    public Window? window;
    public Window? offlineWindow;
    /// <summary>Said when the service answered but offered no opponent to play (not an outage).</summary>
    public Window? noOpponentWindow;
    public Image? gameImage;
    public Text? gameText;
    public Sprite? game01Sprite;
    public Sprite? countUpSprite;
    public MatchingUserItem? playerMatchingItem;
    public MatchingUserItem? opponentMatchingItem;
    public GameObject? coinObject;
    /// <summary>The "looking for an opponent" line, hidden once the opponent is known.</summary>
    public GameObject? searchingObject;
    public Text? coinText;
    public string[] gameNames = { "01 GAMES", "COUNT UP" };
    /// <summary>The seconds left of the search, in a ring that empties with them; hidden once the opponent is known.</summary>
    public GameObject? countdownObject;
    public Text? countdownText;
    public Disc? countdownRing;
    public GameObject? cancelButton;

    public int gameType;
    public bool isDecideOpponent;
    /// <summary>Card under the first-throw marker: 0 = player, 1 = opponent.</summary>
    public int firstPlayer;
    /// <summary>
    /// The decided first thrower, 0 or 1 as in firstPlayer, kept apart because the roulette keeps
    /// changing firstPlayer until it ends.
    /// </summary>
    public int firstPlayerWork;
    public float finishSetTurn;
    public int targetCoin;
    public int currentCoin;

    private Sequence? _random;
    private float _searchStart;
    private bool _cancelled;
    private long _cancelFrame = -1;

    /// <summary>Whole seconds left of the search (10 … 1), 0 once it has run out or the opponent is known.</summary>
    public int SecondsLeft => isDecideOpponent || _cancelled ? 0 : Math.Max(0, (int)MathF.Ceiling(SearchSeconds - (Time.time - _searchStart) - 1e-4f));

    /// <summary>The search can still be cancelled: it runs, and the recorded opponent has not been asked for yet.</summary>
    public bool CanCancel => window != null && window.openFlag && !isDecideOpponent && !_cancelled && SecondsLeft > 0;

    /// <summary>The back key belongs to this window while it searches (and in the frame it cancelled).</summary>
    public bool TakesEscape => CanCancel || _cancelFrame == Time.frameCount;

    protected override void Start()
    {
        if (Instance == null) S.instance = this;
    }

    protected override void OnDestroy()
    {
        if (S.instance == this) S.instance = null;
    }

    public void StartMatching()
    {
        if (Instance == null) S.instance = this;
        isDecideOpponent = false;
        _cancelled = false;
        _searchStart = Time.time;
        coinObject?.SetActive(false);
        searchingObject?.SetActive(true);
        countdownObject?.SetActive(true);
        cancelButton?.SetActive(true);
        MatchSearch.FindInternetMatch();
        var league = SaveData.UserLeagueJson;
        playerMatchingItem?.SetUser(league?.userLeague?.trophy ?? 1, league?.rank ?? 1);
        opponentMatchingItem?.SetRandom(league?.userLeague?.trophy ?? 0, league?.rank ?? 1);
        playerMatchingItem?.SetGaugeImage(false);
        opponentMatchingItem?.SetGaugeImage(false);
        if (window != null) window.openFlag = true;
        // A search answered at once has decided already; the random display then never starts.
        StopCoroutine(_random);
        if (!isDecideOpponent) _random = StartCoroutine(UpdateRandomMatching());
    }

    public static void SuccessMatchingStatic(BattleInfoJson json, int gameType, bool first, int gameStatus)
    {
        var w = Instance;
        if (w == null || w._cancelled) return;
        BattleInfoJson = json;
        w.SuccessMatching(json, gameType, first, gameStatus);
    }

    public static void FailedStatic() => Instance?.Failed();

    /// <summary>The service answered without an opponent that can be played: say so, not that it is unreachable.</summary>
    public static void NoOpponentStatic() => Instance?.Failed(noOpponent: true);

    /// <summary>The player gives up the search (the cancel button, the back key): no battle, no stake, back to home.</summary>
    public void Cancel()
    {
        if (!CanCancel) return;
        _cancelled = true;
        _cancelFrame = Time.frameCount;
        StopCoroutine(_random);
        Debug.Log("Matching : the player cancelled the search");
        MatchSearch.Cancel();
        if (window != null) StartCoroutine(CloseWhenStill(window));
    }

    protected override void Update()
    {
        if (countdownObject != null && countdownObject.activeSelf)
        {
            float left = Math.Max(0f, SearchSeconds - (Time.time - _searchStart));
            if (countdownText != null) countdownText.text = SecondsLeft.ToString(CultureInfo.InvariantCulture);
            if (countdownRing != null) countdownRing.fill = isDecideOpponent ? 0f : left / SearchSeconds;
        }
        cancelButton?.SetActive(CanCancel);
        if (Input.GetKeyDown(KeyCode.Escape)) Cancel();
    }

    private IEnumerator UpdateRandomMatching()
    {
        var league = SaveData.UserLeagueJson;
        while (!isDecideOpponent)
        {
            opponentMatchingItem?.SetRandom(league?.userLeague?.trophy ?? 0, league?.rank ?? 1);
            gameType = (gameType + 1) % 2;
            ShowGameType();
            yield return new WaitForSeconds(RandomStep);
        }
    }

    public void SuccessMatching(BattleInfoJson json, int gameType, bool first, int gameStatus)
    {
        // The answer to a search the player has cancelled starts nothing.
        if (_cancelled) return;
        isDecideOpponent = true;
        searchingObject?.SetActive(false);
        countdownObject?.SetActive(false);
        cancelButton?.SetActive(false);
        this.gameType = gameType;
        ShowGameType();
        opponentMatchingItem?.SetEnemy(json.enemyName, json.enemyTrophy, json.enemyRank);
        SkillLine.Show(opponentMatchingItem, json.enemySkillRating, json.enemyThreeDartAverage);
        SkillLine.Show(playerMatchingItem, json.mySkillRating, json.myThreeDartAverage);
        firstPlayerWork = first ? 0 : 1;
        targetCoin = json.changeCoin;
        currentCoin = 0;
        SetCoinText(0);

        GameManager.typeId = gameType;
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.playerTurn = firstPlayerWork + 1;
        GameManager.isTutorial = false;
        GameManager.gameStatus = (GameManager.GameStatus)gameStatus;
        MatchSession.Opponent = new MatchOpponent
        {
            enemyName = json.enemyName ?? "",
            enemyRank = json.enemyRank,
            enemyDart = json.enemyDart ?? "",
            userThrow = json.battleLog?.user_throw ?? "",
            userId = json.battleLog?.user_id ?? 0,
            battleId = json.battleId,
        };

        finishSetTurn = Time.time + setTurnTime;
        StartCoroutine(UpdateSetFirst());
    }

    private IEnumerator UpdateSetFirst()
    {
        while (Time.time < finishSetTurn)
        {
            // Alternates 0, 1, 0 every 0.1 seconds, about 20 steps in the 2 seconds.
            firstPlayer = (firstPlayer + 1) % 2;
            playerMatchingItem?.SetFirst(firstPlayer == 0);
            opponentMatchingItem?.SetFirst(firstPlayer == 1);
            yield return new WaitForSeconds(RandomStep);
        }
        SetFirst();
    }

    /// <summary>
    /// The roulette may stop on either card, so the decided value replaces its last position. The
    /// coin count and the scene timer then run side by side, and the scene change does not wait for
    /// the count.
    /// </summary>
    private void SetFirst()
    {
        firstPlayer = firstPlayerWork;
        playerMatchingItem?.DecideFirst(firstPlayer == 0);
        opponentMatchingItem?.DecideFirst(firstPlayer == 1);
        coinObject?.SetActive(true);
        StartCoroutine(UpdateCoin());
        StartCoroutine(UpdateMatching());
    }

    private IEnumerator UpdateCoin()
    {
        yield return new WaitForSeconds(CoinDelay);
        var count = new CoinCount(CountSeconds);
        count.Set(currentCoin);
        count.RunTo(targetCoin);
        while (true)
        {
            currentCoin = count.Step();
            SetCoinText(currentCoin);
            if (!count.Running) yield break;
            yield return null;
        }
    }

    private IEnumerator UpdateMatching()
    {
        yield return new WaitForSeconds(SceneDelay);
        // When this holds, the routine ends without a scene change.
        if (LeagueLook.Is("matching")) yield break;
        SceneChange.FadeInOut(GameSetup.Game);
    }

    public void Failed(bool noOpponent = false)
    {
        if (_cancelled) return;
        StopCoroutine(_random);
        if ((noOpponent ? noOpponentWindow ?? offlineWindow : offlineWindow) is { } notice) notice.openFlag = true;
        if (window != null) StartCoroutine(CloseWhenStill(window));
    }

    // A window drops a flag written while it animates: an answer that comes during the opening waits for it.
    private static IEnumerator CloseWhenStill(Window w)
    {
        while (w.isAnimated) yield return null;
        w.openFlag = false;
    }

    private void ShowGameType()
    {
        // A joined room's game type is parsed from its name and may lie outside the array. A 7,
        // for example, leaves the previous text in place and shows game01Sprite.
        if (gameText != null && gameType >= 0 && gameType < gameNames.Length) gameText.text = gameNames[gameType];
        if (gameImage != null) gameImage.sprite = gameType == 1 ? countUpSprite : game01Sprite;
    }

    private void SetCoinText(int coins)
    {
        if (coinText != null) coinText.text = "x" + coins.ToString(CultureInfo.InvariantCulture);
    }
}
