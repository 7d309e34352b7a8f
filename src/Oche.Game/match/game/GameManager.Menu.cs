using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Match;

public partial class GameManager
{
    /// <summary>Part of the full time below which the alert images pulse.</summary>
    public const float AlertThreshold = TurnClock.AlertThreshold;

    protected override void Update() => GameUpdate();

    /// <summary>The per-frame step: the turn timer, pending ad work, the back key.</summary>
    protected virtual void GameUpdate()
    {
        TimerStep();
        CheckAd();
        if (Input.GetKeyDown(KeyCode.Escape)) ClickLeaveButton();
    }

    private void RestartDeadline() => clock.Restart(isPlayer);

    /// <summary>The battle turn timer; never in the tutorial, practice or training.</summary>
    private void TimerStep()
    {
        if (gameMode != GameMode.Battle || isTutorial) return;
        bool ready = MatchSession.GetReady();
        clock.Hold(!ready);
        if (!ready) return;
        var (active, other) = isPlayer ? (First, Second) : (Second, First);
        if (clock.Step(isPlayer, active, other, isPlayer ? playerUIColor : enemyUIColor, Time.unscaledDeltaTime))
        {
            if (!isFinish) scorePanel?.countdown?.ShowTimeUp();
            RequestFinish(isPlayer ? playerTurn % 2 + 1 : playerTurn);
        }
    }

    /// <summary>The live opponent left (true: this player wins) or this application was paused in a live match (false).</summary>
    public void EnemyLeave(bool isWin)
    {
        if (gameMode != GameMode.Battle || gameStatus == GameStatus.Log) return;
        gameStatus = GameStatus.Disconnect;
        RequestFinish(isWin ? playerTurn : playerTurn % 2 + 1);
    }

    public void ClickMenuButton()
    {
        if (SaveData.Tutorial <= 0 || menuWindow == null) return;
        menuWindow.openFlag = !menuWindow.openFlag;
    }

    public void ClickLeaveButton()
    {
        if (SaveData.Tutorial <= 0) return;
        if (confirmText != null) confirmText.text = Localization.GetText(LeaveWarningKey);
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, true);
    }

    public void ClickConfirmButton()
    {
        if (gameMode != GameMode.Battle)
        {
            SceneChange.FadeInOut(GameSetup.PracticeSelect);
            return;
        }
        // The leaving side posts nothing: stop the match so neither the opponent, the rule nor the clock can still finish it.
        isFinish = true;
        isTimeCount = false;
        if (gameStatus == GameStatus.Network) MatchSession.Leave();
        Screen.sleepTimeout = sleepTime;
        MainManager.Instance?.ShowBanner();
        SceneChange.FadeInOut(ComputerMatch.Active ? GameSetup.PracticeSelect : GameSetup.Home);
    }

    /// <summary>Only a battle with a stake loses by leaving; a replay or a tutorial played again from home loses nothing.</summary>
    protected virtual bool LeavingLoses => gameMode == GameMode.Battle && !isTutorial;

    /// <summary>The text of the leave confirmation for this match.</summary>
    public string LeaveWarningKey => LeavingLoses ? "t42" : gameMode == GameMode.Battle ? "leave_home" : "t41";

    /// <summary>Closes the leave confirmation without leaving.</summary>
    public void ClickCancelButton() => SetWindow(confirmWindow, false);

    public void ClickRestartButton() => LeaveResult(() => SceneChange.FadeInOut(GameSetup.Game));

    /// <summary>The exit control of the practice and training results: back to the list.</summary>
    public void ClickPracticeExitButton() => LeaveResult(() => SceneChange.FadeInOut(GameSetup.PracticeSelect));

    // ---- result: the outcome's, from one record of how the match ended ----

    protected virtual void FinishAction(int winner)
    {
        isTimeCount = false;
        FileTurn();
        if (gameMode == GameMode.Battle && !isTutorial) BattleResult(winner);
        else outcome.Finish(EndOf(winner));
    }

    /// <summary>How the match ended, for the outcome.</summary>
    protected MatchEnd EndOf(int winner) => MatchEnd.Of(dartsRuleBase!, gameMode, isTutorial, gameStatus, playerTurn, winner, typeId,
        playerRoundLogList.ToArray(), opponentRoundLogList.ToArray(), playLogs);

    /// <summary>Ends a battle: files the last darts, stores the play record and the statistics, then posts the result.</summary>
    public virtual void BattleResult(int winner)
    {
        isTimeCount = false;
        FileTurn();
        if (ComputerMatch.Finish(this, winner)) return; // offline: kept apart, nothing posted
        outcome.Finish(EndOf(winner));
    }

    public void SavePlayLog() => outcome.SavePlayLog();

    public void Connection() => outcome.Connection();

    public void LoadResultInterstitialOther() => outcome.LoadResultInterstitialOther();

    public void LoadResultInterstitial(bool isWin) => outcome.LoadResultInterstitial(isWin);

    public void ShowResultInterstitial(bool isWin) => outcome.ShowResultInterstitial(isWin);

    public virtual void OnAdLoaded() => outcome.OnAdLoaded();
    public virtual void OnAdClosed() => outcome.OnAdClosed();
    public virtual void OnAdFailedToLoad() => outcome.OnAdFailedToLoad();

    protected void CheckAd() => outcome.CheckAd();
}
