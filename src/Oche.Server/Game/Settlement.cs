using System.Globalization;
using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>A battle's result as a device posts it, from the poster's side.</summary>
internal sealed record FinishClaim(int GameType, bool Win, bool First, int TotalScore, int TotalThrow, string PlayerLog, string OpponentLog);

/// <summary>
/// Checks a posted battle result against its throw logs instead of trusting it: every dart lies in
/// the area its text claims (within <see cref="EdgeMargin"/>), the totals and the winner are what
/// the game type's rules make of both logs, and in a log battle the opponent's darts are the
/// recorded ones wherever the record has a dart (past its end the game throws computer darts).
/// </summary>
internal static class Settlement
{
    public const float EdgeMargin = BoardGeometry.EdgeMargin;

    /// <summary>How far a replayed recorded dart may sit from the record: the text's rounding.</summary>
    private const float ReplayTolerance = 0.051f;

    /// <param name="recordedLog">The recorded opponent's player text in a log battle, else null.</param>
    /// <param name="disconnected">
    /// A live battle the connection ended: when the logs stop short, the session's verdict (the side
    /// that stayed wins, the side sent away loses) stands instead of the timed-out side losing.
    /// </param>
    public static (MatchOutcome? Outcome, string Fault) Check(FinishClaim claim, string? recordedLog, bool disconnected = false)
    {
        var mine = ThrowText.ReadPlayer(claim.PlayerLog);
        if (mine is null) return (null, "player_throw_log is not a player text of throw texts");
        var theirs = ThrowText.ReadPlayer(claim.OpponentLog);
        if (theirs is null) return (null, "opponent_throw_log is not a player text of throw texts");
        if (FirstStray(mine) is { } stray) return (null, $"player_throw_log: {stray}");
        if (FirstStray(theirs) is { } strayOpponent) return (null, $"opponent_throw_log: {strayOpponent}");

        var (first, second) = claim.First ? (mine, theirs) : (theirs, mine);
        var (outcome, fault) = MatchRules.Evaluate(claim.GameType, first, second);
        if (outcome is null) return (null, fault);
        var side = claim.First ? outcome.First : outcome.Second;
        if (side.TotalScore != claim.TotalScore)
            return (null, $"total_score {claim.TotalScore} is not what the throw log gives ({side.TotalScore})");
        if (side.Darts != claim.TotalThrow)
            return (null, $"total_throw {claim.TotalThrow} is not the number of darts in the throw log ({side.Darts})");
        var won = outcome.Winner == (claim.First ? 1 : 2);
        if (won != claim.Win && !(disconnected && outcome.CutAt != 0))
            return (null, $"win_player {(claim.Win ? 1 : 0)} does not agree with the throw logs");

        if (recordedLog is not null)
        {
            var record = ThrowText.ReadPlayer(recordedLog) ?? [];
            if (outcome.CutAt == (claim.First ? 2 : 1))
                return (null, "a recorded opponent never runs out of time");
            for (var round = 0; round < theirs.Count && round < record.Count; round++)
            {
                for (var i = 0; i < theirs[round].Count && i < record[round].Count; i++)
                {
                    var (posted, recorded) = (theirs[round][i], record[round][i]);
                    if (posted.Segment != recorded.Segment
                        || MathF.Abs(posted.X - recorded.X) > ReplayTolerance || MathF.Abs(posted.Y - recorded.Y) > ReplayTolerance)
                        return (null, $"opponent_throw_log: dart {i + 1} of turn {round + 1} is not the recorded opponent's");
                }
            }
        }
        return (outcome, "");
    }

    /// <summary>The first dart whose position is not in the area it claims, described; null when all are.</summary>
    private static string? FirstStray(List<List<Dart>> turns)
    {
        for (var round = 0; round < turns.Count; round++)
        {
            for (var i = 0; i < turns[round].Count; i++)
            {
                var d = turns[round][i];
                if (!BoardGeometry.Allows(d.Segment, d.X, d.Y, EdgeMargin))
                    return string.Create(CultureInfo.InvariantCulture,
                        $"dart {i + 1} of turn {round + 1} at ({d.X}, {d.Y}) does not lie in {ThrowText.Code(d.Segment.Kind)} {d.Segment.ScoreBase}");
            }
        }
        return null;
    }
}
