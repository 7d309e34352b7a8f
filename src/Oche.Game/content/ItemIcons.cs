using System.Collections.Concurrent;
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Content;

/// <summary>
/// Small pictures of every item for the shop and customization cells: dart parts seen from the side (axis
/// left to right, point on the left), flights from behind, boards face on, machines from the front.
/// Transparent around the item. Built once per item and shared.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;
    private static readonly ConcurrentDictionary<(int, int), Lazy<Texture2D>> Cache = new();

    public static Texture2D Get(int itemType, int itemNo)
    {
        if (ContentItems.Count(itemType) == 0) throw new ArgumentOutOfRangeException(nameof(itemType), itemType, "Not an item type");
        int no = ContentItems.Resolve(itemType, itemNo);
        return Cache.GetOrAdd((itemType, no), k => new Lazy<Texture2D>(() => Build(k.Item1, k.Item2))).Value;
    }

    public static Sprite GetSprite(int itemType, int itemNo) => new(Get(itemType, itemNo));

    private static readonly Lazy<Texture2D> Coin = new(BuildCoin);

    /// <summary>A gold coin with a rim and a lighter face, for coin rewards.</summary>
    public static Sprite CoinSprite() => new(Coin.Value);

    private static Texture2D BuildCoin()
    {
        var tex = new Texture2D(Size, Size, "Icon.Coin");
        var rim = new Color(0.72f, 0.52f, 0.12f);
        var face = new Color(0.98f, 0.8f, 0.3f);
        var shine = new Color(1f, 0.93f, 0.62f);
        float c = (Size - 1) / 2f, r = Size * 0.46f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // A soft edge one pixel wide keeps the circle smooth at any scale.
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                var col = d > r * 0.8f ? rim : (x - c) + (y - c) > r * 0.5f ? shine : face;
                tex.SetPixel(x, y, col.WithAlpha(a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Draws every item's picture on a worker thread (the boot scene's item pool wants them all); one asked for meanwhile waits for its own.</summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        for (int type = ContentItems.Tip; type <= ContentItems.Machine; type++)
            for (int no = 1; no <= ContentItems.Count(type); no++) Get(type, no);
    });

    /// <summary>Which item an icon made here pictures (the board and machine icons double as their textures).</summary>
    public static bool TryFind(Texture2D? texture, out int itemType, out int itemNo)
    {
        itemType = 0; itemNo = 0;
        if (texture == null) return false;
        foreach (var kv in Cache)
            if (kv.Value.IsValueCreated && ReferenceEquals(kv.Value.Value, texture)) { (itemType, itemNo) = kv.Key; return true; }
        return false;
    }

    private static Texture2D Build(int itemType, int itemNo)
    {
        string name = $"Icon.{ContentItems.TypeName(itemType)}{itemNo:00}";
        return itemType switch
        {
            ContentItems.Tip => Lathe(DartPartStyles.Tip(itemNo), name),
            ContentItems.Barrel => Lathe(DartPartStyles.Barrel(itemNo), name),
            ContentItems.Shaft => Lathe(DartPartStyles.Shaft(itemNo), name),
            ContentItems.Flight => Flight(DartPartStyles.Flight(itemNo), name),
            ContentItems.Board => Rename(BoardSkin.ForItem(itemNo).CreateFaceTexture(Size), name),
            _ => Machine(MachineSkin.ForItem(itemNo), name),
        };
    }

    private static Texture2D Rename(Texture2D t, string name) { t.name = name; return t; }

    private static Texture2D Lathe(LatheStyle style, string name)
    {
        var tex = new Texture2D(Size, Size, name);
        var prof = style.profile;
        float y0 = prof[0].y, y1 = prof[^1].y, maxR = prof.Max(p => p.r);
        float along = (Size * 0.9f) / (y1 - y0);
        // Thin parts are drawn thicker than true so the shape still reads at icon size.
        float radial = MathF.Min(along * 2.6f, Size * 0.42f / maxR);
        int edge = 0;
        for (int px = 0; px < Size; px++)
        {
            float y = y0 + (px + 0.5f - Size * 0.05f) / along;
            while (edge + 2 < prof.Length && prof[edge + 1].y < y) edge++;
            if (y < y0 || y > y1) continue;
            var p = prof[edge]; var q = prof[edge + 1];
            float t = q.y > p.y ? Math.Clamp((y - p.y) / (q.y - p.y), 0f, 1f) : 1f;
            float r = (p.r + (q.r - p.r) * t) * radial;
            for (int py = 0; py < Size; py++)
            {
                float h = py + 0.5f - Size / 2f;
                if (MathF.Abs(h) > r) continue;
                float theta = MathF.Asin(Math.Clamp(h / MathF.Max(r, 1e-4f), -1f, 1f));
                var c = style.ColorAt(edge, y, theta + MathF.PI / 2f);
                float shade = 0.55f + 0.45f * MathF.Cos(theta) + 0.15f * MathF.Max(0f, MathF.Sin(theta));
                tex.pixels[py * Size + px] = new Color(Math.Min(1f, c.r * shade), Math.Min(1f, c.g * shade), Math.Min(1f, c.b * shade)).ToColor32();
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D Flight(FlightStyle style, string name)
    {
        var tex = new Texture2D(Size, Size, name);
        float scale = Size * 0.46f / MathF.Max(style.MaxWidth, style.Length / 2f);
        for (int py = 0; py < Size; py++)
        {
            // Back of the flight at the top, front (towards the shaft) at the bottom.
            float v = (py + 0.5f - (Size / 2f - style.Length * scale / 2f)) / (style.Length * scale);
            if (v < 0f || v > 1f) continue;
            var (inner, outer) = style.Edges(v);
            for (int px = 0; px < Size; px++)
            {
                float x = MathF.Abs(px + 0.5f - Size / 2f) / scale;
                if (x < inner || x > outer) continue;
                tex.pixels[py * Size + px] = style.PrintAt(x / style.MaxWidth, v).ToColor32();
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D Machine(MachineSkin skin, string name)
    {
        var tex = new Texture2D(Size, Size, name);
        void Fill(float x0, float y0, float x1, float y1, Color c)
        {
            for (int y = (int)(y0 * Size); y < (int)(y1 * Size); y++)
                for (int x = (int)(x0 * Size); x < (int)(x1 * Size); x++) tex.pixels[y * Size + x] = c.ToColor32();
        }
        Fill(0.14f, 0.02f, 0.86f, 0.98f, skin.body);
        Fill(0.22f, 0.28f, 0.78f, 0.8f, skin.panel);
        Fill(0.2f, 0.84f, 0.8f, 0.94f, skin.light);
        Fill(0.17f, 0.2f, 0.2f, 0.82f, skin.light);
        Fill(0.8f, 0.2f, 0.83f, 0.82f, skin.light);
        Fill(0.14f, 0.02f, 0.86f, 0.2f, Color.Lerp(skin.body, skin.trim, 0.8f));
        var board = BoardSkin.ForItem(1);
        var centre = new Vector2(0.5f, 0.54f) * Size;
        float r = Size * 0.2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float len = d.Length();
                if (len <= r) tex.pixels[y * Size + x] = board.FaceColorAt(d / r * 22.5f).ToColor32();
                else if (len <= r * 1.12f) tex.pixels[y * Size + x] = skin.light.ToColor32();
            }
        tex.Apply();
        return tex;
    }
}
