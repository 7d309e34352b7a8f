/*
 * Lays out a string inside a rectangle and draws it, line by line or character by character. Every
 * route to the lines goes through EnsureLayout, which reuses the cached lines while its inputs are
 * unchanged and otherwise picks a size, wraps, truncates and aligns. Wrap breaks paragraphs into
 * lines using the pieces from Tokens, and with a null output list it only counts them. DrawInto
 * then sends whole lines to the backend or, when a mesh modifier is active, reads position and
 * colour for each character from the mesh. OnPopulateMesh and DrawCharacters must walk the lines
 * in the same order and skip the same characters, because only a running index ties a quad to its
 * character. Positions are in local units with y pointing up.
 */
using System.Globalization;
using System.Numerics;

namespace Oche.Engine.UI;

/// <summary>
/// The order of the values matters: layout takes value % 3 as the column and value / 3 as the row.
/// MiddleRight is 5, so column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in its rectangle: size in reference units, colour, alignment, word wrapping (Japanese
/// breaks between any two characters), vertical truncation and optional best fit. Drawn line by
/// line through the backend's font (null font = the backend's default, which covers Japanese).
/// With a mesh modifier on the object each character becomes one quad (six vertices) in the mesh,
/// and is drawn in the colour the modifier left on it.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Line box height per unit of font size.</summary>
    public const float LineHeightFactor = 1.2f;

    private string _text = "";
    private int _fontSize = 24;
    private FontAsset? _font;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;

    /// <summary>
    /// Null is stored as an empty string, so the layout code never meets null. An equal string
    /// leaves the old reference in place, which lets EnsureLayout compare by reference.
    /// </summary>
    public string text { get => _text; set { var v = value ?? ""; if (v != _text) { _text = v; SetVerticesDirty(); } } }
    public int fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = Math.Max(0, value); SetVerticesDirty(); } } }
    public FontAsset? font { get => _font; set { _font = value; SetVerticesDirty(); } }
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _hWrap; set { _hWrap = value; SetVerticesDirty(); } }
    public VerticalWrapMode verticalOverflow { get => _vWrap; set { _vWrap = value; SetVerticesDirty(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }

    // Layout cache: redone when the text, the rectangle, the settings or the measurer change.
    private readonly List<Line> _lines = new();
    private Rect _layoutRect = new(float.NaN, 0, 0, 0);
    private int _layoutVersion = -1;
    /// <summary>
    /// Starts as null while _text never is, so the first EnsureLayout call cannot match the cache.
    /// </summary>
    private string? _layoutText;
    private int _layoutSettings;
    private int _usedSize;

    internal bool caretVisible;
    internal Color caretColor = Color.black;

    private struct Line
    {
        public string text;
        public float width;
        public Vector2 origin; // bottom-left of the line box, local units
    }

    /// <summary>Lines after wrapping and truncation (for tests and for fields that need the shown text).</summary>
    public IReadOnlyList<string> Lines { get { EnsureLayout(CurrentRect()); return _lines.Select(l => l.text).ToList(); } }

    /// <summary>The font size in use (after best fit).</summary>
    public int fontSizeUsed { get { EnsureLayout(CurrentRect()); return _usedSize; } }

    /// <summary>
    /// Width of the widest paragraph at the set font size, split only at newlines; wrapping, best
    /// fit and the rectangle play no part.
    /// </summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in _text.Split('\n')) w = MathF.Max(w, Measure(line, _fontSize));
            return w;
        }
    }

    /// <summary>
    /// Height of all lines before truncation, at the set font size rather than the best-fit one.
    /// With wrapping on it depends on the current width, so the width must be settled first. Two
    /// lines at size 24 and spacing 1 give 2 × 24 × 1.2 = 57.6; empty text still counts as one
    /// line.
    /// </summary>
    public float preferredHeight
    {
        get
        {
            var r = CurrentRect();
            int n = Wrap(_text, _fontSize, _hWrap == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, null);
            return n * _fontSize * LineHeightFactor * _lineSpacing;
        }
    }

    private Rect CurrentRect() { UiLayout.Compute(transform, out var r, out _); return r; }

    private float Measure(string s, float size)
    {
        if (s.Length == 0) return 0;
        return UiSystem.Of(EngineHost.Current).Measure(_font, s, size).X;
    }

    /// <summary>
    /// Covers the settings that shape the layout; a new one that moves or breaks lines must be
    /// added here or stale lines stay in use. HashCode.Combine takes at most eight values, hence
    /// the nested call. Colour is left out because it moves nothing.
    /// </summary>
    private int SettingsHash() => HashCode.Combine(_fontSize, _font, _alignment, _hWrap, _vWrap, _bestFit, _minSize, HashCode.Combine(_maxSize, _lineSpacing));

    /// <summary>
    /// Text widths can change without any setter here being called; a measure version other than
    /// the one the layout was made with reveals that.
    /// </summary>
    protected override bool NeedsRebuild()
        => _layoutVersion != UiSystem.Of(EngineHost.Current).MeasureVersion;

    private void EnsureLayout(Rect rect)
    {
        int version = UiSystem.Of(EngineHost.Current).MeasureVersion;
        int settings = SettingsHash();
        if (version == _layoutVersion && rect == _layoutRect && ReferenceEquals(_layoutText, _text) && settings == _layoutSettings) return;
        _layoutVersion = version; _layoutRect = rect; _layoutText = _text; _layoutSettings = settings;

        int size = _fontSize;
        float maxWidth = _hWrap == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        if (_bestFit)
        {
            // Best fit ignores the set font size and steps down from the maximum until the text
            // fits. The minimum is accepted without a check, so text may still overflow there. A
            // maximum below the minimum skips the loop and uses the minimum.
            size = Math.Max(_minSize, _maxSize);
            while (size > _minSize)
            {
                int n = Wrap(_text, size, maxWidth, null);
                // The 0.01 absorbs float rounding on exact fits. One line in a height of 30 at
                // spacing 1 steps down to 25, since 25 × 1.2 = 30.
                bool fitsHeight = n * size * LineHeightFactor * _lineSpacing <= rect.height + 0.01f;
                // When wrapping, Wrap has already worked to the width, so only the height decides
                // the size.
                bool fitsWidth = _hWrap == HorizontalWrapMode.Wrap || WidestLine(size) <= rect.width + 0.01f;
                if (fitsHeight && fitsWidth) break;
                size--;
            }
        }
        _usedSize = size;

        var texts = new List<string>();
        Wrap(_text, size, maxWidth, texts);
        float lineH = size * LineHeightFactor * _lineSpacing;
        if (_vWrap == VerticalWrapMode.Truncate)
        {
            // Only whole lines are kept: a height of 60 with lines of 28.8 holds two. A rectangle
            // lower than one line keeps none, which leaves _lines empty.
            int fit = Math.Max(0, (int)MathF.Floor((rect.height + 0.01f) / lineH));
            if (texts.Count > fit) texts.RemoveRange(fit, texts.Count - fit);
        }

        _lines.Clear();
        float blockH = texts.Count * lineH;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        // Top edge of the text block. For the middle row, a height of 100 at y 0 and a block of
        // 57.6 give 78.8, leaving 21.2 free above and below.
        float top = row switch { 0 => rect.yMax, 1 => rect.y + (rect.height + blockH) / 2f, _ => rect.y + blockH };
        for (int i = 0; i < texts.Count; i++)
        {
            float w = Measure(texts[i], size);
            float x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - w) / 2f, _ => rect.xMax - w };
            // The origin is the bottom of the line box, hence i + 1: with a top of 78.8 and lines
            // of 28.8, the first line sits at 50 and the second at 21.2.
            _lines.Add(new Line { text = texts[i], width = w, origin = new Vector2(x, top - (i + 1) * lineH) });
        }
    }

    private float WidestLine(int size)
    {
        float w = 0;
        foreach (var line in _text.Split('\n')) w = MathF.Max(w, Measure(line, size));
        return w;
    }

    /// <summary>
    /// Looks only at the first UTF-16 unit, so for a longer token the first character decides.
    /// Characters outside the basic plane arrive as surrogates and count as wide.
    /// </summary>
    private static bool IsWide(string element) => element.Length > 0 && (element[0] >= 0x2E80 || char.IsSurrogate(element[0]));

    private enum Script { Narrow, Space, Han, Katakana, Kana, Closing, Opening, OtherWide }

    /// <summary>
    /// The order of the tests matters: the long-vowel mark and the small kana also lie in the kana
    /// ranges below, so the closing list has to be checked first. Surrogates are grouped with kanji
    /// and therefore join runs.
    /// </summary>
    private static Script ScriptOf(string el)
    {
        if (el == " ") return Script.Space;
        if (!IsWide(el)) return Script.Narrow;
        char c = el[0];
        if ("。、，．：；！？）」』】〕〉》・ー～ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々）］｝".IndexOf(c) >= 0) return Script.Closing;
        if ("「『（【〔〈《［｛".IndexOf(c) >= 0) return Script.Opening;
        if ((c >= 0x4E00 && c <= 0x9FFF) || (c >= 0x3400 && c <= 0x4DBF) || char.IsSurrogate(c)) return Script.Han;
        if (c >= 0x30A0 && c <= 0x30FF) return Script.Katakana;
        if (c >= 0x3040 && c <= 0x309F) return Script.Kana;
        return Script.OtherWide;
    }

    /// <summary>
    /// The pieces a line may break between: runs of narrow characters (words), single spaces, and for Japanese a
    /// run of kanji or of katakana as one word (自動, サービス), a single hiragana, with closing marks and small
    /// kana kept on the piece before them and opening brackets on the piece after.
    /// </summary>
    private static List<string> Tokens(string paragraph)
    {
        var tokens = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(paragraph);
        var run = new System.Text.StringBuilder();
        Script runScript = Script.Narrow;
        // Set after an opening bracket so that the next element joins it whatever its script,
        // which keeps a bracket from ending a line.
        bool glueNext = false;
        void Flush()
        {
            if (run.Length > 0) { tokens.Add(run.ToString()); run.Clear(); }
        }
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            var script = ScriptOf(el);
            // A closing mark at the very start of a paragraph has nothing to attach to and falls
            // through to be handled as an ordinary element.
            if (script == Script.Closing && (run.Length > 0 || tokens.Count > 0))
            {
                // The run is empty here only just after a space was flushed. A plain space token
                // must stay exactly " " for Wrap to recognise it, so the mark then starts a new
                // run instead of being added to it.
                if (run.Length > 0)
                {
                    run.Append(el);
                    // The long-vowel mark and small kana inside a katakana word keep the word going (サービス).
                    if (!(runScript == Script.Katakana && "ーァィゥェォッャュョヮヵヶ".IndexOf(el[0]) >= 0)) runScript = Script.Closing;
                }
                else if (tokens[^1] != " ") tokens[^1] += el;
                else { run.Append(el); runScript = Script.OtherWide; }
                continue;
            }
            // The "or" parts belong to the "is" pattern, so the script must match the run and be
            // one of these three. Hiragana is not among them, so each one starts its own piece:
            // 「自動」で gives 「自動」 and で.
            bool joins = run.Length > 0 && (glueNext
                || (script == runScript && script is Script.Narrow or Script.Han or Script.Katakana));
            if (!joins) Flush();
            run.Append(el);
            runScript = script;
            glueNext = script == Script.Opening;
            // Flushing at once makes each space a token of its own, even in a row of several.
            if (script == Script.Space) { Flush(); glueNext = false; }
        }
        Flush();
        return tokens;
    }

    /// <summary>Greedy wrapping: at spaces between words, and between the words of Japanese text (see <see cref="Tokens"/>).</summary>
    private int Wrap(string s, int size, float maxWidth, List<string>? output)
    {
        int count = 0;
        foreach (var paragraph in s.Split('\n'))
        {
            // A paragraph that fits is kept as it is, trailing spaces included, while wrapped
            // lines are trimmed. An empty paragraph still yields one line, so blank lines keep
            // their height.
            if (float.IsPositiveInfinity(maxWidth) || Measure(paragraph, size) <= maxWidth)
            {
                output?.Add(paragraph); count++;
                continue;
            }
            var tokens = Tokens(paragraph);
            var line = new System.Text.StringBuilder();
            for (int i = 0; i < tokens.Count; i++)
            {
                var tok = tokens[i];
                string candidate = line.ToString() + tok;
                // Measured without trailing spaces, so a space hanging past the edge does not
                // force a break. An empty line takes its token regardless, which is how a long
                // narrow word comes to overflow instead of being split.
                if (line.Length > 0 && Measure(candidate.TrimEnd(), size) > maxWidth)
                {
                    output?.Add(line.ToString().TrimEnd()); count++;
                    line.Clear();
                    // The space at which the line broke is dropped so that the next line does not
                    // start with it.
                    if (tok == " ") continue;
                }
                // A word of wide characters longer than a whole line goes one character at a time.
                if (line.Length == 0 && tok.Length > 1 && IsWide(tok) && Measure(tok, size) > maxWidth)
                {
                    var parts = new List<string>();
                    var chars = StringInfo.GetTextElementEnumerator(tok);
                    while (chars.MoveNext()) parts.Add((string)chars.Current);
                    tokens.RemoveAt(i);
                    tokens.InsertRange(i, parts);
                    // Steps back so that the loop reads the first of the inserted parts next.
                    i--;
                    continue;
                }
                line.Append(tok);
            }
            output?.Add(line.ToString().TrimEnd()); count++;
        }
        return count;
    }

    /// <summary>One quad per character (layout position, line height), for mesh modifiers and tests.</summary>
    protected override void OnPopulateMesh(List<UiVertex> v, Rect rect)
    {
        EnsureLayout(rect);
        var c = VertexColor;
        float lineH = _usedSize * LineHeightFactor * _lineSpacing;
        foreach (var line in _lines)
        {
            var e = StringInfo.GetTextElementEnumerator(line.text);
            int start = 0;
            while (e.MoveNext())
            {
                var el = (string)e.Current;
                // Both edges come from measuring the text up to that point, not single characters,
                // so neighbouring quads share an edge and spacing between characters is kept.
                float x0 = line.origin.X + (start == 0 ? 0 : Measure(line.text[..start], _usedSize));
                start += el.Length;
                float x1 = line.origin.X + Measure(line.text[..start], _usedSize);
                // Spaces get no quad; DrawCharacters has to skip exactly the same elements or
                // later characters would read the wrong vertices.
                if (el == " ") continue;
                AddQuad(v, new Vector2(x0, line.origin.Y), new Vector2(x1, line.origin.Y + lineH), Vector2.Zero, Vector2.One, c);
            }
        }
    }

    internal override void DrawInto(Canvas canvas, IDraw2D draw, Rect rect, in Matrix3x2 toCanvas, float alpha)
    {
        EnsureLayout(rect);
        float lineH = _usedSize * LineHeightFactor * _lineSpacing;
        bool modified = HasModifier();
        // Used only for whole lines; with a modifier the colours come from the mesh instead.
        var baseColor = color * tint;
        baseColor.a *= alpha;
        if (modified)
        {
            var mesh = BuildMesh(rect);
            DrawCharacters(canvas, draw, mesh, toCanvas, alpha);
        }
        else
        {
            foreach (var line in _lines)
            {
                if (line.text.Length == 0) continue;
                // The backend centres glyphs in a box of 1.2 × size; centre that box in our line box.
                var local = line.origin + new Vector2(0, (lineH - _usedSize * LineHeightFactor) / 2f);
                var cp = Vector2.Transform(local, toCanvas);
                float px = canvas.PixelScaleAt(cp, toCanvas);
                draw.DrawText(_font, line.text, canvas.ToScreenFast(cp), _usedSize * px, baseColor);
            }
        }
        // Drawn after the text, so the caret lies on top of it.
        if (caretVisible) DrawCaret(canvas, draw, rect, toCanvas, alpha, lineH);
    }

    private bool HasModifier()
    {
        var comps = gameObject.components;
        // A disabled modifier does not count, so the text then takes the cheaper path of whole
        // lines.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IMeshModifier && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    private void DrawCharacters(Canvas canvas, IDraw2D draw, List<UiVertex> mesh, in Matrix3x2 toCanvas, float alpha)
    {
        int q = 0;
        float lineH = _usedSize * LineHeightFactor * _lineSpacing;
        foreach (var line in _lines)
        {
            var e = StringInfo.GetTextElementEnumerator(line.text);
            while (e.MoveNext())
            {
                var el = (string)e.Current;
                if (el == " ") continue;
                // A modifier may have removed vertices; drawing stops at the first character
                // without a full quad.
                if (q + 6 > mesh.Count) return;
                float r = 0, g = 0, b = 0, a = 0;
                // A glyph is drawn in one colour, so the six vertex colours are averaged: a fade
                // from alpha 1 on three vertices to 0 on the other three is drawn at 0.5.
                for (int k = 0; k < 6; k++) { var col = mesh[q + k].color.ToColor(); r += col.r; g += col.g; b += col.b; a += col.a; }
                var colour = new Color(r / 6, g / 6, b / 6, a / 6 * alpha);
                // Only the first vertex places the glyph; moving the other five has no effect on
                // the drawn character.
                var local = mesh[q].position + new Vector2(0, (lineH - _usedSize * LineHeightFactor) / 2f);
                var cp = Vector2.Transform(local, toCanvas);
                draw.DrawText(_font, el, canvas.ToScreenFast(cp), _usedSize * canvas.PixelScaleAt(cp, toCanvas), colour);
                q += 6;
            }
        }
    }

    private readonly List<UiVertex> _caret = new();

    private void DrawCaret(Canvas canvas, IDraw2D draw, Rect rect, in Matrix3x2 toCanvas, float alpha, float lineH)
    {
        Vector2 at;
        // Wrap gives at least one line even for empty text, so this case arises only when
        // truncation has removed every line. The caret is then placed by the alignment alone.
        if (_lines.Count == 0)
        {
            int col = (int)_alignment % 3, row = (int)_alignment / 3;
            float x = col switch { 0 => rect.x, 1 => rect.center.X, _ => rect.xMax };
            float y = row switch { 0 => rect.yMax - lineH, 1 => rect.center.Y - lineH / 2f, _ => rect.y };
            at = new Vector2(x, y);
        }
        else
        {
            // After truncation this is the last line still shown, so the caret stays with the
            // visible text, one unit past its end.
            var last = _lines[^1];
            at = last.origin + new Vector2(last.width + 1f, 0);
        }
        _caret.Clear();
        // The caret is 2 units wide and leaves a tenth of the line free at each end: with lines of
        // 28.8 it runs from 2.88 to 25.92 above the line's bottom.
        AddQuad(_caret, at + new Vector2(0, lineH * 0.1f), at + new Vector2(2f, lineH * 0.9f), Vector2.Zero, Vector2.One, caretColor.ToColor32());
        canvas.EmitTriangles(draw, _caret, toCanvas, alpha, null);
    }
}
