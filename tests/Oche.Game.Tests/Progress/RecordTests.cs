/*
 * Checks how the records screen turns the play-log store into text rows, and that damaged stored
 * texts still give numbers. The parsing and the zero-play values are tested through
 * RecordManager's static methods, without opening the scene. The screen test fills the store
 * first, then starts the scene and compares each row's key and value with figures worked out from
 * the stored data. The last test covers the throw comparison and the three-in-a-bed award.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Scenes;
using Oche.Game.Tests.League;
using Oche.Game.Tests.Service;

namespace Oche.Game.Tests.Progress;

/// <summary>The records screen: its rows from the play-log store, damaged stored texts, the tabs.</summary>
public class RecordTests
{
    /// <summary>A stored text, and the Count-Up average and the 01 PPD read from it.</summary>
    public static TheoryData<string, string, float, float> Damaged => new()
    {
        { "empty", "", 0f, 0f },
        { "one good entry of each", "300,10", 0f, 30f },
        { "a piece that is not a number among four", "100/x/200/300", 150f, 600f },
        { "an entry cut after its comma", "301,10/150,", 0f, 451f / 10f },
        { "an entry cut before its comma", "301,10/150", 75f, 451f / 10f },
        { "darts not numbers", "100,a/200,b", 0f, 300f },
        { "only separators", "//", 0f, 0f },
        { "an overflowing number", "99999999999999999999/100", 50f, 100f },
        { "a decimal point", "1.5/3", 1.5f, 3f },
    };

    /// <summary>
    /// Count-Up averages the pieces between slashes, and a piece that is not a whole number counts
    /// as 0 but still as an entry: 100/x/200/300 gives 600 / 4 = 150, and 1.5/3 gives (0 + 3) / 2 =
    /// 1.5. PPD sums the scores before the commas and divides by the summed darts after them, with
    /// unreadable parts as 0 and a dart total of 0 dividing by 1: 301,10/150, gives 451 / 10.
    /// </summary>
    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_stored_text_reads_what_it_can_and_never_throws(string name, string text, float average, float ppd)
    {
        // The name only labels the case in the test output.
        Assert.NotNull(name);
        Assert.Equal(average, RecordManager.CountUpAverage(text), 3);
        Assert.Equal(ppd, RecordManager.Ppd(text), 3);
    }

    [Fact]
    public void With_no_plays_every_counter_is_zero_and_the_ratings_are_one()
    {
        using var host = TestHost.Start(GameSetup.Configure);
        var o1 = RecordManager.Values(GameType.Game301);
        var countUp = RecordManager.Values(GameType.CountUp);
        // Ten plain counts come first, then the win rate and three values specific to the game
        // type. Rates over zero plays must print 0.00 rather than a division result that is not a
        // number.
        Assert.Equal(Enumerable.Repeat("0", 10).Concat(["0.00", "0.00", "1", "0.00"]), o1);
        Assert.Equal(Enumerable.Repeat("0", 10).Concat(["0.00", "0", "1", "0.00"]), countUp);
    }

    [Fact]
    public void The_screen_lists_both_battle_types_from_the_store_even_with_damaged_texts_and_switches_tabs()
    {
        var league = new FakeLeague();
        // The store is filled in the start-up callback because the rows are read from it when the
        // screen is built.
        using var host = LeagueHost.Start(league, GameSetup.Record, more: _ =>
        {
            PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Ton, 3);
            PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.WinCount, 2);
            PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.PlayCount, 4);
            PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Value1, 1);
            // PPD here is (300 + 0 + 120) / (12 + 3 + 0) = 28: the unreadable score adds nothing,
            // yet its 3 darts still count.
            PlayLogManager.SetPlayLogStringValue(GameType.Game301, PlayLogManager.StringData.Value1, "300,12/x,3/120,");
            PlayLogManager.SetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.Value2, 612);
            // The trailing slash leaves an empty fourth piece, so the average is (400 + 0 + 500 +
            // 0) / 4 = 225.
            PlayLogManager.SetPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2, "400/oops/500/");
        });
        host.Frames(3);
        var manager = host.Get<RecordManager>("RecordManager");
        // Passing true lets Find reach a page that is hidden. Inactive children are left out, and
        // each remaining row becomes key=value, so label and figure are checked together.
        string[] Rows(int page) => host.Find($"Canvas/Page{page}/List", true).transform.Children.Where(c => c.gameObject.activeSelf)
            .Select(c => c.gameObject.GetComponent<RecordNode>()!).Select(n => n.localizationText!.key + "=" + n.value!.text).ToArray();

        var o1 = Rows(0);
        Assert.Equal(14, o1.Length);
        // The percentages use the 4 plays: 2 wins give 50.00 and the Value1 count of 1 gives
        // 25.00. The rating is computed from the expected 28, so this checks which average is
        // passed on, not the rating scale.
        Assert.Equal(["r1=3", "r10=2", "r11=50.00", "rz1=28.00", "rz2=" + RatingManager.GetRating301(28f), "rz3=25.00"],
            new[] { o1[0], o1[9], o1[10], o1[11], o1[12], o1[13] });
        var countUp = Rows(1);
        // Comparing the open-ended slice with three rows also fixes this page's length at 14.
        Assert.Equal(["rc1=612", "rc2=" + RatingManager.GetRatingCountUp(225f), "rc3=225.00"], countUp[11..]);

        Assert.True(host.Find("Canvas/Page0").activeSelf);
        Assert.False(host.Find("Canvas/Page2", true).activeSelf);
        host.Tap("Canvas/Tab2");
        Assert.True(host.Find("Canvas/Page2").activeSelf);
        Assert.False(host.Find("Canvas/Page0", true).activeSelf);
        Assert.NotNull(manager);
    }

    [Fact]
    public void The_award_check_counts_three_equal_throws_by_the_records_comparison()
    {
        var t20 = new ThrowLog(20, FieldType.TRIPLE, new(0, 10));
        // The landing points differ and the throws still compare equal; number and field type
        // decide, as the double on the next line shows.
        Assert.True(RecordManager.ComparePlayThrowData(t20, new ThrowLog(20, FieldType.TRIPLE, new(1, 9))));
        Assert.False(RecordManager.ComparePlayThrowData(t20, new ThrowLog(20, FieldType.DOUBLE, new(0, 10))));
        Assert.Equal(DartsAward.ThreeInABed, DartsAwardCheck.Judge([new ThrowLog(19, FieldType.DOUBLE, default), new ThrowLog(19, FieldType.DOUBLE, default),
            new ThrowLog(19, FieldType.DOUBLE, default)], false));
    }
}
