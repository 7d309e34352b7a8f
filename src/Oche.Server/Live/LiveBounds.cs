using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;

namespace Oche.Server.Live;

/// <summary>What one user or one address may hold of the hub.</summary>
internal enum LiveBound { Connection, RoomCreation, OpenRoom, Watcher }

/// <summary>
/// Counts of what users and addresses hold of the hub (connections, room creations in the last minute,
/// open rooms), shared by every instance of a pool when it has a Redis. Each count is a set of entries
/// with their time, so an entry an instance never took back (it died) stops counting after a while.
/// </summary>
internal interface ILiveBounds
{
    /// <summary>Adds <paramref name="entry"/> under <paramref name="key"/> unless it already holds <paramref name="cap"/> live entries.</summary>
    Task<bool> TryTakeAsync(LiveBound bound, string key, string entry, int cap, DateTimeOffset now);
    Task GiveBackAsync(LiveBound bound, string key, string entry);
}

internal static class LiveBoundTimes
{
    /// <summary>How long an entry counts: a minute for room creations, a room's lifetime for the others.</summary>
    public static TimeSpan Of(LiveBound bound) => bound == LiveBound.RoomCreation ? TimeSpan.FromMinutes(1) : TimeSpan.FromHours(6);
}

/// <summary>The counts of one instance (the embedded service's).</summary>
internal sealed class InMemoryLiveBounds : ILiveBounds
{
    private readonly ConcurrentDictionary<(LiveBound, string), Dictionary<string, DateTimeOffset>> sets = new();

    public Task<bool> TryTakeAsync(LiveBound bound, string key, string entry, int cap, DateTimeOffset now)
    {
        var set = sets.GetOrAdd((bound, key), _ => new());
        lock (set)
        {
            var since = now - LiveBoundTimes.Of(bound);
            foreach (var old in set.Where(e => e.Value < since).Select(e => e.Key).ToList()) set.Remove(old);
            if (set.Count >= cap) return Task.FromResult(false);
            set[entry] = now;
            return Task.FromResult(true);
        }
    }

    public Task GiveBackAsync(LiveBound bound, string key, string entry)
    {
        if (sets.TryGetValue((bound, key), out var set)) lock (set) set.Remove(entry);
        return Task.CompletedTask;
    }
}

/// <summary>The counts in Redis: a sorted set per user or address and bound, scored by the entry's time; the check and the add are one script.</summary>
internal sealed class RedisLiveBounds(IConnectionMultiplexer redis, string prefix) : ILiveBounds
{
    private const string TakeScript = """
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', ARGV[1])
        if redis.call('ZSCORE', KEYS[1], ARGV[3]) then return 1 end
        if redis.call('ZCARD', KEYS[1]) >= tonumber(ARGV[4]) then return 0 end
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[3])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        return 1
        """;

    private RedisKey Key(LiveBound bound, string key) => $"{prefix}:live:bound:{bound}:{key}";

    public async Task<bool> TryTakeAsync(LiveBound bound, string key, string entry, int cap, DateTimeOffset now)
    {
        var span = LiveBoundTimes.Of(bound);
        var result = await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [Key(bound, key)],
        [
            (now - span).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), entry, cap, (long)span.TotalMilliseconds,
        ]);
        return (long)result == 1;
    }

    public Task GiveBackAsync(LiveBound bound, string key, string entry) => redis.GetDatabase().SortedSetRemoveAsync(Key(bound, key), entry);
}
