using System.Threading.RateLimiting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Wire.Live;

namespace Oche.Server.Live;

/// <summary>
/// Match-making and the relay of live battles. A connection has proved its user at connect (see
/// <see cref="LiveIdentity"/>) and speaks as that user's public id; every message it relays is stamped
/// with that id here, so nobody can speak for another. The hub only passes messages between the members
/// of one room; what they mean is the host device's business.
/// </summary>
internal sealed partial class LiveHub(IRoomDirectory rooms, RoomRelay relay, IGameStore store, LiveHolds holds, ILiveBounds bounds, ServerOptions options, TimeProvider clock, ILogger<LiveHub> logger)
    : Hub<ILiveHubClient>, ILiveHubServer
{
    public const string Path = "/Live/hub";
    private const string RoomKey = "room", HostKey = "host", IsHostKey = "isHost", LimiterKey = "limiter", BattleKey = "battle", AddressKey = "address", CountedKey = "counted", HostedKey = "hosted", NoBattleKey = "noBattle";

    private string PublicId => Context.Items[LiveIdentity.PublicIdKey] as string ?? throw new HubException("not signed in");
    private string? CurrentRoom => Context.Items.TryGetValue(RoomKey, out var r) ? r as string : null;

    public override async Task OnConnectedAsync()
    {
        // The identity middleware let only proven connections through; a connection without one is closed.
        var http = Context.GetHttpContext();
        var id = http?.Items[LiveIdentity.PublicIdKey] as string;
        if (string.IsNullOrEmpty(id) || http!.Items[LiveIdentity.HoldKey] is not (long userId, long credentialId)) { Context.Abort(); return; }
        Context.Items[LiveIdentity.PublicIdKey] = id;
        Context.Items[UserKey] = userId;
        var address = http.Connection.RemoteIpAddress is { } a ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString() : "";
        Context.Items[AddressKey] = address;
        // Bounds per user and per address, counted where every instance of the pool sees them.
        var limits = options.Limits;
        var now = clock.GetUtcNow();
        if (!await bounds.TryTakeAsync(LiveBound.Connection, "user:" + id, Context.ConnectionId, limits.LiveConnectionsPerUser, now))
        {
            await RefuseConnectionAsync("too many live connections for this player");
            return;
        }
        if (!await bounds.TryTakeAsync(LiveBound.Connection, "address:" + address, Context.ConnectionId, limits.LiveConnectionsPerAddress, now))
        {
            await bounds.GiveBackAsync(LiveBound.Connection, "user:" + id, Context.ConnectionId);
            await RefuseConnectionAsync("too many live connections from this address");
            return;
        }
        Context.Items[CountedKey] = true;
        holds.Add(Context, userId, credentialId);
        Context.Items[LimiterKey] = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = LiveLimits.Burst, TokensPerPeriod = LiveLimits.PerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0, AutoReplenishment = true,
        });
    }

    private async Task RefuseConnectionAsync(string why)
    {
        logger.LogWarning("live: a connection of {Id} refused: {Why}", PublicId, why);
        await holds.EndAsync(Context, why);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        holds.Remove(Context.ConnectionId);
        // A drop mid-battle keeps the seat for a while (LiveHub.Resume); a leave does not.
        if (!await HoldSeatAsync()) await LeaveCurrentAsync();
        relay.Leave(Context.ConnectionId);
        (Context.Items[LimiterKey] as IDisposable)?.Dispose();
        if (Context.Items.ContainsKey(CountedKey))
        {
            await bounds.GiveBackAsync(LiveBound.Connection, "user:" + PublicId, Context.ConnectionId);
            await bounds.GiveBackAsync(LiveBound.Connection, "address:" + (string)Context.Items[AddressKey]!, Context.ConnectionId);
        }
    }

    public async Task<RoomSnapshot[]> List(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill)
    {
        Spend();
        if (pageSize is < 1 or > Rooms.MaxPageSize) throw new HubException("page size out of range");
        if (page < 0 || page > 10_000) throw new HubException("page out of range");
        nameFilter ??= "";
        if (nameFilter.Length > Rooms.MaxName) throw new HubException("name filter too long");
        return (await rooms.PageAsync(page, pageSize, nameFilter, filterOutPrivate, targetSkill, Context.ConnectionAborted)).ToArray();
    }

    public async Task<RoomEntry> Create(string name, int size, bool advertise, string password, int skill)
    {
        Spend();
        name ??= ""; password ??= "";
        if (name.Length > Rooms.MaxName) throw new HubException("room name too long");
        if (password.Length > Rooms.MaxPassword) throw new HubException("password too long");
        if (size is < Rooms.MinSize or > Rooms.MaxSize) throw new HubException("room size out of range");
        await LeaveCurrentAsync();
        var ct = Context.ConnectionAborted;
        var roomId = Guid.NewGuid().ToString("N");
        // Over Redis each is a round trip: the room's place in the listing is asked for while the bounds are counted.
        var ordering = rooms.NextOrderAsync(ct);
        try { await TakeRoomAsync(roomId); }
        catch
        {
            _ = ordering.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        var room = new Room(roomId, name, size, advertise, Rooms.HashPassword(password), skill,
            PublicId, Context.ConnectionId, await ordering, 1);
        await relay.EnterAsync(room.Id, Context.ConnectionId, host: true);
        await rooms.CreateAsync(room, ct);
        // Kept where every instance reads it: a battle the two open is bound to the room they share.
        await store.RecordRoomEntryAsync(room.Id, room.Name, PublicId, PublicId, clock.GetUtcNow(), ct);
        Enter(room);
        return new RoomEntry(room.Id, room.Name, room.Size, PublicId, PublicId, [PublicId]);
    }

    /// <summary>Counts a room the caller opens against its bounds: creations a minute (user and address) and rooms open at once.</summary>
    private async Task TakeRoomAsync(string roomId)
    {
        var limits = options.Limits;
        var now = clock.GetUtcNow();
        var (user, address) = ("user:" + PublicId, "address:" + (string)Context.Items[AddressKey]!);
        // All three at once (over Redis, one round trip's wait instead of three); a refusal gives back what the others took.
        (LiveBound Bound, string Key, string Refusal)[] counted =
        [
            (LiveBound.OpenRoom, user, "too many open rooms for this player"),
            (LiveBound.RoomCreation, user, "too many rooms opened in a minute; try again shortly"),
            (LiveBound.RoomCreation, address, "too many rooms opened from this address in a minute; try again shortly"),
        ];
        int[] caps = [limits.LiveOpenRoomsPerUser, limits.LiveRoomsPerMinutePerUser, limits.LiveRoomsPerMinutePerAddress];
        var taken = await Task.WhenAll(counted.Select((c, i) => bounds.TryTakeAsync(c.Bound, c.Key, roomId, caps[i], now)));
        var refused = Array.IndexOf(taken, false);
        if (refused >= 0)
        {
            // A refused room counts against nothing.
            for (var i = 0; i < counted.Length; i++)
                if (taken[i]) await bounds.GiveBackAsync(counted[i].Bound, counted[i].Key, roomId);
            throw new HubException(counted[refused].Refusal);
        }
        Context.Items[HostedKey] = roomId;
    }

    public async Task<RoomEntry> Join(string networkId, string password)
    {
        Spend();
        if (string.IsNullOrEmpty(networkId) || networkId.Length > 64) throw new HubException("no such room");
        password ??= "";
        if (password.Length > Rooms.MaxPassword) throw new HubException("password too long");
        await LeaveCurrentAsync();
        var ct = Context.ConnectionAborted;
        var joined = await rooms.JoinAsync(networkId, Context.ConnectionId, PublicId, Rooms.HashPassword(password), ct);
        if (joined.Refusal != JoinRefusal.None)
            throw new HubException(joined.Refusal switch
            {
                JoinRefusal.Full => "room is full",
                JoinRefusal.Password => "wrong password",
                JoinRefusal.AlreadyMember => "already a member",
                _ => "no such room",
            });
        var room = joined.Room!;
        await relay.EnterAsync(room.Id, Context.ConnectionId);
        await store.RecordRoomEntryAsync(room.Id, room.Name, room.HostPublicId, PublicId, clock.GetUtcNow(), ct);
        Enter(room);
        await relay.SendAsync(new(RoomCall.Kind.Joined, room.Id, Context.ConnectionId, PublicId));
        return new RoomEntry(room.Id, room.Name, room.Size, PublicId, room.HostPublicId, joined.Members);
    }

    public Task Leave() => LeaveCurrentAsync();

    /// <summary>Relays one message of the caller's room: a member to its host, or the host to everyone else.</summary>
    public async Task Send(string networkId, int target, string payload)
    {
        Spend();
        if (payload == null || payload.Length > Rooms.MaxPayload) throw new HubException("message too large");
        var room = CurrentRoom;
        if (room == null || room != networkId) throw new HubException("not in that room");
        bool isHost = Context.Items[IsHostKey] is true;
        if (target is not (0 or 1)) throw new HubException("unknown target");
        if (target == 1 && !isHost) throw new HubException("only the host speaks to the room");
        if (target == 0 && isHost) return;
        // The battle's record is kept before anyone hears the message, so a result posted on it finds it.
        var message = LiveRecord.Read(payload);
        var (kept, seq) = message.Kind == LiveRecord.Kind.Throw ? await KeepAsync(room, isHost, message) : (null, null);
        if (message.Kind == LiveRecord.Kind.Rematch && (message.Owner.Length == 0 || message.Owner == PublicId)) await EndRecordedBattleAsync(room);
        await RelayAsync(room, target == 0
            ? () => relay.SendAsync(new(RoomCall.Kind.ToHost, room, Context.ConnectionId, PublicId, payload, seq))
            : () => relay.SendAsync(new(RoomCall.Kind.Relayed, room, Context.ConnectionId, PublicId, payload, seq)), kept);
        // A player who leaves through the menu leaves the room with it, so the one who stays wins by it.
        if (message.Kind == LiveRecord.Kind.Leave && (message.Owner.Length == 0 || message.Owner == PublicId)) await LeaveCurrentAsync();
    }

    /// <summary>
    /// Passes a message on through the relay. When the relay cannot (the backplane is away) the caller hears
    /// so and sends it again later, the dart it carried is taken back out of the record (it was never
    /// relayed), and the battle's record keeps that its relay failed.
    /// </summary>
    private async Task RelayAsync(string room, Func<Task> relay, (long Battle, int Seq)? kept)
    {
        try { await relay(); }
        catch (Exception ex) when (ex is not HubException and not OperationCanceledException)
        {
            logger.LogWarning("live: the relay of room {Room} failed: {Why}", room, ex.Message);
            try
            {
                if (kept is { } k) await store.DeleteThrowAsync(k.Battle, PublicId, k.Seq, CancellationToken.None);
                if (await BattleAsync(room) is { } battle) await store.RecordRelayLossAsync(battle, clock.GetUtcNow(), CancellationToken.None);
            }
            catch (Exception inner) when (inner is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                logger.LogWarning("live: the relay loss of room {Room} was not kept: {Why}", room, inner.Message);
            }
            throw new HubException(LiveRecord.RelayAway);
        }
    }

    /// <summary>
    /// Keeps a throw in the battle's record; answers the battle and the number it got when it is the caller's own,
    /// and the dart's number in the record (a host's copy of a member's dart too), which watchers go by.
    /// </summary>
    private async Task<((long Battle, int Seq)? Own, int? Seq)> KeepAsync(string room, bool isHost, LiveRecord.Message message)
    {
        var battle = await BattleAsync(room);
        if (battle is null) return AwaitsRematch(room) ? throw new HubException("the rematch's battle is not open yet") : (null, null);
        var now = clock.GetUtcNow();
        ((long, int)?, int?) Own(int kept) => ((battle.Value, kept), kept);
        try
        {
            if (!isHost) return Own(await store.RecordThrowAsync(battle.Value, PublicId, null, message.Text, now, CancellationToken.None));
            var seq = SeqInBattle(room, message.Owner, message.Seq!.Value);
            if (seq <= 0) throw new HubException("a relayed dart must be its thrower's own");
            if (message.Owner == PublicId) return Own(await store.RecordThrowAsync(battle.Value, PublicId, seq, message.Text, now, CancellationToken.None));
            else
            {
                // The host passes a member's dart on: it must be that member's own, as its device sent it.
                var own = (await store.GetThrowsAsync(battle.Value, CancellationToken.None))
                    .FirstOrDefault(t => t.Thrower == message.Owner && t.Seq == seq);
                if (own is null || own.Text != message.Text) throw new HubException("a relayed dart must be its thrower's own");
                return (null, seq);
            }
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or TimeoutException)
        {
            logger.LogWarning("live: a throw of battle {Battle} was not kept: {Why}", battle, ex.Message);
            throw new HubException("the battle's record cannot be kept just now");
        }
    }

    private async Task<long?> BattleAsync(string room)
    {
        if (Context.Items.TryGetValue(BattleKey, out var b) && b is (string r, long id) && r == room) return id;
        // A room without a battle yet is asked again a second later, not at every message.
        var now = Environment.TickCount64;
        if (Context.Items.TryGetValue(NoBattleKey, out var n) && n is (string nr, long until) && nr == room && now < until) return null;
        var found = await store.BattleOfRoomAsync(room, CancellationToken.None);
        if (AwaitsRematch(room) && !RematchOpened(room, found)) return null;
        if (found is { } f) Context.Items[BattleKey] = (room, f);
        else Context.Items[NoBattleKey] = (room, now + 1000);
        return found;
    }

    /// <summary>A heartbeat through the caller's room, so the others notice when the relay stops delivering.</summary>
    public async Task Beat(string networkId)
    {
        Spend();
        var room = CurrentRoom;
        if (room == null || room != networkId) throw new HubException("not in that room");
        await RelayAsync(room, () => relay.SendAsync(new(RoomCall.Kind.Beat, room, Context.ConnectionId, PublicId)), null);
    }

    private void Enter(Room room)
    {
        Context.Items[RoomKey] = room.Id;
        Context.Items[HostKey] = room.HostConnection;
        Context.Items[IsHostKey] = room.HostConnection == Context.ConnectionId;
    }

    private void Spend()
    {
        if (Context.Items.TryGetValue(LimiterKey, out var l) is false || l is not RateLimiter limiter || holds.IsEnding(Context.ConnectionId)) throw new HubException("not connected");
        using var lease = limiter.AttemptAcquire();
        // HubRefusalLog writes the refusal's one line.
        if (!lease.IsAcquired) throw new HubException("too many messages");
    }

    private async Task LeaveCurrentAsync()
    {
        // A watcher that goes, or enters a room, watches no more.
        await StopWatchingCoreAsync();
        var room = CurrentRoom;
        if (room == null) return;
        Context.Items.Remove(RoomKey);
        Context.Items.Remove(HostKey);
        Context.Items.Remove(IsHostKey);
        Context.Items.Remove(BattleKey);
        var seat = DirectoryConnection;
        Context.Items.Remove(SeatKey);
        // First, and in this process: whatever of the room is still on its way is not delivered to it.
        relay.Leave(Context.ConnectionId);
        await SeatSweeper.GiveUpPastAsync(room, store, rooms, relay, bounds, clock, logger);
        var stayers = await rooms.LeaveAsync(room, seat, CancellationToken.None);
        // A host's leaving closes its room.
        if (Context.Items.Remove(HostedKey, out var hosted) && hosted is string hostedId)
            await bounds.GiveBackAsync(LiveBound.OpenRoom, "user:" + PublicId, hostedId);
        // Kept before the others hear of it, so a win they then claim by this departure finds it.
        try { await store.RecordDepartureAsync(room, PublicId, stayers, clock.GetUtcNow(), CancellationToken.None); }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            logger.LogWarning(ex, "live: the departure of {Id} from room {Room} was not kept", PublicId, room);
        }
        // At once: the others learn it in the same step as the directory.
        await relay.SendAsync(new(RoomCall.Kind.Left, room, null, PublicId));
    }
}

internal static class LiveLimits
{
    /// <summary>Hub calls a connection may make per second, and in one burst (a battle sends a few a turn).</summary>
    public const int PerSecond = 30, Burst = 60;
    /// <summary>Largest hub message accepted on the wire, in bytes.</summary>
    public const int MaxMessage = 8 * 1024;
}
