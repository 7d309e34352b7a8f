/*
 * Keeps the database record of live play: who is in which room, who left whom, which battle
 * belongs to which room, and the darts thrown in it. Room entries come first, because binding a
 * battle looks for a room where both players have an open membership. The binding then fixes the
 * game type, the first thrower and the time the battle was bound. Throws and relay losses are
 * stored under the battle's id, and a departure is later judged against the binding's room and
 * time. Writes go through WriteAsync, plain reads through ReadAsync.
 */
using System.Globalization;

namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>How long a departure or a left membership is kept: far longer than any battle lasts until its result is posted.</summary>
    private static readonly TimeSpan DepartureLifetime = TimeSpan.FromDays(1);

    public event Action<long, long>? HoldsEnded;

    /// <summary>Tells the live hub that holds ended, once their write is committed.</summary>
    private void OnHoldsEnded(long userId, long keepCredentialId)
    {
        // The write is already committed here, so an exception from a subscriber must not reach
        // the caller and make it look failed. With several subscribers, one that throws also keeps
        // those after it from being called.
        try { HoldsEnded?.Invoke(userId, keepCredentialId); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>
    /// A player who comes back to a room reuses the old row: left_at is cleared, so the membership
    /// is open again, and joined_at moves to now. The room name and host stay as they were first
    /// recorded for that room and player.
    /// </summary>
    public async Task RecordRoomEntryAsync(string roomId, string roomName, string host, string publicId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        await ExecAsync(w.Connection, null,
            "INSERT INTO live_room_members (room_id, public_id, room_name, host, joined_at, left_at) VALUES (@r, @p, @n, @h, @t, NULL) " +
            "ON CONFLICT (room_id, public_id) DO UPDATE SET joined_at = @t, left_at = NULL", ct,
            ("r", roomId), ("p", publicId), ("n", roomName), ("h", host), ("t", Ms(now)));
    }

    public async Task RecordDepartureAsync(string roomId, string leaver, IReadOnlyCollection<string> stayers, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // With a lifetime of one day, a row left 25 hours ago goes and one left 23 hours ago
        // stays. Open memberships have a NULL left_at, which no comparison matches, so the
        // clean-up cannot remove a player still in a room.
        var old = Ms(now - DepartureLifetime);
        await ExecAsync(c, tx, "DELETE FROM live_departures WHERE left_at < @old", ct, ("old", old));
        await ExecAsync(c, tx, "DELETE FROM live_room_members WHERE left_at < @old", ct, ("old", old));
        // Closing the membership stops BindLiveBattleAsync from counting the leaver as present. It
        // happens even when there are no stayers; then no departure row is written and
        // LeftDuringBattleAsync has nothing to find.
        await ExecAsync(c, tx, "UPDATE live_room_members SET left_at = @t WHERE room_id = @r AND public_id = @p", ct,
            ("t", Ms(now)), ("r", roomId), ("p", leaver));
        foreach (var stayer in stayers)
            await ExecAsync(c, tx, "INSERT INTO live_departures (leaver, stayer, left_at, room_id) VALUES (@l, @s, @t, @r)", ct,
                ("l", leaver), ("s", stayer), ("t", Ms(now)), ("r", roomId));
        await tx.CommitAsync(ct);
    }

    public async Task<(LiveBinding? Binding, string Refusal)> BindLiveBattleAsync(long battleId, long user1, long user2, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // The room lookup, the last battle's first thrower and the new binding share one
        // transaction. The refusals below return before the commit, when nothing has been written
        // yet.
        await using var tx = await w.BeginAsync(ct);
        string? roomId = null, name = null, host = null;
        // Joins the membership table to itself to find a room both users are in now. If they share
        // several, the one user1 entered last wins.
        await using (var cmd = Cmd(c, tx,
            "SELECT a.room_id, a.room_name, a.host FROM live_room_members a " +
            "JOIN users ua ON ua.public_id = a.public_id JOIN live_room_members b ON b.room_id = a.room_id JOIN users ub ON ub.public_id = b.public_id " +
            "WHERE ua.id = @a AND ub.id = @b AND a.left_at IS NULL AND b.left_at IS NULL ORDER BY a.joined_at DESC, b.joined_at DESC LIMIT 1",
            ("a", user1), ("b", user2)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct)) (roomId, name, host) = (r.GetString(0), r.GetString(1), r.GetString(2));
        }
        if (roomId is null) return (null, "a live battle needs both players in one room of the live hub");
        // The room's name is "host&game type&first digit": the host throws first on "0", the joiner on "1".
        var parts = name!.Split('&');
        // NumberStyles.None accepts digits alone, so a sign or a space is refused. "host&1&0"
        // gives game type 1 with the host throwing first; "host&2&0" and "host&1" are refused.
        if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var gameType) || gameType is not (0 or 1)
            || parts[2] is not ("0" or "1"))
            return (null, "the live room's name does not give the battle's game type and first thrower");
        // A host without a users row becomes 0, which the next line treats as "the host is not
        // user1".
        var hostUser = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT id FROM users WHERE public_id = @p", ct, ("p", host)) ?? 0L);
        // Comparing the two conditions covers four cases. With "0" the host begins: user1 if user1
        // is the host, else user2. With "1" the joiner begins: user2 if user1 is the host, else
        // user1.
        var first = (parts[2] == "0") == (hostUser == user1) ? user1 : user2;
        // A rematch in the same room: whoever did not throw first in the room's last battle does now.
        if (await ScalarAsync(c, tx, "SELECT first_user FROM live_battles WHERE room_id = @r ORDER BY battle_id DESC LIMIT 1", ct, ("r", roomId)) is { } previous and not DBNull)
            first = Convert.ToInt64(previous) == user1 ? user2 : user1;
        await ExecAsync(c, tx, "INSERT INTO live_battles (battle_id, room_id, game_type, first_user, bound_at) VALUES (@b, @r, @g, @f, @t)", ct,
            ("b", battleId), ("r", roomId), ("g", gameType), ("f", first), ("t", Ms(now)));
        await tx.CommitAsync(ct);
        return (new LiveBinding(battleId, roomId, gameType, first, Trunc(now)), "");
    }

    /// <summary>
    /// Gives null for a battle that was not bound to a room.
    /// </summary>
    public async Task<LiveBinding?> GetLiveBindingAsync(long battleId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        await using var cmd = Cmd(session.Connection, null, "SELECT room_id, game_type, first_user, bound_at FROM live_battles WHERE battle_id = @b", ("b", battleId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new LiveBinding(battleId, r.GetString(0), (int)r.GetInt64(1), r.GetInt64(2), FromMs(r.GetInt64(3))) : null;
    }

    public async Task<long?> BattleOfRoomAsync(string roomId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        // MAX over no rows still yields one row holding NULL, so DBNull has to be tested as well
        // as null. The highest battle id counts as the room's latest, the same rule the rematch
        // lookup uses when binding.
        return await ScalarAsync(session.Connection, null, "SELECT MAX(battle_id) FROM live_battles WHERE room_id = @r", ct, ("r", roomId)) is { } v and not DBNull
            ? Convert.ToInt64(v) : null;
    }

    public async Task<int> RecordThrowAsync(long battleId, string thrower, int? seq, string text, DateTimeOffset now, CancellationToken ct = default)
    {
        // One statement, one round trip: the relay's darts come by the thousand a second.
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // A caller that brings its own number may send the same dart twice: the second insert does
        // nothing, the first text stays, and the number is returned either way.
        if (seq is { } n)
        {
            await ExecAsync(c, null,
                "INSERT INTO live_throws (battle_id, thrower, seq, throw_text, thrown_at) VALUES (@b, @p, @n, @x, @t) ON CONFLICT (battle_id, thrower, seq) DO NOTHING", ct,
                ("b", battleId), ("p", thrower), ("n", n), ("x", text), ("t", Ms(now)));
            // Without a number, the insert picks one itself: 1 for a thrower with no darts yet, 6
            // after darts 1, 2 and 5. RETURNING hands it back; if the insert stored nothing, the
            // null result converts to 0.
            return n;
        }
        // A thrower's darts come one after the other through its own connection: the next number is free.
        return Convert.ToInt32(await ScalarAsync(c, null,
            "INSERT INTO live_throws (battle_id, thrower, seq, throw_text, thrown_at) " +
            "SELECT @b, @p, COALESCE(MAX(seq), 0) + 1, @x, @t FROM live_throws WHERE battle_id = @b AND thrower = @p " +
            "ON CONFLICT (battle_id, thrower, seq) DO NOTHING RETURNING seq", ct,
            ("b", battleId), ("p", thrower), ("x", text), ("t", Ms(now))));
    }

    /// <summary>
    /// Removing a thrower's last dart frees its number, because RecordThrowAsync counts on from the
    /// highest one left. Of darts 1, 2 and 3, deleting 3 makes the next one 3 again, while deleting
    /// 2 leaves a gap and the next one is 4.
    /// </summary>
    public async Task DeleteThrowAsync(long battleId, string thrower, int seq, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        await ExecAsync(w.Connection, null, "DELETE FROM live_throws WHERE battle_id = @b AND thrower = @p AND seq = @n", ct, ("b", battleId), ("p", thrower), ("n", seq));
    }

    /// <summary>
    /// Keeps one time per battle, so a later loss overwrites an earlier one. A battle without a
    /// binding has no row to update and the call changes nothing.
    /// </summary>
    public async Task RecordRelayLossAsync(long battleId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        await ExecAsync(w.Connection, null, "UPDATE live_battles SET relay_lost_at = @t WHERE battle_id = @b", ct, ("t", Ms(now)), ("b", battleId));
    }

    public async Task<DateTimeOffset?> LastRelayLossAsync(long battleId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        // Null means either that no loss was recorded or that the battle has no binding; the two
        // are not told apart.
        return await ScalarAsync(session.Connection, null, "SELECT relay_lost_at FROM live_battles WHERE battle_id = @b", ct, ("b", battleId)) is { } v and not DBNull
            ? FromMs(Convert.ToInt64(v)) : null;
    }

    /// <summary>
    /// Darts come grouped by thrower and in number order within each, not in the order the two
    /// players threw them. A caller that needs the turns interleaved has to merge them.
    /// </summary>
    public async Task<IReadOnlyList<LiveThrow>> GetThrowsAsync(long battleId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        await using var cmd = Cmd(session.Connection, null,
            "SELECT thrower, seq, throw_text, thrown_at FROM live_throws WHERE battle_id = @b ORDER BY thrower, seq", ("b", battleId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LiveThrow>();
        while (await r.ReadAsync(ct)) list.Add(new LiveThrow(r.GetString(0), (int)r.GetInt64(1), r.GetString(2), FromMs(r.GetInt64(3))));
        return list;
    }

    /// <summary>
    /// Direction matters: the row must name this leaver and this stayer. The departure must be in
    /// the battle's room and at or after the binding, so for a battle bound at 1000 one at 1000
    /// counts and one at 999 does not. Departure rows are pruned after DepartureLifetime, so the
    /// question has to be asked before then.
    /// </summary>
    public async Task<bool> LeftDuringBattleAsync(long battleId, long leaverUserId, long stayerUserId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ScalarAsync(c, null,
            "SELECT 1 FROM live_departures d JOIN live_battles b ON b.battle_id = @b AND d.room_id = b.room_id " +
            "JOIN users l ON l.public_id = d.leaver JOIN users s ON s.public_id = d.stayer " +
            "WHERE l.id = @l AND s.id = @s AND d.left_at >= b.bound_at LIMIT 1", ct,
            ("b", battleId), ("l", leaverUserId), ("s", stayerUserId)) is not null;
    }
}
