using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Oche.Server.Game;
using Oche.Server.Live;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server;

/// <summary>
/// The game service, started in this process: embedded in the game on loopback, standalone from
/// <c>Program</c>, or in tests.
/// </summary>
public sealed class GameServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private GameServiceHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address actually bound, with the port resolved when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    internal IGameStore Store => app.Services.GetRequiredService<IGameStore>();

    internal static IEnumerable<Endpoint> Endpoints =>
        UserActions.All.Concat(AccountActions.All).Concat(SaveActions.All).Concat(LeagueActions.All).Concat(LeagueBattleActions.All);

    public static async Task<GameServiceHost> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Urls)) throw new ArgumentException("no address to listen on", nameof(options));
        var usePostgres = !string.IsNullOrWhiteSpace(options.PostgresConnectionString);
        if (!usePostgres && string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("a data folder is needed for the SQLite store", nameof(options));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Limits.RequestBody;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 256;
            f.ValueLengthLimit = (int)Limits.RequestBody;
        });
        // Signals belong to whoever hosts the service (the game, Program, a test), not to the web host.
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.Logging.ClearProviders();
        if (!options.Quiet)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        // The container owns the store and disposes it with the host.
        builder.Services.AddSingleton<IGameStore>(_ => usePostgres
            ? new PostgresGameStore(options.PostgresConnectionString!)
            : new SqliteGameStore(Path.Combine(options.DataDir, "oche-service.db")));
        builder.Services.AddSingleton<WireService>();
        builder.Services.AddLive(options);
        // Last registrations win: a test or a host swaps the clock, the store or a logger here.
        options.ConfigureServices?.Invoke(builder.Services);

        var app = builder.Build();
        try
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            if (store is SqliteGameStore sqlite) await sqlite.EnableWalAsync(ct);
            await store.InitializeAsync(ct);
            await store.SeedRecordedPlayersAsync(RecordedPlayers.Make(), app.Services.GetRequiredService<TimeProvider>().GetUtcNow(), ct);
            app.MapLive();
            app.Services.GetRequiredService<WireService>().Map(app, Endpoints);
            await app.StartAsync(ct);
            return new GameServiceHost(app, new Uri(app.Urls.First()));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM alone; stopping is the caller's call.</summary>
internal sealed class CallerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
