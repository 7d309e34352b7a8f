using Oche.Server.Game;
using Oche.Server.Storage;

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

    private static SaveRow Row(string saveData) => new("Player", "", saveData, "0_1_2_0", "-1", "0_40&&7&&", "0", "", 2);
}
