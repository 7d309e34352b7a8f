using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>Moments the executable can take its picture at: a checkout route on screen, a computer battle's result open.</summary>
public static class ScreenMoments
{
    public static readonly IReadOnlyList<string> Names = ["route", "result"];

    /// <summary>Whether the named moment is on screen in the current engine's match (a route: for at least half a second, so it has faded in).</summary>
    public static bool Reached(string name)
    {
        var gm = GameManager.Instance;
        if (gm == null) return false;
        return name switch
        {
            "route" => CheckoutPanel.ShownFor >= 0.5f,
            "result" => gm.GetComponent<ComputerResultWindow>() is { window: { openFlag: true, isAnimated: false } },
            _ => false,
        };
    }
}
