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

    [Fact]
    public void A_run_that_ends_by_its_frame_limit_quits_through_the_quit_path_and_sends_the_last_cloud_save()
    {
        using var dir = new OcheProcess.TempDir();
        var run = OcheProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "600", "--data-dir", dir.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Split('\n');
        int quit = Array.FindIndex(lines, l => l.Contains("MainManager : quitting; the last cloud save is on its way"));
        Assert.True(quit >= 0, run.ToString());
        // The save sent at quit was answered before the process went.
        Assert.Contains(lines.Skip(quit + 1), l => l.Contains("JsonController : Success /Save/Save"));
    }
}
