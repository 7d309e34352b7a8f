/*
 * Finds live battles that opened at or after a given moment and still run, judged by the absence
 * of a settled side or a departed member rather than by a stored status.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<IReadOnlyList<LiveBattleRow>> LiveBattlesInProgressAsync(DateTimeOffset since, int limit, long? battleId = null, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        // Over once a side settled or a member left the room after the battle opened.
        await using var cmd = Cmd(session.Connection, null,
            "SELECT lb.battle_id, lb.room_id, lb.game_type, lb.first_user, b.user1, b.user2, lb.bound_at FROM live_battles lb JOIN battles b ON b.id = lb.battle_id " +
            "WHERE lb.bound_at >= @since AND (@only < 0 OR lb.battle_id = @only) " +
            "AND NOT EXISTS (SELECT 1 FROM battle_sides s WHERE s.battle_id = lb.battle_id) " +
            "AND NOT EXISTS (SELECT 1 FROM live_room_members m WHERE m.room_id = lb.room_id AND m.left_at IS NOT NULL AND m.left_at >= lb.bound_at) " +
            "ORDER BY lb.battle_id DESC LIMIT @n",
            ("since", Ms(since)), ("only", battleId ?? -1L), ("n", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LiveBattleRow>();
        while (await r.ReadAsync(ct))
            list.Add(new LiveBattleRow(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), FromMs(r.GetInt64(6))));
        return list;
    }
}
