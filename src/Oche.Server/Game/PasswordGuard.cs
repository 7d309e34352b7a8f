using System.Collections.Concurrent;
using System.Net;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// Stands between password guesses and the hash: locks an account name or a client address out
/// for a growing while after repeated wrong passwords, bounds how many hashes run at once, and
/// hashes against a dummy for unknown names so their answer takes as long as a wrong password's.
/// </summary>
internal sealed class PasswordGuard
{
    private readonly TimeProvider clock;
    private readonly ServiceLimits limits;
    private readonly SemaphoreSlim hashing;
    private readonly ConcurrentDictionary<string, Strikes> strikes = new(StringComparer.Ordinal);
    private readonly Lazy<PasswordHash> dummy = new(() => Secrets.HashPassword(Secrets.NewGenerateId()));
    private int running;
    private int peak;
    private long hashes;

    // Strikes are forgotten this long after the last wrong password.
    private static readonly TimeSpan Memory = TimeSpan.FromHours(1);
    private const int PruneAbove = 50_000;

    private sealed record Strikes(int Count, DateTimeOffset Last, DateTimeOffset LockedUntil);

    public PasswordGuard(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        limits = options.Limits;
        hashing = new SemaphoreSlim(Math.Max(1, limits.ConcurrentPasswordHashes));
    }

    /// <summary>Most hashes seen running at once, and how many ran in all (for tests and figures).</summary>
    public int PeakConcurrentHashes => Volatile.Read(ref peak);

    public long Hashes => Interlocked.Read(ref hashes);

    /// <summary>Refuses the check while the name or the address is locked out.</summary>
    public void ThrowIfLockedOut(string nameKey, IPAddress? address)
    {
        var now = clock.GetUtcNow();
        Check(NameKey(nameKey), now, "this account name");
        if (address is not null) Check(AddressKey(address), now, "this address");
    }

    /// <summary>Verifies <paramref name="password"/> against the stored hash, or against a dummy when there is none.</summary>
    public async Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken ct)
    {
        var target = stored ?? dummy.Value;
        var matched = await HashAsync(() => Secrets.VerifyPassword(password, target), ct);
        return matched && stored is not null;
    }

    public Task<PasswordHash> NewHashAsync(string password, CancellationToken ct) => HashAsync(() => Secrets.HashPassword(password), ct);

    public void Failed(string nameKey, IPAddress? address)
    {
        var now = clock.GetUtcNow();
        Strike(NameKey(nameKey), limits.FreeWrongPasswordsPerName, now);
        if (address is not null) Strike(AddressKey(address), limits.FreeWrongPasswordsPerAddress, now);
    }

    /// <summary>The right password clears the name's strikes; the address keeps its own until they fade.</summary>
    public void Succeeded(string nameKey) => strikes.TryRemove(NameKey(nameKey), out _);

    private async Task<T> HashAsync<T>(Func<T> work, CancellationToken ct)
    {
        if (!await hashing.WaitAsync(limits.PasswordHashWait, ct))
            throw new WireException("the service is busy checking passwords; try again in a few seconds");
        var now = Interlocked.Increment(ref running);
        for (var seen = Volatile.Read(ref peak); now > seen; seen = Volatile.Read(ref peak))
            if (Interlocked.CompareExchange(ref peak, now, seen) == seen) break;
        try
        {
            Interlocked.Increment(ref hashes);
            return work();
        }
        finally
        {
            Interlocked.Decrement(ref running);
            hashing.Release();
        }
    }

    private void Check(string key, DateTimeOffset now, string who)
    {
        if (!strikes.TryGetValue(key, out var s) || s.LockedUntil <= now) return;
        var wait = (int)Math.Ceiling((s.LockedUntil - now).TotalSeconds);
        throw new WireException($"too many wrong passwords for {who}; try again in {wait} s");
    }

    private void Strike(string key, int free, DateTimeOffset now)
    {
        if (strikes.Count > PruneAbove) Prune(now);
        strikes.AddOrUpdate(key,
            _ => Next(new Strikes(0, now, now), free, now),
            (_, s) => Next(now - s.Last > Memory ? new Strikes(0, now, now) : s, free, now));
    }

    private Strikes Next(Strikes s, int free, DateTimeOffset now)
    {
        var count = s.Count + 1;
        if (count <= free) return s with { Count = count, Last = now };
        // 1 s, 2 s, 4 s ... for each wrong password past the free ones.
        var doublings = Math.Min(count - free - 1, 30);
        var lockout = TimeSpan.FromTicks(Math.Min(limits.LongestLockout.Ticks, limits.FirstLockout.Ticks * (1L << doublings)));
        return new Strikes(count, now, now + lockout);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, s) in strikes)
            if (now - s.Last > Memory && s.LockedUntil <= now) strikes.TryRemove(key, out _);
    }

    private static string NameKey(string nameKey) => "name:" + nameKey;

    private static string AddressKey(IPAddress address) => "addr:" + (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
}
