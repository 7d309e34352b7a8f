using Oche.Engine;

namespace Zel.Ad;

/// <summary>The pictures of a creative, decoded once per creative on first use.</summary>
public static class AdPictures
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdCreativeJson, Sprite?[]> Decoded = new();

    /// <summary>The picture of frame <paramref name="index"/> (clamped); none when the data is not a picture of the stated size.</summary>
    public static Sprite? Picture(this AdCreativeJson c, int index)
    {
        if (c.frames.Length == 0 || c.width <= 0 || c.height <= 0) return null;
        index = Math.Clamp(index, 0, c.frames.Length - 1);
        var sprites = Decoded.GetValue(c, static k => new Sprite?[k.frames.Length]);
        if (sprites[index] != null) return sprites[index];
        byte[] px;
        try { px = Convert.FromBase64String(c.frames[index]); }
        catch (FormatException) { return null; }
        if (px.Length != c.width * c.height * 4) return null;
        var tex = new Texture2D(c.width, c.height, "ad-" + c.id + "-" + index);
        for (int i = 0; i < c.width * c.height; i++)
            tex.pixels[i] = new Color32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        tex.Apply();
        return sprites[index] = new Sprite(tex);
    }
}

/// <summary>The proof of the last rewarded video watched to the end, for the reward call to the game service.</summary>
public static class AdRewardReceipt
{
    /// <summary>The form key of the completion token in the game service's reward call.</summary>
    public const string FormKey = Oche.Wire.FormKeys.AdToken;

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

    /// <summary>The language the player reads the game in, so that an ad speaks it too.</summary>
    public static string Language
    {
        get
        {
            var shown = Oche.Game.Shell.Localization.MainLanguage;
            return string.IsNullOrEmpty(shown) ? Application.systemLanguage : shown;
        }
    }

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
