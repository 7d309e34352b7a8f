using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Oche.Engine.Live;
using Oche.Server.Live;
using static Oche.Server.Tests.LeagueContractTests;

namespace Oche.Server.Tests;

/// <summary>A held seat whose holding instance went away during the hold is given up by another instance of the pool, once.</summary>
public sealed class SeatSweepTests
{
    [RedisFact]
    public async Task The_seat_held_by_an_instance_that_stopped_is_given_up_by_the_other_and_the_stayer_wins_once()
    {
        await using var battle = await LiveResumeTests.MidBattleAsync(instances: 2);
        var (stayerService, holder) = (battle.HostService, battle.JoinerService);
        var hold = stayerService.Options.Limits.LiveReconnectHold;

        // Step: the joiner drops; the instance it was on holds its seat, then stops within the hold.
        await battle.JoinerLive.Transport.DisposeAsync();
        await battle.HostLive.WaitForAsync<MemberHeld>(h => h.memberId == battle.Joiner.PublicId, "the host hears the seat held");
        await holder.Host.StopAsync();

        // Step: just past the hold nobody has given it up yet (the holding instance, had it run, would have):
        // the stayer still waits, and its win by the drop is not yet one.
        stayerService.Clock.Now += hold + TimeSpan.FromSeconds(1);
        var sweeper = stayerService.Host.Services.GetServices<IHostedService>().OfType<SeatSweeper>().Single();
        Assert.Equal(0, await sweeper.SweepAsync(CancellationToken.None));
        Assert.DoesNotContain(battle.HostLive.events, e => e is MemberLeft);

        // Step: past the hold by the sweep's margin, the instance still running gives the seat up on its own
        // next pass: the stayer hears the joiner gone.
        stayerService.Clock.Now += SeatSweeper.Margin;
        await battle.HostLive.WaitForAsync<MemberLeft>(l => l.memberId == battle.Joiner.PublicId, "the host hears the joiner gone");
        Assert.Equal(0, await sweeper.SweepAsync(CancellationToken.None));
        await using (var late = new LivePool.Player(stayerService, battle.Joiner.Id, battle.Joiner.PublicId))
            Assert.Null(await late.Transport.ResumeAsync());

        // Step: the host's win by the departure settles once; the joiner's claim of a win is refused; the coins agree.
        var claim = battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), $"{Miss},{Miss}", status: 2);
        var won = stayerService.Ok(await battle.PostFinishAsync(host: true, claim));
        Assert.True(won.GetProperty("changeCoin").GetInt32() > 0);
        Assert.Equal(won.ToString(), stayerService.Ok(await battle.PostFinishAsync(host: true, claim)).ToString());
        Service.Refused(await stayerService.PostAsync("/League/FinishGame",
            battle.Finish(host: false, win: true, first: false, 0, 2, $"{Miss},{Miss}", LiveBattle.Turns(Treble20, 1), status: 2)), "win_player does not agree");
        Assert.Equal(900 + 100 + won.GetProperty("changeCoin").GetInt32(), (await LeagueAsync(stayerService, battle.Host)).GetProperty("coin").GetInt32());
        Assert.Equal(900, (await LeagueAsync(stayerService, battle.Joiner)).GetProperty("coin").GetInt32());
        await Task.Delay(2 * SeatSweeper.Every);
        Assert.Single(battle.HostLive.events.OfType<MemberLeft>());
    }

    [RedisFact]
    public async Task A_stayer_who_leaves_or_drops_after_the_hold_before_any_sweep_wins_by_the_departure()
    {
        await StayerGoesAfterTheHold(drops: false);
        await StayerGoesAfterTheHold(drops: true);
    }

    private static async Task StayerGoesAfterTheHold(bool drops)
    {
        await using var battle = await LiveResumeTests.MidBattleAsync(instances: 2);
        var stayerService = battle.HostService;
        // The joiner ends its turn, then drops: the host's dart is due, so no win by the joiner's time is at hand.
        await battle.JoinerThrowsAsync(Miss);
        await battle.HostLive.WaitForAsync<Relayed>(r => r.payload.Contains("CmdThrow", StringComparison.Ordinal) && battle.HostLive.Messages.Count(m => m.payload.Contains("CmdThrow", StringComparison.Ordinal)) == 3, "the host hears the joiner's third dart");
        await battle.JoinerLive.Transport.DisposeAsync();
        await battle.HostLive.WaitForAsync<MemberHeld>(h => h.memberId == battle.Joiner.PublicId, "the host hears the seat held");
        await battle.JoinerService.Host.StopAsync();

        // Step: the hold has passed, within the sweep's margin: nobody gave the seat up. The host's game, having heard
        // nothing, leaves the room (or its connection goes) and claims the win; the seat is given up first, so it left as the one who stayed.
        stayerService.Clock.Now += stayerService.Options.Limits.LiveReconnectHold + TimeSpan.FromSeconds(1);
        // One that drops then holds no seat of its own: the battle it would come back to is over.
        if (drops) await battle.HostLive.Transport.DisposeAsync(); else await battle.HostLive.Transport.LeaveAsync();
        var claim = battle.Finish(host: true, win: true, first: true, 180, 3, LiveBattle.Turns(Treble20, 1), LiveBattle.Turns(Miss, 1), status: 2);
        var answer = await battle.PostFinishAsync(host: true, claim);
        // A leave is a call the hub has done when it answers; a drop the hub hears a moment after the device closed.
        for (var i = 0; drops && i < 50 && answer.GetProperty("error").GetString()!.StartsWith("a disconnect win needs", StringComparison.Ordinal); i++)
        {
            await Task.Delay(100);
            answer = await battle.PostFinishAsync(host: true, claim);
        }
        var won = stayerService.Ok(answer);
        Assert.Equal(900 + 100 + won.GetProperty("changeCoin").GetInt32(), (await LeagueAsync(stayerService, battle.Host)).GetProperty("coin").GetInt32());
        Assert.True(won.GetProperty("changeCoin").GetInt32() > 0);

        // Step: the sweep past the margin finds nothing more to give up.
        stayerService.Clock.Now += SeatSweeper.Margin;
        var sweeper = stayerService.Host.Services.GetServices<IHostedService>().OfType<SeatSweeper>().Single();
        Assert.Equal(0, await sweeper.SweepAsync(CancellationToken.None));
    }
}
