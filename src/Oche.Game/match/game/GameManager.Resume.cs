using System.Globalization;
using Oche.Engine;
using Oche.Game.Player;

namespace Oche.Game.Match;

public partial class GameManager
{
    /// <summary>Where the resumed battle went on from (null when the match started afresh).</summary>
    public MatchResume.Position? resumedAt { get; private set; }

    /// <summary>
    /// Takes a battle up where it stood: each recorded dart is scored by the rule in throwing order (the first
    /// thrower's turn, then the other's, round after round; a turn ends after three darts, a bust or a checkout),
    /// filed as the match would have filed it, and the rule goes on from the dart that is due.
    /// </summary>
    private void ResumeMatch(MatchResume plan)
    {
        var r = dartsRuleBase!;
        var position = Replay(r, plan);
        resumedAt = position;
        (currentRound, currentTurn, currentThrow) = (position.Round, position.Turn, position.Throw - 1);
        isPlayer = position.Turn == playerTurn;
        scorePanel?.ShowRound(position.Round, r.maxRound);
        banners?.round?.SetText("ROUND " + position.Round.ToString(CultureInfo.InvariantCulture));
        ShowScores();
        ShowRoundCells(position);
        PlaceTurnDarts(position);
        Debug.Log($"Live : the battle resumes at round {position.Round}, turn {position.Turn}, dart {position.Throw} "
                  + $"({plan.Local.Count} own darts and {plan.Opponent.Count} of the opponent's from the record)");
        r.ResumeAt(position.Round, position.Turn, position.Throw);
    }

    private MatchResume.Position Replay(DartsRuleBase r, MatchResume plan)
    {
        // Rule turn 1 is the first thrower's.
        var byTurn = playerTurn == 1 ? new[] { plan.Local, plan.Opponent } : new[] { plan.Opponent, plan.Local };
        var next = new int[2];
        for (int round = 1; round <= r.maxRound; round++)
        {
            r.BeginReplayedRound();
            for (int turn = 1; turn <= 2; turn++)
            {
                var darts = byTurn[turn - 1];
                int thrown = 0;
                bool ended = false;
                while (!ended && thrown < DartsRuleBase.MaxThrow && next[turn - 1] < darts.Count)
                {
                    var dart = darts[next[turn - 1]++];
                    thrown++;
                    r.ReplayDart(round, turn, thrown, dart.scoreBase, dart.score, dart.fieldType);
                    throwLogList.Add(dart);
                    if (turn == playerTurn) CountBulls(dart.fieldType);
                    if (r is DartsRule301 countdown && (countdown.isBurst || countdown.gameScore[turn - 1] == 0)) ended = true;
                }
                if (ended || thrown == DartsRuleBase.MaxThrow)
                {
                    FileReplayedTurn(turn, r is DartsRule301 { isBurst: true });
                    if (r is DartsRule301 c) c.isBurst = false;
                    continue;
                }
                // The turn in progress stays open, its darts in play as the match holds them.
                return new MatchResume.Position(round, turn, thrown + 1);
            }
        }
        // A record at its end is never resumed; should one come, the last dart is the one due.
        return new MatchResume.Position(r.maxRound, 2, DartsRuleBase.MaxThrow);
    }

    private void FileReplayedTurn(int turn, bool bust)
    {
        var award = DartsAwardCheck.Judge(throwLogList, bust);
        if (turn == playerTurn && award is not (DartsAward.None or DartsAward.Burst)) playLogs[DartsAwardCheck.CounterOf(award)]++;
        var round = new RoundLog(throwLogList.ToArray());
        if (turn == playerTurn) playerRoundLogList.Add(round); else opponentRoundLogList.Add(round);
        throwLogList.Clear();
    }

    /// <summary>The score cells of the round in progress, as they stood when it was interrupted.</summary>
    private void ShowRoundCells(MatchResume.Position at)
    {
        ClearCells();
        if (at.Turn == 2 && (playerTurn == 1 ? playerRoundLogList : opponentRoundLogList).LastOrDefault() is { } firstTurn)
            for (int i = 0; i < firstTurn.throwLogs.Length; i++) turnSides[0]?.ShowCell(i, firstTurn.throwLogs[i].score);
        for (int i = 0; i < throwLogList.Count; i++) turnSides[at.Turn - 1]?.ShowCell(i, throwLogList[i].score);
    }

    /// <summary>The darts of the turn in progress back on the board where they landed, scored already and not again.</summary>
    private void PlaceTurnDarts(MatchResume.Position at)
    {
        if (throwManager == null || throwLogList.Count == 0) return;
        throwManager.dartLanded -= HitDarts;
        try
        {
            foreach (var dart in throwLogList)
            {
                throwManager.CreateLogDartObject(dart, at.Turn);
                if (throwManager.throwDartsList.LastOrDefault() is not { } flying) continue;
                // Its whole flight at once: to the board, then stuck (two steps; a few more cannot hurt).
                for (int i = 0; i < 4 && !flying.isHit; i++) flying.Step(flying.flyTime + 1f);
            }
        }
        finally { throwManager.dartLanded += HitDarts; }
    }
}
