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
internal sealed class LiveHub(IRoomDirectory rooms, IGameStore store, LiveHolds holds, TimeProvider clock, ILogger<LiveHub> logger)
    : Hub<ILiveHubClient>, ILiveHubServer
{
    public const string Path = "/Live/hub";
    private const string RoomKey = "room", HostKey = "host", IsHostKey = "isHost", LimiterKey = "limiter", BattleKey = "battle";

    private static string Group(string roomId) => "room:" + roomId;

    private string PublicId => Context.Items[LiveIdentity.PublicIdKey] as string ?? throw new HubException("not signed in");
    private string? CurrentRoom => Context.Items.TryGetValue(RoomKey, out var r) ? r as string : null;

    public override Task OnConnectedAsync()
    {
        // The identity middleware let only proven connections through; a connection without one is closed.
        var http = Context.GetHttpContext();
        var id = http?.Items[LiveIdentity.PublicIdKey] as string;
        if (string.IsNullOrEmpty(id) || http!.Items[LiveIdentity.HoldKey] is not (long userId, long credentialId)) { Context.Abort(); return Task.CompletedTask; }
        Context.Items[LiveIdentity.PublicIdKey] = id;
        holds.Add(Context, userId, credentialId);
        Context.Items[LimiterKey] = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = LiveLimits.Burst, TokensPerPeriod = LiveLimits.PerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0, AutoReplenishment = true,
        });
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        holds.Remove(Context.ConnectionId);
        await LeaveCurrentAsync();
        (Context.Items[LimiterKey] as IDisposable)?.Dispose();
    }

    public async Task<RoomSnapshot[]> List(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill)
    {
        Spend();
        if (pageSize is < 1 or > Rooms.MaxPageSize) throw new HubException("page size out of range");
        if (page < 0 || page > 10_000) throw new HubException("page out of range");
        nameFilter ??= "";
        if (nameFilter.Length > Rooms.MaxName) throw new HubException("name filter too long");
        var open = await rooms.OpenRoomsAsync(Context.ConnectionAborted);
        return Rooms.Page(open, page, pageSize, nameFilter, filterOutPrivate, targetSkill).ToArray();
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
        var room = new Room(Guid.NewGuid().ToString("N"), name, size, advertise, Rooms.HashPassword(password), skill,
            PublicId, Context.ConnectionId, await rooms.NextOrderAsync(ct), 1);
        await Groups.AddToGroupAsync(Context.ConnectionId, Group(room.Id), ct);
        await rooms.CreateAsync(room, ct);
        // Kept where every instance reads it: a battle the two open is bound to the room they share.
        await store.RecordRoomEntryAsync(room.Id, room.Name, PublicId, PublicId, clock.GetUtcNow(), ct);
        Enter(room);
        return new RoomEntry(room.Id, room.Name, room.Size, PublicId, PublicId, [PublicId]);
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
        await Groups.AddToGroupAsync(Context.ConnectionId, Group(room.Id), ct);
        await store.RecordRoomEntryAsync(room.Id, room.Name, room.HostPublicId, PublicId, clock.GetUtcNow(), ct);
        Enter(room);
        await Clients.OthersInGroup(Group(room.Id)).MemberJoined(room.Id, PublicId);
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
        if (message.Kind != LiveRecord.Kind.Other) await KeepAsync(room, isHost, message);
        if (target == 0) await Clients.Client((string)Context.Items[HostKey]!).Relayed(room, PublicId, payload);
        else await Clients.OthersInGroup(Group(room)).Relayed(room, PublicId, payload);
        // A player who leaves through the menu leaves the room with it, so the one who stays wins by it.
        if (message.Kind == LiveRecord.Kind.Leave && (message.Owner.Length == 0 || message.Owner == PublicId)) await LeaveCurrentAsync();
    }

    private async Task KeepAsync(string room, bool isHost, LiveRecord.Message message)
    {
        if (message.Kind != LiveRecord.Kind.Throw) return;
        var battle = await BattleAsync(room);
        if (battle is null) return;
        var now = clock.GetUtcNow();
        try
        {
            if (!isHost) await store.RecordThrowAsync(battle.Value, PublicId, null, message.Text, now, CancellationToken.None);
            else if (message.Owner == PublicId) await store.RecordThrowAsync(battle.Value, PublicId, message.Seq, message.Text, now, CancellationToken.None);
            else
            {
                // The host passes a member's dart on: it must be that member's own, as its device sent it.
                var own = (await store.GetThrowsAsync(battle.Value, CancellationToken.None))
                    .FirstOrDefault(t => t.Thrower == message.Owner && t.Seq == message.Seq);
                if (own is null || own.Text != message.Text) throw new HubException("a relayed dart must be its thrower's own");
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
        var found = await store.BattleOfRoomAsync(room, CancellationToken.None);
        if (found is { } f) Context.Items[BattleKey] = (room, f);
        return found;
    }

    /// <summary>A heartbeat through the caller's room, so the others notice when the relay stops delivering.</summary>
    public async Task Beat(string networkId)
    {
        Spend();
        var room = CurrentRoom;
        if (room == null || room != networkId) throw new HubException("not in that room");
        await Clients.OthersInGroup(Group(room)).Beat(room, PublicId);
    }

    private void Enter(Room room)
    {
        Context.Items[RoomKey] = room.Id;
        Context.Items[HostKey] = room.HostConnection;
        Context.Items[IsHostKey] = room.HostConnection == Context.ConnectionId;
    }

    private void Spend()
    {
        var limiter = (RateLimiter)Context.Items[LimiterKey]!;
        using var lease = limiter.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            logger.LogInformation("live: {Id} refused, too many messages", PublicId);
            throw new HubException("too many messages");
        }
    }

    private async Task LeaveCurrentAsync()
    {
        var room = CurrentRoom;
        if (room == null) return;
        Context.Items.Remove(RoomKey);
        Context.Items.Remove(HostKey);
        Context.Items.Remove(IsHostKey);
        Context.Items.Remove(BattleKey);
        var stayers = await rooms.LeaveAsync(room, Context.ConnectionId, CancellationToken.None);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, Group(room), CancellationToken.None);
        // Kept before the others hear of it, so a win they then claim by this departure finds it.
        try { await store.RecordDepartureAsync(room, PublicId, stayers, clock.GetUtcNow(), CancellationToken.None); }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            logger.LogWarning(ex, "live: the departure of {Id} from room {Room} was not kept", PublicId, room);
        }
        // At once: the others learn it in the same step as the directory.
        await Clients.Group(Group(room)).MemberLeft(room, PublicId);
    }
}

internal static class LiveLimits
{
    /// <summary>Hub calls a connection may make per second, and in one burst (a battle sends a few a turn).</summary>
    public const int PerSecond = 30, Burst = 60;
    /// <summary>Largest hub message accepted on the wire, in bytes.</summary>
    public const int MaxMessage = 8 * 1024;
}
