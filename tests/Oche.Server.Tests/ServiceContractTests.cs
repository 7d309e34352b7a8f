/*
 * Drives the server's registration, login, save, account and league endpoints with key and value
 * pairs, then checks the JSON answers and, where an answer alone proves too little, the rows held
 * in the store. Most tests take a service from the class fixture by store name, register their own
 * players, and make later calls with the generateId that registration returned. The fixture is
 * shared between tests, so account names carry a random part and players are newly registered. The
 * login bonus test moves the clock and needs its own time zone, so it starts a service for itself.
 * Steps inside a test build on each other: a save, a takeover or a rename sets up what the next
 * call must answer.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Oche.Server.Game;

namespace Oche.Server.Tests;

/// <summary>The wire of every endpoint, member by member, on both stores.</summary>
public sealed class ServiceContractTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The two Store attributes supply the store argument, so the body runs once against SQLite and
    /// once against PostgreSQL, and both must give the same answers.
    /// </summary>
    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Registration_issues_a_fresh_secret_id_and_answers_every_user_member(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id1, answer) = await svc.RegisterAsync("Japanese", "2.1.0", "Pixel 7");
        // The second player exists only for the comparisons at the end, which show that the secret
        // id, the public id and the user number differ between registrations.
        var (id2, second) = await svc.RegisterAsync();

        Service.Members(answer, "eof", "error", "serverDateTime", "user", "loginBonus");
        Assert.Equal(1, answer.GetProperty("loginBonus").GetInt32());
        var user = answer.GetProperty("user");
        Service.Members(user, "id", "generateId", "publicId", "language", "name", "referrerType",
            "insertDateTime", "insertDate", "updateDateTime", "updateDate", "appVer", "model");
        // GetInt32 throws when a number does not fit, so this line also holds the id to the
        // positive 32-bit range.
        Assert.True(user.GetProperty("id").GetInt32() > 0);
        // The service's number for the player, not the row id that counts the players.
        Assert.NotEqual(await svc.RowIdAsync(id1), user.GetProperty("id").GetInt64());
        // 43 characters of the URL-safe Base64 alphabet is the length of 32 bytes without padding:
        // 256 bits at 6 bits a character gives 42.7, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", id1);
        // The public id is ten characters from a set of 31: the digits 2 to 9 and the capitals
        // without I, L and O. With 0 and 1 also left out, characters that are easily misread do
        // not occur.
        Assert.Matches("^[2-9A-HJKMNP-Z]{10}$", user.GetProperty("publicId").GetString());
        Assert.Equal("Japanese", user.GetProperty("language").GetString());
        Assert.Equal("", user.GetProperty("name").GetString());
        Assert.Equal(0, user.GetProperty("referrerType").GetInt32());
        // Equality with the clock holds only while the test clock stands still between the
        // registration and this line. A test that moved the clock of a shared service could break
        // it.
        Assert.Equal(svc.Clock.Wire, user.GetProperty("insertDateTime").GetString());
        Assert.Equal(svc.Clock.Wire, user.GetProperty("updateDateTime").GetString());
        Assert.Equal(svc.Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), user.GetProperty("insertDate").GetString());
        Assert.Equal(user.GetProperty("insertDate").GetString(), user.GetProperty("updateDate").GetString());
        Assert.Equal("2.1.0", user.GetProperty("appVer").GetString());
        Assert.Equal("Pixel 7", user.GetProperty("model").GetString());
        // The wire time is what the game's date parser reads back.
        Assert.Equal(svc.Clock.Now, DateTimeOffset.Parse(user.GetProperty("insertDateTime").GetString()!, CultureInfo.InvariantCulture));

        Assert.NotEqual(id1, id2);
        Assert.NotEqual(user.GetProperty("publicId").GetString(), second.GetProperty("user").GetProperty("publicId").GetString());
        Assert.NotEqual(user.GetProperty("id").GetInt32(), second.GetProperty("user").GetProperty("id").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Login_answers_the_same_user_with_its_id_and_updates_version_and_model(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, registered) = await svc.RegisterAsync(appVer: "1.0.0", model: "Old phone");
        // Registration leaves the name empty, so this save is what gives the player the name that
        // the login must answer below.
        await svc.SaveAsync(id, "Taro", "x");

        var answer = svc.Ok(await svc.PostAsync("/User/LoginCustom", ("generateId", id), ("appVer", "1.1.0"), ("model", "New phone"), ("iOS", "0")));
        Service.Members(answer, "eof", "error", "serverDateTime", "user", "loginBonus");
        // Same day as the registration: no second bonus.
        Assert.Equal(0, answer.GetProperty("loginBonus").GetInt32());
        var user = answer.GetProperty("user");
        Assert.Equal(id, user.GetProperty("generateId").GetString());
        // The number and the public id must survive a login, while the version and model sent with
        // it replace those given at registration.
        Assert.Equal(registered.GetProperty("user").GetProperty("id").GetInt32(), user.GetProperty("id").GetInt32());
        Assert.Equal(registered.GetProperty("user").GetProperty("publicId").GetString(), user.GetProperty("publicId").GetString());
        Assert.Equal("Taro", user.GetProperty("name").GetString());
        Assert.Equal("1.1.0", user.GetProperty("appVer").GetString());
        Assert.Equal("New phone", user.GetProperty("model").GetString());
    }

    // Registration counts as the first login; later logins earn the bonus once per calendar day of
    // the configured zone. Tokyo's day starts at 15:00 UTC, so a UTC-only count fails that row.
    [Theory]
    [Store(Stores.Sqlite, 0), Store(Stores.Postgres, 0), Store(Stores.Sqlite, 9)]
    public async Task Login_bonus_is_earned_once_per_calendar_day(string store, int zoneHours)
    {
        // A custom zone made this way has a fixed offset and no daylight saving rules, so the day
        // boundary does not depend on the time zone data of the machine running the test.
        var zone = TimeZoneInfo.CreateCustomTimeZone($"test{zoneHours}", TimeSpan.FromHours(zoneHours), $"UTC+{zoneHours}", $"UTC+{zoneHours}");
        // The zone is chosen when the service starts and the loop below moves the clock, so this
        // test runs its own service and disposes of it at the end.
        await using var svc = await Service.StartAsync(store, zone);
        var midnight = new DateTimeOffset(2025, 3, 2, 0, 0, 0, TimeSpan.FromHours(zoneHours));
        // With a zone of 9 hours, midnight is 15:00 UTC on 1 March and the registration falls at
        // 14:30 UTC. Both instants share one UTC date but lie on different local dates, which is
        // why the login at exactly midnight must pay.
        svc.Clock.Now = midnight.AddMinutes(-30);
        var (id, _) = await svc.RegisterAsync();

        (TimeSpan At, int Bonus)[] logins =
        [
            (TimeSpan.FromSeconds(-1), 0),
            (TimeSpan.Zero, 1),
            (TimeSpan.FromHours(23.99), 0),
            (TimeSpan.FromDays(3), 1),
            (TimeSpan.FromDays(3).Add(TimeSpan.FromMinutes(1)), 0),
            // A clock set back never pays a day twice.
            (TimeSpan.FromDays(2), 0),
        ];
        // The rows build on one another, so their order matters. The login at three days pays once
        // although two whole days were skipped, and the last row, a day earlier than that, pays
        // nothing because a later day has already been counted.
        foreach (var (at, bonus) in logins)
        {
            svc.Clock.Now = midnight + at;
            var answer = svc.Ok(await svc.PostAsync("/User/LoginCustom", ("generateId", id), ("appVer", "1"), ("model", "m"), ("iOS", "0")));
            // Assert.True is used for its message: a failure names the offset from midnight, which
            // a plain comparison of 0 and 1 would not show.
            Assert.True(bonus == answer.GetProperty("loginBonus").GetInt32(), $"login at midnight + {at}");
        }
        // Credentials are looked up by the hash of the secret id, so the test hashes it first to
        // reach the user row.
        var credential = await svc.Store.FindCredentialAsync(Secrets.HashGenerateId(id));
        // Three days are counted: the registration day, the one starting at midnight, and the one
        // three days later. The repeated logins and the one with the clock set back add none.
        Assert.Equal(3, (await svc.Store.GetUserAsync(credential!.UserId))!.LoginDays);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Save_keeps_the_copy_and_answers_it_member_by_member(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, registered) = await svc.RegisterAsync();
        // The Japanese name checks that text outside ASCII survives the form, the store and the
        // JSON answer unchanged. The tag "a" marks the generated fields, so a later save with
        // another tag can be told apart.
        var form = Service.SaveForm(id, "ダーツ太郎", "a");
        var answer = svc.Ok(await svc.PostAsync("/Save/Save", form));

        Service.Members(answer, "eof", "error", "serverDateTime", "saveDto");
        var dto = answer.GetProperty("saveDto");
        Service.Members(dto, "id", "name", "stage_star", "save_data", "achieve", "my_darts_item", "training_log", "play_log_int", "play_log_string", "restore");
        // The copy's id is not read by the game: it carries a number drawn from the public id, not the row id that counts players.
        var user = registered.GetProperty("user");
        // WireNumber takes the public id and a label, so the test can work out the expected number
        // without reading it from the store.
        Assert.Equal(Secrets.WireNumber(user.GetProperty("publicId").GetString()!, "user"), dto.GetProperty("id").GetInt32());
        Assert.NotEqual(user.GetProperty("id").GetInt32(), dto.GetProperty("id").GetInt32());
        Assert.Equal("ダーツ太郎", dto.GetProperty("name").GetString());
        Assert.Equal("", dto.GetProperty("stage_star").GetString());
        Assert.Equal("1_0_4_2_17", dto.GetProperty("save_data").GetString());
        Assert.Equal(Service.Achieve("a"), dto.GetProperty("achieve").GetString());
        Assert.Equal(Service.Items("a"), dto.GetProperty("my_darts_item").GetString());
        Assert.Equal(Service.TrainingLog("a"), dto.GetProperty("training_log").GetString());
        Assert.Equal(Service.PlayLogInt("a"), dto.GetProperty("play_log_int").GetString());
        Assert.Equal(Service.PlayLogString("a"), dto.GetProperty("play_log_string").GetString());
        Assert.Equal(0, dto.GetProperty("restore").GetInt32());

        await svc.SaveAsync(id, "Jiro", "b");
        // Reading the row directly shows what was kept, not just what was answered. After the
        // second save the name and the tagged fields must come from "b", with nothing left over
        // from "a".
        var held = await svc.Store.GetSaveAsync(await svc.RowIdAsync(id));
        Assert.Equal(new Storage.SaveRow("Jiro", "", "1_0_4_2_17", Service.Achieve("b"), Service.Items("b"), Service.TrainingLog("b"), Service.PlayLogInt("b"), Service.PlayLogString("b"), 2), held);

        // A device with nothing to adopt may still call Restore. It gets a good answer holding
        // only the common members, with no saveDto.
        var restore = svc.Ok(await svc.PostAsync("/Save/Restore", ("generate_id", id), ("app_ver", "10")));
        Service.Members(restore, "eof", "error", "serverDateTime");
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Taking_over_an_account_makes_the_device_adopt_the_account_copy_once(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (idA, regA) = await svc.RegisterAsync();
        var userA = regA.GetProperty("user");
        // The random part keeps the name free when the store already holds accounts from other
        // tests, since a taken name would make the sign-up fail.
        var account = "player-" + Guid.NewGuid().ToString("N")[..8];
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", idA), ("name", account), ("password", "Secret42")));
        await svc.SaveAsync(idA, "Alice", "alice");

        // Device B starts as a player of its own with its own save, so the takeover has a
        // differing local copy that could overwrite Alice's.
        var (idB, _) = await svc.RegisterAsync();
        await svc.SaveAsync(idB, "Bob", "bob");

        // A wrong password takes nothing over: Bob's saves still land.
        var wrong = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", idB), ("name", account), ("password", "secret42")));
        // The password differs from the right one only in the case of its first letter, so this
        // also pins that passwords are case-sensitive. The exists flag stays true because the name
        // itself was found.
        Assert.False(wrong.GetProperty("login").GetBoolean());
        Assert.True(wrong.GetProperty("exists").GetBoolean());
        Assert.Equal(0, (await svc.SaveAsync(idB, "Bob", "bob2")).GetProperty("saveDto").GetProperty("restore").GetInt32());

        // The account name is sent in capitals and must still match: letter case is ignored for
        // names but not for passwords.
        var login = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", idB), ("name", account.ToUpperInvariant()), ("password", "Secret42")));
        Assert.True(login.GetProperty("login").GetBoolean());
        Assert.Equal(Secrets.WireNumber(userA.GetProperty("publicId").GetString()!, "user"), login.GetProperty("account").GetProperty("userId").GetInt32());

        // Device B now is user A; its stale copy must not overwrite A's, and it is told to adopt.
        var stale = (await svc.SaveAsync(idB, "Bob", "stale")).GetProperty("saveDto");
        // The save call succeeds but is not applied. With restore at 1 the answer carries Alice's
        // copy in place of the one sent, so the device receives what it has to adopt in the same
        // reply.
        Assert.Equal(1, stale.GetProperty("restore").GetInt32());
        Assert.Equal("Alice", stale.GetProperty("name").GetString());
        Assert.Equal(Service.Achieve("alice"), stale.GetProperty("achieve").GetString());
        // The row of user A is read as well, because an answer showing Alice's copy would not
        // prove that the stale one was kept out of the store.
        Assert.Equal(Service.Achieve("alice"), (await svc.Store.GetSaveAsync(await svc.RowIdAsync(idA)))!.Achieve);

        // Device B keeps its own secret id, but that id now leads to user A, so a plain login
        // answers A's public id.
        var relogin = svc.Ok(await svc.PostAsync("/User/LoginCustom", ("generateId", idB), ("appVer", "1"), ("model", "m"), ("iOS", "0")));
        Assert.Equal(userA.GetProperty("publicId").GetString(), relogin.GetProperty("user").GetProperty("publicId").GetString());

        // Restore is the device's word that it has adopted the copy. It has to come before the
        // next save, which is then expected to land in A's row with restore back at 0.
        svc.Ok(await svc.PostAsync("/Save/Restore", ("generate_id", idB), ("app_ver", "10")));
        var after = (await svc.SaveAsync(idB, "Alice", "adopted")).GetProperty("saveDto");
        Assert.Equal(0, after.GetProperty("restore").GetInt32());
        Assert.Equal(Service.Achieve("adopted"), (await svc.Store.GetSaveAsync(await svc.RowIdAsync(idA)))!.Achieve);

        // The account's own device logging in again raises nothing.
        svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", idA), ("name", account), ("password", "Secret42")));
        Assert.Equal(0, (await svc.SaveAsync(idA, "Alice", "own")).GetProperty("saveDto").GetProperty("restore").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Taking_over_an_account_that_never_saved_keeps_the_device_copy(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (idA, _) = await svc.RegisterAsync();
        var account = "empty-" + Guid.NewGuid().ToString("N")[..8];
        // User A signs up without ever saving, so the account has no copy for a second device to
        // adopt.
        svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", idA), ("name", account), ("password", "pwpwpw12")));
        var (idB, _) = await svc.RegisterAsync();
        svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", idB), ("name", account), ("password", "pwpwpw12")));

        var dto = (await svc.SaveAsync(idB, "Bob", "bob")).GetProperty("saveDto");
        // With no account copy there is nothing to protect, so B's first save after the takeover
        // is accepted. Asking it to restore here would leave the player with nothing to load.
        Assert.Equal(0, dto.GetProperty("restore").GetInt32());
        Assert.Equal(Service.Achieve("bob"), dto.GetProperty("achieve").GetString());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Account_calls_answer_account_login_and_exists(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, reg) = await svc.RegisterAsync();
        var (other, _) = await svc.RegisterAsync();
        // The capital A matters: the random part is lowercase hex, so the lowered name used below
        // differs from this one only in that letter.
        var name = "Acc-" + Guid.NewGuid().ToString("N")[..8];

        var signUp = svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", id), ("name", name), ("password", "abcXYZ09")));
        Service.Members(signUp, "eof", "error", "serverDateTime", "account", "login", "exists");
        var account = signUp.GetProperty("account");
        Service.Members(account, "id", "userId", "name", "password");
        // Wire numbers, not the account's and the user's row ids.
        var publicId = reg.GetProperty("user").GetProperty("publicId").GetString()!;
        // The labels "account" and "user" make two separate numbers from one public id, so the
        // account and its owner are checked against different values.
        Assert.Equal(Secrets.WireNumber(publicId, "account"), account.GetProperty("id").GetInt32());
        Assert.Equal(Secrets.WireNumber(publicId, "user"), account.GetProperty("userId").GetInt32());
        Assert.NotEqual(reg.GetProperty("user").GetProperty("id").GetInt32(), account.GetProperty("userId").GetInt32());
        Assert.Equal(name, account.GetProperty("name").GetString());
        // The password member must be present but empty, even right after the caller has sent the
        // password.
        Assert.Equal("", account.GetProperty("password").GetString());
        Assert.True(signUp.GetProperty("login").GetBoolean());
        Assert.True(signUp.GetProperty("exists").GetBoolean());

        // Names are taken regardless of letter case.
        var taken = svc.Ok(await svc.PostAsync("/Account/SignUp", ("generateId", other), ("name", name.ToLowerInvariant()), ("password", "x1x1x1x1")));
        // A taken name is told by the flags and a null account, not by an error answer: exists is
        // true while login is false.
        Assert.Equal(JsonValueKind.Null, taken.GetProperty("account").ValueKind);
        Assert.False(taken.GetProperty("login").GetBoolean());
        Assert.True(taken.GetProperty("exists").GetBoolean());

        (string Caller, string Name, bool Exists, bool Own)[] lookups =
        [
            (id, name, true, true),
            (other, name, true, false),
            (id, name + "-none", false, false),
        ];
        // The exists flag depends on the name alone, while the account object goes only to its
        // owner. Another player asking for the same name learns that it is taken and nothing more,
        // and a lookup does not count as a login.
        foreach (var (caller, lookup, exists, own) in lookups)
        {
            var got = svc.Ok(await svc.PostAsync("/Account/GetAccount", ("generateId", caller), ("name", lookup)));
            Assert.Equal(exists, got.GetProperty("exists").GetBoolean());
            Assert.False(got.GetProperty("login").GetBoolean());
            Assert.Equal(own ? JsonValueKind.Object : JsonValueKind.Null, got.GetProperty("account").ValueKind);
        }

        var unknownLogin = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", other), ("name", name + "-none"), ("password", "abcXYZ09")));
        // An unknown name answers exists as false, whereas a wrong password for a known name
        // leaves it true, so the two failures can be told apart.
        Assert.False(unknownLogin.GetProperty("exists").GetBoolean());
        Assert.False(unknownLogin.GetProperty("login").GetBoolean());

        var renamed = name + "-2";
        // The refused rename must leave the name alone. The next call proves it, because it finds
        // the account under the old name and succeeds.
        var wrongRename = svc.Ok(await svc.PostAsync("/Account/ChangeName", ("generateId", id), ("name", name), ("password", "nope"), ("newName", renamed)));
        Assert.False(wrongRename.GetProperty("login").GetBoolean());
        var rename = svc.Ok(await svc.PostAsync("/Account/ChangeName", ("generateId", id), ("name", name), ("password", "abcXYZ09"), ("newName", renamed)));
        Assert.True(rename.GetProperty("login").GetBoolean());
        Assert.Equal(renamed, rename.GetProperty("account").GetProperty("name").GetString());
        // After the rename the old name must no longer be found, so a rename moves the account and
        // does not add a second name.
        Assert.False(svc.Ok(await svc.PostAsync("/Account/GetAccount", ("generateId", id), ("name", name))).GetProperty("exists").GetBoolean());

        var change = svc.Ok(await svc.PostAsync("/Account/ChangePassword", ("generateId", id), ("name", renamed), ("password", "abcXYZ09"), ("newPassword", "N3wN3wN3w")));
        Assert.True(change.GetProperty("login").GetBoolean());
        Assert.Equal("", change.GetProperty("account").GetProperty("password").GetString());
        (string Password, bool Login)[] passwords = [("abcXYZ09", false), ("N3wN3wN3w", true), ("n3wN3wN3w", false)];
        // The old password must stop working, the new one must work, and the new one with a small
        // first letter must fail. The password is passed as the message so that a failure shows
        // which row broke.
        foreach (var (password, ok) in passwords)
        {
            var login = svc.Ok(await svc.PostAsync("/Account/Login", ("generateId", id), ("name", renamed), ("password", password)));
            Assert.True(ok == login.GetProperty("login").GetBoolean(), password);
        }
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_new_player_league_record_and_the_tutorial_reward_paid_once(string store)
    {
        var svc = await fixture.GetAsync(store);
        // The time is read before registering because the four bonus and VIP dates below must
        // equal the moment of registration. This relies on the test clock not moving in between.
        var registeredAt = svc.Clock.Wire;
        var (id, _) = await svc.RegisterAsync();
        await svc.SaveAsync(id, "Hanako", "h");

        // This is the player's first league call, and it must already answer a full record: the
        // starting coins, rank 1, no trophies and an empty present list.
        var league = svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "1"), ("update_league", "1")));
        Service.Members(league, "eof", "error", "serverDateTime", "name", "rank", "coin", "vip",
            "vipFinishDatetime", "lowBonusDatetime", "freeBonusDatetime", "movieBonusDatetime", "userLeague", "skillRating01", "skillRatingCountUp");
        Assert.Equal("Hanako", league.GetProperty("name").GetString());
        Assert.Equal(1, league.GetProperty("rank").GetInt32());
        Assert.Equal(LeagueRules.StartCoin, league.GetProperty("coin").GetInt32());
        Assert.Equal(0, league.GetProperty("vip").GetInt32());
        foreach (var member in new[] { "vipFinishDatetime", "lowBonusDatetime", "freeBonusDatetime", "movieBonusDatetime" })
            Assert.Equal(registeredAt, league.GetProperty(member).GetString());
        var membership = league.GetProperty("userLeague");
        Service.Members(membership, "leagueId", "trophy", "rank_old", "arrival_reward", "presentList");
        Assert.Equal(LeagueEconomy.LeagueIdAt(svc.Clock.Now), membership.GetProperty("leagueId").GetInt32());
        Assert.Equal(0, membership.GetProperty("trophy").GetInt32());
        Assert.Equal(1, membership.GetProperty("rank_old").GetInt32());
        Assert.Equal("", membership.GetProperty("arrival_reward").GetString());
        Assert.Equal(0, membership.GetProperty("presentList").GetArrayLength());

        (string Key, string Value)[] finish =
            [("generate_id", id), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "512"), ("total_throw", "24"), ("app_ver", "10")];
        // The same finish is sent twice and both answers must show the same totals. A second
        // payment would give the starting coins plus twice the tutorial coins, so a repeated
        // request from the game must not pay again.
        for (var round = 0; round < 2; round++)
        {
            var paid = svc.Ok(await svc.PostAsync("/League/FinishTutorialGame", finish));
            Service.Members(paid, "eof", "error", "serverDateTime", "name", "rank", "coin", "vip",
                "vipFinishDatetime", "lowBonusDatetime", "freeBonusDatetime", "movieBonusDatetime", "userLeague", "skillRating01", "skillRatingCountUp");
            Assert.Equal(LeagueRules.StartCoin + LeagueRules.TutorialCoin, paid.GetProperty("coin").GetInt32());
            Assert.Equal(LeagueRules.TutorialTrophy, paid.GetProperty("userLeague").GetProperty("trophy").GetInt32());
            Assert.Equal(1, paid.GetProperty("rank").GetInt32());
        }
        var later = svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", id), ("get_present", "0"), ("update_league", "0")));
        // Reading the coins through another endpoint shows that the reward was stored and not
        // merely written into the finish answer.
        Assert.Equal(LeagueRules.StartCoin + LeagueRules.TutorialCoin, later.GetProperty("coin").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task The_league_master_table_has_every_rank_with_growing_stakes(string store)
    {
        var svc = await fixture.GetAsync(store);
        var (id, _) = await svc.RegisterAsync();
        var table = svc.Ok(await svc.PostAsync("/Save/GetLeagueRank", ("generate_id", id)));
        Service.Members(table, "eof", "error", "serverDateTime", "LowBonusSpan", "LowBonusRate", "FreeBonusSpan", "FreeBonusRate",
            "MovieBonusSpan", "MovieBonusRate", "leagueRankList");
        Assert.Equal(24, table.GetProperty("LowBonusSpan").GetInt32());
        // The rates 2, 1 and 0.5 are exact in binary floating point, so comparing them without a
        // tolerance is sound.
        Assert.Equal(2.0f, table.GetProperty("LowBonusRate").GetSingle());
        Assert.Equal(4, table.GetProperty("FreeBonusSpan").GetInt32());
        Assert.Equal(1.0f, table.GetProperty("FreeBonusRate").GetSingle());
        Assert.Equal(1, table.GetProperty("MovieBonusSpan").GetInt32());
        Assert.Equal(0.5f, table.GetProperty("MovieBonusRate").GetSingle());

        var rows = table.GetProperty("leagueRankList").EnumerateArray().ToList();
        // The comparison covers order as well as content: the rows must run from rank 1 to rank 10
        // without gaps, so rows[0] below is the first rank.
        Assert.Equal(Enumerable.Range(1, 10), rows.Select(r => r.GetProperty("rank").GetInt32()));
        Service.Members(rows[0], "rank", "betNum", "betRate", "vipRate1", "vipRate2", "vipRate3", "vipRate4");
        Assert.Equal(100, rows[0].GetProperty("betNum").GetInt32());
        // The table the game shows is the one the service settles with.
        var stakes = rows.Select(r => r.GetProperty("betNum").GetInt32()).ToList();
        // Stakes is indexed by position and not by rank: the entry at 0 belongs to rank 1, the 100
        // checked above. A change to either list without the other fails here.
        Assert.Equal(LeagueEconomy.Stakes, stakes);
        Assert.All(rows, row => Assert.Equal([10, 20, 35, 50], new[] { "vipRate1", "vipRate2", "vipRate3", "vipRate4" }.Select(k => row.GetProperty(k).GetInt32())));
        // The tutorial's reward covers a battle at the first rank.
        Assert.True(LeagueRules.TutorialCoin >= stakes[0]);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Devices_calling_at_the_same_time_all_get_good_answers(string store)
    {
        var svc = await fixture.GetAsync(store);
        // Writers of one SQLite file queue on its lock; none may surface as a refused or failed call.
        var devices = await Task.WhenAll(Enumerable.Range(0, 16).Select(async n =>
        {
            // The calls of one device run in order, while the sixteen devices overlap one another.
            // The number n goes into the name and the tag, so a save written to the wrong player
            // would show.
            var (id, reg) = await svc.RegisterAsync(model: $"device {n}");
            await svc.SaveAsync(id, $"Player {n}", $"t{n}");
            svc.Ok(await svc.PostAsync("/User/LoginCustom", ("generateId", id), ("appVer", "1"), ("model", "m"), ("iOS", "0")));
            svc.Ok(await svc.PostAsync("/League/FinishTutorialGame",
                ("generate_id", id), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "1"), ("total_throw", "1"), ("app_ver", "10")));
            // The row id is returned so that the checks can read the store directly once WhenAll
            // has finished and no writer is left.
            return (User: await svc.RowIdAsync(id), Tag: $"t{n}");
        }));
        foreach (var (user, tag) in devices)
        {
            Assert.Equal(Service.Achieve(tag), (await svc.Store.GetSaveAsync(user))!.Achieve);
            // The reward must appear exactly once for each device: a lost update would leave only
            // the starting coins, and a doubled one would exceed this sum.
            Assert.Equal(LeagueRules.StartCoin + LeagueRules.TutorialCoin, (await svc.Store.GetLeagueAsync(user))!.Coin);
        }
    }

    public static TheoryData<string, string, HttpStatusCode, string> OddRequests => new()
    {
        { "GET", "/Nope/Nothing", HttpStatusCode.NotFound, "unknown endpoint '/Nope/Nothing'" },
        { "POST", "/User", HttpStatusCode.NotFound, "unknown endpoint '/User'" },
        { "GET", "/League/GetUserLeague", HttpStatusCode.OK, "missing key 'generate_id'" },
        { "PUT", "/Save/Save", HttpStatusCode.MethodNotAllowed, "method PUT is not served" },
    };

    /// <summary>
    /// The rows separate two kinds of refusal. An unknown path or an unserved method changes the
    /// HTTP status, while a known endpoint called without its key still answers 200 and tells the
    /// error only in the JSON.
    /// </summary>
    [Theory, MemberData(nameof(OddRequests))]
    public async Task Odd_requests_get_a_json_error_answer(string method, string path, HttpStatusCode status, string error)
    {
        var svc = await fixture.GetAsync(Stores.Sqlite);
        var answer = await svc.SendAsync(new HttpRequestMessage(new HttpMethod(method), path), status);
        // The members are the same three that begin a good answer, so a client can read the error
        // the same way whatever the status.
        Service.Members(answer, "eof", "error", "serverDateTime");
        Service.Refused(answer, error);
        Assert.Equal(svc.Clock.Wire, answer.GetProperty("serverDateTime").GetString());
    }
}
