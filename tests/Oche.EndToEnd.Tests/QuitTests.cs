using Oche.Engine;
using Oche.Engine.Testing;

namespace Oche.EndToEnd.Tests;

/// <summary>The last cloud save leaves in the frame the window closes; the executable must not cut it off.</summary>
public class QuitTests
{
    /// <summary>Answers each request when the test releases it; an aborted request is counted as cut off.</summary>
    private sealed class HeldTransport : IHttpTransport
    {
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool CutOff;

        public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken ct)
        {
            try { await Release.Task.WaitAsync(ct); }
            catch (OperationCanceledException) { CutOff = true; throw; }
            return new HttpTransportResponse(200, "{\"eof\":true,\"error\":\"\"}");
        }
    }

    [Theory]
    [InlineData(true, true)]   // the answer comes while the frames go on after the quit
    [InlineData(false, false)] // a service that never answers keeps the exit waiting only up to the limit
    public void A_request_sent_at_quit_gets_its_answer_before_the_engine_goes(bool serviceAnswers, bool expectFinished)
    {
        using var host = TestHost.Start();
        var transport = new HeldTransport();
        HttpRequest.Transport = transport;
        var save = HttpRequest.PostForm("http://127.0.0.1:1/Save/Save", new[] { KeyValuePair.Create("generate_id", "x") });
        save.SendWebRequest();
        host.EngineHost.Quit();
        if (serviceAnswers) _ = Task.Delay(50).ContinueWith(_ => transport.Release.TrySetResult());

        bool finished = Launcher.FinishPendingRequests(host.EngineHost, TimeSpan.FromSeconds(serviceAnswers ? 20 : 0.3));

        Assert.Equal(expectFinished, finished);
        Assert.Equal(expectFinished, save.isDone);
        Assert.False(transport.CutOff, "the request was aborted before its answer came");
        if (expectFinished) Assert.Null(save.error);
    }
}
