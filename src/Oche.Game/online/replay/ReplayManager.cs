using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// The match controller of a replay: both sides throw their recorded darts in turn, at normal or
/// double speed; there is no turn timer, no live link and no result posted.
/// </summary>
public sealed class ReplayManager : GameManager
{
    /// <summary>Seconds (of game time, so halved at double speed) before each recorded dart flies.</summary>
    public const float ThrowDelay = 0.6f;

    public RoundLog[] playerRoundLog = Array.Empty<RoundLog>();
    public RoundLog[] enemyRoundLog = Array.Empty<RoundLog>();
    public Text? timeButtonText;
    public int timeScale = 1;

    protected override void GameUpdate()
    {
        CheckAd();
        if (Input.GetKeyDown(KeyCode.Escape)) ClickEndButton();
    }

    protected override void BattleSetting() { }

    protected override bool LeavingLoses => false;

    protected override void InitPlayersInfo()
    {
        var b = ReplayWindow.CurrentBattleReplay ?? new BattleReplay();
        var name = SaveData.UserName;
        if (string.IsNullOrEmpty(name)) name = "Player";
        scorePanel?.first?.SetName(name);
        banners?.localTurn?.SetText(name + " Turn");
        scorePanel?.first?.SetRank(SaveData.UserLeagueJson != null ? b.myRank : 1);
        playerRoundLog = PlayData.ConvertToRoundLog(b.myThrow);
        enemyRoundLog = PlayData.ConvertToRoundLog(b.enemyThrow);
        scorePanel?.second?.SetName(b.enemyName);
        banners?.opponentTurn?.SetText(b.enemyName + " Turn");
        scorePanel?.second?.SetRank(b.enemyRank);
        enemyRank = b.enemyRank;
        opponentDart = b.enemyDarts ?? "";
        // The board and machine are the first thrower's, as in the battle itself.
        if (playerTurn != 1 && MyPoolManager.Instance is { } pool)
        {
            pool.SetBoardAndMachine(opponentDart);
            ShowPoolBoardAndMachine(pool);
        }
        throwManager?.InitializeDartModel(playerTurn, opponentDart);
    }

    protected override void FinishInit()
    {
        ApplySpeed();
        dartsRuleBase!.StartGame();
    }

    protected override void ThrowAction() => StartCoroutine(ReplayThrow());

    private IEnumerator ReplayThrow()
    {
        yield return new WaitForSeconds(ThrowDelay);
        // Read after the wait, because the match can end while the coroutine sleeps.
        if (isFinish) yield break;
        var logs = isPlayer ? playerRoundLog : enemyRoundLog;
        // Rounds and throws count from 1, so round 2, throw 3 reads logs[1].throwLogs[2]. A round
        // beyond the log, or a null round, gives null and leads to the finish request below.
        var darts = currentRound >= 1 && currentRound <= logs.Length ? logs[currentRound - 1]?.throwLogs : null;
        if (darts != null && currentThrow >= 1 && currentThrow <= darts.Length && darts[currentThrow - 1] != null) LogThrow(logs);
        // The recording ends here.
        else RequestFinish(0);
    }

    protected override void FinishAction(int winner) => resultWindow?.SetReplayResult();

    public void ClickTimeButton()
    {
        // Switches between the two speeds: 1 % 2 + 1 is 2, and 2 % 2 + 1 is 1.
        timeScale = timeScale % 2 + 1;
        ApplySpeed();
    }

    private void ApplySpeed()
    {
        Time.timeScale = timeScale;
        if (timeButtonText != null) timeButtonText.text = PlayerTexts.Speed(timeScale);
    }

    public void ClickEndButton() => SceneChange.FadeInOut(GameSetup.Home);

    protected override void OnDisable() => Time.timeScale = 1f;
}
