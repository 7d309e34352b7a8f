using Zel.Ad;

namespace Oche.Server.Ads;

/// <summary>The service's own advertisers and the pictures it draws for them.</summary>
internal static class AdCreatives
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const int VideoSeconds = 6;
    public const int RewardAmount = 10;
    public const string RewardCurrency = "coin";

    private sealed record Campaign(string Id, (byte R, byte G, byte B) Top, (byte R, byte G, byte B) Bottom, (byte R, byte G, byte B) Mark,
        string Advertiser, string HeadlineEn, string BodyEn, string HeadlineJa, string BodyJa);

    private static readonly Campaign[] Campaigns =
    [
        new("tea", (24, 92, 70), (8, 30, 24), (236, 196, 84), "Triple Twenty Tea",
            "Refresh between legs", "Cold-brewed green tea for a steady throwing arm.",
            "一投ごとにリフレッシュ", "水出し緑茶で、投げる腕をいつも落ち着いて。"),
        new("flights", (120, 32, 48), (34, 8, 16), (250, 240, 224), "Flightline Darts",
            "New flights every week", "Twelve shapes, forty colours, free delivery.",
            "毎週新しいフライト", "12の形と40の色。送料無料でお届け。"),
        new("academy", (28, 52, 120), (8, 12, 36), (120, 210, 250), "Checkout Academy",
            "Finish 301 in nine darts", "Daily drills from league coaches.",
            "301を9ダーツで", "リーグのコーチによる毎日のドリル。"),
    ];

    private static int _next;

    public static bool IsFormat(string f) => f is Banner or Interstitial or Rewarded;

    /// <summary>Japanese when asked for; every other language gets the English texts.</summary>
    public static string Language(string asked) => asked.Equals("Japanese", StringComparison.OrdinalIgnoreCase) ? "Japanese" : "English";

    /// <summary>The next advertiser in turn, drawn for the format and language.</summary>
    public static AdCreativeJson Make(string format, string language)
    {
        var c = Campaigns[(int)((uint)Interlocked.Increment(ref _next) % Campaigns.Length)];
        return Make(c, format, Language(language));
    }

    private static AdCreativeJson Make(Campaign c, string format, string language)
    {
        bool ja = language == "Japanese";
        var (w, h) = format == Banner ? (192, 30) : (90, 160);
        int count = format == Rewarded ? VideoSeconds + 1 : 1;
        var frames = new string[count];
        for (int i = 0; i < count; i++) frames[i] = Convert.ToBase64String(Draw(c, format, w, h, i, count));
        string cta = ja ? "詳しく見る" : "Learn more";
        return new AdCreativeJson
        {
            id = c.Id + "-" + format, format = format, language = language, advertiser = c.Advertiser,
            headline = ja ? c.HeadlineJa : c.HeadlineEn, body = ja ? c.BodyJa : c.BodyEn, cta = cta,
            width = w, height = h, frames = frames, seconds = format == Rewarded ? VideoSeconds : 0,
            amount = format == Rewarded ? RewardAmount : 0, currency = format == Rewarded ? RewardCurrency : "",
        };
    }

    // A gradient, a board of rings with the advertiser's mark, and for a video a dart that flies
    // towards the board over the frames and a progress bar along the bottom.
    private static byte[] Draw(Campaign c, string format, int w, int h, int frame, int count)
    {
        var px = new byte[w * h * 4];
        float cx = format == Banner ? h * 0.6f : w * 0.5f;
        float cy = format == Banner ? h * 0.5f : h * 0.62f;
        float radius = format == Banner ? h * 0.42f : w * 0.36f;
        float t = count > 1 ? frame / (float)(count - 1) : 1f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Three by three samples a pixel, so that the rings have smooth edges.
            int sr = 0, sg = 0, sb = 0;
            for (int sy = 0; sy < 3; sy++)
            for (int sx = 0; sx < 3; sx++)
            {
                var (pr, pg, pb) = Sample(c, format, w, h, x + (sx + 0.5f) / 3f, y + (sy + 0.5f) / 3f, cx, cy, radius, t);
                sr += pr; sg += pg; sb += pb;
            }
            int i = (y * w + x) * 4;
            px[i] = (byte)(sr / 9); px[i + 1] = (byte)(sg / 9); px[i + 2] = (byte)(sb / 9); px[i + 3] = 255;
        }
        return px;
    }

    private static (byte, byte, byte) Sample(Campaign c, string format, int w, int h, float x, float y, float cx, float cy, float radius, float t)
    {
        {
            float k = y / (float)(h - 1);
            var (r, g, b) = Mix(c.Bottom, c.Top, k);
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
            if (d < 1f)
            {
                int ring = (int)(d * 5f);
                (r, g, b) = ring switch
                {
                    0 => c.Mark,
                    1 or 3 => ((byte)(c.Top.R / 3 + 20), (byte)(c.Top.G / 3 + 20), (byte)(c.Top.B / 3 + 20)),
                    _ => ((byte)240, (byte)236, (byte)222),
                };
                // Twenty segments alternate a little in shade.
                if (ring >= 1 && ((int)((MathF.Atan2(dy, dx) + MathF.PI) / (MathF.PI / 10f)) & 1) == 1)
                    (r, g, b) = ((byte)(r * 0.82f), (byte)(g * 0.82f), (byte)(b * 0.82f));
            }
            if (format == Rewarded)
            {
                // The dart: a bright bar flying in from the upper left towards the bull; the run so far along the top.
                float fx = cx - radius * 1.3f * (1f - t) - 4f, fy = cy + radius * 1.1f * (1f - t);
                if (MathF.Abs(x - fx) < 6f && MathF.Abs(y - fy) < 1.3f) (r, g, b) = c.Mark;
                // Clear of the top row, which a smoothed picture blends into its bottom edge.
                if (y > h - 4 && y < h - 1 && x < w * t) (r, g, b) = c.Mark;
            }
            else if (format == Banner && x > w - 6) (r, g, b) = c.Mark;
            return (r, g, b);
        }
    }

    private static (byte, byte, byte) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float k)
        => ((byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k));
}
