using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// A rematch after a live battle, in the same room. Each device answers the offer through its own player
/// object ("CmdRematch": accept, decline, or its own <see cref="OfferSeconds"/> ran out); the room's host
/// decides once per battle and tells every device ("RpcRematch": the opponent accepted, go, or the offer
/// ended and why), so both see the same outcome. On go the new battle is opened and started through the
/// service's usual calls, as its own battle with its own stakes, the other side throwing first.
/// </summary>
public static class LiveRematch
{
    /// <summary>Seconds each player has to accept.</summary>
    public const float OfferSeconds = 10f;

    /// <summary>How an offer ended, as the other player is told.</summary>
    public enum End { None, Declined, TimedOut, Left, Failed }

    private sealed class State
    {
        /// <summary>The battle the news below are about.</summary>
        public long battle = -1;
        public bool opponentAccepted, go;
        public End end;
        /// <summary>The public id of whoever ended the offer (empty when it failed).</summary>
        public string endedBy = "";
        // The host's part: the answers so far, and whether it has decided.
        public readonly Dictionary<string, string> answers = new();
        public bool decided;
        public int autoplayAccepts, accepted;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>Live rematches the unattended bot accepts in this run (<c>--autoplay-rematch N</c>); otherwise it leaves the result as before.</summary>
    public static int AutoplayAccepts { get => S.autoplayAccepts; set => S.autoplayAccepts = Math.Max(0, value); }
    /// <summary>The bot has rematches left to accept.</summary>
    public static bool BotAccepts => S.accepted < S.autoplayAccepts;

    internal const string Accept = "1", Decline = "0", Timeout = "t";

    /// <summary>The battle this device plays or has just played.</summary>
    public static long Battle => MatchSession.Opponent?.battleId ?? -1;

    private static State For(long battle)
    {
        var s = S;
        if (s.battle == battle) return s;
        s.battle = battle;
        s.opponentAccepted = s.go = s.decided = false;
        s.end = End.None;
        s.endedBy = "";
        s.answers.Clear();
        return s;
    }

    // ---- what the offer shows ----

    public static bool OpponentAccepted => For(Battle).opponentAccepted;
    public static bool Going => For(Battle).go;
    public static End Ended => For(Battle).end;
    /// <summary>The other player ended it (declined, let the time run out, left), not this device.</summary>
    public static bool EndedByOpponent => For(Battle).endedBy is { Length: > 0 } who && who != SaveData.PublicId;

    /// <summary>Whether a rematch can be offered now: a live battle played out, both still in its room.</summary>
    public static bool Possible
        => GameManager.gameMode == GameManager.GameMode.Battle && GameManager.gameStatus == GameManager.GameStatus.Network && !GameManager.isTutorial
           && Battle >= 0 && NetworkManagerCustom.Instance is { isNetworkActive: true } && NetworkManagerCustom.GetNetworkPlayerNum() >= 2;

    // ---- this device's answer ----

    public static void AcceptOffer()
    {
        var s = For(Battle);
        if (s.end != End.None || s.go) return;
        if (BotAccepts) s.accepted++;
        Debug.Log("Live : rematch accepted");
        NetworkPlayer.SetRematch(Accept, Battle);
    }

    /// <summary>This device declines (its result's exit) or its time ran out.</summary>
    public static void DeclineOffer(bool timedOut)
    {
        var s = For(Battle);
        if (s.end != End.None || s.go || !Possible) return;
        Debug.Log(timedOut ? "Live : the rematch offer ran out of time here" : "Live : rematch declined");
        NetworkPlayer.SetRematch(timedOut ? Timeout : Decline, Battle);
    }

    /// <summary>The opponent is gone from the room while the offer stood (or it never could stand).</summary>
    public static void OpponentLeft()
    {
        var s = For(Battle);
        if (s.end != End.None || s.go) return;
        s.end = End.Left;
        s.endedBy = NetworkManagerCustom.GetEnemyGenerateId() is { Length: > 0 } id ? id : MatchSession.Opponent?.enemyId ?? "";
        Debug.Log("Live : the rematch offer ended: the opponent left");
    }

    // ---- the host decides ----

    /// <summary>On the host: a player's answer to the offer of <paramref name="battleText"/>; decided once, by what came first.</summary>
    internal static void OnCommand(NetworkPlayer from, string answer, string battleText)
    {
        if (!long.TryParse(battleText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var battle) || battle != Battle || battle < 0) return;
        if (answer is not (Accept or Decline or Timeout)) return;
        var s = For(battle);
        var host = NetworkPlayer.Instance;
        if (s.decided || host == null) return;
        s.answers[from.ownerId] = answer;
        if (answer != Accept)
        {
            s.decided = true;
            host.RpcRematch("end", from.ownerId, answer == Timeout ? "time" : "declined", battleText);
            return;
        }
        var players = NetworkManagerCustom.Instance?.networkPlayerList.Where(p => p is { IsDestroyed: false } && p.ownerId.Length > 0).ToList() ?? [];
        if (players.Count >= 2 && players.All(p => s.answers.GetValueOrDefault(p.ownerId) == Accept))
        {
            s.decided = true;
            host.RpcRematch("go", battleText);
        }
        else host.RpcRematch("accepted", from.ownerId, battleText);
    }

    /// <summary>On every device: the host's word about the offer.</summary>
    internal static void OnCall(IReadOnlyList<string> args)
    {
        string Battle(int i) => args.Count > i ? args[i] : "";
        switch (args.Count > 0 ? args[0] : "")
        {
            case "accepted" when Matches(Battle(2), out var s):
                if (args[1] != SaveData.PublicId) s.opponentAccepted = true;
                break;
            case "go" when Matches(Battle(1), out var s) && s.end == End.None && !s.go:
                s.go = true;
                Debug.Log("Live : both accepted the rematch");
                if (NetworkManagerCustom.Instance is { } manager) manager.StartCoroutine(StartRematch(manager, s.battle));
                break;
            case "end" when Matches(Battle(3), out var s) && s.end == End.None && !s.go:
                s.end = args[2] == "time" ? End.TimedOut : End.Declined;
                s.endedBy = args[1];
                Debug.Log($"Live : the rematch offer ended ({args[2]})");
                break;
        }
    }

    private static bool Matches(string battleText, out State s)
    {
        s = S;
        if (!long.TryParse(battleText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var battle) || battle != LiveRematch.Battle) return false;
        s = For(battle);
        return true;
    }

    // ---- the rematch's own battle ----

    /// <summary>
    /// Opens the new battle (the joiner asks for it, as for the first), waits until both devices dropped the
    /// old battle's id and readiness, takes this side's stake ("StartGame") and starts the match.
    /// </summary>
    private static IEnumerator StartRematch(NetworkManagerCustom manager, long old)
    {
        float Now() => Time.realtimeSinceStartup;
        var enemy = NetworkManagerCustom.GetEnemyGenerateId();
        // The room's next battle starts with the other side, as the service binds it.
        manager.isFirst = !manager.isFirst;
        NetworkPlayer.SetReady(false);
        NetworkPlayer.SetBattleId(-1);
        bool failed = false;
        if (!manager.isHost)
            LeagueClient.InsertHstNetPlay(MainManager.User.GenerateId, enemy, json => { if (json.battleId >= 0) NetworkPlayer.SetBattleId(json.battleId); }, () => failed = true);
        var deadline = Now() + NetworkManagerCustom.matchWaitTime;
        long battle = -1;
        while (!failed && Now() < deadline && manager.isNetworkActive)
        {
            var players = manager.networkPlayerList.Where(p => p is { IsDestroyed: false }).ToList();
            if (players.Count >= 2 && players.All(p => p.battleId != old && !p.isReady) && players.FirstOrDefault(p => p.battleId >= 0) is { } bound)
            {
                battle = bound.battleId;
                break;
            }
            yield return null;
        }
        if (battle < 0) { Fail(manager, old); yield break; }
        BattleInfoJson? terms = null;
        LeagueClient.StartGame(MainManager.User.GenerateId, enemy, battle, json => terms = json, () => failed = true);
        while (terms == null && !failed && Now() < deadline && manager.isNetworkActive) yield return null;
        if (terms == null) { Fail(manager, old); yield break; }
        Debug.Log("Live : battle " + terms.battleId.ToString(CultureInfo.InvariantCulture) + " starts (a rematch)");
        if (string.IsNullOrEmpty(terms.enemyName)) terms.enemyName = RankingNode.DisplayName(NetworkManagerCustom.GetEnemyName());
        GameManager.typeId = manager.gameType;
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.playerTurn = manager.isFirst ? 1 : 2;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Network;
        MatchSession.Opponent = new MatchOpponent
        {
            enemyName = terms.enemyName ?? "",
            enemyRank = terms.enemyRank,
            enemyDart = terms.enemyDart ?? "",
            battleId = terms.battleId,
            enemyId = enemy,
        };
        SceneChange.FadeInOut(GameSetup.Game);
    }

    /// <summary>The rematch could not start (the service refused, the other device went quiet): this side leaves the room.</summary>
    private static void Fail(NetworkManagerCustom manager, long old)
    {
        var s = For(old);
        s.go = false;
        s.end = End.Failed;
        s.endedBy = "";
        Debug.Log("Live : the rematch could not start");
        manager.Disconnect();
    }
}
