/*
 * Keeps typed preferences in a dictionary and mirrors them to a JSON file with one section per
 * type. The constructor loads the file, setters change only memory and mark it dirty, and Save
 * writes the table out if anything changed. One lock guards the table and the dirty flag; disk
 * writes happen outside it, on bytes serialized under it. A file that cannot be read is moved
 * aside, and if even that fails, saving is blocked so the file is not overwritten. The static
 * class at the end forwards each call to the store of the current engine.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Oche.Engine;

/// <summary>
/// The stored-preferences table of one engine: ints, floats and texts by key, kept in memory and
/// written to "prefs.json" in the data folder on <see cref="Save"/>, on quit and on engine dispose.
/// </summary>
public sealed class PlayerPrefsStore : IDisposable
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// A value tagged with its type; only the field that Kind names is meaningful. Int is a long
    /// but is filled only from an int, so the cast back in GetInt loses nothing.
    /// </summary>
    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; }
    }

    /// <summary>
    /// One entry per key across all types: SetFloat on a key that held an int replaces the int.
    /// Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Entry> _table = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly EngineHost? _engine;
    private readonly SaveHealth? _health;
    /// <summary>
    /// True while memory holds changes that no successful save has taken. Read and written under
    /// _lock.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// Set when the old file could be neither read nor moved; nothing clears it, so it lasts as
    /// long as the store.
    /// </summary>
    private bool _saveBlocked;
    /// <summary>
    /// Message of the last failed save, or null after a success; it keeps a repeated failure from
    /// being logged each time.
    /// </summary>
    private string? _lastFailure;

    /// <summary>
    /// Without an engine the store still works, but it reports to no SaveHealth and saves only on
    /// Save or Dispose. Loading comes before the subscription, so a quit never meets a half-loaded
    /// table.
    /// </summary>
    public PlayerPrefsStore(string path, EngineHost? engine = null)
    {
        FilePath = path;
        _engine = engine;
        _health = engine != null ? SaveHealth.Of(engine) : null;
        Load();
        if (_engine != null) _engine.Quitting += OnQuitting;
    }

    public string FilePath { get; }
    /// <summary>
    /// Sits beside the table, so the final rename stays within one directory.
    /// </summary>
    public string TempPath => FilePath + ".tmp";
    /// <summary>Where an unreadable table was moved at start, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    public bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    /// <summary>
    /// A key stored under another type counts as missing: after SetFloat("a", 2f), GetInt("a", 7)
    /// returns 7. The other getters follow the same rule, with no conversion between types.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _table.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _table.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _table.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    /// <summary>
    /// A null text is stored as an empty one, so GetString can rely on Text being non-null for this
    /// kind.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key) { lock (_lock) return _table.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the table clean and causes no write.
        lock (_lock) if (_table.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            // Checked before the clear, since afterwards the count would be 0. The file keeps its
            // old contents until the next save.
            if (_table.Count > 0) _dirty = true;
            _table.Clear();
        }
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _table[key] = e;
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the table when it changed: a temporary file flushed to disk, then renamed over the
    /// table, so a crash leaves either the old table or the new one, never half of one.
    /// Returns false (and logs) when the write failed; the changes stay pending.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            if (!_dirty) return true;
            if (_saveBlocked)
            {
                Debug.LogError($"PlayerPrefs not saved: {FilePath} could not be read nor moved aside at start");
                return false;
            }
            bytes = Serialize();
            // Cleared together with taking the snapshot, under the same lock. A Set that arrives
            // during the disk write marks the table dirty again, so its change waits for the next
            // save instead of being lost.
            _dirty = false;
        }
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part, which
            // CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The contents must reach the disk before the rename does, or a power cut could
                // leave the new name on incomplete data. The stream is also closed before the
                // move, as it is opened without sharing.
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            // The name must match the one passed to Failed below, because SaveHealth clears a
            // failure by that key.
            _health?.Succeeded("preferences");
            if (_lastFailure != null) Debug.Log($"PlayerPrefs saved to {FilePath} again");
            _lastFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The flag was cleared before the write, so it has to be set again for a later Save to
            // retry.
            lock (_lock) _dirty = true;
            _health?.Failed("preferences", e);
            try { File.Delete(TempPath); } catch (Exception) { /* the next save rewrites it */ }
            // Once per cause: a full disk fails every save until space is freed.
            if (e.Message != _lastFailure) Debug.LogError($"PlayerPrefs not saved to {FilePath}: {e.Message}");
            _lastFailure = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Call with _lock held, since it walks the table. The initial size is only a guess that the
    /// buffer can outgrow: 10 entries start at 576 bytes.
    /// </summary>
    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + _table.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int);
            WriteSection(w, "float", Kind.Float);
            WriteSection(w, "string", Kind.String);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        // Sorting by key makes the output independent of insertion order, so equal tables give
        // equal files. Each section walks the whole table and skips other kinds; a kind with no
        // entries still gets an empty object.
        foreach (var (k, e) in _table.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, e.Int); break;
                // Non-finite floats have no JSON number; they are kept as their round-trip text.
                case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(k, e.Float); break;
                case Kind.Float: w.WriteString(k, e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString(k, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Runs only from the constructor, so it takes no lock. It leaves the table clean: loading
    /// alone causes no write, and a missing file simply means an empty table.
    /// </summary>
    private void Load()
    {
        // A temporary file left by a crash mid-save was never committed; the table beside it is the truth.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // Parse fills the table as it goes, so a failure halfway leaves entries that must be
            // dropped.
            _table.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _table.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".unreadable-" + stamp;
        // Two moves within the same second would share a name; the suffix then counts up from -1
        // until a free one is found.
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".unreadable-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            MovedAsidePath = aside;
            Debug.LogError($"PlayerPrefs table {FilePath} cannot be read ({reason}); moved to {aside}, starting with an empty table");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still unreadable and cannot be moved: keep it as it is and never save over it unseen.
            _saveBlocked = true;
            Debug.LogError($"PlayerPrefs table {FilePath} cannot be read ({reason}) nor moved aside ({e.Message}); starting with an empty table that is not saved over it");
        }
    }

    /// <summary>
    /// Fills the table or throws one of the exceptions that Load treats as an unreadable file.
    /// Repeated keys are allowed and the last one wins, even across sections: "a" under int and
    /// later under string ends as a text.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("not a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var section = reader.GetString();
            reader.Read();
            Kind? kind = section switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => null };
            // Skip passes over a nested object or array as a whole, so an unknown section does not
            // stop the load. Its contents are not kept, and a later save writes only the three
            // known sections.
            if (kind == null) { reader.Skip(); continue; }
            if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"section '{section}' is not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                // Values are checked by the reader: 1.5 or 3000000000 under int throws
                // FormatException, and a text there throws InvalidOperationException. A float may
                // also arrive as text, which is how WriteSection stores NaN and the infinities.
                _table[key] = kind switch
                {
                    Kind.Int => new Entry(reader.GetInt32()),
                    Kind.Float when reader.TokenType == JsonTokenType.String => new Entry(float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    Kind.Float => new Entry(reader.GetSingle()),
                    _ => new Entry(reader.GetString() ?? throw new FormatException($"'{key}' is not a text")),
                };
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new FormatException($"section '{section}' is malformed");
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new FormatException("table is malformed");
        // Anything but comments after the closing brace makes the whole file count as unreadable.
        if (reader.Read()) throw new FormatException("text after the table");
    }

    private void OnQuitting() => Save();

    public void Dispose()
    {
        // Unsubscribing first stops the engine from calling a disposed store. If the quit handler
        // has already saved and nothing changed since, the save below returns without touching the
        // disk.
        if (_engine != null) _engine.Quitting -= OnQuitting;
        Save();
    }
}

/// <summary>Static view of the current engine's stored preferences ("prefs.json" in the data folder).</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call instead of being held in a static field, so the calls follow
    /// whichever engine is current.
    /// </summary>
    private static PlayerPrefsStore Store
    {
        get
        {
            var engine = EngineHost.Current;
            return engine.Service(e => new PlayerPrefsStore(Path.Combine(e.Options.DataDir, PlayerPrefsStore.FileName), e));
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Drops the result; a failed write shows only in the log and in SaveHealth.
    /// </summary>
    public static void Save() => Store.Save();
}
