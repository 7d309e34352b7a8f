using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Wire.Live;

namespace Oche.Server.Live;

/// <summary>
/// Gives up held seats whose hold has passed by <see cref="Margin"/> and that nobody gave up: the instance
/// that held one stopped (or died) during the hold, so its own give-up never came. Every instance of a
/// pool sweeps; the store lets only one give-up (or take-back) of a hold happen, so the departure is
/// recorded and the room hears it once.
/// </summary>
internal sealed class SeatSweeper(IServiceProvider services, ServerOptions options, ILogger<SeatSweeper> logger) : BackgroundService
{
    /// <summary>Past the hold by this much: the holding instance, when it still runs, has given the seat up itself.</summary>
    public static readonly TimeSpan Margin = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    /// <summary>Seats looked at in one pass; more wait for the next.</summary>
    public const int PerPass = 20;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Limits.LiveReconnectHold <= TimeSpan.Zero) return;
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                var n = await SweepAsync(stoppingToken);
                if (n > 0) logger.LogInformation("live: {Count} held seats given up whose holding instance had not", n);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("live: held seats not swept this time: {Why}", e.Message);
            }
        }
    }

    /// <summary>One pass: the seats this call gave up.</summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        var store = services.GetRequiredService<IGameStore>();
        var clock = services.GetRequiredService<TimeProvider>();
        var seats = await store.GetOverdueSeatsAsync(clock.GetUtcNow() - Margin, PerPass, ct: ct);
        var given = 0;
        foreach (var seat in seats)
        {
            if (await GiveUpAsync(seat, store, services.GetRequiredService<IRoomDirectory>(), services.GetRequiredService<RoomRelay>(),
                    services.GetRequiredService<ILiveBounds>(), clock, logger))
                given++;
        }
        return given;
    }

    /// <summary>
    /// Before a member leaves a room: seats of it whose hold has passed are given up first (no margin), so the
    /// one who waited them out leaves as the one who stayed, and wins by their departure.
    /// </summary>
    public static async Task GiveUpPastAsync(string roomId, IGameStore store, IRoomDirectory rooms, RoomRelay relay, ILiveBounds bounds, TimeProvider clock, ILogger logger)
    {
        try
        {
            foreach (var seat in await store.GetOverdueSeatsAsync(clock.GetUtcNow(), PerPass, roomId))
                await GiveUpAsync(seat, store, rooms, relay, bounds, clock, logger);
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            logger.LogWarning("live: the held seats of room {Room} were not looked at: {Why}", roomId, ex.Message);
        }
    }

    /// <summary>
    /// Gives the seat up unless it was taken back or given up already: the departure the drop would have been,
    /// then the room hears it, so the one who stayed wins by it. True when this call gave it up.
    /// </summary>
    public static async Task<bool> GiveUpAsync(LiveSeat seat, IGameStore store, IRoomDirectory rooms, RoomRelay relay, ILiveBounds bounds, TimeProvider clock, ILogger logger)
    {
        try
        {
            if (!await store.GiveUpSeatAsync(seat.BattleId, seat.PublicId, seat.HeldAt)) return false;
            var stayers = await rooms.LeaveAsync(seat.RoomId, seat.Connection, CancellationToken.None);
            if (seat.Host) await bounds.GiveBackAsync(LiveBound.OpenRoom, "user:" + seat.PublicId, seat.RoomId);
            await store.RecordDepartureAsync(seat.RoomId, seat.PublicId, stayers, clock.GetUtcNow());
            logger.LogInformation("live: {Id} did not come back to battle {Battle} in time", seat.PublicId, seat.BattleId);
            await relay.SendAsync(new(RoomCall.Kind.Left, seat.RoomId, null, seat.PublicId));
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            logger.LogWarning("live: the held seat of {Id} in battle {Battle} was not given up: {Why}", seat.PublicId, seat.BattleId, ex.Message);
            return false;
        }
    }
}
