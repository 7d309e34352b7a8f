using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

public partial class GameManager
{
    /// <summary>Part of the full time below which the alert images pulse.</summary>
    public const float AlertThreshold = 0.35f;

    protected override void Update() => GameUpdate();

    /// <summary>The per-frame step: the turn timer, pending ad work, the back key.</summary>
    protected virtual void GameUpdate()
    {
        TimerStep();
        CheckAd();
        if (Input.GetKeyDown(KeyCode.Escape)) ClickLeaveButton();
    }

    private static float Now => Time.realtimeSinceStartup;
    private float pausedAt = -1;

    private void RestartDeadline()
    {
        // The local player gets 15 s and the opponent 16.5 s. TimerStep divides by the same sum,
        // so both must change together.
        netPlayFinishTime = Now + throwTime + (isPlayer ? 0f : opponentThrowTime);
    }

    /// <summary>The battle turn timer; never in the tutorial, practice or training.</summary>
    private void TimerStep()
    {
        if (gameMode != GameMode.Battle || isTutorial) return;
        if (!MatchSession.GetReady()) { if (pausedAt < 0) pausedAt = Now; return; }
        // Time the session was not ready (its relay quiet) is given back to the turn.
        if (pausedAt >= 0) { netPlayFinishTime += Now - pausedAt; pausedAt = -1; }
        if (!initNetworkTime)
        {
            initNetworkTime = true;
            RestartDeadline();
        }
        if (!isTimeCount) RestartDeadline();

        float full = throwTime + (isPlayer ? 0f : opponentThrowTime);
        float left = netPlayFinishTime - Now;
        float fraction = left / full;
        int rest = (int)MathF.Ceiling(left - 1e-4f);
        var (active, other) = isPlayer ? (First, Second) : (Second, First);
        other?.HideTime();
        active?.ShowTime(fraction, Math.Clamp(isPlayer ? rest : rest - 1, 0, (int)throwTime));

        if (fraction <= AlertThreshold)
        {
            alertAlpha += addAlertAlpha * Time.unscaledDeltaTime;
            if (alertAlpha >= 1f || alertAlpha <= 0f)
            {
                addAlertAlpha = -addAlertAlpha;
                alertAlpha = Math.Clamp(alertAlpha, 0f, 1f);
            }
            var c = isPlayer ? playerUIColor : enemyUIColor;
            foreach (var img in alertEffects)
            {
                if (img == null) continue;
                img.gameObject.SetActive(true);
                img.color = new Color(c.r, c.g, c.b, alertAlpha * alertMaxAlpha);
            }
        }
        else
        {
            foreach (var img in alertEffects) img?.gameObject.SetActive(false);
            addAlertAlpha = MathF.Abs(addAlertAlpha);
            alertAlpha = 0f;
        }


        if (rest <= 0 && isTimeCount)
        {
            int winner = isPlayer ? playerTurn % 2 + 1 : playerTurn;
            RequestFinish(winner);
        }
    }

    /// <summary>The live opponent left (true: this player wins) or this application was paused in a live match (false).</summary>
    public void EnemyLeave(bool isWin)
    {
        if (gameMode != GameMode.Battle || gameStatus == GameStatus.Log) return;
        // Once the status is no longer Network, ClickConfirmButton skips MatchSession.Leave.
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
        if (confirmText != null) confirmText.text = Localization.GetText(gameMode == GameMode.Battle ? "t42" : "t41");
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, true);
    }

    public void ClickConfirmButton()
    {
        if (gameMode != GameMode.Battle)
        {
            // Practice and training need no restoring here, since BattleSetting changes the sleep
            // timeout and the banner only for battles.
            SceneChange.FadeInOut(GameSetup.PracticeSelect);
            return;
        }
        // The leaving side posts nothing: stop the match so neither the opponent, the rule nor the clock can still finish it.
        isFinish = true;
        isTimeCount = false;
        if (gameStatus == GameStatus.Network) MatchSession.Leave();
        Screen.sleepTimeout = sleepTime;
        MainManager.Instance?.ShowBanner();
        SceneChange.FadeInOut(GameSetup.Home);
    }

    /// <summary>Closes the leave confirmation without leaving.</summary>
    public void ClickCancelButton() => SetWindow(confirmWindow, false);

    /// <summary>
    /// The mode and typeId are held in the static settings, not in this component, so the reloaded
    /// scene starts the same game again.
    /// </summary>
    public void ClickRestartButton() => SceneChange.FadeInOut(GameSetup.Game);

    /// <summary>The exit control of the practice and training results: back to the list.</summary>
    public void ClickPracticeExitButton() => SceneChange.FadeInOut(GameSetup.PracticeSelect);

    // ---- result ----

    protected virtual void FinishAction(int winner)
    {
        var r = dartsRuleBase!;
        switch (gameMode)
        {
            case GameMode.Training:
            {
                int count = r.gameScore[1];
                // The last turn has to be filed before GameFigures reads playerRoundLogList, or
                // its darts would be missing from the figures.
                FileTurn();
                var best = SaveData.LoadTrainingLog(typeId);
                SaveData.SaveTrainingLog(typeId, count);
                var row = PracticeSelectManager.GetMstTraining(typeId);
                // The record shown is the lowest positive count, this run included. Stored counts
                // 12, 0 and 9 with a new count of 10 give 9; with no positive entry stored, the
                // new count is the record.
                trainingResultWindow?.Show(row?.GetTitle() ?? "", count, row?.GetValueText() ?? "", row?.GetValue(count) ?? 0f,
                    GameFigures.Of(playerRoundLogList), Math.Min(count, best.Where(n => n > 0).DefaultIfEmpty(count).Min()));
                PlaySe("result2");
                RateOrInterstitial(true);
                break;
            }
            case GameMode.Practice:
                FileTurn();
                practiceResultWindow?.Show(r.gameType.ToDispString(), r.gameScore[0], r.gameType == GameType.Game301, GameFigures.Of(playerRoundLogList));
                PlaySe("result2");
                RateOrInterstitial(true);
                break;
            default:
                if (isTutorial) TutorialResultStep();
                else BattleResult(winner);
                break;
        }
        // What the match stored (drill log, play record, statistics) is on disk before the result is looked at.
        PlayerPrefs.Save();
    }

    private void RateOrInterstitial(bool isWin)
    {
        // The interstitial is tried only when no rate prompt was shown, so the two do not appear
        // together.
        if (!MatchSession.ShowRatePrompt(!isWin)) ShowResultInterstitial(isWin);
    }

    private void TutorialResultStep()
    {
        isTimeCount = false;
        FileTurn();
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, false);
        // The tutorial always counts as won, whatever the winner value, and the record is neither
        // saved nor added to the statistics here.
        playData = new PlayData(dartsRuleBase!.gameType, true, playerTurn == 1, playerRoundLogList.ToArray(), opponentRoundLogList.ToArray());
        int thrown = playData.GetThrowCount(true);
        int total = dartsRuleBase.GetTotalScore(playerTurn);
        if (tutorialResult != null)
        {
            tutorialResult.playerTurn = playerTurn;
            tutorialResult.sleepTime = sleepTime;
            tutorialResult.Show(total, thrown);
        }
        else Debug.LogError("The tutorial match has no result window");
    }

    /// <summary>Ends a battle: files the last darts, stores the play record and the statistics, then posts the result.</summary>
    public virtual void BattleResult(int winner)
    {
        isTimeCount = false;
        FileTurn();
        // ToArray takes a snapshot of the rounds, so FileTurn must come first. SavePlayLog and the
        // ad choice below read playData, so they must come after.
        playData = new PlayData(dartsRuleBase!.gameType, winner == playerTurn, playerTurn == 1, playerRoundLogList.ToArray(), opponentRoundLogList.ToArray());
        SaveData.SavePlayData(playData);
        SavePlayLog();
        SetWindow(menuWindow, false);
        SetWindow(confirmWindow, false);
        LoadResultInterstitial(playData.winPlayer);
        BattleConnection();
    }

    /// <summary>Adds the battle's counters and scores to the statistics of its game type.</summary>
    public void SavePlayLog()
    {
        if (playData == null || dartsRuleBase == null) return;
        var type = dartsRuleBase.gameType;
        playLogs[(int)PlayLogManager.IntData.PlayCount]++;
        if (playData.winPlayer) playLogs[(int)PlayLogManager.IntData.WinCount]++;
        // Adds every non-zero counter from index 0 up to PlayCount. The counters are not cleared
        // afterwards, so this should run once per match.
        for (int i = 0; i <= (int)PlayLogManager.IntData.PlayCount; i++)
            if (playLogs[i] != 0) PlayLogManager.AddPlayLogIntValue(type, (PlayLogManager.IntData)i, playLogs[i]);
        if (type == GameType.Game301)
        {
            // This counter grows only for wins in which the local player threw second.
            if (playData.winPlayer && playerTurn == 2) PlayLogManager.AddPlayLogIntValue(type, PlayLogManager.IntData.Value1, 1);
            PlayLogManager.AddPlayLogStringValue(type, PlayLogManager.StringData.Value1,
                dartsRuleBase.GetTotalScore(playerTurn).ToString(CultureInfo.InvariantCulture) + PlayLogManager.PpdSeparator +
                playData.GetThrowCount(true).ToString(CultureInfo.InvariantCulture));
        }
        else if (type == GameType.CountUp)
        {
            // Value2 keeps the highest total: with 500 stored, 480 or another 500 leaves it alone
            // and 501 replaces it. The string entry below is added for every match.
            int total = playData.GetTotalScore(true);
            if (total > PlayLogManager.GetPlayLogIntValue(type, PlayLogManager.IntData.Value2))
                PlayLogManager.SetPlayLogIntValue(type, PlayLogManager.IntData.Value2, total);
            PlayLogManager.AddPlayLogStringValue(type, PlayLogManager.StringData.Value2, dartsRuleBase.GetTotalScore(playerTurn).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Posts the battle result ("FinishGame") through <see cref="battleResult"/>.</summary>
    protected virtual void BattleConnection()
    {
        SetWindow(tutorialErrorWindow, false);
        SetWindow(loadingWindow, true);
        Screen.sleepTimeout = sleepTime;
        // The battle result takes over from here, with the loading window still open.
        if (battleResult != null) { battleResult.Post(this); return; }
        // Nothing to post to: offer the retry and the menu's leave rather than a result that was never posted.
        Debug.Log("Battle result kept locally: no league client to post it to");
        SetWindow(tutorialErrorWindow, true);
        SetWindow(loadingWindow, false);
    }

    /// <summary>Re-sends the result after a failed post (the retry control of the error window).</summary>
    public void Connection()
    {
        // A form that was already built is sent again as it is. Without one, BattleConnection
        // starts the post from the beginning.
        if (isTutorial) tutorialResult?.Connection();
        else if (battleResult?.LastForm != null) battleResult.Connection();
        else BattleConnection();
    }

    // ---- interstitial ads ----

    public void LoadResultInterstitialOther() => MatchSession.LoadInterstitial("other");

    public void LoadResultInterstitial(bool isWin) => MatchSession.LoadInterstitial(isWin ? "win" : "lose");

    public void ShowResultInterstitial(bool isWin)
    {
        // Without a loaded ad this returns at once: no loading window opens and adFinishAction is
        // not run.
        if (!adReady) return;
        isWinAd = isWin;
        SetWindow(loadingWindow, true);
        // Practice and training use "other", the name FinishInit loads for them, so isWin matters
        // only in battles. There the names match those of LoadResultInterstitial.
        After(loadingTime, () => MatchSession.ShowInterstitial(gameMode != GameMode.Battle ? "other" : isWinAd ? "win" : "lose"));
    }

    public virtual void OnAdLoaded() => adReady = true;
    /// <summary>
    /// The ad callbacks only raise a flag; CheckAd does the work in the frame step. Closing and
    /// failing end the same way, so adFinishAction runs for both.
    /// </summary>
    public virtual void OnAdClosed() => _closeLoadingNextFrame = true;
    public virtual void OnAdFailedToLoad() => _closeLoadingNextFrame = true;

    protected void CheckAd()
    {
        if (!_closeLoadingNextFrame) return;
        // Cleared before the action is invoked, so each signal is handled once and one raised
        // during the action is kept for the next frame.
        _closeLoadingNextFrame = false;
        SetWindow(loadingWindow, false);
        adFinishAction?.Invoke();
    }
}
