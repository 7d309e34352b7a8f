using Oche.Wire.Live;
using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.Live;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Zel;
using Zel.Json;

namespace Oche.Game.Online;

/// <summary>
/// Turns the play button into a live battle: lists rooms, joins one with a single member or opens one,
/// waits until both devices are connected and know each other, gets a battle id and the battle's terms
/// from the service and hands them to the matching window. Without an opponent in time, or on any
/// failure on the way, it falls back to a battle against a recorded opponent. During a live battle it
/// watches the connection: the side that drops or goes to the background loses.
/// </summary>
public sealed partial class NetworkManagerCustom : NetworkManager, ILiveSession
{
    public const char RoomNameSeparator = '&';
    /// <summary>Seconds a hosted room waits for an opponent, and a join for readiness.</summary>
    public const float waitTime = 10.0f;
    public const int OnePageRoomMax = 10;
    /// <summary>
    /// Seconds from a full room to the battle's terms (identities, battle id, "StartGame"); past it the
    /// room is closed and a recorded opponent is asked for, so a peer that goes quiet never holds a player.
    /// </summary>
    public const float matchWaitTime = 20.0f;

    private sealed class State { public NetworkManagerCustom? instance; }
    private static State S => PerEngine.Get<State>();

    public static NetworkManagerCustom? Instance => S.instance is { IsDestroyed: false } m ? m : null;

    public GameObject? loadingObject;
    public readonly List<NetworkPlayer> networkPlayerList = new();
    public bool isHost;
    public bool isFirst;
    public int gameType;
    public float finishWaitTime;
    public int pageNo;
    public bool isLose;
    /// <summary>A search runs: it ends with the terms of a live battle or with a log battle, once.</summary>
    public bool isSearching;

    private Sequence? matchSuccess, checkJoin;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != null) return;
        S.instance = this;
        MatchSession.Live = this;
        MatchSearch.LiveSearch = FindInternetMatch;
        MatchSearch.CancelLive = CancelSearch;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (S.instance != this) return;
        S.instance = null;
        if (MatchSession.Live == this) MatchSession.Live = null;
        MatchSearch.LiveSearch = null;
        MatchSearch.CancelLive = null;
    }

    private static int Trophy => SaveData.UserLeagueJson?.userLeague?.trophy ?? 0;
    /// <summary>This player's skill rating in a game type; rooms carry their host's, and the search pairs by it.</summary>
    private static int Skill(int type) => Oche.Wire.Rules.SkillWindow.Known(type == 1 ? SaveData.UserLeagueJson?.skillRatingCountUp ?? 0 : SaveData.UserLeagueJson?.skillRating01 ?? 0);
    private float searchStart;
    // Rooms and messages name a player by the public id; the generate id stays between device and service.
    private static string OwnId => SaveData.PublicId;
    private static float Now => Time.realtimeSinceStartup;

    // ---- finding a room ----

    /// <summary>Called by the matching window when matching starts.</summary>
    public void FindInternetMatch()
    {
        // A room left open by a battle that ended through the menu goes before the next search.
        Disconnect();
        isSearching = true;
        searchStart = Now;
        _rescanning = false;
        pageNo = 0;
        loadingObject?.SetActive(true);
        if (transportFactory == null || OwnId.Length == 0) { LogBattle(); return; }
        if (matchMaker == null) StartMatchMaker();
        ListMatches();
    }

    private void ListMatches()
    {
        matchMaker?.ListMatches(pageNo, OnePageRoomMax, "", true, (Skill(0) + Skill(1)) / 2, 0);
        pageNo++;
    }

    public override void OnMatchList(bool success, string extendedInfo, List<RoomSnapshot> matchList)
    {
        if (!isSearching) return;
        if (_rescanning)
        {
            _rescanning = false;
            if (success) MeetWaitingRoom(matchList);
            return;
        }
        if (!success)
        {
            ConnectFailure();
            LogBattle();
            return;
        }
        bool farOnly = false;
        foreach (var room in matchList)
        {
            if (room.currentSize != 1 || room.name.Contains(OwnId, StringComparison.Ordinal)) continue;
            var fields = room.name.Split(RoomNameSeparator);
            // The listing comes nearest rating first; a room beyond the window waits for the window to widen.
            if (!Oche.Wire.Rules.SkillWindow.Accepts(room.skill, Skill(fields.Length > 1 ? Digit(fields[1]) : 0), Now - searchStart)) { farOnly = true; continue; }
            Debug.Log($"Live : joining a room of rating {room.skill} (own {Skill(fields.Length > 1 ? Digit(fields[1]) : 0)}, after {(Now - searchStart).ToString("F1", CultureInfo.InvariantCulture)} s)");
            JoinRoom(room);
            return;
        }
        if (matchList.Count >= OnePageRoomMax) ListMatches();
        else if (farOnly && Now - searchStart < Oche.Wire.Rules.SkillWindow.LookFor) Restart(ref relist, RelistSoon());
        else CreateMatch();
    }

    private Sequence? relist;

    /// <summary>Only rooms beyond the rating window were open: look again in a second, with a wider window.</summary>
    private IEnumerator RelistSoon()
    {
        yield return new WaitForSeconds(1f);
        if (!isSearching) yield break;
        pageNo = 0;
        ListMatches();
    }

    /// <summary>Seconds between two looks at the room list while this device waits in its own room.</summary>
    public const float RoomRescanPeriod = 1.0f;
    private bool _rescanning;

    /// <summary>
    /// Two players who press play at the same moment each find no room and open one. The one of them whose
    /// public id is lower leaves its room for the other's; the higher one stays, so of two waiting rooms
    /// exactly one side moves and they cannot pass each other.
    /// </summary>
    private void MeetWaitingRoom(List<RoomSnapshot> matchList)
    {
        if (!IsHost || numPlayers >= matchSize) return;
        var other = ChooseWaitingRoom(OwnId, matchList);
        if (other == null) return;
        Debug.Log("Live : another player waits in a room of its own; leaving this room for theirs");
        Stop(ref matchSuccess);
        StopHost();
        JoinRoom(other);
    }

    /// <summary>The waiting room of another player that a host with <paramref name="ownId"/> moves to, or null to stay.</summary>
    public static RoomSnapshot? ChooseWaitingRoom(string ownId, IEnumerable<RoomSnapshot> rooms)
    {
        foreach (var room in rooms)
        {
            if (room.currentSize != 1) continue;
            var owner = room.name.Split(RoomNameSeparator)[0];
            if (owner.Length == 0 || owner == ownId) continue;
            if (string.CompareOrdinal(ownId, owner) < 0) return room;
        }
        return null;
    }

    private void JoinRoom(RoomSnapshot room)
    {
        var fields = room.name.Split(RoomNameSeparator);
        if (fields.Length > 1) gameType = Digit(fields[1]);
        if (fields.Length > 2) isFirst = Digit(fields[2]) == 1;
        Restart(ref checkJoin, CheckJoin());
        matchMaker?.JoinMatch(room.networkId, "", "", "", 0, 0);
    }

    private static int Digit(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private void CreateMatch()
    {
        Stop(ref checkJoin);
        gameType = Oche.Engine.Random.Range(0, 2);
        if (LiveSetup.GameType is int fixedType and (0 or 1)) gameType = fixedType;
        int digit = Oche.Engine.Random.Range(0, 2);
        isFirst = digit == 0;
        CreateInternetMatch(OwnId + RoomNameSeparator + gameType + RoomNameSeparator + digit);
    }

    private void CreateInternetMatch(string roomName)
    {
        if (matchMaker == null) StartMatchMaker();
        matchMaker?.CreateMatch(roomName, (uint)matchSize, true, "", "", "", Skill(gameType), 0);
    }

    public override void OnMatchCreate(bool success, string extendedInfo, RoomEntry? matchInfo)
    {
        base.OnMatchCreate(success, extendedInfo, matchInfo);
        if (!isSearching) { if (success) Disconnect(); return; }
        if (!success)
        {
            ConnectFailure();
            LogBattle();
            return;
        }
        isHost = true;
        finishWaitTime = Now + waitTime;
        Debug.Log($"Live : room opened, waiting for an opponent (game type {gameType}, rating {Skill(gameType)})");
        Restart(ref matchSuccess, MatchSuccess());
    }

    public override void OnMatchJoined(bool success, string extendedInfo, RoomEntry? matchInfo)
    {
        base.OnMatchJoined(success, extendedInfo, matchInfo);
        if (!isSearching) { if (success) Disconnect(); return; }
        if (!success)
        {
            CreateMatch();
            return;
        }
        isHost = false;
        Debug.Log("Live : joined a room");
        Restart(ref matchSuccess, MatchSuccess());
    }

    /// <summary>A join must reach readiness within <see cref="waitTime"/>, or this device opens its own room.</summary>
    private IEnumerator CheckJoin()
    {
        yield return new WaitForSecondsRealtime(waitTime);
        checkJoin = null;
        Stop(ref matchSuccess);
        StopClient();
        if (isSearching) CreateMatch();
    }

    private IEnumerator MatchSuccess()
    {
        isLose = false;
        if (isHost)
        {
            float nextLook = Now + RoomRescanPeriod;
            while (numPlayers < matchSize)
            {
                if (Now > finishWaitTime)
                {
                    Debug.Log("No opponent joined the room: battle against a recorded opponent");
                    GiveUp();
                    yield break;
                }
                if (Now >= nextLook && !_rescanning)
                {
                    nextLook = Now + RoomRescanPeriod;
                    _rescanning = true;
                    matchMaker?.ListMatches(0, OnePageRoomMax, "", true, Trophy, 0);
                }
                yield return null;
            }
        }
        float deadline = Now + matchWaitTime;
        while (!IsClientReady) { if (Now > deadline) { GiveUp(); yield break; } yield return null; }
        while (GetNetworkPlayerNum() <= 1) { if (Now > deadline) { GiveUp(); yield break; } yield return null; }
        while (!GetReadyConnection()) { if (Now > deadline) { GiveUp(); yield break; } yield return null; }
        Stop(ref checkJoin);
        while (!GetExistGenerateId()) { if (Now > deadline) { GiveUp(); yield break; } yield return null; }
        NetworkPlayer.SetBattleId(-1);
        if (!isHost) InsertHstNetPlay();
        while (GetBattleId() == -1) { if (Now > deadline) { GiveUp(); yield break; } yield return null; }
        NetworkPlayer.SetBattleId(GetBattleId());
        StartGame();
        matchSuccess = null;
    }

    private void GiveUp()
    {
        matchSuccess = null;
        Disconnect();
        LogBattle();
    }

    private void InsertHstNetPlay()
    {
        LeagueClient.InsertHstNetPlay(MainManager.User.GenerateId, GetEnemyGenerateId(), json =>
            {
                if (json.battleId >= 0) NetworkPlayer.SetBattleId(json.battleId);
            }, () => { Stop(ref matchSuccess); GiveUp(); });
    }

    private void StartGame()
    {
        LeagueClient.StartGame(MainManager.User.GenerateId, GetEnemyGenerateId(), GetBattleId(), SuccessStartGame, GiveUp);
    }

    private void SuccessStartGame(BattleInfoJson json)
    {
        if (!isSearching) return;
        Debug.Log("Live : battle " + json.battleId.ToString(CultureInfo.InvariantCulture) + " starts");
        isSearching = false;
        loadingObject?.SetActive(false);
        KeepBattleMark(json.battleId);
        var enemy = GetEnemyGenerateId();
        // The service names the opponent as it knows it; one who never saved a name there goes by the
        // name its device shows ("Player" when it has none, as that device shows itself).
        if (string.IsNullOrEmpty(json.enemyName)) json.enemyName = RankingNode.DisplayName(GetEnemyName());
        MatchingWindow.SuccessMatchingStatic(json, gameType, isFirst, (int)GameManager.GameStatus.Network);
        if (MatchSession.Opponent is { } opponent) opponent.enemyId = enemy;
    }

    /// <summary>A battle against a recorded opponent, with this search's game type and first throw; asked for once per search.</summary>
    public void LogBattle()
    {
        if (!isSearching) return;
        isSearching = false;
        Debug.Log("Live : the search ends in a battle against a recorded opponent");
        Stop(ref checkJoin);
        Stop(ref matchSuccess);
        loadingObject?.SetActive(false);
        MatchSearch.LogBattle(gameType, isFirst);
    }

    /// <summary>The player cancelled the search: no battle comes of it, and the room it opened closes.</summary>
    public void CancelSearch()
    {
        if (!isSearching) return;
        isSearching = false;
        Debug.Log("Live : the search was cancelled");
        Stop(ref checkJoin);
        Stop(ref matchSuccess);
        loadingObject?.SetActive(false);
        Disconnect();
    }

    private void ConnectFailure()
    {
        loadingObject?.SetActive(false);
        Stop(ref checkJoin);
    }

    /// <summary>Closes the room: a client leaves it, the host closes it and its match-making connection.</summary>
    public void Disconnect()
    {
        EndResume();
        if (!isNetworkActive) return;
        if (!IsHost) StopClient();
        else
        {
            StopHost();
            StopMatchMaker();
        }
    }

    // ---- the connection during matching and play ----

    private static bool Reachable => Application.internetReachability != NetworkReachability.NotReachable;

    public override void OnServerDisconnect(string memberId)
    {
        bool win = IsHost && Reachable && !isLose;
        Debug.Log($"Live : the opponent left the room (win {win})");
        DisconnectResult(win);
        if (isSearching) { Stop(ref matchSuccess); LogBattle(); }
    }

    public override void OnClientDisconnect(string memberId)
    {
        bool win = Reachable && !IsHost && !isLose;
        Debug.Log($"Live : the room's host is gone (win {win})");
        DisconnectResult(win);
        ConnectFailure();
        if (isSearching) { Stop(ref matchSuccess); LogBattle(); }
    }

    /// <summary>Seconds the relay may stay quiet in a battle before the battle ends.</summary>
    public const float RelayOutageLimit = 20f;

    public override void OnRelayQuiet(bool quiet)
    {
        Debug.Log(quiet ? "Live : nothing heard from the opponent, waiting for the connection" : "Live : the opponent is heard again");
    }

    protected override void Update()
    {
        base.Update();
        ResumeStep();
        // Nobody waits for ever: a relay quiet past the limit ends the battle; the service settles it from its
        // record (no winner when its relay was what failed).
        if (!RelayQuiet || QuietFor < RelayOutageLimit || !isNetworkActive) return;
        // The one whose dart was due and never came has lost by the time; the service checks that on its record,
        // and settles a battle its own relay cut short as nobody's.
        bool opponentDue = GameManager.Instance is { IsPlayerTurn: false };
        Debug.Log($"Live : the opponent was not heard for {RelayOutageLimit:0} s, the battle ends (win {opponentDue})");
        DisconnectResult(opponentDue && !isLose);
        if (isSearching) { Stop(ref matchSuccess); LogBattle(); }
    }

    private void DisconnectResult(bool win)
    {
        MatchSession.Events.RaiseOpponentGone(win);
        Disconnect();
    }

    public override void OnStopHost()
    {
        Debug.Log("Live : the room is closed");
        isHost = false;
        Stop(ref matchSuccess);
    }

    public override void OnStopClient()
    {
        isHost = false;
        Stop(ref matchSuccess);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // On the desktop a window that only lost focus is still on screen (two windows of one machine
        // play each other): going to the background is being minimized.
        if (!paused || !Application.isMinimized) return;
        isLose = true;
        Debug.Log("Live : sent to the background, the battle is lost");
        if (EngineHost.Current.Scenes.ActiveSceneName == GameSetup.Game) MatchSession.Events.RaiseOpponentGone(false);
        Disconnect();
        if (isSearching) LogBattle();
    }

    // ---- queries ----

    private static IEnumerable<NetworkPlayer> Players()
    {
        var list = Instance?.networkPlayerList;
        if (list == null) yield break;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is { IsDestroyed: false } p) yield return p;
    }

    /// <summary>Every player is ready, and the relay delivers: while it is quiet nobody's turn runs out.</summary>
    public static bool GetReady() => Players().All(p => p.isReady) && Instance is not { RelayQuiet: true } && !SeatAway;
    public static bool GetExistGenerateId() => Players().All(p => p.generateId.Length > 0);
    public static string GetEnemyGenerateId() => Players().FirstOrDefault(p => p.generateId.Length > 0 && p.generateId != OwnId)?.generateId ?? "";
    /// <summary>The opponent's name as its device announced it; empty until it has.</summary>
    public static string GetEnemyName() => Players().FirstOrDefault(p => p.generateId.Length > 0 && p.generateId != OwnId)?.playerName ?? "";
    public static int GetBattleId() => Players().FirstOrDefault(p => p.generateId.Length > 0 && p.battleId >= 0)?.battleId ?? -1;
    public static bool GetReadyConnection() => Instance?.AllConnectionsReady() ?? true;
    public static int GetNetworkPlayerNum() => Players().Count();

    public static void AddNetworkPlayerList(NetworkPlayer np)
    {
        var list = Instance?.networkPlayerList;
        if (list == null) return;
        list.Add(np);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == null || list[i].IsDestroyed) list.RemoveAt(i);
    }

    // ---- the match's live session ----

    bool ILiveSession.GetReady() => GetReady();
    void ILiveSession.SetReady(bool ready) => NetworkPlayer.SetReady(ready);
    void ILiveSession.SetThrow(string log) => NetworkPlayer.SetThrow(log);
    // The leave goes out first; then this device leaves the room too, so the one who stays wins by it at once.
    void ILiveSession.Leave()
    {
        NetworkPlayer.Leave();
        Disconnect();
    }
    void ILiveSession.Disconnect() => Disconnect();

    private void Restart(ref Sequence? running, IEnumerator routine)
    {
        Stop(ref running);
        running = StartCoroutine(routine);
    }

    private void Stop(ref Sequence? running)
    {
        if (running != null) StopCoroutine(running);
        running = null;
    }
}
