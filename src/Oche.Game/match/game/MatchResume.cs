using Oche.Game.Service;

namespace Oche.Game.Match;

/// <summary>
/// A battle to be taken up again where it stood: every dart each side has thrown, in its order, as the
/// service recorded them. The match replays them into its rule without showing them and goes on from
/// the dart that is due.
/// </summary>
public sealed class MatchResume
{
    public required IReadOnlyList<ThrowLog> Local { get; init; }
    public required IReadOnlyList<ThrowLog> Opponent { get; init; }

    /// <summary>Where a resumed battle stands: the dart due (round, rule turn 1 for the first thrower, throw 1–3).</summary>
    public readonly record struct Position(int Round, int Turn, int Throw);
}

public static class MatchSessionResume
{
    private sealed class State { public MatchResume? pending; }

    /// <summary>The battle the next match takes up instead of starting afresh (set by the live session that resumed it).</summary>
    public static MatchResume? Pending { get => PerEngine.Get<State>().pending; set => PerEngine.Get<State>().pending = value; }

    /// <summary>Hands the pending battle to the match that takes it up, once.</summary>
    public static MatchResume? Take()
    {
        var r = Pending;
        Pending = null;
        return r;
    }
}
