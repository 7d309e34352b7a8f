using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using System.Net;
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
    /// <summary>
    /// 0 until the first StopAsync sets it to 1. It changes only through Interlocked.Exchange, so
    /// of two simultaneous stops just one does the work.
    /// </summary>
    private int stopped;

    /// <summary>
    /// Null with PostgreSQL. The open handle is the lock, so it has to stay open as long as the
    /// host runs.
    /// </summary>
    private readonly FileStream? folderLock;

    private GameServiceHost(WebApplication app, Uri baseAddress, FileStream? folderLock)
    {
        this.app = app;
        BaseAddress = baseAddress;
        this.folderLock = folderLock;
    }

    /// <summary>How the two simulated ad networks answer, per unit (no-fill, failure, slowness).</summary>
    public Ads.AdNetworkBehaviour AdNetworks => app.Services.GetRequiredService<Ads.AdNetworkBehaviour>();
    /// <summary>The file a SQLite service holds in its data folder while it runs.</summary>
    public const string LockFile = "oche-service.lock";

    /// <summary>The address actually bound, with the port resolved when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => app.Services;

    internal IGameStore Store => Services.GetRequiredService<IGameStore>();

    internal static IEnumerable<Endpoint> Endpoints =>
        UserActions.All.Concat(AccountActions.All).Concat(SaveActions.All).Concat(LeagueActions.All).Concat(LeagueBattleActions.All)
            .Concat(DialogsEndpoints.All)
            .Concat(ProgressActions.All);

    public static async Task<GameServiceHost> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Urls)) throw new ArgumentException("no address to listen on", nameof(options));
        // A connection string selects PostgreSQL even when a data folder is given as well; without
        // one the folder is required.
        var usePostgres = !string.IsNullOrWhiteSpace(options.PostgresConnectionString);
        if (!usePostgres && string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("a data folder is needed for the SQLite store", nameof(options));

        // One process per SQLite folder: two would write one file with nobody the wiser. The system
        // drops the lock when a process ends, even by a crash, so the game's take-over still works.
        var folderLock = usePostgres ? null : LockFolder(options.DataDir);
        try
        {
            return await StartAsync(options, usePostgres, folderLock, ct);
        }
        catch
        {
            // No host object exists yet to own the lock, so a failed start must release it here,
            // or a retry in the same process would find the folder taken.
            folderLock?.Dispose();
            throw;
        }
    }

    private static FileStream LockFolder(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, LockFile);
        try
        {
            // FileShare.None makes a second open fail. OpenOrCreate accepts a file left by an
            // earlier run, because the open handle counts and not the file's presence.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new InvalidOperationException(
                $"another game service is running on the data folder {Path.GetFullPath(dataDir)} (it holds {LockFile}); stop it first, or give this one another --data-dir");
        }
    }

    private static async Task<GameServiceHost> StartAsync(ServerOptions options, bool usePostgres, FileStream? folderLock, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        // The slim builder leaves HTTPS out; this brings Kestrel's certificate configuration back.
        builder.WebHost.UseKestrelHttpsConfiguration();
        if (!string.IsNullOrWhiteSpace(options.CertificatePath))
        {
            builder.Configuration["Kestrel:Certificates:Default:Path"] = options.CertificatePath;
            if (!string.IsNullOrEmpty(options.CertificateKeyPath)) builder.Configuration["Kestrel:Certificates:Default:KeyPath"] = options.CertificateKeyPath;
            if (!string.IsNullOrEmpty(options.CertificatePassword)) builder.Configuration["Kestrel:Certificates:Default:Password"] = options.CertificatePassword;
        }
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
        // Its line for a refused hub call holds the whole stack; HubRefusalLog writes one line instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical);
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
            : new SqliteGameStore(Path.Combine(options.DataDir, "oche-service.db"), (int)Math.Ceiling(options.SqliteBusyTimeout.TotalSeconds)));
        builder.Services.AddSingleton<WireService>();
        builder.Services.AddLive(options);
        builder.Services.AddHostedService<AbandonedBattleSweeper>();
        builder.Services.AddSingleton(_ => Ads.AdNetworkBehaviour.Parse(options.AdNetworks));
        builder.Services.AddSingleton<StorageHealth>();
        builder.Services.AddSingleton<PasswordGuard>();
        builder.Services.AddGuardState(options, usePostgres);
        builder.Services.AddSingleton<PlayerNumbers>();
        builder.Services.Configure<Microsoft.AspNetCore.SignalR.HubOptions>(o => Microsoft.AspNetCore.SignalR.HubOptionsExtensions.AddFilter<HubRefusalLog>(o));
        // Last registrations win: a test or a host swaps the clock, the store or a logger here.
        options.ConfigureServices?.Invoke(builder.Services);

        var app = builder.Build();
        try
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            if (store is SqliteGameStore sqlite) await sqlite.EnableWalAsync(ct);
            await store.InitializeAsync(ct);
            app.Services.GetRequiredService<PlayerNumbers>().Load(
                await store.ServiceKeyAsync(PlayerNumbers.KeyName, Convert.ToBase64String(Secrets.RandomBytes(32)), ct));
            await store.SeedRecordedPlayersAsync(RecordedPlayers.Make(), app.Services.GetRequiredService<TimeProvider>().GetUtcNow(), ct);
            app.UseGuards(options);
            app.MapLive();
            await Ads.AdActions.LoadCatalogueFileAsync(store, options.AdCatalogueFile, ct);
            await DialogsEndpoints.StartAsync(app, ct);
            app.Services.GetRequiredService<WireService>().Map(app, Endpoints);
            Ads.AdActions.Map(app);
            await app.StartAsync(ct);
            return new GameServiceHost(app, new Uri(app.Urls.First()), folderLock);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A repeated call returns at once, without waiting for the first one to finish.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            // Runs even when the stop throws. The application goes first because its container
            // closes the store; only then may another service take the folder.
            await app.DisposeAsync();
            folderLock?.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM alone; stopping is the caller's call.</summary>
internal sealed class CallerLifetime : IHostLifetime
{
    /// <summary>
    /// Completes at once, so the host's start does not wait for any outside signal.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
