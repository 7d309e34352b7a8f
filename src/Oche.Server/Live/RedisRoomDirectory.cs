/*
 * Keeps live rooms in Redis so that several server instances see the same ones. Creating a room
 * writes its hash, its member hash and, when it is advertised, its id in the open set, all in one
 * transaction. Joining and leaving run as scripts that keep the stored count and the open set in
 * step with the member hash. Listing starts from the open set and reads each room's hash. No room
 * state is held in the object itself, so every call goes to Redis.
 */
using System.Globalization;
using StackExchange.Redis;

namespace Oche.Server.Live;

/// <summary>
/// The room directory in Redis, shared by every instance of the pool. A room is a hash, its members a
/// second hash (connection → public id), and rooms open for joining a sorted set; joining and leaving
/// are scripts, so the size check and the change happen as one step on the Redis server.
/// </summary>
internal sealed class RedisRoomDirectory(IConnectionMultiplexer redis, string prefix) : IRoomDirectory
{
    /// <summary>
    /// Pools with different prefixes can share one Redis server, because every key starts with it:
    /// prefix "a" gives "a:live:open" and "a:live:room:ID".
    /// </summary>
    private readonly string Prefix = prefix + ":live:";
    /// <summary>
    /// Sorted set of room ids, all with score 0, so it carries no listing order; Rooms.Page sorts
    /// the rooms later.
    /// </summary>
    private RedisKey Open => Prefix + "open";
    private RedisKey OrderKey => Prefix + "order";
    // A room left behind by an instance that died without closing it goes on its own.
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(6);

    private RedisKey RoomKey(string id) => Prefix + "room:" + id;
    private RedisKey MembersKey(string id) => Prefix + "room:" + id + ":m";

    private IDatabase Db => redis.GetDatabase();

    /// <summary>
    /// KEYS are the room hash, the member hash and the open set; ARGV are connection, public id,
    /// password hash and room id. The password is checked before the size, so a wrong one is
    /// answered the same way whether or not the room is full. With size 2 and one member, n goes
    /// from 1 to 2, the count is stored as 2 and the id leaves the open set. The first element of
    /// the reply must be spelled like a JoinRefusal member, since JoinAsync parses it by name.
    /// </summary>
    private const string JoinScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return {'NoRoom'} end
        local r = redis.call('HMGET', KEYS[1], 'size', 'pw')
        if r[2] ~= ARGV[3] then return {'Password'} end
        local n = redis.call('HLEN', KEYS[2])
        if n >= tonumber(r[1]) then return {'Full'} end
        for _, v in ipairs(redis.call('HVALS', KEYS[2])) do if v == ARGV[2] then return {'AlreadyMember'} end end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        n = n + 1
        redis.call('HSET', KEYS[1], 'count', n)
        if n >= tonumber(r[1]) then redis.call('ZREM', KEYS[3], ARGV[4]) end
        local out = {'None'}
        for _, v in ipairs(redis.call('HVALS', KEYS[2])) do table.insert(out, v) end
        return out
        """;

    // Answers the public ids of the members still in the room when the connection left it.
    private const string LeaveScript = """
        if redis.call('HDEL', KEYS[2], ARGV[1]) == 0 then return {} end
        local stayers = redis.call('HVALS', KEYS[2])
        local r = redis.call('HMGET', KEYS[1], 'hostConn', 'size', 'adv')
        local n = #stayers
        if r[1] == ARGV[1] or n == 0 then
          redis.call('DEL', KEYS[1], KEYS[2])
          redis.call('ZREM', KEYS[3], ARGV[2])
          return stayers
        end
        redis.call('HSET', KEYS[1], 'count', n)
        if r[3] == '1' and n < tonumber(r[2]) then redis.call('ZADD', KEYS[3], 0, ARGV[2]) end
        return stayers
        """;

    public async Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct)
    {
        var db = Db;
        // Both ranks are inclusive, so one call reads at most 2000 ids.
        var ids = await db.SortedSetRangeByRankAsync(Open, 0, 1999);
        // ToList starts all the reads before the first is awaited, so they travel together instead
        // of costing one round trip each.
        var reads = ids.Select(id => (id: (string)id!, task: db.HashGetAllAsync(RoomKey(id!)))).ToList();
        var rooms = new List<Room>(reads.Count);
        foreach (var (id, task) in reads)
        {
            var fields = (await task).ToDictionary(e => (string)e.Name!, e => (string)e.Value!);
            // Room hashes expire but entries of the open set do not. An id whose hash is gone is
            // skipped and removed here, without waiting for the answer.
            if (fields.Count == 0) { _ = db.SortedSetRemoveAsync(Open, id, CommandFlags.FireAndForget); continue; }
            rooms.Add(Read(id, fields));
        }
        return rooms;
    }

    private static Room Read(string id, Dictionary<string, string> f) =>
        new(id, f.GetValueOrDefault("name", ""), Int(f, "size"), f.GetValueOrDefault("adv") == "1", f.GetValueOrDefault("pw", ""),
            Int(f, "skill"), f.GetValueOrDefault("host", ""), f.GetValueOrDefault("hostConn", ""), Int(f, "order"), Int(f, "count"));

    /// <summary>
    /// A missing or unreadable number becomes 0 instead of failing the whole listing.
    /// </summary>
    private static int Int(Dictionary<string, string> f, string key) =>
        int.TryParse(f.GetValueOrDefault(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public async Task CreateAsync(Room room, CancellationToken ct)
    {
        // Commands queued on a transaction complete only once ExecuteAsync runs; awaiting one of
        // them earlier would wait forever, hence the discards.
        var tx = Db.CreateTransaction();
        var key = RoomKey(room.Id);
        var members = MembersKey(room.Id);
        _ = tx.HashSetAsync(key, [
            new("name", room.Name), new("size", room.Size), new("adv", room.Advertise ? "1" : "0"), new("pw", room.PasswordHash),
            new("skill", room.Skill), new("host", room.HostPublicId), new("hostConn", room.HostConnection), new("order", room.Order), new("count", 1),
        ]);
        _ = tx.HashSetAsync(members, room.HostConnection, room.HostPublicId);
        _ = tx.KeyExpireAsync(key, Lifetime);
        _ = tx.KeyExpireAsync(members, Lifetime);
        // An unadvertised room never enters the open set, yet it can still be joined by its id.
        if (room.Advertise) _ = tx.SortedSetAddAsync(Open, room.Id, 0);
        await tx.ExecuteAsync();
    }

    public async Task<JoinResult> JoinAsync(string roomId, string connection, string publicId, string passwordHash, CancellationToken ct)
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(JoinScript,
            [RoomKey(roomId), MembersKey(roomId), Open], [connection, publicId, passwordHash, roomId]))!;
        var refusal = Enum.Parse<JoinRefusal>((string)result[0]!);
        if (refusal != JoinRefusal.None) return new JoinResult(refusal, null, []);
        // This read is a separate step after the script, so the count may already include later
        // changes, while the member list is the one the script saw, with the new member in it.
        var fields = (await Db.HashGetAllAsync(RoomKey(roomId))).ToDictionary(e => (string)e.Name!, e => (string)e.Value!);
        // The host closed the room in between.
        if (fields.Count == 0) return new JoinResult(JoinRefusal.NoRoom, null, []);
        return new JoinResult(JoinRefusal.None, Read(roomId, fields), result.Skip(1).Select(v => (string)v!).ToArray());
    }

    public async Task<string[]> LeaveAsync(string roomId, string connection, CancellationToken ct)
    {
        // When the host leaves, the script deletes the room but still answers the remaining
        // members. Otherwise it lowers the count and lists an advertised room again once it has a
        // free place.
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveScript, [RoomKey(roomId), MembersKey(roomId), Open], [connection, roomId]))!;
        return result.Select(v => (string)v!).ToArray();
    }

    /// <summary>
    /// Redis increments in one step and starts a missing key at 0, so instances never draw the same
    /// number and the first room gets 1.
    /// </summary>
    public async Task<long> NextOrderAsync(CancellationToken ct) => await Db.StringIncrementAsync(OrderKey);
}
