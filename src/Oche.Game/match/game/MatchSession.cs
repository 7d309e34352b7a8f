using Oche.Game.Service;

namespace Oche.Game.Match;

/// <summary>
/// What the matching window hands the match about a battle's opponent (the matching answer's
/// opponent and, in a recorded battle, the recorded battle). Absent in practice, training and the tutorial.
/// </summary>
public sealed class MatchOpponent
{
    public string enemyName = "";
    public int enemyRank = 1;
    /// <summary>The opponent's darts text (item pool possession lists joined by "&amp;").</summary>
    public string enemyDart = "";
    /// <summary>Recorded battles: the recorded player text (<c>battleLog.user_throw</c>).</summary>
    public string userThrow = "";
    /// <summary>Recorded battles: the recorded player's user id (<c>battleLog.user_id</c>).</summary>
    public long userId;
    /// <summary>Live battles: the peer's id as the live session knows it (empty when unknown).</summary>
    public string enemyId = "";
    public long battleId = -1;
}

/// <summary>The live session as a match sees it (the session manager and this device's networked player).</summary>
public interface ILiveSession
{
    /// <summary>Every player of the session is ready.</summary>
    bool GetReady();
    /// <summary>Tells the session this player is ready.</summary>
    void SetReady(bool ready);
    /// <summary>Sends one landed dart's throw text to the peer.</summary>
    void SetThrow(string log);
    /// <summary>Tells the peer this player leaves.</summary>
    void Leave();
    /// <summary>Closes the battle's room (the result screen's exit).</summary>
    void Disconnect();
}

/// <summary>The rating prompt: asked with the loss flag, answers whether it showed.</summary>
public interface IRatePrompt
{
    bool Show(bool isLose);
}

/// <summary>The interstitial ads of the result launchers "win", "lose" and "other".</summary>
public interface IResultAds
{
    void Load(string launcher);
    void Show(string launcher);
}

/// <summary>
/// What comes into the match from its seams: a live opponent's dart, the opponent gone, the result
/// interstitial's news. The live session and the ads raise them; the match controller listens while
/// it exists (from its start to its destruction), so nothing outside reaches into the controller.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>A live opponent's landed dart, as its throw text.</summary>
    public event Action<string>? ThrowArrived;
    /// <summary>The live battle ended by a departure: true when the opponent left (this side wins), false when this side is out.</summary>
    public event Action<bool>? OpponentGone;
    public event Action? AdLoaded;
    /// <summary>The interstitial closed, or will not show: the match stops waiting for it.</summary>
    public event Action? AdClosed;
    public event Action? AdFailed;

    public void RaiseThrowArrived(string log) => ThrowArrived?.Invoke(log);
    public void RaiseOpponentGone(bool isWin) => OpponentGone?.Invoke(isWin);
    public void RaiseAdLoaded() => AdLoaded?.Invoke();
    public void RaiseAdClosed() => AdClosed?.Invoke();
    public void RaiseAdFailed() => AdFailed?.Invoke();

    /// <summary>Whether anything listens (a match is on screen).</summary>
    public bool HasListeners => ThrowArrived != null || OpponentGone != null || AdClosed != null;
}

/// <summary>
/// The links of the current engine's match to the live session, the rating prompt and the interstitial
/// ads, and the opponent the matching window chose. Each link is filled by its part when that exists
/// (one assignment per part) and answers as it must while absent: no live session (everyone is ready,
/// nothing is sent), no prompt shows, no ad is loaded.
/// </summary>
public static class MatchSession
{
    private sealed class State
    {
        public ILiveSession? live;
        public IRatePrompt? ratePrompt;
        public IResultAds? ads;
        public MatchOpponent? opponent;
        public readonly MatchEvents events = new();
        public bool inPlay;
    }

    private static State S => PerEngine.Get<State>();

    public static ILiveSession? Live { get => S.live; set => S.live = value; }
    public static IRatePrompt? RatePrompt { get => S.ratePrompt; set => S.ratePrompt = value; }
    public static IResultAds? Ads { get => S.ads; set => S.ads = value; }
    /// <summary>The matched opponent of the next battle (set by the matching window).</summary>
    public static MatchOpponent? Opponent { get => S.opponent; set => S.opponent = value; }

    /// <summary>The events into the match, raised by the live session and the ads.</summary>
    public static MatchEvents Events => S.events;

    /// <summary>A match is being played (started and not finished); full-screen ads wait for its end.</summary>
    public static bool InPlay { get => S.inPlay; set => S.inPlay = value; }

    public static bool GetReady() => S.live?.GetReady() ?? true;
    public static void SetReady(bool ready) => S.live?.SetReady(ready);
    public static void SetThrow(string log) => S.live?.SetThrow(log);
    public static void Leave() => S.live?.Leave();
    public static void Disconnect() => S.live?.Disconnect();
    public static bool ShowRatePrompt(bool isLose) => S.ratePrompt?.Show(isLose) ?? false;
    public static void ShowInterstitial(string launcher) => S.ads?.Show(launcher);
    public static void LoadInterstitial(string launcher) => S.ads?.Load(launcher);
}
