using Oche.Engine;

namespace Zel.Ad;

/// <summary>Status of the catalogue and of every network view; the numbers are fixed.</summary>
public enum AdStatus
{
    None = 0,
    Loading = 1,
    FailedToLoad = 2,
    Loaded = 3,
    Show = 4,
}

/// <summary>One catalogue entry: which view shows an ad at a spot, with what share, for which languages.</summary>
[Serializable]
public sealed class AdParameter
{
    public int id;
    public int spot;
    public int type;
    public bool active;
    public int percent;
    public int reward;
    public string language = "";

    // Cached for the run: the device language does not change under a running app.
    private bool? _languageOk;

    /// <summary>
    /// Whether the entry applies to the device language: an empty filter applies everywhere; otherwise a
    /// plain part containing the device language name (lower case) matches, parts with "!" and empty parts
    /// are passed over. A list with no plain part at all applies to no language: such an entry says only
    /// where it must not run, and showing it everywhere would show it exactly there.
    /// </summary>
    public bool JudgeLanguage()
    {
        if (_languageOk is { } known) return known;
        return (_languageOk = Judge(language, Application.systemLanguage)).Value;
    }

    /// <summary>The language test against a given device language name (for the catalogue and its tests).</summary>
    public static bool Judge(string? languageList, string deviceLanguage)
    {
        if (string.IsNullOrEmpty(languageList)) return true;
        var device = (deviceLanguage ?? "").ToLowerInvariant();
        foreach (var part in languageList.Split(','))
        {
            if (part.Length == 0 || part.Contains('!')) continue;
            if (device.Length > 0 && part.ToLowerInvariant().Contains(device, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

/// <summary>The catalogue: the answer of "/Ad/GetAdList".</summary>
[Serializable]
public sealed class AdInformation
{
    public AdParameter[]? adList;

    public AdInformation() { }
    public AdInformation(AdParameter[] list) { adList = list; }
}

/// <summary>A pair of ids per phone platform; this build reads the android one.</summary>
[Serializable]
public sealed class AdId
{
    public string android = "";
    public string iOS = "";

    public AdId() { }
    public AdId(string android, string iOS = "") { this.android = android; this.iOS = iOS; }

    public string Id => android;
}
