/*
 * Checks that logging carries on when its file cannot be written. A FileLogSink gets its stream
 * from a factory, which lets the tests hand it a file that fails on demand or cannot be opened at
 * all. Messages go through the engine's log to the sink, and the sink reports its state to a
 * SaveHealth object that the tests read.
 */
using Oche.Engine;

namespace Oche.Engine.Tests;

/// <summary>The log on a disk that fills up and frees again: it never throws, says it cannot save, and resumes.</summary>
public sealed class LogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "oche-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that created no folder ends
        // quietly too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A file that takes writes until <see cref="Full"/> is set, then fails each one as a full disk does.</summary>
    private sealed class FillingFile : FileStream
    {
        /// <summary>
        /// Static because the sink creates the file through its factory and the test holds no
        /// instance. The value outlives a test, so it is reset before use.
        /// </summary>
        public static bool Full;
        public FillingFile(string path) : base(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite) { }
        private static void Check() { if (Full) throw new IOException("No space left on device", 28); }
        /// <summary>
        /// Both Write overloads and both Flush forms check first, so the failure strikes whichever
        /// the sink uses and no refused bytes reach the file.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { Check(); base.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { Check(); base.Write(buffer); }
        public override void Flush(bool flushToDisk) { Check(); base.Flush(flushToDisk); }
        public override void Flush() { Check(); base.Flush(); }
    }

    [Fact]
    public void A_full_disk_drops_lines_without_throwing_and_the_log_resumes_once_there_is_space()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "oche.log");
        var health = new SaveHealth();
        FillingFile.Full = false;
        // With no waiting time, the first line after space returns is tried at once. The host is
        // declared later and so is disposed before the sink it logs to.
        using var sink = new FileLogSink(path, health, p => new FillingFile(p)) { RetryAfter = TimeSpan.Zero };
        using var host = Make.Host();
        host.EngineHost.Log.AddSink(sink);

        Debug.Log("before");
        FillingFile.Full = true;
        // The engine's error handler logs through the same sink: nothing may come back out of it.
        Debug.LogError("while full 1");
        Debug.LogException(new InvalidOperationException("while full 2"));
        Assert.True(health.CannotSave);
        Assert.True(health.DiskFull);
        Assert.Equal("No space left on device", health.Failing["log"]);
        // One for LogError and one for LogException.
        Assert.Equal(2, sink.Dropped);

        FillingFile.Full = false;
        // This one write must clear the failing state and also leave a note of how many lines were
        // lost.
        Debug.Log("after");
        Assert.False(health.CannotSave);
        var text = ReadShared(path);
        Assert.Contains("[Info] before", text);
        Assert.Contains("2 log lines were not written", text);
        Assert.Contains("[Info] after", text);
        Assert.DoesNotContain("while full", text);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_and_a_sink_that_throws_never_reach_the_caller()
    {
        var health = new SaveHealth();
        // UnauthorizedAccessException is not an IOException, so the sink has to cope with more
        // than disk errors. It counts as unable to save, but not as a full disk.
        using var sink = new FileLogSink(Path.Combine(_dir, "oche.log"), health, _ => throw new UnauthorizedAccessException("Access denied"));
        using var host = Make.Host();
        host.EngineHost.Log.AddSink(sink);
        host.EngineHost.Log.AddSink(new ThrowingSink());
        Debug.LogError("still fine");
        Assert.True(health.CannotSave);
        Assert.False(health.DiskFull);
        // The log itself still holds the message although both sinks failed.
        Assert.True(host.EngineHost.Log.Contains("still fine"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("broken pipe");
    }

    /// <summary>
    /// The sink still has the file open for writing, so the reader must share it for writing or the
    /// open would fail.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }
}
