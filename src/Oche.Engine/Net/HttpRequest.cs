using System.Collections.Concurrent;
using System.Text;

namespace Oche.Engine;

/// <summary>
/// One HTTP exchange: GET or a URL-encoded form POST. The work runs off the main loop; its result
/// is applied on the main loop in a later frame, so <see cref="isDone"/> changes inside a frame,
/// never between two reads in the same step. Belongs to the engine, not to a scene.
/// </summary>
public sealed class HttpRequest
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[]? _body;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private HttpOperation? _operation;
    internal CancellationTokenSource? cancel;
    internal HttpService? service;
    internal long sentFrame;
    internal long sentTimestamp;

    private HttpRequest(string method, string url, byte[]? body, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        this.method = method; this.url = url; _body = body; _form = form;
    }

    public static HttpRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of the fields in order, encoded as application/x-www-form-urlencoded in UTF-8.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var fields = form.Select(p => new KeyValuePair<string, string>(p.Key ?? "", p.Value ?? "")).ToList();
        using var content = new FormUrlEncodedContent(fields!);
        using var ms = new MemoryStream();
        content.ReadAsStream().CopyTo(ms);
        return new HttpRequest("POST", url, ms.ToArray(), fields);
    }

    /// <summary>The current engine's transport (the network unless a test installed another).</summary>
    public static IHttpTransport Transport
    {
        get => HttpService.Current.Transport;
        set => HttpService.Current.Transport = value;
    }

    public string url { get; }
    public string method { get; }
    /// <summary>Seconds until the request gives up with "Request timeout"; 0 or less waits for ever.</summary>
    public int timeout { get; set; } = 30;
    public bool isDone { get; private set; }
    public bool isSent => _operation != null;
    /// <summary>Null on success; the transport's error text, or "HTTP 404" style for an answer that is not 2xx.</summary>
    public string? error { get; private set; }
    /// <summary>The status code of the answer; 0 when none came.</summary>
    public long responseCode { get; private set; }
    /// <summary>The answer body as UTF-8 text (also for answers that are not 2xx).</summary>
    public string text { get; private set; } = "";
    public byte[] data { get; private set; } = Array.Empty<byte>();
    public IReadOnlyList<KeyValuePair<string, string>>? form => _form;
    public event Action<HttpRequest>? completed;

    public void SetRequestHeader(string name, string value)
    {
        if (isSent) throw new InvalidOperationException("Headers are fixed once the request is sent");
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the exchange; the returned wait can be yielded from a timed sequence.</summary>
    public HttpOperation SendWebRequest()
    {
        if (_operation != null) throw new InvalidOperationException($"Request to {url} was already sent");
        _operation = new HttpOperation(this);
        HttpService.Current.Send(this, new HttpTransportRequest(method, url, _body, _body != null ? FormContentType : null, _form, _headers.ToArray()));
        return _operation;
    }

    /// <summary>Gives up on the exchange: done at once with "Request aborted"; a late answer is dropped.</summary>
    public void Abort()
    {
        if (isDone) return;
        cancel?.Cancel();
        Finish(0, Array.Empty<byte>(), "Request aborted");
    }

    internal void Finish(long code, byte[] body, string? err)
    {
        if (isDone) return;
        responseCode = code;
        data = body;
        text = Decode(body);
        error = err ?? (code is >= 200 and < 300 ? null : $"HTTP {code}");
        isDone = true;
        service?.Forget(this);
        cancel?.Dispose();
        cancel = null;
        try { completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static string Decode(byte[] body)
    {
        var span = body.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"{method} {url}";
}

/// <summary>The wait for one request; yield it from a timed sequence to sleep until the request is done.</summary>
public sealed class HttpOperation : CustomYieldInstruction
{
    internal HttpOperation(HttpRequest request) { this.request = request; }
    public HttpRequest request { get; }
    public HttpRequest webRequest => request;
    public bool isDone => request.isDone;
    public string? error => request.error;
    public long responseCode => request.responseCode;
    public string text => request.text;
    public override bool keepWaiting => !request.isDone;
}

/// <summary>Per-engine HTTP state: the transport, requests in flight, results waiting for the main loop.</summary>
public sealed class HttpService : IDisposable
{
    private readonly EngineHost _engine;
    private readonly ConcurrentQueue<(HttpRequest Request, HttpTransportResponse? Response, string? Error)> _arrived = new();
    private readonly List<(HttpRequest Request, HttpTransportResponse? Response, string? Error)> _held = new();
    private readonly List<HttpRequest> _inFlight = new();
    private IHttpTransport? _transport;
    private HttpClientTransport? _owned;
    private bool _disposed;

    private HttpService(EngineHost engine)
    {
        _engine = engine;
        engine.AddPoller(Poll);
    }

    public static HttpService Current => EngineHost.Current.Service(e => new HttpService(e));

    public IHttpTransport Transport
    {
        get => _transport ??= _owned = new HttpClientTransport();
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int InFlightCount => _inFlight.Count;

    internal void Send(HttpRequest request, HttpTransportRequest wire)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(HttpService));
        request.service = this;
        request.sentFrame = _engine.Clock.FrameCount;
        request.sentTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        request.cancel = new CancellationTokenSource();
        _inFlight.Add(request);
        var token = request.cancel.Token;
        Task<HttpTransportResponse> task;
        try { task = Transport.SendAsync(wire, token); }
        catch (Exception e) { task = Task.FromException<HttpTransportResponse>(e); }
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) _arrived.Enqueue((request, t.Result, null));
            else if (t.IsCanceled) _arrived.Enqueue((request, null, "Request timeout"));
            else _arrived.Enqueue((request, null, ErrorText(t.Exception!)));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string ErrorText(AggregateException e)
    {
        var inner = e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
        if (inner is OperationCanceledException) return "Request timeout";
        return string.IsNullOrEmpty(inner.Message) ? inner.GetType().Name : inner.Message;
    }

    internal void Forget(HttpRequest request) => _inFlight.Remove(request);

    private void Poll()
    {
        long frame = _engine.Clock.FrameCount;
        while (_arrived.TryDequeue(out var a)) _held.Add(a);
        if (_held.Count > 0)
        {
            int w = 0;
            for (int i = 0; i < _held.Count; i++)
            {
                var a = _held[i];
                // Never in the frame that sent it: code that sends and then looks sees it still running.
                if (a.Request.sentFrame >= frame) { _held[w++] = a; continue; }
                if (a.Response != null) a.Request.Finish(a.Response.StatusCode, a.Response.Body, null);
                else a.Request.Finish(0, Array.Empty<byte>(), a.Error);
            }
            _held.RemoveRange(w, _held.Count - w);
        }
        if (_inFlight.Count == 0) return;
        // Wall-clock time: a network wait is real time even when a headless clock races ahead.
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            var r = _inFlight[i];
            if (r.timeout > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(r.sentTimestamp).TotalSeconds >= r.timeout)
            {
                r.cancel?.Cancel();
                r.Finish(0, Array.Empty<byte>(), "Request timeout");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.RemovePoller(Poll);
        foreach (var r in _inFlight.ToArray()) r.cancel?.Cancel();
        _inFlight.Clear();
        _owned?.Dispose();
    }
}
