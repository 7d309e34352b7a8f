using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// "/collect": takes usage hits in the Measurement Protocol's query form (screen and event hits of
/// version 1) and keeps them, so the game reports to its own service and nothing leaves the machine.
/// A hit is answered before anything waits on it being read; refused hits name the fault.
/// </summary>
internal static class AnalyticsCollector
{
    public const string Path = "/collect";

    /// <summary>
    /// Compared with letter case; appview and screenview are both kept as "screen".
    /// </summary>
    private static readonly HashSet<string> HitTypes = ["appview", "screenview", "event"];

    public static void Map(WebApplication app, IGameStore store, TimeProvider clock, ILogger logger) =>
        app.MapGet(Path, http => CollectAsync(http, store, clock, logger));

    private static async Task CollectAsync(HttpContext http, IGameStore store, TimeProvider clock, ILogger logger)
    {
        var now = clock.GetUtcNow();
        var raw = http.Request.QueryString.Value ?? "";
        string error;
        try
        {
            error = Check(http.Request.Query, raw, out var hit);
            if (error.Length == 0)
                await store.AddAnalyticsHitAsync(hit! with { InsertedAt = now }, Limits.HitsKept, http.RequestAborted);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (!store.IsOutage(e))
        {
            // An outage goes on to the service's outer layer, which answers 503 with Retry-After.
            logger.LogError("{Path} failed: {Type}: {Message}", Path, e.GetType().Name, e.Message);
            error = "internal error";
        }
        http.Response.StatusCode = error.Length == 0 ? StatusCodes.Status200OK
            : error == "internal error" ? StatusCodes.Status500InternalServerError : StatusCodes.Status400BadRequest;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync<JsonBase>(http.Response.Body,
            new JsonBase { eof = true, error = error, serverDateTime = WireTime.DateTime(now) }, WireService.Json, http.RequestAborted);
    }

    /// <summary>The fault of a hit, or the empty text and the hit to keep.</summary>
    internal static string Check(IQueryCollection q, string raw, out AnalyticsHitRow? hit)
    {
        hit = null;
        // The raw text still has its leading '?', which counts towards the limit.
        if (raw.Length > Limits.HitQuery) return $"the query is longer than {Limits.HitQuery} characters";
        foreach (var (key, values) in q)
            if (values.Count > 1) return $"key '{key}' is given more than once";
        // An absent key reads as the empty text, so absent and empty values get the same answer.
        string V(string key) => q.TryGetValue(key, out var v) ? v.ToString() : "";
        if (V("v") != "1") return "only protocol version 1 ('v=1') is taken";
        var type = V("t");
        if (!HitTypes.Contains(type)) return "key 't' must be appview, screenview or event";
        if (V("tid").Length == 0) return "missing key 'tid'";
        var client = V("cid");
        if (client.Length == 0) return "missing key 'cid'";
        if (client.Length > Limits.ShortText * 2) return $"key 'cid' is longer than {Limits.ShortText * 2} characters";
        var screen = V("cd");
        var category = V("ec");
        var action = V("ea");
        // An event needs its category and a screen hit its screen name; an event without an action
        // is accepted.
        if (type == "event" ? category.Length == 0 : screen.Length == 0)
            return type == "event" ? "missing key 'ec'" : "missing key 'cd'";
        // Looks at the decoded values, because an escaped line break such as %0A is plain
        // printable text in the raw query.
        if (q.Any(kv => kv.Value.ToString().Any(char.IsControl))) return "the query contains control characters";
        // The time is left at its default for CollectAsync to fill in.
        hit = new AnalyticsHitRow(0, client, type == "event" ? "event" : "screen", screen, category, action, raw.TrimStart('?'), default);
        return "";
    }
}
