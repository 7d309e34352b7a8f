using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// The result's interstitial waits for the player to leave the result: it never covers the outcome, and
/// the way out (home, the list, another go) follows once it has closed. One per result.
/// </summary>
public partial class GameManager
{
    private bool _resultAdDue, _leavingResult;

    /// <summary>The result on screen earns an interstitial, shown when the player leaves it.</summary>
    public void InterstitialAfterResult(bool isWin)
    {
        _resultAdDue = true;
        isWinAd = isWin;
    }

    /// <summary>Whether leaving the result will show an interstitial first.</summary>
    public bool ResultAdDue => _resultAdDue;

    /// <summary>Leaves the result by <paramref name="leave"/>, after the interstitial when one is due and loaded; once.</summary>
    public void LeaveResult(Action leave)
    {
        if (_leavingResult) return;
        if (!_resultAdDue || !adReady) { leave(); return; }
        _leavingResult = true;
        _resultAdDue = false;
        adFinishAction = () =>
        {
            adFinishAction = null;
            _leavingResult = false;
            leave();
        };
        ShowResultInterstitial(isWinAd);
    }
}
