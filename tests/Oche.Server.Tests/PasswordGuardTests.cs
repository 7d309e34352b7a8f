/*
 * Checks the limits on password guessing by calling the account endpoints over HTTP on a service
 * started afresh for each test. AccountAsync makes an account with a known password and CheckForm
 * builds the right form for each endpoint that checks one. The lock-out test moves the service's
 * clock by hand instead of waiting. The hashing tests also take the PasswordGuard out of the
 * running service and read its counters, as the answers alone don't show how many hashes ran.
 */
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>Password guessing: lock-outs that grow, a limit per address, bounded hashing, no timing tell.</summary>
public sealed class PasswordGuardTests
{
    /// <summary>
    /// A fresh name has no strikes against it, so tests that use one per call stay clear of the
    /// lock-out by name.
    /// </summary>
    private static string NewName() => "guard-" + Guid.NewGuid().ToString("N")[..10];

    private static async Task<(string Id, string Name)> AccountAsync(Service svc, string password = "Right1234")
    {
        var (id, _) = await svc.RegisterAsync();
        var name = NewName();
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", id), ("name", name), ("password", password)));
        return (id, name);
    }

    /// <summary>
    /// A successful change leaves the account as it was: the new name is the old one and the new
    /// password is AccountAsync's default. The lock-out test can thus go on with the same name and
    /// password after a success, whichever path it runs.
    /// </summary>
    private static (string, string)[] CheckForm(string path, string id, string name, string password) => path switch
    {
        "/Account/Login" => [("generateId", id), ("name", name), ("password", password)],
        "/Account/ChangeName" => [("generateId", id), ("name", name), ("password", password), ("newName", name)],
        "/Account/ChangePassword" => [("generateId", id), ("name", name), ("password", password), ("newPassword", "Right1234")],
        _ => throw new ArgumentException(path),
    };

    public static IEnumerable<string> Checks => ["/Account/Login", "/Account/ChangeName", "/Account/ChangePassword"];

    [Theory, StoreTable(Stores.Sqlite, nameof(Checks)), StoreTable(Stores.Postgres, nameof(Checks))]
    public async Task Wrong_passwords_lock_the_name_out_for_a_growing_while(string store, string path)
    {
        await using var svc = await Service.StartAsync(store);
        var (id, name) = await AccountAsync(svc);
        var free = svc.Options.Limits.FreeWrongPasswordsPerName;

        // An empty error means the password was checked and found wrong, not that the call was
        // refused.
        for (var n = 0; n < free; n++)
            Assert.Equal("", (await svc.PostAsync(path, CheckForm(path, id, name, "Wrong1234"))).GetProperty("error").GetString());
        // The first strike past the free ones locks for a second; meanwhile even the right password is refused.
        await svc.PostAsync(path, CheckForm(path, id, name, "Wrong1234"));
        Service.Refused(await svc.PostAsync(path, CheckForm(path, id, name, "Right1234")), "too many wrong passwords for this account name; try again in 1 s");

        // Stepping exactly the announced second is enough to end the lock. The next wrong password
        // is therefore checked and counts as a further strike, which raises the lock from 1 s to 2
        // s.
        svc.Clock.Now += TimeSpan.FromSeconds(1);
        await svc.PostAsync(path, CheckForm(path, id, name, "Wrong1234"));
        Service.Refused(await svc.PostAsync(path, CheckForm(path, id, name, "Right1234")), "try again in 2 s");

        svc.Clock.Now += TimeSpan.FromSeconds(2);
        var right = svc.Ok(await svc.PostAsync(path, CheckForm(path, id, name, "Right1234")));
        Assert.True(right.GetProperty("login").GetBoolean());
        // The right password cleared the name's strikes.
        svc.Ok(await svc.PostAsync(path, CheckForm(path, id, name, "Wrong1234")));
    }

    [Theory, Store(Stores.Sqlite)]
    public async Task One_address_gets_a_burst_of_password_checks_then_a_clear_refusal(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var (id, _) = await svc.RegisterAsync();
        var burst = svc.Options.Limits.PasswordCallBurst;

        var errors = new List<string>();
        // Each call uses a new name, so no name gathers strikes and a refusal can only come from
        // the limit per address.
        for (var n = 0; n < burst + 5; n++)
            errors.Add((await svc.PostAsync("/Account/Login", ("generateId", id), ("name", NewName()), ("password", "Guess1234"))).GetProperty("error").GetString()!);

        // The two calls just before the limit are left unchecked, and past it one refusal is
        // enough. Were the burst 10, 15 calls would run: the first 8 must pass, and at least one
        // of the last 5 must be refused.
        Assert.All(errors.Take(burst - 2), e => Assert.Equal("", e));
        Assert.Contains(errors.Skip(burst), e => e.StartsWith("too many password checks from this address; try again in", StringComparison.Ordinal));
        // Calls that check no password are not held back.
        svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
    }

    [Theory, Store(Stores.Sqlite)]
    public async Task An_unknown_name_costs_one_hash_like_a_wrong_password(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var (id, name) = await AccountAsync(svc);
        var guard = svc.Host.Services.GetRequiredService<PasswordGuard>();

        // Taken after the sign-up, so that any hashing done there stays out of the count.
        var before = guard.Hashes;
        var wrong = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", id), ("name", name), ("password", "Wrong1234")));
        Assert.Equal(before + 1, guard.Hashes);
        var unknown = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", id), ("name", NewName()), ("password", "Wrong1234")));
        // If an unknown name skipped the hash, its answer would come back sooner than one for a
        // wrong password, and the time taken would tell the two apart.
        Assert.Equal(before + 2, guard.Hashes);
        Assert.Equal((true, false), (wrong.GetProperty("exists").GetBoolean(), wrong.GetProperty("login").GetBoolean()));
        Assert.Equal((false, false), (unknown.GetProperty("exists").GetBoolean(), unknown.GetProperty("login").GetBoolean()));
    }

    [Theory, Store(Stores.Sqlite)]
    public async Task A_flood_of_logins_runs_no_more_hashes_at_once_than_allowed_and_reads_still_pass(string store)
    {
        // The burst is raised well above the 24 logins below, which all come from one address;
        // otherwise some would be refused before reaching the hash limit.
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { ConcurrentPasswordHashes = 2, PasswordCallBurst = 1000 });
        var (id, name) = await AccountAsync(svc);
        var guard = svc.Host.Services.GetRequiredService<PasswordGuard>();

        // ToList starts all 24 logins now. Without it the lazy Select would send nothing until
        // WhenAll, and the read below would run with no flood beside it.
        var flood = Enumerable.Range(0, 24).Select(_ => svc.PostAsync("/Account/Login", ("generateId", id), ("name", name), ("password", "Right1234"))).ToList();
        svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
        // Logins over the hash limit wait their turn and are not refused: all 24 must succeed.
        foreach (var answer in await Task.WhenAll(flood)) Assert.True(svc.Ok(answer).GetProperty("login").GetBoolean());
        // The peak must be exactly 2: a higher one breaks the limit, and a lower one would mean
        // that the hashes never overlapped and the limit was not put to the test.
        Assert.Equal(2, guard.PeakConcurrentHashes);
    }
}
