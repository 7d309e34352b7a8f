using Oche.Wire.Live;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Oche.Engine.Live;

/// <summary>
/// The networking layer's manager: match-making (through <see cref="matchMaker"/>), the host and client
/// roles of the one room this device is in, one player object per member on every device, and the
/// connection events. The creator of a room hosts it and is the authority: commands go from a member's
/// own player object to the host, the host sets replicated fields and makes calls on every device.
/// Everything from the transport is delivered on the main loop, between frames, in arrival order.
/// </summary>
public class NetworkManager : Component
{
    /// <summary>Members of a room (set by the scene configuration).</summary>
    public int matchSize = 2;
    /// <summary>Opens a connection to the match-making service (set by the scene builder).</summary>
    public Func<ILiveTransport>? transportFactory;
    /// <summary>Puts the player component on a fresh object made for one member (set by the scene builder).</summary>
    public Func<GameObject, NetworkBehaviour>? playerFactory;

    private readonly ConcurrentQueue<Action> _arrived = new();
    private readonly List<LiveEvent> _early = new();
    private readonly Dictionary<string, NetworkBehaviour> _players = new();
    private readonly HashSet<string> _readyConnections = new();
    private readonly List<string> _members = new();
    // Members who dropped out of a battle and whose seats the service holds: still in the room, not heard from.
    private readonly HashSet<string> _held = new();
    private ILiveTransport? _transport;
    private Task _sendChain = Task.CompletedTask;
    private EngineHost? _engine;
    private int _entering;

    public MatchMaker? matchMaker { get; private set; }
    /// <summary>The room this device is in, while it hosts it or is connected to it.</summary>
    public RoomEntry? room { get; private set; }
    public bool IsHost { get; private set; }
    public bool IsClientActive { get; private set; }
    /// <summary>The local client has its player objects and has told the host so.</summary>
    public bool IsClientReady { get; private set; }
    public bool isNetworkActive => IsHost || IsClientActive;
    /// <summary>Members in the room, the host included.</summary>
    public int numPlayers => room == null ? 0 : _members.Count;
    public IReadOnlyCollection<NetworkBehaviour> players => _players.Values;

    protected internal override void Awake()
    {
        _engine = EngineHost.Current;
        _engine.AddPoller(Deliver);
    }

    protected internal override void OnDestroy()
    {
        _engine?.RemovePoller(Deliver);
        StopMatchMaker();
    }

    // ---- match-making ----

    /// <summary>Opens the match-making connection unless one is open.</summary>
    public void StartMatchMaker()
    {
        if (matchMaker != null) return;
        var factory = transportFactory ?? throw new InvalidOperationException("no match-making transport is set");
        _transport = factory();
        _transport.Event += OnTransportEvent;
        matchMaker = new MatchMaker(this, _transport);
    }

    /// <summary>Closes the match-making connection (and with it any room).</summary>
    public void StopMatchMaker()
    {
        var t = _transport;
        if (t == null) return;
        t.Event -= OnTransportEvent;
        _transport = null;
        matchMaker = null;
        var chain = _sendChain;
        _ = chain.ContinueWith(_ => t.DisposeAsync().AsTask(), TaskScheduler.Default).Unwrap();
    }

    private void OnTransportEvent(LiveEvent e) => _arrived.Enqueue(() => Handle(e));

    /// <summary>Queues work that completed off the main loop.</summary>
    internal void Post(Action a) => _arrived.Enqueue(a);

    internal void Entering(bool on)
    {
        _entering += on ? 1 : -1;
        if (_entering == 0) _early.Clear();
    }

    private int _pending;
    /// <summary>Keeps a headless engine on the wall clock outside a room too (while asking for a seat back, as the peer waits in real time).</summary>
    public bool KeepRealTime { get; set; }
    internal void Pending(bool on) => _pending += on ? 1 : -1;

    private void Deliver()
    {
        if (_engine != null) _engine.KeepsRealTime = isNetworkActive || _pending > 0 || KeepRealTime;
        while (_arrived.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        BeatStep();
    }

    // ---- heartbeat ----

    /// <summary>Seconds between this device's heartbeats through its room.</summary>
    public static float BeatEvery { get; set; } = 1f;
    /// <summary>Seconds without a word from the room after which the relay counts as quiet.</summary>
    public static float QuietAfter { get; set; } = 4f;
    /// <summary>How long a message the relay could not pass on is sent again before it is given up.</summary>
    public static TimeSpan RelayRetryFor { get; set; } = TimeSpan.FromSeconds(40);

    private double _lastBeat, _lastHeard, _quietSince;

    /// <summary>Nothing has come through the room for <see cref="QuietAfter"/> seconds although someone else is in it.</summary>
    public bool RelayQuiet { get; private set; }
    /// <summary>Seconds the relay has been quiet (0 while it delivers).</summary>
    public float QuietFor => RelayQuiet ? (float)(Clock - _quietSince) : 0f;

    private double Clock => _engine?.Clock.RealTimeSinceStartup ?? 0;

    /// <summary>The relay went quiet (true) or delivers again (false).</summary>
    public virtual void OnRelayQuiet(bool quiet) { }

    private void BeatStep()
    {
        var (r, t) = (room, _transport);
        if (r == null || t == null || _members.Count - _held.Count < 2)
        {
            if (RelayQuiet) SetQuiet(false);
            _lastHeard = Clock;
            return;
        }
        var now = Clock;
        if (now - _lastBeat >= BeatEvery)
        {
            _lastBeat = now;
            try { t.BeatAsync(r.networkId).ContinueWith(static b => _ = b.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        if (!RelayQuiet && now - _lastHeard > QuietAfter) SetQuiet(true);
    }

    private void Heard()
    {
        _lastHeard = Clock;
        if (RelayQuiet) SetQuiet(false);
    }

    private void SetQuiet(bool quiet)
    {
        RelayQuiet = quiet;
        _quietSince = Clock;
        Debug.Log(quiet ? "Network: nothing heard from the room, the relay is quiet" : "Network: the room is heard again");
        OnRelayQuiet(quiet);
    }

    public virtual void OnMatchList(bool success, string extendedInfo, List<RoomSnapshot> matchList) { }

    /// <summary>A room was opened; by default this device starts hosting it.</summary>
    public virtual void OnMatchCreate(bool success, string extendedInfo, RoomEntry? matchInfo)
    {
        if (success && matchInfo != null) StartHost(matchInfo);
    }

    /// <summary>A room was joined; by default this device connects to it as a client.</summary>
    public virtual void OnMatchJoined(bool success, string extendedInfo, RoomEntry? matchInfo)
    {
        if (success && matchInfo != null) StartClient(matchInfo);
    }

    // ---- roles ----

    public void StartHost(RoomEntry entry)
    {
        Enter(entry, host: true);
        IsClientReady = true;
    }

    public void StartClient(RoomEntry entry)
    {
        Enter(entry, host: false);
        IsClientReady = true;
        SendToHost(Encode("ready"));
    }

    private void Enter(RoomEntry entry, bool host)
    {
        LeaveRoomState();
        room = entry;
        IsHost = host;
        IsClientActive = true;
        _members.AddRange(entry.members);
        foreach (var m in entry.members) Spawn(m);
        var early = _early.ToList();
        _early.Clear();
        foreach (var e in early) Handle(e);
    }

    /// <summary>Stops hosting: the room closes for everyone in it.</summary>
    public void StopHost()
    {
        if (!IsHost) return;
        LeaveRoom();
        OnStopHost();
        OnStopClient();
    }

    /// <summary>Stops the local client: leaves the room.</summary>
    public void StopClient()
    {
        if (!IsClientActive) return;
        bool wasHost = IsHost;
        LeaveRoom();
        if (wasHost) OnStopHost();
        OnStopClient();
    }

    private void LeaveRoom()
    {
        var t = _transport;
        if (room != null && t != null) Chain(() => t.LeaveAsync());
        LeaveRoomState();
    }

    private void LeaveRoomState()
    {
        foreach (var p in _players.Values) if (!p.IsDestroyed) Destroy(p.gameObject);
        _players.Clear();
        _readyConnections.Clear();
        _members.Clear();
        _held.Clear();
        room = null;
        IsHost = false;
        IsClientActive = false;
        IsClientReady = false;
    }

    /// <summary>Every connection this device serves as host has said it is ready (true when hosting nothing).</summary>
    public bool AllConnectionsReady()
    {
        if (!IsHost || room == null) return true;
        foreach (var m in _members)
            if (m != room.selfId && !_readyConnections.Contains(m)) return false;
        return true;
    }

    public bool IsConnectionReady(string memberId) => room != null && (memberId == room.selfId || _readyConnections.Contains(memberId));

    /// <summary>A member whose seat the service holds after a drop (it may come back).</summary>
    public bool IsHeld(string memberId) => _held.Contains(memberId);
    public bool AnyHeld => _held.Count > 0;

    /// <summary>A member of the battle dropped; the service holds its seat <paramref name="seconds"/> seconds.</summary>
    public virtual void OnMemberHeld(string memberId, int seconds) { }
    /// <summary>A held member is back in the room.</summary>
    public virtual void OnMemberBack(string memberId) { }
    /// <summary>
    /// This device's connection to the service is gone while in a room. True: the subclass takes it up (it
    /// will try to take its seat back), and the room is left quietly; false: the room is lost as a disconnect.
    /// </summary>
    protected virtual bool OnConnectionDropped(string reason) => false;

    /// <summary>
    /// Takes this account's held seat back (after a drop, or in a game started again): the room is entered
    /// again in the role it had, with a player object per member; the answer arrives on the main loop.
    /// </summary>
    /// <remarks><paramref name="done"/> hears whether the service answered, and the battle when a seat was held.</remarks>
    public void ResumeBattle(Action<bool, LiveResumeState?> done)
    {
        if (matchMaker == null) StartMatchMaker();
        matchMaker!.Resume(done);
    }

    internal void EnterResumed(LiveResumeState state)
    {
        var entry = state.room;
        Enter(entry, host: entry.hostId == entry.selfId);
        IsClientReady = true;
        if (!IsHost) SendToHost(Encode("ready"));
    }

    public virtual void OnStopHost() { }
    public virtual void OnStopClient() { }
    /// <summary>The host lost one of its clients.</summary>
    public virtual void OnServerDisconnect(string memberId) { }
    /// <summary>The local client lost its host (or, on the host, its connection to the room).</summary>
    public virtual void OnClientDisconnect(string memberId) { }

    // ---- room events and messages ----

    private void Handle(LiveEvent e)
    {
        if (e is ConnectionLost lost)
        {
            var t = _transport;
            if (t != null) { t.Event -= OnTransportEvent; _transport = null; matchMaker = null; _ = t.DisposeAsync(); }
            if (room == null) return;
            if (OnConnectionDropped(lost.reason)) { LeaveRoomState(); return; }
            var hostId = room.hostId;
            bool wasHost = IsHost;
            OnClientDisconnect(hostId);
            if (room == null) return;
            LeaveRoomState();
            if (wasHost) OnStopHost();
            OnStopClient();
            return;
        }
        string networkId = e switch
        {
            MemberJoined j => j.networkId, MemberLeft l => l.networkId, Relayed r => r.networkId, Heartbeat h => h.networkId,
            MemberHeld mh => mh.networkId, MemberBack mb => mb.networkId, _ => "",
        };
        if (e is not (Relayed or Heartbeat)) Debug.Log($"Network: {e} in room {room?.networkId ?? "none"}");
        if (room == null || room.networkId != networkId)
        {
            // A room's first events can overtake the answer that put us in it.
            if (_entering > 0) _early.Add(e);
            return;
        }
        Heard();
        switch (e)
        {
            case MemberJoined j:
                if (!_members.Contains(j.memberId)) { _members.Add(j.memberId); Spawn(j.memberId); }
                break;
            case MemberLeft l:
                _held.Remove(l.memberId);
                MemberGone(l.memberId);
                break;
            case MemberHeld h:
                if (_members.Contains(h.memberId) && _held.Add(h.memberId)) OnMemberHeld(h.memberId, h.seconds);
                break;
            case MemberBack b:
                if (_held.Remove(b.memberId))
                {
                    // A host that came back is a fresh device: it learns again that this client is ready.
                    if (!IsHost && b.memberId == room.hostId) SendToHost(Encode("ready"));
                    OnMemberBack(b.memberId);
                }
                break;
            case Relayed r:
                Receive(r.senderId, r.payload);
                break;
        }
    }

    private void MemberGone(string memberId)
    {
        if (room == null) return;
        _members.Remove(memberId);
        _readyConnections.Remove(memberId);
        if (_players.Remove(memberId, out var p) && !p.IsDestroyed) Destroy(p.gameObject);
        if (IsHost)
        {
            OnServerDisconnect(memberId);
        }
        else if (memberId == room.hostId)
        {
            // The room does not outlive its host.
            OnClientDisconnect(memberId);
            if (room != null && !IsHost) { LeaveRoomState(); OnStopClient(); }
        }
    }

    private void Receive(string sender, string payload)
    {
        string[]? m;
        try { m = JsonSerializer.Deserialize<string[]>(payload); }
        catch (JsonException) { m = null; }
        if (m == null || m.Length == 0 || m.Any(x => x == null)) { Debug.LogError($"Network: unreadable message from {sender}"); return; }
        var kind = m[0];
        bool fromHost = sender == room!.hostId;
        switch (kind)
        {
            case "ready" when IsHost:
                _readyConnections.Add(sender);
                // The newcomer learns every field set so far.
                foreach (var p in _players.Values) p.SendAllFields();
                break;
            case "cmd" when IsHost && m.Length >= 2:
                // The relay names the sender: a command acts on the sender's own object, never another's.
                if (_players.TryGetValue(sender, out var own)) own.RunCommand(m[1], m[2..]);
                else Debug.LogError($"Network: command from {sender}, who has no player object");
                break;
            case "sync" when !IsHost && fromHost && m.Length == 5:
                if (_players.TryGetValue(m[1], out var sp) && long.TryParse(m[4], out var version)) sp.ApplyField(m[2], m[3], version);
                break;
            case "rpc" when !IsHost && fromHost && m.Length >= 3:
                if (_players.TryGetValue(m[1], out var rp)) rp.RunRpc(m[2], m[3..]);
                break;
            default:
                Debug.LogError($"Network: '{kind}' from {sender} dropped: wrong role for this device");
                break;
        }
    }

    private void Spawn(string memberId)
    {
        if (_players.ContainsKey(memberId) || room == null) return;
        var go = new GameObject("NetworkPlayer " + memberId);
        var factory = playerFactory ?? (g => g.AddComponent<PlainNetworkPlayer>());
        var p = factory(go);
        p.Init(this, memberId, memberId == room.selfId);
        _players[memberId] = p;
    }

    internal static string Encode(params string[] parts) => JsonSerializer.Serialize(parts);

    internal void SendToHost(string payload) => Send(RelayTarget.Host, payload);
    internal void SendToAll(string payload) => Send(RelayTarget.All, payload);

    private void Send(RelayTarget target, string payload)
    {
        var t = _transport;
        var r = room;
        if (t == null || r == null) { Debug.LogWarning("Network: nothing sent, no room"); return; }
        Chain(() => t.SendAsync(r.networkId, target, payload));
    }

    // One message after the other, in the order they were sent. A message the relay could not pass on
    // (its backplane away) is sent again, and those after it wait, until it goes or RelayRetryFor passes.
    private void Chain(Func<Task> first)
    {
        Func<Task> send = () => Retrying(first);
        // Nothing waiting: send at once (an in-process relay then answers within this frame).
        if (_sendChain.IsCompleted)
        {
            try { _sendChain = send(); }
            catch (Exception e) { _sendChain = Task.FromException(e); }
        }
        else _sendChain = _sendChain.ContinueWith(_ => send(), TaskScheduler.Default).Unwrap();
        _sendChain.ContinueWith(t => Post(() => Debug.LogError($"Network: send failed: {t.Exception?.InnerException?.Message}")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static async Task Retrying(Func<Task> send)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { await send().ConfigureAwait(false); return; }
            catch (LiveRefusedException e) when (e.IsRelayAway && since.Elapsed < RelayRetryFor)
            {
                await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
        }
    }

    private sealed class PlainNetworkPlayer : NetworkBehaviour { }
}

/// <summary>
/// Match-making requests. Each answer arrives on the main loop, as the manager's <c>OnMatch…</c> call
/// and then the callback given (when one is).
/// </summary>
public sealed class MatchMaker
{
    private readonly NetworkManager _manager;
    private readonly ILiveTransport _transport;

    internal MatchMaker(NetworkManager manager, ILiveTransport transport) { _manager = manager; _transport = transport; }

    /// <summary>Lists open rooms: one page, nearest the target skill first. The request domain is one pool here.</summary>
    public void ListMatches(int startPageNumber, int resultPageSize, string matchNameFilter, bool filterOutPrivateMatchesFromResults,
                            int eloScoreTarget, int requestDomain, Action<bool, string, List<RoomSnapshot>>? callback = null)
    {
        Complete(_transport.ListAsync(startPageNumber, resultPageSize, matchNameFilter ?? "", filterOutPrivateMatchesFromResults, eloScoreTarget),
            (ok, info, list) =>
            {
                var rooms = list?.ToList() ?? new List<RoomSnapshot>();
                _manager.OnMatchList(ok, info, rooms);
                callback?.Invoke(ok, info, rooms);
            }, entering: false);
    }

    /// <summary>Opens a room. Client addresses are unused: the relay carries every message.</summary>
    public void CreateMatch(string matchName, uint matchSize, bool matchAdvertise, string matchPassword, string publicClientAddress,
                            string privateClientAddress, int eloScoreForMatch, int requestDomain, Action<bool, string, RoomEntry?>? callback = null)
    {
        var request = new RoomRequest(matchName, (int)Math.Min(matchSize, 64), matchAdvertise, matchPassword ?? "", eloScoreForMatch);
        Complete(_transport.CreateAsync(request), (ok, info, entry) =>
        {
            _manager.OnMatchCreate(ok, info, entry);
            callback?.Invoke(ok, info, entry);
        }, entering: true);
    }

    public void JoinMatch(string netId, string matchPassword, string publicClientAddress, string privateClientAddress,
                          int eloScoreForClient, int requestDomain, Action<bool, string, RoomEntry?>? callback = null)
    {
        Complete(_transport.JoinAsync(netId, matchPassword ?? ""), (ok, info, entry) =>
        {
            _manager.OnMatchJoined(ok, info, entry);
            callback?.Invoke(ok, info, entry);
        }, entering: true);
    }

    /// <summary>Takes the account's held seat back; the answer (null: none held, or it failed) arrives on the main loop.</summary>
    public void Resume(Action<bool, LiveResumeState?> done)
    {
        Complete(_transport.ResumeAsync(), (ok, info, state) =>
        {
            if (ok && state != null) _manager.EnterResumed(state);
            done(ok, ok ? state : null);
        }, entering: true);
    }

    private void Complete<T>(Task<T> task, Action<bool, string, T?> done, bool entering)
    {
        _manager.Pending(true);
        if (entering) _manager.Entering(true);
        task.ContinueWith(t => _manager.Post(() =>
        {
            try
            {
                if (t.IsCompletedSuccessfully) done(true, "", t.Result);
                else
                {
                    var info = t.Exception?.InnerException?.Message ?? "cancelled";
                    Debug.Log($"Network: match-making failed: {info}");
                    done(false, info, default);
                }
            }
            finally
            {
                _manager.Pending(false);
                if (entering) _manager.Entering(false);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
