using Microsoft.Extensions.Logging;

namespace Oche.Server.Wire;

/// <summary>
/// Whether the store answers. An outage is logged once, with its cause, when it begins and once
/// when it ends; the calls refused in between are only counted.
/// </summary>
internal sealed class StorageHealth(TimeProvider clock, ILoggerFactory loggers)
{
    private readonly ILogger logger = loggers.CreateLogger("Oche.Server.Storage");
    private readonly Lock gate = new();
    private DateTimeOffset? since;
    private long refused;
    private volatile bool down;

    public bool Down => down;

    public void Failed(string path, Exception cause)
    {
        lock (gate)
        {
            refused++;
            if (since is not null) return;
            since = clock.GetUtcNow();
            down = true;
        }
        logger.LogError("Storage unavailable (first seen on {Path}): {Cause}; calls are answered as retriable until it is back", path, Describe(cause));
    }

    /// <summary>A call wrote through the store: an outage, if there was one, is over (a read alone says nothing: on a full disk reads go on).</summary>
    public void Reached()
    {
        if (!down) return;
        TimeSpan lasted;
        long count;
        lock (gate)
        {
            if (since is not { } start) return;
            (lasted, count) = (clock.GetUtcNow() - start, refused);
            (since, refused, down) = (null, 0, false);
        }
        logger.LogWarning("Storage is back after {Seconds:0.0} s; {Count} calls were refused meanwhile", lasted.TotalSeconds, count);
    }

    // The chain of messages says what failed (a refused connection, a timeout, a lock) without a stack.
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null && parts.Count < 4; x = x.InnerException) parts.Add($"{x.GetType().Name}: {x.Message}");
        return string.Join(" <- ", parts);
    }
}
