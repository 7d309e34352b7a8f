/*
 * Converts objects to JSON text and back by reflection. JsonShape sorts each type into a ShapeKind
 * once and caches the result; for a record it also lists the JsonMember accessors for its fields
 * and properties. Writing recurses through WriteValue into a UTF-8 buffer. Reading turns the text
 * into UTF-8 bytes, steps onto the first token with Begin, recurses through ReadValue and
 * ReadRecord, then lets End check that nothing follows. Reader errors and type mismatches both
 * reach the caller as JsonReadException, with a position where one is known.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Oche.Engine;

/// <summary>JSON text that cannot be read into the asked record: says what is wrong and where.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message, long line = 0, long position = 0, Exception? inner = null)
        : base(line > 0 ? $"{message} (line {line}, position {position})" : message, inner)
    {
        Line = line; Position = position;
    }

    /// <summary>1-based line of the offending token, 0 when not known.</summary>
    public long Line { get; }
    /// <summary>1-based byte position in that line.</summary>
    public long Position { get; }
}

/// <summary>
/// Reads and writes plain records by public member name: public instance fields and public
/// settable properties. Members the record lacks are ignored, members the text lacks keep the
/// values the parameterless constructor gave them. Nested records, lists and arrays; enumerations
/// as their numbers.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Given to the reader and also checked by the recursion in both directions. The outermost
    /// array or record has depth 0, so 64 containers may nest and the 65th is refused.
    /// </summary>
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), SkipValidation = true };
    private static readonly JsonWriterOptions Pretty = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), SkipValidation = true, Indented = true };
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj == null) return "";
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer, prettyPrint ? Pretty : Compact))
            WriteValue(w, obj, JsonShape.Of(obj.GetType()), 0, obj.GetType().Name);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string json)
    {
        var shape = JsonShape.Of(typeof(T));
        var bytes = Bytes(json);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            Begin(ref reader, bytes);
            // Null is refused at the top level even when T is a reference type, so a successful
            // call does not return null. JsonReadException is not a JsonException, so this error
            // passes the catch below unchanged.
            if (reader.TokenType == JsonTokenType.Null)
                throw Error(ref reader, bytes, $"Expected {Describe(shape)} for {typeof(T).Name}, found null");
            var value = (T)ReadValue(ref reader, bytes, shape, null, typeof(T).Name, 0)!;
            End(ref reader, bytes);
            return value;
        }
        catch (JsonException e) { throw Malformed(e); }
    }

    /// <summary>Reads the members the text holds into an existing record, leaving the others as they are.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        var type = objectToOverwrite.GetType();
        // A struct arrives here boxed, so filling it would change the box and leave the caller's
        // variable as it was.
        if (type.IsValueType) throw new ArgumentException("A value type cannot be overwritten in place; use FromJson", nameof(objectToOverwrite));
        var shape = JsonShape.Of(type);
        if (shape.Kind != ShapeKind.Record) throw new ArgumentException($"{type.Name} is not a record with members", nameof(objectToOverwrite));
        var bytes = Bytes(json);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            Begin(ref reader, bytes);
            if (reader.TokenType != JsonTokenType.StartObject) throw Error(ref reader, bytes, $"Expected an object for {type.Name}, found {Token(reader.TokenType)}");
            // Members are set one by one as they are read, so if the text fails halfway, those
            // already read keep their new values.
            ReadRecord(ref reader, bytes, shape, objectToOverwrite, type.Name, 0);
            End(ref reader, bytes);
        }
        catch (JsonException e) { throw Malformed(e); }
    }

    private static byte[] Bytes(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // A byte-order mark from a file or a service is not part of the text.
        var span = json.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF') span = span[1..];
        // Positions in error messages count these bytes, not characters: an "é" earlier in the
        // line moves the position by two.
        var bytes = new byte[Encoding.UTF8.GetByteCount(span)];
        Encoding.UTF8.GetBytes(span, bytes);
        return bytes;
    }

    private static void Begin(ref Utf8JsonReader reader, byte[] bytes)
    {
        // Catches empty and all-blank text before the reader does, giving a plain message without
        // a position.
        if (bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0) throw new JsonReadException("The JSON text is empty");
        reader.Read();
    }

    private static void End(ref Utf8JsonReader reader, byte[] bytes)
    {
        // Trailing white space is skipped and Read returns false. The reader may itself throw
        // JsonException on extra content, so callers keep this call inside their try block.
        if (reader.Read()) throw Error(ref reader, bytes, $"Unexpected {Token(reader.TokenType)} after the end of the value");
    }

    private static JsonReadException Malformed(JsonException e)
    {
        var msg = e.Message;
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut].TrimEnd();
        return new JsonReadException("Malformed JSON: " + msg, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e);
    }

    private static JsonReadException Error(ref Utf8JsonReader reader, byte[] bytes, string message)
    {
        long at = reader.TokenStartIndex, line = 1, lineStart = 0;
        for (long i = 0; i < at && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return new JsonReadException(message, line, at - lineStart + 1);
    }

    private static string Token(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => t.ToString(),
    };

    private static string Describe(JsonShape s) => s.Kind switch
    {
        ShapeKind.Record => "an object",
        ShapeKind.Array or ShapeKind.List => "an array",
        ShapeKind.String => "a text",
        ShapeKind.Bool => "a boolean",
        ShapeKind.Float or ShapeKind.Double => "a number",
        _ => "an integer",
    };

    // ---- reading ----

    private static object? ReadValue(ref Utf8JsonReader r, byte[] bytes, JsonShape s, object? existing, string path, int depth)
    {
        // Null is settled before the kind is looked at: references and nullable values become
        // null, while a plain int or struct is an error. A null for a nested record therefore
        // replaces the instance that was there.
        if (r.TokenType == JsonTokenType.Null)
        {
            if (!s.AllowsNull) throw Error(ref r, bytes, $"'{path}' expects {Describe(s)}, found null");
            return null;
        }
        // On entry the reader stands on the value's first token, and each case that returns leaves
        // it on the last one. The loops here and in ReadRecord depend on this when they call Read
        // for the next item.
        switch (s.Kind)
        {
            case ShapeKind.String:
                if (r.TokenType != JsonTokenType.String) throw Mismatch(ref r, bytes, s, path);
                return r.GetString();
            case ShapeKind.Bool:
                if (r.TokenType is JsonTokenType.True) return true;
                if (r.TokenType is JsonTokenType.False) return false;
                throw Mismatch(ref r, bytes, s, path);
            case ShapeKind.Float:
            case ShapeKind.Double:
            {
                double d;
                // JSON has no number for NaN or the infinities, so the three exact names that
                // WriteValue emits are accepted as text; other text is a mismatch.
                if (r.TokenType == JsonTokenType.Number) d = r.GetDouble();
                else if (r.TokenType == JsonTokenType.String && NamedFloat(r.GetString(), out d)) { }
                else throw Mismatch(ref r, bytes, s, path);
                // Two separate returns, because a conditional expression would widen the float to
                // double and box the wrong type for the member. A number beyond float's range,
                // such as 1e300, becomes infinity here.
                if (s.Kind == ShapeKind.Float) return (float)d;
                return d;
            }
            case ShapeKind.Integer:
            case ShapeKind.Enum:
            {
                if (r.TokenType != JsonTokenType.Number) throw Mismatch(ref r, bytes, s, path);
                var t = s.Kind == ShapeKind.Enum ? Enum.GetUnderlyingType(s.Type) : s.Type;
                object? v = null;
                // Handled apart from the other integers because values above long.MaxValue do not
                // fit the Int64 path.
                if (t == typeof(ulong)) { if (r.TryGetUInt64(out var u)) v = u; }
                else if (r.TryGetInt64(out var l))
                {
                    // ChangeType checks the range: 300 for a byte overflows, v stays null and the
                    // error below is raised. A fraction such as 1.5 already fails TryGetInt64 and
                    // ends in the same error.
                    try { v = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
                    catch (OverflowException) { v = null; }
                }
                if (v == null) throw Error(ref r, bytes, $"'{path}' expects a whole number that fits {t.Name}, found {Encoding.UTF8.GetString(r.ValueSpan)}");
                // ToObject takes any number that fits the underlying type, whether or not the
                // enumeration defines a member for it.
                return s.Kind == ShapeKind.Enum ? Enum.ToObject(s.Type, v) : v;
            }
            case ShapeKind.Array:
            case ShapeKind.List:
            {
                if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(ref r, bytes, s, path);
                if (depth >= MaxDepth) throw Error(ref r, bytes, $"'{path}' nests deeper than {MaxDepth}");
                // A list is filled directly through IList. An array's length is unknown until the
                // closing bracket, so its elements are gathered in a temporary list first.
                var list = s.Kind == ShapeKind.List ? (IList)Activator.CreateInstance(s.Type)! : new List<object?>();
                int i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    // Elements are always built new, with no existing instance passed in. The
                    // index goes into the path, so an error can name a place such as
                    // 'Level.Items[2]'.
                    list.Add(ReadValue(ref r, bytes, s.Element!, null, $"{path}[{i}]", depth + 1));
                    i++;
                }
                if (s.Kind == ShapeKind.List) return list;
                var arr = Array.CreateInstance(s.Element!.Type, list.Count);
                for (int k = 0; k < list.Count; k++) arr.SetValue(list[k], k);
                return arr;
            }
            case ShapeKind.Record:
            {
                if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(ref r, bytes, s, path);
                if (depth >= MaxDepth) throw Error(ref r, bytes, $"'{path}' nests deeper than {MaxDepth}");
                // A nested record that already exists is filled in, so its own defaults survive.
                var target = existing != null && !s.Type.IsValueType ? existing : s.Create(path);
                ReadRecord(ref r, bytes, s, target, path, depth);
                return target;
            }
            default:
                throw Error(ref r, bytes, $"'{path}' has a type that JSON cannot fill: {s.Type.Name}");
        }
    }

    private static JsonReadException Mismatch(ref Utf8JsonReader r, byte[] bytes, JsonShape s, string path)
        => Error(ref r, bytes, $"'{path}' expects {Describe(s)}, found {Token(r.TokenType)}");

    private static bool NamedFloat(string? text, out double d)
    {
        switch (text)
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: d = 0; return false;
        }
    }

    private static void ReadRecord(ref Utf8JsonReader r, byte[] bytes, JsonShape s, object target, string path, int depth)
    {
        // Expects the reader on the opening brace and stops at the closing one. If a name occurs
        // twice, the later value is set over the earlier one, except that a class record is filled
        // a second time.
        var members = s.Members!;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            JsonMember? m = null;
            // Compares the raw UTF-8 name, with escapes resolved, so no string is created per
            // property. The match is exact, including case.
            for (int i = 0; i < members.Length; i++)
                if (r.ValueTextEquals(members[i].Utf8Name)) { m = members[i]; break; }
            // Steps from the name to its value, so that Skip passes over a whole nested object or
            // array and not just the name.
            r.Read();
            // Members the record lacks, cannot set or cannot hold are passed over.
            if (m == null || !m.CanWrite || m.Shape.Kind == ShapeKind.Unsupported) { r.Skip(); continue; }
            // Only class records are fetched for filling in. Lists, arrays and structs are built
            // afresh and replace the old value.
            var current = m.Shape.Kind == ShapeKind.Record && !m.Shape.Type.IsValueType ? m.Get(target) : null;
            var value = ReadValue(ref r, bytes, m.Shape, current, path + "." + m.Name, depth + 1);
            // When the target is a struct it is a boxed object, and reflection writes into that
            // box; ReadValue then returns the same box with the members set.
            m.Set(target, value);
        }
    }

    // ---- writing ----

    private static void WriteValue(Utf8JsonWriter w, object? v, JsonShape s, int depth, string path)
    {
        // Covers null references and empty nullable values for every kind, so the casts below
        // always have a value to unbox.
        if (v == null) { w.WriteNullValue(); return; }
        switch (s.Kind)
        {
            case ShapeKind.String: w.WriteStringValue((string)v); return;
            case ShapeKind.Bool: w.WriteBooleanValue((bool)v); return;
            case ShapeKind.Float:
            {
                var f = (float)v;
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(NonFiniteName(f));
                return;
            }
            case ShapeKind.Double:
            {
                var d = (double)v;
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(NonFiniteName(d));
                return;
            }
            case ShapeKind.Integer:
            case ShapeKind.Enum:
                // Convert.ToInt64 would overflow on values above long.MaxValue, so ulong goes its
                // own way. A boxed enumeration does not match "is ulong" even when ulong is its
                // underlying type, hence the second test.
                if (v is ulong ul) w.WriteNumberValue(ul);
                else if (s.Kind == ShapeKind.Enum && Enum.GetUnderlyingType(s.Type) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(v, CultureInfo.InvariantCulture));
                else w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
                return;
            case ShapeKind.Array:
            case ShapeKind.List:
                if (depth >= MaxDepth) throw new InvalidOperationException($"'{path}' nests deeper than {MaxDepth} (a cycle?)");
                w.WriteStartArray();
                // Elements follow the declared element type, so extra members of a derived element
                // are not written.
                foreach (var e in (IEnumerable)v) WriteValue(w, e, s.Element!, depth + 1, path + "[]");
                w.WriteEndArray();
                return;
            case ShapeKind.Record:
                // An object that refers back to itself ends here with an exception once it reaches
                // depth 64, instead of exhausting the stack.
                if (depth >= MaxDepth) throw new InvalidOperationException($"'{path}' nests deeper than {MaxDepth} (a cycle?)");
                w.WriteStartObject();
                foreach (var m in s.Members!)
                {
                    // Members of unsupported types are left out quietly; the exception at the end
                    // of the switch is for such a type as the root or as a list element.
                    if (!m.CanRead || m.Shape.Kind == ShapeKind.Unsupported) continue;
                    w.WritePropertyName(m.Utf8Name);
                    // Extra members of a derived value do get written, but reading goes by the
                    // declared type and passes over names it does not know.
                    var mv = m.Get(v);
                    // The declared shape decides, unless the value is of a derived record type.
                    var ms = mv != null && m.Shape.Kind == ShapeKind.Record && mv.GetType() != m.Shape.Type ? JsonShape.Of(mv.GetType()) : m.Shape;
                    WriteValue(w, mv, ms, depth + 1, path + "." + m.Name);
                }
                w.WriteEndObject();
                return;
            default:
                throw new InvalidOperationException($"'{path}' has a type that JSON cannot hold: {s.Type.Name}");
        }
    }

    /// <summary>
    /// NaN is tested first because every comparison with it is false, and it would otherwise come
    /// out as "-Infinity".
    /// </summary>
    private static string NonFiniteName(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}

/// <summary>
/// A new kind needs a rule in JsonShape.Build, a case in both ReadValue and WriteValue, and a
/// wording in Describe.
/// </summary>
internal enum ShapeKind : byte { Unsupported, String, Bool, Integer, Float, Double, Enum, Array, List, Record }

/// <summary>How one type maps to JSON; built once per type.</summary>
internal sealed class JsonShape
{
    /// <summary>
    /// Keyed by the type asked for, so int and int? have separate entries that differ only in
    /// AllowsNull.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonShape> Cache = new();

    /// <summary>
    /// For a nullable type this is the underlying one: the shape of int? holds int.
    /// </summary>
    public Type Type { get; }
    public ShapeKind Kind { get; private set; }
    /// <summary>References and nullable values take JSON null.</summary>
    public bool AllowsNull { get; private init; }
    /// <summary>
    /// Set for arrays and lists only, as Members is set for records only.
    /// </summary>
    public JsonShape? Element { get; private set; }
    public JsonMember[]? Members { get; private set; }
    private ConstructorInfo? _ctor;

    private JsonShape(Type t) { Type = t; }

    public static JsonShape Of(Type t)
    {
        if (Cache.TryGetValue(t, out var s)) return s;
        // The second lookup covers a thread that waited while another built the same shape. Build
        // calls Of again for element types, which works because the lock can be re-entered by its
        // own thread. The shape is cached only after Build, so other threads do not see it half
        // filled.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out s)) return s;
            // Members resolve their shapes lazily, so building never needs the shape being built.
            var u = Nullable.GetUnderlyingType(t);
            s = new JsonShape(u ?? t) { AllowsNull = u != null || !t.IsValueType };
            s.Build();
            Cache[t] = s;
            return s;
        }
    }

    private void Build()
    {
        // The order of the tests matters. String and List<> implement IEnumerable and the number
        // types are primitive, so they must be recognised before the catch-all test that marks
        // such types as unsupported. What falls through to it includes char, dictionaries,
        // multi-dimensional arrays and classes derived from List<>.
        var t = Type;
        if (t == typeof(string)) { Kind = ShapeKind.String; return; }
        if (t == typeof(bool)) { Kind = ShapeKind.Bool; return; }
        if (t == typeof(float)) { Kind = ShapeKind.Float; return; }
        if (t == typeof(double)) { Kind = ShapeKind.Double; return; }
        if (t.IsEnum) { Kind = ShapeKind.Enum; return; }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)) { Kind = ShapeKind.Integer; return; }
        // The element shape is resolved at once, which ends because each step unwraps one layer:
        // int[][] leads to int[], then int.
        if (t.IsArray && t.GetArrayRank() == 1) { Kind = ShapeKind.Array; Element = Of(t.GetElementType()!); return; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { Kind = ShapeKind.List; Element = Of(t.GetGenericArguments()[0]); return; }
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t == typeof(object) || t == typeof(decimal)
            || typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t) || t.IsGenericTypeDefinition)
        { Kind = ShapeKind.Unsupported; return; }

        Kind = ShapeKind.Record;
        // A non-public constructor is accepted too. Having none is no error yet: the type can
        // still be written, and only Create fails.
        _ctor = t.IsValueType ? null : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        var chain = new List<Type>();
        // Inserting at the front puts base types first, so inherited members come before the
        // type's own in the output.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
        var members = new List<JsonMember>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(Declared))
            {
                // Fields marked NonSerialized are left out. When a derived type declares a name
                // again, the base type's member stays and the later one is skipped, so each name
                // appears once in the text.
                if (f.IsDefined(typeof(NonSerializedAttribute)) || members.Exists(m => m.Name == f.Name)) continue;
                members.Add(new JsonMember(f.Name, f.FieldType, f, null));
            }
            foreach (var p in x.GetProperties(Declared))
            {
                // Indexers are left out, as are properties without both a public getter and a
                // public setter. An init accessor counts as a setter here.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                if (members.Exists(m => m.Name == p.Name)) continue;
                members.Add(new JsonMember(p.Name, p.PropertyType, null, p));
            }
        }
        Members = members.ToArray();
    }

    public object Create(string path)
    {
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        // The path serves only this message, which carries no line because the reader is not at
        // hand.
        if (_ctor == null) throw new JsonReadException($"'{path}': {Type.Name} has no parameterless constructor to read into");
        return _ctor.Invoke(null);
    }
}

/// <summary>
/// Wraps either a field or a property behind one Get and Set; the constructor needs exactly one of
/// the two to be given.
/// </summary>
internal sealed class JsonMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly Type _type;
    /// <summary>
    /// Threads that race to fill this get the same instance, since JsonShape.Of caches one shape
    /// per type.
    /// </summary>
    private JsonShape? _shape;

    public JsonMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name; _type = type; _field = field; _property = property;
        Utf8Name = Encoding.UTF8.GetBytes(name);
        // A readonly field is written to JSON but passed over when reading.
        CanWrite = field != null ? !field.IsInitOnly && !field.IsLiteral : property!.CanWrite;
        CanRead = true;
    }

    public string Name { get; }
    /// <summary>
    /// Encoded once, as reading compares it with each property name and writing emits it for each
    /// record.
    /// </summary>
    public byte[] Utf8Name { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }
    // Resolved on first use, so records that refer to each other can be described.
    public JsonShape Shape => _shape ??= JsonShape.Of(_type);

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value); else _property!.SetValue(target, value);
    }
}
