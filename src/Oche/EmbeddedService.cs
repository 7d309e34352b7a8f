using Oche.Server;

namespace Oche;

/// <summary>
/// The game service for this data folder. The first instance takes "service.lock", starts the
/// service on loopback and writes its address to "service.url"; a later instance that finds the
/// lock taken uses that address, so two windows on one machine share one service.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    public const string LockFile = "service.lock";
    public const string UrlFile = "service.url";

    private readonly FileStream? _lock;
    private readonly GameServiceHost? _host;
    private readonly string _urlPath;

    private EmbeddedService(string baseUrl, bool owned, FileStream? fileLock, GameServiceHost? host, string urlPath)
    {
        BaseUrl = baseUrl; Owned = owned; _lock = fileLock; _host = host; _urlPath = urlPath;
    }

    /// <summary>Address of the service, without a trailing slash.</summary>
    public string BaseUrl { get; }
    /// <summary>True when this instance runs the service; false when it uses another instance's.</summary>
    public bool Owned { get; }

    /// <summary>
    /// Takes the service lock at once and, when this instance is the first, starts the service on a worker
    /// thread; otherwise joins the service of the instance that holds the lock. Which of the two it is is known
    /// on return (<paramref name="joins"/>), before the service itself is ready.
    /// </summary>
    public static Task<EmbeddedService> Begin(string dataDir, out bool joins)
    {
        Directory.CreateDirectory(dataDir);
        var fileLock = TryLock(Path.Combine(dataDir, LockFile));
        joins = fileLock == null;
        if (fileLock == null) return StartOrJoinAsync(dataDir);
        var urlPath = Path.Combine(dataDir, UrlFile);
        return Task.Run(() => StartOwnedAsync(dataDir, fileLock, urlPath, CancellationToken.None));
    }

    /// <summary>Starts the service, or finds the one another instance runs for <paramref name="dataDir"/>.</summary>
    public static async Task<EmbeddedService> StartOrJoinAsync(string dataDir, TimeSpan? waitForOther = null, CancellationToken ct = default)
    {
        Directory.CreateDirectory(dataDir);
        var lockPath = Path.Combine(dataDir, LockFile);
        var urlPath = Path.Combine(dataDir, UrlFile);
        var fileLock = TryLock(lockPath);
        if (fileLock == null)
        {
            // Another instance holds the lock; it may still be starting, so give its address a moment to appear.
            var deadline = DateTime.UtcNow + (waitForOther ?? TimeSpan.FromSeconds(10));
            while (true)
            {
                var url = ReadUrl(urlPath);
                if (url != null) return new EmbeddedService(url, false, null, null, urlPath);
                if (DateTime.UtcNow > deadline) throw new IOException($"Another instance holds {lockPath} but wrote no address to {urlPath}");
                fileLock = TryLock(lockPath);
                if (fileLock != null) break; // it exited meanwhile: take over
                await Task.Delay(100, ct);
            }
        }
        return await StartOwnedAsync(dataDir, fileLock, urlPath, ct);
    }

    /// <summary>
    /// For an instance that uses another one's service: when that instance has exited (its lock is free),
    /// start the service here on the same database and return it; null while the other one still runs.
    /// </summary>
    public async Task<EmbeddedService?> TakeOverIfOwnerGoneAsync(CancellationToken ct = default)
    {
        if (Owned || _disposed) return null;
        var dataDir = Path.GetDirectoryName(_urlPath)!;
        var fileLock = TryLock(Path.Combine(dataDir, LockFile));
        if (fileLock == null) return null;
        return await StartOwnedAsync(dataDir, fileLock, _urlPath, ct);
    }

    private static async Task<EmbeddedService> StartOwnedAsync(string dataDir, FileStream fileLock, string urlPath, CancellationToken ct)
    {
        try
        {
            var host = await GameServiceHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(dataDir, "service"),
                Quiet = true,
                // The game's own service on loopback serves this machine's players only.
                Limits = new ServiceLimits { LoopbackRegistersFreely = true },
            }, ct);
            var baseUrl = host.BaseAddress.ToString().TrimEnd('/');
            var tmp = urlPath + ".tmp";
            await File.WriteAllTextAsync(tmp, baseUrl + "\n", ct);
            File.Move(tmp, urlPath, overwrite: true);
            return new EmbeddedService(baseUrl, true, fileLock, host, urlPath);
        }
        catch
        {
            fileLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The folder of this instance's own player when it shares another instance's service: two windows on
    /// one machine are two players, each with its own preferences and log ("players/2", "players/3", …),
    /// the folder held by a lock while the instance runs. Null when none could be had.
    /// </summary>
    public static (string Dir, FileStream Lock)? ClaimPlayerFolder(string dataDir)
    {
        for (int n = 2; n < 100; n++)
        {
            var dir = Path.Combine(dataDir, "players", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            if (TryLock(Path.Combine(dir, "player.lock")) is { } held) return (dir, held);
        }
        return null;
    }

    /// <summary>The lock, or null when another instance holds it; any other failure (no write access, a full disk) is thrown as it is.</summary>
    private static FileStream? TryLock(string path)
    {
        try
        {
            // FileShare.None is an exclusive lock the system drops when the process ends, even by a crash.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (Oche.Engine.DataFolder.IsHeldByAnother(e)) { return null; }
    }

    private static string? ReadUrl(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? text.TrimEnd('/') : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>Why the service did not start, in words that point at the cause (a full disk, a database that cannot be written).</summary>
    public static string DescribeStartFailure(Exception e, string dataDir)
    {
        const int SqliteReadOnly = 8, SqliteIoError = 10, SqliteFull = 13, SqliteCantOpen = 14;
        var folder = Path.Combine(dataDir, "service");
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (Oche.Engine.DataFolder.IsDiskFull(x) || x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteFull })
                return $"the disk of the data folder is full ({x.Message}); free some space in {dataDir}";
            if (x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteReadOnly or SqliteCantOpen or SqliteIoError } db)
                return $"its database in {folder} cannot be written ({db.Message})";
            if (x is UnauthorizedAccessException) return $"no write access in {dataDir} ({x.Message})";
        }
        return e.GetBaseException().Message;
    }

    private bool _disposed;

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host != null)
        {
            try { File.Delete(_urlPath); } catch (IOException) { }
            await _host.StopAsync();
        }
        _lock?.Dispose();
    }
}
