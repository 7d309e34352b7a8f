using System.Collections;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>
/// The 01 game: every player starts at 301 and counts down; exactly zero wins at once. A dart that
/// would go below zero is a bust: the score goes back to what it was when the turn began and the
/// turn ends. After 6 rounds the lower remaining score wins. No double-in or double-out.
/// </summary>
public class DartsRule301 : DartsRuleBase
{
    public const int defaultScore = MatchRules.StartScore01;

    public int[] gameScoreLast = new int[MaxPlayer];
    public Action? burstAction;
    public bool isBurst;

    public DartsRule301(int playerNum, Action? burstAction) : base(playerNum)
    {
        this.burstAction = burstAction;
        for (int i = 0; i < gameScore.Length; i++) gameScore[i] = defaultScore;
    }

    public override int maxRound => 6;
    public override GameType gameType => GameType.Game301;

    public override IEnumerator ChangeRound()
    {
        // Each player's turn lies within the round, so the round start is also the turn start.
        Array.Copy(gameScore, gameScoreLast, MaxPlayer);
        yield return base.ChangeRound();
    }

    public override void BeginReplayedRound() => Array.Copy(gameScore, gameScoreLast, MaxPlayer);

    public override void HitDarts(int scoreBase, int score, FieldType fieldType)
    {
        int slot = CurrentSlot;
        (gameScore[slot], var outcome) = MatchRules.Step01(gameScore[slot], gameScoreLast[slot], score);
        if (outcome == DartOutcome.Bust) isBurst = true;
    }

    public override void FinishHitDarts() => FinishCountDownDart(gameScore[CurrentSlot], ref isBurst, burstAction);

    protected override int JudgeWinner() => MatchRules.Winner(MatchRules.GameType01, gameScore[0], gameScore[1]);

    public override int NextScore(int score) => -score;

    /// <summary>Points scored: 301 minus what is left.</summary>
    public override int GetTotalScore(int turn) => SlotOf(turn) is int i ? defaultScore - gameScore[i] : 0;
}
