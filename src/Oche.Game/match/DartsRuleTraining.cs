using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>
/// A drill: one player, no round limit; it ends when its goal is reached. Slot 1 counts the darts
/// thrown (the value handed to the finish hook), slot 0 holds the drill's progress.
/// </summary>
public abstract class DartsRuleTrainingBase : DartsRuleBase
{
    protected DartsRuleTrainingBase() : base(1) { isTraining = true; }

    public override int maxRound => -1;
    public override GameType gameType => GameType.Training;
    protected override int JudgeWinner() => gameScore[1];
    public override int NextScore(int score) => score;
    public override void HitDarts(int scoreBase, int score, FieldType fieldType) { }
    public override void FinishHitDarts() { }
}

/// <summary>Hit the targets a number of times.</summary>
public class DartsRuleTrainingDesignateTarget : DartsRuleTrainingBase
{
    private readonly DesignateTarget[] _targets;

    public DartsRuleTrainingDesignateTarget(int needCount, DesignateTarget[]? designateTargets)
    {
        this.needCount = needCount;
        _targets = designateTargets ?? Array.Empty<DesignateTarget>();
    }

    public int needCount { get; }
    public IReadOnlyList<DesignateTarget> designateTargets => _targets;

    public override void HitDarts(int scoreBase, int score, FieldType fieldType)
    {
        gameScore[1]++;
        foreach (var t in _targets)
            if (t.Judge(fieldType, scoreBase)) { gameScore[0]++; break; }
    }

    public override void FinishHitDarts()
    {
        if (gameScore[0] >= needCount) FinishGame();
        else Run(ChangeThrow());
    }
}

/// <summary>Score a number of points.</summary>
public class DartsRuleTrainingCountUp : DartsRuleTrainingBase
{
    public DartsRuleTrainingCountUp(int needScore) { this.needScore = needScore; }

    public int needScore { get; }

    public override void HitDarts(int scoreBase, int score, FieldType fieldType)
    {
        gameScore[1]++;
        gameScore[0] = MatchRules.StepCountUp(gameScore[0], score);
    }

    public override void FinishHitDarts()
    {
        if (gameScore[0] >= needScore) FinishGame();
        else Run(ChangeThrow());
    }
}

/// <summary>Count down to exactly zero; a bust takes back only the busting dart and ends the turn.</summary>
public class DartsRuleTraining01 : DartsRuleTrainingBase
{
    public int gameScoreLast;
    public Action? burstAction;
    public bool isBurst;

    public DartsRuleTraining01(int defaultScore)
    {
        this.defaultScore = defaultScore;
        gameScore[0] = defaultScore;
        gameScoreLast = defaultScore;
    }

    public int defaultScore { get; }

    public override void HitDarts(int scoreBase, int score, FieldType fieldType)
    {
        gameScore[1]++;
        // A drill's bust gives back only the dart that went below zero.
        (gameScore[0], var outcome) = MatchRules.Step01(gameScore[0], gameScoreLast, score);
        if (outcome == DartOutcome.Bust) isBurst = true;
        gameScoreLast = gameScore[0];
    }

    public override void FinishHitDarts() => FinishCountDownDart(gameScore[0], ref isBurst, burstAction);

    public override int NextScore(int score) => -score;
    public override int GetTotalScore(int turn) => defaultScore - gameScore[0];
}
