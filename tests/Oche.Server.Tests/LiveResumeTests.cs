using Oche.Engine.Live;
using Oche.Wire.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>A live battle survives a player's drop: the hub holds the seat, and only that account takes it back, with the battle from the hub's record.</summary>
public sealed class LiveResumeTests
{
    /// <summary>The host threw a turn and the joiner two darts of its turn: its third dart is due.</summary>
    internal static async Task<LiveBattle> MidBattleAsync(int instances = 1)
    {
        var battle = await LiveBattle.MeetAsync(Stores.Sqlite, instances);
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 1, lastSecondTurn: false);
        await battle.JoinerThrowsAsync(Miss);
        await battle.JoinerThrowsAsync(Miss);
        return battle;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_player_who_drops_mid_battle_takes_its_seat_back_within_the_hold_with_the_battle_from_the_record(bool hostDrops) => Resume(hostDrops, 1);

    [RedisFact]
    public async Task A_player_who_drops_comes_back_through_the_other_instance_of_a_pool()
    {
        await Resume(hostDrops: true, instances: 2);
        await Resume(hostDrops: false, instances: 2);
    }

    private static async Task Resume(bool hostDrops, int instances)
    {
        await using var battle = await MidBattleAsync(instances);
        var svc = battle.HostService;
        var (dropper, stayer) = hostDrops ? (battle.HostLive, battle.JoinerLive) : (battle.JoinerLive, battle.HostLive);
        var hold = svc.Options.Limits.LiveReconnectHold;

        // Step: the dropper's connection goes: the stayer hears its seat is held, for the service's hold, and not that it left.
        await dropper.Transport.DisposeAsync();
        var held = await stayer.WaitForAsync<MemberHeld>(h => h.memberId == dropper.PublicId, "the stayer hears the seat held");
        Assert.Equal((int)hold.TotalSeconds, held.seconds);
        Assert.DoesNotContain(stayer.events, e => e is MemberLeft);

        // Step: past a dart's time but within the hold, the stayer's win by the drop is refused and nothing moves.
        svc.Clock.Now += svc.Options.Limits.LiveDartTime + TimeSpan.FromSeconds(1);
        var stayerWins = hostDrops
            ? battle.Finish(host: false, win: true, first: false, 0, 2, $"{Miss},{Miss}", LiveBattle.Turns(Treble20, 1), status: 2)
            : battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), $"{Miss},{Miss}", status: 2);
        Service.Refused(await battle.PostFinishAsync(host: !hostDrops, stayerWins), "the live hub holds its seat for its return");
        Assert.Equal((900, 900), await battle.CoinsAsync());

        // Step: nobody else takes the seat: neither the stayer nor a third player has one held.
        Assert.Null(await stayer.Transport.ResumeAsync());
        var stranger = await battle.Pool.PlayerAsync();
        Assert.Null(await stranger.Transport.ResumeAsync());

        // Step: the same account, on a fresh connection (its game started again), takes the seat back.
        // Over a pool it comes back through the instance it was not on.
        var back = new LivePool.Player(instances == 1 ? svc : hostDrops ? battle.JoinerService : battle.HostService, dropper.GenerateId, dropper.PublicId);
        var state = await back.Transport.ResumeAsync();
        Assert.NotNull(state);
        await stayer.WaitForAsync<MemberBack>(b => b.memberId == dropper.PublicId, "the stayer hears the dropper back");
        if (hostDrops) battle.HostLive = back; else battle.JoinerLive = back;

        // The battle as the hub recorded it: its id, type, first thrower, the room's host, and every dart in each thrower's order.
        Assert.Equal(long.Parse(battle.BattleId), state.battleId);
        Assert.Equal((1, battle.Host.PublicId, battle.Host.PublicId), (state.gameType, state.firstId, state.room.hostId));
        Assert.Equal(dropper.PublicId, state.room.selfId);
        Assert.Equal(stayer.PublicId, state.opponentId);
        Assert.Equal(hostDrops ? "Joiner" : "Host", state.opponentName);
        Assert.Equal(
            [.. Enumerable.Range(1, 3).Select(i => (battle.Host.PublicId, i, Treble20)), .. Enumerable.Range(1, 2).Select(i => (battle.Joiner.PublicId, i, Miss))],
            state.throws.Select(t => (t.thrower, t.seq, t.text)).OrderBy(t => t.thrower == battle.Host.PublicId ? 0 : 1).ThenBy(t => t.seq).ToArray());
        // A second take-back finds nothing: the seat is taken.
        Assert.Null(await back.Transport.ResumeAsync());

        // Step: the battle goes on from the joiner's third dart, through the room both ways, to its end.
        static int Commands(LivePool.Player p) => p.Messages.Count(m => m.payload.Contains("CmdThrow", StringComparison.Ordinal));
        int HostDarts(LivePool.Player p) => p.Messages.Count(m => m.payload.Contains("\"log\"", StringComparison.Ordinal) && m.payload.Contains(battle.Host.PublicId, StringComparison.Ordinal));
        await battle.JoinerThrowsAsync(Miss);
        // A host that came back hears only what came after; one that stayed heard the joiner's first two darts too.
        await battle.HostLive.WaitForAsync<Relayed>(_ => Commands(battle.HostLive) == (hostDrops ? 1 : 3), "the host hears the joiner's dart");
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 5);
        await battle.JoinerLive.WaitForAsync<Relayed>(_ => HostDarts(battle.JoinerLive) == (hostDrops ? 18 : 15), "the joiner hears the host's darts");

        // Step: past the hold nothing is given up: the seat was taken back.
        svc.Clock.Now += hold;
        await Task.Delay(600);
        Assert.DoesNotContain(stayer.events, e => e is MemberLeft);

        // Step: both post the whole battle; it settles once and the coins agree.
        var hostWin = svc.Ok(await battle.PostFinishAsync(host: true,
            battle.Finish(host: true, win: true, first: true, 1080, 18, LiveBattle.Turns(Treble20, 6), LiveBattle.Turns(Miss, 6))));
        var joinerLoss = battle.JoinerService.Ok(await battle.PostFinishAsync(host: false,
            battle.Finish(host: false, win: false, first: false, 0, 18, LiveBattle.Turns(Miss, 6), LiveBattle.Turns(Treble20, 6))));
        // Each side's coins are what it had before its stake was taken, moved by the change its answer gives.
        Assert.Equal((1000 + hostWin.GetProperty("changeCoin").GetInt32(), 1000 + joinerLoss.GetProperty("changeCoin").GetInt32()), await battle.CoinsAsync());
        Assert.True(hostWin.GetProperty("changeCoin").GetInt32() > 0 && joinerLoss.GetProperty("changeCoin").GetInt32() < 0);
    }

    [Fact]
    public async Task Past_the_hold_the_seat_is_given_up_once_and_the_one_who_stayed_wins()
    {
        await using var battle = await MidBattleAsync();
        var svc = battle.HostService;

        // Step: the joiner drops and is not back within the hold: the hub gives the seat up, as a departure.
        await LiveBattle.DropPastHoldAsync(svc, battle.JoinerLive, battle.HostLive);
        var late = new LivePool.Player(svc, battle.Joiner.Id, battle.Joiner.PublicId);
        await using (late) Assert.Null(await late.Transport.ResumeAsync());

        // Step: the host wins by it, once; a second post gets the same answer; the joiner's claim of a win is refused.
        var claim = battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), $"{Miss},{Miss}", status: 2);
        var won = svc.Ok(await battle.PostFinishAsync(host: true, claim));
        Assert.Equal(won.ToString(), svc.Ok(await battle.PostFinishAsync(host: true, claim)).ToString());
        Service.Refused(await battle.PostFinishAsync(host: false,
            battle.Finish(host: false, win: true, first: false, 0, 2, $"{Miss},{Miss}", LiveBattle.Turns(Treble20, 1), status: 2)), "win_player does not agree");
        Assert.Equal((900 + 100 + won.GetProperty("changeCoin").GetInt32(), 900), await battle.CoinsAsync());
        Assert.Single(battle.HostLive.events.OfType<MemberLeft>());
    }

    [Fact]
    public async Task A_stayer_who_leaves_while_the_seat_is_held_leaves_no_battle_to_come_back_to()
    {
        await using var battle = await MidBattleAsync();
        var svc = battle.HostService;
        await battle.JoinerLive.Transport.DisposeAsync();
        await battle.HostLive.WaitForAsync<MemberHeld>(h => h.memberId == battle.Joiner.PublicId, "the host hears the seat held");

        // Step: the host gives up waiting and leaves through the menu: the joiner, back within the hold, finds nobody to play on with.
        await battle.HostLive.Transport.LeaveAsync();
        await using var back = new LivePool.Player(svc, battle.Joiner.Id, battle.Joiner.PublicId);
        Assert.Null(await back.Transport.ResumeAsync());
        Service.Refused(await battle.PostFinishAsync(host: true,
            battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), $"{Miss},{Miss}", status: 2)),
            "a disconnect win needs the opponent to have left the battle's room");
        Assert.Equal((900, 900), await battle.CoinsAsync());
    }

    public static TheoryData<string> Leaves => ["menu", "minimise"];

    [Theory, MemberData(nameof(Leaves))]
    public async Task A_player_who_leaves_through_the_menu_or_minimises_loses_at_once_with_no_seat_held(string how)
    {
        await using var battle = await MidBattleAsync();
        var svc = battle.HostService;

        // Step: the joiner leaves: through the menu its game sends its leave, minimised it leaves the room.
        if (how == "menu") await battle.JoinerLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.Host, System.Text.Json.JsonSerializer.Serialize(new[] { "cmd", "CmdLeave" }));
        else await battle.JoinerLive.Transport.LeaveAsync();
        await battle.HostLive.WaitForAsync<MemberLeft>(l => l.memberId == battle.Joiner.PublicId, "the host hears the joiner leave at once");
        Assert.DoesNotContain(battle.HostLive.events, e => e is MemberHeld);
        Assert.Null(await battle.JoinerLive.Transport.ResumeAsync());

        // Step: the host's win settles at once, with no hold to wait for.
        var won = svc.Ok(await battle.PostFinishAsync(host: true,
            battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), $"{Miss},{Miss}", status: 2)));
        Assert.True(won.GetProperty("changeCoin").GetInt32() > 0);
        Assert.False((await svc.Store.GetSettledSideAsync(long.Parse(battle.BattleId), battle.Joiner.UserId))!.Win);
    }
}
