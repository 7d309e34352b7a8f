using System.Numerics;

namespace Oche.Engine;

/// <summary>A UI vertex in screen pixels (origin bottom-left).</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
    public UiVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>A font by name: the bytes of a TTF/OTF file. Backends rasterise the glyphs they are asked for.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] data) { this.name = name; this.data = data; }
    public string name { get; }
    public byte[] data { get; }
}

/// <summary>Flat drawing over the 3D scene, in screen pixels with the origin at the bottom-left.</summary>
public interface IDraw2D
{
    int Width { get; }
    int Height { get; }
    /// <summary>Triangles (three vertices each), textured when <paramref name="texture"/> is given.</summary>
    void DrawTriangles(ReadOnlySpan<UiVertex> vertices, Texture2D? texture);
    /// <summary>One line of text with its baseline box's bottom-left at <paramref name="bottomLeft"/>.</summary>
    void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float sizePx, Color color);
    Vector2 MeasureText(FontAsset? font, string text, float sizePx);
    void PushClip(Rect pixels);
    void PopClip();
}

/// <summary>Something drawn after the 3D pass (UI canvases); lower order draws first.</summary>
public interface IOverlay
{
    int Order { get; }
    bool Visible { get; }
    void Draw(IDraw2D draw);
}

/// <summary>Measures text without a window, so layout works the same headless (approximate glyph widths).</summary>
public sealed class ApproximateTextMeasure
{
    public static Vector2 Measure(string text, float sizePx)
    {
        float w = 0, best = 0; int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { best = MathF.Max(best, w); w = 0; lines++; continue; }
            w += ch > 0x2E80 ? sizePx : ch == ' ' ? sizePx * 0.3f : sizePx * 0.55f;
        }
        return new Vector2(MathF.Max(best, w), lines * sizePx * 1.2f);
    }
}
