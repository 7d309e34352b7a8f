/*
 * Caps what a single client can make the service store, by lowering one limit per test and posting
 * until just past it. The registration tests share a helper that collects the error texts, where
 * an empty text means success. The save test pads a form to cross the byte limit by as little as
 * possible, then trims it back under.
 */
namespace Oche.Server.Tests;

/// <summary>What one client can make the service keep: registrations per address, bytes per player.</summary>
public sealed class GrowthLimitTests
{
    /// <summary>
    /// Posts one after another, so an error's index is the order in which its registration was
    /// counted.
    /// </summary>
    private static async Task<List<string>> RegisterManyAsync(Service svc, int count)
    {
        var errors = new List<string>();
        for (var n = 0; n < count; n++)
            errors.Add((await svc.PostAsync("/User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "m"), ("iOS", "0"))).GetProperty("error").GetString()!);
        return errors;
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_address_gets_a_burst_of_registrations_then_a_clear_refusal(string store)
    {
        // The test client itself connects over loopback, so the exemption for it must be off or
        // the burst of 5 would not apply.
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { LoopbackRegistersFreely = false, RegistrationBurst = 5 });
        var errors = await RegisterManyAsync(svc, 8);
        Assert.All(errors.Take(5), e => Assert.Equal("", e));
        Assert.All(errors.Skip(5), e => Assert.StartsWith("too many registrations from this address; try again in", e));
    }

    [Fact]
    public async Task The_embedded_service_registers_its_own_machine_freely()
    {
        await using var svc = await Service.StartAsync(Stores.Sqlite, limits: new ServiceLimits { RegistrationBurst = 5 });
        Assert.All(await RegisterManyAsync(svc, 12), e => Assert.Equal("", e));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_save_over_the_per_player_size_is_refused_with_its_size_and_keeps_the_held_copy(string store)
    {
        // The small save must fit in 400 bytes, because it becomes the held copy that the refusal
        // has to leave alone.
        await using var svc = await Service.StartAsync(store, limits: new ServiceLimits { SaveBytesPerUser = 400 });
        var (id, _) = await svc.RegisterAsync();
        await svc.SaveAsync(id, "Kept", "kept");
        var form = Service.SaveForm(id, "Big", "big");
        var total = form.Where(p => p.Key is "save_data" or "achieve" or "my_darts_item" or "training_log" or "play_log_int" or "play_log_string")
            .Sum(p => System.Text.Encoding.UTF8.GetByteCount(p.Value));
        // Japanese text counts by its UTF-8 bytes.
        var log = Array.FindIndex(form, p => p.Key == "training_log");
        // Each added character takes three bytes, so this goes over by 1 to 3 bytes. With a total
        // of 100 it adds 101 characters, 303 bytes, and reaches 403.
        form[log] = ("training_log", form[log].Value + new string('ダ', (400 - total) / 3 + 1));

        Service.Refused(await svc.PostAsync("/Save/Save", form), "bytes, more than the 400 bytes a player may keep");
        var held = (await svc.Store.GetSaveAsync((await svc.Store.FindCredentialAsync(Game.Secrets.HashGenerateId(id)))!.UserId))!;
        Assert.Equal("ach-kept", held.Achieve);

        // One character less brings the sum to between 398 and 400 bytes, which must be accepted.
        form[log] = ("training_log", form[log].Value[..^1]);
        svc.Ok(await svc.PostAsync("/Save/Save", form));
    }
}
