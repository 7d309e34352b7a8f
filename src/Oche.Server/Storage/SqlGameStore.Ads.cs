/*
 * Stores the ad list and follows a served ad from load through shown and completed to redeemed.
 * The steps run in that order, and the later three are conditional updates that test what the step
 * before wrote, so a call that is repeated or out of order changes no row and returns false. Times
 * are Unix milliseconds, with 0 in shown_at, completed_at and redeemed_at meaning not yet.
 * Replacing the list takes a transaction because its statements must land together.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<IReadOnlyList<AdListRow>> GetAdListAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT id, spot, type, active, percent, reward, language FROM ad_list ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<AdListRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new AdListRow((int)r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3) == 1,
                (int)r.GetInt64(4), (int)r.GetInt64(5), r.GetString(6)));
        return rows;
    }

    /// <summary>
    /// The delete and the inserts commit together, so a failure part way leaves the former list in
    /// place. An empty rows list empties the table.
    /// </summary>
    public async Task ReplaceAdListAsync(IReadOnlyList<AdListRow> rows, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        await ExecAsync(c, tx, "DELETE FROM ad_list", ct);
        foreach (var row in rows)
            await ExecAsync(c, tx, "INSERT INTO ad_list (id, spot, type, active, percent, reward, language) VALUES (@id, @s, @t, @a, @p, @r, @l)", ct,
                ("id", (long)row.Id), ("s", (long)row.Spot), ("t", (long)row.Type), ("a", row.Active ? 1L : 0L),
                ("p", (long)row.Percent), ("r", (long)row.Reward), ("l", row.Language));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// ON CONFLICT DO NOTHING affects no row for an id already stored, so the result is true for a
    /// new id and false for a repeat, which keeps its first inserted_at.
    /// </summary>
    public async Task<bool> InsertAdvertisingIdAsync(string advertisingId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        return await ExecAsync(c, null,
            "INSERT INTO advertising_ids (advertising_id, inserted_at) VALUES (@id, @t) ON CONFLICT (advertising_id) DO NOTHING", ct,
            ("id", advertisingId), ("t", Ms(now))) == 1;
    }

    /// <summary>Served ads are kept this long; their completion tokens expire long before.</summary>
    private static readonly TimeSpan AdViewsKept = TimeSpan.FromDays(2);

    /// <summary>
    /// The cutoff counts back from the new view's own LoadedAt, not from a clock: a view loaded on
    /// day 10 at noon deletes the rows loaded before day 8 at noon.
    /// </summary>
    public async Task InsertAdViewAsync(AdViewRow view, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // Every banner and video leaves a row: old ones go as new ones come, so the table stays small.
        await ExecAsync(c, null, "DELETE FROM ad_views WHERE loaded_at < @old", ct, ("old", Ms(view.LoadedAt - AdViewsKept)));
        await ExecAsync(c, null,
            "INSERT INTO ad_views (token, network, unit, format, seconds, loaded_at, shown_at, completed_at, completion_hash, redeemed_at) " +
            "VALUES (@k, @n, @u, @f, @s, @l, 0, 0, NULL, 0)", ct,
            ("k", view.Token), ("n", view.Network), ("u", view.Unit), ("f", view.Format), ("s", (long)view.Seconds), ("l", Ms(view.LoadedAt)));
    }

    /// <summary>
    /// Null means the token is unknown or its row has been pruned by a later InsertAdViewAsync.
    /// </summary>
    public async Task<AdViewRow?> GetAdViewAsync(string token, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT token, network, unit, format, seconds, loaded_at, shown_at, completed_at FROM ad_views WHERE token = @k", ("k", token));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Undoes the 0 marker: a step that has not happened reads as null instead of as the first
        // moment of 1970.
        static DateTimeOffset? Opt(long ms) => ms == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(ms);
        return new AdViewRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), (int)r.GetInt64(4),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)), Opt(r.GetInt64(6)), Opt(r.GetInt64(7)));
    }

    /// <summary>
    /// The shown_at = 0 test lets the first call through; a repeat returns false and leaves the
    /// first time standing.
    /// </summary>
    public async Task<bool> MarkAdShownAsync(string token, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        return await ExecAsync(c, null, "UPDATE ad_views SET shown_at = @t WHERE token = @k AND shown_at = 0", ct,
            ("t", Ms(now)), ("k", token)) == 1;
    }

    /// <summary>
    /// Needs an ad that was shown and is not completed yet. The hash is written in the same update,
    /// and it is the key by which RedeemAdCompletionAsync finds the row.
    /// </summary>
    public async Task<bool> MarkAdCompletedAsync(string token, string completionHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        return await ExecAsync(c, null,
            "UPDATE ad_views SET completed_at = @t, completion_hash = @h WHERE token = @k AND shown_at <> 0 AND completed_at = 0", ct,
            ("t", Ms(now)), ("h", completionHash), ("k", token)) == 1;
    }

    /// <summary>
    /// completedSince is an inclusive limit: at 5000 ms, a completion at 5000 can be redeemed and
    /// one at 4999 cannot. False covers an unknown hash, a late call and a repeat alike.
    /// </summary>
    public async Task<bool> RedeemAdCompletionAsync(string completionHash, DateTimeOffset completedSince, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        // One conditional update: two bonus calls racing with the same token cannot both win it.
        return await ExecAsync(c, null,
            "UPDATE ad_views SET redeemed_at = @t WHERE completion_hash = @h AND redeemed_at = 0 AND completed_at >= @since", ct,
            ("t", Ms(now)), ("h", completionHash), ("since", Ms(completedSince))) == 1;
    }
}
