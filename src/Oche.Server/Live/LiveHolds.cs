using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Wire.Live;
using StackExchange.Redis;

namespace Oche.Server.Live;

/// <summary>
/// The hub held to the account's hold: when a password change or a sign-out of other devices ends a
/// user's other holds, every hub connection of that user made with another credential ends at once,
/// on whichever instance it is (the word goes round over Redis when there is one). New connections
/// with an ended credential are refused at connect (<see cref="LiveIdentity"/>).
/// </summary>
internal sealed class LiveHolds
{
    private sealed record Held(long UserId, long CredentialId, HubCallerContext Context);

    public const string Reason = "this device was signed out of the account";

    private readonly ConcurrentDictionary<string, Held> connections = new();
    private readonly ConcurrentDictionary<string, byte> ending = new();
    private readonly IHubContext<LiveHub, ILiveHubClient> hub;
    private readonly ILogger<LiveHolds> logger;

    // Made with the first hub connection of this instance: before it there is nothing here to end.
    public LiveHolds(IGameStore store, IHubContext<LiveHub, ILiveHubClient> hub, ILogger<LiveHolds> logger, IHoldsRelay? relay = null)
    {
        this.hub = hub;
        this.logger = logger;
        if (relay is null) store.HoldsEnded += (user, keep) => _ = EndHereAsync(user, keep);
        else relay.Heard += (user, keep) => _ = EndHereAsync(user, keep);
    }

    public void Add(HubCallerContext context, long userId, long credentialId) => connections[context.ConnectionId] = new(userId, credentialId, context);

    public void Remove(string connectionId)
    {
        connections.TryRemove(connectionId, out _);
        ending.TryRemove(connectionId, out _);
    }

    /// <summary>A connection being ended may call nothing more.</summary>
    public bool IsEnding(string connectionId) => ending.ContainsKey(connectionId);

    /// <summary>
    /// Says why, then closes. A close at once can overtake the last word on the wire, so the client
    /// closes itself on the word and the hub closes after a grace only if it did not.
    /// </summary>
    public async Task EndAsync(HubCallerContext context, string why)
    {
        ending[context.ConnectionId] = 0;
        try { await hub.Clients.Client(context.ConnectionId).Ended(why); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _ = Task.Delay(EndGrace).ContinueWith(_ => context.Abort(), TaskScheduler.Default);
    }

    private static readonly TimeSpan EndGrace = TimeSpan.FromSeconds(1);

    private async Task EndHereAsync(long userId, long keepCredentialId)
    {
        foreach (var held in connections.Values.Where(h => h.UserId == userId && h.CredentialId != keepCredentialId).ToList())
        {
            logger.LogInformation("live: a connection of user {User} ends, its hold ended", userId);
            connections.TryRemove(held.Context.ConnectionId, out _);
            await EndAsync(held.Context, Reason);
        }
    }
}

/// <summary>Carries "these holds ended" to every instance of a pool.</summary>
internal interface IHoldsRelay
{
    event Action<long, long>? Heard;
}

/// <summary>
/// Over Redis: made at start on every instance of a pool, it passes each ended hold of this
/// instance's store to the channel and raises what the channel brings (this instance's own too).
/// </summary>
internal sealed class RedisHoldsRelay : IHoldsRelay
{
    private static readonly RedisChannel Channel = RedisChannel.Literal("live:holds");
    private readonly ISubscriber subscriber;

    public RedisHoldsRelay(IConnectionMultiplexer redis, IGameStore store, ILogger<RedisHoldsRelay> logger)
    {
        subscriber = redis.GetSubscriber();
        _ = SubscribeAsync(logger);
        store.HoldsEnded += (user, keep) => _ = PublishAsync(user, keep, logger);
    }

    // Redis may not answer yet at start: the subscription is tried again until it holds (it is kept over reconnects after).
    private async Task SubscribeAsync(ILogger logger)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await subscriber.SubscribeAsync(Channel, (channel, message) =>
                {
                    var parts = ((string?)message ?? "").Split(':');
                    if (parts.Length == 2 && long.TryParse(parts[0], CultureInfo.InvariantCulture, out var user) && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var keep))
                        Heard?.Invoke(user, keep);
                });
                return;
            }
            catch (RedisException e)
            {
                if (attempt == 0) logger.LogWarning("live: not yet listening for ended holds: {Why}", e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
        }
    }

    private async Task PublishAsync(long user, long keep, ILogger logger)
    {
        try { await subscriber.PublishAsync(Channel, string.Create(CultureInfo.InvariantCulture, $"{user}:{keep}")); }
        catch (RedisException e) { logger.LogWarning("live: an ended hold of user {User} was not passed on: {Why}", user, e.Message); }
    }

    public event Action<long, long>? Heard;
}
