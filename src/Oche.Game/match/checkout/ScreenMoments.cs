using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// Moments the executable can take its picture at: a checkout route on screen, a computer battle's
/// result open, the opponent's second dart or later midway to the board (its first ones already in), a live
/// rematch offer the opponent has accepted, a live battle's (or a watched one's) notice that waits for a dropped player.
/// </summary>
public static class ScreenMoments
{
    public static readonly IReadOnlyList<string> Names = ["route", "result", "opponent-dart", "rematch", "reconnect", "watch-held"];

    /// <summary>Whether the named moment is on screen in the current engine's match (a route: for at least half a second, so it has faded in).</summary>
    public static bool Reached(string name)
    {
        var gm = GameManager.Instance;
        if (gm == null) return false;
        return name switch
        {
            "route" => CheckoutPanel.ShownFor >= 0.5f,
            "result" => gm.GetComponent<ComputerResultWindow>() is { window: { openFlag: true, isAnimated: false } },
            "opponent-dart" => !gm.IsPlayerTurn && gm.CurrentRound >= 2 && gm.throwLogList.Count >= 1 && gm.throwManager?.HasDartPast(0.5f) == true,
            // A live battle's result with the rematch offer open and the opponent's accept in, once the window stands.
            "rematch" => gm.resultWindow is { window.isAnimated: false } rw && rw.GetComponent<RematchOffer>() is { OpenWithOpponentsAccept: true },
            // The live opponent dropped out and the notice that waits for it has stood for a moment.
            "reconnect" => Oche.Game.Online.NetworkManagerCustom.Instance is { OpponentHeld: true } live && live.HeldFor >= 1.5f,
            // A watched battle waits for a player who dropped out, and its notice has stood for a moment.
            "watch-held" => Oche.Game.Online.WatchSession.Current is { HeldFor: >= 1.5f },
            _ => false,
        };
    }
}
