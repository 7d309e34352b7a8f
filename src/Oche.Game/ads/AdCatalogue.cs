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
