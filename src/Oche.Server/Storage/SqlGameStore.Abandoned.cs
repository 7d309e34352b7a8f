/*
 * Finds battle sides whose stake was paid but which have no battle_sides row, though their battle
 * was inserted before a cutoff. One SQL template is filled in once per side, the halves are joined
 * with UNION ALL, and each row becomes an OverdueSide.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<IReadOnlyList<OverdueSide>> GetOverdueSidesAsync(DateTimeOffset before, int max, long? battleId = null, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        // Side 1 of every battle, side 2 of live ones only: a log battle's second side is a recorded player's.
        const string Side = """
            SELECT b.id, b.status, COALESCE(lb.game_type, b.game_type), b.{me}, b.{peer}, b.log_id, b.{stake},
                   CASE WHEN lb.first_user = b.{me} THEN 1 ELSE 0 END,
                   CASE WHEN EXISTS (SELECT 1 FROM live_room_members m JOIN users u ON u.public_id = m.public_id
                                     WHERE m.room_id = lb.room_id AND u.id = b.{me} AND m.left_at IS NULL) THEN 1 ELSE 0 END
            FROM battles b LEFT JOIN live_battles lb ON lb.battle_id = b.id
            WHERE b.inserted_at < @before AND b.{stake} >= 0 {which}
              AND NOT EXISTS (SELECT 1 FROM battle_sides s WHERE s.battle_id = b.id AND s.user_id = b.{me})
            """;
        var one = battleId is null ? "" : "AND b.id = @id";
        // A live battle's stakes begin at -1, so the template's stake >= 0 drops a side that never
        // started. ORDER BY and LIMIT act on both halves together and count sides, not battles:
        // with max 1, a live battle overdue on both sides yields only one of them.
        var sql = Side.Replace("{me}", "user1").Replace("{peer}", "user2").Replace("{stake}", "stake1").Replace("{which}", one)
            + " UNION ALL " + Side.Replace("{me}", "user2").Replace("{peer}", "user1").Replace("{stake}", "stake2").Replace("{which}", "AND b.status = 0 " + one)
            + " ORDER BY 1 LIMIT @n";
        await using var cmd = Cmd(session.Connection, null, sql, ("before", Ms(before)), ("n", max), ("id", battleId ?? 0));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<OverdueSide>();
        while (await r.ReadAsync(ct))
            list.Add(new OverdueSide(r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5),
                (int)r.GetInt64(6), r.GetInt64(7) != 0, r.GetInt64(8) != 0));
        return list;
    }
}
