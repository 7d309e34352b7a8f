/*
 * Checks the text table and the texts bound to it. Start registers a small table in place of the
 * shipped one, and Localization parses it when it is first needed. SetLocalizationText and the
 * LocalizationText component bind a Text to a key, and Initialize switches language and refills
 * the bound texts. Later tests check the shipped table for missing cells and the parser for
 * comments and repeated keys.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Shell;

public class LocalizationTests
{
    /// <summary>
    /// Tabs separate the cells and the header row names the languages in column order. The onlyJa
    /// row stops after its first cell, to test a key that has no English.
    /// </summary>
    private const string Table = "key\tJapanese\tEnglish\nt1\tはい\tYes\nt2\tいいえ\tNo\nonlyJa\t日本語だけ\n";

    private static TestHost Start() => TestHost.Start(configure: e => e.Resources.Register(Localization.LocalizationPath, () => Localization.Parse(Table)));

    private static Text NewText(Transform parent, string name) => UiFactory.Text(UiFactory.Rect(parent, name), "", 20);

    [Fact]
    public void Switching_language_refreshes_every_bound_text_that_still_exists()
    {
        using var host = Start();
        var canvas = UiFactory.ScreenCanvas("Canvas");
        var shown = NewText(canvas.transform, "Shown");
        shown.gameObject.AddComponent<LocalizationText>().SetKey("t1");
        var hidden = NewText(canvas.transform, "Hidden");
        hidden.gameObject.AddComponent<LocalizationText>().SetKey("t2");
        // An inactive object must be refreshed too, or it would show the old language when it is
        // next opened.
        hidden.gameObject.SetActive(false);
        var doomed = NewText(canvas.transform, "Doomed");
        // This text is bound directly, without the component, and destroyed before the switch.
        // Initialize then has to cope with a binding whose text is gone.
        Localization.SetLocalizationText("t1", doomed);
        var plain = NewText(canvas.transform, "Plain");
        plain.text = Localization.GetText("t1");
        Assert.Equal("はい", shown.text); // "Japanese" by default
        Oche.Engine.Object.DestroyImmediate(doomed.gameObject);

        Assert.True(Localization.Initialize("English"));
        Assert.Equal("Yes", shown.text);
        Assert.Equal("No", hidden.text);
        Assert.Equal("はい", plain.text); // set once, not bound
        // Three texts were bound and one was destroyed, which leaves 2. The plain text only
        // received a copied string and was never counted.
        Assert.Equal(2, Localization.BindingCount);
        Assert.Equal("Yes", Localization.GetText("t1"));

        Localization.Initialize("Klingon"); // unknown: first column
        Assert.Equal("はい", shown.text);
        Assert.Equal(0, Localization.GetLanguageIndex("Klingon"));
    }

    [Fact]
    public void Rebinding_a_text_keeps_one_binding_with_the_new_key()
    {
        using var host = Start();
        var t = NewText(UiFactory.ScreenCanvas("Canvas").transform, "T");
        Localization.Initialize("English");
        Localization.SetLocalizationText("t1", t);
        Localization.SetLocalizationText("t2", t);
        // Binding the same Text again replaces its key. A second entry would let the old key
        // overwrite the new one at the next language switch.
        Assert.Equal(1, Localization.BindingCount);
        Assert.Equal("No", t.text);
        Localization.SetLocalizationText("t1", t, "Japanese"); // explicit language for this fill only
        Assert.Equal("はい", t.text);
        // An empty key leaves the shown text alone, unlike an unknown key, which clears it.
        Localization.SetLocalizationText("", t);
        Assert.Equal("はい", t.text);
        Localization.SetLocalizationText("missing", t); // bound texts show nothing for unknown keys
        Assert.Equal("", t.text);
        Localization.SetLocalizationText("onlyJa", t); // no English cell
        Assert.Equal("", t.text);
    }

    [Fact]
    public void SetKey_ignores_empty_and_unchanged_keys()
    {
        using var host = Start();
        var t = NewText(UiFactory.ScreenCanvas("Canvas").transform, "T");
        var binding = t.gameObject.AddComponent<LocalizationText>();
        binding.SetKey("t1");
        // The hand-made change acts as a marker: if SetKey filled the text again for the same or
        // an empty key, the marker would be lost.
        t.text = "changed by hand";
        binding.SetKey("t1");
        binding.SetKey("");
        Assert.Equal("changed by hand", t.text);
        Assert.Equal("t1", binding.key);
        binding.SetKey("t2");
        Assert.Equal("いいえ", t.text);
    }

    [Fact]
    public void Unknown_key_returns_the_key_and_logs_it()
    {
        using var host = Start();
        // GetText hands back the key itself, so a gap in the table is visible on screen, whereas a
        // bound text goes blank.
        Assert.Equal("t999", Localization.GetText("t999"));
        Assert.Contains(host.EngineHost.Log.Recent, l => l.Level == LogLevel.Error && l.Message == "Localization UndefinedKey : t999");
        Assert.Null(Localization.GetKeyValue("t1", null));
        Assert.Equal("t2", Localization.GetKeyValue("t2", Localization.Data)!.key);
    }

    public static IEnumerable<object[]> NamedKeys()
    {
        var keys = new List<string> { "t19", "t20", "t22", "t24", "t25", "t26", "t27", "t28", "t41", "t42", "t59", "t63", "t88", "t99", "t100" };
        // The second argument of Range is a count, not an end: this adds t50 to t54, and Range(76,
        // 11) below adds t76 to t86.
        keys.AddRange(Enumerable.Range(50, 5).Select(i => "t" + i));
        keys.AddRange(Enumerable.Range(93, 5).Select(i => "t" + i));
        keys.AddRange(Enumerable.Range(76, 11).Select(i => "t" + i));
        keys.AddRange(Enumerable.Range(1, 11).Select(i => "r" + i));
        keys.AddRange(Enumerable.Range(1, 3).SelectMany(i => new[] { "rz" + i, "rc" + i }));
        keys.AddRange(Enumerable.Range(1, 4).Select(i => "ac" + i));
        keys.AddRange(Enumerable.Range(1, 6).Select(i => "di" + i));
        keys.AddRange(Enumerable.Range(1, 83).Select(i => "i" + i));
        // The whole array is one argument of one test case, so a failure lists the missing keys
        // together.
        yield return new object[] { keys.ToArray() };
    }

    [Theory]
    [MemberData(nameof(NamedKeys))]
    public void Shipped_table_has_both_languages_for_every_named_key(string[] keys)
    {
        var table = Localization.LoadAsset();
        Assert.Equal(new[] { "Japanese", "English" }, table._languages);
        // A key counts as missing when it is absent, does not have exactly two cells, or has a
        // blank one.
        var missing = keys.Where(k => Localization.GetKeyValue(k, table._data) is not { values.Count: 2 } kv
                                      || kv.values.Any(string.IsNullOrWhiteSpace)).ToList();
        Assert.Empty(missing);
        // Japanese cells are written in Japanese for the word texts (kana or kanji present).
        Assert.All(new[] { "t41", "t99", "di1", "i1", "ac1" }, k =>
            Assert.Contains(Localization.GetKeyValue(k, table._data)!.values[0], ch => ch >= 0x3040));
    }

    [Fact]
    public void Parse_skips_comments_and_reports_repeated_keys()
    {
        using var host = Start();
        // The comment and the empty line are skipped, even ahead of the header. A backslash
        // followed by n inside a cell becomes a real line break. The second row for k is logged
        // and dropped, so the first row's values stay.
        var t = Localization.Parse("# note\nkey\tJapanese\tEnglish\n\nk\t一\tone\\ntwo\nk\t二\ttwo\n");
        Assert.Equal(new[] { "k" }, t._keys);
        Assert.Equal("one\ntwo", t._data[0].values[1]);
        Assert.Contains(host.EngineHost.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("repeated"));
    }
}
