/*
 * Calls the endpoints over HTTP and then reads the store to confirm what was kept. All but the
 * lists-file test take their service from the shared fixture, so tests that write use newly
 * registered players or a random client id to stay clear of each other's rows. The lists-file test
 * starts three hosts in turn on one data directory, because it is about what a start does with the
 * file. Stored times are compared for equality with the service's clock, which holds only while
 * that clock stands still between request and check.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>The steering lists, referrer, feedback, display names and the analytics collector, on both stores.</summary>
public sealed class DialogsServiceTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// One set of names serves all entries, whatever an entry is for, so an entry that drops a
    /// member it has no use for fails.
    /// </summary>
    private static readonly string[] GeneralMembers =
        ["id", "active", "int1", "int2", "int3", "int4", "int5", "string1", "string2", "string3", "string4", "string5", "common", "start", "end"];

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task The_general_list_comes_seeded_for_the_update_notice_the_rating_prompt_and_the_exit_button(string store)
    {
        var svc = await fixture.GetAsync(store);
        var answer = svc.Ok(await svc.GetAsync("/General/GetGeneralList"));
        Service.Members(answer, "eof", "error", "serverDateTime", "generalList");
        var list = answer.GetProperty("generalList").EnumerateArray().ToList();
        // Pins the order as well as the ids, because the checks below pick entries by position:
        // list[1] is the entry with id 2.
        Assert.Equal([1, 2, 3, 4], list.Select(g => g.GetProperty("id").GetInt32()));
        foreach (var g in list) Service.Members(g, GeneralMembers);
        Assert.Equal("1.0.0", list[0].GetProperty("string1").GetString());
        // Battles ask after 5 results, practice after 10; both languages have texts.
        Assert.Equal((5, 10), (list[1].GetProperty("int1").GetInt32(), list[1].GetProperty("int3").GetInt32()));
        Assert.Equal("Rate Oche Darts", list[2].GetProperty("string1").GetString());
        Assert.NotEqual("", list[1].GetProperty("string1").GetString());
        Assert.Equal(0, list[3].GetProperty("int1").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task The_incentive_list_carries_every_schedule_member(string store)
    {
        var svc = await fixture.GetAsync(store);
        var answer = svc.Ok(await svc.GetAsync("/Incentive/GetIncentiveList"));
        Service.Members(answer, "eof", "error", "serverDateTime", "incentiveList");
        // First throws on an empty list, so the seeded data must hold at least one incentive.
        var first = answer.GetProperty("incentiveList").EnumerateArray().First();
        Service.Members(first, "id", "spot", "active", "language", "firstView", "last", "interval", "incentiveType", "incentiveVolume",
            "title", "message", "textOk", "textNg", "imageName", "url", "appVer", "start", "end");
        Assert.Equal("japanese", first.GetProperty("language").GetString());
        // GetBoolean throws on anything but a JSON true or false, so a flag sent as 1 would fail
        // here.
        Assert.True(first.GetProperty("last").GetBoolean());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_edited_lists_file_replaces_both_lists_at_the_next_start_and_a_broken_one_changes_nothing(string store)
    {
        var clock = new ManualClock(Service.Start);
        // Takes a store of its own, since the test restarts the service and rewrites its lists,
        // which would disturb others on the shared one.
        var (options, cleanup) = await Stores.FreshAsync(store, clock);
        var dir = Directory.CreateTempSubdirectory("oche-lists-").FullName;
        // With Postgres the data directory becomes the temporary one; with SQLite the one that
        // came with the options stays. Either way the three hosts share it, so the file written by
        // the first is found by the next.
        options.DataDir = options.PostgresConnectionString is null ? options.DataDir : dir;
        var file = Path.Combine(options.DataDir, SteeringListsFile.FileName);
        try
        {
            // The host is disposed at the end of this statement, so it has stopped before the file
            // is edited.
            await using (var first = await GameServiceHost.StartAsync(options))
                Assert.True(File.Exists(file), "a fresh service writes its seeded lists out for editing");

            var json = JsonNode.Parse(File.ReadAllText(file))!;
            var general = json["generalList"]!.AsArray();
            // Index 1 is the entry with id 2, whose int1 was seeded as 5. The edit to 3 can
            // therefore be told apart from a list that was merely seeded again.
            general[1]!["int1"] = 3;
            general[3]!["active"] = false;
            // Gives only three members, so the entry also shows that the others may be left out of
            // the file.
            general.Add(new JsonObject { ["id"] = 7, ["active"] = true, ["string1"] = "new entry" });
            // Replaces the whole array, to show that seeded incentives absent from the file
            // disappear instead of being merged in.
            json["incentiveList"] = new JsonArray(new JsonObject { ["id"] = 9, ["spot"] = 2, ["active"] = true, ["url"] = "https://example.org/x" });
            File.WriteAllText(file, json.ToJsonString());

            await using (var second = await GameServiceHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = second.BaseAddress };
                var list = JsonDocument.Parse(await http.GetStringAsync("/General/GetGeneralList")).RootElement.GetProperty("generalList");
                // Entry 4 is switched off and entry 7 is new.
                Assert.Equal([1, 2, 3, 7], list.EnumerateArray().Select(g => g.GetProperty("id").GetInt32()));
                Assert.Equal(3, list[1].GetProperty("int1").GetInt32());
                // The new entry stands at index 3 because the inactive entry 4 is not sent.
                Assert.Equal("new entry", list[3].GetProperty("string1").GetString());
                var incentives = JsonDocument.Parse(await http.GetStringAsync("/Incentive/GetIncentiveList")).RootElement.GetProperty("incentiveList");
                // Single fails if any seeded incentive is left beside the one from the file.
                Assert.Equal("https://example.org/x", Assert.Single(incentives.EnumerateArray()).GetProperty("url").GetString());
            }

            // Two entries with the same id make a file that must be turned down as a whole.
            File.WriteAllText(file, """{ "generalList": [ { "id": 1 }, { "id": 1 } ] }""");
            await using (var third = await GameServiceHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = third.BaseAddress };
                var list = JsonDocument.Parse(await http.GetStringAsync("/General/GetGeneralList")).RootElement.GetProperty("generalList");
                // Four entries show that neither of the two in the broken file replaced the list,
                // and that the service still started and answered.
                Assert.Equal(4, list.GetArrayLength());
            }
        }
        finally
        {
            // Runs even when an assertion fails. A directory that cannot be deleted, for instance
            // because a file is still in use, is left behind and does not fail the test.
            await cleanup();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_referrer_is_kept_once_per_user(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, _) = await svc.RegisterAsync();
        var answer = svc.Ok(await svc.PostAsync("/Referrer/RegisterUser", ("referrerType", "utm_source=friend"), ("generateId", id)));
        Service.Members(answer, "eof", "error", "serverDateTime");
        // The second call is answered without an error although its value is dropped, so a client
        // may repeat the request.
        svc.Ok(await svc.PostAsync("/Referrer/RegisterUser", ("referrerType", "later"), ("generateId", id)));
        Assert.Equal("utm_source=friend", await svc.Store.GetReferrerAsync(await UserIdAsync(svc, id)));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Feedback_is_stored_with_its_time_and_player_and_a_day_holds_a_bounded_number(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, _) = await svc.RegisterAsync();
        // Holds a line break and non-ASCII text, which must come back unchanged. A line break is
        // allowed in a comment, although a display name with one is refused.
        var comment = "Line one\nとても楽しい";
        var answer = svc.Ok(await svc.PostAsync("/FeedBack/Send", ("generate_id", id), ("type", "0"), ("comment", comment), ("app_ver", "1.0.0")));
        Service.Members(answer, "eof", "error", "serverDateTime", "result");
        Assert.Equal(1, answer.GetProperty("result").GetInt32());
        var user = await UserIdAsync(svc, id);
        var stored = Assert.Single(await svc.Store.GetFeedbackAsync(user));
        // The time comes from the service's clock and not from the machine's, so it can be
        // compared exactly.
        Assert.Equal((user, 0, comment, "1.0.0", svc.Clock.Now), (stored.UserId, stored.Type, stored.Comment, stored.AppVer, stored.InsertedAt));

        // Starts at 1 because one comment is already stored. With a limit of 3 it would send c1
        // and c2, which fills the day, and the next one is refused.
        for (int i = 1; i < Limits.CommentsPerDay; i++)
            svc.Ok(await svc.PostAsync("/FeedBack/Send", ("generate_id", id), ("type", "0"), ("comment", "c" + i), ("app_ver", "1.0.0")));
        Service.Refused(await svc.PostAsync("/FeedBack/Send", ("generate_id", id), ("type", "0"), ("comment", "one too many"), ("app_ver", "1.0.0")),
            $"no more than {Limits.CommentsPerDay} comments a day");
        // Confirms that the refused comment was not stored along with its error.
        Assert.Equal(Limits.CommentsPerDay, (await svc.Store.GetFeedbackAsync(user)).Count);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_display_name_is_unique_among_players_in_any_letter_case_and_a_save_keeps_the_reserved_one(string store)
    {
        var svc = await fixture.GetAsync(store);
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (mine, _) = await svc.RegisterAsync();
        var (theirs, _) = await svc.RegisterAsync();

        // The blanks around the name are part of the test: the answer must return them, and the
        // stored name still has them further down.
        var answer = svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", mine), ("name", " Taro" + tag + " ")));
        Service.Members(answer, "eof", "error", "serverDateTime", "name", "taken");
        Assert.Equal((" Taro" + tag + " ", false), (answer.GetProperty("name").GetString(), answer.GetProperty("taken").GetBoolean()));
        // Its own name again is no clash.
        Assert.False(svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", mine), ("name", " Taro" + tag + " "))).GetProperty("taken").GetBoolean());

        // A taken name is not an error. The request succeeds and reports the clash in the taken
        // member, hence Ok and not Refused.
        var clash = svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", theirs), ("name", " TARO" + tag.ToUpperInvariant() + " ")));
        Assert.True(clash.GetProperty("taken").GetBoolean());
        // A full-width spelling is the same name.
        var wide = string.Concat(("Taro" + tag).Select(ch => (char)(ch + 0xFEE0)));
        // Adding 0xFEE0 turns printable ASCII into its full-width form: T is U+0054 and becomes
        // U+FF34. A space has no counterpart at that distance, so the blanks are added after the
        // conversion.
        Assert.True(svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", theirs), ("name", " " + wide + " "))).GetProperty("taken").GetBoolean());

        // The save carries a different name, which must not displace the one set through
        // /User/SetName.
        await svc.SaveAsync(mine, "Other" + tag, "x");
        Assert.Equal(" Taro" + tag + " ", (await svc.Store.GetUserAsync(await UserIdAsync(svc, mine)))!.Name);
        // Once the first player moves to another name, the old one is free.
        svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", mine), ("name", "Jiro" + tag)));
        Assert.False(svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", theirs), ("name", "taro" + tag))).GetProperty("taken").GetBoolean());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task The_collector_keeps_screen_and_event_hits_in_order(string store)
    {
        var svc = await fixture.GetAsync(store);
        // A random client id makes the later query return just the hits of this run.
        var cid = "device-" + Guid.NewGuid().ToString("N")[..8];
        // Ends with an open cd key, so each call only appends the screen name and the closing
        // parameters.
        var fixedPart = $"/collect?v=1&ul=English&t=appview&sr=540x960&an=Oche+Darts&a=448166238&tid=UA-1&aid=oche&cid={cid}&_u=.sB&av=1.0.0&_v=ma1b3&cd=";
        svc.Ok(await svc.GetAsync(fixedPart + "Title&qt=2500&z=185"));
        // The plus sign stands for a space in a query, so the stored screen must read "Match
        // Result".
        svc.Ok(await svc.GetAsync(fixedPart + "Match+Result&qt=2500&z=185"));
        // Turns the same prefix into an event by swapping the hit type and renaming cd to ec. The
        // empty ea is accepted and stored as an empty action, which gives "event Click/" below.
        svc.Ok(await svc.GetAsync(fixedPart.Replace("t=appview", "t=event").Replace("&cd=", "&ec=") + "Click&ea=&qt=2500&z=185"));

        var hits = await svc.Store.GetAnalyticsHitsAsync(cid);
        Assert.Equal(["screen Title", "screen Match Result", "event Click/"], hits.Select(h => h.HitType == "event" ? $"event {h.Category}/{h.Action}" : $"screen {h.Screen}"));
        Assert.All(hits, h => Assert.Equal(svc.Clock.Now, h.InsertedAt));
        // The query is kept as it was sent, without the path and the question mark.
        Assert.StartsWith("v=1&ul=English", hits[0].Query);
    }

    /// <summary>
    /// Reads a table declared further down, which works because a property is evaluated on use,
    /// after the static fields have been set.
    /// </summary>
    public static IEnumerable<string> BadHits => BadHitTable.Keys;

    /// <summary>
    /// The "cid=c" in a query is a marker that the test replaces with a client id of its own.
    /// "%1B%5B2J" decodes to an escape character and "[2J", so the check has to look at decoded
    /// values. The last query has as many x characters as the limit allows for the whole, so the
    /// keys before them push it over.
    /// </summary>
    private static readonly Dictionary<string, (string Query, string Error)> BadHitTable = new()
    {
        ["no version"] = ("t=appview&tid=UA-1&cid=c&cd=Title", "only protocol version 1"),
        ["version 2"] = ("v=2&t=appview&tid=UA-1&cid=c&cd=Title", "only protocol version 1"),
        ["unknown hit type"] = ("v=1&t=pageview&tid=UA-1&cid=c&cd=Title", "key 't' must be"),
        ["no tracking id"] = ("v=1&t=appview&cid=c&cd=Title", "missing key 'tid'"),
        ["no client"] = ("v=1&t=appview&tid=UA-1&cd=Title", "missing key 'cid'"),
        ["screen without a name"] = ("v=1&t=appview&tid=UA-1&cid=c", "missing key 'cd'"),
        ["event without a category"] = ("v=1&t=event&tid=UA-1&cid=c&ea=x", "missing key 'ec'"),
        ["key twice"] = ("v=1&t=appview&tid=UA-1&cid=c&cd=A&cd=B", "key 'cd' is given more than once"),
        ["control character"] = ("v=1&t=appview&tid=UA-1&cid=c&cd=A%1B%5B2J", "control characters"),
        ["too long"] = ("v=1&t=appview&tid=UA-1&cid=c&cd=" + new string('x', Limits.HitQuery), "longer than 4096"),
    };

    [Theory, StoreTable(Stores.Sqlite, nameof(BadHits)), StoreTable(Stores.Postgres, nameof(BadHits))]
    public async Task A_refused_hit_names_the_fault_and_is_not_kept(string store, string name)
    {
        var svc = await fixture.GetAsync(store);
        var (query, error) = BadHitTable[name];
        var cid = "bad-" + Guid.NewGuid().ToString("N")[..8];
        // Unlike the calls above, this one expects status 400 along with the error text.
        var answer = await svc.GetAsync("/collect?" + query.Replace("cid=c", "cid=" + cid), HttpStatusCode.BadRequest);
        Service.Refused(answer, error);
        Assert.Empty(await svc.Store.GetAnalyticsHitsAsync(cid));
    }

    /// <summary>
    /// Throws for an id that has no credential, so a failed registration shows here and not as an
    /// empty result.
    /// </summary>
    private static async Task<long> UserIdAsync(Service svc, string generateId) =>
        (await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(generateId)))!.UserId;
}
