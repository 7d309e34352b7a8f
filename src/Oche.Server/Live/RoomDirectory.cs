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
/// Open rooms are kept indexed the way a listing reads them: by skill, and by age within a skill, so
/// a page costs what it shows (and the skills it passes), not what the directory holds. A user's
/// newest advertised room is the only one of theirs listed: opening another takes the older one off.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>Every listed room (for looking into the directory; a listing reads <see cref="PageAsync"/>).</summary>
    Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct);
    /// <summary>One listing page, in the order of <see cref="Rooms.Page"/>, in one read.</summary>
    Task<IReadOnlyList<RoomSnapshot>> PageAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct);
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

    /// <summary>Rooms a listing with a name filter looks through at most (a filter cannot use the index).</summary>
    public const int FilterScan = 2000;

    public static string HashPassword(string password) =>
        password.Length == 0 ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>Open rooms for one listing page: nearest the target skill first, older first among equals.</summary>
    public static IReadOnlyList<RoomSnapshot> Page(IEnumerable<Room> open, int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill) =>
        open.Where(r => r.Advertise && r.Count < r.Size && (!filterOutPrivate || r.PasswordHash.Length == 0)
                        && (nameFilter.Length == 0 || r.Name.Contains(nameFilter, StringComparison.Ordinal)))
            .OrderBy(r => Math.Abs((long)r.Skill - targetSkill)).ThenBy(r => r.Order)
            .Skip(Math.Max(0, page) * pageSize).Take(pageSize)
            .Select(Listing)
            .ToList();

    public static RoomSnapshot Listing(Room r) => new(r.Id, r.Name, r.Count, r.Size, r.PasswordHash.Length > 0, r.Skill);
}

/// <summary>The directory of one instance (the embedded service's).</summary>
internal sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private sealed class Entry(Room room)
    {
        public Room room = room;
        public readonly Dictionary<string, string> members = new();
    }

    /// <summary>Listed rooms by skill, each skill's oldest first; one index for all rooms, one for those without a password.</summary>
    private sealed class Index
    {
        public readonly SortedDictionary<int, SortedSet<(long Order, string Id)>> bySkill = new();
        public readonly SortedSet<int> skills = new();

        public void Add(Room r)
        {
            if (!bySkill.TryGetValue(r.Skill, out var band)) bySkill[r.Skill] = band = new();
            band.Add((r.Order, r.Id));
            skills.Add(r.Skill);
        }

        public void Remove(Room r)
        {
            if (!bySkill.TryGetValue(r.Skill, out var band) || !band.Remove((r.Order, r.Id)) || band.Count > 0) return;
            bySkill.Remove(r.Skill);
            skills.Remove(r.Skill);
        }

        /// <summary>
        /// Skills nearest the target first; where a skill above and one below are as near, both
        /// together, so their rooms go by age.
        /// </summary>
        public IEnumerable<IReadOnlyList<SortedSet<(long Order, string Id)>>> Bands(int target)
        {
            using var up = skills.GetViewBetween(target, int.MaxValue).GetEnumerator();
            using var down = (target == int.MinValue ? new SortedSet<int>() : skills.GetViewBetween(int.MinValue, target - 1)).Reverse().GetEnumerator();
            bool hasUp = up.MoveNext(), hasDown = down.MoveNext();
            while (hasUp || hasDown)
            {
                var du = hasUp ? (long)up.Current - target : long.MaxValue;
                var dd = hasDown ? (long)target - down.Current : long.MaxValue;
                if (du == dd)
                {
                    yield return [bySkill[up.Current], bySkill[down.Current]];
                    (hasUp, hasDown) = (up.MoveNext(), down.MoveNext());
                }
                else if (du < dd)
                {
                    yield return [bySkill[up.Current]];
                    hasUp = up.MoveNext();
                }
                else
                {
                    yield return [bySkill[down.Current]];
                    hasDown = down.MoveNext();
                }
            }
        }
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> rooms = new();
    private readonly Index all = new(), open = new();
    /// <summary>Each user's listed room.</summary>
    private readonly Dictionary<string, string> listedOf = new(StringComparer.Ordinal);
    private long order;

    public Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct)
    {
        lock (gate)
            return Task.FromResult<IReadOnlyList<Room>>(all.Bands(0).SelectMany(b => b.SelectMany(s => s)).Select(e => rooms[e.Id].room).ToList());
    }

    public Task<IReadOnlyList<RoomSnapshot>> PageAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct)
    {
        lock (gate)
        {
            var index = filterOutPrivate ? open : all;
            var skip = (long)Math.Max(0, page) * pageSize;
            var found = new List<RoomSnapshot>(pageSize);
            var scanned = 0;
            foreach (var bands in index.Bands(targetSkill))
            {
                if (found.Count >= pageSize || scanned >= Rooms.FilterScan) break;
                if (nameFilter.Length == 0)
                {
                    // Whole skills before the page are passed by their count alone.
                    var n = bands.Sum(b => b.Count);
                    if (skip >= n) { skip -= n; continue; }
                }
                IEnumerable<(long Order, string Id)> inAge = bands.Count == 1 ? bands[0] : bands[0].Concat(bands[1]).Order();
                foreach (var (_, id) in inAge)
                {
                    if (found.Count >= pageSize) break;
                    var r = rooms[id].room;
                    if (nameFilter.Length > 0 && (++scanned > Rooms.FilterScan || !r.Name.Contains(nameFilter, StringComparison.Ordinal))) continue;
                    if (skip > 0) { skip--; continue; }
                    found.Add(Rooms.Listing(r));
                }
            }
            return Task.FromResult<IReadOnlyList<RoomSnapshot>>(found);
        }
    }

    public Task CreateAsync(Room room, CancellationToken ct)
    {
        lock (gate)
        {
            var e = new Entry(room with { Count = 1 });
            e.members[room.HostConnection] = room.HostPublicId;
            rooms[room.Id] = e;
            if (room.Advertise)
            {
                if (listedOf.TryGetValue(room.HostPublicId, out var older) && rooms.TryGetValue(older, out var o) && o.room.Advertise)
                {
                    Unlist(o.room);
                    o.room = o.room with { Advertise = false };
                }
                listedOf[room.HostPublicId] = room.Id;
                if (e.room.Count < e.room.Size) List(e.room);
            }
        }
        return Task.CompletedTask;
    }

    private void List(Room r)
    {
        all.Add(r);
        if (r.PasswordHash.Length == 0) open.Add(r);
    }

    private void Unlist(Room r)
    {
        all.Remove(r);
        open.Remove(r);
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
            if (r.Advertise && e.room.Count >= r.Size) Unlist(r);
            return Task.FromResult(new JoinResult(JoinRefusal.None, e.room, e.members.Values.ToArray()));
        }
    }

    public Task<string[]> LeaveAsync(string roomId, string connection, CancellationToken ct)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var e) || !e.members.Remove(connection)) return Task.FromResult<string[]>([]);
            var stayers = e.members.Values.ToArray();
            var r = e.room;
            if (r.Advertise) Unlist(r);
            if (r.HostConnection == connection || e.members.Count == 0)
            {
                rooms.Remove(roomId);
                if (listedOf.TryGetValue(r.HostPublicId, out var listed) && listed == roomId) listedOf.Remove(r.HostPublicId);
            }
            else
            {
                e.room = r with { Count = e.members.Count };
                if (r.Advertise) List(e.room);
            }
            return Task.FromResult(stayers);
        }
    }

    public Task<long> NextOrderAsync(CancellationToken ct) => Task.FromResult(Interlocked.Increment(ref order));
}
