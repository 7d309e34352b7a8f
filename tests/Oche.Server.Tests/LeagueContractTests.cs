/*
 * Plays whole league flows over HTTP and checks the answers' members and figures, reading the
 * store directly where the wire does not show a value. PlayerAsync makes a player ready to battle,
 * StartLogAsync opens a battle against a recorded opponent, and FinishForm turns that start's
 * answer into the matching result form. Tests then post the form as it is, post it again, or
 * falsify it with With. Expected coins and trophies follow from a start of 1,000 coins and 30
 * trophies and a stake of 100. The two tests that move the clock start a service of their own; the
 * others take the fixture's or a LiveBattle's.
 */
using System.Text.Json;
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>The league's battles, presents, bonuses, ranking and profiles on the wire, on both stores.</summary>
public sealed class LeagueContractTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Shared by the answers to StartLogGame, StartGame and FinishGame. The battleLog member is
    /// there in a settled answer too, but as null.
    /// </summary>
    private static readonly string[] BattleMembers =
        ["eof", "error", "serverDateTime", "myTrophy", "myRank", "enemyName", "enemyRank", "enemyTrophy", "enemyDart", "changeCoin", "returnBet", "battleId", "battleLog",
         "mySkillRating", "enemySkillRating", "myThreeDartAverage", "enemyThreeDartAverage"];

    /// <summary>
    /// Shared by the answers to GetUserLeague, GetPresent and GetBonus, so a member added to one is
    /// expected in all three.
    /// </summary>
    private static readonly string[] LeagueMembers =
        ["eof", "error", "serverDateTime", "name", "rank", "coin", "vip", "vipFinishDatetime", "lowBonusDatetime", "freeBonusDatetime", "movieBonusDatetime", "userLeague",
         "skillRating01", "skillRatingCountUp"];

    /// <summary>
    /// Three identities of one player: Id goes into generate_id keys, UserId is the store's row id
    /// for direct reads, and PublicId is what rankings and live opponents see. The number that
    /// profiles are asked by is a fourth one, which NumberAsync looks up.
    /// </summary>
    internal sealed record Player(string Id, long UserId, string PublicId);

    /// <summary>A registered player with a name who has played the tutorial (1,000 coins, 30 trophies).</summary>
    internal static async Task<Player> PlayerAsync(Service svc, string name = "Player")
    {
        // The order matters: registering yields the id, the save gives the player its name, and
        // the tutorial then brings the coins and trophies the tests count from.
        var (id, reg) = await svc.RegisterAsync();
        await svc.SaveAsync(id, name, name);
        svc.Ok(await svc.PostAsync("/League/FinishTutorialGame",
            ("generate_id", id), ("game_type", "1"), ("win_player", "1"), ("first_player", "1"), ("total_score", "300"), ("total_throw", "6"), ("app_ver", "10")));
        var user = reg.GetProperty("user");
        return new Player(id, await svc.RowIdAsync(id), user.GetProperty("publicId").GetString()!);
    }

    /// <summary>
    /// A dart in a throw log: number, area, then two figures that have to lie within that area. The
    /// same treble 20 with 14.0 in place of 17.8 is refused as not lying in TR 20.
    /// </summary>
    internal const string Treble20 = "20_TR_0.0_17.8";
    internal const string Miss = "0_OU_0.0_30.0";
    /// <summary>
    /// Worth 50, so a turn of treble 20, bull, treble 20 gives 170 and six such turns give 1,020.
    /// </summary>
    internal const string InnerBull = "50_IB_0.0_7.5";

    /// <summary>A Count-Up of 1,020 that groups as a player's darts do (treble 20, bull, treble 20 each turn), not as a forged perfect log.</summary>
    internal static readonly string Human = string.Join('/', Enumerable.Repeat(string.Join(',', Treble20, InnerBull, Treble20), 6));

    /// <summary>The service's number for a player, as the ranking shows it.</summary>
    internal static async Task<int> NumberAsync(Service svc, Player p) =>
        svc.Ok(await svc.PostAsync("/League/GetLeagueRanking", ("generate_id", p.Id))).GetProperty("rankingDtoList").EnumerateArray()
            .Single(r => r.GetProperty("publicId").GetString() == p.PublicId).GetProperty("userId").GetInt32();

    /// <summary>Six turns of three darts, all the same.</summary>
    internal static string Six(string dart) => string.Join('/', Enumerable.Repeat(string.Join(',', dart, dart, dart), 6));

    /// <summary>
    /// Every successful call costs the player the stake of 100, whether or not the battle is
    /// finished later. Game type 1 is Count-Up; 0 is the 01 game.
    /// </summary>
    internal static async Task<JsonElement> StartLogAsync(Service svc, Player p, int gameType = 1) =>
        svc.Ok(await svc.PostAsync("/League/StartLogGame", ("generate_id", p.Id), ("game_type", gameType.ToString())));

    /// <summary>
    /// The Count-Up result form after a log battle: a win throws first and hits treble 20 with every
    /// dart (a tie goes to the first thrower); a loss throws second and misses every dart.
    /// </summary>
    internal static (string Key, string Value)[] FinishForm(Player p, JsonElement start, bool win, bool human = false)
    {
        // The opponent's number and darts are copied from the start's answer, because the service
        // compares both with the record it drew. The totals must agree with the player's own log:
        // 18 treble 20s give 1,080, the human log 1,020, and 18 misses 0.
        var log = start.GetProperty("battleLog");
        return
        [
            ("generate_id_1", p.Id), ("generate_id_2", log.GetProperty("user_id").GetInt32().ToString()), ("game_type", "1"),
            ("win_player", win ? "1" : "0"), ("first_player", win ? "1" : "0"), ("total_score", win ? (human ? "1020" : "1080") : "0"), ("total_throw", "18"),
            ("player_throw_log", win ? (human ? Human : Six(Treble20)) : Six(Miss)), ("opponent_throw_log", log.GetProperty("user_throw").GetString()!),
            ("game_status", "1"), ("battle_id", start.GetProperty("battleId").GetInt32().ToString()), ("app_ver", "10"),
        ];
    }

    /// <summary>
    /// With getPresent 0 the present list comes back empty even when presents are waiting. The
    /// league-end test passes update 1 to have a finished league closed for the player.
    /// </summary>
    internal static async Task<JsonElement> LeagueAsync(Service svc, Player p, int getPresent = 1, int update = 0) =>
        svc.Ok(await svc.PostAsync("/League/GetUserLeague", ("generate_id", p.Id), ("get_present", getPresent.ToString()), ("update_league", update.ToString())));

    /// <summary>
    /// Returns a new array and leaves the given form alone, so a test can still post the true form
    /// after a falsified one. A key the form lacks is not added.
    /// </summary>
    private static (string, string)[] With((string Key, string Value)[] form, string key, string value) =>
        form.Select(kv => kv.Key == key ? (key, value) : kv).ToArray();

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_log_battle_takes_the_stake_at_the_start_and_settles_once(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Hanako");

        // Opening the battle already takes the stake. The answer's changeCoin of 100 is the amount
        // at stake, not a gain, and the balance read further down is 900.
        var start = await StartLogAsync(svc, p);
        Service.Members(start, BattleMembers);
        Assert.Equal((30, 1, 100, 0), (start.GetProperty("myTrophy").GetInt32(), start.GetProperty("myRank").GetInt32(),
            start.GetProperty("changeCoin").GetInt32(), start.GetProperty("returnBet").GetInt32()));
        Assert.True(start.GetProperty("battleId").GetInt32() > 0);
        Assert.NotEqual("", start.GetProperty("enemyName").GetString());
        var enemyTrophy = start.GetProperty("enemyTrophy").GetInt32();
        var enemyRank = start.GetProperty("enemyRank").GetInt32();
        // The rank is not drawn separately: it has to follow from the opponent's trophies.
        Assert.Equal(LeagueEconomy.RankOf(enemyTrophy), enemyRank);
        // The record is drawn from those nearest to the player's 30 trophies.
        Assert.True(Math.Abs(enemyTrophy - 30) <= 200, $"an opponent with {enemyTrophy} trophies");
        var log = start.GetProperty("battleLog");
        Service.Members(log, "user_id", "user_throw", "publicId");
        Assert.NotEqual(p.UserId, log.GetProperty("user_id").GetInt32());
        // Turns are separated by slashes and a Count-Up has six of them.
        Assert.Equal(6, log.GetProperty("user_throw").GetString()!.Split('/').Length);
        // 1,000 from the tutorial less the stake of 100.
        Assert.Equal(900, (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32());

        var form = FinishForm(p, start, win: true);
        var won = svc.Ok(await svc.PostAsync("/League/FinishGame", form));
        Service.Members(won, BattleMembers);
        // A win brings 10 trophies plus 2 for each rank the opponent stands above the player's
        // rank 1. Against rank 3 that is 30 + 10 + 4 = 44.
        var trophy = 30 + 10 + 2 * (enemyRank - 1);
        Assert.Equal((trophy, 1, 100, 0), (won.GetProperty("myTrophy").GetInt32(), won.GetProperty("myRank").GetInt32(),
            won.GetProperty("changeCoin").GetInt32(), won.GetProperty("returnBet").GetInt32()));
        Assert.Equal((start.GetProperty("enemyName").GetString(), enemyRank, enemyTrophy),
            (won.GetProperty("enemyName").GetString(), won.GetProperty("enemyRank").GetInt32(), won.GetProperty("enemyTrophy").GetInt32()));
        Assert.Equal(start.GetProperty("battleId").GetInt32(), won.GetProperty("battleId").GetInt32());
        Assert.Equal(JsonValueKind.Null, won.GetProperty("battleLog").ValueKind);
        // The win returns the stake and adds as much again: 900 + 100 + 100.
        Assert.Equal(1100, (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32());

        // The retry of a lost answer: the same answer, nothing moves.
        var again = svc.Ok(await svc.PostAsync("/League/FinishGame", form));
        // Compares the whole answers as text, so every member has to repeat, not just the figures.
        Assert.Equal(won.ToString(), again.ToString());
        var league = await LeagueAsync(svc, p);
        Assert.Equal((1100, trophy), (league.GetProperty("coin").GetInt32(), league.GetProperty("userLeague").GetProperty("trophy").GetInt32()));

        // A loser gets half the stake back when the recorded winner stands above it (the draw picks the rank).
        var second = await StartLogAsync(svc, p);
        // The opponent's rank is compared with the player's rank after the first win. A higher one
        // returns 50 of the 100 staked, an equal or lower one nothing.
        var returned = second.GetProperty("enemyRank").GetInt32() > LeagueEconomy.RankOf(trophy) ? 50 : 0;
        var lost = svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, second, win: false)));
        // A loss costs 5 trophies. The changeCoin of -100 reports the stake that went at the
        // start; finishing does not take it a second time.
        Assert.Equal((trophy - 5, -100, returned), (lost.GetProperty("myTrophy").GetInt32(), lost.GetProperty("changeCoin").GetInt32(), lost.GetProperty("returnBet").GetInt32()));
        // 1,100 less the second stake is 1,000, plus the 50 if half came back.
        Assert.Equal(1000 + returned, (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32());

        // Both battles are in the profile, and the newest is now the recorded opponent others meet.
        var number = await NumberAsync(svc, p);
        // The profile is asked for by the service's number for the player, not by row id or public
        // id, which is why the ranking is read first.
        var profile = svc.Ok(await svc.PostAsync("/League/GetProfile", ("generate_id", p.Id), ("user_id", number.ToString())));
        Service.Members(profile, "eof", "error", "serverDateTime", "rank", "tblUserProfileDto");
        var dto = profile.GetProperty("tblUserProfileDto");
        Service.Members(dto, "id", "user_id", "play_01", "play_countup", "win_01", "win_countup", "ppd", "after_attack",
            "high_score", "high_score_2", "average", "trophy", "rank_old", "my_darts_item", "publicId",
            "skill_rating_01", "skill_rating_countup", "three_dart_average_01", "three_dart_average_countup", "first_nine_01", "best_leg_01",
            "best_leg_countup", "darts_per_leg_01", "finishing_rate_01", "heat_01", "heat_countup");
        Assert.Equal(1, profile.GetProperty("rank").GetInt32());
        // Two Count-Ups played and one won. No 01 game was played, so its counts are 0 and ppd is
        // an empty text rather than a zero.
        Assert.Equal((0, 2, 0, 1, "", 0), (dto.GetProperty("play_01").GetInt32(), dto.GetProperty("play_countup").GetInt32(),
            dto.GetProperty("win_01").GetInt32(), dto.GetProperty("win_countup").GetInt32(), dto.GetProperty("ppd").GetString(), dto.GetProperty("after_attack").GetInt32()));
        // The losing battle scored 0, so the high scores stay at 1,080. Despite its name, average
        // lists the Count-Up scores in the order played: "1080,0".
        Assert.Equal((1080, 1080, "1080,0", trophy - 5), (dto.GetProperty("high_score").GetInt32(), dto.GetProperty("high_score_2").GetInt32(),
            dto.GetProperty("average").GetString(), dto.GetProperty("trophy").GetInt32()));
        Assert.Equal((number, number, p.PublicId, Service.Items("Hanako")),
            (dto.GetProperty("id").GetInt32(), dto.GetProperty("user_id").GetInt32(), dto.GetProperty("publicId").GetString(), dto.GetProperty("my_darts_item").GetString()));
        // The stored rows come in the order played, the win before the loss.
        var logs = await svc.Store.GetPlayedAsync(p.UserId);
        Assert.Equal([true, false], logs.Select(l => l.Win));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Posts_of_one_result_racing_each_other_settle_it_once(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc);
        var form = FinishForm(p, await StartLogAsync(svc, p), win: true);
        // Eight identical posts are under way together. Whichever settles the battle fixes the
        // answer, and the other seven must receive the same text instead of an error.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => svc.PostAsync("/League/FinishGame", form)));
        Assert.All(answers, a => Assert.Equal(svc.Ok(answers[0]).ToString(), svc.Ok(a).ToString()));
        // The winning 200 on top of 900 was paid once; a second payment would show 1,300.
        Assert.Equal(1100, (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32());
        Assert.Single(await svc.Store.GetPlayedAsync(p.UserId));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_recorded_player_has_a_profile_from_its_seeded_matches(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc);
        // Starting an 01 battle is just a way to be dealt a recorded opponent, whose number the
        // battle log carries.
        var start = await StartLogAsync(svc, p, gameType: 0);
        var recorded = start.GetProperty("battleLog").GetProperty("user_id").GetInt32();
        var dto = svc.Ok(await svc.PostAsync("/League/GetProfile", ("generate_id", p.Id), ("user_id", recorded.ToString()))).GetProperty("tblUserProfileDto");
        // One match of each game stands behind a recorded player, so ppd is a single pair of
        // numbers joined by an underscore and average a single score without commas.
        Assert.Equal((1, 1), (dto.GetProperty("play_01").GetInt32(), dto.GetProperty("play_countup").GetInt32()));
        Assert.Matches("^[0-9]+_[0-9]+$", dto.GetProperty("ppd").GetString());
        Assert.Matches("^[0-9]+$", dto.GetProperty("average").GetString());
        Assert.Equal(start.GetProperty("enemyTrophy").GetInt32(), dto.GetProperty("trophy").GetInt32());
    }

    /// <summary>
    /// Form receives the true winning form and the start's answer and returns what is posted.
    /// SettleFirst posts the true form beforehand; ByOther has a second player post it under its
    /// own id.
    /// </summary>
    private sealed record Forgery(Func<(string Key, string Value)[], JsonElement, (string, string)[]> Form, string Error, bool SettleFirst = false, bool ByOther = false);

    /// <summary>
    /// The edits start from a consistent win of 18 treble 20s, so 1079 is wrong by one against 18 ×
    /// 60 = 1,080. The slice at 14 drops the first dart, whose text is 14 characters long, to put a
    /// misplaced one there. The timed-out case keeps five of the opponent's six turns. The second
    /// settlement differs from the settled form on purpose, since an identical one would count as a
    /// retry and get the old answer.
    /// </summary>
    private static readonly Dictionary<string, Forgery> Forgeries = new()
    {
        ["wrong total"] = new((f, _) => With(f, "total_score", "1079"), "total_score 1079 is not what the throw log gives (1080)"),
        ["wrong dart count"] = new((f, _) => With(f, "total_throw", "17"), "total_throw 17 is not the number of darts"),
        ["wrong winner"] = new((f, _) => With(f, "win_player", "0"), "win_player 0 does not agree with the throw logs"),
        ["a dart outside its area"] = new((f, _) => With(f, "player_throw_log", "20_TR_0.0_14.0" + Six(Treble20)[14..]), "does not lie in TR 20"),
        ["the recorded darts changed"] = new((f, s) => With(f, "opponent_throw_log", Miss + s.GetProperty("battleLog").GetProperty("user_throw").GetString()![s.GetProperty("battleLog").GetProperty("user_throw").GetString()!.IndexOf(',')..]),
            "is not the recorded opponent's"),
        ["the recorded opponent timed out"] = new((f, s) => With(f, "opponent_throw_log", string.Join('/', s.GetProperty("battleLog").GetProperty("user_throw").GetString()!.Split('/')[..5])),
            "a recorded opponent never runs out of time"),
        ["a live status for a log battle"] = new((f, _) => With(f, "game_status", "0"), "key 'game_status' must be 1 for a battle against a recorded opponent"),
        ["another recorded opponent"] = new((f, _) => With(f, "generate_id_2", "0"), "key 'generate_id_2' is not this battle's recorded opponent"),
        ["someone else's battle"] = new((f, _) => f, "the battle is not one of this player's", ByOther: true),
        ["a second settlement"] = new((f, _) => With(With(f, "win_player", "0"), "total_score", "0"), "the battle is settled already", SettleFirst: true),
    };

    public static IEnumerable<string> ForgeryNames => Forgeries.Keys;

    [Theory, StoreTable(Stores.Sqlite, nameof(ForgeryNames)), StoreTable(Stores.Postgres, nameof(ForgeryNames))]
    public async Task A_forged_result_is_refused_with_a_reason_and_moves_nothing(string store, string name)
    {
        var svc = await fixture.GetAsync(store);
        var forgery = Forgeries[name];
        var p = await PlayerAsync(svc);
        var start = await StartLogAsync(svc, p);
        var form = FinishForm(p, start, win: true);
        // Goes before the snapshot, so the coins and trophies of the true result are part of the
        // state that must not move.
        if (forgery.SettleFirst) svc.Ok(await svc.PostAsync("/League/FinishGame", form));
        // The poster is the battle's own player unless the case says otherwise. With ByOther only
        // generate_id_1 changes, while the battle id and logs remain those of the first player.
        var poster = p;
        if (forgery.ByOther)
        {
            poster = await PlayerAsync(svc);
            form = With(form, "generate_id_1", poster.Id);
        }
        var battleId = start.GetProperty("battleId").GetInt32();
        // Covers both players' league records, the settled answer (null while the battle is open)
        // and the counts of played games and presents. Without ByOther the first two are the same
        // player's record.
        async Task<object> SnapshotAsync() => (
            await svc.Store.GetLeagueAsync(p.UserId), await svc.Store.GetLeagueAsync(poster.UserId),
            (await svc.Store.GetSettledSideAsync(battleId, p.UserId))?.Answer, (await svc.Store.GetPlayedAsync(p.UserId)).Count,
            (await svc.Store.GetPresentsAsync(p.UserId)).Count);
        // The stake is already gone at this point, so an unchanged snapshot also means that a
        // refusal does not refund it.
        var before = await SnapshotAsync();

        var answer = await svc.PostAsync("/League/FinishGame", forgery.Form(form, start));

        Service.Members(answer, "eof", "error", "serverDateTime");
        Service.Refused(answer, forgery.Error);
        Assert.Equal(before, await SnapshotAsync());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Reaching_a_new_rank_leaves_presents_that_pay_once(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc);
        JsonElement last = default;
        // Wins until rank 2 is reached. The battle == 0 test comes first because last holds no
        // JSON before the first answer and reading it would throw. The bound of 15 makes a rank
        // that never comes fail at the assertion below instead of looping on.
        for (var battle = 0; battle < 15 && (battle == 0 || last.GetProperty("myRank").GetInt32() < 2); battle++)
            last = svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, await StartLogAsync(svc, p), win: true)));
        Assert.Equal(2, last.GetProperty("myRank").GetInt32());

        // Asking without presents must neither show them nor use them up: the next call still
        // lists them.
        Assert.Equal(0, (await LeagueAsync(svc, p, getPresent: 0)).GetProperty("userLeague").GetProperty("presentList").GetArrayLength());
        var league = await LeagueAsync(svc, p);
        Service.Members(league, LeagueMembers);
        var presents = league.GetProperty("userLeague").GetProperty("presentList").EnumerateArray().ToList();
        Assert.All(presents, present => Service.Members(present, "id", "present_type", "item_type", "item_id", "volume"));
        // The tuples are present type, item type, item id and volume. The first present is 1,000
        // coins, the second one piece of item 2; present type 1 stands for a rank-up, where the
        // league's end leaves type 2.
        Assert.Equal([(1, 1, 0, 1000), (1, 2, 2, 1)], presents.Select(x => (x.GetProperty("present_type").GetInt32(), x.GetProperty("item_type").GetInt32(),
            x.GetProperty("item_id").GetInt32(), x.GetProperty("volume").GetInt32())));
        var coin = league.GetProperty("coin").GetInt32();
        // One claim can name several presents, their ids joined by commas.
        var ids = string.Join(',', presents.Select(x => x.GetProperty("id").GetInt32()));

        // The second claim repeats ids that are already spent. It is answered without an error,
        // and the balance stays at 1,000 above the starting figure instead of rising to 2,000.
        for (var claim = 0; claim < 2; claim++)
        {
            var claimed = svc.Ok(await svc.PostAsync("/League/GetPresent", ("generate_id", p.Id), ("present_id", ids)));
            Service.Members(claimed, LeagueMembers);
            Assert.Equal(coin + 1000, claimed.GetProperty("coin").GetInt32());
            Assert.Equal(0, claimed.GetProperty("userLeague").GetProperty("presentList").GetArrayLength());
        }
        // Rank-up presents are for a rank's first arrival: the best rank reached is kept.
        var extra = await svc.Store.GetLeagueExtraAsync(p.UserId);
        Assert.Equal(2, extra!.BestRank);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_live_battle_takes_both_stakes_and_settles_each_side_once(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var (svc, host, joiner) = (battle.HostService, battle.Host, battle.Joiner);

        await battle.OpenAsync();
        // Host, joiner, then the host once more. The repeated start has to answer like the first.
        foreach (var (me, other) in new[] { (host, joiner), (joiner, host), (host, joiner) })
        {
            // A live opponent is named by public id; in a log battle the same key holds the
            // recorded opponent's number.
            var start = svc.Ok(await svc.PostAsync("/League/StartGame", ("generate_id_1", me.Id), ("generate_id_2", other.PublicId), ("battle_id", battle.BattleId)));
            Service.Members(start, BattleMembers);
            Assert.Equal(100, start.GetProperty("changeCoin").GetInt32());
            Assert.Equal(other == host ? "Host" : "Joiner", start.GetProperty("enemyName").GetString());
        }
        // The repeated starts took nothing more.
        Assert.Equal((900, 900), await battle.CoinsAsync());

        // The darts have to be played before the results are posted, and the forms below carry the
        // same ones: six rounds of treble 20 against six of misses.
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 6);
        (string, string)[] Form(bool isHost) => battle.Finish(isHost, win: isHost, first: isHost, isHost ? 1080 : 0, 18, Six(isHost ? Treble20 : Miss), Six(isHost ? Miss : Treble20));
        // The host's side settles and pays before the joiner has posted anything.
        var won = svc.Ok(await battle.PostFinishAsync(host: true, Form(true)));
        Assert.Equal(100, won.GetProperty("changeCoin").GetInt32());
        // The loser cannot claim the same battle as a win.
        Service.Refused(await battle.PostFinishAsync(host: false, With(Form(false), "win_player", "1")), "win_player does not agree with the opponent's result");
        // The refused claim left the joiner's side open, so its true result is still accepted.
        var lost = svc.Ok(await battle.PostFinishAsync(host: false, Form(false)));
        // Trophies fall from 30 to 25, and the -100 is the stake taken at the start.
        Assert.Equal((-100, 25), (lost.GetProperty("changeCoin").GetInt32(), lost.GetProperty("myTrophy").GetInt32()));
        // Host: 1,000 - 100 + 200. Joiner: 1,000 - 100.
        Assert.Equal((1100, 900), await battle.CoinsAsync());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Bonuses_open_on_their_timers_and_pay_their_rate_of_the_stake(string store)
    {
        // Needs its own service because it moves the clock, which would shift the timers of other
        // tests sharing one.
        await using var svc = await Service.StartAsync(store);
        var p = await PlayerAsync(svc);
        (string, string)[] Bonus(int type) => [("generate_id", p.Id), ("bonus_type", type.ToString())];

        // Registered this very second: the timers stand at now, which is not yet open.
        Service.Refused(await svc.PostAsync("/Save/GetBonus", Bonus(2)), "the free bonus opens at " + svc.Clock.Wire);
        // A bonus opens strictly after its time, so one second is enough.
        svc.Clock.Now += TimeSpan.FromSeconds(1);
        var free = svc.Ok(await svc.PostAsync("/Save/GetBonus", Bonus(2)));
        Service.Members(free, LeagueMembers);
        // The free bonus pays the full stake of 100 on top of 1,000.
        Assert.Equal(1100, free.GetProperty("coin").GetInt32());
        Assert.Equal(WireTimeAt(svc, TimeSpan.FromHours(4)), free.GetProperty("freeBonusDatetime").GetString());
        Service.Refused(await svc.PostAsync("/Save/GetBonus", Bonus(2)), "the free bonus opens at");
        // The video bonus wants the network's proof that a video ran to its end, and takes it once.
        Service.Refused(await svc.PostAsync("/Save/GetBonus", Bonus(3)), "the video bonus needs key 'ad_token'");
        // The proof takes four steps: preload gives a token, show starts the video, the clock
        // passes its length, and complete trades the token for a completion token. Only that last
        // token is worth a bonus.
        var video = (await svc.PostAsync("/Ad/Direct/Preload", ("format", "rewarded"))).GetProperty("token").GetString()!;
        await svc.PostAsync("/Ad/Direct/Show", ("token", video));
        svc.Clock.Now += TimeSpan.FromSeconds(Ads.AdCreatives.VideoSeconds);
        var watched = (await svc.PostAsync("/Ad/Direct/Complete", ("token", video))).GetProperty("completionToken").GetString()!;
        // The video bonus pays half the stake: 1,100 + 50.
        Assert.Equal(1150, svc.Ok(await svc.PostAsync("/Save/GetBonus", [.. Bonus(3), ("ad_token", watched)])).GetProperty("coin").GetInt32());
        // The timer is looked at before the token, so the spent token meets "opens at" here and is
        // itself refused only at the end of the test.
        Service.Refused(await svc.PostAsync("/Save/GetBonus", [.. Bonus(3), ("ad_token", watched)]), "the video bonus opens at");
        Service.Refused(await svc.PostAsync("/Save/GetBonus", Bonus(1)), "the low-balance bonus is for a balance below the stake of 100");

        // Battles started and never finished keep their stakes, down to below one stake.
        for (var battle = 0; battle < 20 && (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32() >= 100; battle++)
            await StartLogAsync(svc, p);
        // Eleven stakes take 1,150 down to 50, which no longer covers a twelfth.
        Service.Refused(await svc.PostAsync("/League/StartLogGame", ("generate_id", p.Id), ("game_type", "1")), "not enough coins for the stake of 100");
        var low = svc.Ok(await svc.PostAsync("/Save/GetBonus", Bonus(1)));
        // The low-balance bonus pays twice the stake, here 50 + 200 = 250.
        Assert.Equal(50 + 200, low.GetProperty("coin").GetInt32());
        Assert.Equal(WireTimeAt(svc, TimeSpan.FromHours(24)), low.GetProperty("lowBonusDatetime").GetString());

        // The clock has moved by the video's length since the free bonus was taken, so taking that
        // off the four hours lands exactly on the opening time. That instant is still refused, and
        // one second later the bonus pays 250 + 100 = 350.
        svc.Clock.Now += TimeSpan.FromHours(4) - TimeSpan.FromSeconds(AdCreativesSeconds);
        Service.Refused(await svc.PostAsync("/Save/GetBonus", Bonus(2)), "the free bonus opens at");
        svc.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(350, svc.Ok(await svc.PostAsync("/Save/GetBonus", Bonus(2))).GetProperty("coin").GetInt32());
        // A spent token does not pay a second video bonus, even once the bonus is open again.
        Service.Refused(await svc.PostAsync("/Save/GetBonus", [.. Bonus(3), ("ad_token", watched)]), "the video bonus needs key 'ad_token'");
    }

    private static readonly int AdCreativesSeconds = Ads.AdCreatives.VideoSeconds;

    /// <summary>
    /// Counts from the clock's present value, so it has to be called before the clock is moved on
    /// from the event it dates.
    /// </summary>
    private static string WireTimeAt(Service svc, TimeSpan after) => Wire.WireTime.DateTime(svc.Clock.Now + after);

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_league_ends_on_monday_once_per_player_with_its_presents(string store)
    {
        // A service of its own: the clock jumps to the league's end, and the ranking must hold no
        // players but these four and the recorded ones.
        await using var svc = await Service.StartAsync(store);
        var first = await PlayerAsync(svc, "First");
        var second = await PlayerAsync(svc, "Second");
        var third = await PlayerAsync(svc, "Third");
        var idle = await PlayerAsync(svc, "Idle");
        // Plays one whole battle and returns the trophies after it. Wins use the human-looking log
        // of 1,020 points, losses miss with every dart.
        async Task<int> PlayAsync(Player p, bool win) =>
            svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, await StartLogAsync(svc, p), win, human: true))).GetProperty("myTrophy").GetInt32();
        // First wins twice, Second once and Third loses, which sets their order. This answer is
        // dropped because the next win's total includes it.
        await PlayAsync(first, win: true);
        // Opponents are drawn near the player's trophies, sometimes from the next rank, so the figures come from the answers.
        var firstTrophy = await PlayAsync(first, win: true);
        var secondTrophy = await PlayAsync(second, win: true);
        var thirdTrophy = await PlayAsync(third, win: false);

        var ranking = svc.Ok(await svc.PostAsync("/League/GetLeagueRanking", ("generate_id", idle.Id)));
        Service.Members(ranking, "eof", "error", "serverDateTime", "rankingDtoList", "endDatetime");
        // The end is computed from the service's clock, so the test holds whatever week that clock
        // stands in.
        var end = LeagueEconomy.LeagueEnd(LeagueEconomy.LeagueIdAt(svc.Clock.Now));
        Assert.Equal(Wire.WireTime.DateTime(end), ranking.GetProperty("endDatetime").GetString());
        Assert.Equal(DayOfWeek.Monday, end.DayOfWeek);
        var rows = ranking.GetProperty("rankingDtoList").EnumerateArray().ToList();
        Assert.All(rows, r => Service.Members(r, "rank", "userId", "name", "language", "trophy", "publicId", "skillRating", "threeDartAverage", "recorded"));
        // Numbers, not row ids: the rows' numbers are not the players' row ids.
        Assert.DoesNotContain(rows, r => new[] { first.UserId, second.UserId, third.UserId, idle.UserId }.Contains(r.GetProperty("userId").GetInt64()));
        // The players who battled rank alongside the recorded players, by trophies; the idle asker's own row comes last,
        // placed among them.
        var listed = rows.Select(r => (rank: r.GetProperty("rank").GetInt32(), name: r.GetProperty("name").GetString()!, trophy: r.GetProperty("trophy").GetInt32(),
            id: r.GetProperty("publicId").GetString()!, isRecorded: r.GetProperty("recorded").GetBoolean())).ToList();
        // The last row is the asker's own, added out of order with its place among the others, so
        // the checks for numbering and sorting leave it out.
        var ranked = listed[..^1];
        Assert.Equal(Enumerable.Range(1, ranked.Count), ranked.Select(r => r.rank));
        // Compares trophies only, so players with equal trophies may stand in either order.
        Assert.Equal(ranked.OrderByDescending(r => r.trophy).Select(r => r.trophy), ranked.Select(r => r.trophy));
        var recorded = RecordedPlayers.Make();
        // Matches name and trophies together: all recorded players have to be listed with the
        // figures they were made with.
        Assert.Equal(recorded.Count, ranked.Count(r => recorded.Any(p => p.Name == r.name && p.Trophy == r.trophy)));
        // Exactly the recorded players carry the mark; the players who battled and the asker do not.
        Assert.Equal(recorded.Count, listed.Count(r => r.isRecorded));
        Assert.All(listed.Where(r => r.isRecorded), r => Assert.Contains(recorded, p => p.Name == r.name));
        string[] battled = [first.PublicId, second.PublicId, third.PublicId];
        // Filtering keeps the ranking's order, so this proves First before Second before Third
        // without asking that they stand next to each other.
        Assert.Equal([("First", firstTrophy), ("Second", secondTrophy), ("Third", thirdTrophy)],
            ranked.Where(r => battled.Contains(r.id)).Select(r => (r.name, r.trophy)));
        // Idle has its 30 trophies from the tutorial alone, which does not count as having
        // battled.
        Assert.Equal(("Idle", 30, idle.PublicId), (listed[^1].name, listed[^1].trophy, listed[^1].id));

        // One second early the league still runs, and even an update leaves no presents. At the
        // end itself it is over.
        svc.Clock.Now = end.AddSeconds(-1);
        Assert.Equal(0, (await LeagueAsync(svc, first, update: 1)).GetProperty("userLeague").GetProperty("presentList").GetArrayLength());
        svc.Clock.Now = end;
        (string Name, Player P, int Coins, int Vip, int Trophy)[] expected =
            [("First", first, 10_000, 2, firstTrophy / 2), ("Second", second, 5_000, 2, secondTrophy / 2), ("Third", third, 5_000, 2, thirdTrophy / 2), ("Idle", idle, 0, 0, 15)];
        // Trophies are halved with whole-number division, so Idle's 30 become 15 and an odd 25
        // becomes 12. Third earned coins and VIP by battling, even though it lost; Idle did not
        // battle and gets neither.
        foreach (var (name, p, coins, vip, trophy) in expected)
        {
            // The second call must report the same figures: trophies not halved again and no
            // second present.
            for (var call = 0; call < 2; call++)
            {
                var league = await LeagueAsync(svc, p, update: 1);
                var membership = league.GetProperty("userLeague");
                var presents = membership.GetProperty("presentList").EnumerateArray()
                    .Select(x => (x.GetProperty("present_type").GetInt32(), x.GetProperty("item_type").GetInt32(), x.GetProperty("volume").GetInt32())).ToList();
                // Present type 2 is the league's reward, item type 1 coins. The list is empty for
                // a player who is due nothing.
                Assert.Equal(coins > 0 ? [(2, 1, coins)] : [], presents);
                // The end instant already belongs to the next league, so LeagueIdAt(end) is the id
                // the player is moved to.
                Assert.Equal((vip, trophy, 1, 1, LeagueEconomy.LeagueIdAt(end)),
                    (league.GetProperty("vip").GetInt32(), membership.GetProperty("trophy").GetInt32(), membership.GetProperty("rank_old").GetInt32(),
                     league.GetProperty("rank").GetInt32(), membership.GetProperty("leagueId").GetInt32()));
                // VIP runs for seven days from the league's end, where the clock still stands.
                if (vip > 0) Assert.Equal(Wire.WireTime.DateTime(end + TimeSpan.FromDays(7)), league.GetProperty("vipFinishDatetime").GetString());
            }
        }

        // VIP 2 raises the free bonus by 20 %.
        var before = (await LeagueAsync(svc, first)).GetProperty("coin").GetInt32();
        var bonus = svc.Ok(await svc.PostAsync("/Save/GetBonus", ("generate_id", first.Id), ("bonus_type", "2")));
        // 100 × 1.2 = 120. The league's coin presents are still unclaimed, so they are in neither
        // balance.
        Assert.Equal(before + 120, bonus.GetProperty("coin").GetInt32());
        // A fresh league: no real player has battled in it yet, so the recorded players fill it and the asker stands among them.
        var fresh = svc.Ok(await svc.PostAsync("/League/GetLeagueRanking", ("generate_id", first.Id))).GetProperty("rankingDtoList").EnumerateArray()
            .Select(r => (rank: r.GetProperty("rank").GetInt32(), name: r.GetProperty("name").GetString(), trophy: r.GetProperty("trophy").GetInt32())).ToList();
        // The recorded players plus the asker: Second and Third have not battled in the new league
        // and are missing from it.
        Assert.Equal(RecordedPlayers.Make().Count + 1, fresh.Count);
        Assert.Equal(("First", firstTrophy / 2), (fresh[^1].name, fresh[^1].trophy));
        // Equal trophies leave the asker's place open within the tie. With three rows above and
        // two equal, any rank from 4 to 6 is right.
        Assert.InRange(fresh[^1].rank, fresh[..^1].Count(r => r.trophy > firstTrophy / 2) + 1, fresh[..^1].Count(r => r.trophy >= firstTrophy / 2) + 1);
    }
}
