/*
 * Drives two devices that share one account through the service's HTTP-style calls, ends one
 * device's hold from the other, and checks where each lands. TwoDevicesAsync builds the starting
 * state, then a test changes the password or logs in with signOutOthers, expects one refusal on
 * the device that lost its hold, and calls LoginCustom again. Public ids tell which player a
 * device is on, and the "ach-" text in a save answer tells which saved copy it got.
 */
using System.Text.Json;

namespace Oche.Server.Tests;

/// <summary>A password change or "sign out other devices" ends every other device's hold on the account.</summary>
public sealed class SignOutTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private const string Password = "Owner1234";

    /// <summary>Owner A with an account and a saved copy; device B, with its own saved player, logged in to A's account.</summary>
    private static async Task<(string A, string B, string Account, string PublicA, string PublicB)> TwoDevicesAsync(Service svc)
    {
        var (a, regA) = await svc.RegisterAsync();
        // Eight random hex digits keep account names apart, as the class's tests share one
        // fixture.
        var account = "owner-" + Guid.NewGuid().ToString("N")[..8];
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", a), ("name", account), ("password", Password)));
        await svc.SaveAsync(a, "Owner", "owner");
        var (b, regB) = await svc.RegisterAsync();
        await svc.SaveAsync(b, "Bee", "bee");
        // The answer carries its own login flag, so that is asserted as well as the call itself.
        Assert.True(svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", b), ("name", account), ("password", Password))).GetProperty("login").GetBoolean());
        svc.Ok(await svc.PostAsync("/Save/Restore", ("generate_id", b), ("app_ver", "10")));
        // Both ids come from the registration answers, taken before B joined the account, so
        // PublicB still names B's own player.
        return (a, b, account, PublicId(regA), PublicId(regB));
    }

    /// <summary>
    /// Registration and LoginCustom answers both hold the id under user, which lets the tests
    /// compare them directly.
    /// </summary>
    private static string PublicId(JsonElement answer) => answer.GetProperty("user").GetProperty("publicId").GetString()!;

    private static Task<JsonElement> LoginAsync(Service svc, string id) =>
        svc.PostAsync("/User/LoginCustom", ("generateId", id), ("appVer", "1"), ("model", "m"), ("iOS", "0"));

    // The first call of a signed-out device, whichever it is, is refused with the reason.
    public static IEnumerable<string> FirstCalls => ["/Save/Save", "/League/GetUserLeague", "/User/LoginCustom", "/Save/Restore"];

    /// <summary>
    /// A path added to FirstCalls needs an arm here too, or its cases throw. The id field is
    /// generateId in one form and generate_id in others.
    /// </summary>
    private static (string, string)[] FirstCallForm(string path, string id) => path switch
    {
        "/Save/Save" => Service.SaveForm(id, "Stale", "stale"),
        "/League/GetUserLeague" => [("generate_id", id), ("get_present", "0"), ("update_league", "0")],
        "/User/LoginCustom" => [("generateId", id), ("appVer", "1"), ("model", "m"), ("iOS", "0")],
        "/Save/Restore" => [("generate_id", id), ("app_ver", "10")],
        _ => throw new ArgumentException(path),
    };

    /// <summary>
    /// StoreTable reads FirstCalls by name through reflection as a public static property; four
    /// paths on two stores give eight cases.
    /// </summary>
    [Theory, StoreTable(Stores.Sqlite, nameof(FirstCalls)), StoreTable(Stores.Postgres, nameof(FirstCalls))]
    public async Task A_password_change_ends_the_other_device_which_goes_back_to_its_own_player(string store, string firstCall)
    {
        var svc = await fixture.GetAsync(store);
        var (a, b, account, publicA, publicB) = await TwoDevicesAsync(svc);
        // Proves B starts on A's player, so getting publicB later is a real change.
        Assert.Equal(publicA, PublicId(svc.Ok(await LoginAsync(svc, b))));

        svc.Ok(await svc.PostAsync("/Account/ChangePassword", ("generateId", a), ("name", account), ("password", Password), ("newPassword", "Changed123")));

        // The refusal is given once: even when firstCall is LoginCustom itself, the same request
        // succeeds the next time.
        Service.Refused(await svc.PostAsync(firstCall, FirstCallForm(firstCall, b)), "this device was signed out of the account");
        // Back on its own player, it adopts its own copy and can no longer touch the owner's.
        Assert.Equal(publicB, PublicId(svc.Ok(await LoginAsync(svc, b))));
        var own = (await svc.SaveAsync(b, "Stale", "stale2")).GetProperty("saveDto");
        // B sent "stale2" but is told to restore (1) and gets "ach-bee", the copy it saved under
        // "bee" during setup.
        Assert.Equal((1, "ach-bee"), (own.GetProperty("restore").GetInt32(), own.GetProperty("achieve").GetString()));
        Assert.Equal("ach-owner", (await svc.SaveAsync(a, "Owner", "owner")).GetProperty("saveDto").GetProperty("achieve").GetString());
        // The device that changed the password keeps its player without logging in again.
        Assert.Equal(publicA, PublicId(svc.Ok(await LoginAsync(svc, a))));

        // With the new password B may take the account again.
        Assert.True(svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", b), ("name", account), ("password", "Changed123"))).GetProperty("login").GetBoolean());
        Assert.Equal(publicA, PublicId(svc.Ok(await LoginAsync(svc, b))));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Signing_out_other_devices_ends_even_the_owner_device_which_starts_over_as_a_new_player(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (a, b, account, publicA, _) = await TwoDevicesAsync(svc);

        // B does the signing out here, so the device that created the account is the one that
        // loses it.
        svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", b), ("name", account), ("password", Password), ("signOutOthers", "1")));

        Service.Refused(await LoginAsync(svc, a), "this device was signed out of the account");
        var fresh = svc.Ok(await LoginAsync(svc, a));
        Assert.NotEqual(publicA, PublicId(fresh));
        // Restore is 0, unlike the 1 that B got in the other test: the new player has no earlier
        // copy to adopt.
        Assert.Equal(0, (await svc.SaveAsync(a, "Owner", "forked")).GetProperty("saveDto").GetProperty("restore").GetInt32());
        // The account and its copy stay with B.
        Assert.Equal(publicA, PublicId(svc.Ok(await LoginAsync(svc, b))));
        var kept = (await svc.SaveAsync(b, "Owner", "b-owns")).GetProperty("saveDto");
        // B's save is taken as sent: nothing to restore, and the tag "b-owns" comes back as
        // "ach-b-owns".
        Assert.Equal((0, "ach-b-owns"), (kept.GetProperty("restore").GetInt32(), kept.GetProperty("achieve").GetString()));
    }
}
