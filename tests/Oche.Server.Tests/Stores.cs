using Microsoft.Extensions.DependencyInjection;
using System.Reflection;
using Npgsql;
using Oche.Server.Wire;
using Xunit.Sdk;

namespace Oche.Server.Tests;

/// <summary>
/// One row of a contract theory for one store: "sqlite" (a temp folder) or "postgres" (env
/// OCHE_TEST_PG). Without OCHE_TEST_PG the PostgreSQL rows are skipped, except under CI=true,
/// where they run and fail, so CI cannot pass without the PostgreSQL side.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreAttribute : DataAttribute
{
    private readonly object[] row;

    public StoreAttribute(string store, params object[] args)
    {
        row = [store, .. args];
        if (store == Stores.Postgres && Stores.PostgresConnectionString is null && !Stores.InCi)
            Skip = "PostgreSQL side needs OCHE_TEST_PG (eval \"$(.ci/postgres.sh)\")";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [row];
}

/// <summary>A table of cases (a static member holding names) crossed with one store.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreTableAttribute : DataAttribute
{
    private readonly string store;
    private readonly string member;

    public StoreTableAttribute(string store, string member)
    {
        this.store = store;
        this.member = member;
        if (store == Stores.Postgres && Stores.PostgresConnectionString is null && !Stores.InCi)
            Skip = "PostgreSQL side needs OCHE_TEST_PG (eval \"$(.ci/postgres.sh)\")";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        var names = (IEnumerable<string>)testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return names.Select(n => new object[] { store, n });
    }
}

public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("OCHE_TEST_PG") is { Length: > 0 } cs ? cs : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A connection of its own to the database the options name.</summary>
    public static System.Data.Common.DbConnection Open(ServerOptions options) =>
        options.PostgresConnectionString is { } pg
            ? new NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(options.DataDir, "oche-service.db")};Pooling=False");

    /// <summary>Options for a fresh, empty store of the given kind.</summary>
    public static async Task<(ServerOptions Options, Func<Task> Cleanup)> FreshAsync(string store, ManualClock clock, TimeZoneInfo? zone = null)
    {
        var options = new ServerOptions
        {
            Quiet = true,
            // Tests register their players from loopback, as the embedded service's players do.
            Limits = new ServiceLimits { LoopbackRegistersFreely = true },
            BonusTimeZone = zone ?? TimeZoneInfo.Utc,
            ConfigureServices = services => services.AddSingleton<TimeProvider>(clock),
        };
        if (store == Sqlite)
        {
            var dir = Directory.CreateTempSubdirectory("oche-server-test-").FullName;
            options.DataDir = dir;
            return (options, () =>
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                return Task.CompletedTask;
            });
        }
        var cs = PostgresConnectionString
            ?? throw new InvalidOperationException("CI=true but OCHE_TEST_PG is not set: the PostgreSQL contract tests cannot run");
        // Each host gets its own schema, so migrations start from nothing and runs never see each other.
        var schema = "oche_t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
        return (options, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>Collects the service's log lines (category, level, text, exception) for tests to read.</summary>
public sealed class LogSink : Microsoft.Extensions.Logging.ILoggerProvider
{
    public sealed record Line(string Category, Microsoft.Extensions.Logging.LogLevel Level, string Text, Exception? Exception);

    private readonly System.Collections.Concurrent.ConcurrentQueue<Line> lines = new();

    public IReadOnlyList<Line> Lines => [.. lines];

    /// <summary>Adds the sink to the service's loggers, keeping what the options already configure.</summary>
    public void Attach(ServerOptions options)
    {
        var inner = options.ConfigureServices;
        options.ConfigureServices = services =>
        {
            inner?.Invoke(services);
            services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(this);
        };
    }

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.lines.Enqueue(new Line(category, logLevel, formatter(state, exception), exception));
    }
}

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public string Wire => WireTime.DateTime(Now);
}
