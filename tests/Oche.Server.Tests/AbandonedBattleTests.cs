using Oche.Server.Game;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>Battles nobody finishes within the service's time limit end with a settlement, as losses for whoever went away.</summary>
public sealed class AbandonedBattleTests
{
    private static async Task<int> TrophyAsync(Service svc, Player p) => (await LeagueAsync(svc, p)).GetProperty("userLeague").GetProperty("trophy").GetInt32();
    private static async Task<int> CoinAsync(Service svc, Player p) => (await LeagueAsync(svc, p)).GetProperty("coin").GetInt32();

    /// <summary>Each player's rating and rated games in both game types, to show an abandoned battle moved none of them.</summary>
    private static async Task<(double Rating, int Games)[]> RatingsAsync(Service svc, params long[] users)
    {
        var all = new List<(double, int)>();
        foreach (var type in new[] { Oche.Wire.Rules.MatchRules.GameType01, Oche.Wire.Rules.MatchRules.GameTypeCountUp })
        {
            var skills = await svc.Store.GetSkillsAsync(users, type);
            all.AddRange(users.Select(u => (skills[u].Skill.Rating, skills[u].Games)));
        }
        return [.. all];
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_log_battle_left_unfinished_past_the_limit_is_a_loss_and_a_later_post_gets_it(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var limit = svc.Options.Limits.BattleTimeLimit;
        var p = await PlayerAsync(svc);
        var posted = await StartLogAsync(svc, p);
        var sweptOnly = await StartLogAsync(svc, p);
        Assert.Equal(800, await CoinAsync(svc, p));
        // The recorded players the two battles drew are rated by a log battle too.
        long[] rated = [p.UserId, (await svc.Store.GetBattleAsync(posted.GetProperty("battleId").GetInt32()))!.User2,
            (await svc.Store.GetBattleAsync(sweptOnly.GetProperty("battleId").GetInt32()))!.User2];
        var ratings = await RatingsAsync(svc, rated);

        // Step: just inside the limit nothing is abandoned.
        svc.Clock.Now += limit - TimeSpan.FromSeconds(1);
        Assert.Equal(0, await AbandonedBattles.SettleAsync(svc.Store, svc.Clock.Now, limit));

        // Step: past it, a winning post of the first battle gets the abandoned loss instead: 5 trophies, the stake kept.
        svc.Clock.Now += TimeSpan.FromSeconds(2);
        var late = svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, posted, win: true)));
        Assert.Equal((-100, 0, 25), (late.GetProperty("changeCoin").GetInt32(), late.GetProperty("returnBet").GetInt32(), late.GetProperty("myTrophy").GetInt32()));
        Assert.Equal(late.ToString(), svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, posted, win: true))).ToString());

        // Step: the sweep settles the other one, never posted; a second sweep finds nothing.
        Assert.Equal(1, await AbandonedBattles.SettleAsync(svc.Store, svc.Clock.Now, limit));
        Assert.Equal(0, await AbandonedBattles.SettleAsync(svc.Store, svc.Clock.Now, limit));
        Assert.Equal((800, 20), (await CoinAsync(svc, p), await TrophyAsync(svc, p)));
        Assert.False((await svc.Store.GetSettledSideAsync(sweptOnly.GetProperty("battleId").GetInt32(), p.UserId))!.Win);
        // A battle nobody finished says nothing of skill: neither the player's rating nor the recorded players' moved.
        Assert.Equal(ratings, await RatingsAsync(svc, rated));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_live_battle_left_unfinished_is_won_by_the_side_still_in_the_room(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        var limit = svc.Options.Limits.BattleTimeLimit;
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: LeagueContractTests.Miss, joinerDart: LeagueContractTests.Treble20, rounds: 1);
        var ratings = await RatingsAsync(svc, battle.Host.UserId, battle.Joiner.UserId);

        // Step: the joiner's game goes away mid-battle and nobody posts a result.
        await LiveBattle.DropPastHoldAsync(svc, battle.JoinerLive, battle.HostLive);
        svc.Clock.Now += limit + TimeSpan.FromSeconds(1);
        Assert.Equal(2, await AbandonedBattles.SettleAsync(svc.Store, svc.Clock.Now, limit));

        // The host, still in the room, wins; the joiner loses 5 trophies and its stake.
        Assert.Equal((1100, 900), await battle.CoinsAsync());
        Assert.Equal((40, 25), await battle.TrophiesAsync());
        // Won and lost by the time limit, not by play: no rating moved.
        Assert.Equal(ratings, await RatingsAsync(svc, battle.Host.UserId, battle.Joiner.UserId));
        // Step: a later post from either side gets that settlement, and moves nothing more.
        var joinerLate = svc.Ok(await battle.PostFinishAsync(host: false,
            battle.Finish(host: false, win: true, first: false, 540, 3, LiveBattle.Turns(Treble20, 1), LiveBattle.Turns(Miss, 1), status: 2)));
        Assert.Equal((-100, 25), (joinerLate.GetProperty("changeCoin").GetInt32(), joinerLate.GetProperty("myTrophy").GetInt32()));
        var hostLate = svc.Ok(await battle.PostFinishAsync(host: true,
            battle.Finish(host: true, win: true, first: true, 0, 3, LiveBattle.Turns(Miss, 1), LiveBattle.Turns(Treble20, 1), status: 2)));
        Assert.Equal(100, hostLate.GetProperty("changeCoin").GetInt32());
        Assert.Equal((1100, 900), await battle.CoinsAsync());
    }
}
