using System.Net.Http.Headers;

namespace Oche.Engine;

/// <summary>What a transport is asked to send.</summary>
public sealed class HttpTransportRequest
{
    public HttpTransportRequest(string method, string url, byte[]? body, string? contentType,
                                IReadOnlyList<KeyValuePair<string, string>>? form, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Method = method; Url = url; Body = body; ContentType = contentType; Form = form; Headers = headers;
    }

    public string Method { get; }
    public string Url { get; }
    /// <summary>The encoded body, as it goes on the wire (null for GET).</summary>
    public byte[]? Body { get; }
    public string? ContentType { get; }
    /// <summary>The form fields before encoding, for transports that answer without a network.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
}

/// <summary>What came back: a status code and the body bytes.</summary>
public sealed class HttpTransportResponse
{
    public HttpTransportResponse(long statusCode, byte[] body) { StatusCode = statusCode; Body = body; }
    public HttpTransportResponse(long statusCode, string body) : this(statusCode, System.Text.Encoding.UTF8.GetBytes(body)) { }
    public long StatusCode { get; }
    public byte[] Body { get; }
}

/// <summary>
/// Sends requests. The engine's default goes over the network; tests install one that answers
/// from a table. A transport failure is an exception whose message becomes the request's error.
/// Cancellation means the request was aborted or timed out.
/// </summary>
public interface IHttpTransport
{
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken);
}

/// <summary>The network transport over one shared HttpClient.</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
        };
        // Each request's own timeout is kept by the engine; the client never cuts one short.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.Body != null)
        {
            msg.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }
        foreach (var (k, v) in request.Headers)
            if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
        using var response = await _client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        return new HttpTransportResponse((long)response.StatusCode, body);
    }

    public void Dispose() => _client.Dispose();
}
