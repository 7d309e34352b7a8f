/*
 * Stores who left whom in live play, one row per leaver and stayer by public id, and later tells
 * whether such a departure happened since a battle was stored. Recording also deletes rows past
 * their lifetime, so the table is kept short by its own writes.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>How long a departure is kept: far longer than any battle lasts until its result is posted.</summary>
    private static readonly TimeSpan DepartureLifetime = TimeSpan.FromDays(1);

    public async Task RecordDepartureAsync(string leaver, IReadOnlyCollection<string> stayers, DateTimeOffset now, CancellationToken ct = default)
    {
        if (stayers.Count == 0) return;
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        await ExecAsync(c, tx, "DELETE FROM live_departures WHERE left_at < @old", ct, ("old", Ms(now - DepartureLifetime)));
        foreach (var stayer in stayers)
            await ExecAsync(c, tx, "INSERT INTO live_departures (leaver, stayer, left_at) VALUES (@l, @s, @t)", ct,
                ("l", leaver), ("s", stayer), ("t", Ms(now)));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Both times are milliseconds, and a departure in the battle's very first millisecond counts,
    /// while one before the battle was stored does not. An unknown battle or user joins to no row,
    /// which reads as false.
    /// </summary>
    public async Task<bool> LeftDuringBattleAsync(long battleId, long leaverUserId, long stayerUserId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ScalarAsync(c, null,
            "SELECT 1 FROM live_departures d " +
            "JOIN users l ON l.public_id = d.leaver JOIN users s ON s.public_id = d.stayer JOIN battles b ON b.id = @b " +
            "WHERE l.id = @l AND s.id = @s AND d.left_at >= b.inserted_at LIMIT 1", ct,
            ("b", battleId), ("l", leaverUserId), ("s", stayerUserId)) is not null;
    }
}
