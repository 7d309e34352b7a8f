namespace Oche.Engine;

/// <summary>
/// Which of the engine's files in the data folder could not be written at their last try, and why;
/// the game shows a notice from it while anything cannot be saved. Safe from any thread, and it
/// never logs, so the log itself can report here.
/// </summary>
public sealed class SaveHealth
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (string reason, bool diskFull)> _failing = new(StringComparer.Ordinal);

    /// <summary>The engine's one record; made on first use.</summary>
    public static SaveHealth Of(EngineHost engine) => engine.Service(_ => new SaveHealth());

    /// <summary>A write of <paramref name="what"/> ("preferences", "log", …) failed.</summary>
    public void Failed(string what, Exception e)
    {
        lock (_gate) { _failing[what] = (e.Message, DataFolder.IsDiskFull(e)); Version++; }
    }

    /// <summary>A write of <paramref name="what"/> went through (again).</summary>
    public void Succeeded(string what)
    {
        lock (_gate) { if (_failing.Remove(what)) Version++; }
    }

    /// <summary>True while some file could not be written at its last try.</summary>
    public bool CannotSave { get { lock (_gate) return _failing.Count > 0; } }

    /// <summary>True when one of the failures is a full disk.</summary>
    public bool DiskFull { get { lock (_gate) return _failing.Values.Any(f => f.diskFull); } }

    /// <summary>What fails and why, one entry per file kind, for the log and tests.</summary>
    public IReadOnlyDictionary<string, string> Failing
    {
        get { lock (_gate) return _failing.ToDictionary(p => p.Key, p => p.Value.reason); }
    }

    /// <summary>Grows at every change of the failing set, so a notice redraws only then.</summary>
    public int Version { get; private set; }
}
