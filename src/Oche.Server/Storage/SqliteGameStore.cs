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

    public SqliteGameStore(string databasePath, int busyTimeoutSeconds = 30)
    {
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

    // Reads take pooled connections of their own: under WAL they never wait for the writer.
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(readConnectionString);
        await c.OpenAsync(ct);
        return c;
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
        return new Session(c, ReturnReader);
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
    // Transactions of Microsoft.Data.Sqlite begin IMMEDIATE, so a write never upgrades from a read.
    private readonly SemaphoreSlim writer = new(1, 1);
    private SqliteConnection? writeConnection;

    protected override async ValueTask<Session> WriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            if (writeConnection is null)
            {
                var c = new SqliteConnection(connectionString);
                await c.OpenAsync(ct);
                await using (var cmd = c.CreateCommand())
                {
                    // WAL keeps a committed write safe from a process crash; a power cut may lose the last ones.
                    cmd.CommandText = "PRAGMA synchronous = NORMAL";
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                writeConnection = c;
            }
            return new Session(writeConnection, ReleaseWriter);
        }
        catch
        {
            writer.Release();
            throw;
        }
    }

    private async ValueTask ReleaseWriter(DbConnection c)
    {
        // A connection left broken (or mid-transaction by a cancelled call) is not handed to the next writer.
        if (c.State != System.Data.ConnectionState.Open || ((SqliteConnection)c).Handle is null)
        {
            await c.DisposeAsync();
            writeConnection = null;
        }
        writer.Release();
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    // Busy, locked, I/O error, disk full, cannot open: the file, not the call, is the trouble.
    public override bool IsOutage(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    protected override IReadOnlyList<Migration> Migrations { get; } = Schema.For("INTEGER PRIMARY KEY AUTOINCREMENT");

    public async Task EnableWalAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        await cmd.ExecuteScalarAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        disposed = true;
        await writer.WaitAsync();
        try
        {
            if (writeConnection is not null) await writeConnection.DisposeAsync();
            writeConnection = null;
        }
        finally
        {
            writer.Release();
        }
        while (readers.TryTake(out var idle)) await idle.DisposeAsync();
        // Pooled handles keep the file (and its WAL) open; release this store's ones so the file can move.
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        using (var c = new SqliteConnection(readConnectionString)) SqliteConnection.ClearPool(c);
    }
}
