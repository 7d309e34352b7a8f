using Oche.Server.Storage;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>Who a log battle may meet: each other player once per game type, with its newest log.</summary>
public sealed class RecordedPickTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_player_is_offered_once_with_its_newest_log(string store)
    {
        var svc = await fixture.GetAsync(store);
        var asker = await PlayerAsync(svc, "Asker");
        var other = await PlayerAsync(svc, "Other");

        // Step: the other player loses four Count-Up battles (logs just under the asker's 30 trophies), then wins one.
        for (var i = 0; i < 5; i++)
        {
            var start = await StartLogAsync(svc, other);
            svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(other, start, win: i == 4, human: true)));
        }
        // Step: the asker plays a few too; its own logs sit where its trophies are.
        for (var i = 0; i < 3; i++)
        {
            var start = await StartLogAsync(svc, asker);
            svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(asker, start, win: i % 2 == 0)));
        }

        // Step: the candidates the asker's next Count-Up battle chooses from (the ratings back at the start: the pick prefers near ones).
        await svc.ExecSqlAsync($"DELETE FROM skill_ratings WHERE user_id IN ({asker.UserId}, {other.UserId})");
        IReadOnlyList<RecordedLog> countUp = [];
        await svc.Store.StartLogBattleAsync(asker.UserId, 1, near => (countUp = near)[0], Service.Start);
        Assert.Equal(countUp.Count, countUp.Select(l => l.UserId).Distinct().Count());
        Assert.DoesNotContain(countUp, l => l.UserId == asker.UserId);
        var offered = Assert.Single(countUp, l => l.UserId == other.UserId);
        Assert.Equal(Human, offered.ThrowLog);

        // Step: nobody is offered in a game type they have not played.
        IReadOnlyList<RecordedLog> game01 = [];
        await svc.Store.StartLogBattleAsync(asker.UserId, 0, near => (game01 = near)[0], Service.Start);
        Assert.NotEmpty(game01);
        Assert.DoesNotContain(game01, l => l.UserId == other.UserId || l.UserId == asker.UserId);
    }
}
