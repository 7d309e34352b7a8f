using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Oche.Server.Wire;

/// <summary>A request the service refuses; the message goes to the answer's <c>error</c>.</summary>
internal sealed class WireException(string message) : Exception(message);

internal enum FieldKind { Text, Int }

/// <summary>One form key of an endpoint: its type and bounds.</summary>
internal sealed record Field(string Key, FieldKind Kind, int MaxLength = 64, long Min = int.MinValue, long Max = int.MaxValue, bool Required = true, bool Multiline = false,
    bool CountsElements = false)
{
    /// <summary>
    /// A text people write (a name, a comment): its length is counted in text elements, what a reader
    /// sees as one character (an emoji, a letter with its accents), not in UTF-16 units.
    /// </summary>
    public static Field Written(string key, int maxLength, bool multiline = false) => new(key, FieldKind.Text, maxLength, Multiline: multiline, CountsElements: true);

    /// <summary>What a written text may take in UTF-16 units at most, however its elements are built.</summary>
    public int MaxUnits => CountsElements ? MaxLength * 8 : MaxLength;

    public static Field Text(string key, int maxLength = 64, bool required = true) => new(key, FieldKind.Text, maxLength, Required: required);

    /// <summary>A payload text: tabs and line breaks pass, other control characters do not.</summary>
    public static Field Payload(string key, int maxLength) => new(key, FieldKind.Text, maxLength, Multiline: true);

    public static Field Int(string key, long min, long max, bool required = true) => new(key, FieldKind.Int, 20, min, max, required);
}

/// <summary>A form checked against its endpoint's fields: every key known, given once, typed and bounded.</summary>
internal sealed class Form
{
    private readonly Dictionary<string, string> values;

    private Form(Dictionary<string, string> values) => this.values = values;

    /// <summary>
    /// Builds the key lookup afresh on each call; ToDictionary throws ArgumentException if two
    /// fields share a key. The other overload takes a ready lookup, which must hold the same keys
    /// as the field list.
    /// </summary>
    public static Form Check(IReadOnlyDictionary<string, StringValues> raw, IReadOnlyList<Field> fields) =>
        Check(raw, fields, fields.ToDictionary(f => f.Key, StringComparer.Ordinal));

    public static Form Check(IReadOnlyDictionary<string, StringValues> raw, IReadOnlyList<Field> fields, IReadOnlyDictionary<string, Field> known)
    {
        foreach (var key in raw.Keys)
        {
            if (known.ContainsKey(key)) continue;
            var unexpected = raw.Keys.Where(k => !known.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
            throw new WireException($"unexpected key{(unexpected.Count > 1 ? "s" : "")} {string.Join(", ", unexpected.Select(Quote))}");
        }

        var values = new Dictionary<string, string>(fields.Count, StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (!raw.TryGetValue(field.Key, out var given) || given.Count == 0)
            {
                if (field.Required) throw new WireException($"missing key {Quote(field.Key)}");
                continue;
            }
            if (given.Count > 1) throw new WireException($"key {Quote(field.Key)} is given more than once");
            var text = given[0] ?? "";
            switch (field.Kind)
            {
                case FieldKind.Text:
                    if (text.Length > field.MaxUnits
                        || (field.CountsElements && text.Length > field.MaxLength && new StringInfo(text).LengthInTextElements > field.MaxLength))
                        throw new WireException($"key {Quote(field.Key)} is longer than {field.MaxLength} characters");
                    if (FirstFault(text) is { } fault)
                        throw new WireException($"key {Quote(field.Key)} {fault}");
                    // NUL and the other control characters never belong in these texts (PostgreSQL refuses NUL outright).
                    if (text.Any(ch => char.IsControl(ch) && !(field.Multiline && ch is '\t' or '\n' or '\r')))
                        throw new WireException($"key {Quote(field.Key)} contains control characters");
                    break;
                case FieldKind.Int:
                    if (text.Length > field.MaxLength
                        || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                        throw new WireException($"key {Quote(field.Key)} must be an integer");
                    if (number < field.Min || number > field.Max)
                        throw new WireException($"key {Quote(field.Key)} must be between {field.Min} and {field.Max}");
                    break;
            }
            values[field.Key] = text;
        }
        return new Form(values);
    }

    public string Text(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// The fallback is returned as given, without a check against the field's bounds.
    /// </summary>
    public int Int(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) ? int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : fallback;

    private static string Quote(string key) => $"'{key}'";

    /// <summary>
    /// What makes a text no text: bytes that were not UTF-8 (the form reader turns them into U+FFFD),
    /// a lone surrogate, or a noncharacter (U+FDD0 to U+FDEF, and the last two of every plane).
    /// </summary>
    internal static string? FirstFault(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch < '\uD800' || (ch > '\uDFFF' && ch < '\uFDD0')) continue;
            if (ch == '\uFFFD') return "is not valid UTF-8";
            int code = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) code = char.ConvertToUtf32(ch, text[++i]);
            else if (char.IsSurrogate(ch)) return "is not valid UTF-8";
            if (code is >= 0xFDD0 and <= 0xFDEF || (code & 0xFFFE) == 0xFFFE)
                return string.Create(CultureInfo.InvariantCulture, $"contains the noncharacter U+{code:X4}");
        }
        return null;
    }
}
