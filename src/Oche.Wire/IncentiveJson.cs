using Zel.Json;

namespace Zel;

/// <summary>Answer of "GetIncentiveList".</summary>
[Serializable]
public class IncentiveJson : JsonBase
{
    public List<IncentiveDto>? incentiveList;
}

/// <summary>One invitation with its schedule. <c>interval</c>: 0 every judgement, -1 once, n every n + 1 eligible judgements.</summary>
[Serializable]
public class IncentiveDto
{
    public int id;
    public int spot;
    public bool active;
    public string language = "";
    public int firstView;
    public bool last;
    public int interval;
    public int incentiveType;
    public int incentiveVolume;
    public string title = "";
    public string message = "";
    public string textOk = "";
    public string textNg = "";
    public string imageName = "";
    public string url = "";
    public string appVer = "";
    public string start = "";
    public string end = "";

    /// <summary>
    /// The language filter: empty admits all; otherwise the first comma-separated part containing the
    /// device language decides (a "!" part excludes); undecided admits only when no part is positive.
    /// </summary>
    public bool JudgeLanguage(string deviceLanguage)
    {
        if (string.IsNullOrEmpty(language)) return true;
        static string Squeeze(string s) => s.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal).Replace("\u3000", "", StringComparison.Ordinal);
        var device = Squeeze(deviceLanguage ?? "");
        bool anyPositive = false;
        foreach (var raw in Squeeze(language).Split(','))
        {
            if (raw.Length == 0) continue;
            bool exclusion = raw[0] == '!';
            if (!exclusion) anyPositive = true;
            if (device.Length > 0 && raw.Contains(device, StringComparison.Ordinal)) return !exclusion;
        }
        return !anyPositive;
    }
}
