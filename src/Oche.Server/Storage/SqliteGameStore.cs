using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Oche.Server.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode.</summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;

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
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(connectionString).DataSource;

    protected override string ForUpdate => "";

    // Transactions of Microsoft.Data.Sqlite begin IMMEDIATE, so writers queue on the file lock
    // instead of failing when they upgrade from a read.
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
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

    public override ValueTask DisposeAsync()
    {
        // Pooled handles keep the file (and its WAL) open; release this store's ones so the file can move.
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
