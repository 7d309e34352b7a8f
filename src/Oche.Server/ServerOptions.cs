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
    /// Certificate for the https addresses of <see cref="Urls"/> (a .pfx/.p12 file, or a PEM
    /// certificate with <see cref="CertificateKeyPath"/>): Kestrel's default certificate. Kestrel's
    /// own configuration ("Kestrel__Certificates__Default__Path" and the rest) works as well.
    /// </summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>
    /// "HOST:PORT" of a Redis server: live rooms and their messages then cross every instance that uses it.
    /// Unset, they stay in this process.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Names of this pool's Redis keys and channels begin with it: pools sharing one Redis stay apart.</summary>
    public string RedisPrefix { get; set; } = "oche";

    /// <summary>
    /// Addresses of the reverse proxies (load balancers) in front of the service: only their
    /// "X-Forwarded-For" and "X-Forwarded-Proto" are honoured, so limits apply to the real client.
    /// Empty: no forwarded header is honoured.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> KnownProxies { get; set; } = [];

    /// <summary>No console output (the embedded service inside the game).</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// Runs after the service's own registrations, so what it adds wins: a test's clock
    /// (<see cref="TimeProvider"/>: row times, answer times and login-bonus days), store or loggers.
    /// </summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>The zone whose calendar days the daily login bonus follows.</summary>
    public TimeZoneInfo BonusTimeZone { get; set; } = TimeZoneInfo.Utc;

    /// <summary>
    /// A catalogue file replacing the ad catalogue at start ({"adList":[...]}); by default "ad_catalogue.json"
    /// in the data folder, when it is there.
    /// </summary>
    public string? AdCatalogueFile
    {
        get => adCatalogueFile ?? (string.IsNullOrEmpty(DataDir) ? null : Path.Combine(DataDir, Ads.AdActions.CatalogueFileName));
        set => adCatalogueFile = value;
    }
    private string? adCatalogueFile;

    /// <summary>How the simulated ad networks answer per unit (see <see cref="Ads.AdNetworkBehaviour.Parse"/>); default from OCHE_AD_NETWORKS.</summary>
    public string? AdNetworks { get; set; } = Environment.GetEnvironmentVariable("OCHE_AD_NETWORKS");
    public ServiceLimits Limits { get; set; } = new();

    /// <summary>How long a call waits for a SQLite file held by another process before it is answered as an outage.</summary>
    public TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(30);
}

/// <summary>How much one client may ask of the service.</summary>
public sealed record ServiceLimits
{
    /// <summary>
    /// A battle not finished this long after it opened is abandoned: each side that did not settle loses
    /// (a live battle's side still in the room wins). Far longer than the slowest live battle (6 rounds of
    /// 3 darts at 15 s each is under 10 minutes).
    /// </summary>
    public TimeSpan BattleTimeLimit { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>
    /// A live record that stops short settles by the time rule (the side whose dart was due lost) once this long
    /// has passed since its last dart: a device gives its opponent 15 s and a bit from the last dart it showed.
    /// Games that play at another pace (a headless test's --live-pace) need the same pace here.
    /// </summary>
    public TimeSpan LiveDartTime { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long the hub holds the seat of a player whose connection dropped mid-battle (not one who left):
    /// the battle waits, and that player's game, reconnected or started again, takes the seat back. Past it
    /// the one still there wins.
    /// </summary>
    public TimeSpan LiveReconnectHold { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Live hub connections one user may hold at once (a device or two, each with a spare while it reconnects).</summary>
    public int LiveConnectionsPerUser { get; init; } = 4;

    /// <summary>Live hub connections from one address at once (several players may share one).</summary>
    public int LiveConnectionsPerAddress { get; init; } = 64;

    /// <summary>Rooms one user may open in a minute (a search opens one about every 10 s).</summary>
    public int LiveRoomsPerMinutePerUser { get; init; } = 10;

    /// <summary>Rooms one address may open in a minute.</summary>
    public int LiveRoomsPerMinutePerAddress { get; init; } = 120;

    /// <summary>Rooms one user may have open at once.</summary>
    public int LiveOpenRoomsPerUser { get; init; } = 2;

    /// <summary>Calls that check a password, per client address: a burst of this many...</summary>
    public int PasswordCallBurst { get; init; } = 20;

    /// <summary>...then one more per this span.</summary>
    public TimeSpan PasswordCallRefill { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Wrong passwords for one account name from one address (or from a device that holds the account) before that address is locked out of the name for a while.</summary>
    public int FreeWrongPasswordsPerName { get; init; } = 5;

    /// <summary>Wrong passwords for one name from anywhere in an hour past which an address new to the name gets no free ones.</summary>
    public int WrongPasswordsBeforeNameIsSlowed { get; init; } = 20;

    /// <summary>Wrong passwords from one address (for any names) before it is locked for a while; a family shares one.</summary>
    public int FreeWrongPasswordsPerAddress { get; init; } = 20;

    /// <summary>The first lock-out; each further wrong password doubles it, up to <see cref="LongestLockout"/>.</summary>
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LongestLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Password hashes running at once; the rest wait, so password checks never take every core.</summary>
    public int ConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long a password check waits for a free hash before it is refused as busy.</summary>
    public TimeSpan PasswordHashWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Registrations per client address: a burst of this many (a family's devices, a school's class)...</summary>
    public int RegistrationBurst { get; init; } = 30;

    /// <summary>...then one more per this span.</summary>
    public TimeSpan RegistrationRefill { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Loopback callers are not limited in registrations: only for the embedded service, which serves
    /// one machine. A standalone service limits every address (a reverse proxy on the same host would
    /// otherwise make every player exempt).
    /// </summary>
    public bool LoopbackRegistersFreely { get; init; }

    /// <summary>The six texts of one player's cloud copy together, in UTF-8 bytes.</summary>
    public int SaveBytesPerUser { get; init; } = 128 * 1024;

    /// <summary>How far behind the players a watcher of a live battle sees it, so that watching cannot help a player.</summary>
    public TimeSpan LiveWatchDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Watchers one live battle's room may hold at once (over every instance of a pool).</summary>
    public int LiveWatchersPerRoom { get; init; } = 200;
}
