using System.Text.Json;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>
/// A log battle is its player's alone, against the recorded log it was given; a log without darts
/// or far tighter than its player's record is never handed out as an opponent.
/// </summary>
public sealed class LogBattleGuardTests
{
    /// <summary>Six turns of three treble 20s, the darts <paramref name="apart"/> cm from each other across the bed.</summary>
    private static string Trebles(float apart)
    {
        var x = apart.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture);
        var turn = $"20_TR_-{x}_17.8,20_TR_0.0_17.8,20_TR_{x}_17.8".Replace("-0.0_", "0.0_", StringComparison.Ordinal);
        return string.Join('/', Enumerable.Repeat(turn, 6));
    }

    private static (string Key, string Value)[] WinWith((string Key, string Value)[] form, string log) =>
        form.Select(kv => kv.Key switch
        {
            "player_throw_log" => (kv.Key, log),
            "total_score" => (kv.Key, "1080"),
            _ => kv,
        }).ToArray();

    /// <summary>
    /// Puts <paramref name="p"/> at the trophies of <paramref name="owner"/>'s recorded log, and both back at the starting
    /// rating (the pick prefers near ratings), so log battles draw from around that log.
    /// </summary>
    private static async Task NearPickAsync(Service svc, Player p, Player owner)
    {
        await svc.ExecSqlAsync($"UPDATE user_league SET trophy = (SELECT MAX(trophy) FROM log_picks WHERE user_id = {owner.UserId}) WHERE user_id = {p.UserId}");
        await svc.ExecSqlAsync($"DELETE FROM skill_ratings WHERE user_id IN ({owner.UserId}, {p.UserId})");
    }

    private static async Task GiveCoinsAsync(Service svc, Player p) =>
        await svc.ExecSqlAsync($"UPDATE user_league SET coin = 1000000 WHERE user_id = {p.UserId}");

    // Players are told apart by their names (each test has a service of its own).

    /// <summary>Starts log battles until one is against the log of the player named <paramref name="owner"/>; null when none came within the tries.</summary>
    private static async Task<JsonElement?> BattleAgainstAsync(Service svc, Player p, string owner, int tries = 60)
    {
        for (var n = 0; n < tries; n++)
        {
            var start = await StartLogAsync(svc, p);
            if (start.GetProperty("enemyName").GetString() == owner) return start;
        }
        return null;
    }

    private static async Task<JsonElement> RankingRowAsync(Service svc, Player p, string name) =>
        svc.Ok(await svc.PostAsync("/League/GetLeagueRanking", ("generate_id", p.Id))).GetProperty("rankingDtoList").EnumerateArray()
            .Single(r => r.GetProperty("name").GetString() == name);

    private static async Task<int> RankedTrophyAsync(Service svc, Player p, string name) =>
        (await RankingRowAsync(svc, p, name)).GetProperty("trophy").GetInt32();

    private static async Task<int> TrophyAsync(Service svc, Player p) =>
        (await LeagueAsync(svc, p)).GetProperty("userLeague").GetProperty("trophy").GetInt32();

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task Only_the_battles_own_player_settles_it_and_the_refusal_does_not_tell_whose_log_it_uses(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var owner = await PlayerAsync(svc, "Owner");
        var player = await PlayerAsync(svc, "Player");
        // The owner's won battles become recorded opponents near the player's trophies.
        for (var n = 0; n < 3; n++) svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(owner, await StartLogAsync(svc, owner), win: true, human: true)));
        await GiveCoinsAsync(svc, player);
        await NearPickAsync(svc, player, owner);
        var start = await BattleAgainstAsync(svc, player, "Owner") ?? throw new Xunit.Sdk.XunitException("no battle drew the owner's log");
        var other = await StartLogAsync(svc, await PlayerAsync(svc, "Bystander"));
        var battleId = start.GetProperty("battleId").GetInt32();
        var ownerBefore = await LeagueAsync(svc, owner);

        // The owner posts a win on the player's battle, its own log as the opponent's darts, the player's number as generate_id_2.
        var playerNumber = (await RankingRowAsync(svc, player, "Player")).GetProperty("userId").GetInt32().ToString();
        var forged = FinishForm(owner, start, win: true, human: true).Select(kv => kv.Key == "generate_id_2" ? (kv.Key, playerNumber) : kv).ToArray();
        var refused = await svc.PostAsync("/League/FinishGame", forged);
        var elsewhere = await svc.PostAsync("/League/FinishGame", FinishForm(owner, other, win: true, human: true));

        Service.Refused(refused, "the battle is not one of this player's");
        Assert.Equal(elsewhere.GetProperty("error").GetString(), refused.GetProperty("error").GetString());
        Assert.Equal(ownerBefore.ToString(), (await LeagueAsync(svc, owner)).ToString());
        Assert.Null(await svc.Store.GetSettledSideAsync(battleId, owner.UserId));
        // The battle is still the player's to settle, against exactly the log it was given.
        Service.Refused(await svc.PostAsync("/League/FinishGame", WinWith(FinishForm(player, start, win: true), Trebles(1.0f))
            .Select(kv => kv.Key == "opponent_throw_log" ? (kv.Key, Six(Miss)) : kv).ToArray()), "is not the recorded opponent's");
        svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(player, start, win: true, human: true)));
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_perfect_log_settles_as_usual_but_is_no_opponent_and_no_ranking_until_the_players_record_bears_it_out(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var copier = await PlayerAsync(svc, "Copier");
        var steady = await PlayerAsync(svc, "Steady");
        var asker = await PlayerAsync(svc, "Asker");

        // A fresh account's 18 identical trebles: paid and counted in its league record, but held out of the ranking.
        var won = svc.Ok(await svc.PostAsync("/League/FinishGame", FinishForm(copier, await StartLogAsync(svc, copier), win: true)));
        Assert.Equal(100, won.GetProperty("changeCoin").GetInt32());
        Assert.True(await TrophyAsync(svc, copier) > 30);
        Assert.Equal(30, await RankedTrophyAsync(svc, copier, "Copier"));

        // A tight but thrown record: held while the account is fresh, borne out once its later battles show the same level.
        for (var n = 0; n < 3; n++)
        {
            svc.Ok(await svc.PostAsync("/League/FinishGame", WinWith(FinishForm(steady, await StartLogAsync(svc, steady), win: true), Trebles(n == 0 ? 0.5f : 0.7f))));
            Assert.Equal(30, await RankedTrophyAsync(svc, steady, "Steady"));
        }
        svc.Ok(await svc.PostAsync("/League/FinishGame", WinWith(FinishForm(steady, await StartLogAsync(svc, steady), win: true), Trebles(0.7f))));
        Assert.Equal(await TrophyAsync(svc, steady), await RankedTrophyAsync(svc, steady, "Steady"));

        // The copier's log is never handed out; the steady player's are, now.
        await GiveCoinsAsync(svc, asker);
        await NearPickAsync(svc, asker, steady);
        var seen = new HashSet<string>();
        for (var n = 0; n < 60; n++) seen.Add((await StartLogAsync(svc, asker)).GetProperty("enemyName").GetString()!);
        Assert.DoesNotContain("Copier", seen);
        Assert.Contains("Steady", seen);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_log_without_darts_is_never_offered_as_an_opponent(string store)
    {
        await using var svc = await Service.StartAsync(store);
        var idle = await PlayerAsync(svc, "Idle");
        var asker = await PlayerAsync(svc, "Asker");
        // A battle lost without throwing a dart (the first turn timed out) settles, and its empty log is kept for the profile.
        var start = await StartLogAsync(svc, idle);
        var empty = FinishForm(idle, start, win: false).Select(kv => kv.Key switch
        {
            "player_throw_log" => (kv.Key, ""),
            "opponent_throw_log" => (kv.Key, kv.Value.Split('/')[0]),
            "total_throw" => (kv.Key, "0"),
            _ => kv,
        }).ToArray();
        svc.Ok(await svc.PostAsync("/League/FinishGame", empty));
        Assert.Single(await svc.Store.GetPlayedAsync(idle.UserId));

        await GiveCoinsAsync(svc, asker);
        for (var n = 0; n < 60; n++)
        {
            var offered = await StartLogAsync(svc, asker);
            Assert.NotEqual("Idle", offered.GetProperty("enemyName").GetString());
            Assert.Contains('_', offered.GetProperty("battleLog").GetProperty("user_throw").GetString()!);
        }
    }
}
