/*
 * Posts one broken form per case and checks both the refusal's wording and that the stored records
 * did not move. Table ties a case name to a path, a function that builds the body and the expected
 * error; Cases hands the names to the theory, which runs them on SQLite and Postgres and looks the
 * row up again by name. Bodies are functions of a Player because the generate id exists only once
 * the test has registered someone. Most rows start from BaseForm's valid form and change one key,
 * so that key alone explains the refusal.
 */
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>
/// Refused requests to the referrer, feedback and display-name endpoints: each answers an error that
/// names the fault and leaves the player's name, referrer and comments exactly as they were.
/// </summary>
public sealed class DialogsBadInputTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// GenerateId fills the id keys of the forms. OtherName is what the test names a second player,
    /// whose record must also stay put.
    /// </summary>
    private sealed record Player(string GenerateId, string OtherName);

    /// <summary>
    /// Well formed but not registered here, so it passes the shape check and gets as far as the
    /// lookup: the answer is "unknown generate id", not "is not a generate id".
    /// </summary>
    private static readonly string UnknownId = Secrets.NewGenerateId();

    /// <summary>
    /// The forms the endpoints accept, before a case breaks them. The two list calls take no keys,
    /// hence the empty arrays. A path without an arm throws only when a case's body is built inside
    /// the test, not while Table is initialised.
    /// </summary>
    private static (string, string)[] BaseForm(string path, Player p) => path switch
    {
        "/Referrer/RegisterUser" => [("referrerType", "campaign"), ("generateId", p.GenerateId)],
        "/FeedBack/Send" => [("generate_id", p.GenerateId), ("type", "0"), ("comment", "fine game"), ("app_ver", "1.0.0")],
        "/User/SetName" => [("generateId", p.GenerateId), ("name", "Fresh")],
        "/General/GetGeneralList" or "/Incentive/GetIncentiveList" => [],
        _ => throw new ArgumentException(path),
    };

    // Declared before the table, whose cases it builds.
    private static readonly FormEdits<Player> Edits = new(BaseForm);
    /// <summary>
    /// Replaces the value of a key the base form already has. A key that is not in that form
    /// matches nothing and the valid form goes out unchanged, so a misspelt key would show up as a
    /// request that is not refused.
    /// </summary>
    private static Func<Player, HttpContent> Set(string path, string key, Func<Player, string> value) => Edits.SetWith(path, key, value);
    private static Func<Player, HttpContent> Set(string path, string key, string value) => Edits.Set(path, key, value);
    private static Func<Player, HttpContent> Without(string path, string key) => Edits.Without(path, key);
    /// <summary>
    /// Appends without looking for the key first: a key the form already holds would be sent twice.
    /// </summary>
    private static Func<Player, HttpContent> Plus(string path, string key, string value) => Edits.Plus(path, key, value);
    /// <summary>
    /// For a body written out whole, where editing one key is not enough: the save-key case has to
    /// rename the id's key, not change its value.
    /// </summary>
    private static HttpContent Form(IEnumerable<(string Key, string Value)> form) => FormEdits<Player>.Form(form);

    /// <summary>
    /// Length cases sit one past the limit, such as 65 letters for a limit of 64. Values of blanks
    /// only, the ideographic space U+3000 included, expect the same "is empty" error as an empty
    /// value. Each emoji is two UTF-16 units, so 2,001 of them are 4,002 chars in C#.
    /// </summary>
    private static readonly Dictionary<string, (string Path, Func<Player, HttpContent> Body, string Error)> Table = new()
    {
        ["general list with a key"] = ("/General/GetGeneralList", Plus("/General/GetGeneralList", "id", "1"), "unexpected key 'id'"),
        ["incentive list with a key"] = ("/Incentive/GetIncentiveList", Plus("/Incentive/GetIncentiveList", "spot", "1"), "unexpected key 'spot'"),
        ["referrer unknown id"] = ("/Referrer/RegisterUser", Set("/Referrer/RegisterUser", "generateId", UnknownId), "unknown generate id"),
        ["referrer id under the save key"] = ("/Referrer/RegisterUser", p => Form([("referrerType", "x"), ("generate_id", p.GenerateId)]), "unexpected key 'generate_id'"),
        ["referrer empty kind"] = ("/Referrer/RegisterUser", Set("/Referrer/RegisterUser", "referrerType", " "), "key 'referrerType' is empty"),
        ["referrer kind too long"] = ("/Referrer/RegisterUser", Set("/Referrer/RegisterUser", "referrerType", new string('r', Limits.ShortText + 1)), "key 'referrerType' is longer than 64"),
        ["feedback empty comment"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", ""), "key 'comment' is empty"),
        ["feedback blank comment"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", " \n\u3000"), "key 'comment' is empty"),
        ["feedback comment with a noncharacter"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", "fine\uFFFE game"), "key 'comment' contains the noncharacter U+FFFE"),
        ["feedback comment of 2,001 emoji"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", string.Concat(Enumerable.Repeat("\U0001F3AF", Limits.Comment + 1))), "key 'comment' is longer than 2000 characters"),
        ["feedback oversized comment"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", new string('c', Limits.Comment + 1)), "key 'comment' is longer than 2000 characters"),
        ["feedback comment with an escape"] = ("/FeedBack/Send", Set("/FeedBack/Send", "comment", "hi\u001b[2J"), "key 'comment' contains control characters"),
        ["feedback type not a number"] = ("/FeedBack/Send", Set("/FeedBack/Send", "type", "bug"), "key 'type' must be an integer"),
        ["feedback without a version"] = ("/FeedBack/Send", Without("/FeedBack/Send", "app_ver"), "missing key 'app_ver'"),
        ["feedback unknown id"] = ("/FeedBack/Send", Set("/FeedBack/Send", "generate_id", UnknownId), "unknown generate id"),
        ["name of ideographic spaces"] = ("/User/SetName", Set("/User/SetName", "name", "\u3000\u3000\u3000"), "key 'name' is empty"),
        ["name too long"] = ("/User/SetName", Set("/User/SetName", "name", new string('n', Limits.DisplayName + 1)), "key 'name' is longer than 32 characters"),
        ["name with a line break"] = ("/User/SetName", Set("/User/SetName", "name", "Ta\nro"), "key 'name' contains control characters"),
        ["name malformed id"] = ("/User/SetName", Set("/User/SetName", "generateId", "' OR 1=1 --"), "key 'generateId' is not a generate id"),
    };

    /// <summary>
    /// The StoreTable attributes find this by name. A new row in Table therefore becomes a case on
    /// both stores with nothing else to edit.
    /// </summary>
    public static IEnumerable<string> Cases => Table.Keys;

    /// <summary>
    /// A record, so one Assert.Equal compares all four values. Comments are held as a count, which
    /// shows an added or lost one but not a changed text.
    /// </summary>
    private sealed record Snapshot(string Name, string? Referrer, int Comments, string OtherName);

    /// <summary>
    /// Reads the store directly rather than through the endpoints under test. Both users must
    /// exist, or the read of Name throws.
    /// </summary>
    private static async Task<Snapshot> SnapshotAsync(Service svc, long user, long other) => new(
        (await svc.Store.GetUserAsync(user))!.Name, await svc.Store.GetReferrerAsync(user),
        (await svc.Store.GetFeedbackAsync(user)).Count, (await svc.Store.GetUserAsync(other))!.Name);

    [Theory, StoreTable(Stores.Sqlite, nameof(Cases)), StoreTable(Stores.Postgres, nameof(Cases))]
    public async Task A_refused_request_names_the_fault_and_changes_no_record(string store, string name)
    {
        var svc = await fixture.GetAsync(store);
        // The tag keeps this run's names apart from those other cases leave in the fixture's
        // service.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var (id, _) = await svc.RegisterAsync();
        var (otherId, _) = await svc.RegisterAsync();
        var player = new Player(id, "Theirs-" + tag);
        // Gives the player a name and one comment first, so that an overwritten name or a second
        // comment would differ from the snapshot.
        svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", id), ("name", "Mine-" + tag)));
        svc.Ok(await svc.PostAsync("/User/SetName", ("generateId", otherId), ("name", player.OtherName)));
        svc.Ok(await svc.PostAsync("/FeedBack/Send", ("generate_id", id), ("type", "0"), ("comment", "first"), ("app_ver", "1.0.0")));
        // The store keeps users by row id; the way there from a generate id is its hash.
        var user = (await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(id)))!.UserId;
        var other = (await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(otherId)))!.UserId;
        var before = await SnapshotAsync(svc, user, other);

        var c = Table[name];
        // The body is built only here, now that the player's id is known.
        var answer = await svc.SendAsync(new HttpRequestMessage(HttpMethod.Post, c.Path) { Content = c.Body(player) });

        Service.Members(answer, "eof", "error", "serverDateTime");
        Service.Refused(answer, c.Error);
        Assert.Equal(before, await SnapshotAsync(svc, user, other));
    }
}
