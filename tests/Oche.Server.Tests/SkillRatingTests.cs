using System.Text.Json;
using Oche.Server.Storage;
using Oche.Wire.Rules;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>
/// Glicko-2 ratings per game type, moved in the settlement's own transaction: a battle is rated once
/// for both players (live: by whichever side settles first; log: the player and the recorded player),
/// the matching card, ranking and profile carry them, and a log battle picks the nearest rating.
/// </summary>
public sealed class SkillRatingTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    [Theory, Store(Stores.Sqlite, false), Store(Stores.Sqlite, true), Store(Stores.Postgres, true)]
    public async Task A_live_battle_moves_both_players_ratings_once_whoever_posts_first(string store, bool loserFirst)
    {
        // Step: the host hits treble 20 with every dart of a live Count-Up battle, the joiner misses every one.
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        var (a, b) = (battle.Host, battle.Joiner);
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 6);
        // The loser posts first or the winner does: either way the battle is rated once.
        var posts = new[]
        {
            (Host: true, Form: battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))),
            (Host: false, Form: battle.Finish(host: false, win: false, first: false, 0, 18, Six(Miss), Six(Treble20))),
        };
        if (loserFirst) Array.Reverse(posts);
        foreach (var (host, form) in posts) svc.Ok(await battle.PostFinishAsync(host, form));

        // What the published update gives for a win between newcomers.
        var (ea, eb) = Glicko2.AfterBattle(SkillRating.Start, SkillRating.Start, firstWon: true);
        var skills = await svc.Store.GetSkillsAsync([a.UserId, b.UserId], MatchRules.GameTypeCountUp);
        Assert.Equal(ea.Rating, skills[a.UserId].Skill.Rating, 6);
        Assert.Equal(eb.Rating, skills[b.UserId].Skill.Rating, 6);
        Assert.Equal(ea.Deviation, skills[a.UserId].Skill.Deviation, 6);
        Assert.Equal((1, 1), (skills[a.UserId].Games, skills[b.UserId].Games));
        // Each side's own darts: 18 trebles for the winner, 18 misses for the loser.
        Assert.Equal((180.0, 0.0), (skills[a.UserId].ThreeDartAverage, skills[b.UserId].ThreeDartAverage));
        // The other game type is untouched.
        Assert.Equal(0, (await svc.Store.GetSkillsAsync([a.UserId], MatchRules.GameType01))[a.UserId].Games);

        // The ranking and the profile carry them beside their own members.
        var ranking = svc.Ok(await svc.PostAsync("/League/GetLeagueRanking", ("generate_id", a.Id))).GetProperty("rankingDtoList").EnumerateArray()
            .ToDictionary(r => r.GetProperty("name").GetString()!, r => (r.GetProperty("skillRating").GetInt32(), r.GetProperty("threeDartAverage").GetSingle()));
        Assert.Equal(((int)Math.Round(ea.Rating), 180f), ranking["Host"]);
        var dto = svc.Ok(await svc.PostAsync("/League/GetProfile", ("generate_id", b.Id), ("user_id", svc.NumberOf(a.UserId).ToString()))).GetProperty("tblUserProfileDto");
        Assert.Equal(((int)Math.Round(ea.Rating), 1500, 180f, 1080),
            (dto.GetProperty("skill_rating_countup").GetInt32(), dto.GetProperty("skill_rating_01").GetInt32(),
             dto.GetProperty("three_dart_average_countup").GetSingle(), dto.GetProperty("best_leg_countup").GetInt32()));
        // The heat map's points: the battle's 18 darts, each where its throw text put it.
        var heat = dto.GetProperty("heat_countup").GetString()!.Split(',');
        Assert.Equal(18, heat.Length);
        Assert.All(heat, point => Assert.Equal("0.0_17.8", point));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_log_battle_rates_the_player_and_the_recorded_player_and_the_card_shows_both(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Solo");
        var start = await StartLogAsync(svc, p);
        var recorded = svc.RowOf(start.GetProperty("battleLog").GetProperty("user_id").GetInt32());
        // Other battles of this service may have rated the recorded player already.
        var before = (await svc.Store.GetSkillsAsync([recorded], MatchRules.GameTypeCountUp))[recorded];
        Assert.Equal((1500, (int)Math.Round(before.Skill.Rating)), (start.GetProperty("mySkillRating").GetInt32(), start.GetProperty("enemySkillRating").GetInt32()));
        svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(p, start, win: true)));

        var skills = await svc.Store.GetSkillsAsync([p.UserId, recorded], MatchRules.GameTypeCountUp);
        var (mine, theirs) = Glicko2.AfterBattle(SkillRating.Start, before.Skill, firstWon: true);
        Assert.Equal(mine.Rating, skills[p.UserId].Skill.Rating, 6);
        Assert.Equal(theirs.Rating, skills[recorded].Skill.Rating, 6);
        Assert.True(skills[recorded].Skill.Rating < before.Skill.Rating);

        var next = await StartLogAsync(svc, p);
        Assert.Equal(((int)Math.Round(mine.Rating), 180f), (next.GetProperty("mySkillRating").GetInt32(), next.GetProperty("myThreeDartAverage").GetSingle()));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_log_battle_picks_recorded_opponents_of_near_rating_before_near_trophies(string store)
    {
        var svc = await fixture.GetAsync(store);
        var p = await PlayerAsync(svc, "Picky");
        // Among the recorded players of the middle ranks, with coins for many starts.
        await svc.ExecSqlAsync($"UPDATE user_league SET coin = 100000, trophy = {Oche.Server.Game.LeagueEconomy.RankThresholds[4]} WHERE user_id = {p.UserId}");
        // Everyone else far above the player's 1500: the pick goes by trophies, as before ratings.
        await svc.ExecSqlAsync($"DELETE FROM skill_ratings WHERE game_type = 1");
        await svc.ExecSqlAsync($"INSERT INTO skill_ratings (user_id, game_type, rating, deviation, volatility, games, points, darts, updated_at) " +
                               $"SELECT id, 1, 2400, 80, 0.06, 10, 0, 0, 0 FROM users WHERE id <> {p.UserId}");
        var byTrophy = new HashSet<long>();
        for (var i = 0; i < 40; i++) byTrophy.Add(svc.RowOf((await StartLogAsync(svc, p)).GetProperty("battleLog").GetProperty("user_id").GetInt32()));
        // Now everyone the trophy pick offered is far and everyone else near: the pick moves to the near ratings.
        await svc.ExecSqlAsync($"UPDATE skill_ratings SET rating = 1520 WHERE game_type = 1 AND user_id NOT IN ({string.Join(", ", byTrophy)})");
        var byRating = new HashSet<long>();
        for (var i = 0; i < 20; i++) byRating.Add(svc.RowOf((await StartLogAsync(svc, p)).GetProperty("battleLog").GetProperty("user_id").GetInt32()));
        Assert.NotEmpty(byRating);
        Assert.Empty(byRating.Intersect(byTrophy));
    }
}
