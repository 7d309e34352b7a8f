/*
 * Drives purchases, achievement claims and replays through the HTTP endpoints and checks each
 * answer against what the store holds afterwards. The helpers post the forms, while coins are
 * added and balances read straight in the store, so a wrong answer and a wrong record show up
 * separately. Tests share one service per store through the fixture and each registers its own
 * player, so balances and claims don't mix. That service's manual clock is shared too: the replay
 * test moves it forward and leaves it there, so no test here may count on a fixed time.
 */
using System.Text.Json;
using Oche.Server.Game;
using Oche.Server.Storage;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>Buying items, claiming achievements and the replay list on the wire, on both stores.</summary>
public sealed class ProgressContractTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Service.Members sorts both sides before comparing, so the order here is free, but an extra
    /// or missing name in a replay row fails the test.
    /// </summary>
    private static readonly string[] ReplayMembers =
        ["isWin", "battleDatetime", "gameType", "isFirst", "isPlay", "myTrophy", "myRank", "myThrow", "enemyTrophy", "enemyRank", "enemyThrow", "enemyName", "enemyDarts"];

    private static Task<JsonElement> BuyAsync(Service svc, Player p, int itemId) =>
        svc.PostAsync("/Save/BuyDartsItem", ("generate_id", p.Id), ("item_id", itemId.ToString()));

    /// <summary>
    /// Takes a bare id instead of a Player so that a test can also send a public id where the
    /// generate id belongs.
    /// </summary>
    private static Task<JsonElement> ClaimAsync(Service svc, string generateId, int track, int id) =>
        svc.PostAsync("/Save/GetAchieve", ("generate_id", generateId), ("achieve_type", track.ToString()), ("achieve_id", id.ToString()));

    /// <summary>Coins put straight into the record, for tests that need a balance the league would take long to pay.</summary>
    private static async Task GiveCoinsAsync(Service svc, Player p, int coins) =>
        await svc.Store.ClaimBonusAsync(p.UserId, LeagueEconomy.BonusFree, _ => new BonusDecision("", coins, svc.Clock.Now), svc.Clock.Now);

    /// <summary>
    /// Reads the balance from the store, not from an answer. The player must already have a league
    /// record, or the null-forgiving access throws.
    /// </summary>
    private static async Task<int> CoinAsync(Service svc, Player p) => (await svc.Store.GetLeagueAsync(p.UserId))!.Coin;

    /// <summary>Item bought first (if any), balance before the purchase, item asked for, and the refusal or the balance after.</summary>
    internal sealed record BuyCase(int[] Before, int Balance, int Item, string Refusal, int After);

    /// <summary>
    /// Expected results keyed by a readable case name, which is all the theory passes around. The
    /// rows pin the price limits: item 4 costs 500, so a balance of 501 buys it and leaves 1, while
    /// exactly 500 is refused. Item 3 costs 350, which is why rows that buy it first go on with
    /// 1000 - 350 = 650.
    /// </summary>
    private static readonly Dictionary<string, BuyCase> BuyTable = new()
    {
        ["a coin item priced below the balance"] = new([], 1000, 3, "", 650),
        ["a balance one above the price"] = new([], 501, 4, "", 1),
        ["a balance equal to the price"] = new([], 500, 4, "not enough coins for item 4: it costs 500, the balance is 500", 500),
        ["a balance short after an earlier purchase"] = new([3], 1000, 5, "not enough coins for item 5", 650),
        ["an item bought before"] = new([3], 1000, 3, "item 3 is owned already", 650),
        ["the default tip"] = new([], 1000, 1, "item 1 is not sold for coins", 1000),
        ["a rank-up barrel"] = new([], 1000, 14, "item 14 is not sold for coins", 1000),
        ["an achievement board"] = new([], 100000, 74, "item 74 is not sold for coins", 100000),
        ["the dearest board"] = new([], 50001, 73, "", 1),
    };

    public static IEnumerable<string> BuyCases => BuyTable.Keys;

    [Theory, StoreTable(Stores.Sqlite, nameof(BuyCases)), StoreTable(Stores.Postgres, nameof(BuyCases))]
    public async Task A_purchase_is_priced_by_the_service_and_refused_when_not_for_sale_owned_or_not_covered(string store, string name)
    {
        var c = BuyTable[name];
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Buyer");
        // Adds the difference to the row's balance, so the case starts at the exact amount
        // whatever a new player is given. The difference is negative when the row wants less than
        // the player already has.
        await GiveCoinsAsync(svc, p, c.Balance - await CoinAsync(svc, p));
        foreach (var item in c.Before) svc.Ok(await BuyAsync(svc, p, item));
        // Taken after the preparatory purchases, so a refused purchase is compared with a list
        // that already holds them.
        var factsBefore = await svc.Store.GetProgressFactsAsync(p.UserId);

        var answer = await BuyAsync(svc, p, c.Item);

        // An empty Refusal marks a row whose purchase must succeed; any other text must appear
        // within the answer's error.
        if (c.Refusal.Length == 0)
        {
            svc.Ok(answer);
            Assert.Equal(c.After, answer.GetProperty("coin").GetInt32());
            Assert.Contains(c.Item, (await svc.Store.GetProgressFactsAsync(p.UserId)).BoughtItems);
        }
        else
        {
            Service.Refused(answer, c.Refusal);
            // Both lists are sorted because only their content matters, not the order in which the
            // store returns them.
            Assert.Equal(factsBefore.BoughtItems.Order(), (await svc.Store.GetProgressFactsAsync(p.UserId)).BoughtItems.Order());
        }
        // Runs for both outcomes: a purchase must have taken the price exactly once, and a refusal
        // must have left the balance alone.
        Assert.Equal(c.After, await CoinAsync(svc, p));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_cloud_copy_keeps_only_the_items_the_service_knows_as_owned(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Forger");
        svc.Ok(await BuyAsync(svc, p, 5));
        // Tips 1 (default) and 5 (bought) are real; tip 12 in use and the rank-up machine are not.
        var form = Service.SaveForm(p.Id, "Forger", "x");
        // Index 5 is the place of my_darts_item in the array SaveForm builds, so reordering that
        // form breaks this line.
        form[5] = ("my_darts_item", "1_0_0_0_1_0_0_0_0_0_0_-1&-1&-1&-1&-1&-1_-1");
        var dto = svc.Ok(await svc.PostAsync("/Save/Save", form)).GetProperty("saveDto");
        // In the first group -1 marks the tip in use, 1 an owned one and 0 one not owned. Tip 12
        // drops from -1 to 0, and as no real tip is then in use, default tip 1 goes from 1 to -1.
        // Tip 5 stays at 1, and the machine at the end drops to 0.
        Assert.Equal("-1_0_0_0_1_0_0_0_0_0_0_0&-1&-1&-1&-1&-1_0", dto.GetProperty("my_darts_item").GetString());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_achievement_pays_once_in_order_and_only_when_the_service_counted_its_progress(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Climber");
        var other = await PlayerAsync(svc, "Other");
        var coins = await CoinAsync(svc, p);
        // Checks balance and claim count together against the captured coins variable, which must
        // be raised after each paid claim. The expected count is read off the balance: none up to
        // 1000, one above it. This works only while a new player's coins are at most 1000 and the
        // first reward of 300 lifts them above that.
        async Task Unchanged(string because)
        {
            Assert.Equal(coins, await CoinAsync(svc, p));
            Assert.True((await svc.Store.GetProgressFactsAsync(p.UserId)).Claimed.Count == (coins > 1000 ? 1 : 0), because);
        }

        Service.Refused(await ClaimAsync(svc, p.Id, 1, 1), "achievement 1/0 must be claimed first");
        await Unchanged("a rung out of order");
        Service.Refused(await ClaimAsync(svc, p.Id, 0, 0), "achievement 0/0 needs 10, the progress is 6");
        await Unchanged("six default items do not reach ten");
        Service.Refused(await ClaimAsync(svc, p.Id, 2, 0), "is an item reward");
        // A rung that isn't in the table is reported as missing, not as out of order, although the
        // rungs before it are unclaimed too.
        Service.Refused(await ClaimAsync(svc, p.Id, 1, 9), "achievement 1/9 does not exist");
        Service.Refused(await ClaimAsync(svc, p.PublicId, 1, 0), "key 'generate_id' is not a generate id");
        await Unchanged("another player's public id claims nothing");

        // One login day reaches the first login rung.
        var answer = svc.Ok(await ClaimAsync(svc, p.Id, 1, 0));
        coins += 300;
        Assert.Equal(coins, answer.GetProperty("coin").GetInt32());
        Service.Refused(await ClaimAsync(svc, p.Id, 1, 0), "achievement 1/0 is claimed already");
        await Unchanged("a second claim of the same rung");
        // With 1/0 claimed the order check passes, so the same request that failed at the start
        // now fails on progress instead.
        Service.Refused(await ClaimAsync(svc, p.Id, 1, 1), "achievement 1/1 needs 3, the progress is 1");
        await Unchanged("three days not reached");
        // The other player's claim is its own and leaves this one's record alone.
        svc.Ok(await ClaimAsync(svc, other.Id, 1, 0));
        await Unchanged("another player's claim");

        // Four items bought make ten with the defaults.
        await GiveCoinsAsync(svc, p, 10_000);
        foreach (var item in new[] { 3, 4, 15, 27 }) svc.Ok(await BuyAsync(svc, p, item));
        // Read again because the gift and the four purchases changed the balance, which the coins
        // variable no longer follows.
        var before = await CoinAsync(svc, p);
        Assert.Equal(before + 500, svc.Ok(await ClaimAsync(svc, p.Id, 0, 0)).GetProperty("coin").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task The_replay_list_is_empty_before_any_battle_and_holds_the_last_twenty_with_both_logs(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Watcher");
        var empty = svc.Ok(await svc.PostAsync("/League/GetReplay", ("generate_id", p.Id)));
        Service.Members(empty, "eof", "error", "serverDateTime", "battleReplayList");
        Assert.Equal(0, empty.GetProperty("battleReplayList").GetArrayLength());

        var played = new List<(bool Win, string Enemy, string EnemyLog)>();
        // 22 battles are two more than the list holds, so the first two must drop out. Every third
        // battle is lost, which makes a shifted or reversed list visible.
        for (int i = 0; i < 22; i++)
        {
            // Gives each battle its own time; the clock then stays put, so the newest row must
            // carry the current time.
            svc.Clock.Now = svc.Clock.Now.AddMinutes(3);
            var start = await StartLogAsync(svc, p);
            bool win = i % 3 != 2;
            svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, start, win)));
            played.Add((win, start.GetProperty("enemyName").GetString()!, start.GetProperty("battleLog").GetProperty("user_throw").GetString()!));
        }

        var list = svc.Ok(await svc.PostAsync("/League/GetReplay", ("generate_id", p.Id))).GetProperty("battleReplayList");
        Assert.Equal(ProgressActions.ReplayCount, list.GetArrayLength());
        var newest = list[0];
        // No member names the opponent by any id: its name is all that travels.
        Service.Members(newest, ReplayMembers);
        Assert.Equal(svc.Clock.Wire, newest.GetProperty("battleDatetime").GetString());
        for (int k = 0; k < 20; k++)
        {
            var row = list[k];
            // The list runs newest first: row 0 is battle 21 and row 19 is battle 2, with battles
            // 0 and 1 gone.
            var (win, enemy, enemyLog) = played[21 - k];
            Assert.Equal((win ? 1 : 0, win ? 1 : 0, 1, 1), (row.GetProperty("isWin").GetInt32(), row.GetProperty("isFirst").GetInt32(),
                row.GetProperty("gameType").GetInt32(), row.GetProperty("isPlay").GetInt32()));
            Assert.Equal(Six(win ? Treble20 : Miss), row.GetProperty("myThrow").GetString());
            // The opponent's log was sent as user_throw when the battle started and must come back
            // unchanged as enemyThrow.
            Assert.Equal((enemy, enemyLog), (row.GetProperty("enemyName").GetString(), row.GetProperty("enemyThrow").GetString()));
        }
        // Rank and trophies are the ones each side played the battle with.
        var oldest = list[19];
        Assert.True(oldest.GetProperty("myTrophy").GetInt32() < newest.GetProperty("myTrophy").GetInt32());
    }

    [Fact]
    public void A_stored_claim_gives_back_both_logs()
    {
        // The logs contain commas, slashes and underscores themselves, so the stored text must
        // keep them apart from its own structure.
        var claim = new FinishClaim(1, true, false, 60, 3, "20_SI_0.0_10.0,20_SI_0.0_10.0", "1_SI_1.0_10.0/5_DO_2.0_16.0").ToString();
        Assert.Equal(("20_SI_0.0_10.0,20_SI_0.0_10.0", "1_SI_1.0_10.0/5_DO_2.0_16.0"), ProgressRules.ClaimLogs(claim));
        // Text that can't be read as a claim gives two empty logs and no exception.
        Assert.Equal(("", ""), ProgressRules.ClaimLogs("not a claim"));
    }
}
