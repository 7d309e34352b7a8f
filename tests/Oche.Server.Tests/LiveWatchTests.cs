using System.Diagnostics;
using Oche.Engine.Live;
using Oche.Wire.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>Watching live battles: the list of battles in progress, a late watcher, the delay, a watcher that may not speak, the end.</summary>
public sealed class LiveWatchTests
{
    private static readonly TimeSpan Delay = TimeSpan.FromSeconds(1);
    private const string Single20 = "20_SI_0.4_16.5";

    private static ServiceLimits Limits(int watchersPerRoom = 200) => new() { LiveWatchDelay = Delay, LiveWatchersPerRoom = watchersPerRoom };

    /// <summary>The darts a watcher has, by thrower, each number once (the record and the live darts may overlap), in the thrower's order.</summary>
    private static Dictionary<string, List<string>> Seen(WatchStart start, LivePool.Player watcher)
    {
        var all = start.darts.Select(d => (d.thrower, d.seq, d.text))
            .Concat(watcher.events.OfType<WatchedDartArrived>().Select(d => (d.thrower, d.seq, d.text)));
        return all.GroupBy(d => d.thrower).ToDictionary(g => g.Key, g =>
        {
            var bySeq = g.GroupBy(d => d.seq).OrderBy(s => s.Key).ToList();
            // One text per number, and no number missing.
            Assert.All(bySeq, s => Assert.Single(s.Select(d => d.text).Distinct()));
            Assert.Equal(Enumerable.Range(1, bySeq.Count), bySeq.Select(s => s.Key));
            return bySeq.Select(s => s.First().text).ToList();
        });
    }

    [Fact]
    public Task A_late_watcher_gets_the_battle_so_far_then_follows_it_behind_the_players() => LateWatcher(1);

    /// <summary>Host on one instance, joiner on another, the watcher on a third that holds no member of any room.</summary>
    [RedisFact]
    public Task A_watcher_on_an_instance_without_players_follows_the_battle_over_redis() => LateWatcher(3);

    private static async Task LateWatcher(int instances)
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite, instances, limits: Limits());
        await battle.OpenAsync();
        var clock = battle.HostService.Clock;
        var watcher = await battle.Pool.PlayerAsync(instances == 1 ? 0 : 1);

        // Step: the host's first turn, then the watch delay passes on the service's clock; the joiner's turn is newer than the delay.
        for (var i = 0; i < 3; i++) await battle.HostThrowsAsync(Treble20);
        clock.Now += Delay + TimeSpan.FromSeconds(1);
        for (var i = 0; i < 3; i++) await battle.JoinerThrowsAsync(Miss);

        // Step: the list shows the battle as it stood the delay ago: names, ranks, round and scores; the joiner's newer darts not yet.
        var listed = Assert.Single(await watcher.Transport.BattlesAsync(10));
        Assert.Equal((long.Parse(battle.BattleId), 1, 1), (listed.battleId, listed.gameType, listed.round));
        Assert.Equal((battle.Host.PublicId, "Host", 180), (listed.first.id, listed.first.name, listed.first.score));
        Assert.Equal((battle.Joiner.PublicId, "Joiner", 0), (listed.second.id, listed.second.name, listed.second.score));
        Assert.True(listed.first.rank >= 1 && listed.second.rank >= 1);

        // Step: a late watcher gets the record so far (the host's turn); the joiner's darts follow once they are the delay old.
        var start = await watcher.Transport.WatchAsync(listed.battleId);
        Assert.Equal(Delay.TotalSeconds, start.delaySeconds);
        Assert.Equal([Treble20, Treble20, Treble20], start.darts.Select(d => d.text));
        Assert.All(start.darts, d => Assert.Equal(battle.Host.PublicId, d.thrower));
        await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == battle.Joiner.PublicId && d.seq == 3, "the joiner's turn reaches the watcher");

        // Step: a dart thrown now reaches the watcher no sooner than the delay after it was relayed.
        var thrown = Stopwatch.GetTimestamp();
        await battle.HostThrowsAsync(Miss);
        await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == battle.Host.PublicId && d.seq == 4, "the host's next dart reaches the watcher");
        Assert.True(Stopwatch.GetElapsedTime(thrown) >= Delay - TimeSpan.FromMilliseconds(20), $"seen after {Stopwatch.GetElapsedTime(thrown).TotalMilliseconds} ms");

        // Step: every dart of both players, each once in its thrower's order; none of the room's own messages.
        var seen = Seen(start, watcher);
        Assert.Equal([Treble20, Treble20, Treble20, Miss], seen[battle.Host.PublicId]);
        Assert.Equal([Miss, Miss, Miss], seen[battle.Joiner.PublicId]);
        Assert.DoesNotContain(watcher.events, e => e is Relayed or Heartbeat or MemberJoined or MemberLeft);
    }

    [Fact]
    public async Task A_watcher_cannot_speak_to_the_room_and_watchers_are_bounded_per_room()
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite, limits: Limits(watchersPerRoom: 1));
        await battle.OpenAsync();
        var watcher = await battle.Pool.PlayerAsync();
        var id = long.Parse(battle.BattleId);
        await watcher.Transport.WatchAsync(id);

        // Step: the watcher's messages and heartbeats to the room are refused; the players hear nothing of it.
        foreach (var target in new[] { RelayTarget.Host, RelayTarget.All })
            Assert.Equal("not in that room", (await Assert.ThrowsAsync<LiveRefusedException>(() => watcher.Transport.SendAsync(battle.Room.networkId, target, "[\"cmd\",\"CmdThrow\",\"" + Treble20 + "\"]"))).Message);
        Assert.Equal("not in that room", (await Assert.ThrowsAsync<LiveRefusedException>(() => watcher.Transport.BeatAsync(battle.Room.networkId))).Message);
        await battle.HostThrowsAsync(Miss);
        await battle.JoinerLive.WaitForAsync<Relayed>(r => r.payload.Contains(Miss), "the host's dart reaches the joiner");
        Assert.DoesNotContain(battle.HostLive.events.Concat(battle.JoinerLive.events), e => e is Relayed r && r.senderId == watcher.PublicId || e is MemberJoined j && j.memberId == watcher.PublicId);
        Assert.DoesNotContain(await battle.HostService.Store.GetThrowsAsync(id), x => x.Thrower == watcher.PublicId);

        // Step: the room holds one watcher here: a second is refused until the first stops; players do not watch their own battle.
        var second = await battle.Pool.PlayerAsync();
        Assert.Equal("too many watchers of this battle", (await Assert.ThrowsAsync<LiveRefusedException>(() => second.Transport.WatchAsync(id))).Message);
        await watcher.Transport.StopWatchingAsync();
        await second.Transport.WatchAsync(id);
        Assert.Equal("a player in a room does not watch", (await Assert.ThrowsAsync<LiveRefusedException>(() => battle.HostLive.Transport.WatchAsync(id))).Message);

        // Step: a watcher that drops gives its place back.
        await second.Transport.DisposeAsync();
        var third = await battle.Pool.PlayerAsync();
        for (var tries = 0; ; tries++)
        {
            try { await third.Transport.WatchAsync(id); break; }
            catch (LiveRefusedException) when (tries < 50) { await Task.Delay(100); }
        }
    }

    [Fact]
    public async Task The_watcher_sees_the_end_a_battle_played_out_or_left_and_an_ended_battle_is_not_listed()
    {
        // Step: a Count-Up battle played out: the watcher gets every dart; once settled it is no longer listed nor watched.
        await using (var played = await LiveBattle.MeetAsync(Stores.Sqlite, limits: Limits()))
        {
            await played.OpenAsync();
            var watcher = await played.Pool.PlayerAsync();
            var start = await watcher.Transport.WatchAsync(long.Parse(played.BattleId));
            await played.PlayAsync(Treble20, Miss, rounds: 6);
            await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == played.Joiner.PublicId && d.seq == 18, "the last dart reaches the watcher");
            var seen = Seen(start, watcher);
            Assert.Equal(18, seen[played.Host.PublicId].Count);
            Assert.Equal(18, seen[played.Joiner.PublicId].Count);
            var hostPosts = played.Finish(host: true, win: true, first: true, score: 1080, darts: 18, LiveBattle.Turns(Treble20, 6), LiveBattle.Turns(Miss, 6));
            played.HostService.Ok(await played.PostFinishAsync(true, hostPosts));
            Assert.Empty(await watcher.Transport.BattlesAsync(10));
            Assert.Equal("no such battle in progress", (await Assert.ThrowsAsync<LiveRefusedException>(() => watcher.Transport.WatchAsync(long.Parse(played.BattleId)))).Message);
        }

        // Step: a battle the joiner leaves mid-way: the watcher hears who left, the delay after; it is no longer listed.
        await using var left = await LiveBattle.MeetAsync(Stores.Sqlite, limits: Limits());
        await left.OpenAsync();
        var w = await left.Pool.PlayerAsync();
        await w.Transport.WatchAsync(long.Parse(left.BattleId));
        await left.HostThrowsAsync(Treble20);
        var gone = Stopwatch.GetTimestamp();
        await left.JoinerLive.Transport.LeaveAsync();
        var end = await w.WaitForAsync<WatchedLeft>(_ => true, "the watcher hears the joiner leave");
        Assert.True(Stopwatch.GetElapsedTime(gone) >= Delay - TimeSpan.FromMilliseconds(20));
        Assert.Equal((long.Parse(left.BattleId), left.Joiner.PublicId), (end.battleId, end.leaver));
        // The dart before the departure came first.
        Assert.True(w.events.ToList().FindIndex(e => e is WatchedDartArrived) < w.events.ToList().FindIndex(e => e is WatchedLeft));
        Assert.Empty(await w.Transport.BattlesAsync(10));
    }

    /// <summary>Host on one instance, joiner and watcher on another; the host drops and comes back on a fresh connection.</summary>
    [Fact]
    public async Task A_watcher_follows_a_host_that_drops_and_comes_back_and_sees_the_darts_thrown_meanwhile() => await HostAwayAndBack(1);

    [RedisFact]
    public async Task A_watcher_follows_a_host_that_drops_and_comes_back_through_the_other_instance_of_a_pool() => await HostAwayAndBack(2);

    private static async Task HostAwayAndBack(int instances)
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite, instances, limits: Limits());
        await battle.OpenAsync();
        var watcher = await battle.Pool.PlayerAsync(instances - 1);
        var start = await watcher.Transport.WatchAsync(long.Parse(battle.BattleId));
        for (var i = 0; i < 3; i++) await battle.HostThrowsAsync(Treble20);
        await battle.JoinerThrowsAsync(Miss);

        // Step: the host's connection goes: the watcher hears, the delay after, that its seat is held and for how long.
        await battle.HostLive.Transport.DisposeAsync();
        var held = await watcher.WaitForAsync<WatchedHeld>(h => h.player == battle.Host.PublicId, "the watcher hears the host's seat held");
        Assert.Equal(((long)start.battle.battleId, (int)battle.HostService.Options.Limits.LiveReconnectHold.TotalSeconds), (held.battleId, held.seconds));

        // Step: the joiner's dart sent while nobody hosts reaches the watcher from the record: no host is there to pass its copy on.
        await battle.JoinerLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.Host, "[\"cmd\",\"CmdThrow\",\"" + Single20 + "\"]");
        await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == battle.Joiner.PublicId && d.seq == 2, "the joiner's dart thrown while the host was away");

        // Step: the host takes its seat back on a fresh connection (over a pool, on the other instance) and the battle goes on.
        var back = new LivePool.Player(battle.JoinerService, battle.Host.Id, battle.Host.PublicId);
        Assert.NotNull(await back.Transport.ResumeAsync());
        battle.HostLive = back;
        await watcher.WaitForAsync<WatchedBack>(b => b.player == battle.Host.PublicId, "the watcher hears the host back");
        await battle.HostLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.All, "[\"sync\",\"" + battle.Host.PublicId + "\",\"log\",\"" + Miss + "\",\"4\"]");
        await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == battle.Host.PublicId && d.seq == 4, "the host's dart after its return");

        // Step: every dart once, by number, in each thrower's order; the hold came after the darts before it and the return before the darts after.
        var seen = Seen(start, watcher);
        Assert.Equal([Treble20, Treble20, Treble20, Miss], seen[battle.Host.PublicId]);
        Assert.Equal([Miss, Single20], seen[battle.Joiner.PublicId]);
        var order = watcher.events.ToList();
        Assert.True(order.FindIndex(e => e is WatchedDartArrived { seq: 3 }) < order.FindIndex(e => e is WatchedHeld));
        Assert.True(order.FindIndex(e => e is WatchedBack) < order.FindIndex(e => e is WatchedDartArrived { seq: 4 }));
        Assert.DoesNotContain(order, e => e is WatchedLeft);
    }

    [Fact]
    public async Task A_watcher_of_a_rematch_in_the_same_room_gets_its_darts_by_their_numbers_in_the_rematch()
    {
        await using var battle = await LiveBattle.MeetAsync(Stores.Sqlite, limits: Limits());
        var svc = battle.HostService;
        string Six(string dart) => LiveBattle.Turns(dart, 6);

        // Step: a first battle played out and posted, then a rematch agreed in the room and opened (the joiner first now).
        await battle.OpenAsync();
        await battle.PlayAsync(hostDart: Treble20, joinerDart: Miss, rounds: 6);
        svc.Ok(await battle.PostFinishAsync(true, battle.Finish(host: true, win: true, first: true, 1080, 18, Six(Treble20), Six(Miss))));
        svc.Ok(await battle.PostFinishAsync(false, battle.Finish(host: false, win: false, first: false, 0, 18, Six(Miss), Six(Treble20))));
        // The hub's message budget (a burst of 60) fills again meanwhile.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        await battle.JoinerLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.Host, "[\"cmd\",\"CmdRematch\",\"1\",\"" + battle.BattleId + "\"]");
        await battle.HostLive.Transport.SendAsync(battle.Room.networkId, RelayTarget.All, "[\"rpc\",\"" + battle.Host.PublicId + "\",\"RpcRematch\",\"go\"]");
        await battle.JoinerLive.WaitForAsync<Relayed>(r => r.payload.Contains("RpcRematch", StringComparison.Ordinal), "the joiner hears the go");
        await battle.OpenAsync();

        // Step: the rematch is watched; its first turns (the host's field versions go on from the first battle's 18).
        var watcher = await battle.Pool.PlayerAsync();
        var start = await watcher.Transport.WatchAsync(long.Parse(battle.BattleId));
        for (var i = 0; i < 3; i++) await battle.JoinerThrowsAsync(Treble20);
        for (var i = 0; i < 3; i++) await battle.HostThrowsAsync(Miss);
        await watcher.WaitForAsync<WatchedDartArrived>(d => d.thrower == battle.Host.PublicId && d.seq == 3, "the host's third dart of the rematch");

        // Each side's rematch darts, numbered from 1 as the rematch's record has them, none under the room's running count.
        var seen = Seen(start, watcher);
        Assert.Equal([Miss, Miss, Miss], seen[battle.Host.PublicId]);
        Assert.Equal([Treble20, Treble20, Treble20], seen[battle.Joiner.PublicId]);
    }
}
