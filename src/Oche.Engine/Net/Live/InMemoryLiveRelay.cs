/*
 * Keeps rooms and passes messages between connections in one process, with no network or
 * background work. InMemoryLiveTransport is the client side: its operations go through Run into
 * the relay, which checks and changes shared state under one lock, copies the list of members to
 * notify, releases the lock and then raises the events. Events therefore arrive synchronously on
 * the thread of the call that caused them, before that call gets its task back. A connection is in
 * at most one room, and a room lives only as long as its host stays in it.
 */
using Oche.Wire.Live;
namespace Oche.Engine.Live;

/// <summary>
/// Match-making and relay inside the process, for tests: the same rules as the service's relay (a
/// room holds at most its size, messages are stamped with the sender, only the host speaks to everyone,
/// a member that drops is reported to the others), without a network.
/// </summary>
public sealed class InMemoryLiveRelay
{
    private sealed class Room
    {
        public required string id, name, password;
        public required int size, skill;
        public required bool advertise;
        /// <summary>
        /// Compared by reference, so the host's rights belong to this connection and not to its
        /// member id. The host is also the first entry in members.
        /// </summary>
        public required InMemoryLiveTransport host;
        public readonly List<InMemoryLiveTransport> members = new();
        /// <summary>
        /// Creation number, used to list the older room first when two are equally near in skill.
        /// </summary>
        public long order;
    }

    /// <summary>
    /// Guards the rooms, their member lists, each connection's room field and the two outage flags.
    /// Events are raised only after it is released, so a handler never runs while the relay is
    /// locked.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new();
    private long _order;
    private bool _down;

    /// <summary>
    /// Counted in UTF-16 chars, not bytes: a payload of 4096 chars passes and one of 4097 is
    /// refused.
    /// </summary>
    public const int MaxPayload = 4096;

    /// <summary>A connection speaking as <paramref name="memberId"/> (the public id the service would stamp).</summary>
    public InMemoryLiveTransport Connect(string memberId) => new(this, memberId);

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>The service goes away: every connection hears it, rooms are gone, operations fail until <see cref="Restore"/>.</summary>
    public void GoDown()
    {
        List<InMemoryLiveTransport> all;
        lock (_gate)
        {
            _down = true;
            // The copy has to be made before Clear empties the dictionary. It is gathered from the
            // rooms, so it holds the connections that are in one.
            all = _rooms.Values.SelectMany(r => r.members).Distinct().ToList();
            foreach (var m in all) m.room = null;
            _rooms.Clear();
        }
        foreach (var m in all) m.Raise(new ConnectionLost("service stopped"));
    }

    /// <summary>
    /// Rooms do not come back: members start again with Create or Join.
    /// </summary>
    public void Restore() { lock (_gate) _down = false; }

    /// <summary>
    /// Unlike _down, this stops only Send and Beat; listing, creating, joining and leaving still
    /// work.
    /// </summary>
    private bool _stalled;

    /// <summary>The relay stops passing messages on (its backplane away) while connections and rooms stay, until <see cref="Resume"/>.</summary>
    public void Stall() { lock (_gate) _stalled = true; }

    public void Resume() { lock (_gate) _stalled = false; }

    internal IReadOnlyList<RoomSnapshot> List(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill)
    {
        lock (_gate)
        {
            Check();
            // Full rooms and unadvertised ones are left out, and the name match is case-sensitive.
            // The cast to long keeps the skill difference from overflowing. With a target of 50,
            // skills 40, 55 and 60 give distances 10, 5 and 10, so 55 comes first and the other
            // two follow in creation order. Pages count from 0, and a negative page reads as 0.
            return _rooms.Values
                .Where(r => r.advertise && r.members.Count < r.size && (!filterOutPrivate || r.password.Length == 0)
                            && (nameFilter.Length == 0 || r.name.Contains(nameFilter, StringComparison.Ordinal)))
                .OrderBy(r => Math.Abs((long)r.skill - targetSkill)).ThenBy(r => r.order)
                .Skip(Math.Max(0, page) * pageSize).Take(pageSize)
                .Select(r => new RoomSnapshot(r.id, r.name, r.members.Count, r.size, r.password.Length > 0, r.skill))
                .ToList();
        }
    }

    internal RoomEntry Create(InMemoryLiveTransport who, RoomRequest request)
    {
        RoomEntry entry;
        lock (_gate)
        {
            Check();
            if (who.room != null) throw new LiveRefusedException("already in a room");
            if (request.size is < 2 or > 8) throw new LiveRefusedException("room size out of range");
            var room = new Room
            {
                id = Guid.NewGuid().ToString("N"), name = request.name, password = request.password ?? "", size = request.size,
                skill = request.skill, advertise = request.advertise, host = who, order = _order++,
            };
            room.members.Add(who);
            _rooms[room.id] = room;
            who.room = room.id;
            // The creator is both this member and the host, and the only member so far, so nobody
            // needs an event.
            entry = new RoomEntry(room.id, room.name, room.size, who.memberId, who.memberId, [who.memberId]);
        }
        return entry;
    }

    internal RoomEntry Join(InMemoryLiveTransport who, string networkId, string password)
    {
        RoomEntry entry;
        List<InMemoryLiveTransport> others;
        lock (_gate)
        {
            Check();
            if (who.room != null) throw new LiveRefusedException("already in a room");
            if (!_rooms.TryGetValue(networkId, out var room)) throw new LiveRefusedException("no such room");
            if (room.password.Length > 0 && room.password != (password ?? "")) throw new LiveRefusedException("wrong password");
            if (room.members.Count >= room.size) throw new LiveRefusedException("room is full");
            // Catches a second connection using the same member id; the test on who.room sees only
            // this connection.
            if (room.members.Any(m => m.memberId == who.memberId)) throw new LiveRefusedException("already a member");
            // Copied before the newcomer is added, so it gets no MemberJoined for itself and
            // learns the members from its entry.
            others = room.members.ToList();
            room.members.Add(who);
            who.room = room.id;
            entry = new RoomEntry(room.id, room.name, room.size, who.memberId, room.host.memberId, room.members.Select(m => m.memberId).ToList());
        }
        foreach (var m in others) m.Raise(new MemberJoined(networkId, who.memberId));
        return entry;
    }

    internal void Leave(InMemoryLiveTransport who)
    {
        List<InMemoryLiveTransport> tell;
        string networkId;
        lock (_gate)
        {
            // Leaving outside a room does nothing. There is no Check here, so leaving also
            // succeeds while the service is down.
            if (who.room == null || !_rooms.TryGetValue(who.room, out var room)) { who.room = null; return; }
            networkId = room.id;
            room.members.Remove(who);
            who.room = null;
            tell = room.members.ToList();
            if (room.host == who)
            {
                // The host is the room's authority: without it the room is gone.
                _rooms.Remove(room.id);
                // Frees the remaining members to create or join another room. They hear one
                // MemberLeft, carrying the host's id, and must take that as the end of the room.
                foreach (var m in tell) m.room = null;
            }
            else if (room.members.Count == 0) _rooms.Remove(room.id);
        }
        foreach (var m in tell) m.Raise(new MemberLeft(networkId, who.memberId));
    }

    internal void Send(InMemoryLiveTransport who, string networkId, RelayTarget target, string payload)
    {
        List<InMemoryLiveTransport> to;
        lock (_gate)
        {
            Check();
            if (payload == null || payload.Length > MaxPayload) throw new LiveRefusedException("message too large");
            if (who.room != networkId || !_rooms.TryGetValue(networkId, out var room)) throw new LiveRefusedException("not in that room");
            if (target == RelayTarget.All && room.host != who) throw new LiveRefusedException("only the host speaks to the room");
            // Tested last, so a bad message gets its own refusal even during a stall, and
            // RelayAway is left for messages that would otherwise have passed.
            if (_stalled) throw new LiveRefusedException(LiveRefusedException.RelayAway);
            // With host A and clients B and C, All from A reaches B and C, and Host from B reaches
            // A. Host sent by A itself reaches nobody but still succeeds.
            to = target == RelayTarget.All ? room.members.Where(m => m != who).ToList() : room.host == who ? [] : [room.host];
        }
        foreach (var m in to) m.Raise(new Relayed(networkId, who.memberId, payload));
    }

    internal void Beat(InMemoryLiveTransport who, string networkId)
    {
        List<InMemoryLiveTransport> to;
        lock (_gate)
        {
            Check();
            if (who.room != networkId || !_rooms.TryGetValue(networkId, out var room)) throw new LiveRefusedException("not in that room");
            if (_stalled) throw new LiveRefusedException(LiveRefusedException.RelayAway);
            // Any member may beat, not just the host, and the sender does not hear its own.
            to = room.members.Where(m => m != who).ToList();
        }
        foreach (var m in to) m.Raise(new Heartbeat(networkId, who.memberId));
    }

    /// <summary>
    /// Call with _gate held. It throws IOException rather than LiveRefusedException, so callers can
    /// tell an unreachable service from a refusal.
    /// </summary>
    private void Check()
    {
        if (_down) throw new IOException("match-making service unreachable");
    }
}

/// <summary>One device's connection to an <see cref="InMemoryLiveRelay"/>.</summary>
public sealed class InMemoryLiveTransport : ILiveTransport
{
    private readonly InMemoryLiveRelay _relay;
    /// <summary>
    /// Id of the current room, or null outside one. The relay writes it under its lock, together
    /// with the room's member list.
    /// </summary>
    internal string? room;
    /// <summary>
    /// Never reset: a dropped or disposed connection stays dead, and a return needs a new one from
    /// Connect.
    /// </summary>
    private bool _dropped;

    internal InMemoryLiveTransport(InMemoryLiveRelay relay, string memberId) { _relay = relay; this.memberId = memberId; }

    public string memberId { get; }
    public event Action<LiveEvent>? Event;

    internal void Raise(LiveEvent e) { if (!_dropped) Event?.Invoke(e); }

    /// <summary>The device vanishes without a word (its process killed): the others hear it left.</summary>
    public void Drop()
    {
        _relay.Leave(this);
        _dropped = true;
    }

    /// <summary>
    /// Runs the operation at once on the caller's thread and returns a finished task. Exceptions go
    /// into the task instead of being thrown, so callers meet failures where they await, as
    /// ILiveTransport promises.
    /// </summary>
    private Task<T> Run<T>(Func<T> f)
    {
        if (_dropped) return Task.FromException<T>(new IOException("connection closed"));
        try { return Task.FromResult(f()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    public Task<IReadOnlyList<RoomSnapshot>> ListAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct = default)
        => Run(() => _relay.List(page, pageSize, nameFilter ?? "", filterOutPrivate, targetSkill));
    public Task<RoomEntry> CreateAsync(RoomRequest request, CancellationToken ct = default) => Run(() => _relay.Create(this, request));
    public Task<RoomEntry> JoinAsync(string networkId, string password, CancellationToken ct = default) => Run(() => _relay.Join(this, networkId, password));
    /// <summary>
    /// The 0 only gives Run a result type; callers see a plain Task.
    /// </summary>
    public Task LeaveAsync(CancellationToken ct = default) => Run(() => { _relay.Leave(this); return 0; });
    public Task SendAsync(string networkId, RelayTarget target, string payload, CancellationToken ct = default)
        => Run(() => { _relay.Send(this, networkId, target, payload); return 0; });

    public Task BeatAsync(string networkId, CancellationToken ct = default) => Run(() => { _relay.Beat(this, networkId); return 0; });

    /// <summary>The in-process relay keeps no battle record, so it holds no seats: a drop is a departure here.</summary>
    public Task<LiveResumeState?> ResumeAsync(CancellationToken ct = default) => Run(() => (LiveResumeState?)null);

    /// <summary>
    /// Disposing counts as leaving, so a host's disposal closes its room. After a Drop or an
    /// earlier disposal it does nothing more.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        if (!_dropped) _relay.Leave(this);
        _dropped = true;
        return ValueTask.CompletedTask;
    }
}
