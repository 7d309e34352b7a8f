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

/// <summary>
/// The links of a match to the live session, the rating prompt and the interstitial ads. Each answers
/// as it must when that part is absent: no live session (everyone is ready, nothing is sent), no
/// prompt shows, no ad is loaded. The live session, the prompt and the ads set these when they exist.
/// </summary>
public static class MatchSession
{
    private sealed class State
    {
        public Func<bool>? getReady;
        public Action<bool>? setReady;
        public Action<string>? setThrow;
        public Action? leave;
        public Func<bool, bool>? ratePrompt;
        public Action<string>? showInterstitial;
        public Action<string>? loadInterstitial;
        public MatchOpponent? opponent;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>Every player of the live session is ready; true without a session.</summary>
    public static Func<bool>? GetReadyHook { get => S.getReady; set => S.getReady = value; }
    /// <summary>Tells the live session this player is ready (NetworkPlayer.SetReady).</summary>
    public static Action<bool>? SetReadyHook { get => S.setReady; set => S.setReady = value; }
    /// <summary>Sends one landed dart's throw text to the peer (NetworkPlayer.SetThrow).</summary>
    public static Action<string>? SetThrowHook { get => S.setThrow; set => S.setThrow = value; }
    /// <summary>Tells the peer this player leaves (NetworkPlayer.Leave).</summary>
    public static Action? LeaveHook { get => S.leave; set => S.leave = value; }
    /// <summary>Asks the rating prompt with the loss flag; answers whether a prompt showed.</summary>
    public static Func<bool, bool>? RatePromptHook { get => S.ratePrompt; set => S.ratePrompt = value; }
    /// <summary>Shows the interstitial of a launcher: "win", "lose" or "other".</summary>
    public static Action<string>? ShowInterstitialHook { get => S.showInterstitial; set => S.showInterstitial = value; }
    /// <summary>Preloads the interstitial of a launcher: "win", "lose" or "other".</summary>
    public static Action<string>? LoadInterstitialHook { get => S.loadInterstitial; set => S.loadInterstitial = value; }
    /// <summary>The matched opponent of the next battle (set by the matching window).</summary>
    public static MatchOpponent? Opponent { get => S.opponent; set => S.opponent = value; }

    public static bool GetReady() => S.getReady?.Invoke() ?? true;
    public static void SetReady(bool ready) => S.setReady?.Invoke(ready);
    public static void SetThrow(string log) => S.setThrow?.Invoke(log);
    public static void Leave() => S.leave?.Invoke();
    public static bool ShowRatePrompt(bool isLose) => S.ratePrompt?.Invoke(isLose) ?? false;
    public static void ShowInterstitial(string launcher) => S.showInterstitial?.Invoke(launcher);
    public static void LoadInterstitial(string launcher) => S.loadInterstitial?.Invoke(launcher);
}
