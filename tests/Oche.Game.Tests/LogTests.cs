/*
 * Pins the stored forms of a game and its statistics: throw, round and game texts, the JSON
 * record, and the counters and lists kept in preferences. In the texts, underscores join the parts
 * of a throw, commas join throws into a round and slashes join rounds into a side's log. The same
 * texts are written and read back, so a change to a separator, a code or the rounding shows up
 * here. Statistics depend on SaveData.Tutorial: counting starts at 2, so tests set it before they
 * store anything. Both classes start a TestHost per test, because preferences and log belong to
 * the current host.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Wire.Rules;

namespace Oche.Game.Tests;

/// <summary>
/// Covers ThrowLog, RoundLog and PlayData, and holds ThrowText.Coordinate to the same digits as
/// ThrowLog.FormatCoordinate.
/// </summary>
public sealed class ThrowTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each case has an empty log. The damaged-text
    /// cases need that: an error logged by one would spoil the case that expects none.
    /// </summary>
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Rounding straight to tenths would turn 0.149 into 0.1; the step through hundredths is what
    /// makes it 0.2. Both writers must agree on each row.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "0.1")]   // a half at one decimal goes away from zero
    [InlineData(-0.05f, "-0.1")]
    [InlineData(-0.9f, "-0.9")]
    [InlineData(18f, "18.0")]
    [InlineData(17.97f, "18.0")]
    [InlineData(0.149f, "0.2")]  // two decimals first: 0.15, then 0.2
    [InlineData(-0.149f, "-0.2")]
    [InlineData(0.245f, "0.3")]  // the float is a little above 0.245: 0.25, then 0.3
    [InlineData(0.045f, "0.1")]  // likewise 0.05, then 0.1
    [InlineData(-0.045f, "-0.1")]
    [InlineData(3e9f, "3000000000.0")] // far off the board, still written as it is
    [InlineData(0.255f, "0.3")]  // a little below 0.255: 0.25, then 0.3
    [InlineData(1.25f, "1.3")]
    [InlineData(-0.04f, "0.0")]  // no minus sign on zero
    [InlineData(0f, "0.0")]
    public void Coordinates_are_rounded_twice_as_written(float value, string text)
        => Assert.Equal((text, text), (ThrowLog.FormatCoordinate(value), ThrowText.Coordinate(value)));

    /// <summary>
    /// Runs 4001 values in steps of 0.001 through both writers, to catch halves that the
    /// hand-picked rows miss.
    /// </summary>
    [Fact]
    public void The_shared_writer_rounds_every_coordinate_from_minus_2_to_2_as_the_throw_log_does()
    {
        // Reference: the coordinate's exact value to hundredths (exact halves to even), then to tenths (halves away from zero).
        static string Rounded(float v)
        {
            // The step through double matters: a direct cast from float to decimal keeps about
            // seven digits and makes 0.245f exactly 0.245, a half that goes to 0.24 and then 0.2.
            // Through double it stays slightly above, giving 0.25 and then 0.3.
            var hundredths = Math.Round((decimal)(double)v * 100m, 0, MidpointRounding.ToEven) / 100m;
            var tenths = Math.Round(hundredths, 1, MidpointRounding.AwayFromZero);
            // Zero is returned as fixed text so that a small negative value such as -0.04 cannot
            // bring a minus sign, and the invariant culture keeps the decimal point on any
            // machine.
            return tenths == 0m ? "0.0" : tenths.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }
        // Mismatches are collected, so a failure reports more than the first one.
        var wrong = new List<string>();
        for (int i = -2000; i <= 2000; i++)
        {
            // Dividing a whole counter avoids the drift that adding 0.001 repeatedly would build
            // up.
            float v = i / 1000f;
            string expected = Rounded(v), shared = ThrowText.Coordinate(v), game = ThrowLog.FormatCoordinate(v);
            if (shared != expected || game != expected) wrong.Add($"{v}: {expected} shared {shared} game {game}");
        }
        Assert.Empty(wrong);
        Assert.Equal("-2.0", ThrowText.Coordinate(-1.949f));
    }

    [Fact]
    public void A_throw_text_is_written_and_read_back()
    {
        var log = new ThrowLog(20, FieldType.TRIPLE, new Vector2(-0.9f, 17.97f));
        Assert.Equal("20_TR_-0.9_18.0", log.ToLog());

        var back = new ThrowLog("20_TR_-0.9_18.0");
        // The score is not in the text; it is worked out from base and field type, 20 * 3 = 60.
        Assert.Equal((20, FieldType.TRIPLE, 60), (back.scoreBase, back.fieldType, back.score));
        // Writing loses precision: 17.97 became 18.0 and comes back as 18.
        Assert.Equal(new BoardPoint(-0.9f, 18f), back.hitPos);
    }

    /// <summary>
    /// An unknown type code counts as out without an error, while a missing or unreadable number
    /// becomes 0 and is logged. Reading continues past a bad piece: "5_DO_x_3" loses x but still
    /// gets y = 3.
    /// </summary>
    [Theory]
    [InlineData("19_XX_1.5_2.5", 19, FieldType.OUT, 1.5f, 2.5f, false)] // unknown code: out
    [InlineData("abc", 0, FieldType.OUT, 0f, 0f, true)]
    [InlineData("5_DO_x_3", 5, FieldType.DOUBLE, 0f, 3f, true)]
    [InlineData("", 0, FieldType.OUT, 0f, 0f, true)]
    public void Damaged_throw_texts_read_what_they_can(string text, int scoreBase, FieldType type, float x, float y, bool logged)
    {
        var t = new ThrowLog(text);
        Assert.Equal((scoreBase, type, x, y), (t.scoreBase, t.fieldType, t.hitPos.x, t.hitPos.y));
        Assert.Equal(logged, _test.EngineHost.Log.Recent.Any(l => l.Level == LogLevel.Error && l.Message.Contains("Throw text")));
    }

    [Fact]
    public void Round_and_player_texts_nest_throws_turns_and_rounds()
    {
        var r1 = new RoundLog(new[]
        {
            new ThrowLog(20, FieldType.TRIPLE, new Vector2(0.1f, 17.9f)),
            new ThrowLog(50, FieldType.INNERBULL, new Vector2(0f, 7.5f)),
            new ThrowLog(0, FieldType.OUT, new Vector2(30f, 30f)),
        });
        var r2 = new RoundLog("5_SI_-1.0_20.0,1_DO_2.0_23.5");
        Assert.Equal("20_TR_0.1_17.9,50_IB_0.0_7.5,0_OU_30.0_30.0", r1.ToLog());
        // The first round is 20 * 3 + 50 + 0 = 110, as the inner bull already has 50 as its base;
        // the second is 5 + 1 * 2 = 7.
        Assert.Equal((110, 7), (r1.GetRoundScore(), r2.GetRoundScore()));

        var play = new PlayData(GameType.CountUp, true, false, new[] { r1, r2 }, new[] { r2 });
        Assert.Equal(r1.ToLog() + "/" + r2.ToLog(), play.GetPlayThrowLog(true));
        Assert.Equal(r2.ToLog(), play.GetPlayThrowLog(false));
        // Counts throws, not rounds: 3 + 2 for the player and 2 for the opponent. True selects the
        // player's side throughout PlayData.
        Assert.Equal((5, 2), (play.GetThrowCount(true), play.GetThrowCount(false)));
        Assert.Equal((117, 7), (play.GetTotalScore(true), play.GetTotalScore(false)));

        var fromText = new PlayData(GameType.CountUp, true, false, play.GetPlayThrowLog(true), "");
        Assert.Equal(play.GetPlayThrowLog(true), fromText.GetPlayThrowLog(true));
        Assert.Empty(fromText.opponentPlayThrowData);
    }

    /// <summary>
    /// Splitting on slashes leaves empty pieces at a trailing or doubled slash; they are dropped,
    /// so no round without throws is created. Null reads like an empty text.
    /// </summary>
    [Theory]
    [InlineData("20_TR_0.0_18.0/", 1)]
    [InlineData("20_TR_0.0_18.0//1_SI_0.0_1.0", 2)]
    [InlineData("/", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Player_texts_skip_empty_rounds(string? text, int rounds)
    {
        var read = PlayData.ConvertToRoundLog(text);
        Assert.Equal(rounds, read.Length);
        Assert.All(read, r => Assert.NotEmpty(r.throwLogs));
    }

    [Fact]
    public void The_json_form_has_the_members_by_name_and_reads_back()
    {
        var play = new PlayData(GameType.Game301, false, true,
            new[] { new RoundLog(new[] { new ThrowLog(19, FieldType.DOUBLE, new Vector2(1.5f, -2.25f)) }) },
            Array.Empty<RoundLog>());
        var json = play.ToJson();

        // Enums are stored as numbers and members by name, so renumbering a field type or renaming
        // a member breaks this. Coordinates are not rounded here: -2.25 stays, where the throw
        // text would say -2.3.
        Assert.Equal("{\"gameType\":0,\"winPlayer\":false,\"firstPlayer\":true,\"playerPlayThrowData\":[{\"throwLogs\":[{\"scoreBase\":19,\"fieldType\":2,\"hitPos\":{\"x\":1.5,\"y\":-2.25}}]}],\"opponentPlayThrowData\":[]}", json);
        var back = PlayData.FromJson(json);
        Assert.Equal(play.GetPlayThrowLog(true), back.GetPlayThrowLog(true));
        Assert.Equal((GameType.Game301, false, true), (back.gameType, back.winPlayer, back.firstPlayer));
    }

    [Fact]
    public void A_tutorial_style_record_with_extra_members_reads()
    {
        // The record has an unknown member, "round", and no opponent data. The first is ignored
        // and the second reads as an empty array.
        const string json = "{\"gameType\":1,\"winPlayer\":true,\"firstPlayer\":false,\"playerPlayThrowData\":[{\"round\":1,\"throwLogs\":[{\"scoreBase\":20,\"fieldType\":3,\"hitPos\":{\"x\":-0.9,\"y\":17.97}}]}]}";
        var p = PlayData.FromJson(json);
        Assert.Equal("20_TR_-0.9_18.0", p.GetPlayThrowLog(true));
        Assert.Empty(p.opponentPlayThrowData);
        // JSON that breaks off throws, unlike a damaged throw text, which is read as far as
        // possible.
        Assert.Throws<JsonReadException>(() => PlayData.FromJson("{\"gameType\":"));
    }
}

/// <summary>
/// Covers the per-game statistics and the combined texts that carry them to the cloud and back.
/// </summary>
public sealed class PlayLogManagerTests : IDisposable
{
    private readonly TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The key names the game type, then the kind of data, then the statistic; for Game301 the
    /// first of these is "01Games". Set stores 7 and Add brings it to 10.
    /// </summary>
    [Theory]
    [InlineData(GameType.CountUp, PlayLogManager.IntData.WinCount, "PlayLogManager.CountUp.IntData.WinCount")]
    [InlineData(GameType.Game301, PlayLogManager.IntData.Ton80, "PlayLogManager.01Games.IntData.Ton80")]
    public void Integer_statistics_live_under_their_keys(GameType type, PlayLogManager.IntData data, string key)
    {
        SaveData.Tutorial = 2;
        PlayLogManager.SetPlayLogIntValue(type, data, 7);
        PlayLogManager.AddPlayLogIntValue(type, data, 3);
        Assert.Equal(10, PlayerPrefs.GetInt(key));
        Assert.Equal(10, PlayLogManager.GetPlayLogIntValue(type, data));
    }

    /// <summary>
    /// Below phase 2, setting an integer, adding to it and adding a text are silently dropped, and
    /// reads return 0 or an empty text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Before_the_introduction_is_finished_nothing_is_counted(int phase)
    {
        SaveData.Tutorial = phase;
        PlayLogManager.SetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount, 5);
        PlayLogManager.AddPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount, 1);
        PlayLogManager.AddPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2, "300");
        Assert.Equal(0, PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount));
        Assert.Equal("", PlayLogManager.GetPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2));
        // Setting a text always stores.
        PlayLogManager.SetPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2, "1/2");
        Assert.Equal("1/2", PlayerPrefs.GetString("PlayLogManager.CountUp.StringData.Value2"));
    }

    [Fact]
    public void Text_statistics_keep_the_last_twenty_entries()
    {
        SaveData.Tutorial = 2;
        // One entry more than the limit is added, so the oldest, "10,1", must fall out and "20,2"
        // become the first. A comma belongs to an entry; the slash separates entries.
        for (int i = 1; i <= 21; i++)
            PlayLogManager.AddPlayLogStringValue(GameType.Game301, PlayLogManager.StringData.Value1, $"{i * 10},{i}");
        var list = PlayLogManager.GetPlayLogStringValueList(GameType.Game301, PlayLogManager.StringData.Value1);
        Assert.Equal(20, list.Count);
        Assert.Equal("20,2", list[0]);
        Assert.Equal("210,21", list[^1]);
        Assert.StartsWith("20,2/30,3/", PlayerPrefs.GetString("PlayLogManager.01Games.StringData.Value1"));
    }

    [Fact]
    public void The_cloud_texts_carry_both_game_types_and_restore()
    {
        SaveData.Tutorial = 2;
        PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Ton, 1);
        PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Value2, 13);
        PlayLogManager.SetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.PlayCount, 4);
        PlayLogManager.SetPlayLogStringValue(GameType.Game301, PlayLogManager.StringData.Value1, "250,20/301,15");
        PlayLogManager.SetPlayLogStringValue(GameType.CountUp, PlayLogManager.StringData.Value2, "600/700");

        var ints = PlayLogManager.GetPlayLogAllIntValue();
        var texts = PlayLogManager.GetPlayLogAllStringValue();
        // Game301 comes before the &, CountUp after it, and values follow in a fixed order with
        // Ton first and Value2 last. Unset statistics are written as 0 to hold their place, since
        // restoring goes by position.
        Assert.Equal("1_0_0_0_0_0_0_0_0_0_0_0_13&0_0_0_0_0_0_0_0_0_0_4_0_0", ints);
        // The underscore next to each side of the & marks an empty neighbour: Value2 of Game301
        // and Value1 of CountUp were never set.
        Assert.Equal("250,20/301,15_&_600/700", texts);

        // Starting a second host makes it current with preferences of its own, so what is read
        // afterwards can only come from the restore. The tutorial phase has to be set again for
        // it.
        using var other = TestHost.Start();
        SaveData.Tutorial = 2;
        PlayLogManager.RestorePlayLogAllIntValue(ints);
        PlayLogManager.RestorePlayLogAllStringValue(texts);
        Assert.Equal(ints, PlayLogManager.GetPlayLogAllIntValue());
        Assert.Equal(texts, PlayLogManager.GetPlayLogAllStringValue());
        // Hands control back to the first host, which Dispose will close after this method ends.
        _test.EngineHost.MakeCurrent();
    }

    [Fact]
    public void Restoring_integers_reads_unreadable_pieces_as_zero_and_only_once_counting()
    {
        SaveData.Tutorial = 2;
        PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.HighTon, 9);
        // The pieces go to Ton, HighTon and HatTrick in that order. The unreadable x overwrites
        // the stored 9 with 0 instead of leaving it, and a text with fewer values than statistics
        // is accepted.
        PlayLogManager.RestorePlayLogAllIntValue("5_x_7&2");
        Assert.Equal(5, PlayLogManager.GetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Ton));
        Assert.Equal(0, PlayLogManager.GetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.HighTon));
        Assert.Equal(7, PlayLogManager.GetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.HatTrick));
        Assert.Equal(2, PlayLogManager.GetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.Ton));

        SaveData.Tutorial = 1;
        // With the phase back at 1 the restore is ignored, so Ton stays 5 and does not become 8.
        PlayLogManager.RestorePlayLogAllIntValue("8");
        Assert.Equal(5, PlayLogManager.GetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.Ton));
    }
}
