using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>What each side of a live battle is told about the other in its result.</summary>
public sealed class LiveResultFiguresTests
{
    [Theory, Store(Stores.Sqlite, true), Store(Stores.Sqlite, false), Store(Stores.Postgres, false)]
    public async Task Each_result_shows_the_opponents_trophies_after_the_battle_whoever_posts_first(string store, bool winnerFirst)
    {
        // Step: the host throws first and hits treble 20 with every dart; the joiner misses every one.
        await using var battle = await LiveBattle.MeetAsync(store);
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 6);

        var winner = battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss));
        var loser = battle.Finish(host: false, win: false, first: false, 0, 18, Six(Miss), Six(Treble20));
        System.Text.Json.JsonElement won, lost;
        if (winnerFirst)
        {
            won = battle.HostService.Ok(await battle.PostFinishAsync(host: true, winner));
            lost = battle.JoinerService.Ok(await battle.PostFinishAsync(host: false, loser));
        }
        else
        {
            lost = battle.JoinerService.Ok(await battle.PostFinishAsync(host: false, loser));
            won = battle.HostService.Ok(await battle.PostFinishAsync(host: true, winner));
        }

        // 30 trophies each before: the winner has 40 after, the loser 25, and each result says so of the other.
        Assert.Equal((40, 25), (won.GetProperty("myTrophy").GetInt32(), lost.GetProperty("myTrophy").GetInt32()));
        Assert.Equal(won.GetProperty("myTrophy").GetInt32(), lost.GetProperty("enemyTrophy").GetInt32());
        Assert.Equal(lost.GetProperty("myTrophy").GetInt32(), won.GetProperty("enemyTrophy").GetInt32());
        Assert.Equal(won.GetProperty("myRank").GetInt32(), lost.GetProperty("enemyRank").GetInt32());
        Assert.Equal((40, 25), await battle.TrophiesAsync());
    }
}
