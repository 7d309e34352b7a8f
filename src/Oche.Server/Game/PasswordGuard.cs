using System.Net;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>What one password check is about: the account name, the caller's address, and the device's hold when it already holds the account.</summary>
internal readonly record struct Guess(string NameKey, IPAddress? Address, long? HolderCredential);

/// <summary>
/// Stands between password guesses and the hash. Wrong passwords lock out the guessing address for
/// that name (and, past many guesses at one name, every address new to it after its first wrong one)
/// and an address that guesses at many names, for a growing while; a device that already holds the
/// account answers only for its own guesses, so nobody can lock the owner out. Bounds how many hashes
/// run at once, and hashes against a dummy for unknown names so their answer takes as long as a
/// wrong password's. The counts live in <see cref="IGuardState"/>, shared by a pool's instances.
/// </summary>
internal sealed class PasswordGuard : IDisposable
{
    private readonly TimeProvider clock;
    private readonly ServiceLimits limits;
    private readonly IGuardState state;
    private readonly SemaphoreSlim hashing;
    private readonly Lazy<PasswordHash> dummy = new(() => Secrets.HashPassword(Secrets.NewGenerateId()));
    private int running;
    private int peak;
    private long hashes;

    // Strikes are forgotten this long after the last wrong password; an address that logged in to a name is known to it this long.
    private static readonly TimeSpan Memory = TimeSpan.FromHours(1);
    private static readonly TimeSpan KnownFor = TimeSpan.FromDays(30);

    public PasswordGuard(TimeProvider clock, ServerOptions options, IGuardState state)
    {
        this.clock = clock;
        this.state = state;
        limits = options.Limits;
        hashing = new SemaphoreSlim(Math.Max(1, limits.ConcurrentPasswordHashes));
    }

    /// <summary>Most hashes seen running at once, and how many ran in all (for tests and figures).</summary>
    public int PeakConcurrentHashes => Volatile.Read(ref peak);

    public long Hashes => Interlocked.Read(ref hashes);

    /// <summary>Takes one call from an address's bucket of password checks or registrations; null when taken, else the wait.</summary>
    public Task<TimeSpan?> TakeCallAsync(string kind, IPAddress? address, int burst, TimeSpan period) =>
        state.TakeAsync(kind + ":" + Address(address), burst, period, clock.GetUtcNow());

    /// <summary>
    /// Refuses the check while the guess's device, or its address for this name or for all names, is
    /// locked out, or while as many checks as it may have are already under way; otherwise answers the
    /// check's ticket, which <see cref="FailedAsync"/> takes back.
    /// </summary>
    public async Task<int> ThrowIfLockedOutAsync(Guess guess)
    {
        var now = clock.GetUtcNow();
        var (key, who) = guess.HolderCredential is { } device
            ? (DeviceKey(device), "this device")
            : (PairKey(guess), "this account name from this address");
        await CheckAsync(key, now, who);
        if (guess.HolderCredential is null) await CheckAsync(AddressKey(guess.Address), now, "this address");
        // A ticket per check, taken at once across the pool: guesses racing each other cannot all slip in before the lock.
        return await state.TicketAsync(key, limits.FreeWrongPasswordsPerName + 1, now, Memory)
            ?? throw new WireException($"too many password checks under way for {who}; try again in {Math.Max(1, (int)Math.Ceiling(limits.FirstLockout.TotalSeconds))} s");
    }

    /// <summary>Verifies <paramref name="password"/> against the stored hash, or against a dummy when there is none.</summary>
    public async Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken ct)
    {
        var target = stored ?? dummy.Value;
        var matched = await HashAsync(() => Secrets.VerifyPassword(password, target), ct);
        return matched && stored is not null;
    }

    public Task<PasswordHash> NewHashAsync(string password, CancellationToken ct) => HashAsync(() => Secrets.HashPassword(password), ct);

    /// <summary>A wrong password on the check of <paramref name="ticket"/>: past the free ones, a lock that doubles with each.</summary>
    public async Task FailedAsync(Guess guess, int ticket)
    {
        var now = clock.GetUtcNow();
        if (guess.HolderCredential is { } device)
        {
            await LockPastAsync(DeviceKey(device), ticket, ticket - limits.FreeWrongPasswordsPerName, now);
            return;
        }
        // A name under a spread-out attack: an address new to it gets no free guesses, so each one waits.
        var atName = await state.StrikeAsync(NameKey(guess.NameKey), now, Memory);
        var known = await state.LockedUntilAsync(KnownKey(guess), now) is not null;
        var free = !known && atName > limits.WrongPasswordsBeforeNameIsSlowed ? 0 : limits.FreeWrongPasswordsPerName;
        await LockPastAsync(PairKey(guess), ticket, ticket - free, now);
        await StrikeAsync(AddressKey(guess.Address), limits.FreeWrongPasswordsPerAddress, now);
    }

    /// <summary>Locks the key for the <paramref name="over"/>-th wrong password past the free ones, then lets one more check in after the lock.</summary>
    private async Task LockPastAsync(string key, int ticket, int over, DateTimeOffset now)
    {
        if (over <= 0) return;
        var until = now + Lockout(over);
        await state.LockAsync(key, until, now);
        await state.AllowAsync(key, ticket + 1, until);
    }

    // 1 s, 2 s, 4 s ... for each wrong password past the free ones.
    private TimeSpan Lockout(int over) =>
        TimeSpan.FromTicks(Math.Min(limits.LongestLockout.Ticks, limits.FirstLockout.Ticks * (1L << Math.Min(over - 1, 30))));

    /// <summary>The right password clears the device's or the address's strikes at this name, and the address becomes known to it.</summary>
    public async Task SucceededAsync(Guess guess)
    {
        if (guess.HolderCredential is { } device)
        {
            await state.ClearAsync(DeviceKey(device));
            return;
        }
        var now = clock.GetUtcNow();
        await state.ClearAsync(PairKey(guess));
        await state.LockAsync(KnownKey(guess), now + KnownFor, now);
    }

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

    private async Task CheckAsync(string key, DateTimeOffset now, string who)
    {
        if (await state.LockedUntilAsync(key, now) is not { } until) return;
        var wait = Math.Max(1, (int)Math.Ceiling((until - now).TotalSeconds));
        throw new WireException($"too many wrong passwords for {who}; try again in {wait} s");
    }

    private async Task StrikeAsync(string key, int free, DateTimeOffset now)
    {
        var count = await state.StrikeAsync(key, now, Memory);
        if (count > free) await state.LockAsync(key, now + Lockout(count - free), now);
    }

    public void Dispose() => hashing.Dispose();

    private static string Address(IPAddress? address) =>
        address is null ? "-" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    private static string NameKey(string nameKey) => "name:" + nameKey;

    private static string PairKey(Guess g) => "pair:" + Address(g.Address) + "|" + g.NameKey;

    private static string KnownKey(Guess g) => "known:" + Address(g.Address) + "|" + g.NameKey;

    private static string AddressKey(IPAddress? address) => "addr:" + Address(address);

    private static string DeviceKey(long credential) => "device:" + credential.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
