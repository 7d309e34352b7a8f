/*
 * Sends one faulty request per case to the service and checks the answer and the stored rows.
 * Table maps a case name to a path, a way to build the body and the error expected; many bodies
 * start from BaseForm and differ in one key through the FormEdits helpers. The test registers two
 * players, gives both accounts and one a cloud copy, takes a snapshot, sends the request and
 * compares a second snapshot with the first. Static field initialisers run in textual order, so
 * UnknownId and Edits have to stay above Table.
 */
using System.Text;
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>
/// Refused requests: each answers an error that names the fault, and leaves the player's user,
/// device hold, cloud copy, league record and account exactly as they were.
/// </summary>
public sealed class BadInputTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>A registered player with an account and a cloud copy, and a second player with an account.</summary>
    private sealed record Player(string GenerateId, string Account, string OtherAccount, string OtherPublicId = "", string OwnPublicId = "");

    /// <summary>
    /// Body is a function because ids and account names are known only once the test has registered
    /// its players. Error may be just part of the message: "is taken" leaves out the name, and "the
    /// free bonus opens at" stops before the time. Status defaults to OK because these refusals
    /// come with HTTP 200 and the fault in the body; the NUL case alone expects 400.
    /// </summary>
    private sealed record Case(string Path, Func<Player, HttpContent> Body, string Error, System.Net.HttpStatusCode Status = System.Net.HttpStatusCode.OK);

    /// <summary>
    /// Well formed but never registered, so it passes the format check and fails at the lookup: the
    /// error is "unknown generate id", where a malformed one gets "is not a generate id". The table
    /// reads this value while it is being built, so if the field moved below the table it would
    /// still be null there.
    /// </summary>
    private static readonly string UnknownId = Secrets.NewGenerateId();

    /// <summary>
    /// Gives the form a case starts from, with the keys its path takes. User and account paths name
    /// the id generateId, save and league paths generate_id, and login refuses the latter as
    /// unexpected. The passwords Right123 and Other123 are those the test signs up with. Some forms
    /// are refused as they stand, such as StartLogGame for lack of coins or StartGame for battle
    /// 999999, and cases send those unchanged. A path with no arm throws, but only when a body is
    /// built, since that takes a player.
    /// </summary>
    private static (string, string)[] BaseForm(string path, Player p) => path switch
    {
        "/User/RegisterCustom" => [("language", "English"), ("appVer", "1.0"), ("model", "PC"), ("iOS", "0")],
        "/User/LoginCustom" => [("generateId", p.GenerateId), ("appVer", "1.0"), ("model", "PC"), ("iOS", "0")],
        "/Account/SignUp" => [("generateId", p.GenerateId), ("name", p.Account + "-new"), ("password", "abc12345")],
        "/Account/Login" => [("generateId", p.GenerateId), ("name", p.OtherAccount), ("password", "Other123")],
        "/Account/GetAccount" => [("generateId", p.GenerateId), ("name", p.Account)],
        "/Account/ChangeName" => [("generateId", p.GenerateId), ("name", p.Account), ("password", "Right123"), ("newName", p.Account + "-2")],
        "/Account/ChangePassword" => [("generateId", p.GenerateId), ("name", p.Account), ("password", "Right123"), ("newPassword", "Next2345")],
        "/Save/Save" => Service.SaveForm(p.GenerateId, "Changed", "changed"),
        "/Save/Restore" => [("generate_id", p.GenerateId), ("app_ver", "10")],
        "/Save/GetLeagueRank" => [("generate_id", p.GenerateId)],
        "/League/FinishTutorialGame" =>
            [("generate_id", p.GenerateId), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "300"), ("total_throw", "24"), ("app_ver", "10")],
        "/League/GetUserLeague" => [("generate_id", p.GenerateId), ("get_present", "1"), ("update_league", "1")],
        "/League/StartLogGame" => [("generate_id", p.GenerateId), ("game_type", "1")],
        "/League/InsertHstNetPlay" => [("generate_id_1", p.GenerateId), ("generate_id_2", p.OtherPublicId)],
        "/League/StartGame" => [("generate_id_1", p.GenerateId), ("generate_id_2", p.OtherPublicId), ("battle_id", "999999")],
        "/League/FinishGame" =>
            [("generate_id_1", p.GenerateId), ("generate_id_2", "1"), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "0"),
             ("total_throw", "0"), ("player_throw_log", ""), ("opponent_throw_log", ""), ("game_status", "1"), ("battle_id", "999999"), ("app_ver", "10")],
        "/League/GetPresent" => [("generate_id", p.GenerateId), ("present_id", "1")],
        "/League/GetLeagueRanking" => [("generate_id", p.GenerateId)],
        "/League/GetProfile" => [("generate_id", p.GenerateId), ("user_id", "1")],
        "/Save/GetBonus" => [("generate_id", p.GenerateId), ("bonus_type", "2")],
        "/Save/BuyDartsItem" => [("generate_id", p.GenerateId), ("item_id", "3")],
        "/Save/GetAchieve" => [("generate_id", p.GenerateId), ("achieve_type", "1"), ("achieve_id", "0")],
        "/League/GetReplay" => [("generate_id", p.GenerateId)],
        _ => throw new ArgumentException(path),
    };

    // Declared before the table, whose cases it builds.
    private static readonly FormEdits<Player> Edits = new(BaseForm);
    /// <summary>
    /// The value is fixed when the table is built, so it can't depend on the player; the rest of
    /// the form is filled in later, when the returned function is given one.
    /// </summary>
    private static Func<Player, HttpContent> Set(string path, string key, string value) => Edits.Set(path, key, value);
    /// <summary>
    /// For values that exist only after registration, such as the player's own public id in the
    /// battle with oneself.
    /// </summary>
    private static Func<Player, HttpContent> SetWith(string path, string key, Func<Player, string> value) => Edits.SetWith(path, key, value);
    /// <summary>
    /// Leaving a key out gets "missing key", which is a different fault from an empty value: an
    /// empty get_present "must be an integer".
    /// </summary>
    private static Func<Player, HttpContent> Without(string path, string key) => Edits.Without(path, key);
    /// <summary>
    /// Adds a pair next to those already there and does not replace one: with name, which the save
    /// form has, the result is a key given more than once.
    /// </summary>
    private static Func<Player, HttpContent> Plus(string path, string key, string value) => Edits.Plus(path, key, value);
    private static HttpContent Form(IEnumerable<(string Key, string Value)> form) => FormEdits<Player>.Form(form);

    /// <summary>The form with one value sent as these bytes, unescaped (they need not be UTF-8).</summary>
    private static HttpContent Raw(IEnumerable<(string Key, string Value)> form, string key, byte[] value) =>
        new ByteArrayContent(form.SelectMany((kv, i) => (i == 0 ? [] : "&"u8.ToArray()).Concat(Encoding.ASCII.GetBytes(kv.Key + "="))
            .Concat(kv.Key == key ? value : Encoding.ASCII.GetBytes(Uri.EscapeDataString(kv.Value)))).ToArray())
        {
            // A byte array carries no content type of its own, and without a form type the request
            // would be refused for that instead of for its text. In the case that uses this, the
            // byte 0xC3 opens a two-byte UTF-8 sequence, but the r after it cannot continue one.
            Headers = { ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded") },
        };

    /// <summary>
    /// The key is the case name the test receives, and the test looks the rest up here. Entries are
    /// written through the indexer, so a repeated name replaces the earlier case without an error
    /// and that case no longer runs. Limits are tried one step outside: Limits.Model + 1 is 257
    /// characters against the 256 in the message, and items 0 and 84 lie on either side of 1 to 83.
    /// The expected texts spell their numbers out, so a changed limit means editing the text as
    /// well.
    /// </summary>
    private static readonly Dictionary<string, Case> Table = new()
    {
        ["register without language"] = new("/User/RegisterCustom", Without("/User/RegisterCustom", "language"), "missing key 'language'"),
        ["register iOS not a number"] = new("/User/RegisterCustom", Set("/User/RegisterCustom", "iOS", "no"), "key 'iOS' must be an integer"),
        ["register iOS out of range"] = new("/User/RegisterCustom", Set("/User/RegisterCustom", "iOS", "2"), "key 'iOS' must be between 0 and 1"),
        ["register model too long"] = new("/User/RegisterCustom", Set("/User/RegisterCustom", "model", new string('m', Limits.Model + 1)), "key 'model' is longer than 256 characters"),
        ["login unknown id"] = new("/User/LoginCustom", Set("/User/LoginCustom", "generateId", UnknownId), "unknown generate id"),
        ["login malformed id"] = new("/User/LoginCustom", Set("/User/LoginCustom", "generateId", "' OR 1=1 --"), "key 'generateId' is not a generate id"),
        ["login unexpected key"] = new("/User/LoginCustom", Plus("/User/LoginCustom", "admin", "1"), "unexpected key 'admin'"),
        ["login id under the save key"] = new("/User/LoginCustom", p => Form([("generate_id", p.GenerateId), ("appVer", "1"), ("model", "m"), ("iOS", "0")]), "unexpected key 'generate_id'"),
        ["save payload too long"] = new("/Save/Save", Set("/Save/Save", "save_data", new string('1', Limits.Payload + 1)), "key 'save_data' is longer than 65536 characters"),
        ["save name too long"] = new("/Save/Save", Set("/Save/Save", "name", new string('n', Limits.Name + 1)), "key 'name' is longer than 256 characters"),
        // No text field may hold NUL; the form reader refuses it before any field is looked at.
        ["save name with NUL"] = new("/Save/Save", Set("/Save/Save", "name", "Ta\0ro"), "the form could not be read", System.Net.HttpStatusCode.BadRequest),
        ["save name not UTF-8"] = new("/Save/Save", p => Raw(BaseForm("/Save/Save", p), "name", [(byte)'T', (byte)'a', 0xC3, (byte)'r', (byte)'o']), "key 'name' is not valid UTF-8"),
        ["save name with a noncharacter"] = new("/Save/Save", Set("/Save/Save", "name", "Ta\uFFFFro"), "key 'name' contains the noncharacter U+FFFF"),
        ["save name with a plane-1 noncharacter"] = new("/Save/Save", Set("/Save/Save", "name", "Ta\U0001FFFEro"), "key 'name' contains the noncharacter U+1FFFE"),
        ["save name over 256 emoji"] = new("/Save/Save", Set("/Save/Save", "name", string.Concat(Enumerable.Repeat("\U0001F3AF", Limits.Name + 1))), "key 'name' is longer than 256 characters"),
        ["account name with U+FDD0"] = new("/Account/SignUp", Set("/Account/SignUp", "name", "x\uFDD0"), "key 'name' contains the noncharacter U+FDD0"),
        ["save name with a bell"] = new("/Save/Save", Set("/Save/Save", "name", "Ta\u0007ro"), "key 'name' contains control characters"),
        ["save name with a line break"] = new("/Save/Save", Set("/Save/Save", "name", "Ta\nro"), "key 'name' contains control characters"),
        ["save payload with an escape"] = new("/Save/Save", Set("/Save/Save", "achieve", "1\u001b[2J"), "key 'achieve' contains control characters"),
        ["save settings not numbers"] = new("/Save/Save", Set("/Save/Save", "save_data", "1_0_x_2_17"), "key 'save_data' is malformed: the settings has 'x', which is not a whole number"),
        ["save settings too few"] = new("/Save/Save", Set("/Save/Save", "save_data", "1_0_4"), "key 'save_data' is malformed: the settings has 3 numbers joined by '_', not 5"),
        ["save achievement count negative"] = new("/Save/Save", Set("/Save/Save", "achieve", "2_-1_0_0"), "key 'achieve' is malformed: the achievement counts has -1, outside 0 to 1000"),
        ["save five item lists"] = new("/Save/Save", Set("/Save/Save", "my_darts_item", "-1&-1&-1&-1&-1"), "key 'my_darts_item' is malformed: has 5 item lists joined by '&', not 6"),
        ["save item in an unknown state"] = new("/Save/Save", Set("/Save/Save", "my_darts_item", "-1&2&-1&-1&-1&-1"), "key 'my_darts_item' is malformed: the barrel list has 2, outside -1 to 1"),
        ["save item beyond the table"] = new("/Save/Save", Set("/Save/Save", "my_darts_item", "-1&-1&-1&-1&-1&-1_0_0_0_0_0_0_0_1_1"), "key 'my_darts_item' is malformed: the machine list has 10 numbers, more than 9"),
        ["save drill log too long"] = new("/Save/Save", Set("/Save/Save", "training_log", "1_1_1_1_1_1_1_1_1_1_1"), "key 'training_log' is malformed: the log of drill 1 has 11 numbers, more than 10"),
        ["save six drill logs"] = new("/Save/Save", Set("/Save/Save", "training_log", "&&&&&"), "key 'training_log' is malformed: has 6 drill logs"),
        ["save statistics of one game type"] = new("/Save/Save", Set("/Save/Save", "play_log_int", "0_0_0_0_0_0_0_0_0_0_0_0_0"), "key 'play_log_int' is malformed: has 1 game types joined by '&', not 2"),
        ["save statistics of twelve numbers"] = new("/Save/Save", Set("/Save/Save", "play_log_int", "0_0_0_0_0_0_0_0_0_0_0_0&0_0_0_0_0_0_0_0_0_0_0_0_0"), "the numbers of game type 0 has 12 numbers"),
        ["save statistics text not a score"] = new("/Save/Save", Set("/Save/Save", "play_log_string", "250,x_&_"), "key 'play_log_string' is malformed: an entry of text 1 of game type 0 has 'x'"),
        ["save statistics text of 21 entries"] = new("/Save/Save", Set("/Save/Save", "play_log_string", "_&_" + string.Join("/", Enumerable.Repeat("300", 21))), "text 2 of game type 1 has 21 entries, more than 20"),
        ["save tutorial state not whole"] = new("/Save/Save", Set("/Save/Save", "tutorial_state", "1.5"), "key 'tutorial_state' must be an integer"),
        ["save app_ver overflowing"] = new("/Save/Save", Set("/Save/Save", "app_ver", "99999999999999999999999"), "key 'app_ver' must be an integer"),
        ["save without a payload"] = new("/Save/Save", Without("/Save/Save", "play_log_string"), "missing key 'play_log_string'"),
        ["save key twice"] = new("/Save/Save", Plus("/Save/Save", "name", "Second"), "key 'name' is given more than once"),
        ["save unknown id"] = new("/Save/Save", Set("/Save/Save", "generate_id", UnknownId), "unknown generate id"),
        ["save as JSON"] = new("/Save/Save", p => new StringContent($"{{\"generate_id\":\"{p.GenerateId}\"}}", Encoding.UTF8, "application/json"), "the body must be a form"),
        ["save body over the limit"] = new("/Save/Save", Set("/Save/Save", "training_log", new string('t', (int)Limits.RequestBody + 10)), "the request body is larger than 1048576 bytes"),
        ["restore unknown id"] = new("/Save/Restore", Set("/Save/Restore", "generate_id", UnknownId), "unknown generate id"),
        ["league rank without id"] = new("/Save/GetLeagueRank", Without("/Save/GetLeagueRank", "generate_id"), "missing key 'generate_id'"),
        ["tutorial win_player out of range"] = new("/League/FinishTutorialGame", Set("/League/FinishTutorialGame", "win_player", "2"), "key 'win_player' must be between 0 and 1"),
        ["tutorial negative score"] = new("/League/FinishTutorialGame", Set("/League/FinishTutorialGame", "total_score", "-1"), "key 'total_score' must be between 0 and 100000"),
        ["tutorial unknown id"] = new("/League/FinishTutorialGame", Set("/League/FinishTutorialGame", "generate_id", UnknownId), "unknown generate id"),
        ["league present flag empty"] = new("/League/GetUserLeague", Set("/League/GetUserLeague", "get_present", ""), "key 'get_present' must be an integer"),
        ["log battle of training"] = new("/League/StartLogGame", Set("/League/StartLogGame", "game_type", "2"), "key 'game_type' must be between 0 and 1"),
        ["log battle without the stake"] = new("/League/StartLogGame", p => Form(BaseForm("/League/StartLogGame", p)), "not enough coins for the stake of 100"),
        ["live battle with an unknown peer"] = new("/League/InsertHstNetPlay", Set("/League/InsertHstNetPlay", "generate_id_2", "ZZZZZZZZZZ"), "key 'generate_id_2' is not a player's public id"),
        ["live battle with oneself"] = new("/League/InsertHstNetPlay", SetWith("/League/InsertHstNetPlay", "generate_id_2", p => p.OwnPublicId), "a player cannot battle itself"),
        ["start of an unknown battle"] = new("/League/StartGame", p => Form(BaseForm("/League/StartGame", p)), "the battle is not one of this player's live battles"),
        ["finish of an unknown battle"] = new("/League/FinishGame", p => Form(BaseForm("/League/FinishGame", p)), "the battle is not one of this player's"),
        ["finish with a huge throw log"] = new("/League/FinishGame", Set("/League/FinishGame", "player_throw_log", new string('1', 5000)), "key 'player_throw_log' is longer than 4096 characters"),
        ["finish with an unknown generate id"] = new("/League/FinishGame", Set("/League/FinishGame", "generate_id_1", UnknownId), "unknown generate id"),
        ["present ids not numbers"] = new("/League/GetPresent", Set("/League/GetPresent", "present_id", "1,x"), "key 'present_id' must be present ids joined by ','"),
        ["present ids empty"] = new("/League/GetPresent", Set("/League/GetPresent", "present_id", ""), "key 'present_id' must be present ids"),
        ["present of nobody"] = new("/League/GetPresent", Set("/League/GetPresent", "present_id", "99999999"), "present 99999999 is not this player's"),
        ["ranking for an unknown id"] = new("/League/GetLeagueRanking", Set("/League/GetLeagueRanking", "generate_id", UnknownId), "unknown generate id"),
        ["profile of user 0"] = new("/League/GetProfile", Set("/League/GetProfile", "user_id", "0"), "key 'user_id' must be between 1 and"),
        ["profile of nobody"] = new("/League/GetProfile", Set("/League/GetProfile", "user_id", "99999999"), "no player has that user id"),
        ["bonus of no type"] = new("/Save/GetBonus", Set("/Save/GetBonus", "bonus_type", "0"), "key 'bonus_type' must be between 1 and 3"),
        ["bonus before its time"] = new("/Save/GetBonus", p => Form(BaseForm("/Save/GetBonus", p)), "the free bonus opens at"),
        ["buy item 0"] = new("/Save/BuyDartsItem", Set("/Save/BuyDartsItem", "item_id", "0"), "key 'item_id' must be between 1 and 83"),
        ["buy item 84"] = new("/Save/BuyDartsItem", Set("/Save/BuyDartsItem", "item_id", "84"), "key 'item_id' must be between 1 and 83"),
        ["buy an item named in words"] = new("/Save/BuyDartsItem", Set("/Save/BuyDartsItem", "item_id", "tip"), "key 'item_id' must be an integer"),
        ["buy with a price in the form"] = new("/Save/BuyDartsItem", Plus("/Save/BuyDartsItem", "money", "0"), "unexpected key 'money'"),
        ["buy without the coins"] = new("/Save/BuyDartsItem", p => Form(BaseForm("/Save/BuyDartsItem", p)), "not enough coins for item 3"),
        ["buy for an unknown id"] = new("/Save/BuyDartsItem", Set("/Save/BuyDartsItem", "generate_id", UnknownId), "unknown generate id"),
        ["achievement of track 4"] = new("/Save/GetAchieve", Set("/Save/GetAchieve", "achieve_type", "4"), "key 'achieve_type' must be between 0 and 3"),
        ["achievement rung -1"] = new("/Save/GetAchieve", Set("/Save/GetAchieve", "achieve_id", "-1"), "key 'achieve_id' must be between 0 and 99"),
        ["achievement without its rung"] = new("/Save/GetAchieve", Without("/Save/GetAchieve", "achieve_id"), "missing key 'achieve_id'"),
        ["replays of an unknown id"] = new("/League/GetReplay", Set("/League/GetReplay", "generate_id", UnknownId), "unknown generate id"),
        ["replays by public id"] = new("/League/GetReplay", SetWith("/League/GetReplay", "generate_id", p => p.OtherPublicId), "key 'generate_id' is not a generate id"),
        ["sign up with a second account"] = new("/Account/SignUp", p => Form(BaseForm("/Account/SignUp", p)), "this user already has an account"),
        ["sign up empty password"] = new("/Account/SignUp", Set("/Account/SignUp", "password", ""), "key 'password' is empty"),
        ["sign up short password"] = new("/Account/SignUp", Set("/Account/SignUp", "password", "abc1234"), "key 'password' must be at least 8 characters"),
        ["new password short"] = new("/Account/ChangePassword", Set("/Account/ChangePassword", "newPassword", "Short12"), "key 'newPassword' must be at least 8 characters"),
        ["sign up password with hyphen"] = new("/Account/SignUp", Set("/Account/SignUp", "password", "abc-123"), "key 'password' may hold only letters"),
        ["sign up blank name"] = new("/Account/SignUp", Set("/Account/SignUp", "name", "   "), "key 'name' is empty"),
        ["account login unknown id"] = new("/Account/Login", Set("/Account/Login", "generateId", UnknownId), "unknown generate id"),
        ["get account without name"] = new("/Account/GetAccount", Without("/Account/GetAccount", "name"), "missing key 'name'"),
        ["rename to a taken name"] = new("/Account/ChangeName", SetWith("/Account/ChangeName", "newName", p => p.OtherAccount.ToLowerInvariant()), "is taken"),
        ["rename to empty"] = new("/Account/ChangeName", Set("/Account/ChangeName", "newName", ""), "key 'newName' is empty"),
        ["new password with a space"] = new("/Account/ChangePassword", Set("/Account/ChangePassword", "newPassword", "two words"), "key 'newPassword' may hold only letters"),
        ["new password too long"] = new("/Account/ChangePassword", Set("/Account/ChangePassword", "newPassword", new string('p', Limits.Password + 1)), "key 'newPassword' is longer than 64 characters"),
    };

    /// <summary>
    /// Only the names go to the test, as Case is private and holds a function. A new entry in Table
    /// becomes a test on both stores with no other change.
    /// </summary>
    public static IEnumerable<string> Cases => Table.Keys;

    /// <summary>
    /// Records compare member by member, so one Assert.Equal covers all six rows; a row type added
    /// here needs value equality too, or two reads of an unchanged row would differ. A member is
    /// null when its row is missing, so a row the request created where there was none shows up as
    /// well. Other is the second player's account.
    /// </summary>
    private sealed record Snapshot(UserRow? User, CredentialRow? Credential, SaveRow? Save, LeagueRow? League, AccountRow? Account, AccountRow? Other);

    /// <summary>
    /// Reads straight from the store and sends no request, so that taking a snapshot does not go
    /// through the paths under test.
    /// </summary>
    private static async Task<Snapshot> SnapshotAsync(Service svc, Player p, long otherUser)
    {
        var credential = await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(p.GenerateId));
        // The credential, found by the hash of the generate id, must exist, so the player has to
        // be registered first. The user id taken from it is the key for the other rows.
        var user = credential!.UserId;
        return new Snapshot(await svc.Store.GetUserAsync(user), credential, await svc.Store.GetSaveAsync(user),
            await svc.Store.GetLeagueAsync(user), await svc.Store.FindAccountByUserAsync(user), await svc.Store.FindAccountByUserAsync(otherUser));
    }

    [Theory, StoreTable(Stores.Sqlite, nameof(Cases)), StoreTable(Stores.Postgres, nameof(Cases))]
    public async Task A_refused_request_names_the_fault_and_changes_no_record(string store, string name)
    {
        var svc = await fixture.GetAsync(store);
        // The fixture is shared by the cases of this class, so accounts signed up by earlier ones
        // may still be there. Eight hex digits in the names keep this sign-up from running into
        // one of those.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var (id, own) = await svc.RegisterAsync();
        var (otherId, other) = await svc.RegisterAsync();
        // The capital in "Theirs-" matters: the rename case asks for the same name in lower case
        // and must be told it is taken, so names have to be compared without regard to case. The
        // last two arguments are both strings, the other player's public id first and then the
        // player's own; swapped, they would still compile, but the battle with oneself would be
        // with somebody else.
        var player = new Player(id, "mine-" + tag, "Theirs-" + tag, other.GetProperty("user").GetProperty("publicId").GetString()!, own.GetProperty("user").GetProperty("publicId").GetString()!);
        // These passwords have to match BaseForm, or a rename could be refused for a wrong
        // password instead of its own fault. Having an account is also what makes a further
        // sign-up a fault.
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", id), ("name", player.Account), ("password", "Right123")));
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", otherId), ("name", player.OtherAccount), ("password", "Other123")));
        // The save form of BaseForm carries "Changed", so a refused save that wrote its data all
        // the same would differ from this copy in the second snapshot.
        await svc.SaveAsync(id, "Kept", "kept");
        var otherUser = await svc.RowIdAsync(otherId);
        // Taken after the set-up is complete; any earlier, the sign-ups and the save would count
        // as changes made by the refused request.
        var before = await SnapshotAsync(svc, player, otherUser);

        var c = Table[name];
        // The body is built now, with this test's player. Sending a whole request and not a list
        // of pairs lets a case send JSON or bytes that are not UTF-8.
        var answer = await svc.SendAsync(new HttpRequestMessage(HttpMethod.Post, c.Path) { Content = c.Body(player) }, c.Status);

        Service.Members(answer, "eof", "error", "serverDateTime");
        // The text shows which check refused the request, and so fixes the order of checks. The
        // sign-up cases with a bad password come from a player who already has an account, yet
        // they expect the password fault, so the fields have to be checked before the existing
        // account is. In the same way item 84 must be refused for its range and not for missing
        // coins.
        Service.Refused(answer, c.Error);
        // The right error alone is not enough, since a request could write something before it is
        // refused.
        Assert.Equal(before, await SnapshotAsync(svc, player, otherUser));
    }
}
