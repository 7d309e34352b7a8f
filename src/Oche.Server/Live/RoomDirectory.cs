using System.Security.Cryptography;
using System.Text;
using Oche.Wire.Live;

namespace Oche.Server.Live;

/// <summary>One room of the directory. Members are connections (id) speaking as a public id.</summary>
internal sealed record Room(string Id, string Name, int Size, bool Advertise, string PasswordHash, int Skill,
                            string HostPublicId, string HostConnection, long Order, int Count);

/// <summary>Why a join was refused.</summary>
internal enum JoinRefusal { None, NoRoom, Full, Password, AlreadyMember }

internal sealed record JoinResult(JoinRefusal Refusal, Room? Room, string[] Members);

/// <summary>
/// The live rooms: in this process for one instance, in Redis when several instances serve one pool.
/// Every change is atomic, so a room never holds more than its size however many instances race.
/// </summary>
internal interface IRoomDirectory
{
    Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct);
    Task CreateAsync(Room room, CancellationToken ct);
    Task<JoinResult> JoinAsync(string roomId, string connection, string publicId, string passwordHash, CancellationToken ct);
    /// <summary>
    /// Takes the connection out of the room; the room goes when its host leaves or it empties. Answers
    /// the public ids of the members who were still in it (none when the connection was not a member).
    /// </summary>
    Task<string[]> LeaveAsync(string roomId, string connection, CancellationToken ct);
    Task<long> NextOrderAsync(CancellationToken ct);
}

internal static class Rooms
{
    public const int MinSize = 2, MaxSize = 8;
    public const int MaxName = 128, MaxPassword = 64, MaxPageSize = 50, MaxPayload = 2048;

    public static string HashPassword(string password) =>
        password.Length == 0 ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>Open rooms for one listing page: nearest the target skill first, older first among equals.</summary>
    public static IReadOnlyList<RoomSnapshot> Page(IEnumerable<Room> open, int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill) =>
        open.Where(r => r.Advertise && r.Count < r.Size && (!filterOutPrivate || r.PasswordHash.Length == 0)
                        && (nameFilter.Length == 0 || r.Name.Contains(nameFilter, StringComparison.Ordinal)))
            .OrderBy(r => Math.Abs((long)r.Skill - targetSkill)).ThenBy(r => r.Order)
            .Skip(Math.Max(0, page) * pageSize).Take(pageSize)
            .Select(r => new RoomSnapshot(r.Id, r.Name, r.Count, r.Size, r.PasswordHash.Length > 0, r.Skill))
            .ToList();
}

/// <summary>The directory of one instance (the embedded service's).</summary>
internal sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private sealed class Entry(Room room)
    {
        public Room room = room;
        public readonly Dictionary<string, string> members = new();
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> rooms = new();
    private long order;

    public Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct)
    {
        lock (gate) return Task.FromResult<IReadOnlyList<Room>>(rooms.Values.Select(e => e.room).Where(r => r.Count < r.Size).ToList());
    }

    public Task CreateAsync(Room room, CancellationToken ct)
    {
        lock (gate)
        {
            var e = new Entry(room with { Count = 1 });
            e.members[room.HostConnection] = room.HostPublicId;
            rooms[room.Id] = e;
        }
        return Task.CompletedTask;
    }

    public Task<JoinResult> JoinAsync(string roomId, string connection, string publicId, string passwordHash, CancellationToken ct)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var e)) return Task.FromResult(new JoinResult(JoinRefusal.NoRoom, null, []));
            var r = e.room;
            JoinRefusal refusal = r.PasswordHash != passwordHash ? JoinRefusal.Password
                : e.members.Count >= r.Size ? JoinRefusal.Full
                : e.members.ContainsValue(publicId) ? JoinRefusal.AlreadyMember : JoinRefusal.None;
            if (refusal != JoinRefusal.None) return Task.FromResult(new JoinResult(refusal, r, []));
            e.members[connection] = publicId;
            e.room = r with { Count = e.members.Count };
            return Task.FromResult(new JoinResult(JoinRefusal.None, e.room, e.members.Values.ToArray()));
        }
    }

    public Task<string[]> LeaveAsync(string roomId, string connection, CancellationToken ct)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var e) || !e.members.Remove(connection)) return Task.FromResult<string[]>([]);
            var stayers = e.members.Values.ToArray();
            if (e.room.HostConnection == connection || e.members.Count == 0) rooms.Remove(roomId);
            else e.room = e.room with { Count = e.members.Count };
            return Task.FromResult(stayers);
        }
    }

    public Task<long> NextOrderAsync(CancellationToken ct) => Task.FromResult(Interlocked.Increment(ref order));
}
