using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>What each side of a live battle is told about the other in its result.</summary>
public sealed class LiveResultFiguresTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    [Theory, Store(Stores.Sqlite, true), Store(Stores.Sqlite, false), Store(Stores.Postgres, false)]
    public async Task Each_result_shows_the_opponents_trophies_after_the_battle_whoever_posts_first(string store, bool winnerFirst)
    {
        var svc = await fixture.GetAsync(store);
        var winner = await PlayerAsync(svc, "Winner");
        var loser = await PlayerAsync(svc, "Loser");
        var opened = svc.Ok(await svc.PostAsync("/League/InsertHstNetPlay", ("generate_id_1", loser.Id), ("generate_id_2", winner.PublicId)));
        var battleId = opened.GetProperty("battleId").GetInt32().ToString();
        svc.Ok(await svc.PostAsync("/League/StartGame", ("generate_id_1", winner.Id), ("generate_id_2", loser.PublicId), ("battle_id", battleId)));
        svc.Ok(await svc.PostAsync("/League/StartGame", ("generate_id_1", loser.Id), ("generate_id_2", winner.PublicId), ("battle_id", battleId)));

        (string, string)[] Form(Player me, Player other, bool win) =>
        [
            ("generate_id_1", me.Id), ("generate_id_2", other.PublicId), ("game_type", "1"), ("win_player", win ? "1" : "0"), ("first_player", win ? "1" : "0"),
            ("total_score", win ? "1080" : "0"), ("total_throw", "18"), ("player_throw_log", Six(win ? Treble20 : Miss)),
            ("opponent_throw_log", Six(win ? Miss : Treble20)), ("game_status", "0"), ("battle_id", battleId), ("app_ver", "10"),
        ];
        System.Text.Json.JsonElement won, lost;
        if (winnerFirst)
        {
            won = svc.Ok(await svc.PostAsync("/League/FinishGame", Form(winner, loser, true)));
            lost = svc.Ok(await svc.PostAsync("/League/FinishGame", Form(loser, winner, false)));
        }
        else
        {
            lost = svc.Ok(await svc.PostAsync("/League/FinishGame", Form(loser, winner, false)));
            won = svc.Ok(await svc.PostAsync("/League/FinishGame", Form(winner, loser, true)));
        }

        // 30 trophies each before: the winner has 40 after, the loser 25, and each result says so of the other.
        Assert.Equal((40, 25), (won.GetProperty("myTrophy").GetInt32(), lost.GetProperty("myTrophy").GetInt32()));
        Assert.Equal(won.GetProperty("myTrophy").GetInt32(), lost.GetProperty("enemyTrophy").GetInt32());
        Assert.Equal(lost.GetProperty("myTrophy").GetInt32(), won.GetProperty("enemyTrophy").GetInt32());
        Assert.Equal(won.GetProperty("myRank").GetInt32(), lost.GetProperty("enemyRank").GetInt32());
    }
}
