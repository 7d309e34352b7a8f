using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Oche.Wire.Rules;

namespace Oche.Game.Match;

/// <summary>
/// The checkout route under the score in every 01 game (battles, practice, the computer, the drills
/// that count down): shown while the thrower's points left can be finished with the darts left in
/// the turn, the best route for the thrower's own spread (the local player's measured from their
/// recorded darts, the computer's by its level, anyone else's the default). It watches the match's
/// state each frame, so the match only has to build it.
/// </summary>
public sealed class CheckoutPanel : Component
{
    public GameManager? match;
    public GameObject? strip;
    public Image? rim;
    public Text? routeText, captionText;

    private float _localSpread = Scatter.DefaultSpread;
    private float _shownFor;

    private sealed class State { public CheckoutPanel? current; }

    /// <summary>How long the current match's route has been on screen (seconds; 0 while none shows).</summary>
    public static float ShownFor => Oche.Game.Service.PerEngine.Get<State>().current is { IsDestroyed: false } p && p.strip is { activeSelf: true } ? p._shownFor : 0f;
    private (int Left, int Darts, float Spread) _shown = (-1, -1, -1);

    protected override void Start()
    {
        Oche.Game.Service.PerEngine.Get<State>().current = this;
        _localSpread = LocalThrows.Spread().ForRoutes;
        strip?.SetActive(false);
    }

    protected override void Update()
    {
        var want = Wanted();
        if (want == null)
        {
            if (strip != null && strip.activeSelf) strip.SetActive(false);
            _shown = (-1, -1, -1);
            return;
        }
        var (left, darts, spread, local) = want.Value;
        _shownFor += Time.deltaTime;
        if (_shown == (left, darts, spread)) return;
        _shownFor = 0f;
        _shown = (left, darts, spread);
        var route = Checkout.Best(left, darts, spread);
        if (route == null) { strip?.SetActive(false); return; }
        if (routeText != null) routeText.text = route.ToString();
        if (rim != null) rim.color = local ? Palette.PlayerAlert : Palette.OpponentAlert;
        strip?.SetActive(true);
    }

    /// <summary>What to judge now: the thrower's points left, darts left, spread and side; null when no route belongs on screen.</summary>
    private (int Left, int Darts, float Spread, bool Local)? Wanted()
    {
        var gm = match;
        var rule = gm?.rule;
        if (gm == null || rule == null || gm.isFinish || gm.isBurst || rule.currentTurn < 1) return null;
        int left;
        if (rule is DartsRule301) left = rule.gameScore[Math.Clamp(rule.currentTurn - 1, 0, rule.gameScore.Length - 1)];
        else if (rule is DartsRuleTraining01) left = rule.gameScore[0];
        else return null;
        var darts = DartsRuleBase.MaxThrow - gm.throwLogList.Count;
        if (darts <= 0 || left <= 0) return null;
        var local = gm.IsPlayerTurn;
        var spread = local ? _localSpread : ComputerMatch.Spread ?? Scatter.DefaultSpread;
        return (left, darts, spread, local);
    }

    /// <summary>A strip just under the score panel: a small caption and the route's targets.</summary>
    public static CheckoutPanel Build(Transform scorePanel, GameManager match)
    {
        var holder = ScreenBuilder.Node(scorePanel, "Checkout", new Vector2(0.5f, 0f), new Vector2(250, 30), new Vector2(0, -20));
        var panel = holder.AddComponent<CheckoutPanel>();
        panel.match = match;
        var strip = ScreenBuilder.Node(holder.transform, "Strip", new Vector2(0.5f, 0.5f), new Vector2(250, 30), Vector2.Zero);
        panel.strip = strip;
        ScreenBuilder.Decor(strip.transform, "Back", Palette.Pill, new Vector2(0.5f, 0.5f), new Vector2(250, 30), Vector2.Zero);
        panel.rim = ScreenBuilder.Decor(strip.transform, "Rim", Palette.PlayerAlert, new Vector2(0f, 0.5f), new Vector2(4, 30), new Vector2(2, 0));
        panel.captionText = ScreenBuilder.Label(strip.transform, "Caption", "OUT", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(64, 24),
            color: Palette.Muted, key: "m_checkout");
        panel.routeText = ScreenBuilder.Label(strip.transform, "Route", "", TypeSize.Label, new Vector2(0f, 0.5f), new Vector2(160, 0), new Vector2(170, 28),
            TextAnchor.MiddleLeft, Palette.Gold);
        return panel;
    }
}
