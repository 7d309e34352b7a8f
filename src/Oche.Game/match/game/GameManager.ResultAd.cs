using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>
/// The result's interstitial waits for the player to leave the result: it never covers the outcome, and
/// the way out (home, the list, another go) follows once it has closed. One per result.
/// </summary>
public partial class GameManager
{
    private bool _leavingResult;

    public void InterstitialAfterResult(bool isWin) => outcome.InterstitialAfterResult(isWin);

    public bool ResultAdDue => outcome.ResultAdDue;

    /// <summary>Leaves the result by <paramref name="leave"/>, after the interstitial when one is due and loaded; once.</summary>
    /// <param name="unattended">The bot plays with nobody watching: it closes the interstitial after a look, as a player would.</param>
    public void LeaveResult(Action leave, bool unattended = false)
    {
        if (_leavingResult) return;
        if (!outcome.ResultAdDue || !adReady) { leave(); return; }
        _leavingResult = true;
        outcome.ResultAdDue = false;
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
