using System.Text.Json;
using Oche.Server.Game;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>A finished live battle plays back from the hub's record of it, for both players, however it was settled.</summary>
public sealed class LiveReplayTests
{
    private static async Task<JsonElement> ReplayAsync(Service svc, Player p) =>
        Assert.Single(svc.Ok(await svc.PostAsync("/League/GetReplay", ("generate_id", p.Id))).GetProperty("battleReplayList").EnumerateArray());

    [Fact]
    public async Task A_live_battle_abandoned_mid_way_replays_the_darts_the_hub_recorded_for_each_side()
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite);
        var svc = battle.HostService;
        var limit = svc.Options.Limits.BattleTimeLimit;
        await battle.OpenAsync();
        // Two rounds of the host, one of the joiner: then nobody posts, and the battle is abandoned (a claim without logs).
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 2, lastSecondTurn: false);
        await LiveBattle.DropPastHoldAsync(svc, battle.JoinerLive, battle.HostLive);
        svc.Clock.Now += limit + TimeSpan.FromSeconds(1);
        Assert.Equal(2, await AbandonedBattles.SettleAsync(svc.Store, svc.Clock.Now, limit));

        foreach (var (p, mine, theirs, first) in new[] { (battle.Host, LiveBattle.Turns(Treble20, 2), LiveBattle.Turns(Miss, 1), 1), (battle.Joiner, LiveBattle.Turns(Miss, 1), LiveBattle.Turns(Treble20, 2), 0) })
        {
            var replay = await ReplayAsync(svc, p);
            Assert.Equal((mine, theirs, first, 1), (replay.GetProperty("myThrow").GetString(), replay.GetProperty("enemyThrow").GetString(),
                replay.GetProperty("isFirst").GetInt32(), replay.GetProperty("isPlay").GetInt32()));
        }
    }

    [Fact]
    public async Task A_live_battle_played_out_replays_exactly_the_recorded_darts()
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite);
        await battle.OpenAsync();
        // Each dart its own: a turn of the host is a treble, a single and a miss.
        const string Single20 = "20_SI_0.4_16.5";
        for (var round = 0; round < 6; round++)
        {
            foreach (var d in new[] { Treble20, Single20, Miss }) await battle.HostThrowsAsync(d);
            for (var i = 0; i < 3; i++) await battle.JoinerThrowsAsync(Miss);
        }
        var hostTurns = string.Join('/', Enumerable.Repeat($"{Treble20},{Single20},{Miss}", 6));
        battle.HostService.Ok(await battle.PostFinishAsync(true, battle.Finish(true, true, true, 480, 18, hostTurns, LiveBattle.Turns(Miss, 6))));
        var host = await ReplayAsync(battle.HostService, battle.Host);
        var joiner = await ReplayAsync(battle.JoinerService, battle.Joiner);
        Assert.Equal((hostTurns, LiveBattle.Turns(Miss, 6)), (host.GetProperty("myThrow").GetString(), host.GetProperty("enemyThrow").GetString()));
        Assert.Equal((LiveBattle.Turns(Miss, 6), hostTurns), (joiner.GetProperty("myThrow").GetString(), joiner.GetProperty("enemyThrow").GetString()));
    }
}
