using System.Collections;
using System.Globalization;
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

public partial class GameManager
{
    // ---- the rule's hooks ----

    private void ThrowStart(int n)
    {
        currentThrow = n;
        isTimeCount = true;
        ThrowAction();
    }

    /// <summary>
    /// The local player gets a dart to hold, while an opponent with recorded rounds throws after a
    /// short delay through RecordedThrow.
    /// </summary>
    protected virtual void ThrowAction()
    {
        if (isPlayer)
        {
            if (throwManager != null)
            {
                // The flag is copied before it is cleared, so just the first dart handed to the
                // player carries it.
                throwManager.isTutorialFirst = isFirstThrow;
                isFirstThrow = false;
                throwManager.CreateUserDartObject(currentTurn);
            }
            tutorialObject?.SetActive(isTutorial);
        }
        else if (opponentRoundLog != null) StartCoroutine(RecordedThrow());
        // A live opponent's dart arrives through NetworkThrow.
    }

    private void TurnChange(int t)
    {
        // Must run before currentTurn changes, since FileTurn picks the side from it; otherwise
        // the darts would be filed under the next thrower.
        FileTurn();
        currentTurn = t;
        isPlayer = t == playerTurn;
        if (gameMode == GameMode.Battle)
        {
            PlaySe("tc");
            // In battles the rule is told through the banner's callback; other modes have no turn
            // banner and set the flag at once.
            ShowBanner(isPlayer ? banners?.localTurn : banners?.opponentTurn, turnBannerTime, () => dartsRuleBase!.isCompleteChangeTurnAction = true);
        }
        else dartsRuleBase!.isCompleteChangeTurnAction = true;
    }

    /// <summary>Files the darts of the turn in progress as one round of the side that threw them.</summary>
    private void FileTurn()
    {
        if (throwLogList.Count == 0) return;
        // ToArray copies the darts, so clearing the list below leaves the filed round intact.
        var round = new RoundLog(throwLogList.ToArray());
        if (currentTurn == playerTurn) playerRoundLogList.Add(round); else opponentRoundLogList.Add(round);
        throwLogList.Clear();
    }

    private void TurnClose()
    {
        var r = dartsRuleBase!;
        // With no turn in progress there is nothing to judge or sweep, so the step completes
        // immediately.
        if (r.currentTurn > 0)
        {
            PlaySe("te");
            if (scoreObject != null && uiCanvas != null) scoreObject.SetParent(uiCanvas, false);
            bool award = CheckDartsEffect();
            if (effectCamera == null) { CloseTurnDone(); return; }
            // The sweep waits stopTime, moves for moveTime and waits again: about 0.75 + 1.5 +
            // 0.75 = 3 seconds with an award, 0.5 + 1 + 0.5 = 2 without.
            effectCamera.stopTime = award ? 0.75f : 0.5f;
            effectCamera.moveTime = award ? 1.5f : 1.0f;
            effectCamera.StartEffect(hitPos, CloseTurnDone);
        }
        else
        {
            throwManager?.DeleteThrowDarts();
            r.isCompleteFinishTurnAction = true;
        }
    }

    /// <summary>
    /// Runs when the sweep ends, or directly without an effect camera, and undoes the move of
    /// scoreObject to the UI canvas before letting the rule go on.
    /// </summary>
    private void CloseTurnDone()
    {
        throwManager?.DeleteThrowDarts();
        if (scoreObject != null && worldCanvas != null) scoreObject.SetParent(worldCanvas, false);
        dartsRuleBase!.isCompleteFinishTurnAction = true;
    }

    private void RoundStart(int r)
    {
        currentRound = r;
        scorePanel?.ShowRound(r, dartsRuleBase!.maxRound);
        if (gameMode != GameMode.Training) ClearCells();
        banners?.round?.SetText("ROUND " + r.ToString(CultureInfo.InvariantCulture));
        PlaySe("r");
        ShowBanner(banners?.round, roundBannerTime, () => dartsRuleBase!.isCompleteChangeRoundAction = true);
    }

    private void Finish(int winner)
    {
        if (isFinish) return;
        // Set before the callbacks, so a further call made from within them returns at the guard.
        isFinish = true;
        finishWinner = winner;
        // A dart still held cannot be thrown into a finished match.
        if (throwManager?.throwDartObject != null)
        {
            Oche.Engine.Object.Destroy(throwManager.throwDartObject.gameObject);
            throwManager.throwDartObject = null;
        }
        FinishAction(winner);
        finished?.Invoke(winner);
    }

    /// <summary>Ends the match from outside the rule (time-out, opponent left): through the rule's hook, so only once.</summary>
    public void RequestFinish(int winner)
    {
        if (dartsRuleBase?.finishAction != null) dartsRuleBase.finishAction(winner);
        else Finish(winner);
    }

    // ---- a dart landed ----

    public void HitDarts(int scoreBase, int score, FieldType fieldType, Vector2 pos)
    {
        if (isFinish || dartsRuleBase == null) return;
        isTimeCount = false;
        RestartDeadline();

        var log = new ThrowLog(scoreBase, fieldType, pos);
        if (isPlayer && gameStatus == GameStatus.Network && gameMode == GameMode.Battle) MatchSession.SetThrow(log.ToLog());
        throwLogList.Add(log);

        hitPos = new Vector3(pos.X, pos.Y, 0f);
        CreateHitScoreText(fieldType, score, hitPos, () => dartsRuleBase.FinishHitDarts());

        tutorialObject?.SetActive(false);
        if (fieldType != FieldType.OUT && lightEffectObject != null)
        {
            lightEffectObject.SetActive(false);
            lightEffectObject.SetActive(true);
        }

        PlaySe("s");
        if (fieldType is FieldType.INNERBULL or FieldType.OUTERBULL) PlaySe("bull");

        if (gameMode == GameMode.Battle && isPlayer) CountBulls(fieldType);

        dartsRuleBase.HitDarts(scoreBase, score, fieldType);
        ShowScores();

        if (gameMode != GameMode.Training && currentTurn >= 1 && currentTurn <= 2 && currentThrow >= 1)
            turnSides[currentTurn - 1]?.ShowCell(currentThrow - 1, score);
    }

    /// <summary>The player's bull counters for one dart, thrown now or taken up from the record.</summary>
    private void CountBulls(FieldType fieldType)
    {
        if (fieldType == FieldType.OUTERBULL) playLogs[(int)PlayLogManager.IntData.SingleBull]++;
        if (fieldType == FieldType.INNERBULL) playLogs[(int)PlayLogManager.IntData.DoubleBull]++;
        if (fieldType is FieldType.INNERBULL or FieldType.OUTERBULL) playLogs[(int)PlayLogManager.IntData.TotalBull]++;
    }

    // ---- opponents ----

    public void NetworkThrow(string log)
    {
        // The clock stops when the throw text arrives, not when the dart lands.
        isTimeCount = false;
        throwManager?.CreateLogDartObject(new ThrowLog(log), currentTurn);
    }

    private IEnumerator RecordedThrow()
    {
        yield return new WaitForSeconds(Oche.Engine.Random.Range(0f, 1.5f));
        // The match can end during the wait, so the state is checked again before throwing.
        if (!isFinish && opponentRoundLog != null) LogThrow(opponentRoundLog);
    }

    /// <summary>Throws the recorded dart of the current round and throw, or a computer dart when the record has none.</summary>
    protected void LogThrow(RoundLog[] logs)
    {
        if (throwManager == null) return;
        // Rounds and throws count from 1: round 2, throw 3 reads logs[1].throwLogs[2]. A round or
        // dart that is missing or null falls through to the computer dart.
        if (currentRound >= 1 && currentRound <= logs.Length)
        {
            var darts = logs[currentRound - 1]?.throwLogs ?? Array.Empty<ThrowLog>();
            if (currentThrow >= 1 && currentThrow <= darts.Length && darts[currentThrow - 1] != null)
            {
                throwManager.CreateLogDartObject(darts[currentThrow - 1], currentTurn);
                return;
            }
        }
        int need = 999;
        // Picks the opponent's remaining score: playerTurn 1 gives index 1, playerTurn 2 gives
        // index 0. Other games keep 999, as they have no score to bring down.
        if (dartsRuleBase?.gameType == GameType.Game301) need = dartsRuleBase.gameScore[playerTurn % 2];
        var target = GetDartsFieldPosition(need, enemyRank);
        // The miss direction is random, while its size comes from the opponent's rank.
        float angle = Oche.Engine.Random.Range(0f, 360f);
        float radius = GetLength(enemyRank);
        throwManager.CreatePositionDartObject(OpponentAim.Disperse(target, radius, angle), currentTurn);
    }

    public Vector3 GetDartsFieldPosition(int needScore, int hitRate) => OpponentAim.GetDartsFieldPosition(dartFields, needScore, hitRate);

    public float GetLength(int rank) => OpponentAim.GetLength(rank);

    // ---- pop-ups and awards ----

    /// <summary>The score pop-up of a dart on the thrower's side (the pop-ups stand at their side's place, not at <paramref name="worldPos"/>).</summary>
    public HitScoreText? CreateHitScoreText(FieldType fieldType, int score, Vector3 worldPos, Action finishAction)
    {
        if (popUps != null) return popUps.Show(currentTurn == playerTurn, fieldType, score, finishAction);
        // No pop-up to pace the dart: go on in the next frame, once the rule has scored it.
        After(0f, finishAction);
        return null;
    }

    /// <summary>Checks the closing turn's darts for an award or a bust and shows its banner; true when one showed.</summary>
    public bool CheckDartsEffect()
    {
        var award = DartsAwardCheck.Judge(throwLogList, isBurst);
        lastAward = award;
        if (award == DartsAward.None) return false;
        ShowBanner(banners?.Award(award), awardBannerTime, null);
        // Clearing the flag keeps the next turn from being judged a bust. A bust must also skip
        // the counter, because CounterOf returns −1 for it, which is no valid index.
        if (award == DartsAward.Burst) isBurst = false;
        else if (currentTurn == playerTurn) playLogs[DartsAwardCheck.CounterOf(award)]++;
        return true;
    }
}
