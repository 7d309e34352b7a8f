/*
 * Keeps players, their device credentials, saves, accounts and league records in SQL. An operation
 * opens a session through ReadAsync or WriteAsync, begins a transaction on it when several
 * statements belong together, and sends its SQL through Cmd, mostly by way of ExecAsync and
 * ScalarAsync. A transaction that is disposed without a commit is undone, which the early returns
 * and throws rely on. A credential holds its user while its epoch is not below the user's
 * credential_epoch; raising that counter ends the other holds without touching their rows.
 * InitializeAsync has to run before the other operations, because it creates the tables they use.
 */
using System.Data;
using System.Data.Common;

namespace Oche.Server.Storage;

/// <summary>
/// The store in portable SQL shared by SQLite and PostgreSQL; the dialects only differ in how
/// connections open, how rows are locked and how a unique violation is reported.
/// Every value goes in as a parameter.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    /// <summary>A connection for reads; under SQLite's WAL reads never wait for the writer.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// A connection to write through, given back when the session is disposed. An urgent write (a
    /// player waiting on its answer with nothing else to look at) goes ahead of the others where
    /// the store queues its writers.
    /// </summary>
    protected virtual async ValueTask<Session> WriteAsync(CancellationToken ct, bool urgent = false)
    {
        Wire.WriteTrace.Wrote();
        return new(await OpenAsync(ct), static c => c.DisposeAsync());
    }

    /// <summary>A connection to read through, given back when the session is disposed.</summary>
    protected virtual async ValueTask<Session> ReadAsync(CancellationToken ct) =>
        new(await OpenAsync(ct), static c => c.DisposeAsync());

    /// <summary>
    /// Pairs a connection with the way to give it back, so a store can close it or keep it for the
    /// next session without its callers knowing. A null begin means the connection's own
    /// transactions are used.
    /// </summary>
    protected sealed class Session(DbConnection connection, Func<DbConnection, ValueTask> release,
        Func<DbConnection, DbTransaction>? begin = null) : IAsyncDisposable
    {
        public DbConnection Connection => connection;

        /// <summary>A transaction of this session: the connection's own, or a nested one where the store batches sessions.</summary>
        public async ValueTask<DbTransaction> BeginAsync(CancellationToken ct) =>
            begin is null ? await connection.BeginTransactionAsync(ct) : begin(connection);

        /// <summary>
        /// Nothing guards against a second call, so dispose a session once. The methods here
        /// declare the transaction after the session, and since await using disposes in reverse
        /// order, the transaction has ended before the connection is given back.
        /// </summary>
        public ValueTask DisposeAsync() => release(connection);
    }

    /// <summary>
    /// A transaction the store keeps in SQL inside one already open on the connection (a savepoint):
    /// its commands run under the connection's outer transaction, which the driver does not know of.
    /// </summary>
    protected abstract class NestedTransaction : DbTransaction;

    /// <summary>Suffix that locks the rows a read inside a write transaction selects.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Serves as an exception filter: true turns the failure into a new draw, a taken name or a
    /// false result, while false lets the exception travel on to the caller. It must be true for
    /// unique violations alone, or other errors would be retried or reported as a clash.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    public abstract bool IsOutage(Exception e);

    /// <summary>
    /// Versions must be unique, since version is the primary key of schema_version. A version
    /// already recorded is skipped, so editing its SQL later has no effect on databases that have
    /// run it; a change needs a new version.
    /// </summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }

    /// <summary>Serialises migrations of several service processes sharing one database.</summary>
    protected virtual Task LockMigrationsAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The missing migrations and their records share one transaction, so a failing migration
    /// leaves the schema as it was and the next start tries again. A repeated call finds the
    /// versions recorded and changes nothing.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // Locked before the applied versions are read: a process that waited here then sees what
        // the other one recorded and does not run the same migrations again.
        await LockMigrationsAsync(c, tx, ct);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
        var applied = new HashSet<long>();
        // The versions are collected first and the reader is closed at the end of this statement,
        // because a connection may refuse further commands while a reader is open on it.
        await using (var cmd = Cmd(c, tx, "SELECT version FROM schema_version"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) applied.Add(r.GetInt64(0));
        foreach (var m in Migrations.OrderBy(m => m.Version))
        {
            // With versions 1 and 2 recorded and the list holding 3, 1, 2, the sort gives 1, 2, 3
            // and just 3 runs. A version lower than the highest recorded one still runs if it is
            // missing from the table.
            if (applied.Contains(m.Version)) continue;
            await ExecAsync(c, tx, m.Sql, ct);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                ("v", m.Version), ("n", m.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// MAX over an empty table is NULL, which COALESCE turns into 0. The table itself must exist,
    /// so InitializeAsync comes first.
    /// </summary>
    public async Task<long> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
    }

    /// <summary>
    /// Writes the user, the league record and the credential in one transaction, so a player never
    /// exists without a token. With an installHash it first looks for a credential of the same
    /// installation and may answer with that user instead; a null hash skips the search. The
    /// default repeatSince is the earliest date there is, so an earlier registration of whatever
    /// age then counts as a repeat.
    /// </summary>
    public async Task<UserRow> CreateUserAsync(NewUser user, string tokenHash, Func<string> publicIdFactory, LeagueRow league, long bonusDay, DateTimeOffset now,
        string? installHash = null, DateTimeOffset repeatSince = default, CancellationToken ct = default)
    {
        // Public ids are short and random; a clash is rare and simply drawn again. A clash on the
        // installation id is the same installation registering twice at once: the next round finds it.
        for (var attempt = 0; ; attempt++)
        {
            // A new round needs a new transaction: after a unique violation PostgreSQL refuses
            // further statements in the old one. The continue below disposes both the transaction
            // and the session first.
            await using var w = await WriteAsync(ct);
            var c = w.Connection;
            await using var tx = await w.BeginAsync(ct);
            if (installHash is not null)
            {
                long? credentialId = null, userId = null, insertedAt = null;
                await using (var cmd = Cmd(c, tx, "SELECT id, user_id, inserted_at FROM credentials WHERE install_hash = @i" + ForUpdate, ("i", installHash)))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                    if (await r.ReadAsync(ct)) (credentialId, userId, insertedAt) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
                // Suppose repeatSince is 10:00:00. A credential inserted at 10:00:05 counts as the
                // same registration and its user is returned; one from 09:59:00 falls through, as
                // does one whose user row is missing.
                if (credentialId is not null && insertedAt >= Ms(repeatSince)
                    && await ReadUserAsync(c, tx, userId!.Value, ct) is { } earlier)
                {
                    // The first answer never arrived, so nobody holds its generate id: the new one replaces it.
                    await ExecAsync(c, tx, "UPDATE credentials SET token_hash = @h WHERE id = @c", ct, ("h", tokenHash), ("c", credentialId));
                    await tx.CommitAsync(ct);
                    return earlier;
                }
                // The older credential keeps its token and user but gives up the installation
                // hash, so the insert below can take the hash without a unique violation. If that
                // insert fails, the rollback restores the hash and the next round clears it again.
                if (credentialId is not null)
                    await ExecAsync(c, tx, "UPDATE credentials SET install_hash = NULL WHERE id = @c", ct, ("c", credentialId));
            }
            UserRow created;
            try
            {
                // The factory is called inside the loop, so a round after a clash tries a
                // different draw.
                created = await InsertUserAsync(c, tx, user, publicIdFactory(), league, bonusDay, now, ct);
                // The home user starts equal to the user. SendHomeAsync later compares the two to
                // tell a device signed in to another player from one on its own.
                await ExecAsync(c, tx,
                    "INSERT INTO credentials (token_hash, user_id, home_user_id, epoch, restore, inserted_at, install_hash) VALUES (@h, @u, @u, 0, 0, @t, @i)", ct,
                    ("h", tokenHash), ("u", created.Id), ("t", Ms(now)), ("i", installHash));
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 8)
            {
                // Attempts 0 to 7 get here, so eight clashes are retried; a ninth does not pass
                // the filter and reaches the caller as the exception.
                await tx.RollbackAsync(ct);
                continue;
            }
            await tx.CommitAsync(ct);
            return created;
        }
    }

    /// <summary>A user row with its league record, inside the caller's transaction.</summary>
    private async Task<UserRow> InsertUserAsync(DbConnection c, DbTransaction tx, NewUser user, string publicId, LeagueRow league, long bonusDay, DateTimeOffset now, CancellationToken ct)
    {
        // RETURNING hands back the generated id, which the league row needs. The creation day is
        // stored as the last bonus day with login_days at 1, so RecordLoginAsync grants no second
        // bonus on that same day.
        var userId = Convert.ToInt64(await ScalarAsync(c, tx,
            "INSERT INTO users (public_id, name, language, referrer_type, app_ver, model, ios, last_bonus_day, login_days, inserted_at, updated_at) " +
            "VALUES (@p, '', @l, 0, @a, @m, @i, @d, 1, @t, @t) RETURNING id", ct,
            ("p", publicId), ("l", user.Language), ("a", user.AppVer), ("m", user.Model), ("i", user.Ios), ("d", bonusDay), ("t", Ms(now))));
        await ExecAsync(c, tx,
            "INSERT INTO user_league (user_id, league_id, rank, coin, trophy, rank_old, arrival_reward, vip, vip_finish_at, low_bonus_at, free_bonus_at, movie_bonus_at, tutorial_done) " +
            "VALUES (@u, @lg, @r, @c, @tr, @ro, @ar, @v, @vf, @lb, @fb, @mb, 0)", ct,
            ("u", userId), ("lg", league.LeagueId), ("r", league.Rank), ("c", league.Coin), ("tr", league.Trophy), ("ro", league.RankOld),
            ("ar", league.ArrivalReward), ("v", league.Vip), ("vf", Ms(league.VipFinishAt)), ("lb", Ms(league.LowBonusAt)),
            ("fb", Ms(league.FreeBonusAt)), ("mb", Ms(league.MovieBonusAt)));
        // Built from the arguments instead of being read back. Trunc drops what the millisecond
        // columns cannot hold, so the row equals what ReadUserAsync returns later.
        return new UserRow(userId, publicId, "", user.Language, 0, user.AppVer, user.Model, 1, Trunc(now), Trunc(now));
    }

    /// <summary>
    /// An ended credential is still returned, with its flag set, so the caller can tell a lost hold
    /// from an unknown token, which gives null. For example, epoch 2 against a credential_epoch of
    /// 3 is ended, and 3 against 3 is not.
    /// </summary>
    public async Task<CredentialRow?> FindCredentialAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null,
            "SELECT c.id, c.user_id, c.restore, c.home_user_id, c.epoch < u.credential_epoch, u.public_id FROM credentials c JOIN users u ON u.id = c.user_id WHERE c.token_hash = @h",
            ("h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The comparison in the fifth column arrives as a boolean from PostgreSQL and as 0 or 1
        // from SQLite, so it is fetched untyped and converted.
        return await r.ReadAsync(ct) ? new CredentialRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt64(3), Convert.ToBoolean(r.GetValue(4)), r.GetString(5)) : null;
    }

    /// <summary>
    /// OnHoldsEnded is called after the commit, so it does not run for a change that was rolled
    /// back.
    /// </summary>
    public async Task EndOtherHoldsAsync(long userId, long keepCredentialId, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        await EndOtherHoldsAsync(c, tx, userId, keepCredentialId, ct);
        await tx.CommitAsync(ct);
        OnHoldsEnded(userId, keepCredentialId);
    }

    /// <summary>
    /// Runs inside the caller's transaction, and the order matters, as the second statement copies
    /// the value raised by the first. Say the user and credentials A and B are at 4 and A is kept:
    /// the user goes to 5, A is set to 5, and B stays at 4, which is below 5 and therefore ended.
    /// If the kept id is not one of this user's credentials, the second statement matches no row
    /// and the user's holds all end.
    /// </summary>
    private static async Task EndOtherHoldsAsync(DbConnection c, DbTransaction tx, long userId, long keepCredentialId, CancellationToken ct)
    {
        await ExecAsync(c, tx, "UPDATE users SET credential_epoch = credential_epoch + 1 WHERE id = @u", ct, ("u", userId));
        await ExecAsync(c, tx, "UPDATE credentials SET epoch = (SELECT credential_epoch FROM users WHERE id = @u) WHERE id = @c AND user_id = @u", ct,
            ("u", userId), ("c", keepCredentialId));
    }

    /// <summary>
    /// Gives a device whose hold has ended a player again. There are three ways out: the hold turns
    /// out to be valid and the current state is returned, the credential goes back to its home
    /// player, or a new player is created for it.
    /// </summary>
    public async Task<CredentialRow> SendHomeAsync(CredentialRow credential, Func<string> publicIdFactory, LeagueRow league, long bonusDay, DateTimeOffset now, CancellationToken ct = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            await using var w = await WriteAsync(ct);
            var c = w.Connection;
            await using var tx = await w.BeginAsync(ct);
            // Read again under the locks, the user's row first as a save and a password change take
            // them: a parallel call of the same device may have sent it home already.
            long userId, home;
            bool ended;
            // The answer is not used; the statement is there for its row lock, where the dialect
            // has one.
            await ScalarAsync(c, tx, "SELECT credential_epoch FROM users WHERE id = @u" + ForUpdate, ct, ("u", credential.UserId));
            await using (var cmd = Cmd(c, tx,
                "SELECT c.user_id, c.home_user_id, c.epoch < (SELECT credential_epoch FROM users WHERE id = c.user_id) FROM credentials c WHERE c.id = @c" + ForUpdate,
                ("c", credential.Id)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a credential vanished");
                (userId, home, ended) = (r.GetInt64(0), r.GetInt64(1), Convert.ToBoolean(r.GetValue(2)));
            }
            // The user and home read under the lock replace those the caller passed in, which may
            // be out of date by now.
            if (!ended)
            {
                // Nothing has been written on this path; the commit just ends the transaction and
                // frees the locks.
                await tx.CommitAsync(ct);
                return credential with { UserId = userId, HomeUserId = home, Ended = false };
            }
            // A credential on user 7 with home 3 goes back to 3. With user 3 and home 3, or with
            // home 0, there is no other player to return to and a new one is made below. The move
            // copies the home player's credential_epoch, as the credential could otherwise count
            // as ended right away.
            if (home != userId && home != 0)
            {
                // Back to its own player, whose copy it adopts on its next save.
                await ExecAsync(c, tx, "UPDATE credentials SET user_id = @h, epoch = (SELECT credential_epoch FROM users WHERE id = @h), restore = 1 WHERE id = @c", ct,
                    ("h", home), ("c", credential.Id));
                await tx.CommitAsync(ct);
                return new CredentialRow(credential.Id, home, true, home, false);
            }
            // The device's own player is the account it was signed out of: it starts over as a new player.
            var old = await ReadUserAsync(c, tx, userId, ct) ?? throw new InvalidOperationException("a credential points at a missing user");
            UserRow fresh;
            try
            {
                // Language, app version and model are what carries over from the old player. The
                // old player's own rows stay as they are, so signing in to that account again
                // finds them.
                fresh = await InsertUserAsync(c, tx, new NewUser(old.Language, old.AppVer, old.Model, 0), publicIdFactory(), league, bonusDay, now, ct);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 8)
            {
                // The rollback also frees the row locks, which is why the next round reads the
                // credential again instead of trusting what this one saw. The bound on attempts is
                // the same as in CreateUserAsync.
                await tx.RollbackAsync(ct);
                continue;
            }
            // User and home become the same new player, so the device is at home again; restore is
            // 0 because a new player has no save to adopt.
            await ExecAsync(c, tx, "UPDATE credentials SET user_id = @u, home_user_id = @u, epoch = 0, restore = 0 WHERE id = @c", ct,
                ("u", fresh.Id), ("c", credential.Id));
            await tx.CommitAsync(ct);
            return new CredentialRow(credential.Id, fresh.Id, false, fresh.Id, false);
        }
    }

    public async Task<UserRow?> GetUserAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ReadUserAsync(c, null, userId, ct);
    }

    /// <summary>
    /// Pass the transaction to see its own uncommitted writes, or null for a read on its own. Null
    /// comes back when there is no such user.
    /// </summary>
    private static async Task<UserRow?> ReadUserAsync(DbConnection c, DbTransaction? tx, long userId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx,
            "SELECT id, public_id, name, language, referrer_type, app_ver, model, login_days, inserted_at, updated_at FROM users WHERE id = @u", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Columns are taken by position, so the select list and this call have to change together.
        return new UserRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), (int)r.GetInt64(4),
            r.GetString(5), r.GetString(6), (int)r.GetInt64(7), FromMs(r.GetInt64(8)), FromMs(r.GetInt64(9)));
    }

    /// <summary>
    /// Tells whether this login earned the day's bonus. With last_bonus_day at 100, a login on day
    /// 101 updates one row, adds a login day and gives true; a second one on 101, or one with an
    /// earlier day, matches no row and gives false. The app version, model and time are updated
    /// either way.
    /// </summary>
    public async Task<bool> RecordLoginAsync(long userId, string appVer, string model, long bonusDay, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // One statement decides the bonus, so two logins racing on a new day earn it once.
        var earned = await ExecAsync(c, tx, "UPDATE users SET last_bonus_day = @d, login_days = login_days + 1 WHERE id = @u AND last_bonus_day < @d", ct,
            ("d", bonusDay), ("u", userId)) == 1;
        await ExecAsync(c, tx, "UPDATE users SET app_ver = @a, model = @m, updated_at = @t WHERE id = @u", ct,
            ("a", appVer), ("m", model), ("t", Ms(now)), ("u", userId));
        await tx.CommitAsync(ct);
        return earned;
    }

    /// <summary>
    /// The order is shared: ReadSaveAsync reads by these positions and the insert in
    /// SubmitSaveAsync lists its parameters in the same sequence. A new column also has to be added
    /// to the ON CONFLICT part there, or later saves would leave it at its first value.
    /// </summary>
    private const string SaveColumns = "name, stage_star, save_data, achieve, my_darts_item, training_log, play_log_int, play_log_string, tutorial_state";

    public async Task<SaveRow?> GetSaveAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ReadSaveAsync(c, null, userId, ct);
    }

    /// <summary>
    /// Null means the user has never saved, which SubmitSaveAsync treats differently from a save
    /// with empty fields.
    /// </summary>
    private async Task<SaveRow?> ReadSaveAsync(DbConnection c, DbTransaction? tx, long userId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx, $"SELECT {SaveColumns} FROM saves WHERE user_id = @u", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new SaveRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
            r.GetString(5), r.GetString(6), r.GetString(7), (int)r.GetInt64(8));
    }

    /// <summary>
    /// Ends in one of three ways: the hold is over and nothing is stored, the account's held save
    /// is returned and the upload is dropped, or the upload becomes the account's save.
    /// </summary>
    public async Task<SaveOutcome> SubmitSaveAsync(long credentialId, long userId, SaveRow save, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // The user's row is locked first, as a password change locks it, so a save never lands
        // from a device whose hold ended while the save was on its way.
        var epoch = await ScalarAsync(c, tx, "SELECT credential_epoch FROM users WHERE id = @u" + ForUpdate, ct, ("u", userId));
        bool restore;
        await using (var cmd = Cmd(c, tx, "SELECT restore, epoch, user_id FROM credentials WHERE id = @c" + ForUpdate, ("c", credentialId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            // Covers a missing credential, a missing user, a hold that was ended and a credential
            // that has moved to another user. The read has to be tested first, since the later
            // tests use its columns. Nothing has been written yet, so leaving without a commit
            // loses nothing.
            if (!await r.ReadAsync(ct) || epoch is null || r.GetInt64(1) < Convert.ToInt64(epoch) || r.GetInt64(2) != userId)
                return new SaveOutcome(null, false, Ended: true);
            restore = r.GetInt64(0) != 0;
        }
        // A set flag means the device must take over the account's save before its own may
        // overwrite it.
        if (restore)
        {
            var held = await ReadSaveAsync(c, tx, userId, ct);
            if (held is not null)
            {
                // The restore flag stays set here, so if the answer is lost on the way, the next
                // submit gets the held save again. ClearRestoreAsync is what resets it.
                await tx.CommitAsync(ct);
                return new SaveOutcome(held, true, false);
            }
            // An account that never saved has nothing to adopt: this device's copy becomes the account's.
            await ExecAsync(c, tx, "UPDATE credentials SET restore = 0 WHERE id = @c", ct, ("c", credentialId));
        }
        // A user has one row in saves, and the newest save replaces it as a whole rather than
        // being merged. The name excluded stands for the row the insert proposed. ON CONFLICT
        // needs a unique constraint on user_id to work.
        await ExecAsync(c, tx,
            $"INSERT INTO saves (user_id, {SaveColumns}, updated_at) VALUES (@u, @n, @ss, @sd, @ac, @mi, @tl, @pi, @ps, @ts, @t) " +
            "ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, stage_star = excluded.stage_star, save_data = excluded.save_data, " +
            "achieve = excluded.achieve, my_darts_item = excluded.my_darts_item, training_log = excluded.training_log, " +
            "play_log_int = excluded.play_log_int, play_log_string = excluded.play_log_string, tutorial_state = excluded.tutorial_state, updated_at = excluded.updated_at", ct,
            ("u", userId), ("n", save.Name), ("ss", save.StageStar), ("sd", save.SaveData), ("ac", save.Achieve), ("mi", save.MyDartsItem),
            ("tl", save.TrainingLog), ("pi", save.PlayLogInt), ("ps", save.PlayLogString), ("ts", save.TutorialState), ("t", Ms(now)));
        // A name reserved through "/User/SetName" stays the user's display name; only unreserved users take the save's.
        await ExecAsync(c, tx, "UPDATE users SET name = CASE WHEN name_key IS NULL THEN @n ELSE name END, updated_at = @t WHERE id = @u", ct, ("n", save.Name), ("t", Ms(now)), ("u", userId));
        await tx.CommitAsync(ct);
        return new SaveOutcome(save, false, false);
    }

    /// <summary>
    /// After this, SubmitSaveAsync stores the device's upload instead of answering with the held
    /// save. A single statement commits by itself, so no transaction is opened.
    /// </summary>
    public async Task ClearRestoreAsync(long credentialId, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await ExecAsync(c, null, "UPDATE credentials SET restore = 0 WHERE id = @c", ct, ("c", credentialId));
    }

    /// <summary>
    /// The epoch must be copied along, because the counters of two users are unrelated. A
    /// credential at 5 moved to a user at 1 would otherwise outlast that user's next four raises,
    /// and one at 1 moved to a user at 5 would be ended at once. The home user is left alone, so
    /// SendHomeAsync can still bring the device back.
    /// </summary>
    public async Task MoveCredentialAsync(long credentialId, long userId, bool restore, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await ExecAsync(c, null, "UPDATE credentials SET user_id = @u, restore = @r, epoch = (SELECT credential_epoch FROM users WHERE id = @u) WHERE id = @c", ct,
            ("u", userId), ("r", restore ? 1 : 0), ("c", credentialId));
    }

    /// <summary>
    /// Already holds the FROM and the JOIN, so a query adds its WHERE straight after it.
    /// ReadAccount depends on the order of the columns.
    /// </summary>
    private const string AccountColumns = "a.id, a.user_id, a.name, a.password_hash, a.password_salt, a.password_iterations, u.public_id FROM accounts a JOIN users u ON u.id = a.user_id";

    /// <summary>
    /// Reads the row the reader stands on, so the caller must have advanced it with a successful
    /// ReadAsync.
    /// </summary>
    private static AccountRow ReadAccount(DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), new PasswordHash(r.GetString(3), r.GetString(4), (int)r.GetInt64(5)), r.GetString(6));

    /// <summary>
    /// The key is matched as it is given, so it has to be built in the same way as the one passed
    /// to CreateAccountAsync or RenameAccountAsync.
    /// </summary>
    public async Task<AccountRow?> FindAccountByNameAsync(string nameKey, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, $"SELECT {AccountColumns} WHERE a.name_key = @k", ("k", nameKey));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    public async Task<AccountRow?> FindAccountByUserAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, $"SELECT {AccountColumns} WHERE a.user_id = @u", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    /// <summary>
    /// A user can have one account, and a name key can belong to one account. The result says which
    /// of the two rules stopped the insert.
    /// </summary>
    public async Task<CreateAccountResult> CreateAccountAsync(long userId, string name, string nameKey, PasswordHash password, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // Handles the plain case of an existing account. A row lock cannot cover a row that does
        // not exist yet, so two parallel requests may both get past this check; the unique
        // violation below catches the second.
        if (await ScalarAsync(c, tx, "SELECT id FROM accounts WHERE user_id = @u" + ForUpdate, ct, ("u", userId)) is not null)
            return CreateAccountResult.UserHasAccount;
        try
        {
            await ExecAsync(c, tx,
                "INSERT INTO accounts (user_id, name, name_key, password_hash, password_salt, password_iterations, inserted_at, updated_at) " +
                "VALUES (@u, @n, @k, @h, @s, @i, @t, @t)", ct,
                ("u", userId), ("n", name), ("k", nameKey), ("h", password.Hash), ("s", password.Salt), ("i", password.Iterations), ("t", Ms(now)));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // The rollback has to come before the next query, as PostgreSQL rejects statements in
            // a transaction that has failed. The query then runs with no transaction.
            await tx.RollbackAsync(ct);
            // Either the name went to someone else or this user signed up in a parallel request.
            // Asked on this connection: the parallel request's write may not be committed yet.
            return await ScalarAsync(c, null, "SELECT id FROM accounts WHERE user_id = @u", ct, ("u", userId)) is null
                ? CreateAccountResult.NameTaken : CreateAccountResult.UserHasAccount;
        }
        await tx.CommitAsync(ct);
        return CreateAccountResult.Created;
    }

    /// <summary>
    /// False means another account already has the new key. The one statement fails or takes effect
    /// as a whole, so the catch has nothing to roll back.
    /// </summary>
    public async Task<bool> RenameAccountAsync(long accountId, string newName, string newNameKey, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        try
        {
            await ExecAsync(c, null, "UPDATE accounts SET name = @n, name_key = @k, updated_at = @t WHERE id = @a", ct,
                ("n", newName), ("k", newNameKey), ("t", Ms(now)), ("a", accountId));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// The new password and the end of the other holds are committed together, so other devices
    /// cannot stay signed in under a password that has been replaced. The kept credential remains
    /// valid, and OnHoldsEnded waits for the commit.
    /// </summary>
    public async Task SetAccountPasswordAsync(long accountId, PasswordHash password, long keepCredentialId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // Account ids and user ids are separate numbers, and the epoch belongs to the user, so the
        // owner is looked up first. A missing account throws before anything is written.
        var userId = await ScalarAsync(c, tx, "SELECT user_id FROM accounts WHERE id = @a", ct, ("a", accountId))
            ?? throw new InvalidOperationException("the account is missing");
        await ExecAsync(c, tx, "UPDATE accounts SET password_hash = @h, password_salt = @s, password_iterations = @i, updated_at = @t WHERE id = @a", ct,
            ("h", password.Hash), ("s", password.Salt), ("i", password.Iterations), ("t", Ms(now)), ("a", accountId));
        await EndOtherHoldsAsync(c, tx, Convert.ToInt64(userId), keepCredentialId, ct);
        await tx.CommitAsync(ct);
        OnHoldsEnded(Convert.ToInt64(userId), keepCredentialId);
    }

    public async Task<LeagueRow?> GetLeagueAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ReadLeagueAsync(c, null, userId, ct);
    }

    /// <summary>
    /// The league row has no name of its own, so the display name is joined in from users. Null
    /// means the user has no league record.
    /// </summary>
    private async Task<LeagueRow?> ReadLeagueAsync(DbConnection c, DbTransaction? tx, long userId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx,
            "SELECT l.user_id, l.league_id, l.rank, l.coin, l.trophy, l.rank_old, l.arrival_reward, l.vip, l.vip_finish_at, l.low_bonus_at, l.free_bonus_at, " +
            "l.movie_bonus_at, l.tutorial_done, u.name FROM user_league l JOIN users u ON u.id = l.user_id WHERE l.user_id = @u", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new LeagueRow(r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
            r.GetString(6), (int)r.GetInt64(7), FromMs(r.GetInt64(8)), FromMs(r.GetInt64(9)), FromMs(r.GetInt64(10)), FromMs(r.GetInt64(11)),
            r.GetInt64(12) != 0, r.GetString(13));
    }

    /// <summary>
    /// The tutorial_done = 0 condition makes the reward a single payment: from 100 coins, a reward
    /// of 50 gives 150, and a repeated call matches no row and still answers 150. The record is
    /// read in the same transaction, so it includes the update.
    /// </summary>
    public async Task<LeagueRow?> FinishTutorialAsync(long userId, int coin, int trophy, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        await ExecAsync(c, tx, "UPDATE user_league SET tutorial_done = 1, coin = coin + @c, trophy = trophy + @t WHERE user_id = @u AND tutorial_done = 0", ct,
            ("c", coin), ("t", trophy), ("u", userId));
        var row = await ReadLeagueAsync(c, tx, userId, ct);
        await tx.CommitAsync(ct);
        return row;
    }

    public async Task<IReadOnlyList<LeagueRankRow>> GetLeagueRanksAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT rank, bet_num, bet_rate, vip_rate1, vip_rate2, vip_rate3, vip_rate4 FROM mst_league_rank ORDER BY rank");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeagueRankRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new LeagueRankRow((int)r.GetInt64(0), (int)r.GetInt64(1), r.GetDouble(2), (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5), (int)r.GetInt64(6)));
        return rows;
    }

    /// <summary>
    /// The rules are a single row with id 1. Its absence is a setup error and throws, unlike the
    /// lookups by user, which return null.
    /// </summary>
    public async Task<BonusRules> GetBonusRulesAsync(CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT low_span, low_rate, free_span, free_rate, movie_span, movie_rate FROM mst_league_bonus WHERE id = 1");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("league bonus rules are missing");
        return new BonusRules((int)r.GetInt64(0), r.GetDouble(1), (int)r.GetInt64(2), r.GetDouble(3), (int)r.GetInt64(4), r.GetDouble(5));
    }

    // Times are kept as UTC milliseconds, the same in both dialects.
    protected static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
    /// <summary>
    /// Rounds down to the millisecond and moves the time to offset zero: 14:00:00.1239 at +02:00
    /// becomes 12:00:00.123 UTC. Rows built in memory then match rows read back.
    /// </summary>
    private static DateTimeOffset Trunc(DateTimeOffset t) => FromMs(Ms(t));

    /// <summary>Commands kept with a connection that lives long (SQLite's), so each statement is prepared once per connection.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, KeptCommands> Kept = new();

    /// <summary>
    /// Hands out the same command again for the same SQL text, so one text must not be in use twice
    /// at once on a connection. Callers dispose a command after use, so create has to supply
    /// commands that can be used again after that.
    /// </summary>
    protected sealed class KeptCommands(Func<string, DbCommand> create)
    {
        /// <summary>
        /// Grows by one command per distinct text. Values written into the SQL instead of being
        /// passed as parameters would make it grow without end.
        /// </summary>
        private readonly Dictionary<string, DbCommand> bySql = new(StringComparer.Ordinal);

        public DbCommand For(string sql)
        {
            if (!bySql.TryGetValue(sql, out var cmd)) bySql[sql] = cmd = create(sql);
            // Cmd binds the values afresh on each use, so those of the previous run must go first
            // or they would pile up under the same names.
            cmd.Parameters.Clear();
            return cmd;
        }
    }

    /// <summary>Keeps <paramref name="c"/>'s commands; the caller promises one user of the connection at a time.</summary>
    protected static void KeepCommands(DbConnection c, Func<string, DbCommand> create) => Kept.AddOrUpdate(c, new KeptCommands(create));

    /// <summary>
    /// Takes the connection's kept command if KeepCommands was called for it, and otherwise creates
    /// a new one. The caller owns the result for one use and disposes it.
    /// </summary>
    protected static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        DbCommand cmd;
        if (Kept.TryGetValue(c, out var kept)) cmd = kept.For(sql);
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        // Set on each call, since a kept command may still carry the transaction of its last use.
        // The driver does not know a nested transaction, so it is given null and the command runs
        // inside the open savepoint.
        cmd.Transaction = tx is NestedTransaction ? null : tx;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>Adds the named values as parameters (null as DBNull, text typed as text), for a command or a batch's command.</summary>
    private static void Bind(DbParameterCollection parameters, Func<DbParameter> create, (string, object?)[] args)
    {
        // Names are given bare here, while the SQL text writes them with a leading @.
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is string) p.DbType = DbType.String;
            parameters.Add(p);
        }
    }

    /// <summary>
    /// Statements of one transaction that need no answer on the way (but the first one's value): sent
    /// together as one batch where the driver has them (Npgsql: one round trip), else one by one.
    /// </summary>
    protected sealed class Writes(DbConnection c, DbTransaction? tx)
    {
        /// <summary>
        /// RunAsync does not empty this list, so an instance is meant for one run; a second would
        /// send the statements again.
        /// </summary>
        private readonly List<(string Sql, (string, object?)[] Args)> statements = [];

        public void Add(string sql, params (string, object?)[] args) => statements.Add((sql, args));

        public void Add((string Sql, (string, object?)[] Args) statement) => statements.Add(statement);

        /// <summary>Runs them in order; answers the first statement's first value (an id it returns), if any.</summary>
        public async Task<object?> RunAsync(CancellationToken ct)
        {
            if (statements.Count == 0) return null;
            // A nested transaction cannot be set on a batch, as the driver does not know it, so
            // those statements go through Cmd, which handles that case.
            if (!c.CanCreateBatch || tx is NestedTransaction)
            {
                var first = await ScalarAsync(c, tx, statements[0].Sql, ct, statements[0].Args);
                foreach (var (sql, args) in statements.Skip(1)) await ExecAsync(c, tx, sql, ct, args);
                return first;
            }
            await using var batch = c.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, args) in statements)
            {
                var cmd = batch.CreateBatchCommand();
                cmd.CommandText = sql;
                Bind(cmd.Parameters, cmd.CreateParameter, args);
                batch.BatchCommands.Add(cmd);
            }
            await using var r = await batch.ExecuteReaderAsync(ct);
            object? value0 = null;
            // FieldCount is 0 when the result has no columns, as with a plain INSERT without
            // RETURNING; the answer is then null.
            if (r.FieldCount > 0 && await r.ReadAsync(ct)) value0 = r.GetValue(0);
            // The empty loop has a purpose: an error in a later statement may surface just when
            // its result is reached, so stopping early could miss it before the caller commits.
            while (await r.NextResultAsync(ct)) { }
            return value0 is DBNull ? null : value0;
        }
    }

    /// <summary>
    /// Reads of one transaction whose statements do not depend on each other's answers: one batch (one
    /// round trip on Npgsql), each result set handed to its reader in order; else one by one.
    /// </summary>
    protected sealed class Reads(DbConnection c, DbTransaction? tx)
    {
        /// <summary>
        /// A read callback gets its reader before the first row and has to call ReadAsync itself.
        /// It must not move to the next result, which RunAsync does, nor send commands on the same
        /// connection while the reader is open.
        /// </summary>
        private readonly List<(string Sql, (string, object?)[] Args, Func<DbDataReader, Task> Read)> statements = [];

        public void Add(string sql, Func<DbDataReader, Task> read, params (string, object?)[] args) => statements.Add((sql, args, read));

        public async Task RunAsync(CancellationToken ct)
        {
            if (!c.CanCreateBatch || tx is NestedTransaction)
            {
                foreach (var (sql, args, read) in statements)
                {
                    // Command and reader are disposed at the end of each pass, so the connection
                    // is free for the next statement.
                    await using var cmd = Cmd(c, tx, sql, args);
                    await using var one = await cmd.ExecuteReaderAsync(ct);
                    await read(one);
                }
                return;
            }
            await using var batch = c.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, args, _) in statements)
            {
                var cmd = batch.CreateBatchCommand();
                cmd.CommandText = sql;
                Bind(cmd.Parameters, cmd.CreateParameter, args);
                batch.BatchCommands.Add(cmd);
            }
            await using var r = await batch.ExecuteReaderAsync(ct);
            for (var i = 0; i < statements.Count; i++)
            {
                // The reader already stands on the first result, so three statements need two
                // moves. A missing result throws, since the remaining callbacks would otherwise
                // read the wrong data.
                if (i > 0 && !await r.NextResultAsync(ct)) throw new InvalidOperationException("a batch answered fewer results than it sent");
                await statements[i].Read(r);
            }
        }
    }

    /// <summary>
    /// Returns the number of rows affected; RecordLoginAsync decides on the bonus by it.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null both when no row matched and when the value is NULL, so use it where the two mean
    /// the same to the caller.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }
}

/// <summary>
/// Version decides the order and whether the SQL still has to run; Name is merely recorded beside
/// it.
/// </summary>
internal sealed record Migration(long Version, string Name, string Sql);
