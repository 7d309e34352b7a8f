using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Wire.Live;

namespace Oche.Game.Online;

/// <summary>
/// A live battle that survives a drop. When the opponent drops, the service holds its seat: this device
/// waits (the turn clock stops, <see cref="ReconnectNotice"/> says for whom and how long) until it is
/// back or the service gives the seat up (then it has left, and this side wins as before). When this
/// device's own connection drops mid-battle it asks for its seat again; a game started again after it
/// stopped mid-battle does so from the home screen. A seat taken back comes with the battle as the
/// service recorded it, and the match goes on from the dart that is due.
/// </summary>
public sealed partial class NetworkManagerCustom
{
    /// <summary>Kept on the device while a live battle is being played, so a game started again after a crash looks for its seat.</summary>
    public const string BattleMarkKey = "live_battle_in_play";
    /// <summary>Seconds this device goes on asking for its seat after its own connection dropped (the service's hold, and its noticing the drop).</summary>
    public const float ReconnectFor = 80f;
    /// <summary>Seconds a game started again asks for its seat (the service may not have noticed the old connection's end yet).</summary>
    public const float ResumeAtStartFor = 12f;
    private const float AskEvery = 2f;
    /// <summary>Seconds past the opponent's hold this device waits for the service's word (the seat given up, or taken back) before taking it as gone.</summary>
    public const float HeldGrace = 10f;

    private string _heldMember = "";
    private float _heldUntil, _heldSince;
    private int _heldSeconds;
    private long _heldWall;
    private bool _markChecked;
    private Sequence? _resuming;

    /// <summary>The opponent dropped and the service holds its seat.</summary>
    public bool OpponentHeld => _heldMember.Length > 0 && isNetworkActive && IsHeld(_heldMember);
    /// <summary>Seconds left of the opponent's hold, as the service gave it.</summary>
    public float HeldSecondsLeft => OpponentHeld ? Math.Max(0f, _heldUntil - Now) : 0f;
    /// <summary>Seconds since the opponent's seat has been held.</summary>
    public float HeldFor => OpponentHeld ? Now - _heldSince : 0f;
    /// <summary>The held opponent's name, as its device announced it.</summary>
    public string HeldName { get; private set; } = "";
    /// <summary>This device lost its connection mid-battle and is asking for its seat again.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>Somebody's seat is away: nobody's turn runs out meanwhile.</summary>
    private static bool SeatAway => Instance is { } m && (m.OpponentHeld || m.Reconnecting);

    public override void OnMemberHeld(string memberId, int seconds)
    {
        _heldMember = memberId;
        _heldUntil = Now + seconds;
        _heldSince = Now;
        _heldSeconds = seconds;
        _heldWall = System.Diagnostics.Stopwatch.GetTimestamp();
        HeldName = RankingNode.DisplayName(GetEnemyName());
        Players().FirstOrDefault(p => p.ownerId == memberId)?.Away();
        Debug.Log($"Live : the opponent dropped out, waiting {seconds.ToString(CultureInfo.InvariantCulture)} s for it to come back");
    }

    public override void OnMemberBack(string memberId)
    {
        if (memberId == _heldMember) _heldMember = "";
        Debug.Log("Live : the opponent is back, the battle goes on");
        // A host that came back knows nothing of this device but the record: it hears this player's fields again.
        if (!IsHost)
        {
            NetworkPlayer.SetPlayerName(RankingNode.DisplayName(SaveData.UserName));
            NetworkPlayer.SetGenerateId(OwnId);
            if (MatchSession.Opponent is { battleId: >= 0 } o) NetworkPlayer.SetBattleId((int)o.battleId);
            NetworkPlayer.SetReady(true);
        }
    }

    protected override bool OnConnectionDropped(string reason)
    {
        if (isLose || GameManager.gameStatus != GameManager.GameStatus.Network || GameManager.Instance is not { isFinish: false }
            || GameManager.gameMode != GameManager.GameMode.Battle || !Reachable)
            return false;
        Debug.Log($"Live : the connection dropped mid-battle ({reason}); asking for the seat again");
        Reconnecting = true;
        Restart(ref _resuming, AskForSeat(ReconnectFor, inBattle: true));
        return true;
    }

    /// <summary>Once, on the home screen of a game that stopped in the middle of a live battle: ask for the seat.</summary>
    private void ResumeStep()
    {
        HeldPastStep();
        if (_markChecked || EngineHost.Current.Scenes.ActiveSceneName != GameSetup.Home) return;
        _markChecked = true;
        if (PlayerPrefs.GetInt(BattleMarkKey, -1) is not (>= 0 and var battle) || transportFactory == null || OwnId.Length == 0) return;
        Debug.Log($"Live : battle {battle.ToString(CultureInfo.InvariantCulture)} was in play when the game stopped; asking for the seat");
        Restart(ref _resuming, AskForSeat(ResumeAtStartFor, inBattle: false));
    }

    /// <summary>
    /// The opponent's hold ran out and nothing was heard since: the word that its seat was given up was lost (its
    /// instance went, or the relay). The battle ends as a heard departure ends it; the service settles the claim.
    /// </summary>
    private void HeldPastStep()
    {
        // On the game's clock and the wall's too: the hold is the service's seconds, and a game whose clock runs
        // ahead of the wall (a headless run at a faster live pace) must not give up before the service could.
        if (!OpponentHeld || Now < _heldUntil + HeldGrace
            || System.Diagnostics.Stopwatch.GetElapsedTime(_heldWall).TotalSeconds < _heldSeconds + HeldGrace) return;
        var member = _heldMember;
        _heldMember = "";
        Debug.Log($"Live : nothing heard of the opponent {HeldGrace.ToString("0", CultureInfo.InvariantCulture)} s after its hold ended; taking it as gone");
        if (IsHost) OnServerDisconnect(member);
        else OnClientDisconnect(member);
    }

    private IEnumerator AskForSeat(float seconds, bool inBattle)
    {
        KeepRealTime = true;
        try
        {
            var asking = AskLoop(seconds, inBattle);
            while (asking.MoveNext()) yield return asking.Current;
        }
        finally { KeepRealTime = false; }
    }

    private IEnumerator AskLoop(float seconds, bool inBattle)
    {
        float until = Now + seconds;
        while (true)
        {
            bool? answered = null;
            LiveResumeState? state = null;
            ResumeBattle((ok, s) => { answered = ok; state = s; });
            while (answered == null) yield return null;
            if (state != null)
            {
                _resuming = null;
                Reconnecting = false;
                TakeUp(state);
                yield break;
            }
            StopMatchMaker();
            if (Now + AskEvery > until) break;
            yield return new WaitForSecondsRealtime(AskEvery);
        }
        _resuming = null;
        Reconnecting = false;
        ClearBattleMark();
        Debug.Log("Live : no seat is held for this player any more");
        // Away too long: the service has given the seat up, and the other side has won by it.
        if (inBattle) MatchSession.Events.RaiseOpponentGone(false);
    }

    /// <summary>The battle as the service recorded it, taken up: the match starts again from it.</summary>
    private void TakeUp(LiveResumeState state)
    {
        gameType = state.gameType;
        isFirst = state.firstId == OwnId;
        isHost = IsHost;
        isSearching = false;
        // The players' last throws as the room had them: the next dart carries on from their numbers.
        foreach (var p in Players())
        {
            var last = state.throws.Where(t => t.thrower == p.ownerId).MaxBy(t => t.seq);
            if (last != null) p.RestoreField("log", last.text, last.seq);
        }
        MatchSession.Opponent = new MatchOpponent
        {
            enemyName = state.opponentName.Length > 0 ? state.opponentName : RankingNode.DisplayName(GetEnemyName()),
            enemyRank = state.opponentRank,
            enemyDart = state.opponentDart,
            enemyId = state.opponentId,
            battleId = state.battleId,
        };
        GameManager.typeId = gameType;
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.playerTurn = isFirst ? 1 : 2;
        GameManager.isTutorial = false;
        GameManager.gameStatus = GameManager.GameStatus.Network;
        MatchSessionResume.Pending = new MatchResume
        {
            Local = Darts(state, OwnId),
            Opponent = Darts(state, state.opponentId),
        };
        KeepBattleMark(state.battleId);
        Debug.Log($"Live : battle {state.battleId.ToString(CultureInfo.InvariantCulture)} resumed ({state.throws.Length} darts in the record)");
        StartCoroutine(AnnounceBattle(state.battleId));
        StartCoroutine(ToMatch());
    }

    /// <summary>To the match, once no other scene change runs (the home screen may still be fading in).</summary>
    private static IEnumerator ToMatch()
    {
        while (SceneLoader.IsActive) yield return null;
        SceneChange.FadeInOut(GameSetup.Game);
    }

    private static List<ThrowLog> Darts(LiveResumeState state, string thrower)
        => state.throws.Where(t => t.thrower == thrower).OrderBy(t => t.seq).Select(t => new ThrowLog(t.text)).ToList();

    /// <summary>This player's battle id again, once its own player object has started.</summary>
    private static IEnumerator AnnounceBattle(long battleId)
    {
        while (NetworkPlayer.Instance == null) yield return null;
        NetworkPlayer.SetBattleId((int)battleId);
    }

    private static void KeepBattleMark(long battleId)
    {
        PlayerPrefs.SetInt(BattleMarkKey, (int)battleId);
        PlayerPrefs.Save();
    }

    private static void ClearBattleMark()
    {
        if (PlayerPrefs.GetInt(BattleMarkKey, -1) < 0) return;
        PlayerPrefs.DeleteKey(BattleMarkKey);
        PlayerPrefs.Save();
    }

    /// <summary>The battle is over here (left, lost, or done with): no seat is asked for, and none is waited for.</summary>
    private void EndResume()
    {
        Stop(ref _resuming);
        KeepRealTime = false;
        Reconnecting = false;
        _heldMember = "";
        ClearBattleMark();
    }
}
