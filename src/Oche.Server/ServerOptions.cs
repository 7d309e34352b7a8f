using Microsoft.Extensions.DependencyInjection;

namespace Oche.Server;

/// <summary>How a game service is hosted: where it listens and where it keeps its data.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the SQLite file "oche-service.db"; unused when a PostgreSQL connection is given.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>When set, the service keeps its data in this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// "HOST:PORT" of a Redis server: live rooms and their messages then cross every instance that uses it.
    /// Unset, they stay in this process.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Names of this pool's Redis keys and channels begin with it: pools sharing one Redis stay apart.</summary>
    public string RedisPrefix { get; set; } = "oche";

    /// <summary>No console output (the embedded service inside the game).</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// Runs after the service's own registrations, so what it adds wins: a test's clock
    /// (<see cref="TimeProvider"/>: row times, answer times and login-bonus days), store or loggers.
    /// </summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>The zone whose calendar days the daily login bonus follows.</summary>
    public TimeZoneInfo BonusTimeZone { get; set; } = TimeZoneInfo.Utc;
}
