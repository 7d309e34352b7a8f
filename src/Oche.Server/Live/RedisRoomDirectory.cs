using System.Globalization;
using StackExchange.Redis;
using Oche.Wire.Live;

namespace Oche.Server.Live;

/// <summary>
/// The room directory in Redis, shared by every instance of the pool. A room is a hash and its members
/// a second hash (connection → public id). Listed rooms are indexed as a listing reads them: a sorted
/// set per skill holding that skill's rooms by age, and a sorted set of the skills that have rooms
/// (one such pair for every listed room, one for those without a password). Every change and every
/// page is one script, so a change and its index move together and a page is one round trip that
/// reads only the skills it passes and the rooms it shows. The scripts name keys beside the ones they
/// are given, which a single Redis server (not a Redis Cluster) allows.
/// </summary>
internal sealed class RedisRoomDirectory(IConnectionMultiplexer redis, string prefix) : IRoomDirectory
{
    private readonly string Prefix = prefix + ":live:";
    private RedisKey OrderKey => Prefix + "order";
    // A room left behind by an instance that died without closing it goes on its own; its index
    // entries go when a listing meets them.
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(6);

    private RedisKey RoomKey(string id) => Prefix + "room:" + id;
    private RedisKey MembersKey(string id) => Prefix + "room:" + id + ":m";

    private IDatabase Db => redis.GetDatabase();

    // P is the key prefix; a room is listed in 'all', and in 'pub' too when it has no password.
    private const string IndexFunctions = """
        local function families(pw) if pw == '' then return {'all', 'pub'} end return {'all'} end
        local function list(P, id, skill, ord, pw)
          for _, fam in ipairs(families(pw)) do
            local f = P .. 'idx:' .. fam .. ':'
            redis.call('ZADD', f .. skill, ord, id)
            redis.call('ZADD', f .. 'skills', skill, skill)
          end
        end
        local function unlist(P, id, skill, pw)
          for _, fam in ipairs(families(pw)) do
            local f = P .. 'idx:' .. fam .. ':'
            if redis.call('ZREM', f .. skill, id) == 1 and redis.call('EXISTS', f .. skill) == 0 then redis.call('ZREM', f .. 'skills', skill) end
          end
        end

        """;

    // A user's newest advertised room is the one of theirs listed: an older one goes off the listing.
    private const string CreateScript = IndexFunctions + """
        local P = ARGV[1]
        redis.call('HSET', KEYS[1], 'name', ARGV[3], 'size', ARGV[4], 'adv', ARGV[5], 'pw', ARGV[6], 'skill', ARGV[7],
          'host', ARGV[8], 'hostConn', ARGV[9], 'order', ARGV[10], 'count', 1)
        redis.call('HSET', KEYS[2], ARGV[9], ARGV[8])
        redis.call('EXPIRE', KEYS[1], ARGV[11])
        redis.call('EXPIRE', KEYS[2], ARGV[11])
        if ARGV[5] == '1' then
          local hk = P .. 'host:' .. ARGV[8]
          local prev = redis.call('GET', hk)
          if prev and prev ~= ARGV[2] then
            local rk = P .. 'room:' .. prev
            local o = redis.call('HMGET', rk, 'skill', 'pw', 'adv')
            if o[3] == '1' then
              unlist(P, prev, o[1], o[2])
              redis.call('HSET', rk, 'adv', '0')
            end
          end
          redis.call('SET', hk, ARGV[2], 'EX', ARGV[11])
          if tonumber(ARGV[4]) > 1 then list(P, ARGV[2], ARGV[7], ARGV[10], ARGV[6]) end
        end
        return 1
        """;

    // Answers the refusal, or 'None' with the room's fields and its members' public ids.
    private const string JoinScript = IndexFunctions + """
        if redis.call('EXISTS', KEYS[1]) == 0 then return {'NoRoom'} end
        local r = redis.call('HMGET', KEYS[1], 'size', 'pw', 'adv', 'skill')
        if r[2] ~= ARGV[3] then return {'Password'} end
        local n = redis.call('HLEN', KEYS[2])
        if n >= tonumber(r[1]) then return {'Full'} end
        for _, v in ipairs(redis.call('HVALS', KEYS[2])) do if v == ARGV[2] then return {'AlreadyMember'} end end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        n = n + 1
        redis.call('HSET', KEYS[1], 'count', n)
        if n >= tonumber(r[1]) and r[3] == '1' then unlist(ARGV[5], ARGV[4], r[4], r[2]) end
        return {'None', redis.call('HGETALL', KEYS[1]), redis.call('HVALS', KEYS[2])}
        """;

    // Answers the public ids of the members still in the room when the connection left it.
    private const string LeaveScript = IndexFunctions + """
        if redis.call('HDEL', KEYS[2], ARGV[1]) == 0 then return {} end
        local P = ARGV[3]
        local stayers = redis.call('HVALS', KEYS[2])
        local r = redis.call('HMGET', KEYS[1], 'hostConn', 'size', 'adv', 'skill', 'pw', 'host', 'order')
        local n = #stayers
        if r[3] == '1' then unlist(P, ARGV[2], r[4], r[5]) end
        if r[1] == ARGV[1] or n == 0 then
          redis.call('DEL', KEYS[1], KEYS[2])
          if r[6] then
            local hk = P .. 'host:' .. r[6]
            if redis.call('GET', hk) == ARGV[2] then redis.call('DEL', hk) end
          end
          return stayers
        end
        redis.call('HSET', KEYS[1], 'count', n)
        if r[3] == '1' and n < tonumber(r[2]) then list(P, ARGV[2], r[4], r[7], r[5]) end
        return stayers
        """;

    // One page: skills nearest the target first (one above and one below as near go together, their
    // rooms by age), whole skills before the page passed by their count. A name filter has to look at
    // each room's name, up to a bound. Answers six fields per room: id, name, count, size, private, skill.
    private const string PageScript = """
        local P, f = ARGV[1], ARGV[1] .. 'idx:' .. ARGV[2] .. ':'
        local sk = f .. 'skills'
        local target, skip, take, filter, cap = tonumber(ARGV[3]), tonumber(ARGV[4]), tonumber(ARGV[5]), ARGV[6], tonumber(ARGV[7])
        local up, down = {from = ARGV[3], q = {}, done = false, cmd = 'ZRANGEBYSCORE', to = '+inf'},
                         {from = '(' .. ARGV[3], q = {}, done = false, cmd = 'ZREVRANGEBYSCORE', to = '-inf'}
        local function peek(s)
          if #s.q == 0 and not s.done then
            local got = redis.call(s.cmd, sk, s.from, s.to, 'LIMIT', 0, 16)
            if #got < 16 then s.done = true end
            if #got > 0 then s.from = '(' .. got[#got] end
            for i = #got, 1, -1 do s.q[#s.q + 1] = got[i] end
          end
          return s.q[#s.q]
        end
        local out, scanned = {}, 0
        while #out < take and scanned < cap do
          local u, d = peek(up), peek(down)
          if not u and not d then break end
          local du = u and (tonumber(u) - target) or math.huge
          local dd = d and (target - tonumber(d)) or math.huge
          local bands
          if du == dd then bands = {u, d}; table.remove(up.q); table.remove(down.q)
          elseif du < dd then bands = {u}; table.remove(up.q)
          else bands = {d}; table.remove(down.q) end
          local n = 0
          if filter == '' then for _, b in ipairs(bands) do n = n + redis.call('ZCARD', f .. b) end end
          if filter == '' and skip >= n then
            skip = skip - n
          else
            local last = (filter == '') and (skip + take - #out - 1) or (cap - scanned - 1)
            local merged = {}
            for _, b in ipairs(bands) do
              local e = redis.call('ZRANGE', f .. b, 0, last, 'WITHSCORES')
              for i = 1, #e, 2 do merged[#merged + 1] = {tonumber(e[i + 1]), e[i], b} end
            end
            if #bands > 1 then table.sort(merged, function(a, b) return a[1] < b[1] end) end
            for _, m in ipairs(merged) do
              if #out >= take then break end
              local keep = true
              if filter ~= '' then
                scanned = scanned + 1
                if scanned > cap then break end
                local name = redis.call('HGET', P .. 'room:' .. m[2], 'name')
                keep = name and string.find(name, filter, 1, true) ~= nil
              end
              if keep then
                if skip > 0 then skip = skip - 1 else out[#out + 1] = m end
              end
            end
          end
        end
        local answer = {}
        for _, m in ipairs(out) do
          local r = redis.call('HMGET', P .. 'room:' .. m[2], 'name', 'count', 'size', 'pw', 'skill')
          if r[1] then
            local priv = '0'
            if r[4] ~= '' then priv = '1' end
            for _, v in ipairs({m[2], r[1], r[2], r[3], priv, r[5]}) do answer[#answer + 1] = v end
          elseif redis.call('ZREM', f .. m[3], m[2]) == 1 and redis.call('EXISTS', f .. m[3]) == 0 then
            redis.call('ZREM', sk, m[3])
          end
        end
        return answer
        """;

    // Every listed room's id, skills in order and each skill's oldest first, up to a bound.
    private const string ListedScript = """
        local f = ARGV[1] .. 'idx:all:'
        local ids = {}
        for _, s in ipairs(redis.call('ZRANGE', f .. 'skills', 0, -1)) do
          for _, id in ipairs(redis.call('ZRANGE', f .. s, 0, -1)) do
            if #ids >= tonumber(ARGV[2]) then return ids end
            ids[#ids + 1] = id
          end
        end
        return ids
        """;

    public async Task<IReadOnlyList<Room>> OpenRoomsAsync(CancellationToken ct)
    {
        var db = Db;
        var ids = (RedisResult[])(await db.ScriptEvaluateAsync(ListedScript, [], [Prefix, 2000]))!;
        var reads = ids.Select(id => (id: (string)id!, task: db.HashGetAllAsync(RoomKey((string)id!)))).ToList();
        var rooms = new List<Room>(reads.Count);
        foreach (var (id, task) in reads)
        {
            var fields = (await task).ToDictionary(e => (string)e.Name!, e => (string)e.Value!);
            if (fields.Count > 0) rooms.Add(Read(id, fields));
        }
        return rooms;
    }

    public async Task<IReadOnlyList<RoomSnapshot>> PageAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct)
    {
        var skip = (long)Math.Max(0, page) * pageSize;
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(PageScript, [],
            [Prefix, filterOutPrivate ? "pub" : "all", targetSkill, skip, pageSize, nameFilter, Rooms.FilterScan]))!;
        var listed = new List<RoomSnapshot>(r.Length / 6);
        for (var i = 0; i + 5 < r.Length; i += 6)
            listed.Add(new RoomSnapshot((string)r[i]!, (string)r[i + 1]!, Int((string?)r[i + 2]), Int((string?)r[i + 3]), (string)r[i + 4]! == "1", Int((string?)r[i + 5])));
        return listed;
    }

    private static Room Read(string id, Dictionary<string, string> f) =>
        new(id, f.GetValueOrDefault("name", ""), Int(f, "size"), f.GetValueOrDefault("adv") == "1", f.GetValueOrDefault("pw", ""),
            Int(f, "skill"), f.GetValueOrDefault("host", ""), f.GetValueOrDefault("hostConn", ""), Int(f, "order"), Int(f, "count"));

    private static int Int(Dictionary<string, string> f, string key) => Int(f.GetValueOrDefault(key));

    private static int Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public async Task CreateAsync(Room room, CancellationToken ct) =>
        await Db.ScriptEvaluateAsync(CreateScript, [RoomKey(room.Id), MembersKey(room.Id)],
        [
            Prefix, room.Id, room.Name, room.Size, room.Advertise ? "1" : "0", room.PasswordHash, room.Skill,
            room.HostPublicId, room.HostConnection, room.Order, (long)Lifetime.TotalSeconds,
        ]);

    public async Task<JoinResult> JoinAsync(string roomId, string connection, string publicId, string passwordHash, CancellationToken ct)
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(JoinScript,
            [RoomKey(roomId), MembersKey(roomId)], [connection, publicId, passwordHash, roomId, Prefix]))!;
        var refusal = Enum.Parse<JoinRefusal>((string)result[0]!);
        if (refusal != JoinRefusal.None) return new JoinResult(refusal, null, []);
        var flat = (RedisResult[])result[1]!;
        var fields = new Dictionary<string, string>();
        for (var i = 0; i + 1 < flat.Length; i += 2) fields[(string)flat[i]!] = (string)flat[i + 1]!;
        return new JoinResult(JoinRefusal.None, Read(roomId, fields), ((RedisResult[])result[2]!).Select(v => (string)v!).ToArray());
    }

    public async Task<string[]> LeaveAsync(string roomId, string connection, CancellationToken ct)
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveScript, [RoomKey(roomId), MembersKey(roomId)], [connection, roomId, Prefix]))!;
        return result.Select(v => (string)v!).ToArray();
    }

    public async Task<long> NextOrderAsync(CancellationToken ct) => await Db.StringIncrementAsync(OrderKey);
}
