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
    /// <param name="unattended">The bot plays with nobody watching: it closes the interstitial after a look, as a player would.</param>
    public void LeaveResult(Action leave, bool unattended = false)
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
        StartCoroutine(LeaveIfNoAdShows(unattended));
    }

    /// <summary>Seconds after the waiting notice that an interstitial must be on screen, or the way out goes on without it.</summary>
    public const float AdShowGrace = 3f;

    // An ad that was never put on screen (none chosen, refused, or its network silent) sends no close: the
    // player is not kept on the result waiting for one.
    private System.Collections.IEnumerator LeaveIfNoAdShows(bool unattended)
    {
        yield return new WaitForSecondsRealtime(loadingTime + AdShowGrace);
        if (adFinishAction == null) yield break;
        if (Zel.Ad.AdPresenter.Current.FullScreenOpen)
        {
            if (unattended) Zel.Ad.AdPresenter.Current.Close();
            yield break;
        }
        Debug.Log("GameManager : no interstitial came on screen; leaving the result without it");
        OnAdClosed();
    }
}
