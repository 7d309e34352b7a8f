/*
 * Checks the service's growth caps by starting it with limits small enough to reach in a few
 * requests. Each test starts its own service, so its registration count begins at zero and its
 * limits can differ from the next test's. The registration tests read the error text of successive
 * answers, where an empty text means success. The save test measures a form first and sets the cap
 * just above it.
 */
namespace Oche.Server.Tests;

/// <summary>What one client can make the service keep: registrations per address, bytes per player.</summary>
public sealed class GrowthLimitTests
{
    /// <summary>
    /// Posts one at a time, so a position in the returned list is the order of arrival and callers
    /// can split it at the burst. An entry is empty when the registration went through.
    /// </summary>
    private static async Task<List<string>> RegisterManyAsync(Service svc, int count)
    {
        var errors = new List<string>();
        for (var n = 0; n < count; n++)
            errors.Add((await svc.PostAsync("/User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "m"), ("iOS", "0"))).GetProperty("error").GetString()!);
        return errors;
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_address_gets_a_burst_of_registrations_then_a_clear_refusal_loopback_too_by_default(string store)
    {
        // The standalone service's limits as they come: no address is exempt, loopback included.
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { RegistrationBurst = 5 });
        // Eight posts against a burst of 5: the first five pass and the last three are refused.
        var errors = await RegisterManyAsync(svc, 8);
        Assert.All(errors.Take(5), e => Assert.Equal("", e));
        Assert.All(errors.Skip(5), e => Assert.StartsWith("too many registrations from this address; try again in", e));
    }

    /// <summary>
    /// Six requests, six forwarded addresses, a burst of 2. With the proxy configured, each address
    /// has used one registration and all pass; without it, all six count against the one connecting
    /// address and the third to sixth are refused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Forwarded_addresses_count_only_from_a_configured_proxy(bool proxyKnown)
    {
        await using var svc = await Service.StartAsync(Stores.Sqlite, limits: new ServiceLimits { RegistrationBurst = 2 },
            tweak: o => o.KnownProxies = proxyKnown ? [System.Net.IPAddress.Loopback] : []);
        var errors = new List<string>();
        for (var n = 0; n < 6; n++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/User/RegisterCustom")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["language"] = "English", ["appVer"] = "1", ["model"] = "m", ["iOS"] = "0" }),
            };
            // A client that names itself anew each time: only a trusted proxy's word counts.
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{n + 1}");
            errors.Add((await svc.SendAsync(request)).GetProperty("error").GetString()!);
        }
        if (proxyKnown) Assert.All(errors, e => Assert.Equal("", e));
        else Assert.All(errors.Skip(2), e => Assert.StartsWith("too many registrations from this address", e));
    }

    [Fact]
    public async Task The_embedded_service_registers_its_own_machine_freely()
    {
        // Twelve registrations against a burst of 5 would fail from the sixth on if loopback were
        // counted.
        await using var svc = await Service.StartAsync(Stores.Sqlite, limits: new ServiceLimits { RegistrationBurst = 5, LoopbackRegistersFreely = true });
        Assert.All(await RegisterManyAsync(svc, 12), e => Assert.Equal("", e));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_save_over_the_per_player_size_is_refused_with_its_size_and_keeps_the_held_copy(string store)
    {
        // Built with an empty id only to be measured: the cap must be known before the service
        // starts, and the real id exists only afterwards. The id is not among the keys summed
        // below, so the size still holds.
        var form = Service.SaveForm("", "Big", "big");
        // The cap counts UTF-8 bytes over these six values together, not characters and not the
        // whole form.
        var total = form.Where(p => p.Key is "save_data" or "achieve" or "my_darts_item" or "training_log" or "play_log_int" or "play_log_string")
            .Sum(p => System.Text.Encoding.UTF8.GetByteCount(p.Value));
        var cap = total + 10;
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { SaveBytesPerUser = cap });
        var (id, _) = await svc.RegisterAsync();
        await svc.SaveAsync(id, "Kept", "kept");
        form = Service.SaveForm(id, "Big", "big");
        var log = Array.FindIndex(form, p => p.Key == "training_log");
        // Eight more bytes make total + 8, two under the cap. The "_12" added below brings it to
        // total + 11, which is cap + 1.
        var fits = form[log].Value + "12345678";

        // One byte over: refused, with the sizes, and the held copy stays.
        form[log] = ("training_log", fits + "_12");
        Service.Refused(await svc.PostAsync("/Save/Save", form), $"the save is {cap + 1} bytes, more than the {cap} bytes a player may keep");
        var held = (await svc.Store.GetSaveAsync((await svc.Store.FindCredentialAsync(Game.Secrets.HashGenerateId(id)))!.UserId))!;
        Assert.Equal(Service.Achieve("kept"), held.Achieve);

        // The size of cap - 2 is accepted, and the earlier refusal does not stand in its way.
        form[log] = ("training_log", fits);
        svc.Ok(await svc.PostAsync("/Save/Save", form));
    }
}
