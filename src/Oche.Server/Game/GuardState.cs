using System.Collections.Concurrent;
using Npgsql;
using StackExchange.Redis;

namespace Oche.Server.Game;

/// <summary>
/// Where the service's guards keep their counts (password strikes, lock-outs, call buckets): in
/// Redis or PostgreSQL when instances share them, so a pool of N instances allows what one does, and
/// in this process when the service runs alone.
/// </summary>
internal interface IGuardState
{
    /// <summary>When the key's lock ends, or null while it is not locked.</summary>
    Task<DateTimeOffset?> LockedUntilAsync(string key, DateTimeOffset now);

    /// <summary>Counts one strike on the key and answers the count; strikes older than <paramref name="memory"/> are forgotten.</summary>
    Task<int> StrikeAsync(string key, DateTimeOffset now, TimeSpan memory);

    /// <summary>Locks the key until <paramref name="until"/> (a later lock already set stands).</summary>
    Task LockAsync(string key, DateTimeOffset until, DateTimeOffset now);

    /// <summary>Forgets the key's strikes, tickets and lock.</summary>
    Task ClearAsync(string key);

    /// <summary>
    /// Takes the key's next ticket (1, 2, ...) while fewer than its allowance (at first
    /// <paramref name="first"/>) are out; null when none is left. Taking is atomic, so checks racing
    /// each other across instances get no more tickets between them than one after another.
    /// Tickets older than <paramref name="memory"/> are forgotten.
    /// </summary>
    Task<int?> TicketAsync(string key, int first, DateTimeOffset now, TimeSpan memory);

    /// <summary>Raises the key's allowance of tickets to <paramref name="allowance"/>, the next one to be taken from <paramref name="from"/> on.</summary>
    Task AllowAsync(string key, int allowance, DateTimeOffset from);

    /// <summary>
    /// Takes one call from the key's bucket (a burst of <paramref name="burst"/>, then one per
    /// <paramref name="period"/>); null when taken, else how long until the next one.
    /// </summary>
    Task<TimeSpan?> TakeAsync(string key, int burst, TimeSpan period, DateTimeOffset now);
}

/// <summary>One process's own guard counts.</summary>
internal sealed class MemoryGuardState : IGuardState
{
    private sealed record Strikes(int Count, DateTimeOffset Last);

    private readonly ConcurrentDictionary<string, Strikes> strikes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> locks = new(StringComparer.Ordinal);
    private sealed record Tickets(int Count, int Allowance, DateTimeOffset Last, DateTimeOffset OpenAt);
    private readonly ConcurrentDictionary<string, Tickets> tickets = new(StringComparer.Ordinal);
    // A bucket is the moment its next call is due in theory (GCRA): one number per key.
    private readonly ConcurrentDictionary<string, DateTimeOffset> buckets = new(StringComparer.Ordinal);
    private const int PruneAbove = 50_000;

    public Task<DateTimeOffset?> LockedUntilAsync(string key, DateTimeOffset now) =>
        Task.FromResult(locks.TryGetValue(key, out var until) && until > now ? until : (DateTimeOffset?)null);

    public Task<int> StrikeAsync(string key, DateTimeOffset now, TimeSpan memory)
    {
        if (strikes.Count > PruneAbove) Prune(now, memory);
        var s = strikes.AddOrUpdate(key, _ => new Strikes(1, now), (_, s) => new Strikes(now - s.Last > memory ? 1 : s.Count + 1, now));
        return Task.FromResult(s.Count);
    }

    public Task LockAsync(string key, DateTimeOffset until, DateTimeOffset now)
    {
        locks.AddOrUpdate(key, until, (_, held) => held > until ? held : until);
        return Task.CompletedTask;
    }

    public Task ClearAsync(string key)
    {
        strikes.TryRemove(key, out _);
        locks.TryRemove(key, out _);
        tickets.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    public Task<int?> TicketAsync(string key, int first, DateTimeOffset now, TimeSpan memory)
    {
        if (tickets.Count > PruneAbove)
            foreach (var (k, t) in tickets) if (now - t.Last > memory) tickets.TryRemove(k, out _);
        while (true)
        {
            var held = tickets.TryGetValue(key, out var t);
            var current = held && now - t!.Last <= memory ? t : new Tickets(0, first, now, now);
            if (current.Count >= current.Allowance || now < current.OpenAt) return Task.FromResult<int?>(null);
            var next = current with { Count = current.Count + 1, Last = now };
            if (held ? tickets.TryUpdate(key, next, t!) : tickets.TryAdd(key, next)) return Task.FromResult<int?>(next.Count);
        }
    }

    public Task AllowAsync(string key, int allowance, DateTimeOffset from)
    {
        while (tickets.TryGetValue(key, out var t) && (t.Allowance < allowance || t.OpenAt < from))
            if (tickets.TryUpdate(key, t with { Allowance = Math.Max(t.Allowance, allowance), OpenAt = t.OpenAt > from ? t.OpenAt : from }, t)) break;
        return Task.CompletedTask;
    }

    public Task<TimeSpan?> TakeAsync(string key, int burst, TimeSpan period, DateTimeOffset now)
    {
        if (buckets.Count > PruneAbove)
            foreach (var (k, due) in buckets) if (due < now) buckets.TryRemove(k, out _);
        var slack = period * Math.Max(0, burst - 1);
        while (true)
        {
            var held = buckets.TryGetValue(key, out var due);
            var from = held && due > now ? due : now;
            if (from - now > slack) return Task.FromResult<TimeSpan?>(from - now - slack);
            if (held ? buckets.TryUpdate(key, from + period, due) : buckets.TryAdd(key, from + period)) return Task.FromResult<TimeSpan?>(null);
        }
    }

    private void Prune(DateTimeOffset now, TimeSpan memory)
    {
        foreach (var (key, s) in strikes) if (now - s.Last > memory) strikes.TryRemove(key, out _);
        foreach (var (key, until) in locks) if (until <= now) locks.TryRemove(key, out _);
    }
}

/// <summary>Guard counts in the pool's PostgreSQL database (tables "guard_strikes", "guard_locks", "guard_buckets"); each step is one statement.</summary>
internal sealed class PostgresGuardState(string connectionString) : IGuardState, IAsyncDisposable
{
    private readonly NpgsqlDataSource data = NpgsqlDataSource.Create(connectionString);
    private const int PruneEvery = 1000;

    private async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = data.CreateCommand(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return await cmd.ExecuteScalarAsync();
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    public async Task<DateTimeOffset?> LockedUntilAsync(string key, DateTimeOffset now) =>
        await ScalarAsync("SELECT until_at FROM guard_locks WHERE key = @k AND until_at > @n", ("k", key), ("n", Ms(now))) is long until
            ? DateTimeOffset.FromUnixTimeMilliseconds(until) : null;

    public async Task<int> StrikeAsync(string key, DateTimeOffset now, TimeSpan memory) =>
        Convert.ToInt32(await ScalarAsync(
            "INSERT INTO guard_strikes (key, count, last_at) VALUES (@k, 1, @n) ON CONFLICT (key) DO UPDATE SET " +
            "count = CASE WHEN @n - guard_strikes.last_at > @m THEN 1 ELSE guard_strikes.count + 1 END, last_at = @n RETURNING count",
            ("k", key), ("n", Ms(now)), ("m", (long)memory.TotalMilliseconds)));

    public Task LockAsync(string key, DateTimeOffset until, DateTimeOffset now) =>
        ScalarAsync("INSERT INTO guard_locks (key, until_at) VALUES (@k, @u) ON CONFLICT (key) DO UPDATE SET until_at = GREATEST(guard_locks.until_at, @u)",
            ("k", key), ("u", Ms(until)));

    public Task ClearAsync(string key) =>
        ScalarAsync("WITH s AS (DELETE FROM guard_strikes WHERE key = @k), t AS (DELETE FROM guard_tickets WHERE key = @k) DELETE FROM guard_locks WHERE key = @k", ("k", key));

    public async Task<int?> TicketAsync(string key, int first, DateTimeOffset now, TimeSpan memory)
    {
        // One statement: a fresh or forgotten row starts over; otherwise the count rises only below the allowance.
        var taken = await ScalarAsync(
            "INSERT INTO guard_tickets (key, count, allowance, last_at, open_at) VALUES (@k, 1, @f, @n, 0) ON CONFLICT (key) DO UPDATE SET " +
            "count = CASE WHEN @n - guard_tickets.last_at > @m THEN 1 ELSE guard_tickets.count + 1 END, " +
            "allowance = CASE WHEN @n - guard_tickets.last_at > @m THEN @f ELSE guard_tickets.allowance END, " +
            "open_at = CASE WHEN @n - guard_tickets.last_at > @m THEN 0 ELSE guard_tickets.open_at END, last_at = @n " +
            "WHERE @n - guard_tickets.last_at > @m OR (guard_tickets.count < guard_tickets.allowance AND @n >= guard_tickets.open_at) RETURNING count",
            ("k", key), ("f", first), ("n", Ms(now)), ("m", (long)memory.TotalMilliseconds));
        return taken is null ? null : Convert.ToInt32(taken);
    }

    public Task AllowAsync(string key, int allowance, DateTimeOffset from) =>
        ScalarAsync("UPDATE guard_tickets SET allowance = GREATEST(allowance, @a), open_at = GREATEST(open_at, @o) WHERE key = @k", ("k", key), ("a", allowance), ("o", Ms(from)));

    public async Task<TimeSpan?> TakeAsync(string key, int burst, TimeSpan period, DateTimeOffset now)
    {
        // Now and then the rows that no longer hold anything go, so the tables stay the size of the recent callers.
        if (Random.Shared.Next(PruneEvery) == 0)
            await ScalarAsync("WITH b AS (DELETE FROM guard_buckets WHERE due_at < @n), l AS (DELETE FROM guard_locks WHERE until_at < @n) " +
                "DELETE FROM guard_strikes WHERE last_at < @old", ("n", Ms(now)), ("old", Ms(now) - (long)TimeSpan.FromDays(1).TotalMilliseconds));
        var (n, p, slack) = (Ms(now), (long)period.TotalMilliseconds, (long)(period.TotalMilliseconds * Math.Max(0, burst - 1)));
        // Taken when the row comes back; otherwise the bucket's due time says how long to wait.
        if (await ScalarAsync(
                "INSERT INTO guard_buckets (key, due_at) VALUES (@k, @n + @p) ON CONFLICT (key) DO UPDATE SET due_at = GREATEST(guard_buckets.due_at, @n) + @p " +
                "WHERE GREATEST(guard_buckets.due_at, @n) - @n <= @s RETURNING due_at", ("k", key), ("n", n), ("p", p), ("s", slack)) is not null)
            return null;
        var due = Convert.ToInt64(await ScalarAsync("SELECT due_at FROM guard_buckets WHERE key = @k", ("k", key)) ?? n);
        return TimeSpan.FromMilliseconds(Math.Max(1, due - n - slack));
    }

    public ValueTask DisposeAsync() => data.DisposeAsync();
}

/// <summary>Guard counts in the pool's Redis, under the pool's key prefix; each step is one command or script.</summary>
internal sealed class RedisGuardState(IConnectionMultiplexer redis, string prefix) : IGuardState
{
    private IDatabase Db => redis.GetDatabase();
    private RedisKey Key(string kind, string key) => $"{prefix}:guard:{kind}:{key}";

    private const string TakeScript = """
        local due = tonumber(redis.call('GET', KEYS[1]) or '0')
        local now, period, slack = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local from = math.max(due, now)
        if from - now > slack then return from - now - slack end
        redis.call('SET', KEYS[1], from + period, 'PX', from + period - now + 1000)
        return -1
        """;

    private const string LockScript = """
        local held = tonumber(redis.call('GET', KEYS[1]) or '0')
        local untilAt, now = tonumber(ARGV[1]), tonumber(ARGV[2])
        if untilAt > held and untilAt > now then redis.call('SET', KEYS[1], untilAt, 'PX', untilAt - now) end
        return 0
        """;

    public async Task<DateTimeOffset?> LockedUntilAsync(string key, DateTimeOffset now)
    {
        var v = await Db.StringGetAsync(Key("lock", key));
        return v.HasValue && (long)v is var until && until > now.ToUnixTimeMilliseconds() ? DateTimeOffset.FromUnixTimeMilliseconds(until) : null;
    }

    public async Task<int> StrikeAsync(string key, DateTimeOffset now, TimeSpan memory)
    {
        var k = Key("strikes", key);
        var tx = Db.CreateTransaction();
        var count = tx.StringIncrementAsync(k);
        _ = tx.KeyExpireAsync(k, memory);
        await tx.ExecuteAsync();
        return (int)await count;
    }

    public Task LockAsync(string key, DateTimeOffset until, DateTimeOffset now) =>
        Db.ScriptEvaluateAsync(LockScript, [Key("lock", key)], [until.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds()]);

    public Task ClearAsync(string key) => Db.KeyDeleteAsync([Key("strikes", key), Key("lock", key), Key("tickets", key)]);

    private const string TicketScript = """
        local count = tonumber(redis.call('HGET', KEYS[1], 'count') or '0')
        local allowance = tonumber(redis.call('HGET', KEYS[1], 'allowance') or ARGV[1])
        local openAt = tonumber(redis.call('HGET', KEYS[1], 'open') or '0')
        if count >= allowance or tonumber(ARGV[3]) < openAt then return -1 end
        redis.call('HSET', KEYS[1], 'count', count + 1, 'allowance', allowance)
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        return count + 1
        """;

    private const string AllowScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local allowance = tonumber(redis.call('HGET', KEYS[1], 'allowance') or '0')
        local openAt = tonumber(redis.call('HGET', KEYS[1], 'open') or '0')
        if tonumber(ARGV[1]) > allowance then redis.call('HSET', KEYS[1], 'allowance', ARGV[1]) end
        if tonumber(ARGV[2]) > openAt then redis.call('HSET', KEYS[1], 'open', ARGV[2]) end
        return 0
        """;

    public async Task<int?> TicketAsync(string key, int first, DateTimeOffset now, TimeSpan memory)
    {
        var count = (long)await Db.ScriptEvaluateAsync(TicketScript, [Key("tickets", key)], [first, (long)memory.TotalMilliseconds, now.ToUnixTimeMilliseconds()]);
        return count < 0 ? null : (int)count;
    }

    public Task AllowAsync(string key, int allowance, DateTimeOffset from) =>
        Db.ScriptEvaluateAsync(AllowScript, [Key("tickets", key)], [allowance, from.ToUnixTimeMilliseconds()]);

    public async Task<TimeSpan?> TakeAsync(string key, int burst, TimeSpan period, DateTimeOffset now)
    {
        var wait = (long)await Db.ScriptEvaluateAsync(TakeScript, [Key("bucket", key)],
            [now.ToUnixTimeMilliseconds(), (long)period.TotalMilliseconds, (long)(period.TotalMilliseconds * Math.Max(0, burst - 1))]);
        return wait < 0 ? null : TimeSpan.FromMilliseconds(Math.Max(1, wait));
    }
}
