using Oche.Engine.Live;
using Oche.Wire.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>A live battle is settled from the hub's own record of it, never on one side's word.</summary>
public sealed class LiveRecordTests
{
    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_live_battle_settles_from_the_hubs_record_and_forged_results_move_nothing(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;

        // Step: a battle with someone who shares no room of the hub is not opened at all.
        var stranger = await PlayerAsync(svc, "Stranger");
        Service.Refused(await svc.PostAsync("/League/InsertHstNetPlay", ("generate_id_1", stranger.Id), ("generate_id_2", battle.Host.PublicId)),
            "a live battle needs both players in one room of the live hub");

        // Step: the host throws first and misses every dart; the joiner hits treble 20 with every dart.
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Miss, joinerDart: Treble20, rounds: 6);
        // The host may pass the joiner's darts on, but only as the joiner threw them.
        var changed = await Assert.ThrowsAsync<LiveRefusedException>(() => battle.HostLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.All,
            System.Text.Json.JsonSerializer.Serialize(new[] { "sync", battle.Joiner.PublicId, "log", Miss, "1" })));
        Assert.Equal("a relayed dart must be its thrower's own", changed.Message);

        // Step: forged wins of the host are refused with the reason, whatever logs it posts.
        var forged = new (string Why, (string, string)[] Form)[]
        {
            ("player_throw_log: dart 1 is not the one the live hub relayed", battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))),
            ("opponent_throw_log holds 0 darts, the live hub relayed 18", battle.Finish(host: true, win: true, first: true, 0, 18, Six(Miss), "")),
            ("opponent_throw_log: dart 1 is not the one the live hub relayed", battle.Finish(host: true, win: true, first: true, 0, 18, Six(Miss), Six(Miss))),
            ("win_player 1 does not agree with the battle the live hub recorded", battle.Finish(host: true, win: true, first: true, 0, 18, Six(Miss), Six(Treble20))),
            ("first_player must be 1", battle.Finish(host: true, win: false, first: false, 0, 18, Six(Miss), Six(Treble20))),
        };
        foreach (var (why, form) in forged) Service.Refused(await battle.PostFinishAsync(host: true, form), why);
        Assert.Equal((900, 900), await battle.CoinsAsync());
        Assert.Null(await svc.Store.GetSettledSideAsync(long.Parse(battle.BattleId), battle.Host.UserId));

        // Step: the joiner's true win settles both sides at once; its retry gets the same answer.
        var joinerWin = battle.Finish(host: false, win: true, first: false, 1080, 18, Six(Treble20), Six(Miss));
        var won = svc.Ok(await battle.PostFinishAsync(host: false, joinerWin));
        Assert.Equal(100, won.GetProperty("changeCoin").GetInt32());
        Assert.Equal((900, 1100), await battle.CoinsAsync());
        Assert.Equal(won.ToString(), svc.Ok(await battle.PostFinishAsync(host: false, joinerWin)).ToString());

        // Step: the host's own post gets its settled loss, the same again; its forged win still gets nothing.
        var lost = svc.Ok(await battle.PostFinishAsync(host: true, battle.Finish(host: true, win: false, first: true, 0, 18, Six(Miss), Six(Treble20))));
        Assert.Equal((-100, 25), (lost.GetProperty("changeCoin").GetInt32(), lost.GetProperty("myTrophy").GetInt32()));
        Service.Refused(await battle.PostFinishAsync(host: true, battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))),
            "win_player does not agree with the opponent's result");
        Assert.Equal((900, 1100), await battle.CoinsAsync());
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task A_disconnect_win_needs_the_opponent_to_leave_the_battles_own_room(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        await battle.OpenAsync();
        // The host threw two turns, the joiner one: the joiner's dart is due.
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 2, lastSecondTurn: false);
        var claim = battle.Finish(host: true, win: true, first: true, 360, 6, LiveBattle.Turns(Treble20, 2), LiveBattle.Turns(Miss, 1), status: 2);

        // Step: second devices of both accounts meet in a throwaway room, and the joiner's leaves it.
        await using var hostAgain = new LivePool.Player(svc, battle.Host.Id, battle.Host.PublicId);
        await using var joinerAgain = new LivePool.Player(svc, battle.Joiner.Id, battle.Joiner.PublicId);
        var throwaway = await hostAgain.Transport.CreateAsync(new RoomRequest("throwaway", 2, false, "", 0));
        await joinerAgain.Transport.JoinAsync(throwaway.networkId, "");
        await joinerAgain.Transport.LeaveAsync();
        await hostAgain.WaitForAsync<MemberLeft>(l => l.memberId == battle.Joiner.PublicId, "the joiner leaves the throwaway room");
        Service.Refused(await battle.PostFinishAsync(host: true, claim), "a disconnect win needs the opponent to have left the battle's room");
        Assert.Equal((900, 900), await battle.CoinsAsync());

        // Step: the joiner drops from the battle's room: the host's win settles, once, and the joiner's side as a loss.
        await LiveBattle.DropPastHoldAsync(svc, battle.JoinerLive, battle.HostLive);
        Service.Refused(await battle.PostFinishAsync(host: false, battle.Finish(host: false, win: true, first: false, 0, 3, LiveBattle.Turns(Miss, 1), LiveBattle.Turns(Treble20, 2), status: 2)),
            "a disconnect win needs the opponent to have left the battle's room");
        var won = svc.Ok(await battle.PostFinishAsync(host: true, claim));
        Assert.Equal(won.ToString(), svc.Ok(await battle.PostFinishAsync(host: true, claim)).ToString());
        Assert.Equal((900 + 100 + won.GetProperty("changeCoin").GetInt32(), 900), await battle.CoinsAsync());
        Assert.False((await svc.Store.GetSettledSideAsync(long.Parse(battle.BattleId), battle.Joiner.UserId))!.Win);
    }

    [Theory, Store(Stores.Sqlite), Store(Stores.Postgres)]
    public async Task An_opponent_whose_due_dart_never_comes_loses_by_the_time_once_it_is_surely_past(string store)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        await battle.OpenAsync();
        // The host threw a turn; the joiner's game went quiet (frozen, still connected) with its dart due.
        await battle.PlayAsync(hostDart: Miss, joinerDart: Miss, rounds: 1, lastSecondTurn: false);
        var claim = battle.Finish(host: true, win: true, first: true, 0, 3, LiveBattle.Turns(Miss, 1), "", status: 2);
        svc.Clock.Now += TimeSpan.FromSeconds(10);
        Service.Refused(await battle.PostFinishAsync(host: true, claim), "a disconnect win needs the opponent to have left the battle's room");
        Service.Refused(await battle.PostFinishAsync(host: true, battle.Finish(host: true, win: true, first: true, 0, 3, LiveBattle.Turns(Miss, 1), "")),
            "the battle is still being played");
        svc.Clock.Now += TimeSpan.FromSeconds(6);
        Assert.True(svc.Ok(await battle.PostFinishAsync(host: true, claim)).GetProperty("changeCoin").GetInt32() > 0);
        Assert.False((await svc.Store.GetSettledSideAsync(long.Parse(battle.BattleId), battle.Joiner.UserId))!.Win);
    }

    [Theory, Store(Stores.Sqlite, true), Store(Stores.Sqlite, false), Store(Stores.Postgres, true), Store(Stores.Postgres, false)]
    public async Task Leaving_through_the_menu_closes_the_leavers_room_and_the_stayer_wins_once(string store, bool joinerLeaves)
    {
        await using var battle = await LiveBattle.MeetAsync(store);
        var svc = battle.HostService;
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Miss, joinerDart: Miss, rounds: 1);
        var (leaver, stayer) = joinerLeaves ? (battle.JoinerLive, battle.HostLive) : (battle.HostLive, battle.JoinerLive);

        // Step: the leaver's device says so through the room as the game does, and goes home without leaving the room itself.
        var leave = joinerLeaves ? new[] { "cmd", "CmdLeave" } : new[] { "rpc", battle.Host.PublicId, "RpcLeave" };
        await leaver.Transport.SendAsync(battle.Room.networkId, joinerLeaves ? RelayTarget.Host : RelayTarget.All, System.Text.Json.JsonSerializer.Serialize(leave));
        await stayer.WaitForAsync<MemberLeft>(l => l.memberId == leaver.PublicId, "the stayer hears the leaver go");

        // Step: the stayer's disconnect win settles both sides once: the stayer wins, the leaver loses.
        var claim = battle.Finish(host: joinerLeaves, win: true, first: joinerLeaves, 0, 3, LiveBattle.Turns(Miss, 1), LiveBattle.Turns(Miss, 1), status: 2);
        var won = svc.Ok(await battle.PostFinishAsync(host: joinerLeaves, claim));
        Assert.Equal(won.ToString(), svc.Ok(await battle.PostFinishAsync(host: joinerLeaves, claim)).ToString());
        var (hostCoins, joinerCoins) = await battle.CoinsAsync();
        var (hostTrophies, joinerTrophies) = await battle.TrophiesAsync();
        Assert.Equal(joinerLeaves ? (1100, 900, 40, 25) : (900, 1100, 25, 40), (hostCoins, joinerCoins, hostTrophies, joinerTrophies));
        var leaverId = joinerLeaves ? battle.Joiner.UserId : battle.Host.UserId;
        Assert.False((await svc.Store.GetSettledSideAsync(long.Parse(battle.BattleId), leaverId))!.Win);
    }
}
