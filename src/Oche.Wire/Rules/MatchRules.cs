namespace Oche.Wire.Rules;

/// <summary>What one side's darts come to: its total as the result posts it, its darts and, in 01, the points left.</summary>
public sealed record SideTally(int TotalScore, int Darts, int Remaining);

/// <summary>
/// A battle replayed from both sides' turns. <c>Winner</c> is 1 (the first thrower) or 2;
/// <c>CutAt</c> is the side whose dart was due when the logs stop short of the end (a dart's time
/// ran out, so that side lost), 0 when the match was played out.
/// </summary>
public sealed record MatchOutcome(SideTally First, SideTally Second, int Winner, int CutAt);

/// <summary>What one dart does in the 01 game.</summary>
public enum DartOutcome
{
    /// <summary>The points count; the turn goes on.</summary>
    Scored = 0,
    /// <summary>Below zero: the turn's points come back and the turn ends.</summary>
    Bust = 1,
    /// <summary>Exactly zero: the match is won at once.</summary>
    Finish = 2,
}

/// <summary>
/// The battle rules of the two game types, one dart at a time (what the match plays) and replayed
/// from recorded turns (what the service checks): Count-Up adds every dart
/// over 6 rounds (a tie goes to the first thrower); the 01 game counts down from 301, a dart below
/// zero busts (the turn's points come back and the turn ends), reaching exactly zero wins at once,
/// and after 6 rounds the lower remainder wins (a tie to the first thrower).
/// </summary>
public static class MatchRules
{
    public const int GameType01 = 0;
    public const int GameTypeCountUp = 1;
    public const int Rounds = 6;
    public const int DartsPerTurn = 3;
    public const int StartScore01 = 301;

    /// <summary>
    /// One dart of the 01 game from <paramref name="remaining"/>: below zero busts back to
    /// <paramref name="bustTo"/> (what was left when the turn began), exactly zero finishes.
    /// </summary>
    public static (int Remaining, DartOutcome Outcome) Step01(int remaining, int bustTo, int points)
    {
        var next = remaining - points;
        if (next < 0) return (bustTo, DartOutcome.Bust);
        return (next, next == 0 ? DartOutcome.Finish : DartOutcome.Scored);
    }

    /// <summary>
    /// One side's whole match of a game type thrown alone, as the turns of a recorded player's text:
    /// a 01 finish ends it, a bust ends the turn with its points back. <paramref name="nextDart"/> is
    /// given what is left in 01 and the darts left in the turn; what is left at the end comes back too.
    /// </summary>
    public static (List<List<Dart>> Turns, int Remaining) PlayAlone(int gameType, Func<int, int, Dart> nextDart)
    {
        var turns = new List<List<Dart>>();
        var remaining = StartScore01;
        for (var round = 0; round < Rounds && remaining > 0; round++)
        {
            var turn = new List<Dart>();
            var startOfTurn = remaining;
            for (var i = 0; i < DartsPerTurn; i++)
            {
                var dart = nextDart(remaining, DartsPerTurn - i);
                turn.Add(dart);
                if (gameType != GameType01) continue;
                (remaining, var outcome) = Step01(remaining, startOfTurn, dart.Points);
                if (outcome != DartOutcome.Scored) break;
            }
            turns.Add(turn);
        }
        return (turns, remaining);
    }

    /// <summary>One dart of Count-Up: every dart adds its points.</summary>
    public static int StepCountUp(int total, int points) => total + points;

    /// <summary>
    /// The winner (1 or 2) of a battle played to its last round: in 01 the lower remainder, in Count-Up
    /// the higher total; a tie goes to the first thrower.
    /// </summary>
    public static int Winner(int gameType, int first, int second)
        => gameType == GameType01 ? (second < first ? 2 : 1) : (second > first ? 2 : 1);

    /// <summary>Replays a battle; a text says why the turns cannot be a battle of that type.</summary>
    public static (MatchOutcome? Outcome, string Fault) Evaluate(int gameType, IReadOnlyList<IReadOnlyList<Dart>> first, IReadOnlyList<IReadOnlyList<Dart>> second)
    {
        if (gameType is not (GameType01 or GameTypeCountUp)) return (null, $"game type {gameType} is not a battle");
        if (first.Count > Rounds || second.Count > Rounds) return (null, $"a battle has at most {Rounds} rounds");
        var sides = new[] { first, second };
        var remaining = new[] { StartScore01, StartScore01 };
        var totals = new int[2];
        var darts = new int[2];
        int winner = 0, cutAt = 0;
        // Turns in throwing order are k = 2 × round + side; lastTurn is the last one that took place.
        var lastTurn = 2 * Rounds - 1;
        for (var k = 0; k < 2 * Rounds && winner == 0 && cutAt == 0; k++)
        {
            int round = k / 2, side = k % 2;
            if (round >= sides[side].Count)
            {
                cutAt = side + 1;
                lastTurn = k - 1;
                break;
            }
            var turn = sides[side][round];
            var startOfTurn = remaining[side];
            var ended = false;
            for (var i = 0; i < turn.Count; i++)
            {
                if (ended || i >= DartsPerTurn)
                    return (null, $"turn {round + 1} of the {Name(side)} thrower has darts after its end");
                var points = turn[i].Points;
                darts[side]++;
                totals[side] = StepCountUp(totals[side], points);
                if (gameType != GameType01) continue;
                (remaining[side], var outcome) = Step01(remaining[side], startOfTurn, points);
                if (outcome == DartOutcome.Finish) winner = side + 1;
                ended = outcome != DartOutcome.Scored;
            }
            if (winner != 0 || (!ended && turn.Count < DartsPerTurn))
            {
                // A finish at zero ends the match at once; a short turn without a bust means the dart's time ran out.
                if (winner == 0) cutAt = side + 1;
                lastTurn = k;
            }
        }
        for (var side = 0; side < 2; side++)
        {
            var allowed = lastTurn < side ? 0 : (lastTurn - side) / 2 + 1;
            if (sides[side].Count > allowed) return (null, $"the {Name(side)} thrower has turns after the end of the match");
        }
        if (cutAt != 0) winner = 3 - cutAt;
        if (winner == 0)
            winner = gameType == GameType01 ? Winner(gameType, remaining[0], remaining[1]) : Winner(gameType, totals[0], totals[1]);
        SideTally Tally(int s) => new(gameType == GameType01 ? StartScore01 - remaining[s] : totals[s], darts[s], gameType == GameType01 ? remaining[s] : 0);
        return (new MatchOutcome(Tally(0), Tally(1), winner, cutAt), "");
    }

    private static string Name(int side) => side == 0 ? "first" : "second";
}
