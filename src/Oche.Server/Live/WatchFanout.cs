using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Oche.Wire.Live;

namespace Oche.Server.Live;

/// <summary>
/// Passes a live battle's darts and its end to the watchers of its room on this instance, a fixed time behind
/// the players. A watcher is not a member of the room: the room's calls reach it only through here, and only
/// what the record holds (each player's dart as the record numbered it, and the host's copy of it as checked
/// against the record), the
/// departures, and a dropped player's seat held and taken back. Each room has one queue and one sender, so a slow watcher or many of them delay other watchers,
/// never the room's players (the relay only drops a call into the queue).
/// </summary>
internal sealed class WatchFanout(IHubContext<LiveHub, ILiveHubClient> hub, ServerOptions options, TimeProvider clock, ILogger<WatchFanout> logger)
{
    /// <summary>Calls one room's queue holds at most: far more than a battle's darts within the delay.</summary>
    private const int QueueLimit = 1024;

    private enum What { Dart, Ended, Held, Back }

    private sealed record Item(long Due, string? Only, long Battle, string Who, int Seq, string? Text, What Kind = What.Dart);

    private sealed class Room(long battle)
    {
        /// <summary>The battle its watchers watch: the newest one (a room may hold another battle after the first).</summary>
        public long Battle = battle;
        public readonly HashSet<string> Watchers = new(StringComparer.Ordinal);
        public readonly Channel<Item> Queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    }

    private readonly object gate = new();
    /// <summary>Rooms sending to their watchers at once: the players' relay keeps the rest of the machine (watchers wait instead).</summary>
    private readonly SemaphoreSlim sending = new(Math.Max(1, Environment.ProcessorCount / 4));
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> roomOf = new(StringComparer.Ordinal);

    private TimeSpan Delay => options.Limits.LiveWatchDelay;

    /// <summary>Watchers of a room on this instance (for the tests and the logs).</summary>
    public int CountOf(string room)
    {
        lock (gate) return rooms.TryGetValue(room, out var r) ? r.Watchers.Count : 0;
    }

    /// <summary>A connection watches the battle of a room from now on (out of whatever it watched before).</summary>
    public void Add(string room, long battle, string connection)
    {
        lock (gate)
        {
            RemoveLocked(connection);
            if (!rooms.TryGetValue(room, out var r))
            {
                rooms[room] = r = new Room(battle);
                _ = SendAllAsync(room, r);
            }
            r.Battle = battle;
            r.Watchers.Add(connection);
            roomOf[connection] = room;
        }
    }

    /// <summary>The room a connection watches, or null; it hears nothing more of it.</summary>
    public string? Remove(string connection)
    {
        lock (gate) return RemoveLocked(connection);
    }

    private string? RemoveLocked(string connection)
    {
        if (!roomOf.Remove(connection, out var room)) return null;
        if (rooms.TryGetValue(room, out var r) && r.Watchers.Remove(connection) && r.Watchers.Count == 0)
        {
            rooms.Remove(room);
            r.Queue.Writer.TryComplete();
        }
        return room;
    }

    /// <summary>A dart kept before this watcher came, still within the delay: sent to it alone when its time comes.</summary>
    public void SendLater(string connection, string room, long battle, WatchedDart dart, TimeSpan after)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var r) || !r.Watchers.Contains(connection)) return;
            Put(r, new Item(clock.GetTimestamp() + Ticks(after), connection, battle, dart.thrower, dart.seq, dart.text));
        }
    }

    /// <summary>A call the room's members hear (on any instance, in the room's order): what of it watchers see.</summary>
    public void Offer(RoomCall call)
    {
        Room? r;
        lock (gate)
            if (!rooms.TryGetValue(call.Room, out r)) return;
        var due = clock.GetTimestamp() + Ticks(Delay);
        switch (call.What)
        {
            case RoomCall.Kind.Relayed when call.Payload is { } payload:
                // The host's copy of a player's dart, under the record's number (its field's version goes on counting across a room's battles).
                var m = LiveRecord.Read(payload);
                if (m is { Kind: LiveRecord.Kind.Throw } && m.Owner.Length > 0 && call.Seq is { } seq) Put(r, new Item(due, null, r.Battle, m.Owner, seq, m.Text));
                break;
            case RoomCall.Kind.ToHost when call is { Seq: { } kept, Payload: { } command }:
                // A member's dart as the record numbered it. The host's copy follows (the watcher keeps a number once),
                // but none comes for a dart sent while the host's seat is held: the host that comes back has it from the record.
                if (LiveRecord.Read(command) is { Kind: LiveRecord.Kind.Throw } t) Put(r, new Item(due, null, r.Battle, call.Who, kept, t.Text));
                break;
            case RoomCall.Kind.Left:
                Put(r, new Item(due, null, r.Battle, call.Who, 0, null, What.Ended));
                break;
            case RoomCall.Kind.Held:
                Put(r, new Item(due, null, r.Battle, call.Who, int.TryParse(call.Payload, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0, null, What.Held));
                break;
            case RoomCall.Kind.Back:
                Put(r, new Item(due, null, r.Battle, call.Who, 0, null, What.Back));
                break;
        }
    }

    private void Put(Room r, Item item)
    {
        if (!r.Queue.Writer.TryWrite(item)) logger.LogWarning("live: a watched call of battle {Battle} was dropped: its watchers' queue is full", r.Battle);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * clock.TimestampFrequency);

    private async Task SendAllAsync(string room, Room r)
    {
        try
        {
            await foreach (var item in r.Queue.Reader.ReadAllAsync())
            {
                var wait = clock.GetElapsedTime(clock.GetTimestamp(), item.Due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, clock);
                IReadOnlyList<string> to;
                lock (gate) to = item.Only is { } one ? (r.Watchers.Contains(one) ? [one] : []) : [.. r.Watchers];
                if (to.Count == 0) continue;
                var clients = hub.Clients.Clients(to);
                await sending.WaitAsync();
                try
                {
                    await (item.Kind switch
                    {
                        What.Ended => clients.WatchEnded(item.Battle, item.Who),
                        What.Held => clients.WatchHeld(item.Battle, item.Who, item.Seq),
                        What.Back => clients.WatchBack(item.Battle, item.Who),
                        _ => clients.Watched(item.Battle, item.Who, item.Seq, item.Text ?? ""),
                    });
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A watcher that went meanwhile: the others got theirs.
                    logger.LogDebug("live: a watched call of room {Room} did not reach every watcher: {Why}", room, e.Message);
                }
                finally { sending.Release(); }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogWarning("live: the watchers of room {Room} stopped hearing it: {Why}", room, e.Message);
        }
    }
}
