/*
 * Gathers the facts a player's progress is judged by, spends or grants coins on the strength of
 * them, and lists the player's recent battles. BuyItemAsync and ClaimAchieveAsync differ in their
 * insert statement and in the sign of the coins; both run through DecideOnceAsync, which locks the
 * player, reads the facts, asks the caller's decide function and then writes.
 * GetProgressFactsAsync reads the same facts without the lock, so its answer may be out of date by
 * the time it is used.
 */
using System.Data.Common;
using Oche.Server.Game;

namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<ProgressFacts> GetProgressFactsAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        return await ReadFactsAsync(session.Connection, null, userId, ct);
    }

    // One statement for all the facts: a save reads them on every call, and five round trips
    // through the driver cost more than the query.
    private const string FactsSql =
        "SELECT 0, login_days, 0 FROM users WHERE id = @u " +
        "UNION ALL SELECT 1, b.game_type, COUNT(*) FROM battle_sides s JOIN battles b ON b.id = s.battle_id WHERE s.user_id = @u AND s.win = 1 GROUP BY b.game_type " +
        "UNION ALL SELECT 2, item_id, 0 FROM user_items WHERE user_id = @u " +
        "UNION ALL SELECT 3, item_id, 0 FROM user_presents WHERE user_id = @u AND item_type = @t AND claimed_at IS NOT NULL " +
        "UNION ALL SELECT 4, achieve_type, achieve_id FROM achieve_claims WHERE user_id = @u";

    /// <summary>
    /// Every branch of FactsSql returns three numbers, the first being a tag that the switch below
    /// sorts by. A new fact needs both a branch with a new tag and a case for it. A user without
    /// any rows yields zeros and empty sets rather than an error.
    /// </summary>
    private static async Task<ProgressFacts> ReadFactsAsync(DbConnection c, DbTransaction? tx, long userId, CancellationToken ct)
    {
        int loginDays = 0, wins01 = 0, winsCountUp = 0;
        var bought = new HashSet<int>();
        var presents = new HashSet<int>();
        var claimed = new HashSet<(int, int)>();
        await using (var cmd = Cmd(c, tx, FactsSql, ("u", userId), ("t", LeagueEconomy.ItemCatalogue)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                // Convert takes whichever integer type the driver reports for the literals, the
                // columns and COUNT.
                var (a, b) = (Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)));
                // A row (1, 1, 7) sets winsCountUp to 7, and (4, 2, 5) adds the pair (2, 5) to the
                // claimed set. Wins of a game type other than 0 or 1 match no case and are
                // dropped.
                switch (Convert.ToInt64(r.GetValue(0)))
                {
                    case 0: loginDays = (int)a; break;
                    case 1 when a == 0: wins01 = (int)b; break;
                    case 1 when a == 1: winsCountUp = (int)b; break;
                    case 2: bought.Add((int)a); break;
                    case 3: presents.Add((int)a); break;
                    case 4: claimed.Add(((int)a, (int)b)); break;
                }
            }
        }
        return new ProgressFacts(loginDays, wins01, winsCountUp, bought, presents, claimed);
    }

    public Task<(LeagueRow? League, string Refusal)> BuyItemAsync(long userId, int itemId, Func<LeagueRow, ProgressFacts, (string Refusal, int Price)> decide,
        DateTimeOffset now, CancellationToken ct = default) =>
        DecideOnceAsync(userId, (row, facts) => decide(row, facts) is var (refusal, price) ? (refusal, -price) : default,
            "INSERT INTO user_items (user_id, item_id, price, inserted_at) VALUES (@u, @i, -@c, @t)", [("i", itemId)], now,
            "the item is owned already", ct);

    /// <summary>
    /// Here the coins are a reward, so the amount goes unchanged into both the claim row and the
    /// balance. The decision rests on the facts alone; the league row is ignored.
    /// </summary>
    public Task<(LeagueRow? League, string Refusal)> ClaimAchieveAsync(long userId, int track, int id, Func<ProgressFacts, (string Refusal, int Coin)> decide,
        DateTimeOffset now, CancellationToken ct = default) =>
        DecideOnceAsync(userId, (_, facts) => decide(facts),
            "INSERT INTO achieve_claims (user_id, achieve_type, achieve_id, coin, claimed_at) VALUES (@u, @a, @i, @c, @t)", [("a", track), ("i", id)], now,
            "the achievement is claimed already", ct);

    /// <summary>
    /// Under the player's lock (two requests of one player queue and see each other's coins):
    /// <paramref name="decide"/> answers a refusal or the coins to move, then the row recording it goes
    /// in (its primary key makes it happen once, <paramref name="taken"/> when it had) and the coins move.
    /// </summary>
    private async Task<(LeagueRow? League, string Refusal)> DecideOnceAsync(long userId, Func<LeagueRow, ProgressFacts, (string Refusal, int Coin)> decide,
        string insertSql, (string, object?)[] keys, DateTimeOffset now, string taken, CancellationToken ct)
    {
        // The try encloses the transaction, so a unique violation leaves it uncommitted before the
        // refusal is returned: neither the row nor the coins remain.
        try
        {
            // A write like any other: through the one writer, not beside it on a connection of its own.
            await using var w = await WriteAsync(ct);
            var c = w.Connection;
            await using var tx = await w.BeginAsync(ct);
            // The lock has to come before the facts are read. Otherwise two requests of one player
            // could both decide on the same old balance and facts.
            var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
            // decide runs while the writer and the player's lock are held, so it should be quick.
            // Whether the balance suffices is for it to judge, since the update below does not
            // check.
            var (refusal, coin) = decide(row, await ReadFactsAsync(c, tx, userId, ct));
            // An empty refusal means "go ahead"; any other text ends the call with nothing
            // written.
            if (refusal.Length > 0) return (null, refusal);
            // The insert goes before the coin update, so a repeat fails on its key before any
            // coins move. The caller's keys are added to u, c and t and must not reuse those
            // names.
            await ExecAsync(c, tx, insertSql, ct, [("u", userId), ("c", coin), ("t", Ms(now)), .. keys]);
            await ExecAsync(c, tx, "UPDATE user_league SET coin = coin + @c WHERE user_id = @u", ct, ("c", coin), ("u", userId));
            // Reads the row again inside the transaction, so the caller gets the balance after the
            // movement and not the one decide saw.
            var (after, _) = await LockLeagueAsync(c, tx, userId, ct);
            await tx.CommitAsync(ct);
            return (after, "");
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            return (null, taken);
        }
    }

    /// <summary>
    /// Newest first, with the battle id settling equal times. The outer joins keep a battle in the
    /// list when details are missing: an unknown opponent gets an empty name, trophy 0 and rank 1.
    /// Trophy and rank come from the log that was played against, else from the opponent's own log
    /// of the live battle, else from its present league row.
    /// </summary>
    public async Task<IReadOnlyList<ReplayRow>> GetReplaysAsync(long userId, int count, CancellationToken ct = default)
    {
        // The opponent is the recorded log's owner in a log battle, the battle's other player in a
        // live one; its trophies and rank are those it played the battle with, where known.
        const string Sql = """
            SELECT b.game_type, s.win, s.claim, s.settled_at, COALESCE(ml.first, 0), COALESCE(ml.trophy, 0), COALESCE(ml.rank, 1),
                   COALESCE(ou.name, ''), COALESCE(os.my_darts_item, ''),
                   COALESCE(rl.trophy, pl.trophy, ol.trophy, 0), COALESCE(rl.rank, pl.rank, ol.rank, 1), s.battle_id
            FROM battle_sides s
            JOIN battles b ON b.id = s.battle_id
            LEFT JOIN battle_logs ml ON ml.battle_id = b.id AND ml.user_id = s.user_id
            LEFT JOIN battle_logs rl ON b.status = 1 AND rl.id = b.log_id
            LEFT JOIN battle_logs pl ON b.status = 0 AND pl.battle_id = b.id AND pl.user_id = (CASE WHEN b.user1 = s.user_id THEN b.user2 ELSE b.user1 END)
            LEFT JOIN users ou ON ou.id = (CASE WHEN b.status = 1 THEN rl.user_id WHEN b.user1 = s.user_id THEN b.user2 ELSE b.user1 END)
            LEFT JOIN saves os ON os.user_id = ou.id
            LEFT JOIN user_league ol ON ol.user_id = ou.id
            WHERE s.user_id = @u
            ORDER BY s.settled_at DESC, s.battle_id DESC
            LIMIT @n
            """;
        await using var session = await ReadAsync(ct);
        await using var cmd = Cmd(session.Connection, null, Sql, ("u", userId), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<ReplayRow>();
        while (await r.ReadAsync(ct))
        {
            // Columns are read by position, so a change to the SELECT list must be matched here.
            rows.Add(new ReplayRow((int)r.GetInt64(0), r.GetInt64(1) != 0, r.GetString(2), FromMs(r.GetInt64(3)), r.GetInt64(4) != 0,
                (int)r.GetInt64(5), (int)r.GetInt64(6), r.GetString(7), r.GetString(8), (int)r.GetInt64(9), (int)r.GetInt64(10), r.GetInt64(11)));
        }
        return rows;
    }
}
