namespace Oche.Engine;

public enum LogLevel { Info, Warning, Error }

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
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    // Into the current engine's log and its sinks; a line written with no engine running has nowhere to go.
    private static void Write(LogLevel level, string message) => EngineHost.CurrentOrNull?.Log.Write(level, message);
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
        foreach (var s in _sinks) s.Write(level, message);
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
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }
}

/// <summary>Appends lines to a log file, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }
    public void Write(LogLevel level, string message)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
    }
    public void Dispose() { lock (_writer) _writer.Dispose(); }
}
