/*
 * Stores time-limited holds on a player's seat in a live battle, one row per battle and player. A
 * hold starts in state 0 and ends in state 1 when taken back or 2 when given up. Both endings are
 * updates that demand state 0, so of two competing calls one changes the row and the other learns
 * from the row count that it lost. GetOverdueSeatsAsync finds holds that ran out but are still in
 * state 0.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// Holding again replaces the earlier hold, even one that has ended, and puts it back to state
    /// 0 with a new held_at.
    /// </summary>
    public async Task HoldSeatAsync(LiveSeat seat, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        await ExecAsync(w.Connection, null,
            "INSERT INTO live_seats (battle_id, public_id, room_id, connection, host, held_at, until_at, state) VALUES (@b, @p, @r, @c, @h, @t, @u, 0) " +
            "ON CONFLICT (battle_id, public_id) DO UPDATE SET room_id = @r, connection = @c, host = @h, held_at = @t, until_at = @u, state = 0", ct,
            ("b", seat.BattleId), ("p", seat.PublicId), ("r", seat.RoomId), ("c", seat.Connection), ("h", seat.Host ? 1L : 0L),
            ("t", Ms(seat.HeldAt)), ("u", Ms(seat.Until)));
    }

    public async Task<LiveSeat?> TakeBackSeatAsync(string publicId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        LiveSeat? seat = null;
        // This read and the update below are separate statements, which is why the update repeats
        // the conditions. If the player has several open holds, the latest is chosen.
        await using (var cmd = Cmd(c, null,
            "SELECT battle_id, room_id, connection, host, held_at, until_at FROM live_seats WHERE public_id = @p AND state = 0 AND until_at > @n " +
            "ORDER BY held_at DESC LIMIT 1", ("p", publicId), ("n", Ms(now))))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                seat = new LiveSeat(r.GetInt64(0), publicId, r.GetString(1), r.GetString(2), r.GetInt64(3) == 1, FromMs(r.GetInt64(4)), FromMs(r.GetInt64(5)));
        }
        if (seat is null) return null;
        // The hold's own row, still held and not past: a give-up that got there first leaves nothing to take.
        var taken = await ExecAsync(c, null,
            "UPDATE live_seats SET state = 1 WHERE battle_id = @b AND public_id = @p AND held_at = @t AND state = 0 AND until_at > @n", ct,
            ("b", seat.BattleId), ("p", publicId), ("t", Ms(seat.HeldAt)), ("n", Ms(now)));
        return taken == 1 ? seat : null;
    }

    /// <summary>
    /// held_at says which hold is meant: once a hold from 1000 was renewed at 4000, giving up the
    /// one from 1000 changes nothing and returns false. The end time is not checked.
    /// </summary>
    public async Task<bool> GiveUpSeatAsync(long battleId, string publicId, DateTimeOffset heldAt, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        return await ExecAsync(w.Connection, null,
            "UPDATE live_seats SET state = 2 WHERE battle_id = @b AND public_id = @p AND held_at = @t AND state = 0", ct,
            ("b", battleId), ("p", publicId), ("t", Ms(heldAt))) == 1;
    }

    /// <summary>
    /// One open seat is enough, whichever player it belongs to. A hold past its time no longer
    /// counts, even while its state is still 0.
    /// </summary>
    public async Task<bool> SeatHeldAsync(long battleId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        return await ScalarAsync(session.Connection, null, "SELECT 1 FROM live_seats WHERE battle_id = @b AND state = 0 AND until_at > @n LIMIT 1", ct,
            ("b", battleId), ("n", Ms(now))) is not null and not DBNull;
    }

    /// <summary>
    /// Reading does not end the holds, so the same rows come back until their state changes. The
    /// comparison is strict: a hold until 5000 is not overdue at 5000, yet TakeBackSeatAsync
    /// refuses it then too.
    /// </summary>
    public async Task<IReadOnlyList<LiveSeat>> GetOverdueSeatsAsync(DateTimeOffset before, int limit, string? roomId = null, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var seats = new List<LiveSeat>();
        // The room parameter is bound in either case, but the SQL names it only when a room was
        // given.
        await using var cmd = Cmd(session.Connection, null,
            "SELECT battle_id, public_id, room_id, connection, host, held_at, until_at FROM live_seats WHERE state = 0 AND until_at < @n " +
            (roomId is null ? "" : "AND room_id = @r ") + "ORDER BY until_at LIMIT @k",
            ("n", Ms(before)), ("k", (long)limit), ("r", roomId ?? ""));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            seats.Add(new LiveSeat(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) == 1, FromMs(r.GetInt64(5)), FromMs(r.GetInt64(6))));
        return seats;
    }
}
