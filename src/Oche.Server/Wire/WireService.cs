using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Oche.Server.Storage;

namespace Oche.Server.Wire;

/// <summary>
/// Turns HTTP requests into endpoint calls and their answers into JSON. Every request gets a JSON
/// answer with <c>eof</c>, <c>error</c> and <c>serverDateTime</c>; a refused request is answered with
/// HTTP 200 and the reason in <c>error</c>, because the game judges answers by their members and
/// only sees a body when the status is a success.
/// </summary>
internal sealed class WireService(IGameStore store, StorageHealth health, TimeProvider clock, ServerOptions options, ILoggerFactory loggers, IServiceProvider services)
{
    /// <summary>Said while the store cannot be reached; the call may simply be sent again.</summary>
    public const string StorageUnavailable = "the service's storage is unavailable at the moment; try again in a few seconds";

    private readonly ILogger logger = loggers.CreateLogger("Oche.Server");

    // The context's own options carry IncludeFields: the records are plain public fields.
    internal static readonly JsonSerializerOptions Json = new(WireJsonContext.Default.Options)
    {
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(WireJsonContext.Default, DialogsJsonContext.Default),
        // Player names in Japanese travel as UTF-8 text rather than \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly IReadOnlyDictionary<string, StringValues> NoForm = new Dictionary<string, StringValues>();

    /// <summary>The rate-limiting policy of the calls that check a password, partitioned by client address.</summary>
    public const string PasswordCalls = "password-calls";

    /// <summary>The rate-limiting policy of registrations, partitioned by client address.</summary>
    public const string Registrations = "registrations";

    /// <summary>The "Retry-After" of an outage's answers, in seconds.</summary>
    public const string RetryAfterSeconds = "5";

    public void Map(WebApplication app, IEnumerable<Endpoint> endpoints)
    {
        foreach (var endpoint in endpoints) app.Map(endpoint.Path, http => HandleAsync(http, endpoint));
        app.MapFallback(http => HandleAsync(http, null));
    }

    /// <summary>
    /// The per-address buckets of password checks and registrations, taken before the body is read;
    /// true when the call was refused (and answered).
    /// </summary>
    private async Task<bool> RefusedByLimitAsync(HttpContext http, Endpoint endpoint)
    {
        var limits = options.Limits;
        var address = http.Connection.RemoteIpAddress;
        string what;
        TimeSpan? wait;
        if (endpoint.ChecksPassword)
        {
            what = "password checks";
            wait = await Guard.TakeCallAsync(PasswordCalls, address, limits.PasswordCallBurst, limits.PasswordCallRefill);
        }
        else if (endpoint.Registers && !(limits.LoopbackRegistersFreely && address is not null && System.Net.IPAddress.IsLoopback(address)))
        {
            what = "registrations";
            wait = await Guard.TakeCallAsync(Registrations, address, limits.RegistrationBurst, limits.RegistrationRefill);
        }
        else return false;
        if (wait is not { } w) return false;
        await RefuseAsync(http, $"too many {what} from this address; try again in {Math.Max(1, (int)Math.Ceiling(w.TotalSeconds))} s", w);
        return true;
    }

    private Game.PasswordGuard Guard => services.GetRequiredService<Game.PasswordGuard>();

    /// <summary>Answers a request refused before its endpoint ran (a rate limit), in the wire's shape.</summary>
    public Task RefuseAsync(HttpContext http, string error, TimeSpan? retryAfter)
    {
        if (retryAfter is { } wait)
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        logger.LogInformation("{Path}: {Error}", Shorten(http.Request.Path.Value ?? ""), error);
        return WriteAsync(http, StatusCodes.Status200OK, new JsonBase { error = error }, clock.GetUtcNow(), http.RequestAborted);
    }

    private async Task HandleAsync(HttpContext http, Endpoint? endpoint)
    {
        var ct = http.RequestAborted;
        var now = clock.GetUtcNow();
        var path = Shorten(http.Request.Path.Value ?? "");
        var status = StatusCodes.Status200OK;
        JsonBase answer;
        try
        {
            if (endpoint is null)
                (status, answer) = (StatusCodes.Status404NotFound, new JsonBase { error = $"unknown endpoint '{path}'" });
            else if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsPost(http.Request.Method))
                (status, answer) = (StatusCodes.Status405MethodNotAllowed, new JsonBase { error = $"method {Shorten(http.Request.Method)} is not served; use POST with a form, or GET" });
            else if (await RefusedByLimitAsync(http, endpoint))
                return;
            else
            {
                var form = Form.Check(await ReadFormAsync(http.Request, ct), endpoint.Fields, endpoint.Known);
                answer = await endpoint.Handle(new Call(store, form, now, options.BonusTimeZone, http.Connection.RemoteIpAddress, services, ct));
            }
        }
        catch (WireException e)
        {
            answer = new JsonBase { error = e.Message };
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            answer = new JsonBase { error = $"the request body is larger than {Game.Limits.RequestBody} bytes" };
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            // Over the form limits (values, key or value lengths) or not a form at all: no game sends it.
            (status, answer) = (StatusCodes.Status400BadRequest, new JsonBase { error = $"the form could not be read: {e.Message}" });
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (store.IsOutage(e) || Guards.IsGuardOutage(e))
        {
            // One log line per outage, not per call: the health keeps count.
            health.Failed(path, e);
            http.Response.Headers.RetryAfter = RetryAfterSeconds;
            status = StatusCodes.Status503ServiceUnavailable;
            answer = new JsonBase { error = StorageUnavailable };
            await WriteAsync(http, status, answer, now, ct);
            return;
        }
        catch (Exception e)
        {
            // The stack trace finds the fault; form values never go to the log (they hold generate ids and passwords).
            logger.LogError(e, "{Path} failed: {Type}", path, e.GetType().Name);
            (status, answer) = (StatusCodes.Status500InternalServerError, new JsonBase { error = "internal error" });
            await WriteAsync(http, status, answer, now, ct);
            return;
        }
        if (answer.error.Length > 0) logger.LogInformation("{Path}: {Error}", path, answer.error);
        await WriteAsync(http, status, answer, now, ct);
    }

    private static async Task WriteAsync(HttpContext http, int status, JsonBase answer, DateTimeOffset now, CancellationToken ct)
    {
        answer.eof = true;
        answer.serverDateTime = WireTime.DateTime(now);
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // Whole, with its length: one write instead of a chunked stream.
        var body = JsonSerializer.SerializeToUtf8Bytes(answer, answer.GetType(), Json);
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, ct);
    }

    private static async Task<IReadOnlyDictionary<string, StringValues>> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!HttpMethods.IsPost(request.Method)) return NoForm;
        if (request.ContentLength > Game.Limits.RequestBody)
        {
            // Take in the rest before refusing: a client still sending when the connection closes sees
            // a reset instead of the answer. Beyond the drain bound it is refused at once all the same.
            if (request.ContentLength <= Game.Limits.DrainedBody
                && request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            {
                size.MaxRequestBodySize = Game.Limits.DrainedBody;
                await request.Body.CopyToAsync(Stream.Null, ct);
            }
            throw new WireException($"the request body is larger than {Game.Limits.RequestBody} bytes");
        }
        if (MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            var form = await request.ReadFormAsync(ct);
            return form.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        }
        var hasBody = request.ContentLength > 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count > 0);
        if (!hasBody) return NoForm;
        throw new WireException("the body must be a form (application/x-www-form-urlencoded)");
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";
}
