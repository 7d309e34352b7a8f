using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Storage;

namespace Oche.Server.Ads;

internal sealed record AdListEntry(int id, int spot, int type, bool active, int percent, int reward, string language);
internal sealed record AdListAnswer(AdListEntry[] adList);
internal sealed record AdResultAnswer(string result, string error);
/// <summary>The mediation network's answer: "filled", "nofill", "error"; the ad's token and creative when filled.</summary>
internal sealed record MediationAnswer(string status, string error, string token, AdCreative? creative,
    int amount = 0, string currency = "", string completionToken = "");
/// <summary>The direct network's answer: the event texts for the listener object, and the ad when there is one.</summary>
internal sealed record DirectAnswer(string[] events, string token, AdCreative? creative, string completionToken = "");

[JsonSerializable(typeof(AdListAnswer))]
[JsonSerializable(typeof(AdResultAnswer))]
[JsonSerializable(typeof(MediationAnswer))]
[JsonSerializable(typeof(DirectAnswer))]
internal sealed partial class AdJsonContext : JsonSerializerContext;

/// <summary>
/// "/Ad/": the ad service (catalogue, advertising ids) and the two ad networks it plays, the mediation
/// network ("/Ad/Mediation/...") and the direct network ("/Ad/Direct/..."). The catalogue answer is the
/// bare catalogue record, without the game service's common answer fields.
/// </summary>
internal static class AdActions
{
    public const string CatalogueFileName = "ad_catalogue.json";
    private const int MaxUnit = 64;
    private const int MaxAdvertisingId = 64;

    private static readonly JsonSerializerOptions Json = new()
    {
        TypeInfoResolver = AdJsonContext.Default,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Map(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var ads = new AdNetworks(store, clock, app.Services.GetRequiredService<AdNetworkBehaviour>());
        app.MapGet("/Ad/GetAdList", async http =>
        {
            var rows = await store.GetAdListAsync(http.RequestAborted);
            await WriteAsync(http, new AdListAnswer(rows.Select(r => new AdListEntry(r.Id, r.Spot, r.Type, r.Active, r.Percent, r.Reward, r.Language)).ToArray()));
        });
        app.MapPost("/Ad/InsertAdvertisingId", async http =>
        {
            var form = await FormAsync(http);
            var id = form("advertisingId");
            if (!LooksLikeAdvertisingId(id))
            {
                await WriteAsync(http, new AdResultAnswer("error", "advertisingId must be 8 to 64 letters, digits or '-'"), StatusCodes.Status400BadRequest);
                return;
            }
            var added = await store.InsertAdvertisingIdAsync(id, clock.GetUtcNow(), http.RequestAborted);
            await WriteAsync(http, new AdResultAnswer(added ? "inserted" : "known", ""));
        });

        app.MapPost("/Ad/Mediation/Load", async http =>
        {
            var form = await FormAsync(http);
            var (unit, format) = (form("unit"), form("format"));
            if (!IsUnit(unit) || !AdCreatives.IsFormat(format))
            {
                await WriteAsync(http, new MediationAnswer("error", "unit or format not known", "", null), StatusCodes.Status400BadRequest);
                return;
            }
            var served = await ads.LoadAsync(AdNetworkBehaviour.Mediation, unit, format, form("language"), http.RequestAborted);
            if (served.Fill == AdFill.Fail)
                await WriteAsync(http, new MediationAnswer("error", "the network is unavailable", "", null), StatusCodes.Status503ServiceUnavailable);
            else if (served.Fill == AdFill.NoFill)
                await WriteAsync(http, new MediationAnswer("nofill", "no ad for this unit", "", null));
            else
                await WriteAsync(http, new MediationAnswer("filled", "", served.Token, served.Creative));
        });
        app.MapPost("/Ad/Mediation/Impression", async http =>
        {
            var token = (await FormAsync(http))("token");
            var ok = AdRewards.LooksLikeToken(token) && await store.MarkAdShownAsync(token, clock.GetUtcNow(), http.RequestAborted);
            await WriteAsync(http, ok ? new MediationAnswer("shown", "", token, null) : new MediationAnswer("error", "unknown or already shown ad", "", null));
        });
        app.MapPost("/Ad/Mediation/Click", async http =>
        {
            var token = (await FormAsync(http))("token");
            await WriteAsync(http, new MediationAnswer(AdRewards.LooksLikeToken(token) ? "clicked" : "error", "", "", null));
        });
        app.MapPost("/Ad/Mediation/Complete", async http =>
        {
            var token = (await FormAsync(http))("token");
            var done = await ads.CompleteAsync(token, http.RequestAborted);
            await WriteAsync(http, done.CompletionToken.Length > 0
                ? new MediationAnswer("completed", "", token, null, AdCreatives.RewardAmount, AdCreatives.RewardCurrency, done.CompletionToken)
                : new MediationAnswer("refused", done.Error, token, null));
        });

        app.MapPost("/Ad/Direct/Preload", async http =>
        {
            var form = await FormAsync(http);
            var format = form("format");
            if (format is not (AdCreatives.Interstitial or AdCreatives.Rewarded))
            {
                await WriteAsync(http, new DirectAnswer(["LOADINTERFAILED"], "", null), StatusCodes.Status400BadRequest);
                return;
            }
            var rewarded = format == AdCreatives.Rewarded;
            var served = await ads.LoadAsync(AdNetworkBehaviour.Direct, format, format, form("language"), http.RequestAborted);
            if (served.Fill == AdFill.Fail)
                await WriteAsync(http, new DirectAnswer([rewarded ? "LOADREWARDEDFAILED:network" : "LOADINTERFAILED:network"], "", null), StatusCodes.Status503ServiceUnavailable);
            else if (served.Fill == AdFill.NoFill)
                await WriteAsync(http, new DirectAnswer([rewarded ? "LOADREWARDEDFAILED:nofill" : "LOADINTERFAILED:nofill"], "", null));
            else
                await WriteAsync(http, new DirectAnswer([rewarded ? "LOADEDREWARDED" : "LOADEDINTER"], served.Token, served.Creative));
        });
        app.MapPost("/Ad/Direct/Show", async http =>
        {
            var token = (await FormAsync(http))("token");
            var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, http.RequestAborted) : null;
            if (view == null || !await store.MarkAdShownAsync(token, clock.GetUtcNow(), http.RequestAborted))
            {
                await WriteAsync(http, new DirectAnswer([], "", null));
                return;
            }
            await WriteAsync(http, new DirectAnswer(view.Format == AdCreatives.Rewarded ? ["DISPLAYEDREWARDED", "VIDEOBEGAN"] : ["DISPLAYEDINTER"], token, null));
        });
        app.MapPost("/Ad/Direct/Click", async http =>
        {
            var token = (await FormAsync(http))("token");
            await WriteAsync(http, new DirectAnswer([], AdRewards.LooksLikeToken(token) ? token : "", null));
        });
        app.MapPost("/Ad/Direct/Complete", async http =>
        {
            var token = (await FormAsync(http))("token");
            var done = await ads.CompleteAsync(token, http.RequestAborted);
            await WriteAsync(http, done.CompletionToken.Length > 0
                ? new DirectAnswer([$"REWARDAPPROVEDINFO|{AdCreatives.RewardAmount}|{AdCreatives.RewardCurrency}"], token, null, done.CompletionToken)
                : new DirectAnswer([], token, null));
        });
        app.MapPost("/Ad/Direct/Close", async http =>
        {
            var token = (await FormAsync(http))("token");
            var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, http.RequestAborted) : null;
            await WriteAsync(http, new DirectAnswer(view == null ? [] : [view.Format == AdCreatives.Rewarded ? "HIDDENREWARDED" : "HIDDENINTER"], token, null));
        });
    }

    /// <summary>Replaces the catalogue with the file's when one is there, so the catalogue changes without a rebuild.</summary>
    public static async Task LoadCatalogueFileAsync(IGameStore store, string? path, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        AdListAnswer? file;
        try
        {
            file = JsonSerializer.Deserialize(await File.ReadAllTextAsync(path, ct), AdJsonContext.Default.AdListAnswer);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not an ad catalogue ({e.Message})", e);
        }
        if (file?.adList == null) throw new InvalidDataException($"{path}: no \"adList\"");
        var ids = new HashSet<int>();
        foreach (var e in file.adList)
        {
            if (e.percent is < 0 or > 100 || e.type < 0 || !ids.Add(e.id))
                throw new InvalidDataException($"{path}: entry {e.id} has a duplicate id, a type below 0 or a share outside 0..100");
        }
        await store.ReplaceAdListAsync(file.adList.Select(e => new AdListRow(e.id, e.spot, e.type, e.active, e.percent, e.reward, e.language ?? "")).ToList(), ct);
    }

    private static bool IsUnit(string unit) => unit.Length is > 0 and <= MaxUnit && unit.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '/' or '.');

    private static bool LooksLikeAdvertisingId(string id) => id.Length is >= 8 and <= MaxAdvertisingId && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-');

    private static async Task<Func<string, string>> FormAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength > Game.Limits.RequestBody) return _ => "";
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        return key => form.TryGetValue(key, out var v) && v.Count == 1 && v[0] is { Length: <= 256 } s ? s : "";
    }

    private static async Task WriteAsync<T>(HttpContext http, T answer, int status = StatusCodes.Status200OK)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, answer, typeof(T), Json, http.RequestAborted);
    }
}

/// <summary>The two simulated networks' ad life: serve by the unit's rule, and grant a video's end only after its run time.</summary>
internal sealed class AdNetworks(IGameStore store, TimeProvider clock, AdNetworkBehaviour behaviour)
{
    public readonly record struct Served(AdFill Fill, string Token, AdCreative? Creative);

    public async Task<Served> LoadAsync(string network, string unit, string format, string language, CancellationToken ct)
    {
        var rule = behaviour.For(network, unit);
        // A slow network is slow in real time, whatever clock the service keeps.
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, ct);
        if (rule.Fill != AdFill.Fill) return new Served(rule.Fill, "", null);
        var creative = AdCreatives.Make(format, language);
        var token = AdRewards.NewToken();
        await store.InsertAdViewAsync(new AdViewRow(token, network, unit, format, creative.seconds, clock.GetUtcNow(), null, null), ct);
        return new Served(AdFill.Fill, token, creative);
    }

    /// <summary>A completion token for a rewarded video shown for at least its run time; the error otherwise.</summary>
    public async Task<(string CompletionToken, string Error)> CompleteAsync(string token, CancellationToken ct)
    {
        var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, ct) : null;
        if (view == null || view.Format != AdCreatives.Rewarded) return ("", "not a rewarded video of this network");
        if (view.ShownAt is not { } shown) return ("", "the video was not shown");
        var now = clock.GetUtcNow();
        // A little slack for the request's own way here; a video closed early never gets this far.
        if (now - shown < TimeSpan.FromSeconds(view.Seconds - 0.5)) return ("", "the video has not run to its end");
        var completion = AdRewards.NewToken();
        if (!await store.MarkAdCompletedAsync(token, AdRewards.Hash(completion), now, ct)) return ("", "the video was completed before");
        return (completion, "");
    }
}
