using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Oche.Wire.Live;
using StackExchange.Redis;

namespace Oche.Server.Live;

/// <summary>
/// What a room hears: one of the hub's calls to its members, minus one connection (the sender's own).
/// <c>Seq</c> is the number in the battle's record of the dart the call carries, if it carries one.
/// </summary>
internal sealed record RoomCall(RoomCall.Kind What, string Room, string? Except, string Who, string? Payload = null, int? Seq = null)
{
    public enum Kind { Joined, Left, Relayed, Beat, ToHost, Held, Back }
}

/// <summary>
/// Passes a room's calls to its members. Each instance knows which of its own connections are in which
/// room, and delivers a call only to those, so a connection that has left hears nothing more however
/// late a call sent before its leaving arrives. Over Redis a call goes on one of a few channels every
/// instance listens to from its first room on (a room always on the same one, so its calls keep their
/// order); forming a room subscribes nothing, unlike a SignalR group, whose channel each instance
/// subscribes under one lock per process.
/// </summary>
internal sealed class RoomRelay : IDisposable
{
    /// <summary>Channels the rooms are spread over: a member slow to read holds up only the rooms of its channel on its instance.</summary>
    public const int Channels = 16;

    private readonly IHubContext<LiveHub, ILiveHubClient> hub;
    private readonly ILogger<RoomRelay> logger;
    private readonly Lazy<Task<ConnectionMultiplexer>>? redis;
    private readonly string channelPrefix = "";
    private readonly object gate = new();
    private readonly Dictionary<string, HashSet<string>> members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> roomOf = new(StringComparer.Ordinal);
    // The connections that host their room: a member's message goes to its room's host wherever it
    // connected (a host that dropped and came back has a new connection).
    private readonly HashSet<string> hosts = new(StringComparer.Ordinal);
    private Task? listening;

    /// <summary>The watchers of this instance's rooms, who hear what they may of each call (they are no members).</summary>
    public WatchFanout? Watchers { get; init; }

    /// <summary>A relay within this process: the instance is alone.</summary>
    public RoomRelay(IHubContext<LiveHub, ILiveHubClient> hub, ILogger<RoomRelay> logger) => (this.hub, this.logger) = (hub, logger);

    /// <summary>A relay over Redis, on a connection of its own that fails at once while Redis is away (the device sends again).</summary>
    public RoomRelay(IHubContext<LiveHub, ILiveHubClient> hub, ILogger<RoomRelay> logger, ConfigurationOptions config, string prefix) : this(hub, logger)
    {
        channelPrefix = prefix + ":live:relay:";
        redis = new(() => ConnectionMultiplexer.ConnectAsync(config));
    }

    // Not string.GetHashCode, which differs between processes: a room's channel is the same on every instance.
    private RedisChannel ChannelOf(string room)
    {
        uint h = 2166136261;
        foreach (var c in room) h = (h ^ c) * 16777619;
        return RedisChannel.Literal(channelPrefix + (h % Channels));
    }

    public void Dispose()
    {
        if (redis is { IsValueCreated: true } && redis.Value.IsCompletedSuccessfully) redis.Value.Result.Dispose();
    }

    /// <summary>Puts a connection of this instance in a room (out of any other); it hears the room's calls from now on.</summary>
    public async Task EnterAsync(string room, string connection, bool host = false)
    {
        if (redis is not null) await ListenAsync();
        lock (gate)
        {
            LeaveLocked(connection);
            if (!members.TryGetValue(room, out var set)) members[room] = set = new(StringComparer.Ordinal);
            set.Add(connection);
            roomOf[connection] = room;
            if (host) hosts.Add(connection);
        }
    }

    /// <summary>Hears every room's calls from now on (a watcher's instance may hold no member of the room it watches).</summary>
    public Task ListenAsync(bool forWatchers) => redis is null ? Task.CompletedTask : ListenAsync();

    /// <summary>Takes a connection out of its room: from now on it hears none of it.</summary>
    public void Leave(string connection)
    {
        lock (gate) LeaveLocked(connection);
    }

    private void LeaveLocked(string connection)
    {
        hosts.Remove(connection);
        if (!roomOf.Remove(connection, out var room)) return;
        if (members.TryGetValue(room, out var set) && set.Remove(connection) && set.Count == 0) members.Remove(room);
    }

    /// <summary>Sends a call to the room's members; over Redis it returns once the call is on its way to every instance.</summary>
    public async Task SendAsync(RoomCall call)
    {
        if (redis is null) { await DeliverAsync(call); return; }
        var mux = await redis.Value;
        await mux.GetSubscriber().PublishAsync(ChannelOf(call.Room), JsonSerializer.Serialize(call));
    }

    // Every channel, once per process, before this instance's first member can be sent anything.
    private Task ListenAsync()
    {
        lock (gate)
        {
            if (listening is { IsFaulted: false, IsCanceled: false }) return listening;
            return listening = SubscribeAllAsync();
        }
    }

    private async Task SubscribeAllAsync()
    {
        var subscriber = (await redis!.Value).GetSubscriber();
        await Task.WhenAll(Enumerable.Range(0, Channels).Select(async i =>
        {
            // A queue per channel: its calls are delivered one after another, in the order they were published.
            var queue = await subscriber.SubscribeAsync(RedisChannel.Literal(channelPrefix + i));
            queue.OnMessage(async message =>
            {
                RoomCall? call;
                try { call = JsonSerializer.Deserialize<RoomCall>((string)message.Message!); }
                catch (JsonException e) { logger.LogWarning("live: an unreadable room call was dropped: {Why}", e.Message); return; }
                if (call is not null) await DeliverAsync(call);
            });
        }));
    }

    private async Task DeliverAsync(RoomCall call)
    {
        Watchers?.Offer(call);
        string[] to;
        lock (gate)
        {
            if (!members.TryGetValue(call.Room, out var set)) return;
            to = set.Where(c => c != call.Except && (call.What != RoomCall.Kind.ToHost || hosts.Contains(c))).ToArray();
        }
        if (to.Length == 0) return;
        var writes = new Task[to.Length];
        for (var i = 0; i < to.Length; i++)
        {
            var client = hub.Clients.Client(to[i]);
            writes[i] = call.What switch
            {
                RoomCall.Kind.Joined => client.MemberJoined(call.Room, call.Who),
                RoomCall.Kind.Left => client.MemberLeft(call.Room, call.Who),
                RoomCall.Kind.Relayed or RoomCall.Kind.ToHost => client.Relayed(call.Room, call.Who, call.Payload ?? ""),
                RoomCall.Kind.Held => client.MemberHeld(call.Room, call.Who, int.TryParse(call.Payload, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0),
                RoomCall.Kind.Back => client.MemberBack(call.Room, call.Who),
                _ => client.Beat(call.Room, call.Who),
            };
        }
        try { await Task.WhenAll(writes); }
        catch (Exception e) when (redis is not null && e is not OperationCanceledException)
        {
            // A member that went meanwhile: the others got theirs.
            logger.LogDebug("live: a call of room {Room} did not reach a member: {Why}", call.Room, e.Message);
        }
    }
}
