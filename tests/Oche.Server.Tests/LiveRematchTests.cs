using System.Globalization;
using System.Text.Json;
using Oche.Engine.Live;
using Oche.Wire.Rules;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>
/// A rematch in the room of a finished live battle: agreed over the room's own messages (the member's accept,
/// the host's go), opened and started through the usual calls, and settled as its own battle from its own record.
/// </summary>
public sealed class LiveRematchTests
{
    private static string Msg(params string[] parts) => JsonSerializer.Serialize(parts);

    private static async Task<(int Coin, int Trophy)> LeagueOf(Service svc, Player p)
    {
        var league = await LeagueAsync(svc, p);
        return (league.GetProperty("coin").GetInt32(), league.GetProperty("userLeague").GetProperty("trophy").GetInt32());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_rematch_in_the_same_room_settles_as_its_own_battle_from_its_own_record(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        var (host, joiner) = (battle.Host, battle.Joiner);
        var (hostStart, joinerStart) = (await LeagueOf(svc, host), await LeagueOf(svc, joiner));

        // Step: the first battle, host first; the host hits treble 20 with every dart, the joiner misses every one.
        await battle.OpenAsync();
        var first = battle.BattleId;
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 6);
        var hostWon = svc.Ok(await battle.PostFinishAsync(true, battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))));
        var joinerLost = svc.Ok(await battle.PostFinishAsync(false, battle.Finish(host: false, win: false, first: false, 0, 18, Six(Miss), Six(Treble20))));

        // The players look at their results a moment: the hub's message budget (a burst of 60) fills again meanwhile.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        // Step: both agree to a rematch in the room: the joiner's accept to the host, the host's go to the room.
        await battle.JoinerLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.Host, Msg("cmd", "CmdRematch", "1", first));
        await battle.HostLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.All, Msg("rpc", host.PublicId, "RpcRematch", "go"));
        await battle.JoinerLive.WaitForAsync<Relayed>(r => r.payload.Contains("RpcRematch", StringComparison.Ordinal), "the joiner hears the go");
        // A dart before the rematch's battle is open is refused: nothing is relayed that no record keeps.
        var early = await Assert.ThrowsAsync<LiveRefusedException>(() => battle.HostThrowsAsync(Treble20));
        Assert.Contains("not open yet", early.Message);

        // Step: the rematch, a battle of its own: a new id, both stakes taken again, the joiner first now;
        // the joiner hits every dart and the host misses. The host's field versions go on from the first battle.
        await battle.OpenAsync();
        Assert.NotEqual(first, battle.BattleId);
        await battle.PlayAsync(hostDart: Miss, joinerDart: Treble20, rounds: 6, joinerFirst: true);
        // The host as first thrower is refused: the room's second battle starts with the other side.
        var wrongFirst = await battle.PostFinishAsync(true, battle.Finish(host: true, win: false, first: true, 0, 18, Six(Miss), Six(Treble20)));
        Assert.Contains("first_player must be 0", wrongFirst.ToString());
        var joinerWon = svc.Ok(await battle.PostFinishAsync(false, battle.Finish(host: false, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))));
        var hostLost = svc.Ok(await battle.PostFinishAsync(true, battle.Finish(host: true, win: false, first: false, 0, 18, Six(Miss), Six(Treble20))));

        // Each battle moved its own coins once: the balances are the start plus each battle's answer.
        int Change(JsonElement answer) => answer.GetProperty("changeCoin").GetInt32() + answer.GetProperty("returnBet").GetInt32();
        var (hostEnd, joinerEnd) = (await LeagueOf(svc, host), await LeagueOf(svc, joiner));
        Assert.Equal(hostStart.Coin + Change(hostWon) + Change(hostLost), hostEnd.Coin);
        Assert.Equal(joinerStart.Coin + Change(joinerLost) + Change(joinerWon), joinerEnd.Coin);
        Assert.True(Change(hostWon) > 0 && Change(joinerWon) > 0 && Change(hostLost) < 0 && Change(joinerLost) < 0);
        Assert.Equal(joinerWon.GetProperty("myTrophy").GetInt32(), joinerEnd.Trophy);
        Assert.Equal(hostLost.GetProperty("myTrophy").GetInt32(), hostEnd.Trophy);
        // The first battle's answer is still its own: posted again, it moves nothing.
        var firstAgain = battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))
            .Select(kv => kv.Item1 == "battle_id" ? (kv.Item1, first) : kv).ToArray();
        Assert.Equal(hostWon.ToString(), svc.Ok(await battle.PostFinishAsync(true, firstAgain)).ToString());
        Assert.Equal(hostEnd, await LeagueOf(svc, host));

        // Each record holds its own battle's darts only: 18 of each side, the host's trebles in the first, its misses in the second.
        foreach (var (id, hostDart, joinerDart) in new[] { (first, Treble20, Miss), (battle.BattleId, Miss, Treble20) })
        {
            var throws = await svc.Store.GetThrowsAsync(long.Parse(id, CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Repeat(hostDart, 18), throws.Where(t => t.Thrower == host.PublicId).Select(t => t.Text));
            Assert.Equal(Enumerable.Repeat(joinerDart, 18), throws.Where(t => t.Thrower == joiner.PublicId).Select(t => t.Text));
        }

        // Rated twice, as two battles: the host won the first, the joiner the second.
        var (h1, j1) = Glicko2.AfterBattle(SkillRating.Start, SkillRating.Start, firstWon: true);
        var (j2, h2) = Glicko2.AfterBattle(j1, h1, firstWon: true);
        var skills = await svc.Store.GetSkillsAsync([host.UserId, joiner.UserId], MatchRules.GameTypeCountUp);
        Assert.Equal((2, 2), (skills[host.UserId].Games, skills[joiner.UserId].Games));
        Assert.Equal(h2.Rating, skills[host.UserId].Skill.Rating, 6);
        Assert.Equal(j2.Rating, skills[joiner.UserId].Skill.Rating, 6);
    }
}
