using Oche.Engine;

namespace Zel.Ad;

/// <summary>An ad's creative as the networks send it (pictures in RGBA, rows from the bottom, base64).</summary>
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

    [NonSerialized] private Sprite?[]? _sprites;

    /// <summary>The picture of frame <paramref name="index"/> (clamped), made on first use; none when the data is not a picture of the stated size.</summary>
    public Sprite? Picture(int index)
    {
        if (frames.Length == 0 || width <= 0 || height <= 0) return null;
        index = Math.Clamp(index, 0, frames.Length - 1);
        _sprites ??= new Sprite?[frames.Length];
        if (_sprites[index] != null) return _sprites[index];
        byte[] px;
        try { px = Convert.FromBase64String(frames[index]); }
        catch (FormatException) { return null; }
        if (px.Length != width * height * 4) return null;
        var tex = new Texture2D(width, height, "ad-" + id + "-" + index);
        for (int i = 0; i < width * height; i++)
            tex.pixels[i] = new Color32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        tex.Apply();
        return _sprites[index] = new Sprite(tex);
    }
}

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

[Serializable]
public sealed class DirectAnswerJson
{
    public string[] events = Array.Empty<string>();
    public string token = "";
    public AdCreativeJson? creative;
    public string completionToken = "";
}

/// <summary>The proof of the last rewarded video watched to the end, for the reward call to the game service.</summary>
public static class AdRewardReceipt
{
    /// <summary>The form key of the completion token in the game service's reward call.</summary>
    public const string FormKey = "ad_token";

    private sealed class State { public string token = ""; }
    private static State S => EngineHost.Current.Service(static _ => new State());

    /// <summary>The completion token the network issued for the last video watched to the end; empty when none is held.</summary>
    public static string CompletionToken => S.token;

    internal static void Keep(string token) { if (token.Length > 0) S.token = token; }

    /// <summary>Hands the token over and forgets it, so that one video pays at most once.</summary>
    public static string Take()
    {
        var s = S;
        var t = s.token;
        s.token = "";
        return t;
    }
}

/// <summary>The networks' HTTP side: form posts to the ad networks' addresses, answered on the main loop.</summary>
internal static class AdNetworkClient
{
    /// <summary>Seconds a network request may take before it counts as failed.</summary>
    public const int TimeLimit = 20;

    public static string Base => AdManager.Instance._url;

    public static void Post<T>(string path, Action<T?, string?> done, params (string Key, string Value)[] form) where T : class
    {
        var address = Base + path;
        if (Base.Length == 0) { done(null, "no ad network address"); return; }
        var request = HttpRequest.PostForm(address, form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        request.timeout = TimeLimit;
        request.completed += r =>
        {
            T? answer = null;
            if (r.text.Length > 0)
            {
                try { answer = JsonUtility.FromJson<T>(r.text); }
                catch (JsonReadException) { }
            }
            done(answer, r.error ?? (answer == null ? "unreadable answer" : null));
        };
        request.SendWebRequest();
    }
}
