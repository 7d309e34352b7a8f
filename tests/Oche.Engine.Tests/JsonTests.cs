/*
 * Checks JsonUtility in both directions: text to object, object to text, and text laid over an
 * existing object. Most tests work on Rec, whose members cover the supported kinds of value and
 * whose initial values show whether a member was left alone. Reading is tested with tables of
 * accepted and refused texts, and refused ones must raise a JsonReadException that tells the
 * member path or the place in the text. Writing is tested by exact text and by reading the result
 * back.
 */
using Oche.Engine;

namespace Oche.Engine.Tests;

public class JsonTests
{
    /// <summary>
    /// The gap before Five tells a value from an index: the number 5 in the text must give Five,
    /// which is only the third name.
    /// </summary>
    public enum Kind { Zero = 0, One = 1, Five = 5 }

    public class Inner
    {
        public int x = -1;
        public string name = "inner";
    }

    /// <summary>
    /// The order of the members is part of the test, since the writing test compares the whole
    /// text. Initial values such as 7, "def" and One differ from the type defaults, so a member
    /// missing from the text can be told from one that was reset.
    /// </summary>
    public class Rec
    {
        public int i = 7;
        public long l;
        public float f;
        public double d;
        public bool b;
        public string? s = "def";
        public Kind k = Kind.One;
        public Inner? inner;
        public List<int>? list;
        public Inner[]? arr;
        public int? maybe;
        public int Prop { get; set; }
        public int ReadOnly => 3;
        /// <summary>
        /// Kept out of both directions by the attribute: the text cannot change the 9, and the
        /// written text has no such member.
        /// </summary>
        [NonSerialized] public int hidden = 9;
        public Action? notData;
    }

    /// <summary>
    /// Each row holds a text, a function that picks members from the resulting Rec, and the value
    /// expected from it. The long 9007199254740993 is 2^53 + 1, which a double cannot hold, so it
    /// would come out wrong if integers were read through a double.
    /// </summary>
    public static IEnumerable<object[]> Reads() => new[]
    {
        Case("{}", r => (r.i, r.s, r.k, r.inner, r.hidden), (7, "def", Kind.One, (Inner?)null, 9)),
        Case("{\"i\":-3,\"l\":9007199254740993,\"b\":true}", r => (r.i, r.l, r.b), (-3, 9007199254740993L, true)),
        Case("{\"f\":0.1,\"d\":1e-300}", r => (r.f, r.d), (0.1f, 1e-300)),
        Case("{\"f\":3}", r => r.f, 3f),                             // an integer fills a float
        Case("{\"f\":\"NaN\"}", r => float.IsNaN(r.f), true),
        Case("{\"s\":null}", r => r.s, (string?)null),
        Case("{\"s\":\"日本語 \\u00e9 \\\"q\\\"\"}", r => r.s, "日本語 é \"q\""),
        Case("{\"k\":5}", r => r.k, Kind.Five),
        Case("{\"inner\":{\"x\":4}}", r => (r.inner!.x, r.inner.name), (4, "inner")),   // missing nested member keeps its default
        Case("{\"list\":[1,2,3]}", r => string.Join(",", r.list!), "1,2,3"),
        Case("{\"list\":[]}", r => r.list!.Count, 0),
        Case("{\"arr\":[{\"x\":1},null,{\"name\":\"n\"}]}", r => (r.arr!.Length, r.arr[0].x, r.arr[1], r.arr[2].name), (3, 1, (Inner?)null, "n")),
        Case("{\"maybe\":null}", r => r.maybe, (int?)null),
        Case("{\"maybe\":2}", r => r.maybe, (int?)2),
        Case("{\"Prop\":11}", r => r.Prop, 11),
        Case("{\"unknown\":{\"deep\":[1,{\"a\":null}]},\"i\":1,\"x\":[]}", r => r.i, 1),  // unknown members skipped whole
        Case("{\"ReadOnly\":5,\"hidden\":1,\"notData\":\"x\"}", r => (r.ReadOnly, r.hidden, r.notData), (3, 9, (Action?)null)),
        Case("\uFEFF  {\"i\":2}\n", r => r.i, 2),
        Case("{\"I\":5}", r => r.i, 7),                              // names match exactly
    };

    /// <summary>
    /// Boxes the result so that rows of different types fit one theory signature. Tuples still
    /// compare by value after boxing, which lets one row check several members.
    /// </summary>
    private static object[] Case<T>(string json, Func<Rec, T> read, T expected) => new object[] { json, (Func<Rec, object?>)(r => read(r)), expected! };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_members_by_name(string json, Func<Rec, object?> read, object expected)
        => Assert.Equal(expected, read(JsonUtility.FromJson<Rec>(json)));

    /// <summary>
    /// Each row gives only a fragment of the message. Paths start at the type name, join members
    /// with dots and put list indexes in brackets, as in 'Rec.list[1]' for the second element.
    /// 3000000000 is a whole number but exceeds the Int32 maximum of 2147483647, so it fails in the
    /// same way as 1.5.
    /// </summary>
    [Theory]
    [InlineData("{\"s\":5}", "'Rec.s' expects a text, found a number")]
    [InlineData("{\"i\":\"5\"}", "'Rec.i' expects an integer, found a text")]
    [InlineData("{\"i\":1.5}", "'Rec.i' expects a whole number that fits Int32")]
    [InlineData("{\"i\":3000000000}", "'Rec.i' expects a whole number that fits Int32")]
    [InlineData("{\"i\":null}", "'Rec.i' expects an integer, found null")]
    [InlineData("{\"b\":1}", "'Rec.b' expects a boolean")]
    [InlineData("{\"inner\":{\"x\":true}}", "'Rec.inner.x'")]
    [InlineData("{\"list\":[1,\"a\"]}", "'Rec.list[1]'")]
    [InlineData("{\"inner\":[1]}", "'Rec.inner' expects an object, found an array")]
    [InlineData("[1]", "'Rec' expects an object")]
    [InlineData("null", "found null")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("{\"i\":}", "Malformed JSON")]
    [InlineData("{\"i\":1", "Malformed JSON")]
    [InlineData("{'i':1}", "Malformed JSON")]
    [InlineData("{\"i\":1,}", "Malformed JSON")]
    [InlineData("{\"i\":1} {}", "Malformed JSON")]
    public void Bad_text_raises_a_read_error_that_names_what_and_where(string json, string fragment)
    {
        var e = Assert.Throws<JsonReadException>(() => JsonUtility.FromJson<Rec>(json));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Read_error_gives_line_and_position()
    {
        var e = Assert.Throws<JsonReadException>(() => JsonUtility.FromJson<Rec>("{\n  \"i\": 1,\n  \"s\": 2\n}"));
        // Lines count from 1. The offending 2 is the eighth character of the third line: two
        // spaces, three for the quoted name, a colon, a space, then the digit.
        Assert.Equal((3L, 8L), (e.Line, e.Position));
        var m = Assert.Throws<JsonReadException>(() => JsonUtility.FromJson<Rec>("{\n\"i\": 1,\n\"s\": ]\n}"));
        // Malformed text, here a stray bracket, must carry a line too, not only a value of the
        // wrong type.
        Assert.Equal(3L, m.Line);
    }

    [Fact]
    public void Writes_compact_text_in_declaration_order_that_reads_back_the_same()
    {
        var r = new Rec
        {
            i = 1, l = -2, f = 0.1f, d = 2.5, b = true, s = "ダーツ<&>", k = Kind.Five,
            inner = new Inner { x = 3 }, list = new() { 4, 5 }, arr = new[] { new Inner(), null! }, maybe = null, Prop = 6,
        };
        var json = JsonUtility.ToJson(r);
        Assert.Equal("{\"i\":1,\"l\":-2,\"f\":0.1,\"d\":2.5,\"b\":true,\"s\":\"ダーツ\\u003C\\u0026\\u003E\",\"k\":5," +
                     "\"inner\":{\"x\":3,\"name\":\"inner\"},\"list\":[4,5],\"arr\":[{\"x\":-1,\"name\":\"inner\"},null]," +
                     "\"maybe\":null,\"Prop\":6}", json);

        var back = JsonUtility.FromJson<Rec>(json);
        // Rec has no value equality, so the two objects are compared through their text.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Contains("\n", JsonUtility.ToJson(r, prettyPrint: true));
        Assert.Equal(r.s, JsonUtility.FromJson<Rec>(JsonUtility.ToJson(r, true)).s);
    }

    [Fact]
    public void Non_finite_numbers_and_cycles_are_handled_without_bad_text()
    {
        // JSON has no number form for infinity or NaN, so the test asks only that both survive the
        // round trip, whatever the text looks like.
        var r = new Rec { f = float.PositiveInfinity, d = double.NaN };
        var back = JsonUtility.FromJson<Rec>(JsonUtility.ToJson(r));
        Assert.True(float.IsPositiveInfinity(back.f));
        Assert.True(double.IsNaN(back.d));

        // The object is its own next, so following the references would never end; the writer must
        // stop with an exception.
        var loop = new Node(); loop.next = loop;
        var e = Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(loop));
        Assert.Contains("cycle", e.Message);
    }

    public class Node { public Node? next; public int v; }

    [Fact]
    public void Overwrite_changes_only_the_members_in_the_text()
    {
        // The nested object starts with a name of its own, "mine", to show that the overwrite goes
        // into it member by member.
        var r = new Rec { i = 1, s = "keep", inner = new Inner { x = 5, name = "mine" } };
        var innerBefore = r.inner;
        JsonUtility.FromJsonOverwrite("{\"s\":\"new\",\"inner\":{\"x\":8}}", r);
        Assert.Equal((1, "new", 8, "mine"), (r.i, r.s, r.inner!.x, r.inner.name));
        // The same instance must be filled in place, since other code may hold a reference to it.
        Assert.Same(innerBefore, r.inner);

        Assert.Throws<JsonReadException>(() => JsonUtility.FromJsonOverwrite("{\"i\":\"x\"}", r));
    }

    /// <summary>
    /// The type contains itself, unlike the Node loop where an object does: the chain here ends in
    /// null, so it can be written.
    /// </summary>
    public class Linked { public Linked? child; public int depth; }

    [Fact]
    public void Self_referring_record_types_read_and_write()
    {
        // Depths rise from the outer object inward, and child stands before depth as in the class,
        // so the written text can be compared with this one directly.
        var json = "{\"child\":{\"child\":{\"child\":null,\"depth\":2},\"depth\":1},\"depth\":0}";
        var l = JsonUtility.FromJson<Linked>(json);
        Assert.Equal(2, l.child!.child!.depth);
        Assert.Equal(json, JsonUtility.ToJson(l));
    }
}
