/*
 * Registers twice through the HTTP endpoint with a chosen installation id and compares the players
 * that come back. The table test starts a service of its own for each case, because it moves the
 * clock by up to a day; the others use the fixture's shared service and leave its clock alone.
 * Credentials are looked up in the store by the hash of the generate id, which shows whether a
 * secret still works.
 */
using System.Text.Json;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>A registration repeated by the same installation (its first answer lost in a crash) gets the same player back.</summary>
public sealed class RepeatRegistrationTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Builds the form itself because Service.RegisterAsync sends no installation id. With null the
    /// key is left out entirely, not sent empty.
    /// </summary>
    private static async Task<JsonElement> RegisterAsync(Service svc, string? installId)
    {
        (string, string)[] form = [("language", "English"), ("appVer", "1.0.0"), ("model", "PC"), ("iOS", "0")];
        if (installId is not null) form = [.. form, ("installId", installId)];
        return svc.Ok(await svc.PostAsync("/User/RegisterCustom", form)).GetProperty("user");
    }

    /// <summary>
    /// 16 random bytes give 32 hex digits, which fits the accepted 16 to 64 and keeps cases on a
    /// shared service apart.
    /// </summary>
    private static string NewInstallId() => Convert.ToHexString(Guid.NewGuid().ToByteArray());

    // The repeat's installation id (same / other / none), the hours between the two, and whether it is the same player.
    private static readonly Dictionary<string, (string Repeat, double HoursLater, bool Same)> Table = new()
    {
        ["same id at once"] = ("same", 0.1, true),
        ["same id within the day"] = ("same", 23.9, true),
        ["same id a day later"] = ("same", 24.1, false),
        ["another id"] = ("other", 0.1, false),
        ["no id"] = ("none", 0.1, false),
    };

    public static IEnumerable<string> Repeats => Table.Keys;

    [Theory, StoreTable(Stores.Sqlite, nameof(Repeats)), StoreTable(Stores.Postgres, nameof(Repeats))]
    public async Task A_repeat_within_a_day_from_the_same_installation_answers_the_same_player(string store, string name)
    {
        var (repeat, hoursLater, same) = Table[name];
        await using var svc = await Service.StartAsync(store);
        var installId = NewInstallId();
        var first = await RegisterAsync(svc, installId);
        // The two rows at 23.9 and 24.1 hours lie on either side of the one-day limit.
        svc.Clock.Now += TimeSpan.FromHours(hoursLater);
        var second = await RegisterAsync(svc, repeat switch { "same" => installId, "other" => NewInstallId(), _ => null });

        // Comparing the equality with the expected flag covers both outcomes in one line: the ids
        // must match for a repeat and differ for a new player.
        Assert.Equal(same, first.GetProperty("publicId").GetString() == second.GetProperty("publicId").GetString());
        Assert.Equal(same, first.GetProperty("id").GetInt32() == second.GetProperty("id").GetInt32());
        var newId = second.GetProperty("generateId").GetString()!;
        // Holds in every case: even a repeat that gets the same player back is given a new
        // generate id.
        Assert.NotEqual(first.GetProperty("generateId").GetString(), newId);
        Assert.NotNull(await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(newId)));
        // A repeat answers a fresh secret, and the lost one no longer works.
        Assert.Equal(same, await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(first.GetProperty("generateId").GetString()!)) is null);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Repeats_racing_each_other_still_make_one_player(string store)
    {
        var svc = await fixture.GetAsync(store);
        var installId = NewInstallId();
        var users = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => RegisterAsync(svc, installId)));
        // Only the public ids are compared, since each of the six answers may carry a different
        // generate id.
        Assert.Single(users.Select(u => u.GetProperty("publicId").GetString()).Distinct());
    }

    [Theory, Store(Stores.Sqlite)]
    public async Task A_malformed_installation_id_is_refused(string store)
    {
        var svc = await fixture.GetAsync(store);
        Service.Refused(await svc.PostAsync("/User/RegisterCustom", ("language", "English"), ("appVer", "1"), ("model", "PC"), ("iOS", "0"), ("installId", "short")),
            "key 'installId' must be 16 to 64 letters");
    }
}
