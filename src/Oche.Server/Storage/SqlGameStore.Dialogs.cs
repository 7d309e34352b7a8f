/*
 * Serves the general and incentive lists and records referrers, feedback, analytics hits and
 * player names. The two lists are read whole and replaced whole: one column constant per table
 * feeds the SELECT, the INSERT and its parameter names, so the constant, the reader's ordinals and
 * the value tuples must change together. The per-player writes lean on the database for their
 * rules: a conflict clause keeps the first referrer, a row lock guards the feedback limit and a
 * uniqueness violation reveals a taken name.
 */
using System.Data.Common;

namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// The order fixes the ordinals read in GetGeneralListAsync. Names must be parted by exactly a
    /// comma and one space, because ReplaceAllAsync splits on that to build its parameters.
    /// </summary>
    private const string GeneralColumns =
        "id, active, int1, int2, int3, int4, int5, string1, string2, string3, string4, string5, common, start_at, end_at";

    /// <summary>
    /// The first piece ends in a comma and a space so that the joined text still splits cleanly
    /// between incentive_volume and title.
    /// </summary>
    private const string IncentiveColumns =
        "id, spot, active, language, first_view, last_flag, interval_count, incentive_type, incentive_volume, " +
        "title, message, text_ok, text_ng, image_name, url, app_ver, start_at, end_at";

    public async Task<IReadOnlyList<GeneralRow>> GetGeneralListAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, $"SELECT {GeneralColumns} FROM tbl_general ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<GeneralRow>();
        // Ordinals follow GeneralColumns, from id at 0 to end_at at 14. The text columns are read
        // with GetString, which throws on a database null, so they must hold at least an empty
        // string.
        while (await r.ReadAsync(ct))
            rows.Add(new GeneralRow(I(r, 0), r.GetInt64(1) != 0, I(r, 2), I(r, 3), I(r, 4), I(r, 5), I(r, 6),
                r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11),
                r.GetString(12), r.GetString(13), r.GetString(14)));
        return rows;
    }

    public Task ReplaceGeneralListAsync(IReadOnlyList<GeneralRow> rows, CancellationToken ct = default) =>
        ReplaceAllAsync("tbl_general", GeneralColumns, rows, g =>
        [
            ("id", g.Id), ("active", g.Active ? 1 : 0), ("int1", g.Int1), ("int2", g.Int2), ("int3", g.Int3), ("int4", g.Int4), ("int5", g.Int5),
            ("string1", g.String1), ("string2", g.String2), ("string3", g.String3), ("string4", g.String4), ("string5", g.String5),
            ("common", g.Common), ("start_at", g.Start), ("end_at", g.End),
        ], ct);

    public async Task<IReadOnlyList<IncentiveRow>> GetIncentiveListAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, $"SELECT {IncentiveColumns} FROM tbl_incentive ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<IncentiveRow>();
        // Ordinals follow IncentiveColumns. Both flags, active at 2 and last_flag at 5, are true
        // for any value but 0.
        while (await r.ReadAsync(ct))
            rows.Add(new IncentiveRow(I(r, 0), I(r, 1), r.GetInt64(2) != 0, r.GetString(3), I(r, 4), r.GetInt64(5) != 0, I(r, 6),
                I(r, 7), I(r, 8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12),
                r.GetString(13), r.GetString(14), r.GetString(15), r.GetString(16), r.GetString(17)));
        return rows;
    }

    public Task ReplaceIncentiveListAsync(IReadOnlyList<IncentiveRow> rows, CancellationToken ct = default) =>
        ReplaceAllAsync("tbl_incentive", IncentiveColumns, rows, n =>
        [
            ("id", n.Id), ("spot", n.Spot), ("active", n.Active ? 1 : 0), ("language", n.Language), ("first_view", n.FirstView),
            ("last_flag", n.Last ? 1 : 0), ("interval_count", n.Interval), ("incentive_type", n.IncentiveType),
            ("incentive_volume", n.IncentiveVolume), ("title", n.Title), ("message", n.Message), ("text_ok", n.TextOk),
            ("text_ng", n.TextNg), ("image_name", n.ImageName), ("url", n.Url), ("app_ver", n.AppVer), ("start_at", n.Start), ("end_at", n.End),
        ], ct);

    /// <summary>Replaces every row of a fixed list table in one transaction; each row's values are named after their columns, in column order.</summary>
    private async Task ReplaceAllAsync<T>(string table, string columns, IReadOnlyList<T> rows, Func<T, (string, object?)[]> values, CancellationToken ct)
    {
        var parameters = string.Join(", ", columns.Split(", ").Select(col => "@" + col));
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // Deleting first lets new rows reuse the old ids. Nothing is final until the commit, so a
        // failing insert keeps the former rows, and an empty list leaves an empty table.
        await ExecAsync(c, tx, $"DELETE FROM {table}", ct);
        foreach (var row in rows)
            await ExecAsync(c, tx, $"INSERT INTO {table} ({columns}) VALUES ({parameters})", ct, values(row));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// True when this call stored the referrer, false when the user already had one.
    /// </summary>
    public async Task<bool> RecordReferrerAsync(long userId, string referrerType, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // A repeated report (a device that missed the answer) keeps the first kind.
        return await ExecAsync(c, null,
            "INSERT INTO tbl_referrer (user_id, referrer_type, inserted_at) VALUES (@u, @r, @t) ON CONFLICT (user_id) DO NOTHING", ct,
            ("u", userId), ("r", referrerType), ("t", Ms(now))) == 1;
    }

    /// <summary>
    /// Null means no referrer was recorded for the user.
    /// </summary>
    public async Task<string?> GetReferrerAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return (string?)await ScalarAsync(c, null, "SELECT referrer_type FROM tbl_referrer WHERE user_id = @u", ct, ("u", userId));
    }

    /// <summary>
    /// Accepts at most perDay entries in a sliding 24 hours, not per calendar day. With perDay 3, a
    /// post that finds 2 recent entries is stored and one that finds 3 gets TooMany; perDay 0
    /// refuses all.
    /// </summary>
    public async Task<FeedbackResult> AddFeedbackAsync(long userId, int type, string comment, string appVer, int perDay, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // The user's row is locked so two parallel posts cannot both pass the count.
        await ScalarAsync(c, tx, "SELECT id FROM users WHERE id = @u" + ForUpdate, ct, ("u", userId));
        // The comparison is strict, so an entry made exactly 24 hours ago no longer counts. The
        // count must come after the row lock, or a parallel post could insert between the count
        // and this insert.
        var recent = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT COUNT(*) FROM tbl_feedback WHERE user_id = @u AND inserted_at > @since", ct,
            ("u", userId), ("since", Ms(now) - (long)TimeSpan.FromDays(1).TotalMilliseconds)));
        if (recent >= perDay)
        {
            await tx.RollbackAsync(ct);
            return FeedbackResult.TooMany;
        }
        await ExecAsync(c, tx, "INSERT INTO tbl_feedback (user_id, type, comment, app_ver, inserted_at) VALUES (@u, @ty, @co, @av, @t)", ct,
            ("u", userId), ("ty", type), ("co", comment), ("av", appVer), ("t", Ms(now)));
        await tx.CommitAsync(ct);
        return FeedbackResult.Stored;
    }

    public async Task<IReadOnlyList<FeedbackRow>> GetFeedbackAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null,
            "SELECT id, user_id, type, comment, app_ver, inserted_at FROM tbl_feedback WHERE user_id = @u ORDER BY id", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<FeedbackRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new FeedbackRow(r.GetInt64(0), r.GetInt64(1), I(r, 2), r.GetString(3), r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        return rows;
    }

    /// <summary>
    /// keep bounds the table by id, not by age. At id 1024 with keep 1000, rows up to id 24 go and
    /// 1000 ids remain; at id 256 the limit is -744 and nothing is deleted. With consecutive ids
    /// the table grows by up to 255 rows past keep before the next pruning.
    /// </summary>
    public async Task AddAnalyticsHitAsync(AnalyticsHitRow hit, int keep, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // RETURNING hands back the new id in the same statement, and the pruning below is worked
        // out from it.
        var id = Convert.ToInt64(await ScalarAsync(c, null,
            "INSERT INTO tbl_analytics_hit (client_id, hit_type, screen, category, event_action, query, inserted_at) " +
            "VALUES (@c, @h, @s, @ca, @a, @q, @t) RETURNING id", ct,
            ("c", hit.ClientId), ("h", hit.HitType), ("s", hit.Screen), ("ca", hit.Category), ("a", hit.Action), ("q", hit.Query), ("t", Ms(hit.InsertedAt))));
        // Pruned in steps rather than on every hit, so the table stays near its bound at little cost.
        if (id % 256 == 0)
            await ExecAsync(c, null, "DELETE FROM tbl_analytics_hit WHERE id <= @below", ct, ("below", id - keep));
    }

    public async Task<IReadOnlyList<AnalyticsHitRow>> GetAnalyticsHitsAsync(string clientId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null,
            "SELECT id, client_id, hit_type, screen, category, event_action, query, inserted_at FROM tbl_analytics_hit WHERE client_id = @c ORDER BY id",
            ("c", clientId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<AnalyticsHitRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new AnalyticsHitRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7))));
        return rows;
    }

    /// <summary>
    /// The update itself is the test for a free name: a key held by another user raises a
    /// uniqueness violation, which becomes false. Asking first with a SELECT would leave a gap in
    /// which another player could take the name.
    /// </summary>
    public async Task<bool> ReserveNameAsync(long userId, string name, string nameKey, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // The filter on the catch lets other database errors reach the caller, so false is kept
        // for a taken name.
        try
        {
            await ExecAsync(c, null, "UPDATE users SET name = @n, name_key = @k, updated_at = @t WHERE id = @u", ct,
                ("n", name), ("k", nameKey), ("t", Ms(now)), ("u", userId));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a 64-bit column as int; a value outside the int range throws OverflowException instead
    /// of wrapping to a wrong number.
    /// </summary>
    private static int I(DbDataReader r, int i) => checked((int)r.GetInt64(i));
}
