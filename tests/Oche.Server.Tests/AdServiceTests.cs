/*
 * Runs the ad service over HTTP and checks its catalogue, the stored advertising ids, the
 * simulated networks' answers and the life of a video reward. Each test starts its own service on
 * the store named by its Store attribute, posts to the /Ad routes and reads the JSON answer. Where
 * the outcome depends on time, tests move svc.Clock forward instead of waiting; only the slow
 * network answer is measured in real time. Catalogue loading and reward redemption have no request
 * here, so the tests call them directly on the service's store.
 */
using System.Net;
using System.Text.Json;
using Oche.Server.Ads;

namespace Oche.Server.Tests;

/// <summary>The ad service and its two simulated networks, on both stores.</summary>
public sealed class AdServiceTests
{
    private static async Task<JsonElement> GetAdListAsync(Service svc)
    {
        using var response = await svc.Http.GetAsync("/Ad/GetAdList");
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(body);
        // The document is disposed on return and its elements become unusable with it, so the
        // caller gets a clone that owns its data.
        return doc.RootElement.Clone();
    }

    [Theory]
    [Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Catalogue_has_a_default_for_every_spot_and_a_file_replaces_it(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var list = (await GetAdListAsync(svc)).GetProperty("adList").EnumerateArray().ToList();
        // Every spot of the game has entries whose shares fill the whole chance.
        foreach (var spot in new[] { 1, 2, 3, 4, 5 })
            Assert.Equal(100, list.Where(e => e.GetProperty("spot").GetInt32() == spot && e.GetProperty("active").GetBoolean())
                .Sum(e => e.GetProperty("percent").GetInt32()));
        Assert.False(list[0].TryGetProperty("eof", out _), "the catalogue is the bare record");

        var file = Path.Combine(Path.GetTempPath(), "oche-ads-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, """{"adList":[{"id":7,"spot":1,"type":0,"active":true,"percent":30,"reward":0,"language":"English,Japanese"}]}""");
        try
        {
            await AdActions.LoadCatalogueFileAsync(svc.Store, file, default);
            // Exactly one entry is left, so loading a file replaces the whole catalogue instead of
            // merging into it. Its share of 30 also shows that a file need not fill a spot to 100.
            var entry = Assert.Single((await GetAdListAsync(svc)).GetProperty("adList").EnumerateArray());
            Assert.Equal((7, 30, "English,Japanese"), (entry.GetProperty("id").GetInt32(), entry.GetProperty("percent").GetInt32(), entry.GetProperty("language").GetString()));

            // A share of 300 percent must make the load throw instead of being stored.
            await File.WriteAllTextAsync(file, """{"adList":[{"id":1,"spot":1,"type":0,"active":true,"percent":300,"reward":0,"language":""}]}""");
            await Assert.ThrowsAsync<InvalidDataException>(() => AdActions.LoadCatalogueFileAsync(svc.Store, file, default));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Advertising_id_is_kept_once_and_checked_in_form(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var id = Guid.NewGuid().ToString();
        Assert.Equal("inserted", (await svc.PostAsync("/Ad/InsertAdvertisingId", ("advertisingId", id))).GetProperty("result").GetString());
        // Sending the same id again is not an error; the answer only changes from "inserted" to
        // "known", so a client may repeat the call.
        Assert.Equal("known", (await svc.PostAsync("/Ad/InsertAdvertisingId", ("advertisingId", id))).GetProperty("result").GetString());
        await svc.PostAsync("/Ad/InsertAdvertisingId", [KeyValuePair.Create("advertisingId", "x'; DROP TABLE ad_list; --")], HttpStatusCode.BadRequest);
        // The refused text tried to drop the ad_list table, so the catalogue is read once more to
        // show that it still has entries.
        Assert.NotEmpty((await GetAdListAsync(svc)).GetProperty("adList").EnumerateArray());
    }

    [Theory]
    [Store(Stores.Sqlite)]
    public async Task Each_network_answers_fill_nofill_failure_and_slowness_per_unit(string store)
    {
        await using var svc = await Service.StartAsync(store);
        // Rules are set per network and key: the mediation network is keyed by ad unit, the direct
        // one by format. The optional last number is a delay in milliseconds.
        svc.Host.AdNetworks.Set(AdNetworkBehaviour.Mediation, "m-nofill", AdFill.NoFill);
        svc.Host.AdNetworks.Set(AdNetworkBehaviour.Mediation, "m-fail", AdFill.Fail);
        svc.Host.AdNetworks.Set(AdNetworkBehaviour.Mediation, "m-slow", AdFill.Fill, 600);
        svc.Host.AdNetworks.Set(AdNetworkBehaviour.Direct, "interstitial", AdFill.NoFill);
        svc.Host.AdNetworks.Set(AdNetworkBehaviour.Direct, "rewarded", AdFill.Fail);

        var filled = await svc.PostAsync("/Ad/Mediation/Load", ("unit", "m-ok"), ("format", "banner"), ("language", "Japanese"));
        Assert.Equal("filled", filled.GetProperty("status").GetString());
        var creative = filled.GetProperty("creative");
        Assert.Equal("Japanese", creative.GetProperty("language").GetString());
        // A frame is Base64 text for raw pixels at four bytes each, so a 10 by 5 picture would
        // decode to 200 bytes.
        Assert.Equal(creative.GetProperty("width").GetInt32() * creative.GetProperty("height").GetInt32() * 4,
            Convert.FromBase64String(creative.GetProperty("frames")[0].GetString()!).Length);

        Assert.Equal("nofill", (await svc.PostAsync("/Ad/Mediation/Load", ("unit", "m-nofill"), ("format", "interstitial"))).GetProperty("status").GetString());
        // Having no ad is a normal answer with a status field, whereas a failing network shows as
        // HTTP 503.
        await svc.PostAsync("/Ad/Mediation/Load", [KeyValuePair.Create("unit", "m-fail"), KeyValuePair.Create("format", "rewarded")], HttpStatusCode.ServiceUnavailable);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("filled", (await svc.PostAsync("/Ad/Mediation/Load", ("unit", "m-slow"), ("format", "banner"))).GetProperty("status").GetString());
        // The rule delays by 600 ms; the limit of 550 leaves room for timer inaccuracy. There is
        // no upper limit, so a busy machine cannot fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 550, $"slow unit answered after {watch.ElapsedMilliseconds} ms");

        // The direct network reports through event strings, so the outcome is read from the first
        // event and not from a status field.
        Assert.Equal("LOADINTERFAILED:nofill", (await svc.PostAsync("/Ad/Direct/Preload", ("format", "interstitial"))).GetProperty("events")[0].GetString());
        var failed = await svc.PostAsync("/Ad/Direct/Preload", [KeyValuePair.Create("format", "rewarded")], HttpStatusCode.ServiceUnavailable);
        Assert.StartsWith("LOADREWARDEDFAILED", failed.GetProperty("events")[0].GetString());
        // Dropping the rules brings back the default, so the rewarded request that has just failed
        // is now filled.
        svc.Host.AdNetworks.Clear();
        Assert.Equal("LOADEDREWARDED", (await svc.PostAsync("/Ad/Direct/Preload", ("format", "rewarded"))).GetProperty("events")[0].GetString());

        // Rules are separated by semicolons and written as network.key=behaviour, where * matches
        // any key. Behaviours joined by a comma combine, so "slow:20,fail" becomes a failure after
        // 20 ms.
        Assert.Equal(AdFill.NoFill, AdNetworkBehaviour.Parse("direct.*=nofill;mediation.a=slow:20,fail").For("direct", "rewarded").Fill);
        Assert.Equal(new AdNetworkBehaviour.Rule(AdFill.Fail, 20), AdNetworkBehaviour.Parse("direct.*=nofill;mediation.a=slow:20,fail").For("mediation", "a"));
        Assert.Throws<FormatException>(() => AdNetworkBehaviour.Parse("mediation.a=sometimes"));
    }

    [Theory]
    [Store(Stores.Sqlite, "mediation"), Store(Stores.Sqlite, "direct"), Store(Stores.Postgres, "mediation")]
    public async Task A_video_reward_is_granted_only_after_its_run_time_and_spent_once(string store, string network)
    {
        await using var svc = await Service.StartAsync(store);
        string prefix = network == "mediation" ? "/Ad/Mediation/" : "/Ad/Direct/";
        // The networks differ in route names and parameters: Load with a unit against Preload, and
        // Impression against Show. These local functions hide that, so one sequence of steps
        // serves both.
        async Task<string> LoadAsync() => (network == "mediation"
            ? await svc.PostAsync(prefix + "Load", ("unit", "video"), ("format", "rewarded"))
            : await svc.PostAsync(prefix + "Preload", ("format", "rewarded"))).GetProperty("token").GetString()!;
        // An ad that has earned nothing yields an empty completion token, not an error status.
        async Task<string> CompleteAsync(string token) => (await svc.PostAsync(prefix + "Complete", ("token", token))).GetProperty("completionToken").GetString()!;
        Task ShowAsync(string token) => svc.PostAsync(network == "mediation" ? prefix + "Impression" : prefix + "Show", ("token", token));

        var token = await LoadAsync();
        Assert.Equal("", await CompleteAsync(token));                       // never shown
        await ShowAsync(token);
        // The clock stops two seconds short of the run time counted from the showing. The refused
        // attempt must neither use up the ad nor restart its time, because two more seconds are
        // then enough; reaching the run time exactly counts as complete.
        svc.Clock.Now += TimeSpan.FromSeconds(AdCreatives.VideoSeconds - 2);
        Assert.Equal("", await CompleteAsync(token));                       // closed early: nothing to redeem
        svc.Clock.Now += TimeSpan.FromSeconds(2);
        var completion = await CompleteAsync(token);
        Assert.True(AdRewards.LooksLikeToken(completion));
        Assert.Equal("", await CompleteAsync(token));                       // one completion per ad

        // Two tokens are in play: the one from loading identifies the ad, and only the one from
        // completing it can be redeemed, a single time.
        Assert.False(await AdRewards.RedeemVideoCompletionAsync(svc.Store, token, svc.Clock.Now), "the ad's own token is no proof");
        Assert.True(await AdRewards.RedeemVideoCompletionAsync(svc.Store, completion, svc.Clock.Now));
        Assert.False(await AdRewards.RedeemVideoCompletionAsync(svc.Store, completion, svc.Clock.Now), "spent once");

        var late = await LoadAsync();
        await ShowAsync(late);
        svc.Clock.Now += TimeSpan.FromSeconds(AdCreatives.VideoSeconds);
        var lateCompletion = await CompleteAsync(late);
        // This completion was earned properly and never spent, so one second beyond its lifetime
        // is the only reason left to refuse it.
        svc.Clock.Now += AdRewards.TokenLifetime + TimeSpan.FromSeconds(1);
        Assert.False(await AdRewards.RedeemVideoCompletionAsync(svc.Store, lateCompletion, svc.Clock.Now), "expired");
    }

    [Theory]
    [Store(Stores.Sqlite)]
    public async Task Served_ads_are_forgotten_after_two_days(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var old = (await svc.PostAsync("/Ad/Mediation/Load", ("unit", "video"), ("format", "rewarded"))).GetProperty("token").GetString()!;
        // Moving the clock makes two days pass at once. Once the second ad is loaded, the first
        // one's record must be gone while the new one can still be found by its token.
        svc.Clock.Now += TimeSpan.FromDays(2) + TimeSpan.FromMinutes(1);
        var fresh = (await svc.PostAsync("/Ad/Mediation/Load", ("unit", "video"), ("format", "rewarded"))).GetProperty("token").GetString()!;
        Assert.Null(await svc.Store.GetAdViewAsync(old));
        Assert.NotNull(await svc.Store.GetAdViewAsync(fresh));
    }
}
