using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// The match controller of a watched live battle: both sides throw the darts the hub passes on, in each
/// thrower's order, as they come (the record so far at once, then a few seconds behind the players). There
/// is no turn timer, nothing is sent and nothing posted; the end shows who won and both scores, as the
/// players' games judged it: played out by the rules, or cut short by a departure.
/// </summary>
public sealed class WatchManager : GameManager
{
    /// <summary>Seconds the result stays before the bot goes home (<c>--watch</c>).</summary>
    public const float AutoHomeAfter = 4f;

    public Text? behindText;
    public GameObject? endObject;
    public Text? endTitleText, endDetailText;
    /// <summary>The strip saying whose seat is held, as the players' games say it.</summary>
    public GameObject? heldObject;
    public Text? heldText;

    private readonly int[] next = { 1, 1 };
    private readonly List<string>[] shown = { new(), new() };
    private float endedAt = -1;

    private static WatchedBattle? Watched => WatchSession.Current;

    protected override void Start()
    {
        WatchSession.HoldRealTime(true);
        endObject?.SetActive(false);
        heldObject?.SetActive(false);
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        WatchSession.HoldRealTime(false);
        // However the view is left (back, the menu, the app's end), the watch and its hub connection end with it.
        WatchSession.Close();
    }

    protected override void GameUpdate()
    {
        Watched?.Pump();
        if (behindText != null && Watched is { } w) behindText.text = Texts.Format("watch_behind", Math.Round(w.DelaySeconds));
        var held = isFinish ? null : Watched?.HeldNotice;
        if (held is { } h && heldText != null) heldText.text = ReconnectNotice.Waiting(h.Name, h.SecondsLeft);
        if (heldObject != null && heldObject.activeSelf != held.HasValue) heldObject.SetActive(held.HasValue);
        if (Input.GetKeyDown(KeyCode.Escape)) ClickBack();
        if (endedAt >= 0 && WatchSession.AutoWatch && Time.unscaledTime - endedAt > AutoHomeAfter) ClickBack();
    }

    protected override void BattleSetting() { }

    protected override bool LeavingLoses => false;

    protected override void InitPlayersInfo()
    {
        var b = Watched?.Battle;
        if (b == null) return;
        scorePanel?.first?.SetName(b.first.name);
        scorePanel?.first?.SetRank(b.first.rank);
        banners?.localTurn?.SetText(b.first.name + " Turn");
        scorePanel?.second?.SetName(b.second.name);
        scorePanel?.second?.SetRank(b.second.rank);
        banners?.opponentTurn?.SetText(b.second.name + " Turn");
        enemyRank = b.second.rank;
        opponentDart = "";
        throwManager?.InitializeDartModel(playerTurn, opponentDart);
    }

    protected override void FinishInit() => dartsRuleBase!.StartGame();

    protected override void ThrowAction() => StartCoroutine(WatchedThrow());

    /// <summary>Waits for the due side's next dart and throws it; a departure with no dart left ends the battle.</summary>
    private IEnumerator WatchedThrow()
    {
        var w = Watched;
        if (w == null) { RequestFinish(0); yield break; }
        int turn = currentTurn, side = turn - 1;
        var thrower = w.ThrowerOf(turn);
        while (!isFinish)
        {
            w.Pump();
            if (w.DartOf(thrower, next[side]) is { } text)
            {
                Debug.Log($"Watch : dart {next[side].ToString(CultureInfo.InvariantCulture)} of {(turn == 1 ? "first" : "second")} {text}");
                next[side]++;
                shown[side].Add(text);
                throwManager?.CreateLogDartObject(new ThrowLog(text), turn);
                yield break;
            }
            // The darts that came before the connection went are all shown; past them the view cannot follow.
            if (w.Lost) { RequestFinish(0); yield break; }
            if (w.Leaver != null) { RequestFinish(w.WinnerAfterDeparture(turn)); yield break; }
            yield return null;
        }
    }

    protected override void FinishAction(int winner)
    {
        endedAt = Time.unscaledTime;
        var b = Watched?.Battle;
        var rule = dartsRuleBase;
        if (b == null || rule == null) return;
        var scores = string.Join(" - ", rule.gameScore.Take(2).Select(s => s.ToString(CultureInfo.InvariantCulture)));
        if (winner is 1 or 2)
        {
            var (name, why) = winner == 1 ? (b.first.name, b.second.name) : (b.second.name, b.first.name);
            if (endTitleText != null) endTitleText.text = Texts.Format("watch_winner", name);
            if (endDetailText != null)
                endDetailText.text = (Watched?.Leaver is { } leaver ? Texts.Format(leaver == (winner == 1 ? b.second.id : b.first.id) ? "watch_left" : "watch_timeup", why) + "\n" : "") + scores;
        }
        else
        {
            if (endTitleText != null) endTitleText.text = Localization.GetText("watch_lost");
            if (endDetailText != null) endDetailText.text = scores;
        }
        endObject?.SetActive(true);
        Debug.Log($"Watch : the battle ends: winner {(winner == 1 ? "first" : winner == 2 ? "second" : "none")}, scores {scores}, " +
            $"first {string.Join(",", shown[0])}, second {string.Join(",", shown[1])}");
    }

    public void ClickBack()
    {
        WatchSession.Close();
        SceneChange.FadeInOut(GameSetup.Home);
    }

}
