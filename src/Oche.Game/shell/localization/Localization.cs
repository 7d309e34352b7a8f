using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>One key of the text table with a text per language, in the order of the languages.</summary>
public sealed class KeyValue
{
    public string key = "";
    public List<string> values = new();
}

/// <summary>A UI text bound to a key; refilled on every language switch.</summary>
public sealed class KeyAndText
{
    public string key = "";
    public Text? text;
}

/// <summary>
/// The text table ("Localization" resource) and its lookup. The loaded table is kept for the rest
/// of the run, one per engine (tests run several engines side by side).
/// </summary>
public sealed class Localization
{
    public const string LocalizationPath = "Localization";
    public const string AssetFile = "Localization.tsv";

    public char _split = '\t';
    public string _mainLanguage = "Japanese";
    public List<string> _languages = new();
    public List<string> _keys = new();
    public List<KeyValue> _data = new();
    public List<KeyAndText>? _keyAndTextList = new();

    private sealed class Holder { public Localization? instance; }

    /// <summary>The loaded table: the resource "Localization" on first use (an empty table when it is missing).</summary>
    public static Localization Instance
    {
        get
        {
            var engine = EngineHost.CurrentOrNull;
            // Without an engine there is nothing to keep a table in: an empty one, never shared.
            if (engine == null) return new Localization();
            var holder = engine.Service(_ => new Holder());
            if (holder.instance == null)
            {
                holder.instance = engine.Resources.Load<Localization>(LocalizationPath);
                if (holder.instance == null)
                {
                    Debug.LogError("Localization: the text table could not be loaded");
                    holder.instance = new Localization();
                }
            }
            return holder.instance;
        }
    }

    public static List<KeyValue> Data => Instance._data;
    public static List<string> Languages => Instance._languages;
    public static List<string> Keys => Instance._keys;
    public static string MainLanguage => Instance._mainLanguage;

    /// <summary>
    /// Reads a table: a header row "key", then one column per language; then one row per key.
    /// Blank lines and lines starting with "#" are skipped; "\n" in a cell is a line break.
    /// A repeated key keeps its first row and is reported.
    /// </summary>
    public static Localization Parse(string source, char split = '\t')
    {
        var table = new Localization { _split = split };
        var lines = source.Replace("\r\n", "\n").Split('\n');
        bool header = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split(split);
            if (header)
            {
                header = false;
                for (int i = 1; i < cells.Length; i++) table._languages.Add(cells[i].Trim());
                continue;
            }
            var key = cells[0].Trim();
            if (key.Length == 0) continue;
            if (!seen.Add(key)) { Debug.LogError($"Localization: key \"{key}\" repeated on line {n + 1}; the first row is kept"); continue; }
            var kv = new KeyValue { key = key };
            for (int i = 1; i < cells.Length; i++) kv.values.Add(cells[i].Replace("\\n", "\n"));
            table._keys.Add(key);
            table._data.Add(kv);
        }
        return table;
    }

    /// <summary>The table shipped in assets/, for the resource registry.</summary>
    public static Localization LoadAsset() => Parse(GameAssets.ReadText(AssetFile));

    public static void RegisterResource(EngineHost engine)
        => engine.Resources.Register(LocalizationPath, () => LoadAsset());

    public static int GetLanguageIndex(string language)
    {
        int i = Instance._languages.IndexOf(language);
        return i < 0 ? 0 : i;
    }

    public static KeyValue? GetKeyValue(string key, List<KeyValue>? data)
    {
        if (data == null) return null;
        foreach (var kv in data) if (kv.key == key) return kv;
        return null;
    }

    public static string GetText(string key)
    {
        var inst = Instance;
        var kv = GetKeyValue(key, inst._data);
        if (kv == null)
        {
            Debug.LogError("Localization UndefinedKey : " + key);
            return key;
        }
        int index = GetLanguageIndex(inst._mainLanguage);
        return index < kv.values.Count ? kv.values[index] : "";
    }

    public static bool Initialize(string language)
    {
        var inst = Instance;
        inst._mainLanguage = language;
        inst._keyAndTextList ??= new List<KeyAndText>();
        var list = inst._keyAndTextList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (Gone(list[i].text)) list.RemoveAt(i);
        if (inst._languages.Count > 0)
        {
            int index = GetLanguageIndex(language);
            foreach (var binding in list) Fill(binding, inst._data, index, binding.key);
        }
        return true;
    }

    public static void SetLocalizationText(string key, Text? text) => SetLocalizationText(key, text, Instance._mainLanguage);

    public static void SetLocalizationText(string key, Text? text, string language)
    {
        var inst = Instance;
        if (text == null || string.IsNullOrEmpty(key) || inst._keyAndTextList == null) return;
        var list = inst._keyAndTextList;
        KeyAndText? binding = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (Gone(list[i].text)) { list.RemoveAt(i); continue; }
            if (binding == null && ReferenceEquals(list[i].text, text)) { binding = list[i]; binding.key = key; }
        }
        if (binding == null)
        {
            binding = new KeyAndText { key = key, text = text };
            list.Add(binding);
        }
        if (inst._languages.Count > 0) Fill(binding, inst._data, GetLanguageIndex(language), key);
    }

    /// <summary>Number of live bindings (texts following the language).</summary>
    public static int BindingCount => Instance._keyAndTextList?.Count ?? 0;

    private static bool Gone(Text? t) => t == null || t.IsDestroyed;

    private static void Fill(KeyAndText binding, List<KeyValue> data, int index, string key)
    {
        binding.key = key;
        var kv = GetKeyValue(key, data);
        var shown = kv != null && index < kv.values.Count ? kv.values[index] : "";
        if (!Gone(binding.text)) binding.text!.text = shown;
    }
}
