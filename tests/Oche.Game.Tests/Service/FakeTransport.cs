using System.Collections.Concurrent;
using Oche.Engine;

namespace Oche.Game.Tests.Service;

/// <summary>Answers requests without a network: from a function, or held until the test releases them.</summary>
public sealed class FakeTransport : IHttpTransport
{
    private readonly Func<HttpTransportRequest, HttpTransportResponse>? _answer;
    private readonly ConcurrentQueue<TaskCompletionSource<HttpTransportResponse>> _held = new();

    public FakeTransport(Func<HttpTransportRequest, HttpTransportResponse>? answer = null) { _answer = answer; }

    /// <summary>A transport that answers every request with this status and body.</summary>
    public static FakeTransport Always(string body, long status = 200) => new(_ => new HttpTransportResponse(status, body));

    /// <summary>A transport that never answers until <see cref="ReleaseAll"/>.</summary>
    public static FakeTransport Holding() => new();

    public List<HttpTransportRequest> Requests { get; } = new();

    public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
    {
        lock (Requests) Requests.Add(request);
        if (_answer != null) return Task.FromResult(_answer(request));
        // A request that reaches the transport after the release (the send runs on another thread) gets the same answer.
        if (_released is { } body) return Task.FromResult(new HttpTransportResponse(200, body));
        var tcs = new TaskCompletionSource<HttpTransportResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Enqueue(tcs);
        return tcs.Task;
    }

    private volatile string? _released;

    /// <summary>Answers every held request, and from now on every new one, with <paramref name="body"/>.</summary>
    public void ReleaseAll(string body)
    {
        _released = body;
        while (_held.TryDequeue(out var t)) t.TrySetResult(new HttpTransportResponse(200, body));
    }

    public HttpTransportRequest Last { get { lock (Requests) return Requests[^1]; } }

    /// <summary>The form fields of a request, as (key, value) in order.</summary>
    public static List<(string Key, string Value)> Fields(HttpTransportRequest r)
        => r.Form?.Select(p => (p.Key, p.Value)).ToList() ?? new();
}

/// <summary>A headless engine with a fake transport and the Url settings pointed at a fake address.</summary>
public static class ServiceTestHost
{
    public const string Base = "http://service.test";

    public static Oche.Engine.Testing.TestHost Start(IHttpTransport transport, string? dataDir = null)
    {
        var host = Oche.Engine.Testing.TestHost.Start(e =>
        {
            e.Resources.Register(Zel.Url.ResourceName, Zel.Url.ForBase(Base));
            e.Scenes.Register("A", 0, _ => { });
            e.Scenes.Register("B", 1, _ => { });
        }, dataDir: dataDir);
        HttpRequest.Transport = transport;
        // The fake answers on scripted frames, so time limits follow the virtual clock here.
        Zel.Json.JsonTimeLimit.UseEngineClock();
        return host;
    }

    /// <summary>
    /// Frames until the condition holds, letting the transport's threads answer in between. The default
    /// leaves a few seconds of wall time: on a loaded machine (services of other tests starting) an
    /// answer's thread may wait that long for a core.
    /// </summary>
    public static void Settle(this Oche.Engine.Testing.TestHost host, Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Frame();
            Thread.Sleep(1);
        }
        Assert.Fail("Not reached: " + what);
    }
}
