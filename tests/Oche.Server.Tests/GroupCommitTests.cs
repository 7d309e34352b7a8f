using Oche.Server.Game;
using Oche.Server.Storage;
using Oche.Wire.Rules;

namespace Oche.Server.Tests;

/// <summary>
/// Writes that queue behind each other (and on SQLite share one commit) still end one by one:
/// each caller gets its own answer, a caller's failure or cancellation leaves the others' work
/// in place, and what a caller was told it stored is readable once its call returned.
/// </summary>
public sealed class GroupCommitTests
{
    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Queued_writers_each_get_their_own_outcome(string store)
    {
        await using var s = await Service.StartAsync(store);
        const int Players = 24;
        var users = new List<CredentialRow>();
        for (var i = 0; i < Players; i++)
            users.Add((await s.Store.FindCredentialAsync(Secrets.HashGenerateId((await s.RegisterAsync()).GenerateId)))!);
        var password = new PasswordHash("hash", "salt", 1);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        // All at once: every player saves, every player tries to take one name, and every third
        // player also sends a write it has given up on already.
        var saves = users.Select((u, i) => s.Store.SubmitSaveAsync(u.Id, u.UserId, Row($"p{i}"), Service.Start)).ToList();
        var names = users.Select(u => s.Store.CreateAccountAsync(u.UserId, "Same", "same", password, Service.Start)).ToList();
        var given = users.Where((_, i) => i % 3 == 0)
            .Select(u => s.Store.SubmitSaveAsync(u.Id, u.UserId, Row("never"), Service.Start, cancelled.Token)).ToList();

        foreach (var t in given) await Assert.ThrowsAnyAsync<OperationCanceledException>(() => t);
        Assert.All(await Task.WhenAll(saves), o => Assert.False(o.Ended || o.Restore));
        var outcomes = await Task.WhenAll(names);
        Assert.Equal(1, outcomes.Count(o => o == CreateAccountResult.Created));
        Assert.Equal(Players - 1, outcomes.Count(o => o == CreateAccountResult.NameTaken));

        for (var i = 0; i < Players; i++)
            Assert.Equal($"p{i}", (await s.Store.GetSaveAsync(users[i].UserId))!.SaveData);
        var winner = users[Array.IndexOf(outcomes, CreateAccountResult.Created)];
        Assert.Equal(winner.UserId, (await s.Store.FindAccountByNameAsync("same"))!.UserId);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_settlement_that_fails_among_queued_ones_takes_back_only_its_own_writes(string store)
    {
        await using var s = await Service.StartAsync(store);
        const int Players = 16, Doomed = Players / 2, Payout = 100;
        var users = new List<long>();
        for (var i = 0; i < Players; i++)
            users.Add((await s.Store.FindCredentialAsync(Secrets.HashGenerateId((await s.RegisterAsync()).GenerateId)))!.UserId);
        // Each player's battle against the next one, so neighbours' settlements want each other's ratings.
        var battles = new List<long>();
        for (var i = 0; i < Players; i++) battles.Add(await s.Store.InsertLiveBattleAsync(users[i], users[(i + 1) % Players], Service.Start));
        var coins = new List<int>();
        foreach (var u in users) coins.Add((await s.Store.GetLeagueAsync(u))!.Coin);
        var missing = battles.Max() + 1_000;

        // Step: all settle at once; one of them settles a battle that does not exist, so its side's
        // first write breaks the battle's key after its league record was locked and read.
        var settling = users.Select((u, i) => s.Store.SettleSideAsync(i == Doomed ? missing : battles[i], u, MatchRules.GameTypeCountUp, false, "claim",
            (row, _) => new SideEffects(true, Payout, Payout, row.Trophy + 10, row.Rank, row.Rank, [], new PlayedRow(MatchRules.GameTypeCountUp, true, true, 540, 24),
                "", row.Trophy, row.Rank, "{\"error\":\"\"}"), Service.Start)).ToList();

        // Step: the failing one hears of its failure; every other was settled.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => settling[Doomed]);
        for (var i = 0; i < Players; i++)
            if (i != Doomed) Assert.True((await settling[i]).Win);

        // Step: what each was told stands: the others' sides, coins and ratings are in, the failed one left nothing.
        for (var i = 0; i < Players; i++)
        {
            var league = (await s.Store.GetLeagueAsync(users[i]))!;
            if (i == Doomed)
            {
                Assert.Equal(coins[i], league.Coin);
                Assert.Null(await s.Store.GetSettledSideAsync(missing, users[i]));
                Assert.Equal(0, (await s.Store.GetSkillsAsync([users[i]], MatchRules.GameTypeCountUp))[users[i]].Darts);
            }
            else
            {
                Assert.Equal(coins[i] + Payout, league.Coin);
                Assert.NotNull(await s.Store.GetSettledSideAsync(battles[i], users[i]));
                Assert.Equal(24, (await s.Store.GetSkillsAsync([users[i]], MatchRules.GameTypeCountUp))[users[i]].Darts);
            }
        }
    }

    private static SaveRow Row(string saveData) => new("Player", "", saveData, "0_1_2_0", "-1", "0_40&&7&&", "0", "", 2);
}
