/*
 * Checks how HttpRequest sends, finishes and fails, first against FakeTransport and then over a
 * loopback socket. A request hands its work to the current engine's transport, and its result is
 * applied when the host runs a later frame, so the tests step frames by hand before they look at
 * isDone, text or error. Start makes the host and puts the fake in place; a test then sets Answer
 * to choose the reply, a failure or an endless wait. Serve and Await play the two ends of the
 * socket test: one answers connections, the other keeps frames running until the request is done.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Oche.Engine;
using Oche.Engine.Testing;

namespace Oche.Engine.Tests;

/// <summary>Answers requests from a function, without a network; remembers what it was asked.</summary>
public sealed class FakeTransport : IHttpTransport
{
    public readonly List<HttpTransportRequest> Seen = new();
    /// <summary>
    /// Tests replace this to choose the outcome; left alone, it answers at once with 200 and an
    /// empty JSON object.
    /// </summary>
    public Func<HttpTransportRequest, CancellationToken, Task<HttpTransportResponse>> Answer =
        (_, _) => Task.FromResult(new HttpTransportResponse(200, "{}"));

    public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
    {
        // Recorded before Answer runs, so a request that fails or never gets a reply is still
        // listed.
        Seen.Add(request);
        return Answer(request, cancellationToken);
    }
}

public class HttpTests
{
    /// <summary>
    /// The host has to come first: Transport belongs to the current engine, and the new host is the
    /// one that must receive the fake. The caller disposes the host.
    /// </summary>
    private static (TestHost Host, FakeTransport Fake) Start(Action<EngineHost>? configure = null)
    {
        var host = Make.Host(configure: configure);
        var fake = new FakeTransport();
        HttpRequest.Transport = fake;
        return (host, fake);
    }

    /// <summary>
    /// Logs the frame in which a coroutine waiting on the request goes on, to compare with the
    /// frame of the completed callback.
    /// </summary>
    private static IEnumerator Send(HttpRequest req, List<string> log)
    {
        yield return req.SendWebRequest();
        log.Add($"resumed@{Time.frameCount}");
    }

    /// <summary>
    /// An HTTP error status keeps the body as text and sets error to the code. The last row is a
    /// transport failure: no status, no text, and the exception's message as the error.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"eof\":true,\"name\":\"太郎\"}", null, null)]
    [InlineData(204, "", null, null)]
    [InlineData(404, "no such page", null, "HTTP 404")]
    [InlineData(500, "{\"error\":\"db\"}", null, "HTTP 500")]
    [InlineData(0, "", "Name or service not known (nowhere.invalid:80)", "Name or service not known (nowhere.invalid:80)")]
    public void Result_is_applied_on_the_main_loop_in_a_later_frame(int status, string body, string? failure, string? error)
    {
        var (host, fake) = Start();
        using var _ = host;
        // The failure arrives as a faulted task, not as an exception thrown out of SendAsync.
        fake.Answer = (_, _) => failure != null
            ? Task.FromException<HttpTransportResponse>(new HttpRequestException(failure))
            : Task.FromResult(new HttpTransportResponse(status, body));
        var req = HttpRequest.Get("http://service.test/User/Login");
        var log = new List<string>();
        req.completed += r => log.Add($"done@{Time.frameCount}");
        long sent = 2;
        // Declared before it is assigned because the update callback captures it to start the
        // coroutine on itself.
        Runner runner = null!;
        runner = Make.Object<Runner>("R", r => r.onUpdate = () => { if (Time.frameCount == sent) runner.StartCoroutine(Send(req, log)); });
        // Runs frames 1 and 2; the request goes out during the second.
        host.Frames(2);
        Assert.True(req.isSent);
        Assert.False(req.isDone); // even a transport that answers at once is not done in the frame that sent it
        host.Frame();

        Assert.True(req.isDone);
        Assert.Equal((error, body, (long)status), (req.error, req.text, req.responseCode));
        host.Frame();
        // Sent in frame 2, so the callback runs in frame 3 and the coroutine resumes in frame 4,
        // which is why one more frame was run above.
        Assert.Equal(new[] { $"done@{sent + 1}", $"resumed@{sent + 2}" }, log);
        Assert.Equal("GET", fake.Seen.Single().Method);
        Assert.Null(fake.Seen[0].Body);
    }

    [Fact]
    public void Form_post_is_url_encoded_utf8_in_field_order()
    {
        var (host, fake) = Start();
        using var _ = host;
        // Pairs in an array, not a dictionary: "name" occurs twice, and both the order and the
        // repeat must survive.
        var form = new[]
        {
            new KeyValuePair<string, string>("name", "太郎"),
            new KeyValuePair<string, string>("a b", "c&d=e"),
            new KeyValuePair<string, string>("empty", ""),
            new KeyValuePair<string, string>("name", "again"),
        };
        var req = HttpRequest.PostForm("http://service.test/League/StartGame", form);
        req.SendWebRequest();
        host.Frame();

        var seen = fake.Seen.Single();
        Assert.Equal(("POST", "application/x-www-form-urlencoded"), (seen.Method, seen.ContentType));
        // A space becomes +, while & and = inside a value become %26 and %3D, so they cannot be
        // taken for separators. An empty value keeps its name and equals sign.
        Assert.Equal("name=%E5%A4%AA%E9%83%8E&a+b=c%26d%3De&empty=&name=again", Encoding.UTF8.GetString(seen.Body!));
        Assert.Equal(form, seen.Form);
        // A request object can be sent just once; a second send throws.
        Assert.Throws<InvalidOperationException>(() => req.SendWebRequest());
    }

    [Fact]
    public void Request_outlives_the_scene_that_started_it()
    {
        var (host, fake) = Start(e => e.Scenes.Register("Other", 1, _ => { }));
        using var _ = host;
        // Holds the answer back until SetResult below, so the request is still open while the
        // scene changes.
        var gate = new TaskCompletionSource<HttpTransportResponse>();
        fake.Answer = (_, _) => gate.Task;
        var owner = Make.Object<Runner>("SceneBound");
        HttpRequest? req = null;
        // Sent from the scene object's own update, so the request really starts inside the scene;
        // the null check keeps later frames from sending another.
        owner.onUpdate = () => { if (req == null) { req = HttpRequest.Get("http://service.test/x"); req.SendWebRequest(); } };
        host.Frame();
        Assert.NotNull(req);
        host.EngineHost.Scenes.LoadScene("Other");
        host.Frame();
        Assert.True(owner.IsDestroyed);

        gate.SetResult(new HttpTransportResponse(200, "late"));
        host.Frame();
        Assert.True(req!.isDone);
        Assert.Equal("late", req.text);
    }

    [Fact]
    public void Abort_and_timeout_end_a_request_that_gets_no_answer()
    {
        var (host, fake) = Start();
        using var _ = host;
        var tokens = new List<CancellationToken>();
        // Each call returns a task that never completes, so only Abort or the timeout can end the
        // request. The tokens are kept in sending order: 0 for the aborted one, 1 for the slow
        // one.
        fake.Answer = (_, ct) => { tokens.Add(ct); return new TaskCompletionSource<HttpTransportResponse>().Task; };

        var aborted = HttpRequest.Get("http://service.test/a");
        aborted.SendWebRequest();
        host.Frame();
        Assert.False(aborted.isDone);
        aborted.Abort();
        // Abort finishes the request at once; no frame is run between the call and this check.
        Assert.Equal((true, "Request aborted", 0L), (aborted.isDone, aborted.error, aborted.responseCode));
        Assert.True(tokens[0].IsCancellationRequested);

        var slow = HttpRequest.Get("http://service.test/slow");
        slow.timeout = 1;
        // Started before the send, so the time measured cannot come out shorter than the request's
        // own wait.
        var clock = Stopwatch.StartNew();
        slow.SendWebRequest();
        host.Frames(10);
        Assert.False(slow.isDone);
        // Sleeps because the timeout takes real time, and gives up after ten seconds so that a
        // timeout that never comes fails the test instead of hanging it.
        while (!slow.isDone && clock.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(20); host.Frame(); }
        Assert.Equal("Request timeout", slow.error);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1));
        Assert.True(tokens[1].IsCancellationRequested);
    }

    [Fact]
    public void Each_engine_has_its_own_transport()
    {
        var (host, fake) = Start();
        using var _ = host;
        using var other = Make.Host();
        // Making the second host made it current, so Transport now reads that engine's default;
        // MakeCurrent below brings the fake back.
        Assert.IsType<HttpClientTransport>(HttpRequest.Transport);
        host.EngineHost.MakeCurrent();
        Assert.Same(fake, HttpRequest.Transport);
    }

    // ---- over a real socket ----

    private static async Task Serve(TcpListener listener, int connections)
    {
        for (int n = 0; n < connections; n++)
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the headers, so that no byte of
            // the body is swallowed with them.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one) == 0) break;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var requestLine = lines[0].Split(' ');
            // 15 is the length of "Content-Length:", as 13 is of "Content-Type:" below. Without
            // the header the length is 0 and no body is read.
            int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                              .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
            var contentType = lines.FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?[13..].Trim() ?? "-";
            var body = new byte[length];
            // One read may bring only part of the body, so it goes on until the announced length
            // is in.
            for (int read = 0; read < length;) read += await stream.ReadAsync(body.AsMemory(read));
            var answer = Encoding.UTF8.GetBytes($"{requestLine[0]} {requestLine[1]}\n{contentType}\n{Encoding.UTF8.GetString(body)}\nダーツ");
            var status = requestLine[1].Contains("missing") ? "404 Not Found" : "200 OK";
            // The length must count bytes, not characters: the three katakana at the end alone
            // take nine in UTF-8.
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header);
            await stream.WriteAsync(answer);
        }
    }

    /// <summary>
    /// Waits by running frames, since a finished reply is applied to the request only in a frame;
    /// the short sleep gives the socket real time.
    /// </summary>
    private static void Await(TestHost host, HttpRequest req)
    {
        var clock = Stopwatch.StartNew();
        while (!req.isDone && clock.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(2); host.Frame(); }
        Assert.True(req.isDone, $"{req} not answered");
    }

    [Fact]
    public async Task Loopback_get_and_form_post_and_refused_connection()
    {
        using var host = Make.Host();
        // Port 0 lets the system pick a free port, which is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Not awaited here, so it serves while the frames run. The 3 must match the requests sent
        // below: get, post and missing.
        var server = Serve(listener, 3);
        try
        {
            var get = HttpRequest.Get($"http://127.0.0.1:{port}/General/GetSetting?x=1");
            get.SendWebRequest();
            Await(host, get);
            Assert.Null(get.error);
            Assert.Equal(200, get.responseCode);
            // A GET carries no content type, shown as "-", and no body, which leaves the empty
            // line.
            Assert.Equal("GET /General/GetSetting?x=1\n-\n\nダーツ", get.text);

            var post = HttpRequest.PostForm($"http://127.0.0.1:{port}/User/Regist",
                new Dictionary<string, string> { ["user_name"] = "太郎 & 花子", ["app_ver"] = "10" });
            post.SendWebRequest();
            Await(host, post);
            Assert.Null(post.error);
            Assert.Equal("POST /User/Regist\napplication/x-www-form-urlencoded\nuser_name=%E5%A4%AA%E9%83%8E+%26+%E8%8A%B1%E5%AD%90&app_ver=10\nダーツ", post.text);

            var missing = HttpRequest.Get($"http://127.0.0.1:{port}/missing");
            missing.SendWebRequest();
            Await(host, missing);
            Assert.Equal(("HTTP 404", 404L), (missing.error, missing.responseCode));
            Assert.StartsWith("GET /missing", missing.text);
            // Bounded to ten seconds in case the server still waits for a connection; the await
            // after it rethrows any exception from Serve.
            Assert.True(await Task.WhenAny(server, Task.Delay(TimeSpan.FromSeconds(10))) == server);
            await server;
        }
        finally { listener.Stop(); }
        host.EngineHost.MakeCurrent(); // the test may have resumed on another thread

        // The listener has stopped, so nothing accepts on this port and the system refuses the
        // connection. No reply means code 0 and empty text, with the reason in error.
        var refused = HttpRequest.Get($"http://127.0.0.1:{port}/");
        refused.SendWebRequest();
        Await(host, refused);
        Assert.Equal(0, refused.responseCode);
        Assert.Contains("refused", refused.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", refused.text);
    }
}
