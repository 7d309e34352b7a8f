/*
 * Gathers what the scene supplies to a match and gives the controller's other code short names for
 * the widgets inside the panels. The fields hold references set from outside. The properties under
 * them store nothing: each read goes through the score panel, banners, pop-ups or result windows,
 * so a missing panel yields null or an empty array instead of an exception. The alert and loading
 * values live in the turn clock and the outcome. Start calls HandOverPanels before it builds the
 * rule, so the outcome has its windows before a match can end.
 */
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>The controller's scene references, and its widgets by the names the rest of the game knows them by.</summary>
public partial class GameManager
{
    // ---- scene references ----
    public ThrowManager? throwManager;
    /// <summary>
    /// Start takes the scoring fields from this board and sorts them for the opponent's aim; with
    /// no board, dartFields stays an empty list.
    /// </summary>
    public DartBoard? dartBoard;
    /// <summary>The board face and the machine, re-skinned when the opponent's items are shown.</summary>
    public GameObject? boardObject, machineObject;
    public EffectCamera? effectCamera;
    public Transform? worldCanvas, uiCanvas;
    /// <summary>
    /// Start tints every image under it with the machine's effect colour, keeps each image's own
    /// alpha, then switches it off.
    /// </summary>
    public GameObject? lightEffectObject;
    public GameObject? tutorialObject;
    /// <summary>The note shown when a flick did not throw.</summary>
    public FlickHint? flickHint;
    public Sprite? game01Sprite, countUpSprite;
    public Window? menuWindow, confirmWindow, loadingWindow, tutorialErrorWindow;
    /// <summary>
    /// Rewritten each time the leave confirmation opens, because a battle asks a different question
    /// from practice or training.
    /// </summary>
    public Text? confirmText;
    public ResultWindow? resultWindow;
    public TutorialResult? tutorialResult;
    /// <summary>
    /// When null, BattleConnection opens the error window instead, which leaves the player a retry.
    /// </summary>
    public BattleResult? battleResult;

    // ---- the panels: each owns its widgets and shows what the controller tells it ----
    public ScorePanel? scorePanel;
    public MatchBanners? banners;
    public ScorePopUps? popUps;
    public PracticeResultWindow? practiceResultWindow;
    public TrainingResultWindow? trainingResultWindow;

    // The widgets by the names the rest of the game knows them by, as the panels hold them.
    private ScoreSide? First => scorePanel?.first;
    /// <summary>
    /// First is the local player's side and Second the opponent's, whoever throws first. Code that
    /// starts from a rule turn must go through turnSides: with playerTurn 2, turn 1 belongs to
    /// Second.
    /// </summary>
    private ScoreSide? Second => scorePanel?.second;
    public Text? firstScore => First?.scoreText;
    public Text? secondScore => Second?.scoreText;
    public Text? firstName => First?.nameText;
    public Text? secondName => Second?.nameText;
    public Text? firstRank => First?.rankText;
    public Text? secondRank => Second?.rankText;
    /// <summary>
    /// Falls back to an empty array so that callers can loop without a null check; individual cells
    /// may still be null.
    /// </summary>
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
    /// <summary>
    /// The whole panel's transform, which Start moves under worldCanvas.
    /// </summary>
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
    /// <summary>
    /// Without a pop-up panel the setter drops the value and the getter returns null.
    /// </summary>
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
    /// <summary>
    /// Shown in practice and training only; Start hides it in battles.
    /// </summary>
    public GameObject? restartButton;
    public Image?[] alertEffects { get => clock.alertEffects; set => clock.alertEffects = value; }
    public float alertMaxAlpha { get => clock.alertMaxAlpha; set => clock.alertMaxAlpha = value; }
    /// <summary>
    /// Signed change of alertAlpha per unscaled second. TimerStep flips it at either end of the
    /// pulse: at 2, an alpha reaching 1.02 is clamped to 1 and the speed becomes -2. Outside the
    /// alert it is made positive again.
    /// </summary>
    public float addAlertAlpha { get => clock.addAlertAlpha; set => clock.addAlertAlpha = value; }
    public float alertAlpha { get => clock.alertAlpha; set => clock.alertAlpha = value; }
    /// <summary>
    /// Only red, green and blue reach the alert images; their alpha is alertAlpha times
    /// alertMaxAlpha, so 0.5 and 0.6 give 0.3.
    /// </summary>
    public Color playerUIColor = Color.white, enemyUIColor = Color.white;
    /// <summary>How long the turn banner stays (battles).</summary>
    public float turnBannerTime = 1.5f;
    public float roundBannerTime = 2f;
    public float awardBannerTime = 3f;
    /// <summary>
    /// Delay between the loading window and the interstitial. LeaveIfNoAdShows adds AdShowGrace to
    /// it, so a value of 1 gives up after 4 seconds.
    /// </summary>
    public float loadingTime { get => outcome.loadingTime; set => outcome.loadingTime = value; }

    /// <summary>The result panels and windows go to the outcome as the scene built them.</summary>
    private void HandOverPanels()
    {
        // These are copies of the references: assigning one of the controller's fields after this
        // call does not change what the outcome uses.
        outcome.practiceResultWindow = practiceResultWindow;
        outcome.trainingResultWindow = trainingResultWindow;
        outcome.tutorialResult = tutorialResult;
        outcome.battleResult = battleResult;
        outcome.menuWindow = menuWindow;
        outcome.confirmWindow = confirmWindow;
        outcome.loadingWindow = loadingWindow;
        // Despite its name, the window also serves battles whose result could not be posted.
        outcome.errorWindow = tutorialErrorWindow;
    }
}
