using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Oche.Server.Game;
using Oche.Server.Storage;

namespace Oche.Server.Wire;

/// <summary>
/// Marks a request that wrote through the store: only a write that went through ends an outage (on
/// a full disk every read still succeeds).
/// </summary>
internal static class WriteTrace
{
    private static readonly AsyncLocal<StrongBox<bool>?> current = new();

    /// <summary>Starts watching the calls of this request.</summary>
    public static StrongBox<bool> Begin() => current.Value = new StrongBox<bool>();

    /// <summary>Said by the store when it opens a write.</summary>
    public static void Wrote()
    {
        if (current.Value is { } box) box.Value = true;
    }
}

/// <summary>
/// The service's outer layer for every route (game calls, ads, the collector, the hub's connect): a
/// storage outage answers 503 with "Retry-After", a form over the form limits answers 400 with the
/// reason, both as the wire's JSON; the outage ends with the first write that goes through.
/// </summary>
internal static class Guards
{
    public static void UseGuards(this WebApplication app, ServerOptions options)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        // The middleware trusts loopback by default; here only the configured balancers are trusted.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.KnownProxies) forwarded.KnownProxies.Add(proxy);
        if (options.KnownProxies.Count > 0) app.UseForwardedHeaders(forwarded);

        var store = app.Services.GetRequiredService<IGameStore>();
        var health = app.Services.GetRequiredService<StorageHealth>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        app.Use(async (http, next) =>
        {
            var wrote = WriteTrace.Begin();
            string? refusal = null;
            int status = 0;
            // Said before the answer leaves, so a client that hears it hears of a store that is back.
            http.Response.OnStarting(() =>
            {
                if (wrote.Value && http.Response.StatusCode < 500) health.Reached();
                return Task.CompletedTask;
            });
            try
            {
                await next(http);
                if (wrote.Value && http.Response.StatusCode < 500) health.Reached();
                return;
            }
            catch (Exception e) when ((store.IsOutage(e) || IsGuardOutage(e)) && !http.Response.HasStarted)
            {
                health.Failed(Shorten(http.Request.Path.Value ?? ""), e);
                http.Response.Headers.RetryAfter = WireService.RetryAfterSeconds;
                (status, refusal) = (StatusCodes.Status503ServiceUnavailable, WireService.StorageUnavailable);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException && !http.Response.HasStarted)
            {
                (status, refusal) = (e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status400BadRequest, $"the form could not be read: {e.Message}");
            }
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json; charset=utf-8";
            await JsonSerializer.SerializeAsync<JsonBase>(http.Response.Body,
                new JsonBase { eof = true, error = refusal, serverDateTime = WireTime.DateTime(clock.GetUtcNow()) }, WireService.Json, http.RequestAborted);
        });
    }

    /// <summary>The guards' Redis out of reach: answered like a storage outage (the guards cannot be skipped).</summary>
    public static bool IsGuardOutage(Exception e) =>
        e.GetType().FullName is "StackExchange.Redis.RedisConnectionException" or "StackExchange.Redis.RedisTimeoutException";

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";

    /// <summary>Where the guards keep their counts: Redis, else PostgreSQL, when instances share them; this process when alone.</summary>
    public static void AddGuardState(this IServiceCollection services, ServerOptions options, bool usePostgres)
    {
        if (!string.IsNullOrWhiteSpace(options.Redis)) AddRedisGuard(services, options);
        else if (usePostgres) AddPostgresGuard(services, options);
        else services.AddSingleton<IGuardState, MemoryGuardState>();
    }

    // Apart, so that a service without them never loads their clients.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRedisGuard(IServiceCollection services, ServerOptions options) =>
        services.AddSingleton<IGuardState>(sp => new RedisGuardState(sp.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), options.RedisPrefix));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddPostgresGuard(IServiceCollection services, ServerOptions options) =>
        services.AddSingleton<IGuardState>(_ => new PostgresGuardState(options.PostgresConnectionString!));
}

/// <summary>
/// One line per refused hub call, at warning level and without a stack (a refusal is the caller's
/// fault, not the service's); an unexpected fault keeps its stack at error level.
/// </summary>
internal sealed class HubRefusalLog(ILoggerFactory loggers) : IHubFilter
{
    private readonly ILogger logger = loggers.CreateLogger("Oche.Server.Live");

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            return await next(context);
        }
        catch (HubException e)
        {
            logger.LogWarning("live: {Method} of {Id} refused: {Reason}", context.HubMethodName,
                context.Context.Items.TryGetValue(Live.LiveIdentity.PublicIdKey, out var id) ? id : "?", e.Message);
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "live: {Method} failed: {Type}", context.HubMethodName, e.GetType().Name);
            throw;
        }
    }
}
