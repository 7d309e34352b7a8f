using System.Collections;
using Oche.Wire.Rules;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// Where a rule runs its timed sequences: the match controller. A component already has a matching
/// <c>StartCoroutine</c>, so <c>GameManager : IDartsRuleHost</c> needs no further code.
/// </summary>
public interface IDartsRuleHost
{
    Sequence StartCoroutine(IEnumerator routine);
}

/// <summary>
/// One match's rule: score slots, the round/turn/throw counters, and the cycle of hooks into the
/// match controller. Three hooks are handshakes: the rule waits, testing once per frame, until the
/// controller sets the matching completion flag.
/// </summary>
public abstract class DartsRuleBase
{
    public const int MaxPlayer = 2;
    public const int MaxThrow = 3;

    public int[] gameScore = new int[MaxPlayer];
    public int playerNum;

    public Action<int>? changeThrowAction;
    public Action<int>? changeTurnAction;
    public bool isCompleteChangeTurnAction;
    public Action<int>? changeRoundAction;
    public bool isCompleteChangeRoundAction;
    public Action? finishTurnAction;
    public bool isCompleteFinishTurnAction;
    public Action<int>? finishAction;

    /// <summary>Runs this rule's sequences; the match controller hands itself here when it makes the rule.</summary>
    public IDartsRuleHost? host;

    protected DartsRuleBase(int playerNum)
    {
        this.playerNum = playerNum;
        currentRound = currentTurn = currentThrow = 0;
        isTraining = false;
    }

    public int currentRound { get; protected set; }
    public int currentTurn { get; protected set; }
    public int currentThrow { get; protected set; }
    public bool isTraining { get; protected set; }

    public abstract int maxRound { get; }
    public abstract GameType gameType { get; }

    /// <summary>Applies one dart to the current thrower's slot.</summary>
    public abstract void HitDarts(int scoreBase, int score, FieldType fieldType);

    /// <summary>The hit's presentation is over: next throw, end of turn or end of match.</summary>
    public abstract void FinishHitDarts();

    public virtual IEnumerator ChangeThrow()
    {
        currentThrow++;
        if (currentThrow > MaxThrow)
        {
            Run(ChangeTurn());
            yield break;
        }
        changeThrowAction?.Invoke(currentThrow);
    }

    public virtual IEnumerator ChangeTurn()
    {
        if (finishTurnAction != null)
        {
            isCompleteFinishTurnAction = false;
            finishTurnAction();
            if (!isCompleteFinishTurnAction) yield return new WaitUntil(() => isCompleteFinishTurnAction);
        }
        currentTurn++;
        if (playerNum < currentTurn)
        {
            Run(ChangeRound());
            yield break;
        }
        if (changeTurnAction != null)
        {
            isCompleteChangeTurnAction = false;
            changeTurnAction(currentTurn);
            if (!isCompleteChangeTurnAction) yield return new WaitUntil(() => isCompleteChangeTurnAction);
        }
        currentThrow = 0;
        Run(ChangeThrow());
    }

    public virtual IEnumerator ChangeRound()
    {
        currentRound++;
        if (!isTraining && maxRound < currentRound)
        {
            FinishGame();
            yield break;
        }
        if (changeRoundAction != null)
        {
            isCompleteChangeRoundAction = false;
            changeRoundAction(currentRound);
            if (!isCompleteChangeRoundAction) yield return new WaitUntil(() => isCompleteChangeRoundAction);
        }
        currentTurn = 0;
        Run(ChangeTurn());
    }

    /// <summary>Winner value handed to <see cref="finishAction"/>.</summary>
    protected abstract int JudgeWinner();

    /// <summary>The signed change a hit of <paramref name="score"/> points makes to the thrower's slot.</summary>
    public abstract int NextScore(int score);

    /// <summary>Points the player of <paramref name="turn"/> has made so far.</summary>
    public virtual int GetTotalScore(int turn) => SlotOf(turn) is int i ? gameScore[i] : 0;

    public void StartGame()
    {
        currentRound = 0;
        Run(ChangeRound());
    }

    public void FinishGame()
    {
        int winner = JudgeWinner();
        finishAction?.Invoke(winner);
    }

    // ---- a battle taken up again where it stood (a live battle after a drop) ----

    /// <summary>A round of a resumed battle begins: what the rule keeps at a round's start (a countdown's turn-start scores).</summary>
    public virtual void BeginReplayedRound() { }

    /// <summary>One dart of a resumed battle, scored as it was thrown, without any of its presentation.</summary>
    public void ReplayDart(int round, int turn, int throwNo, int scoreBase, int score, FieldType fieldType)
    {
        (currentRound, currentTurn, currentThrow) = (round, turn, throwNo);
        HitDarts(scoreBase, score, fieldType);
    }

    /// <summary>
    /// Goes on from the dart due in a resumed battle: the turn's banner first when the dart opens its
    /// turn, then the dart is announced as in play.
    /// </summary>
    public void ResumeAt(int round, int turn, int throwNo)
    {
        (currentRound, currentTurn, currentThrow) = (round, turn, throwNo - 1);
        Run(ResumeTurn(throwNo == 1));
    }

    private IEnumerator ResumeTurn(bool turnStart)
    {
        if (turnStart && changeTurnAction != null)
        {
            isCompleteChangeTurnAction = false;
            changeTurnAction(currentTurn);
            if (!isCompleteChangeTurnAction) yield return new WaitUntil(() => isCompleteChangeTurnAction);
        }
        Run(ChangeThrow());
    }

    /// <summary>Starts a sequence on the host; its first step runs at once.</summary>
    protected Sequence Run(IEnumerator routine)
    {
        var h = host ?? throw new InvalidOperationException("No match controller to run the rule's sequences: set host");
        return h.StartCoroutine(routine);
    }

    /// <summary>
    /// What follows a dart in a rule that counts down: exactly zero ends the match at once; a bust
    /// is shown and forfeits the rest of the turn; otherwise the next dart.
    /// </summary>
    protected void FinishCountDownDart(int remaining, ref bool isBurst, Action? burstAction)
    {
        if (remaining == 0)
        {
            FinishGame();
        }
        else if (isBurst)
        {
            isBurst = false;
            burstAction?.Invoke();
            Run(ChangeTurn());
        }
        else
        {
            Run(ChangeThrow());
        }
    }

    /// <summary>Slot index of a turn number, or null outside 1..2.</summary>
    protected static int? SlotOf(int turn) => turn >= 1 && turn <= MaxPlayer ? turn - 1 : null;

    /// <summary>Slot of the player throwing now.</summary>
    protected int CurrentSlot => Math.Clamp(currentTurn - 1, 0, MaxPlayer - 1);
}

/// <summary>Count-Up: highest total after a fixed number of rounds.</summary>
public class DartsRuleCountUp : DartsRuleBase
{
    public int round;

    public DartsRuleCountUp(int playerNum, int round) : base(playerNum) { this.round = round; }

    public override int maxRound => round;
    public override GameType gameType => GameType.CountUp;

    public override void HitDarts(int scoreBase, int score, FieldType fieldType)
        => gameScore[CurrentSlot] = MatchRules.StepCountUp(gameScore[CurrentSlot], score);

    public override void FinishHitDarts() => Run(ChangeThrow());

    protected override int JudgeWinner() => MatchRules.Winner(MatchRules.GameTypeCountUp, gameScore[0], gameScore[1]);

    public override int NextScore(int score) => score;
}
