namespace Oche.Engine;

/// <summary>Level of a log line; <see cref="Debug"/> lines (whole requests and answers) go to the file, not to the console.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>Where log lines go; the engine installs console and file sinks, tests may add their own.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The debug log of the current engine: information, warning and error lines.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    /// <summary>Detail for the log file only (the console gets the lines above this level).</summary>
    public static void LogDebug(object? message) => Write(LogLevel.Debug, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    // Into the current engine's log and its sinks; a line written with no engine running has nowhere to go.
    private static void Write(LogLevel level, string message) => EngineHost.CurrentOrNull?.Log.Write(level, message);

    /// <summary>Logging must never be what brings the game down: a sink that throws loses its line.</summary>
    internal static void SafeWrite(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); }
        catch (Exception) { /* nowhere to report it: the report would go through the log */ }
    }
}

/// <summary>The engine's own log: keeps recent lines (tests read them) and forwards to sinks.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Queue<(LogLevel Level, string Message)> _recent = new();
    public int RecentCapacity { get; set; } = 2000;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public IReadOnlyList<(LogLevel Level, string Message)> Recent
    {
        get { lock (_recent) return _recent.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_recent) return _recent.Any(l => (level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    internal void Write(LogLevel level, string message)
    {
        lock (_recent)
        {
            _recent.Enqueue((level, message));
            while (_recent.Count > RecentCapacity) _recent.Dequeue();
        }
        foreach (var s in _sinks) Debug.SafeWrite(s, level, message);
    }

    public void Dispose()
    {
        foreach (var s in _sinks) (s as IDisposable)?.Dispose();
        _sinks.Clear();
    }
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }
}

/// <summary>
/// Appends lines to a log file, flushed per line so a crash keeps the tail. It never throws: a file that
/// cannot be opened or written (a full disk, a folder without write access) drops its lines, says so once
/// on standard error and in <see cref="SaveHealth"/>, and is tried again a while later.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How long after a failed write the file is tried again.</summary>
    public TimeSpan RetryAfter { get; init; } = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly string _path;
    private readonly SaveHealth? _health;
    private readonly Func<string, Stream> _open;
    private StreamWriter? _writer;
    private DateTime _retryAt;
    private long _dropped;
    private bool _disposed, _failing;

    public FileLogSink(string path, SaveHealth? health = null, Func<string, Stream>? open = null)
    {
        _path = System.IO.Path.GetFullPath(path);
        _health = health;
        _open = open ?? (p =>
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
            return new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        });
        lock (_gate) TryOpen();
    }

    /// <summary>Lines not written since the file last failed.</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
        lock (_gate)
        {
            if (_disposed) return;
            if (_writer == null && !TryOpen()) { _dropped++; return; }
            try
            {
                if (_dropped > 0)
                {
                    _writer!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LogLevel.Warning}] {_dropped} log lines were not written (the file could not be written)");
                    _dropped = 0;
                }
                _writer!.WriteLine(line);
                if (_failing) { _failing = false; _health?.Succeeded("log"); }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _dropped++;
                Fail(e);
            }
        }
    }

    private bool TryOpen()
    {
        if (DateTime.UtcNow < _retryAt) return false;
        try
        {
            _writer = new StreamWriter(_open(_path)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        bool first = !_failing;
        _failing = true;
        // The writer still holds the line it could not flush; drop it with the writer.
        var w = _writer;
        _writer = null;
        try { w?.BaseStream.Dispose(); } catch (Exception) { /* the stream is gone either way */ }
        _retryAt = DateTime.UtcNow + RetryAfter;
        _health?.Failed("log", e);
        if (first)
        {
            // Not through the log: that is what failed.
            try { Console.Error.WriteLine($"oche: the log file {_path} cannot be written ({e.Message}); log lines go to the console only until it can"); }
            catch (Exception) { /* nowhere left to say it */ }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            var w = _writer;
            _writer = null;
            try { w?.Dispose(); } catch (Exception) { /* its last line could not be flushed; nothing else to do */ }
        }
    }
}
