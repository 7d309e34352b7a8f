/*
 * Draws triangles, text and clip rectangles through raylib, taking positions with y pointing up
 * and flipping them against Height. Begin stores the frame size, which the flips depend on, so it
 * has to run before any drawing, and End closes the scissor if clips remain. Text drawing and
 * measuring both walk the string with the advances of a GlyphCache atlas, so a measured block
 * matches the drawn one. Clips form a stack in which each entry is already cut to the one below
 * it.
 */
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// Flat drawing for overlays: engine coordinates (origin bottom-left) are flipped to the window's
/// (origin top-left) here and nowhere else.
/// </summary>
internal sealed class RaylibDraw2D : IDraw2D
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    /// <summary>
    /// Must stay a multiple of 3, so that no triangle is split between chunks and the corner count
    /// in the loop starts at zero in each.
    /// </summary>
    private const int VerticesPerBatch = 3 * 1024;
    public const float LineSpacing = 1.2f;

    private readonly GpuCache _gpu;
    private readonly GlyphCache _glyphs;
    private readonly Stack<Rect> _clips = new();

    public RaylibDraw2D(GpuCache gpu, GlyphCache glyphs) { _gpu = gpu; _glyphs = glyphs; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public GlyphCache Glyphs => _glyphs;

    internal void Begin(int width, int height)
    {
        Width = width; Height = height;
        _clips.Clear();
    }

    internal void End()
    {
        if (_clips.Count > 0) { _clips.Clear(); RL.EndScissorMode(); }
    }

    public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, Texture2D? texture)
    {
        // Leftover vertices that form no whole triangle are dropped: 8 vertices draw 6.
        int count = vertices.Length - vertices.Length % 3;
        if (count == 0) return;
        uint tex = texture != null ? _gpu.GetTexture(texture).Id : Rl.Rlgl.GetTextureIdDefault();
        float h = Height;
        for (int start = 0; start < count; start += VerticesPerBatch)
        {
            int n = Math.Min(VerticesPerBatch, count - start);
            // Each triangle takes four batch vertices, so a full chunk of 3072 needs room for
            // 4096.
            Rl.Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            // Textured triangles go through the batch as quads with the last corner repeated, as
            // raylib's own shapes do: a texture change after Begin(triangles) opens a draw call
            // that keeps a stale mode, which showed as wedges and scrambled glyphs.
            Rl.Rlgl.SetTexture(tex);
            Rl.Rlgl.Begin(RlQuads);
            for (int i = start; i < start + n; i++)
            {
                ref readonly var v = ref vertices[i];
                Rl.Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rl.Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rl.Rlgl.Vertex2f(v.position.X, h - v.position.Y);
                // Colour and texture coordinate are still set from the third corner, so only the
                // position is repeated.
                if ((i - start) % 3 == 2) Rl.Rlgl.Vertex2f(v.position.X, h - v.position.Y);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
    }

    public unsafe void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float sizePx, Color color)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return;
        var atlas = _glyphs.For(font, text, sizePx);
        float scale = sizePx / atlas.Size;
        float lineH = sizePx * LineSpacing;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        // The anchor is the bottom of the whole block, so the first line starts lines * lineH
        // above it.
        float top = bottomLeft.Y + lines * lineH;
        var tint = ToRl(color);
        float x = bottomLeft.X;
        int line = 0;
        // Raylib scales glyphs by drawSize / BaseSize, which must equal scale: size 20 with atlas
        // size 40 and BaseSize 48 gives 24, and 24 / 48 = 20 / 40.
        float drawSize = atlas.Font.BaseSize == atlas.Size ? sizePx : sizePx * atlas.Font.BaseSize / atlas.Size;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\n') { x = bottomLeft.X; line++; continue; }
            if (cp == '\r') continue;
            float adv = GlyphCache.Advance(atlas, cp, out int glyph) * scale;
            if (glyph >= 0 && cp != ' ' && cp != '\t')
            {
                // Half the extra line spacing goes above the glyph: with Height 600, a bottom of
                // 100 and size 20, one line has top 124 and yTop 476 + 2 = 478.
                float yTop = Height - (top - line * lineH) + (lineH - sizePx) * 0.5f;
                int drawCp = atlas.Font.Glyphs[glyph].Value;
                RL.DrawTextCodepoint(atlas.Font, drawCp, new Vector2(x, yTop), drawSize, tint);
            }
            x += adv;
        }
    }

    public Vector2 MeasureText(FontAsset? font, string text, float sizePx)
    {
        // Empty text still measures one line high, with zero width.
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return new Vector2(0, sizePx * LineSpacing);
        var atlas = _glyphs.For(font, text, sizePx);
        float scale = sizePx / atlas.Size;
        float w = 0, best = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\n') { best = MathF.Max(best, w); w = 0; lines++; continue; }
            if (cp == '\r') continue;
            w += GlyphCache.Advance(atlas, cp, out _) * scale;
        }
        // The last line has no newline to record its width, so it is compared here.
        return new Vector2(MathF.Max(best, w), lines * sizePx * LineSpacing);
    }

    public void PushClip(Rect pixels)
    {
        var r = pixels;
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = MathF.Max(p.x, r.x), y0 = MathF.Max(p.y, r.y);
            float x1 = MathF.Min(p.xMax, r.xMax), y1 = MathF.Min(p.yMax, r.yMax);
            // Clips that do not overlap give zero size rather than a negative one.
            r = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Raylib keeps a single scissor rectangle, so the enclosing clip has to be set again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else RL.EndScissorMode();
    }

    private void Scissor(Rect r)
    {
        // Edges round outward so partly covered pixels stay visible: 10.4 to 20.2 becomes x 10,
        // width 11.
        int x = (int)MathF.Floor(r.x), w = (int)MathF.Ceiling(r.xMax) - x;
        int yTop = (int)MathF.Floor(Height - r.yMax), h = (int)MathF.Ceiling(Height - r.y) - yTop;
        RL.BeginScissorMode(x, yTop, Math.Max(0, w), Math.Max(0, h));
    }

    internal static Rl.Color ToRl(Color c)
    {
        var c32 = c.ToColor32();
        return new Rl.Color(c32.r, c32.g, c32.b, c32.a);
    }
}
