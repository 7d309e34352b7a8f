/*
 * Checks how AdManager obtains its ad catalogue and chooses from it, with a fake transport in
 * place of the network. A test writes a catalogue with AdTestKit, starts a host on it, calls
 * StartAds and then asks Judge for a spot, where null means no ad. The language filter is tested
 * directly on AdParameter. Tests about what survives a restart start several hosts in turn on one
 * data directory, and each host must be disposed before the next opens it. AdManager is static, so
 * its random source and OnLoaded callback are set on the class rather than on an object.
 */
using Oche.Engine;
using Oche.Game.Service;
using Oche.Game.Tests.Service;
using Zel.Ad;

namespace Oche.Game.Tests.Ads;

/// <summary>The catalogue: weighted pick, language filter, fetch with its fallbacks, the advertising id.</summary>
public sealed class AdCatalogueTests
{
    /// <summary>
    /// Only the list request gets the catalogue. Other requests, such as the advertising id report,
    /// get an empty JSON object with status 200, so they cannot disturb the test.
    /// </summary>
    private static FakeTransport Answering(string catalogue) => new(r => r.Url.EndsWith("/Ad/GetAdList")
        ? new HttpTransportResponse(200, catalogue) : new HttpTransportResponse(200, "{}"));

    public static TheoryData<string, int[], double[]> Shares => new()
    {
        // shares of the spot's entries, then the expected part of picks per entry (the rest is "no ad")
        { "70/30 always one of the two", [70, 30], [0.70, 0.30] },
        { "a single half share", [50], [0.50] },
        { "a zero share is never chosen", [0, 100], [0.0, 1.0] },
        { "shares short of 100 leave the rest to no ad", [20, 30], [0.20, 0.30] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Weighted_pick_follows_the_shares(string name, int[] shares, double[] expected)
    {
        // The tuple is spot, type, share in percent, language list; an empty language list runs
        // everywhere.
        var entries = shares.Select(s => (1, 0, s, "")).ToList();
        // Entries of another spot, or of another language, take no part and leave the chance alone.
        entries.Insert(0, (2, 0, 100, ""));
        // The inserted entry comes first and takes id 1, so the entries under test start at id 2
        // and this one follows them. If it were ever picked, its index would fall past the end of
        // counts and the test would throw.
        entries.Add((1, 0, 100, "Japanese"));
        var text = AdTestKit.Catalogue(entries.ToArray());
        using var host = AdTestKit.Start(AdTestKit.FakeBase, Answering(text));
        host.StartAds();
        // A fixed seed makes the 20000 picks the same on each run, so the tolerance below cannot
        // fail by chance from one run to the next.
        AdManager.Random = new RandomSource(12345);
        const int picks = 20000;
        var counts = new int[shares.Length];
        int none = 0;
        for (int i = 0; i < picks; i++)
        {
            var p = AdManager.Judge(1);
            if (p == null) { none++; continue; }
            Assert.Equal(1, p.spot);
            // Ids follow catalogue order from 1, so id 2 is the first share. With shares 70 and
            // 30, ids 2 and 3 land in slots 0 and 1.
            counts[p.id - 2]++;
        }
        // For a half share the standard deviation over 20000 picks is about 0.0035, so 0.015
        // allows more than four of them and still catches a wrong weight.
        for (int i = 0; i < shares.Length; i++)
            Assert.True(Math.Abs(counts[i] / (double)picks - expected[i]) < 0.015, $"{name}: entry {i} picked {counts[i]} of {picks}");
        // What the shares leave open must come out as no ad: 20 and 30 leave 0.50, while 70 and 30
        // leave none.
        Assert.Equal(1.0 - expected.Sum(), none / (double)picks, 2);
        Assert.Null(AdManager.Judge(3));
    }

    /// <summary>
    /// Names match whatever their case, and stray commas around a name are ignored. An exclusion
    /// removes a language but admits none by itself, so a list needs at least one plain name unless
    /// it is empty.
    /// </summary>
    [Theory]
    [InlineData("Japanese,English", "English", true)]
    [InlineData("Japanese,English", "French", false)]
    [InlineData("", "French", true)]
    [InlineData("english", "English", true)]
    [InlineData("English,!Japanese", "English", true)]
    [InlineData("English,!Japanese", "Japanese", false)]
    [InlineData(",English,", "English", true)]
    // Only exclusions, or nothing but commas: no language is named, so the entry runs nowhere.
    [InlineData("!Japanese", "English", false)]
    [InlineData(",,", "English", false)]
    public void Language_filter(string list, string device, bool expected) => Assert.Equal(expected, AdParameter.Judge(list, device));

    [Theory]
    // device, --language, the stored setting (null: none yet) → the entry's type (0 Japanese, 1 English)
    [InlineData("English", null, null, 1)]
    [InlineData("English", "Japanese", null, 0)]
    [InlineData("English", null, "Japanese", 0)]
    [InlineData("Japanese", "English", null, 1)]
    public void An_ad_entry_follows_the_language_the_game_is_read_in(string device, string? requested, string? stored, int type)
    {
        // Both entries have a share of 100 on the same spot and differ only in language. One is
        // always filtered out, so the pick does not depend on chance.
        using var host = AdTestKit.Start(AdTestKit.FakeBase, Answering(AdTestKit.Catalogue((1, 0, 100, "Japanese"), (1, 1, 100, "English"))), language: device,
            configure: _ =>
            {
                // Assigned even when null, because the property is static and would otherwise keep
                // the value of an earlier row.
                Oche.Game.Player.SaveData.RequestedLanguage = requested;
                // The stored setting uses 1 for Japanese and 0 for English, the reverse of the
                // entry types expected in the rows above.
                if (stored != null) Oche.Engine.PlayerPrefs.SetInt(Oche.Game.Player.SaveData.LanguageKey, stored == "Japanese" ? 1 : 0);
            });
        host.StartAds();
        Assert.Equal(type, AdManager.Judge(1)!.type);
    }

    public enum Answer { Good, EmptyList, Failure, Garbled }

    /// <summary>
    /// The two flags say whether an earlier run left a stored copy and whether a built-in list
    /// exists. The stored copy wins over the built-in list when the request fails, but a garbled
    /// answer goes to the built-in list even with a stored copy present.
    /// </summary>
    [Theory]
    [InlineData(Answer.Good, false, false, AdStatus.Loaded, "fetched", true)]
    [InlineData(Answer.EmptyList, false, true, AdStatus.Loaded, "built-in", true)]
    [InlineData(Answer.EmptyList, false, false, AdStatus.Loaded, "empty", true)]
    [InlineData(Answer.Failure, false, false, AdStatus.FailedToLoad, "none", false)]
    [InlineData(Answer.Failure, true, true, AdStatus.Loaded, "stored", true)]
    [InlineData(Answer.Failure, false, true, AdStatus.Loaded, "built-in", true)]
    [InlineData(Answer.Garbled, true, true, AdStatus.Loaded, "built-in", true)]
    public void Fetch_settles_with_the_answer_the_stored_copy_or_the_built_in_list(Answer answer, bool stored, bool builtIn, AdStatus status, string expected, bool loadedCalled)
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-adcat-" + Guid.NewGuid().ToString("N"));
        var good = AdTestKit.Catalogue((1, 4, 100, ""));
        try
        {
            if (stored)
            {
                // A complete earlier run fetches type 7 and leaves it in the directory. It is
                // disposed at the end of this block, before the host under test opens the same
                // directory.
                using var first = AdTestKit.Start(AdTestKit.FakeBase, Answering(AdTestKit.Catalogue((1, 7, 100, ""))), dataDir: dir);
                first.StartAds();
            }
            var transport = new FakeTransport(r => answer switch
            {
                Answer.Good => new HttpTransportResponse(200, good),
                Answer.EmptyList => new HttpTransportResponse(200, "{\"adList\":[]}"),
                Answer.Garbled => new HttpTransportResponse(200, "<html>maintenance</html>"),
                _ => throw new HttpRequestException("connection refused"),
            });
            using var host = AdTestKit.Start(AdTestKit.FakeBase, transport, dataDir: dir,
                builtIn: builtIn ? [new AdParameter { id = 9, spot = 1, type = 2, active = true, percent = 100 }] : null);
            AdInformation? heard = null;
            int calls = 0;
            // Set before StartAds so that the first settlement is counted.
            AdManager.OnLoaded = c => { heard = c; calls++; };
            host.StartAds();
            Assert.Equal(status, AdManager.AdStatus);
            Assert.Equal(loadedCalled ? 1 : 0, calls);
            var got = AdManager.Judge(1)?.type;
            // Each source carries its own type (4 fetched, 7 stored, 2 built-in), so the picked
            // type tells where the catalogue came from. "empty" and "none" both give null here and
            // are told apart by the status and by whether OnLoaded ran.
            Assert.Equal(expected switch { "fetched" => 4, "stored" => 7, "built-in" => 2, _ => (int?)null }, got);
            if (expected == "empty") Assert.NotNull(heard);
            if (answer == Answer.Good) Assert.Equal(good, PlayerPrefs.GetString(AdManager.LastDataKey));
            if (answer == Answer.Failure) Assert.True(host.EngineHost.Log.Contains("AdManager Url : " + AdTestKit.FakeBase + "/Ad/GetAdList\nconnection refused", LogLevel.Error));
            // A stored text that does not decode is not kept for the next start.
            if (answer == Answer.Garbled) Assert.Equal("", PlayerPrefs.GetString(AdManager.LastDataKey));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Advertising_id_is_the_devices_own_sent_once_per_installation_and_retried_after_a_failure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-adid-" + Guid.NewGuid().ToString("N"));
        bool up = false;
        // The list request succeeds throughout; only the id report depends on up. The flag is read
        // at request time, so the same transport goes from offline to online between hosts and
        // keeps one record of requests.
        var transport = new FakeTransport(r =>
        {
            if (r.Url.EndsWith("/Ad/GetAdList")) return new HttpTransportResponse(200, "{\"adList\":[]}");
            if (!up) throw new HttpRequestException("offline");
            return new HttpTransportResponse(200, "{\"result\":\"inserted\"}");
        });
        // Joins the ids of the report requests in the order sent, including the one that failed.
        string Sent() => string.Join(",", transport.Requests.Where(r => r.Url.EndsWith("/Ad/InsertAdvertisingId"))
            .Select(r => FakeTransport.Fields(r).Single(f => f.Key == "advertisingId").Value));
        try
        {
            string id;
            using (var host = AdTestKit.Start(AdTestKit.FakeBase, transport, dataDir: dir))
            {
                host.StartAds();
                host.Settle(() => host.EngineHost.Log.Contains("\nError : offline"), "failed report", 5000);
                id = AdManager.AdvertisingId;
                Assert.True(Guid.TryParse(id, out _), "a random id of the device's own");
                Assert.NotEqual(id, Oche.Game.Shell.MainManager.User.GenerateId);
                // The flag stays 0 after a failure, which is what makes the next start try again.
                Assert.Equal(0, PlayerPrefs.GetInt(AdManager.InsertAdvertisingIdKey));
            }
            up = true;
            using (var host = AdTestKit.Start(AdTestKit.FakeBase, transport, dataDir: dir))
            {
                host.StartAds();
                host.Settle(() => host.EngineHost.Log.Contains("AdManager advertisingId : " + id + "\nSuccess"), "report accepted", 5000);
                Assert.Equal(1, PlayerPrefs.GetInt(AdManager.InsertAdvertisingIdKey));
            }
            using (var host = AdTestKit.Start(AdTestKit.FakeBase, transport, dataDir: dir))
            {
                host.StartAds();
                host.Settle(() => host.EngineHost.Log.Contains("AdManager advertisingId : " + id + "\n1"), "report skipped", 5000);
            }
            // Two reports across three starts: the refused one and the accepted one, with the same
            // id because it is kept in the data directory. The third start adds none.
            Assert.Equal(id + "," + id, Sent());

            // A platform that gives an empty id: nothing is sent.
            var fresh = new FakeTransport(_ => new HttpTransportResponse(200, "{\"adList\":[]}"));
            using (var host = AdTestKit.Start(AdTestKit.FakeBase, fresh))
            {
                // Replaced before StartAds, so the empty id is already in place when the ads
                // start.
                PlatformBridge.Current.GetAdvertisingId = () => "";
                host.StartAds();
                host.Settle(() => host.EngineHost.Log.Contains("AdManager advertisingId : \n0"), "empty id skipped", 5000);
                Assert.DoesNotContain(fresh.Requests, r => r.Url.EndsWith("/Ad/InsertAdvertisingId"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
