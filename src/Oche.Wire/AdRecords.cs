namespace Zel.Ad;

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

    /// <summary>Where <see cref="JudgeLanguage"/> reads the device's language name; the game sets it.</summary>
    public static Func<string> DeviceLanguage { get; set; } = static () => "";

    /// <summary>
    /// Whether the entry applies to the device language: an empty filter applies everywhere; otherwise a
    /// plain part containing the device language name (lower case) matches, parts with "!" and empty parts
    /// are passed over. A list with no plain part at all applies to no language: such an entry says only
    /// where it must not run, and showing it everywhere would show it exactly there.
    /// </summary>
    public bool JudgeLanguage()
    {
        if (_languageOk is { } known) return known;
        return (_languageOk = Judge(language, DeviceLanguage())).Value;
    }

    /// <summary>The language test against a given device language name.</summary>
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

/// <summary>The catalogue: the answer of "/Ad/GetAdList" (the bare record, without the common answer fields).</summary>
[Serializable]
public sealed class AdInformation
{
    public AdParameter[]? adList;

    public AdInformation() { }
    public AdInformation(AdParameter[] list) { adList = list; }
}

/// <summary>The answer of "/Ad/InsertAdvertisingId" ("inserted", "known" or "error"); the game does not read it.</summary>
[Serializable]
public sealed class AdResultJson
{
    public string result = "";
    public string error = "";
}

/// <summary>An ad's creative as the networks send it: pictures in RGBA (rows from the bottom, base64) and its texts.</summary>
[Serializable]
public sealed class AdCreativeJson
{
    public string id = "";
    public string format = "";
    public string language = "";
    public string advertiser = "";
    public string headline = "";
    public string body = "";
    public string cta = "";
    public int width;
    public int height;
    public string[] frames = Array.Empty<string>();
    /// <summary>A video's run time; the pictures step once a second, the last one is the end card.</summary>
    public int seconds;
    public int amount;
    public string currency = "";
}

/// <summary>The mediation network's answer: status "filled", "nofill", "error", "shown", "completed", "refused".</summary>
[Serializable]
public sealed class MediationAnswerJson
{
    public string status = "";
    public string error = "";
    public string token = "";
    public AdCreativeJson? creative;
    public int amount;
    public string currency = "";
    public string completionToken = "";
}

/// <summary>The direct network's answer: the event texts for the listener object, and the ad when there is one.</summary>
[Serializable]
public sealed class DirectAnswerJson
{
    public string[] events = Array.Empty<string>();
    public string token = "";
    public AdCreativeJson? creative;
    public string completionToken = "";
}
