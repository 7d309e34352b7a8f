using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Wire.Live;
using Oche.Wire.Rules;

namespace Oche.Server.Live;

/// <summary>
/// A live battle survives a drop. When a member's connection goes while its room's battle is in play
/// (not when it leaves: a leave is a hub call, a drop is not), its seat is held for
/// <see cref="ServiceLimits.LiveReconnectHold"/>: nothing is recorded as a departure, the room's
/// directory keeps the seat taken, and the others hear <see cref="ILiveHubClient.MemberHeld"/>. The
/// same account (the identity this hub verified at connect, never a device's word) takes the seat back
/// with <see cref="Resume"/> on any instance and gets the battle from the hub's record; past the hold
/// the seat is given up as a departure, so the one who stayed wins by it. Of a take-back and a give-up
/// the store lets only one happen.
/// </summary>
internal sealed partial class LiveHub
{
    private const string SeatKey = "seat", UserKey = "user";

    /// <summary>The connection the room's directory knows this member by: its first one, when it came back after a drop.</summary>
    private string DirectoryConnection => Context.Items.TryGetValue(SeatKey, out var c) && c is string s ? s : Context.ConnectionId;

    /// <summary>At a drop: holds the seat when the room's battle is in play; false when the drop is a departure as before.</summary>
    private async Task<bool> HoldSeatAsync()
    {
        var room = CurrentRoom;
        var hold = options.Limits.LiveReconnectHold;
        if (room == null || hold <= TimeSpan.Zero || Context.Items[UserKey] is not long me) return false;
        try
        {
            // The other's hold has passed unnoticed: it is gone, and this drop is a departure after it.
            await SeatSweeper.GiveUpPastAsync(room, store, rooms, relay, bounds, clock, logger);
            if (await BattleAsync(room) is not { } battle || !await InPlayAsync(battle, me)) return false;
            var now = clock.GetUtcNow();
            var seat = new LiveSeat(battle, PublicId, room, DirectoryConnection, Context.Items[IsHostKey] is true, now, now + hold);
            await store.HoldSeatAsync(seat, CancellationToken.None);
            relay.Leave(Context.ConnectionId);
            Context.Items.Remove(RoomKey);
            logger.LogInformation("live: {Id} dropped out of battle {Battle}; its seat is held for {Seconds} s", PublicId, battle, hold.TotalSeconds);
            var stopping = Context.GetHttpContext()?.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
            _ = GiveUpLaterAsync(seat, hold, store, rooms, relay, bounds, clock, logger, stopping);
            try { await relay.SendAsync(new(RoomCall.Kind.Held, room, null, PublicId, ((int)Math.Ceiling(hold.TotalSeconds)).ToString(CultureInfo.InvariantCulture))); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // The seat is held all the same; the others hear of it when it is taken back or given up.
                logger.LogWarning("live: the others in room {Room} did not hear that {Id}'s seat is held: {Why}", room, PublicId, ex.Message);
            }
            return true;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            // Without a record of the hold the drop is a departure, as it always was.
            logger.LogWarning("live: the seat of {Id} in room {Room} was not held: {Why}", PublicId, room, ex.Message);
            return false;
        }
    }

    /// <summary>The battle has started on both sides, nobody has settled it, its record is not at its end, and the other has not left.</summary>
    private async Task<bool> InPlayAsync(long battleId, long me)
    {
        var ct = CancellationToken.None;
        if (await store.GetBattleAsync(battleId, ct) is not { Stake1: >= 0, Stake2: >= 0 } battle) return false;
        var peer = battle.User1 == me ? battle.User2 : battle.User1;
        if (await store.GetSettledSideAsync(battleId, me, ct) is not null || await store.GetSettledSideAsync(battleId, peer, ct) is not null) return false;
        if (await store.LeftDuringBattleAsync(battleId, peer, me, ct)) return false;
        if (await store.GetLiveBindingAsync(battleId, ct) is not { } binding) return false;
        var (first, second) = await TurnsAsync(battleId, binding, binding.FirstUser == me ? me : peer, binding.FirstUser == me ? peer : me);
        if (first is null || second is null) return false;
        var (outcome, _) = MatchRules.Evaluate(binding.GameType, [.. first], [.. second]);
        return outcome is { CutAt: not 0 };
    }

    private async Task<(List<List<Dart>>? First, List<List<Dart>>? Second)> TurnsAsync(long battleId, LiveBinding binding, long firstUser, long secondUser)
    {
        var firstId = (await store.GetUserAsync(firstUser))?.PublicId ?? "";
        var secondId = (await store.GetUserAsync(secondUser))?.PublicId ?? "";
        var throws = await store.GetThrowsAsync(battleId);
        return (LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower == firstId)), LiveRecord.Turns(binding.GameType, throws.Where(t => t.Thrower == secondId)));
    }

    /// <summary>Past the hold, a seat not taken back is given up: the departure the drop would have been, then the others hear it.</summary>
    private static async Task GiveUpLaterAsync(LiveSeat seat, TimeSpan hold, IGameStore store, IRoomDirectory rooms, RoomRelay relay, ILiveBounds bounds,
        TimeProvider clock, ILogger logger, CancellationToken stopping)
    {
        // On the service's clock (a test's may be virtual), looked at a few times a second; bounded in real time too.
        // A service that stops gives nothing up here: a SeatSweeper of the pool (or of this one started again) does.
        var real = System.Diagnostics.Stopwatch.StartNew();
        var bound = hold + TimeSpan.FromMinutes(5);
        try
        {
            while (clock.GetUtcNow() < seat.Until && real.Elapsed < bound) await Task.Delay(250, stopping);
        }
        catch (OperationCanceledException) { return; }
        await SeatSweeper.GiveUpAsync(seat, store, rooms, relay, bounds, clock, logger);
    }

    public async Task<LiveResumeState?> Resume()
    {
        Spend();
        if (Context.Items[UserKey] is not long me) throw new HubException("not signed in");
        var ct = CancellationToken.None;
        var seat = await store.TakeBackSeatAsync(PublicId, clock.GetUtcNow(), ct);
        if (seat is null) return null;
        var battle = await store.GetBattleAsync(seat.BattleId, ct);
        var binding = await store.GetLiveBindingAsync(seat.BattleId, ct);
        if (battle is null || binding is null) return null;
        var peer = battle.User1 == me ? battle.User2 : battle.User1;
        // The other left the battle meanwhile (and lost by it): there is nobody to play on with.
        if (await store.LeftDuringBattleAsync(seat.BattleId, peer, me, ct)) return null;
        await LeaveCurrentAsync();
        var peerUser = await store.GetUserAsync(peer, ct);
        var peerId = peerUser?.PublicId ?? "";
        // Back in the room, under the seat the directory keeps for this member.
        Context.Items[RoomKey] = seat.RoomId;
        Context.Items[IsHostKey] = seat.Host;
        Context.Items[SeatKey] = seat.Connection;
        Context.Items[BattleKey] = (seat.RoomId, seat.BattleId);
        if (seat.Host) Context.Items[HostedKey] = seat.RoomId;
        await relay.EnterAsync(seat.RoomId, Context.ConnectionId, seat.Host);
        var throws = await store.GetThrowsAsync(seat.BattleId, ct);
        var league = await store.GetLeagueAsync(peer, ct);
        var darts = await store.GetMyDartsItemAsync(peer, ct);
        var firstId = binding.FirstUser == me ? PublicId : peerId;
        var hostId = seat.Host ? PublicId : peerId;
        logger.LogInformation("live: {Id} took its seat in battle {Battle} back ({Darts} darts recorded)", PublicId, seat.BattleId, throws.Count);
        await relay.SendAsync(new(RoomCall.Kind.Back, seat.RoomId, Context.ConnectionId, PublicId));
        return new LiveResumeState(new RoomEntry(seat.RoomId, "", 2, PublicId, hostId, [hostId, seat.Host ? peerId : PublicId]),
            seat.BattleId, binding.GameType, firstId, peerId, peerUser?.Name ?? "", league?.Rank ?? 1, darts,
            throws.Select(t => new LiveResumeThrow(t.Thrower, t.Seq, t.Text)).ToArray());
    }
}
