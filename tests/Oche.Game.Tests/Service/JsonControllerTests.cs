/*
 * Pins down how JsonController carries one request from its parameter list to its final status.
 * The constructor starts the request, the transport answers, the answer is checked and decoded,
 * and at most one of the two callbacks runs before IsComplete is seen. FakeTransport stands in for
 * the network: it answers at once, throws, or holds the request until ReleaseAll. Time limits
 * follow the engine's virtual clock, so a test passes the limit by stepping frames. The tests also
 * cover what the log may show of a request.
 */
using Oche.Engine;
using Zel.Json;

namespace Oche.Game.Tests.Service;

public class JsonControllerTests
{
    /// <summary>
    /// Counts callback runs, so that a test can tell a missing call from a doubled one.
    /// </summary>
    private sealed class Probe
    {
        public int Successes, Failures;
        public JsonBase? Answer;
        public Action<JsonBase> Success => j => { Successes++; Answer = j; };
        public Action Failure => () => Failures++;
    }

    /// <summary>
    /// Success needs eof true and an error that is empty or absent. The text must begin and end
    /// with a brace without trimming, so one leading space or a trailing newline already gives
    /// JsonLack. The body with "tru" passes that test and fails in the parser. Status 500 or 404
    /// gives WWWError even with a good body.
    /// </summary>
    [Theory]
    [InlineData("{\"eof\":true,\"error\":\"\"}", 200, JsonConnectionStatus.Success)]
    [InlineData("{\"eof\":true}", 200, JsonConnectionStatus.Success)]
    [InlineData("{\"eof\":true,\"error\":\"no such user\"}", 200, JsonConnectionStatus.Failure)]
    [InlineData("{\"eof\":false,\"error\":\"\"}", 200, JsonConnectionStatus.Failure)]
    [InlineData("{}", 200, JsonConnectionStatus.Failure)]
    [InlineData("[]", 200, JsonConnectionStatus.JsonLack)]
    [InlineData("ok", 200, JsonConnectionStatus.JsonLack)]
    [InlineData("", 200, JsonConnectionStatus.JsonLack)]
    [InlineData("{\"eof\":true}\n", 200, JsonConnectionStatus.JsonLack)]
    [InlineData(" {\"eof\":true}", 200, JsonConnectionStatus.JsonLack)]
    [InlineData("{\"eof\":tru}", 200, JsonConnectionStatus.JsonDeserializationFailure)]
    [InlineData("{\"eof\":true,\"error\":\"\"}", 500, JsonConnectionStatus.WWWError)]
    [InlineData("{\"eof\":true,\"error\":\"\"}", 404, JsonConnectionStatus.WWWError)]
    public void An_answer_ends_in_its_status_and_exactly_one_callback(string body, long status, JsonConnectionStatus expected)
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always(body, status));
        var p = new Probe();
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/User/LoginCustom", p.Success, p.Failure, "k", "v");
        host.Settle(() => c.IsComplete, "request complete");
        // Further frames after completion would bring out a second callback.
        host.Frames(3);

        Assert.Equal(expected, c.CurrentStatus);
        bool success = expected == JsonConnectionStatus.Success;
        Assert.Equal(success ? 1 : 0, p.Successes);
        Assert.Equal(success ? 0 : 1, p.Failures);
        Assert.StartsWith("JsonController : " + expected + "\nUrl : " + ServiceTestHost.Base + "/User/LoginCustom", c.Log);
        // The whole exchange goes to the log file only; the console gets one line per call.
        Assert.True(host.EngineHost.Log.Contains(c.Log, LogLevel.Debug));
        // Debug lines are filtered out because the full exchange is logged there and starts with
        // the same words.
        var line = Assert.Single(host.EngineHost.Log.Recent, l => l.Level != LogLevel.Debug && l.Message.StartsWith("JsonController : ", StringComparison.Ordinal));
        Assert.Equal(success ? LogLevel.Info : LogLevel.Error, line.Level);
        Assert.StartsWith("JsonController : " + expected + " /User/LoginCustom", line.Message);
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public void A_transport_failure_is_a_www_error_with_its_text_in_the_log()
    {
        // The exception leaves SendAsync directly instead of arriving in a failed task, and must
        // still end as a normal failure.
        using var host = ServiceTestHost.Start(new FakeTransport(_ => throw new HttpRequestException("connection refused")));
        var p = new Probe();
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/Save/Save", p.Success, p.Failure, "k", "v");
        host.Settle(() => c.IsComplete, "request complete");

        Assert.Equal(JsonConnectionStatus.WWWError, c.CurrentStatus);
        Assert.Equal((0, 1), (p.Successes, p.Failures));
        // The spelling of the label is part of the log format and has to match exactly.
        Assert.Contains("\nerorr : connection refused", c.Log);
    }

    [Fact]
    public void The_answer_is_decoded_into_the_answer_record()
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always(
            "{\"eof\":true,\"error\":\"\",\"serverDateTime\":\"2024-01-02T03:04:05\",\"loginBonus\":1,\"user\":{\"generateId\":\"g\",\"publicId\":\"P-1\"}}"));
        Zel.UserJson? got = null;
        // The type argument decides which record the answer is decoded into. The failure callback
        // may be null.
        var c = new JsonController<Zel.UserJson>(ServiceTestHost.Base + "/User/LoginCustom", j => got = j, null);
        host.Settle(() => c.IsComplete, "request complete");

        Assert.NotNull(got);
        Assert.Equal(("P-1", 1, "2024-01-02T03:04:05"), (got!.user!.publicId, got.loginBonus, got.serverDateTime));
    }

    [Fact]
    public void The_time_limit_ends_the_request_and_a_late_answer_calls_nothing()
    {
        var transport = FakeTransport.Holding();
        using var host = ServiceTestHost.Start(transport);
        var p = new Probe();
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/League/GetUserLeague", p.Success, p.Failure, "k", "v");

        // Stops half a second short of the limit. The next step of one second then passes it by
        // half a second.
        host.Seconds(JsonController<JsonBase>.DefaultTimeLimit - 0.5f);
        Assert.Equal((JsonConnectionStatus.Connecting, false, 0), (c.CurrentStatus, c.IsComplete, p.Failures));

        host.Seconds(1f);
        Assert.Equal((JsonConnectionStatus.TimeOut, true), (c.CurrentStatus, c.IsComplete));
        Assert.Equal((0, 1), (p.Successes, p.Failures));
        Assert.True(host.EngineHost.Log.Contains("JsonController : TimeOut\nUrl : "));

        // The held answer arrives after the time-out. The counts and the status must stay as they
        // are, or a caller would see both a failure and a success.
        transport.ReleaseAll("{\"eof\":true}");
        host.Frames(5);
        Assert.Equal((0, 1), (p.Successes, p.Failures));
        Assert.Equal(JsonConnectionStatus.TimeOut, c.CurrentStatus);
    }

    [Fact]
    public void Without_a_time_limit_the_request_waits_for_its_answer()
    {
        var transport = FakeTransport.Holding();
        using var host = ServiceTestHost.Start(transport);
        var p = new Probe();
        // Here the second argument is the time limit, and null means none. The 120 virtual seconds
        // below therefore leave the request connecting.
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/x", null, p.Success, p.Failure, "k", "v");
        host.Seconds(120f);
        Assert.Equal(JsonConnectionStatus.Connecting, c.CurrentStatus);

        transport.ReleaseAll("{\"eof\":true}");
        host.Settle(() => c.IsComplete, "request complete");
        Assert.Equal((1, 0), (p.Successes, p.Failures));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_address_sends_nothing_and_calls_neither_callback(string? url)
    {
        var transport = FakeTransport.Always("{\"eof\":true}");
        using var host = ServiceTestHost.Start(transport);
        var p = new Probe();
        var c = new JsonController<JsonBase>(url, p.Success, p.Failure, "k", "v");
        // A fixed number of frames is used because IsComplete stays false without an address, so
        // waiting for it would not end.
        host.Frames(10);

        Assert.Equal((0, 0, false), (p.Successes + p.Failures, transport.Requests.Count, c.IsComplete));
        Assert.True(host.EngineHost.Log.Contains("urlが設定されていません。", LogLevel.Error));
    }

    /// <summary>
    /// An odd list is dropped whole and the request goes out as a GET. A null value drops its pair,
    /// but a null inside a list is sent as an empty field. Lists repeat their key for each element,
    /// and nested lists are flattened, so x, null, {7, 8} gives four fields. Strings count as
    /// single values, not as lists of characters.
    /// </summary>
    public static TheoryData<object?[]?, string, string[]> Forms => new()
    {
        // parameter list, method, fields as key=value in order
        { null, "GET", [] },
        { new object?[0], "GET", [] },
        { new object?[] { "a", "1", "b" }, "GET", [] },
        { new object?[] { "a", null, "b", "2" }, "POST", ["b=2"] },
        { new object?[] { "id", new List<int> { 1, 2, 3 } }, "POST", ["id=1", "id=2", "id=3"] },
        { new object?[] { "id", new object?[] { "x", null, new[] { 7, 8 } } }, "POST", ["id=x", "id=", "id=7", "id=8"] },
        { new object?[] { "b", true, "f", false, "e", JsonConnectionStatus.TimeOut, "n", -12, "r", 1.5f }, "POST",
            ["b=True", "f=False", "e=TimeOut", "n=-12", "r=1.5"] },
        { new object?[] { "k", "1", "k", "2" }, "POST", ["k=1", "k=2"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_parameter_list_becomes_the_form(object?[]? parameter, string method, string[] fields)
    {
        var transport = FakeTransport.Always("{\"eof\":true}");
        using var host = ServiceTestHost.Start(transport);
        // The array is passed as the parameter list itself, not as one element of it, so the null
        // row gives a null list.
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/u", null, null, parameter);
        host.Settle(() => c.IsComplete, "request complete");

        var sent = transport.Last;
        Assert.Equal(method, sent.Method);
        Assert.Equal(ServiceTestHost.Base + "/u", sent.Url);
        Assert.Equal(fields, FakeTransport.Fields(sent).Select(f => f.Key + "=" + f.Value).ToArray());
        Assert.Equal(JsonConnectionStatus.Success, c.CurrentStatus);
        // The mismatch error must appear for an odd length and stay absent otherwise. Among the
        // rows, that is the list of three.
        Assert.Equal(parameter is { Length: > 0 } && parameter.Length % 2 == 1,
            host.EngineHost.Log.Contains("Postするkeyとobjectの数が一致していません", LogLevel.Error));
    }

    [Fact]
    public void A_repeated_key_is_logged_once_with_its_first_value()
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always("{\"eof\":true}"));
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/u", null, null, "k", new[] { "first", "second" }, "z", "last");
        host.Settle(() => c.IsComplete, "request complete");
        // Both values of k are sent, but the log shows just "first". The text is compared whole,
        // so the order and line breaks are fixed too.
        Assert.Equal("JsonController : Success\nUrl : " + ServiceTestHost.Base + "/u\nPost k : first\nPost z : last\ntext : {\"eof\":true}", c.Log);
    }

    [Fact]
    public void Passwords_never_reach_the_log_and_generate_ids_only_in_short()
    {
        const string id = "0123456789abcdef0123456789abcdef";
        var body = "{\"eof\":true,\"account\":{\"password\":\"answerSecret\"},\"user\":{\"generateId\":\"" + id + "\"}}";
        using var host = ServiceTestHost.Start(FakeTransport.Always(body));
        // The id goes in under two spellings, so masking that knew just generateId would let the
        // second one through.
        var c = new JsonController<JsonBase>(ServiceTestHost.Base + "/Account/ChangePassword", null, null,
            "generateId", id, "password", "oldSecret1", "newPassword", "newSecret2", "generate_id", id);
        host.Settle(() => c.IsComplete, "request complete");

        var lines = string.Join("\n", host.EngineHost.Log.Recent.Select(l => l.Message));
        // Both the controller's own log and the engine's messages are searched, since the exchange
        // is written to each.
        foreach (var secret in new[] { "oldSecret1", "newSecret2", "answerSecret", id })
        {
            Assert.DoesNotContain(secret, c.Log);
            Assert.DoesNotContain(secret, lines);
        }
        Assert.Contains("Post password : " + RequestLog.Mask, c.Log);
        Assert.Contains("Post newPassword : " + RequestLog.Mask, c.Log);
        Assert.Contains("Post generateId : 0123" + RequestLog.Mask, c.Log);
        // The answer body is masked as well as the posted fields, and the id keeps its first four
        // characters there too.
        Assert.Contains("\"generateId\":\"0123" + RequestLog.Mask + "\"", c.Log);
        // What was sent is the real value: masking is for the log only.
        Assert.Contains(("password", "oldSecret1"), FakeTransport.Fields(((FakeTransport)HttpRequest.Transport).Last));
    }

    [Fact]
    public void A_failing_callback_still_completes_the_request_and_spares_the_others()
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always("{\"eof\":true}"));
        int otherCalls = 0;
        // The exception is thrown by the caller's code after a good answer, so it is logged while
        // the status remains Success.
        var bad = new JsonController<JsonBase>(ServiceTestHost.Base + "/a", _ => throw new InvalidOperationException("boom"), null);
        var good = new JsonController<JsonBase>(ServiceTestHost.Base + "/b", _ => otherCalls++, null);
        host.Settle(() => bad.IsComplete && good.IsComplete, "both complete");

        Assert.Equal(1, otherCalls);
        Assert.True(host.EngineHost.Log.Contains("boom", LogLevel.Error));
        Assert.StartsWith("JsonController : Success", bad.Log);
    }

    [Fact]
    public void A_request_outlives_the_scene_that_started_it()
    {
        // Holding the answer keeps the request open across the scene change.
        var transport = FakeTransport.Holding();
        using var host = ServiceTestHost.Start(transport);
        int calls = 0;
        _ = new JsonController<JsonBase>(ServiceTestHost.Base + "/a", _ => calls++, null, "k", "v");
        host.EngineHost.Scenes.LoadScene("B");
        host.Frames(2);
        Assert.Equal("B", host.ActiveScene);

        transport.ReleaseAll("{\"eof\":true}");
        host.Settle(() => calls == 1, "answer after the scene change");
        // The object that runs the requests must survive the load and still be the shared
        // instance, otherwise open requests would end with their scene.
        var thread = host.Find(JsonThread.HostName);
        Assert.NotNull(thread.GetComponent<JsonThread>());
        Assert.Same(JsonThread.Instance, thread.GetComponent<JsonThread>());
    }
}
