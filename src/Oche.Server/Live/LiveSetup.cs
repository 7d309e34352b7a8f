using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Game;
using Oche.Server.Storage;
using StackExchange.Redis;
using System.Runtime.CompilerServices;

namespace Oche.Server.Live;

/// <summary>
/// Proves a live connection's user once, at connect: the generate id travels in a header (never in
/// the address, which ends up in logs), is looked up as every service call looks it up, and only the
/// user's public id goes on with the connection.
/// </summary>
internal static class LiveIdentity
{
    public const string Header = "X-Oche-Generate-Id";
    public const string PublicIdKey = "oche.publicId";
    public const string HoldKey = "oche.hold";

    public static async Task Check(HttpContext http, RequestDelegate next)
    {
        if (!http.Request.Path.StartsWithSegments(LiveHub.Path)) { await next(http); return; }
        var generateId = http.Request.Headers[Header].ToString();
        string? publicId = null;
        CredentialRow? credential = null;
        if (Secrets.LooksLikeGenerateId(generateId))
        {
            var store = http.RequestServices.GetRequiredService<IGameStore>();
            credential = await store.FindCredentialAsync(Secrets.HashGenerateId(generateId), http.RequestAborted);
            // A hold that ended speaks for nobody: the device's next service call takes it back to its own player.
            if (credential is { Ended: false }) publicId = (await store.GetUserAsync(credential.UserId, http.RequestAborted))?.PublicId;
        }
        if (string.IsNullOrEmpty(publicId))
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await http.Response.WriteAsync(credential is { Ended: true } ? LiveHolds.Reason : "unknown or missing generate id");
            return;
        }
        http.Items[PublicIdKey] = publicId;
        http.Items[HoldKey] = (credential!.UserId, credential.Id);
        await next(http);
    }
}

internal static class LiveSetup
{
    /// <summary>The hub and its room directory: in this process, or in Redis with its backplane when an address is given.</summary>
    public static void AddLive(this IServiceCollection services, ServerOptions options)
    {
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = LiveLimits.MaxMessage;
            o.EnableDetailedErrors = false;
            // A dropped member is noticed within seconds even when its socket is not closed.
            o.KeepAliveInterval = TimeSpan.FromSeconds(3);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(10);
        });
        // Held seats whose holding instance went away are given up by whichever instance looks first.
        services.AddHostedService<SeatSweeper>();
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            services.AddSingleton<IRoomDirectory, InMemoryRoomDirectory>();
            services.AddSingleton<ILiveBounds, InMemoryLiveBounds>();
            services.AddSingleton<LiveHolds>();
            services.AddSingleton<WatchFanout>();
            services.AddSingleton(sp => new RoomRelay(sp.GetRequiredService<IHubContext<LiveHub, Oche.Wire.Live.ILiveHubClient>>(), sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<RoomRelay>>())
                { Watchers = sp.GetRequiredService<WatchFanout>() });
            return;
        }
        AddRedis(services, signalR, options);
    }

    // Kept apart so that a service without Redis (the game's own, on loopback) never loads the Redis client.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRedis(IServiceCollection services, ISignalRServerBuilder signalR, ServerOptions options)
    {
        var config = ConfigurationOptions.Parse(options.Redis!);
        config.AbortOnConnectFail = false;
        // While Redis is away a relay fails at once (the device sends it again) instead of queueing for seconds;
        // the directory, the bounds and the holds wait for it as usual.
        var backplane = config.Clone();
        backplane.BacklogPolicy = BacklogPolicy.FailFast;
        config.ChannelPrefix = RedisChannel.Literal(options.RedisPrefix);
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(config));
        services.AddSingleton<IRoomDirectory>(sp => new RedisRoomDirectory(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisPrefix));
        services.AddSingleton<ILiveBounds>(sp => new RedisLiveBounds(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisPrefix));
        services.AddSingleton<IHoldsRelay, RedisHoldsRelay>();
        services.AddSingleton(sp => ActivatorUtilities.CreateInstance<LiveHolds>(sp, sp.GetRequiredService<IHoldsRelay>()));
        // The rooms' calls on a connection of their own, failing at once as the backplane's does.
        services.AddSingleton<WatchFanout>();
        services.AddSingleton(sp => new RoomRelay(sp.GetRequiredService<IHubContext<LiveHub, Oche.Wire.Live.ILiveHubClient>>(), sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<RoomRelay>>(),
            backplane.Clone(), options.RedisPrefix) { Watchers = sp.GetRequiredService<WatchFanout>() });
        signalR.AddStackExchangeRedis(o => o.ConnectionFactory = async writer =>
            await ConnectionMultiplexer.ConnectAsync(backplane, writer));
    }

    public static void MapLive(this WebApplication app)
    {
        app.Use(LiveIdentity.Check);
        // Over Redis every instance passes on the holds its store ends, with or without hub connections of its own.
        app.Services.GetService<IHoldsRelay>();
        // As MapHub does, but the hub's handler (its methods found and compiled into invokers, megabytes of
        // code and metadata) is made at the first live connection rather than at start: most sessions never open one.
        var conventions = app.MapConnections(LiveHub.Path, new HttpConnectionDispatcherOptions(), connections =>
        {
            var handler = new Lazy<HubConnectionHandler<LiveHub>>(
                () => ActivatorUtilities.GetServiceOrCreateInstance<HubConnectionHandler<LiveHub>>(connections.ApplicationServices));
            connections.Run(connection => handler.Value.OnConnectedAsync(connection));
        });
        conventions.Add(e => e.Metadata.Add(new HubMetadata(typeof(LiveHub))));
    }
}
