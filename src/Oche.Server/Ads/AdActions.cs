/*
 * Serves the ad catalogue, records advertising ids and plays two simulated ad networks over HTTP,
 * all on one store and clock. Loading an ad stores a view under a new token, and the client sends
 * that token back with each later step: shown, clicked, completed, closed. Completion pays out
 * only for a rewarded view that was marked shown and has run long enough, so the calls must come
 * in that order. AdNetworks holds the rules common to both networks, while the handlers in Map
 * turn its results into each network's own answer shape. LoadCatalogueFileAsync stands apart and
 * replaces the stored catalogue from a file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Oche.Server.Storage;
using Zel.Ad;

namespace Oche.Server.Ads;

[JsonSourceGenerationOptions(WriteIndented = false, IncludeFields = true)]
[JsonSerializable(typeof(AdInformation))]
[JsonSerializable(typeof(AdResultJson))]
[JsonSerializable(typeof(MediationAnswerJson))]
[JsonSerializable(typeof(DirectAnswerJson))]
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

    // The context's own options carry IncludeFields: the records are plain public fields.
    private static readonly JsonSerializerOptions Json = new(AdJsonContext.Default.Options)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Map(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        // One instance serves both route families; they differ in the network name they pass to
        // LoadAsync and in how they word the answers.
        var ads = new AdNetworks(store, clock, app.Services.GetRequiredService<AdNetworkBehaviour>());
        app.MapGet("/Ad/GetAdList", async http =>
        {
            var rows = await store.GetAdListAsync(http.RequestAborted);
            await WriteAsync(http, new AdInformation(rows.Select(r => new AdParameter { id = r.Id, spot = r.Spot, type = r.Type, active = r.Active, percent = r.Percent, reward = r.Reward, language = r.Language }).ToArray()));
        });
        app.MapPost("/Ad/InsertAdvertisingId", async http =>
        {
            var form = await FormAsync(http);
            var id = form("advertisingId");
            // A missing field arrives from FormAsync as an empty string, so it fails this length
            // check and needs no test of its own.
            if (!LooksLikeAdvertisingId(id))
            {
                await WriteAsync(http, new AdResultJson { result = "error", error = "advertisingId must be 8 to 64 letters, digits or '-'" }, StatusCodes.Status400BadRequest);
                return;
            }
            var added = await store.InsertAdvertisingIdAsync(id, clock.GetUtcNow(), http.RequestAborted);
            // An id the store did not add is answered as "known" with status 200, so sending the
            // same id again is not an error.
            await WriteAsync(http, new AdResultJson { result = added ? "inserted" : "known" });
        });

        app.MapPost("/Ad/Mediation/Load", async http =>
        {
            var form = await FormAsync(http);
            var (unit, format) = (form("unit"), form("format"));
            if (!IsUnit(unit) || !AdCreatives.IsFormat(format))
            {
                await WriteAsync(http, new MediationAnswerJson { status = "error", error = "unit or format not known" }, StatusCodes.Status400BadRequest);
                return;
            }
            // Of the three outcomes only Fail becomes an HTTP error, 503; a no-fill is a normal
            // 200 answer whose status field tells the client there is no ad.
            var served = await ads.LoadAsync(AdNetworkBehaviour.Mediation, unit, format, form("language"), http.RequestAborted);
            if (served.Fill == AdFill.Fail)
                await WriteAsync(http, new MediationAnswerJson { status = "error", error = "the network is unavailable" }, StatusCodes.Status503ServiceUnavailable);
            else if (served.Fill == AdFill.NoFill)
                await WriteAsync(http, new MediationAnswerJson { status = "nofill", error = "no ad for this unit" });
            else
                await WriteAsync(http, new MediationAnswerJson { status = "filled", token = served.Token, creative = served.Creative });
        });
        app.MapPost("/Ad/Mediation/Impression", async http =>
        {
            var token = (await FormAsync(http))("token");
            // The form of the token is checked first, so a malformed one never reaches the store.
            // A false result from the store gives the same "error" status, still with HTTP 200.
            var ok = AdRewards.LooksLikeToken(token) && await store.MarkAdShownAsync(token, clock.GetUtcNow(), http.RequestAborted);
            await WriteAsync(http, ok ? new MediationAnswerJson { status = "shown", token = token } : new MediationAnswerJson { status = "error", error = "unknown or already shown ad" });
        });
        app.MapPost("/Ad/Mediation/Click", async http =>
        {
            var token = (await FormAsync(http))("token");
            // Only the form of the token is checked; a click is neither looked up nor stored.
            await WriteAsync(http, new MediationAnswerJson { status = AdRewards.LooksLikeToken(token) ? "clicked" : "error" });
        });
        app.MapPost("/Ad/Mediation/Complete", async http =>
        {
            var token = (await FormAsync(http))("token");
            var done = await ads.CompleteAsync(token, http.RequestAborted);
            // An empty completion token is how CompleteAsync signals refusal; its error text is
            // passed on to the client here.
            await WriteAsync(http, done.CompletionToken.Length > 0
                ? new MediationAnswerJson { status = "completed", token = token, amount = AdCreatives.RewardAmount, currency = AdCreatives.RewardCurrency, completionToken = done.CompletionToken }
                : new MediationAnswerJson { status = "refused", error = done.Error, token = token });
        });

        app.MapPost("/Ad/Direct/Preload", async http =>
        {
            var form = await FormAsync(http);
            var format = form("format");
            // This network serves no banners, so a banner request is refused with 400 like an
            // unknown format.
            if (format is not (AdCreatives.Interstitial or AdCreatives.Rewarded))
            {
                await WriteAsync(http, new DirectAnswerJson { events = new[] { "LOADINTERFAILED" } }, StatusCodes.Status400BadRequest);
                return;
            }
            var rewarded = format == AdCreatives.Rewarded;
            // The format doubles as the unit name, so a rule such as
            // "direct.rewarded=slow:4000,fail" waits four seconds and then fails each rewarded
            // preload.
            var served = await ads.LoadAsync(AdNetworkBehaviour.Direct, format, format, form("language"), http.RequestAborted);
            if (served.Fill == AdFill.Fail)
                await WriteAsync(http, new DirectAnswerJson { events = new[] { rewarded ? "LOADREWARDEDFAILED:network" : "LOADINTERFAILED:network" } }, StatusCodes.Status503ServiceUnavailable);
            else if (served.Fill == AdFill.NoFill)
                await WriteAsync(http, new DirectAnswerJson { events = new[] { rewarded ? "LOADREWARDEDFAILED:nofill" : "LOADINTERFAILED:nofill" } });
            else
                await WriteAsync(http, new DirectAnswerJson { events = new[] { rewarded ? "LOADEDREWARDED" : "LOADEDINTER" }, token = served.Token, creative = served.Creative });
        });
        app.MapPost("/Ad/Direct/Show", async http =>
        {
            var token = (await FormAsync(http))("token");
            // The view is read before it is marked because its format decides which events are
            // sent. If the view is missing or the mark fails, the answer is an empty record.
            var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, http.RequestAborted) : null;
            if (view == null || !await store.MarkAdShownAsync(token, clock.GetUtcNow(), http.RequestAborted))
            {
                await WriteAsync(http, new DirectAnswerJson());
                return;
            }
            await WriteAsync(http, new DirectAnswerJson { events = view.Format == AdCreatives.Rewarded ? ["DISPLAYEDREWARDED", "VIDEOBEGAN"] : ["DISPLAYEDINTER"], token = token });
        });
        app.MapPost("/Ad/Direct/Click", async http =>
        {
            var token = (await FormAsync(http))("token");
            await WriteAsync(http, new DirectAnswerJson { token = AdRewards.LooksLikeToken(token) ? token : "" });
        });
        app.MapPost("/Ad/Direct/Complete", async http =>
        {
            var token = (await FormAsync(http))("token");
            var done = await ads.CompleteAsync(token, http.RequestAborted);
            // Success yields the event "REWARDAPPROVEDINFO|10|coin" plus the completion token. A
            // refusal carries no event and, unlike the mediation route, drops the reason.
            await WriteAsync(http, done.CompletionToken.Length > 0
                ? new DirectAnswerJson { events = new[] { $"REWARDAPPROVEDINFO|{AdCreatives.RewardAmount}|{AdCreatives.RewardCurrency}" }, token = token, completionToken = done.CompletionToken }
                : new DirectAnswerJson { token = token });
        });
        app.MapPost("/Ad/Direct/Close", async http =>
        {
            var token = (await FormAsync(http))("token");
            var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, http.RequestAborted) : null;
            // Closing only reads the view to choose the event name and changes nothing in the
            // store; an unknown token gets an empty event list.
            await WriteAsync(http, new DirectAnswerJson { events = view == null ? [] : [view.Format == AdCreatives.Rewarded ? "HIDDENREWARDED" : "HIDDENINTER"], token = token });
        });
    }

    /// <summary>Replaces the catalogue with the file's when one is there, so the catalogue changes without a rebuild.</summary>
    public static async Task LoadCatalogueFileAsync(IGameStore store, string? path, CancellationToken ct)
    {
        // No path or no file is a normal case and leaves the stored catalogue as it is.
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        AdInformation? file;
        try
        {
            file = JsonSerializer.Deserialize(await File.ReadAllTextAsync(path, ct), AdJsonContext.Default.AdInformation);
        }
        catch (JsonException e)
        {
            // Malformed JSON is rethrown with the path in the message; read errors and
            // cancellation pass through unchanged.
            throw new InvalidDataException($"{path}: not an ad catalogue ({e.Message})", e);
        }
        // Catches both a file holding just the JSON literal null and an object without the list.
        if (file?.adList == null) throw new InvalidDataException($"{path}: no \"adList\"");
        var ids = new HashSet<int>();
        foreach (var e in file.adList)
        {
            // Add returns false for an id seen earlier in the file, which catches duplicates in
            // the same pass. Shares of 0 and 100 are both allowed.
            if (e.percent is < 0 or > 100 || e.type < 0 || !ids.Add(e.id))
                throw new InvalidDataException($"{path}: entry {e.id} has a duplicate id, a type below 0 or a share outside 0..100");
        }
        // Reached only after each entry has passed, so a bad file replaces nothing. A missing
        // language is stored as an empty string.
        await store.ReplaceAdListAsync(file.adList.Select(e => new AdListRow(e.id, e.spot, e.type, e.active, e.percent, e.reward, e.language ?? "")).ToList(), ct);
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII characters, including the separators of path-like names such as
    /// "home/top-banner".
    /// </summary>
    private static bool IsUnit(string unit) => unit.Length is > 0 and <= MaxUnit && unit.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '/' or '.');

    /// <summary>
    /// A GUID written with hyphens, 36 characters, fits; braces or spaces do not.
    /// </summary>
    private static bool LooksLikeAdvertisingId(string id) => id.Length is >= 8 and <= MaxAdvertisingId && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-');

    /// <summary>
    /// Returns a lookup that never gives null: a body that is not a form, or one declared larger
    /// than the limit, makes each key read as empty.
    /// </summary>
    private static async Task<Func<string, string>> FormAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength > Game.Limits.RequestBody) return _ => "";
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // A key sent twice or a value above 256 characters also reads as empty, so handlers treat
        // it as missing instead of using a shortened value.
        return key => form.TryGetValue(key, out var v) && v.Count == 1 && v[0] is { Length: <= 256 } s ? s : "";
    }

    private static async Task WriteAsync<T>(HttpContext http, T answer, int status = StatusCodes.Status200OK)
    {
        // Status and content type have to be set before the body is written, since the headers go
        // out with its first bytes.
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, answer, typeof(T), Json, http.RequestAborted);
    }
}

/// <summary>The two simulated networks' ad life: serve by the unit's rule, and grant a video's end only after its run time.</summary>
internal sealed class AdNetworks(IGameStore store, TimeProvider clock, AdNetworkBehaviour behaviour)
{
    /// <summary>
    /// Token is empty and Creative null unless Fill is AdFill.Fill, so callers check Fill first.
    /// </summary>
    public readonly record struct Served(AdFill Fill, string Token, AdCreativeJson? Creative);

    public async Task<Served> LoadAsync(string network, string unit, string format, string language, CancellationToken ct)
    {
        var rule = behaviour.For(network, unit);
        // A slow network is slow in real time, whatever clock the service keeps.
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, ct);
        // Comes after the delay, so slow failures are possible, and before Make, so a refused load
        // does not use up an advertiser's turn.
        if (rule.Fill != AdFill.Fill) return new Served(rule.Fill, "", null);
        var creative = AdCreatives.Make(format, language);
        var token = AdRewards.NewToken();
        // The view is stored before the token is handed out, so the client's next call can find
        // it. The creative's seconds go with it, 6 for a rewarded video and 0 otherwise, and
        // CompleteAsync measures against them.
        await store.InsertAdViewAsync(new AdViewRow(token, network, unit, format, creative.seconds, clock.GetUtcNow(), null, null), ct);
        return new Served(AdFill.Fill, token, creative);
    }

    /// <summary>A completion token for a rewarded video shown for at least its run time; the error otherwise.</summary>
    public async Task<(string CompletionToken, string Error)> CompleteAsync(string token, CancellationToken ct)
    {
        // The checks run from cheapest to final: token form, stored view and format, shown time,
        // elapsed time, and last the store's own mark. A refusal returns an empty token with its
        // reason.
        var view = AdRewards.LooksLikeToken(token) ? await store.GetAdViewAsync(token, ct) : null;
        if (view == null || view.Format != AdCreatives.Rewarded) return ("", "not a rewarded video of this network");
        if (view.ShownAt is not { } shown) return ("", "the video was not shown");
        // One clock reading serves both the elapsed-time check and the completion record. For a 6
        // second video the limit is 5.5 seconds after it was shown: 5.4 is refused, 5.5 passes.
        var now = clock.GetUtcNow();
        // A little slack for the request's own way here; a video closed early never gets this far.
        if (now - shown < TimeSpan.FromSeconds(view.Seconds - 0.5)) return ("", "the video has not run to its end");
        var completion = AdRewards.NewToken();
        // The store receives only the hash, so the plain completion token exists just in the
        // answer to the client. When the mark fails, the new token is dropped and nothing is
        // granted.
        if (!await store.MarkAdCompletedAsync(token, AdRewards.Hash(completion), now, ct)) return ("", "the video was completed before");
        return (completion, "");
    }
}
