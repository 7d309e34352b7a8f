using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Oche.Server.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode.</summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;

    // Reads need no foreign-key checks (Microsoft.Data.Sqlite would run the pragma on every pooled
    // open), and keep their own open connections: the driver's pool takes a lock on every open and
    // close, which was the most contended point of a read under load.
    private readonly string readConnectionString;
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> readers = [];
    private int idleReaders;
    private const int KeptReaders = 64;
    private volatile bool disposed;

    // SQLite counts every allocation under one process-wide mutex unless told not to; with many
    // connections busy at once that mutex was where the service spent most of its time (three
    // quarters of the CPU in the kernel, every statement several times slower, the writer's among
    // them). It can only be turned off before SQLite starts; when something in the process started
    // it earlier the call is refused and the counting stays.
    static SqliteGameStore()
    {
        SQLitePCL.Batteries_V2.Init();
        const int ConfigMemStatus = 9;
        SQLitePCL.raw.sqlite3_config(ConfigMemStatus, 0);
    }

    public SqliteGameStore(string databasePath, int busyTimeoutSeconds = 30)
    {
        busyTimeoutMs = busyTimeoutSeconds * 1000;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
        readConnectionString = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = null, Pooling = false }.ToString();
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(connectionString).DataSource;

    protected override string ForUpdate => "";

    // Reads take connections of their own: under WAL they never wait for the writer.
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(readConnectionString);
        await c.OpenAsync(ct);
        await WaitInsideSqliteAsync(c, ct);
        return c;
    }

    private readonly int busyTimeoutMs;

    // SQLite's own busy handler waits in steps of a few milliseconds; without it the driver retries
    // a busy statement only after sleeping 150 ms, which showed as the slowest saves and reads
    // whenever a checkpoint or the log's restart held a lock for a moment.
    private async Task WaitInsideSqliteAsync(SqliteConnection c, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout = {busyTimeoutMs}";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async ValueTask<Session> ReadAsync(CancellationToken ct)
    {
        if (readers.TryTake(out var idle))
        {
            Interlocked.Decrement(ref idleReaders);
            return new Session(idle, ReturnReader);
        }
        var c = new SqliteConnection(readConnectionString);
        await c.OpenAsync(ct);
        await WaitInsideSqliteAsync(c, ct);
        KeepCommands(c, sql => new KeptCommand(sql, c));
        return new Session(c, ReturnReader);
    }

    /// <summary>A command that stays prepared with its connection: disposing it after a use keeps it.</summary>
    private sealed class KeptCommand(string sql, SqliteConnection c) : SqliteCommand(sql, c)
    {
        protected override void Dispose(bool disposing)
        {
            // Its statements go when the connection closes.
        }

        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private ValueTask ReturnReader(DbConnection c)
    {
        if (!disposed && c.State == System.Data.ConnectionState.Open && Interlocked.Increment(ref idleReaders) <= KeptReaders)
        {
            readers.Add((SqliteConnection)c);
            return ValueTask.CompletedTask;
        }
        if (!disposed && c.State == System.Data.ConnectionState.Open) Interlocked.Decrement(ref idleReaders);
        return c.DisposeAsync();
    }

    // One writer at a time, through one connection kept open: writers queue here in the process
    // instead of spinning on the file lock (which made every writer wait for the slowest).
    // Writers that find others queued behind them share one transaction (a group commit): each
    // session runs in a savepoint of its own, so its failure or rollback touches only its own
    // work, and is acknowledged (its session's disposal returns) only once the batch committed.
    // The commit was about half of a short write's time with the lock held.
    private readonly WriterGate writer = new();
    private SqliteConnection? writeConnection;

    /// <summary>Writers waiting for the connection: while there are some, the open batch waits for them.</summary>
    private int queued;

    /// <summary>The open transaction shared by the sessions since its start; only touched with the writer held.</summary>
    private Batch? batch;

    private sealed class Batch
    {
        public readonly TaskCompletionSource Committed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly long StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        public int Sessions;
        public bool Urgent;
    }

    /// <summary>
    /// Bounds on a batch, so the first writer in it is not kept waiting on a long queue; a batch with
    /// an urgent write in it commits sooner. Measured with the stopwatch: the system's tick count
    /// moves in steps of a few milliseconds here, which made every batch last at least one step.
    /// </summary>
    private const int BatchSessions = 64;
    private static readonly TimeSpan BatchSpan = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan UrgentBatchSpan = TimeSpan.FromMilliseconds(1);

    protected override async ValueTask<Session> WriteAsync(CancellationToken ct, bool urgent = false)
    {
        Wire.WriteTrace.Wrote();
        Interlocked.Increment(ref queued);
        try
        {
            await writer.WaitAsync(urgent, ct);
        }
        catch (OperationCanceledException)
        {
            Interlocked.Decrement(ref queued);
            // The writer before may have left its batch open for this one: see that it commits.
            await writer.WaitAsync(urgent, CancellationToken.None);
            await ReleaseWriterAsync();
            await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            throw;
        }
        Interlocked.Decrement(ref queued);
        try
        {
            if (writeConnection is null)
            {
                var c = new SqliteConnection(connectionString);
                await c.OpenAsync(ct);
                await WaitInsideSqliteAsync(c, ct);
                await using (var cmd = c.CreateCommand())
                {
                    // WAL keeps a committed write safe from a process crash; a power cut may lose the last ones.
                    // The log is folded back by the checkpointer below, never inside a writer's commit,
                    // where its copy and flush to disk would lengthen the wait of every queued writer;
                    // after a fold the writer that restarts the log cuts its file back.
                    cmd.CommandText = $"PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {WalFileLimit}";
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                KeepCommands(c, sql => new KeptCommand(sql, c));
                writeConnection = c;
            }
            var connection = writeConnection;
            if (batch is null)
            {
                await ExecAsync(connection, null, "BEGIN IMMEDIATE", CancellationToken.None);
                batch = new Batch();
            }
            var mine = batch;
            mine.Urgent |= urgent;
            await ExecAsync(connection, null, "SAVEPOINT session", CancellationToken.None);
            return new Session(connection, c => LeaveAsync(c, mine), c => new Savepoint((SqliteConnection)c));
        }
        catch
        {
            // The sessions before this one keep their batch: it commits (or waits for the next writer) as usual.
            await ReleaseWriterAsync();
            // The caller's handling of the failure is not the writer thread's work.
            await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            throw;
        }
    }

    private async ValueTask LeaveAsync(DbConnection c, Batch mine)
    {
        try
        {
            // A connection left broken, or a batch the file rolled back (disk full, I/O error), loses
            // every session of the batch: none of them was acknowledged yet, and all hear of it.
            if (c.State != System.Data.ConnectionState.Open || ((SqliteConnection)c).Handle is not { } handle)
                throw new InvalidOperationException("the write connection broke");
            if (SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0)
                throw new InvalidOperationException("the write transaction was rolled back");
            await ExecAsync(c, null, "RELEASE session", CancellationToken.None);
            mine.Sessions++;
        }
        catch (Exception e)
        {
            FailBatch(e);
        }
        await ReleaseWriterAsync();
        // Off the writer's thread, whether the batch is committed yet or not: the rest of the call is not the writer's.
        await mine.Committed.Task.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
    }

    /// <summary>Gives the writer up, committing the open batch first unless another writer is about to join it.</summary>
    private async ValueTask ReleaseWriterAsync()
    {
        try
        {
            if (batch is { } open && (Volatile.Read(ref queued) == 0 || open.Sessions >= BatchSessions
                || System.Diagnostics.Stopwatch.GetElapsedTime(open.StartedAt) >= (open.Urgent ? UrgentBatchSpan : BatchSpan) || disposed))
                await CommitBatchAsync(open);
        }
        finally
        {
            writer.Release();
        }
    }

    private async Task CommitBatchAsync(Batch open)
    {
        try
        {
            await ExecAsync(writeConnection!, null, "COMMIT", CancellationToken.None);
            batch = null;
            open.Committed.TrySetResult();
        }
        catch (Exception e)
        {
            FailBatch(e);
        }
    }

    // The batch's sessions fail together; the connection is dropped, so the next writer starts clean.
    private void FailBatch(Exception e)
    {
        if (batch is { } failed)
        {
            batch = null;
            failed.Committed.TrySetException(e);
        }
        if (writeConnection is { } c && (c.State != System.Data.ConnectionState.Open || c.Handle is null || SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0))
        {
            // Closing rolls back whatever is still open.
            writeConnection = null;
            c.Dispose();
        }
    }

    /// <summary>A session's own transaction inside the batch.</summary>
    private sealed class Savepoint : NestedTransaction
    {
        private readonly SqliteConnection connection;
        private bool done;

        public Savepoint(SqliteConnection c)
        {
            connection = c;
            Run("SAVEPOINT tx");
        }

        protected override DbConnection DbConnection => connection;

        public override System.Data.IsolationLevel IsolationLevel => System.Data.IsolationLevel.Serializable;

        // Microsoft.Data.Sqlite runs every statement synchronously; the async forms add nothing.
        public override void Commit()
        {
            done = true;
            Run("RELEASE tx");
        }

        public override void Rollback()
        {
            done = true;
            Run("ROLLBACK TO tx; RELEASE tx");
        }

        public override Task CommitAsync(CancellationToken ct = default)
        {
            Commit();
            return Task.CompletedTask;
        }

        public override Task RollbackAsync(CancellationToken ct = default)
        {
            Rollback();
            return Task.CompletedTask;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !done && connection.Handle is not null && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0) Rollback();
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }

        private void Run(string sql)
        {
            using var cmd = Cmd(connection, null, sql);
            cmd.ExecuteNonQuery();
        }
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    // Busy, locked, I/O error, disk full, cannot open: the file, not the call, is the trouble.
    public override bool IsOutage(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    protected override IReadOnlyList<Migration> Migrations { get; } = Schema.For("INTEGER PRIMARY KEY AUTOINCREMENT");

    public async Task EnableWalAsync(CancellationToken ct)
    {
        await using (var c = await OpenAsync(ct))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            await cmd.ExecuteScalarAsync(ct);
        }
        checkpointer ??= Task.Run(CheckpointAsync);
    }

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Size the log file is cut back to once folded: above what the bound below lets it reach, so
    /// under steady writes the file is written over instead of grown again after every fold (growing
    /// it took a third of each commit's time). Once writes pause it is cut back further, below.
    /// </summary>
    private const long WalFileLimit = 600 * 1024 * 1024;

    /// <summary>A log file above this size is emptied once the store has had no writes for <see cref="QuietTicks"/> ticks.</summary>
    private const long QuietWalFile = 8 * 1024 * 1024;
    private const int QuietTicks = 4;

    /// <summary>
    /// Frames (pages) beyond which the log is folded with writers held back: under steady writes a
    /// passive checkpoint never finds the log quiet enough to start it over. Each fold holds writers
    /// back while the last readers of the old log finish (tens of milliseconds when the processor is
    /// busy), so it is rare: under the heaviest load measured (about 6,000 battles a second) once every
    /// three or four seconds. The file then reaches about 512 MB.
    /// </summary>
    private const long WalFramesBound = 131_072;

    // A passive checkpoint copies what no reader still needs and lets writers go on meanwhile.
    private async Task CheckpointAsync()
    {
        try
        {
            await using var c = new SqliteConnection(readConnectionString);
            await c.OpenAsync(stopping.Token);
            await WaitInsideSqliteAsync(c, stopping.Token);
            await using var passive = c.CreateCommand();
            passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            using var timer = new PeriodicTimer(CheckpointEvery);
            long lastFrames = -1;
            var quiet = 0;
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    var (frames, copied) = await CopyAsync(passive);
                    quiet = frames == lastFrames && frames == copied ? quiet + 1 : 0;
                    lastFrames = frames;
                    // Starting the log over holds writers back until it is done, so the passive copies
                    // (and their flushes to disk) go first, until what is left is a moment's writes.
                    // Readers pinning old frames for long leave the log growing, up to a bound where it
                    // starts over anyway.
                    for (var pass = 0; frames > WalFramesBound && frames - copied > RestartFramesLeft && pass < 3; pass++)
                        (frames, copied) = await CopyAsync(passive);
                    if (frames > WalFramesBound && (frames - copied <= RestartFramesLeft || frames > 4 * WalFramesBound))
                        await RestartLogAsync("RESTART");
                    else if (quiet >= QuietTicks && new FileInfo(DatabasePath + "-wal") is { Exists: true, Length: > QuietWalFile })
                        await RestartLogAsync("TRUNCATE");
                }
                catch (SqliteException)
                {
                    // Busy or the file gone for a moment: the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>How long a restart may hold writers back before it gives up until the next tick.</summary>
    private static readonly TimeSpan RestartPatience = TimeSpan.FromSeconds(1);

    /// <summary>Frames still to copy below which the log is started over.</summary>
    private const long RestartFramesLeft = 512;

    /// <summary>A passive checkpoint: the log's frames, and how many of them are in the database file.</summary>
    private async Task<(long Frames, long Copied)> CopyAsync(SqliteCommand passive)
    {
        await using var r = await passive.ExecuteReaderAsync(stopping.Token);
        return await r.ReadAsync(stopping.Token) ? (r.GetInt64(1), r.GetInt64(2)) : (0, 0);
    }

    /// <summary>
    /// Starts the log over (and with TRUNCATE empties its file) from the writer's own connection, holding the in-process writer: the queued
    /// writers wait here instead of polling a file lock SQLite's busy handler sleeps on in steps of
    /// milliseconds, and the restart never waits for a write transaction of this process.
    /// </summary>
    private async Task RestartLogAsync(string mode)
    {
        await writer.WaitAsync(true, stopping.Token);
        try
        {
            if (batch is { } open) await CommitBatchAsync(open);
            if (writeConnection is not { } c) return;
            var t = System.Diagnostics.Stopwatch.StartNew();
            // The restart waits for the readers still on the old log, which take a fraction of a
            // millisecond; SQLite's own waiting sleeps 1, 2, 5, 10 ms ... in turn, all of it with the
            // writers held back. So it is asked not to wait, and asked again at once.
            SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, 0);
            try
            {
                for (var attempt = 0; ; attempt++)
                {
                    var busy = Convert.ToInt64(await ScalarAsync(c, null, $"PRAGMA wal_checkpoint({mode})", CancellationToken.None));
                    if (busy == 0 || t.Elapsed > RestartPatience) break;
                    if (attempt < 100) Thread.Yield();
                    else Thread.Sleep(1);
                }
            }
            finally
            {
                SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, busyTimeoutMs);
            }
        }
        finally
        {
            writer.Release();
        }
    }

    private readonly CancellationTokenSource stopping = new();
    private Task? checkpointer;

    public override async ValueTask DisposeAsync()
    {
        disposed = true;
        stopping.Cancel();
        if (checkpointer is not null) await checkpointer;
        await writer.WaitAsync(true, CancellationToken.None);
        try
        {
            if (batch is { } open) await CommitBatchAsync(open);
            if (writeConnection is not null) await writeConnection.DisposeAsync();
            writeConnection = null;
        }
        finally
        {
            writer.Release();
        }
        writer.Dispose();
        while (readers.TryTake(out var idle)) await idle.DisposeAsync();
        // Pooled handles keep the file (and its WAL) open; release this store's ones so the file can move.
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        using (var c = new SqliteConnection(readConnectionString)) SqliteConnection.ClearPool(c);
    }
}
