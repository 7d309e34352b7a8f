using Oche.Wire.Live;
using Oche.Engine.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>A win by the opponent's departure settles only when the live hub saw that departure.</summary>
public sealed class LiveSettlementTests
{
    [Fact]
    public Task A_disconnect_win_settles_only_once_the_hub_saw_the_opponent_leave() => DisconnectWin(1);

    [RedisFact]
    public Task A_disconnect_win_seen_on_another_instance_settles_over_redis() => DisconnectWin(2);

    private static async Task DisconnectWin(int instances)
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite, instances);
        var (svcA, svcB, host, joiner, a, b, room) = (battle.HostService, battle.JoinerService, battle.Host, battle.Joiner, battle.HostLive, battle.JoinerLive, battle.Room);

        // Step: the joiner leaves once and comes back before the battle opens.
        await b.Transport.LeaveAsync();
        await a.WaitForAsync<MemberLeft>(l => l.memberId == b.PublicId, "the host hears the joiner leave before the battle");
        svcA.Clock.Now += TimeSpan.FromSeconds(1);
        await b.Transport.JoinAsync(room.networkId, "");
        await a.WaitForAsync<MemberJoined>(j => j.memberId == b.PublicId, "the joiner is back");

        // Step: the battle opens, both stakes are taken, and two turns of the host and one of the joiner go through the hub.
        await battle.OpenAsync();
        var battleId = battle.BattleId;
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 2, lastSecondTurn: false);

        // The host threw two turns, the joiner one: the logs stop where the joiner's dart was due.
        (string, string)[] Claim(Player me, Player other, bool first) =>
        [
            ("generate_id_1", me.Id), ("generate_id_2", other.PublicId), ("game_type", "1"), ("win_player", "1"), ("first_player", first ? "1" : "0"),
            ("total_score", first ? "360" : "0"), ("total_throw", first ? "6" : "3"),
            ("player_throw_log", first ? Turns(Treble20, 2) : Turns(Miss, 1)), ("opponent_throw_log", first ? Turns(Miss, 1) : Turns(Treble20, 2)),
            ("game_status", "2"), ("battle_id", battleId), ("app_ver", "10"),
        ];
        async Task<(int, int)> CoinsAsync() =>
            ((await LeagueAsync(svcA, host)).GetProperty("coin").GetInt32(), (await LeagueAsync(svcB, joiner)).GetProperty("coin").GetInt32());

        // Step: both claim a disconnect win while both are still in the room (the earlier departure
        // came before the battle): refused with the reason, and nothing moved.
        foreach (var (svc, me, other, first) in new[] { (svcA, host, joiner, true), (svcB, joiner, host, false) })
            Service.Refused(await svc.PostAsync("/League/FinishGame", Claim(me, other, first)), "a disconnect win needs the opponent to have left the battle's room");
        Assert.Equal((900, 900), await CoinsAsync());
        Assert.Null(await svcA.Store.GetSettledSideAsync(long.Parse(battleId), host.UserId));

        // Step: the joiner's connection drops mid-battle and does not come back within the hold: the hub gives its
        // seat up and the host's win settles, once.
        await LiveBattle.DropPastHoldAsync(svcB, b, a);
        // The one who dropped is no winner by it: the hub saw it leave, not the host.
        Service.Refused(await svcB.PostAsync("/League/FinishGame", Claim(joiner, host, first: false)), "a disconnect win needs the opponent to have left the battle's room");
        var won = svcA.Ok(await svcA.PostAsync("/League/FinishGame", Claim(host, joiner, first: true)));
        Assert.True(won.GetProperty("changeCoin").GetInt32() > 0);
        Assert.Equal(won.ToString(), svcA.Ok(await svcA.PostAsync("/League/FinishGame", Claim(host, joiner, first: true))).ToString());
        Assert.Equal((900 + 100 + won.GetProperty("changeCoin").GetInt32(), 900), await CoinsAsync());
    }

    private static string Turns(string dart, int turns) => string.Join('/', Enumerable.Repeat(string.Join(',', dart, dart, dart), turns));
}
