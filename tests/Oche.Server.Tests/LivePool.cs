using System.Collections.Concurrent;
using Oche.Engine.Live;

namespace Oche.Server.Tests;

/// <summary>
/// One or more service instances serving one pool of live players (two over Redis), and players
/// connected to them through the game's own SignalR transport.
/// </summary>
public sealed class LivePool : IAsyncDisposable
{
    private readonly List<Service> instances = new();
    private readonly List<Player> players = new();

    public static string? RedisAddress => Environment.GetEnvironmentVariable("OCHE_TEST_REDIS") is { Length: > 0 } a ? a : null;

    public IReadOnlyList<Service> Instances => instances;

    /// <summary>
    /// One instance (SQLite unless <paramref name="store"/> says otherwise), rooms in its process; or
    /// <paramref name="count"/> instances sharing the test Redis and one PostgreSQL schema.
    /// </summary>
    public static async Task<LivePool> StartAsync(int count = 1, string? store = null, string? redis = null, ServiceLimits? limits = null)
    {
        var pool = new LivePool();
        var first = await Service.StartAsync(store ?? (count > 1 ? Stores.Postgres : Stores.Sqlite), limits: limits, tweak: o =>
        {
            if (count > 1) { o.Redis = redis ?? RequireRedis(); o.RedisPrefix = "oche-test-" + Guid.NewGuid().ToString("N"); }
        });
        pool.instances.Add(first);
        for (int i = 1; i < count; i++) pool.instances.Add(await Service.StartAlsoAsync(first));
        return pool;
    }

    public static string RequireRedis() => RedisAddress ?? throw new InvalidOperationException("OCHE_TEST_REDIS is not set");

    /// <summary>A registered player connected to instance <paramref name="instance"/>.</summary>
    public async Task<Player> PlayerAsync(int instance = 0)
    {
        var service = instances[instance];
        var (generateId, answer) = await service.RegisterAsync();
        var p = new Player(service, generateId, answer.GetProperty("user").GetProperty("publicId").GetString()!);
        players.Add(p);
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players) await p.DisposeAsync();
        for (int i = instances.Count - 1; i >= 0; i--) await instances[i].DisposeAsync();
    }

    public sealed class Player : IAsyncDisposable
    {
        public readonly ConcurrentQueue<LiveEvent> events = new();

        public Player(Service service, string generateId, string publicId)
        {
            GenerateId = generateId;
            PublicId = publicId;
            Transport = new SignalRLiveTransport(service.Host.BaseAddress.ToString(), generateId);
            Transport.Event += events.Enqueue;
        }

        public string GenerateId { get; }
        public string PublicId { get; }
        public SignalRLiveTransport Transport { get; }

        public IEnumerable<Relayed> Messages => events.OfType<Relayed>();

        /// <summary>Waits (real time, bounded) until an event matches.</summary>
        public async Task<T> WaitForAsync<T>(Func<T, bool> match, string what, int seconds = 10) where T : LiveEvent
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                var hit = events.OfType<T>().FirstOrDefault(match);
                if (hit != null) return hit;
                await Task.Delay(10);
            }
            throw new TimeoutException($"not seen within {seconds} s: {what}");
        }

        public ValueTask DisposeAsync() => Transport.DisposeAsync();
    }
}
