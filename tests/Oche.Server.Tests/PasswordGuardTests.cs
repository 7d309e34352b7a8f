using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>Password guessing: lock-outs that grow and that only the guesser meets, limits per address shared by a pool, bounded hashing, no timing tell.</summary>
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

    /// <summary>A service that honours X-Forwarded-For from loopback, so a test can speak from any address.</summary>
    internal static Task<Service> BehindProxyAsync(string store, ServiceLimits? limits = null, Action<ServerOptions>? tweak = null) =>
        Service.StartAsync(store, limits: limits, tweak: o => { o.KnownProxies = [System.Net.IPAddress.Loopback]; tweak?.Invoke(o); });

    internal static async Task<System.Text.Json.JsonElement> FromAsync(Service svc, string address, string path, params (string Key, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Key, p.Value))) };
        request.Headers.Add("X-Forwarded-For", address);
        return await svc.SendAsync(request);
    }

    private static async Task<bool> LoginAsync(Service svc, string address, string id, string name, string password)
    {
        var answer = await FromAsync(svc, address, "/Account/Login", ("generateId", id), ("name", name), ("password", password));
        Assert.True(answer.GetProperty("error").GetString() == "", answer.ToString());
        return answer.GetProperty("login").GetBoolean();
    }

    [Theory, StoreTable(Stores.Sqlite, nameof(Checks)), StoreTable(Stores.Postgres, nameof(Checks))]
    public async Task Wrong_passwords_lock_the_guessing_address_out_of_the_name_for_a_growing_while_and_never_the_owner(string store, string path)
    {
        await using var svc = await BehindProxyAsync(store);
        var (owner, name) = await AccountAsync(svc);
        var (guesser, _) = await svc.RegisterAsync();
        const string Guessing = "198.51.100.66";
        var free = svc.Options.Limits.FreeWrongPasswordsPerName;

        for (var n = 0; n < free; n++)
            Assert.Equal("", (await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Wrong1234"))).GetProperty("error").GetString());
        // The first strike past the free ones locks the guessing address out of the name for a second, even for the right password.
        await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Wrong1234"));
        Service.Refused(await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Right1234")),
            "too many wrong passwords for this account name from this address; try again in 1 s");

        // The owner's device is not held back, even behind the same address; nor is a new device elsewhere.
        Assert.True(await LoginAsync(svc, Guessing, owner, name, "Right1234"));
        var (elsewhere, _) = await svc.RegisterAsync();
        Assert.True(await LoginAsync(svc, "203.0.113.9", elsewhere, name, "Right1234"));

        svc.Clock.Now += TimeSpan.FromSeconds(1);
        await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Wrong1234"));
        Service.Refused(await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Right1234")), "try again in 2 s");

        svc.Clock.Now += TimeSpan.FromSeconds(2);
        var right = svc.Ok(await FromAsync(svc, Guessing, path, CheckForm(path, guesser, name, "Right1234")));
        Assert.True(right.GetProperty("login").GetBoolean());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_guessing_flood_from_many_addresses_slows_new_addresses_and_leaves_the_owner_logging_in(string store)
    {
        await using var svc = await BehindProxyAsync(store);
        var (owner, name) = await AccountAsync(svc);
        var (guesser, _) = await svc.RegisterAsync();
        var many = svc.Options.Limits.WrongPasswordsBeforeNameIsSlowed + 5;
        for (var n = 0; n < many; n++)
            Assert.False(await LoginAsync(svc, $"198.51.100.{n + 1}", guesser, name, "Wrong1234"));

        // A new address now gets no free guess: its first wrong password locks it out of the name.
        Assert.False(await LoginAsync(svc, "198.51.101.1", guesser, name, "Wrong1234"));
        Service.Refused(await FromAsync(svc, "198.51.101.1", "/Account/Login", ("generateId", guesser), ("name", name), ("password", "Right1234")),
            "too many wrong passwords for this account name from this address");

        // The owner's device, a new device of the owner's that does not guess, and the owner's usual address all log in.
        Assert.True(await LoginAsync(svc, "198.51.100.1", owner, name, "Right1234"));
        var (phone, _) = await svc.RegisterAsync();
        Assert.True(await LoginAsync(svc, "203.0.113.20", phone, name, "Right1234"));
    }

    public static IEnumerable<string> Shared => ["postgres", "redis"];

    /// <summary>Three instances behind one balancer share one pool's guard counts: together they let through what one would.</summary>
    [Theory, MemberData(nameof(SharedRows))]
    public async Task A_guessing_flood_spread_over_three_instances_gets_through_as_often_as_at_one(string shared)
    {
        if (Stores.PostgresConnectionString is null || (shared == "redis" && LivePool.RedisAddress is null))
        {
            Assert.False(Stores.InCi, "CI=true needs OCHE_TEST_PG and OCHE_TEST_REDIS for the shared guards");
            return;
        }
        var limits = new ServiceLimits { PasswordCallBurst = 20, FreeWrongPasswordsPerAddress = 1000 };
        await using var first = await BehindProxyAsync(Stores.Postgres, limits, o =>
        {
            if (shared == "redis") { o.Redis = LivePool.RedisAddress; o.RedisPrefix = "oche-test-" + Guid.NewGuid().ToString("N"); }
        });
        await using var second = await Service.StartAlsoAsync(first);
        await using var third = await Service.StartAlsoAsync(first);
        Service[] pool = [first, second, third];
        var (owner, name) = await AccountAsync(first);
        var (guesser, _) = await first.RegisterAsync();

        // One address at one name, the guesses dealt round the instances: only the free ones and the one that locks reach the hash.
        var through = 0;
        for (var n = 0; n < 60; n++)
        {
            var answer = await FromAsync(pool[n % 3], "198.51.100.7", "/Account/Login", ("generateId", guesser), ("name", name), ("password", "Wrong1234"));
            if (answer.GetProperty("error").GetString() == "") through++;
        }
        Assert.Equal(first.Options.Limits.FreeWrongPasswordsPerName + 1, through);

        // One address at many names: the address's bucket of password checks is one for the pool.
        var checks = 0;
        for (var n = 0; n < 60; n++)
        {
            var answer = await FromAsync(pool[n % 3], "198.51.100.8", "/Account/Login", ("generateId", guesser), ("name", NewName()), ("password", "Wrong1234"));
            if (answer.GetProperty("error").GetString() == "") checks++;
        }
        Assert.Equal(limits.PasswordCallBurst, checks);

        // All at once: the guesses racing each other over the instances take their tickets at once, so no more reach the hash than one after another.
        var (_, target) = await AccountAsync(first);
        var racing = await Task.WhenAll(Enumerable.Range(0, 60).Select(n =>
            FromAsync(pool[n % 3], "198.51.100.9", "/Account/Login", ("generateId", guesser), ("name", target), ("password", "Wrong1234"))));
        Assert.Equal(first.Options.Limits.FreeWrongPasswordsPerName + 1, racing.Count(a => a.GetProperty("error").GetString() == ""));

        // And the owner, on any instance, still logs in.
        Assert.True(await LoginAsync(third, "203.0.113.5", owner, name, "Right1234"));
    }

    public static IEnumerable<object[]> SharedRows => Shared.Select(s => new object[] { s });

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
        // Checks under way at once per name and address are bounded too (by the free wrong passwords); raised here to reach the hashes.
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { ConcurrentPasswordHashes = 2, PasswordCallBurst = 1000, FreeWrongPasswordsPerName = 1000 });
        var (id, name) = await AccountAsync(svc);
        var guard = svc.Host.Services.GetRequiredService<PasswordGuard>();

        var flood = Enumerable.Range(0, 24).Select(_ => svc.PostAsync("/Account/Login", ("generateId", id), ("name", name), ("password", "Right1234"))).ToList();
        svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
        foreach (var answer in await Task.WhenAll(flood)) Assert.True(svc.Ok(answer).GetProperty("login").GetBoolean());
        Assert.Equal(2, guard.PeakConcurrentHashes);
    }
}
