using System.IO.MemoryMappedFiles;
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Oche.Engine.Raylib;

/// <summary>
/// Raylib rasterises a font for a fixed list of codepoints. This keeps one atlas per font and size
/// bucket and rebuilds it with the union of codepoints whenever a text brings new ones, so any
/// Japanese text draws without listing its characters up front.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    /// <summary>Atlas sizes; a text is drawn from the smallest bucket at least its size, scaled down.</summary>
    public static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128 };

    internal sealed class Atlas
    {
        public int Size;
        public Rl.Font Font;
        public bool Loaded;
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, int> GlyphIndex = new();
        public int Rebuilds;
    }

    private sealed class Face
    {
        /// <summary>The font file's bytes: a font asset's array, or the mapped file of the default font.</summary>
        public byte[]? Data;
        public MemoryMappedFile? Mapped;
        public MemoryMappedViewAccessor? View;
        public byte* Start;
        public int Length;
        public bool HasData => Data != null || Start != null;
        public string FileType = ".ttf";
        public readonly Atlas?[] Atlases = new Atlas?[Buckets.Length];

        public Rl.Font Rasterise(int size, int[] codepoints)
        {
            using var type = new Raylib_cs.Utf8Buffer(FileType);
            fixed (int* cps = codepoints)
            {
                if (Start != null) return RL.LoadFontFromMemory(type.AsPointer(), Start, Length, size, cps, codepoints.Length);
                fixed (byte* data = Data) return RL.LoadFontFromMemory(type.AsPointer(), data, Data!.Length, size, cps, codepoints.Length);
            }
        }

        /// <summary>Drops the font's bytes: only the built-in font is drawn from then on.</summary>
        public void Release()
        {
            Data = null;
            if (View != null) { View.SafeMemoryMappedViewHandle.ReleasePointer(); View.Dispose(); View = null; }
            Mapped?.Dispose();
            Mapped = null;
            Start = null;
            Length = 0;
        }
    }

    private readonly Dictionary<FontAsset, Face> _faces = new(ReferenceEqualityComparer.Instance);
    private readonly Face _default = new();
    private readonly List<int> _missing = new();

    public GlyphCache(string? defaultFontPath)
    {
        if (defaultFontPath != null && File.Exists(defaultFontPath))
        {
            // Mapped rather than read: an atlas is rasterised from a few of its thousands of glyphs, so only
            // those pages of the file come into memory (a Japanese font is megabytes).
            long length = new FileInfo(defaultFontPath).Length;
            if (length is > 0 and < int.MaxValue)
            {
                _default.Mapped = MemoryMappedFile.CreateFromFile(defaultFontPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                _default.View = _default.Mapped.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* p = null;
                _default.View.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                _default.Start = p + _default.View.PointerOffset;
                _default.Length = (int)length;
                _default.FileType = FileTypeOf(new ReadOnlySpan<byte>(_default.Start, Math.Min(4, _default.Length)));
            }
        }
        else if (defaultFontPath != null) Debug.LogError($"Font not found: {defaultFontPath}; only Latin text will show");
    }

    /// <summary>Total atlas rebuilds so far (tests and diagnostics).</summary>
    public int RebuildCount { get; private set; }

    private static string FileTypeOf(ReadOnlySpan<byte> data)
        => data.Length >= 4 && data[0] == (byte)'O' && data[1] == (byte)'T' && data[2] == (byte)'T' && data[3] == (byte)'O' ? ".otf" : ".ttf";

    public static int BucketIndex(float sizePx)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= sizePx) return i;
        return Buckets.Length - 1;
    }

    /// <summary>The atlas to draw <paramref name="text"/> at <paramref name="sizePx"/>, rebuilt first when it lacks some of its characters.</summary>
    public Atlas For(FontAsset? font, string text, float sizePx)
    {
        var face = FaceOf(font);
        int b = BucketIndex(sizePx);
        var atlas = face.Atlases[b] ??= new Atlas { Size = Buckets[b] };
        if (!face.HasData)
        {
            if (!atlas.Loaded) { atlas.Font = RL.GetFontDefault(); atlas.Loaded = true; IndexGlyphs(atlas); }
            return atlas;
        }
        _missing.Clear();
        if (!atlas.Loaded) for (int c = 32; c < 127; c++) _missing.Add(c);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp < 32 || atlas.Codepoints.Contains(cp)) continue;
            _missing.Add(cp);
            // Kana come in runs; take the whole block at once rather than one rebuild per new character.
            if (cp is >= 0x3040 and <= 0x30FF && !atlas.Codepoints.Contains(0x3042))
                for (int k = 0x3041; k <= 0x30FC; k++) _missing.Add(k);
        }
        if (_missing.Count > 0) Rebuild(face, atlas);
        return atlas;
    }

    private Face FaceOf(FontAsset? font)
    {
        if (font == null) return _default;
        if (_faces.TryGetValue(font, out var f)) return f;
        f = new Face { Data = font.data, FileType = FileTypeOf(font.data) };
        _faces[font] = f;
        return f;
    }

    private void Rebuild(Face face, Atlas atlas)
    {
        foreach (var cp in _missing) atlas.Codepoints.Add(cp);
        var codepoints = new int[atlas.Codepoints.Count];
        atlas.Codepoints.CopyTo(codepoints);
        var font = face.Rasterise(atlas.Size, codepoints);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogError($"Font of {(face.Data?.Length ?? face.Length)} bytes could not be rasterised at {atlas.Size}px; using the built-in font");
            face.Release();
            if (atlas.Loaded && atlas.Font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(atlas.Font);
            atlas.Font = RL.GetFontDefault();
        }
        else
        {
            if (atlas.Loaded) RL.UnloadFont(atlas.Font);
            // Raylib keeps every glyph's bitmap beside the atlas it packed them into; text draws from
            // the atlas alone, so the copies only hold memory (a large bucket with kana: megabytes).
            for (int i = 0; i < font.GlyphCount; i++)
            {
                RL.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
            atlas.Font = font;
            RL.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        }
        atlas.Loaded = true;
        atlas.Rebuilds++;
        RebuildCount++;
        IndexGlyphs(atlas);
    }

    /// <summary>Loaded atlases of the fonts' own (not built-in) glyphs: size bucket, texture size and GPU bytes.</summary>
    public IEnumerable<(int sizePx, int width, int height, long bytes)> AtlasTextures()
    {
        uint builtin = RL.GetFontDefault().Texture.Id;
        foreach (var face in _faces.Values.Prepend(_default))
            foreach (var a in face.Atlases)
                if (a is { Loaded: true } && a.Font.Texture.Id != builtin)
                {
                    var t = a.Font.Texture;
                    yield return (a.Size, t.Width, t.Height, (long)t.Width * t.Height * BytesPerPixel(t.Format));
                }
    }

    private static int BytesPerPixel(Rl.PixelFormat f) => f switch
    {
        Rl.PixelFormat.UncompressedGrayscale => 1,
        Rl.PixelFormat.UncompressedGrayAlpha => 2,
        Rl.PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    private static void IndexGlyphs(Atlas atlas)
    {
        atlas.GlyphIndex.Clear();
        for (int i = 0; i < atlas.Font.GlyphCount; i++) atlas.GlyphIndex[atlas.Font.Glyphs[i].Value] = i;
    }

    /// <summary>Advance of one codepoint in pixels at the atlas size (scale it by size / atlas size).</summary>
    public static float Advance(Atlas atlas, int codepoint, out int glyph)
    {
        if (!atlas.GlyphIndex.TryGetValue(codepoint, out glyph))
        {
            if (!atlas.GlyphIndex.TryGetValue('?', out glyph)) { glyph = -1; return atlas.Size * 0.5f; }
        }
        var g = atlas.Font.Glyphs[glyph];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : atlas.Font.Recs[glyph].Width;
        // The built-in bitmap font is drawn at its own base size; spacing keeps its letters apart.
        return atlas.Font.BaseSize == atlas.Size ? adv : adv * atlas.Size / (float)atlas.Font.BaseSize + 1f;
    }

    public void Dispose()
    {
        uint builtin = RL.GetFontDefault().Texture.Id;
        void Free(Face face)
        {
            foreach (var a in face.Atlases)
                if (a is { Loaded: true } && a.Font.Texture.Id != builtin) RL.UnloadFont(a.Font);
        }
        Free(_default);
        _default.Release();
        foreach (var f in _faces.Values) Free(f);
        _faces.Clear();
    }
}
