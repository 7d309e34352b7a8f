/*
 * Checks how SaveData keeps settings, language, drill logs, play history and the league record, by
 * calling its static members against the prefs of a running TestHost. Many tests also read or
 * write PlayerPrefs directly under literal keys, which ties SaveData to the stored keys and text
 * formats as well as to its own round trip. Damaged input is planted the same way, and the
 * reported error is then looked for in the engine host's log. Because SaveData is static, what it
 * sees depends on which host is current, so a test that starts another host has to put the field's
 * host back.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;

namespace Oche.Game.Tests;

public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts its own host. The field is
    /// not readonly because the last test swaps in a second host, and Dispose then ends whichever
    /// one is held.
    /// </summary>
    private TestHost _test = TestHost.Start();
    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData("Japanese", true, 1)]
    [InlineData("English", false, 0)]
    [InlineData("French", false, 0)]
    public void The_first_language_read_fixes_it_from_the_device(string device, bool japanese, int stored)
    {
        // Both hosts below open this one directory, which is how the stored language passes from
        // the first to the second; the Guid keeps the cases apart.
        var dir = Path.Combine(Path.GetTempPath(), "oche-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = TestHost.Start(language: device, dataDir: dir))
            {
                // This must come before the first read of Japanese, because that read itself
                // stores the choice.
                Assert.False(PlayerPrefs.HasKey(SaveData.LanguageKey));
                Assert.Equal(japanese, SaveData.Japanese);
                Assert.Equal(stored, PlayerPrefs.GetInt(SaveData.LanguageKey));
                SaveData.SetLanguage();
                Assert.Equal(japanese ? "Japanese" : "English", Oche.Game.Shell.Localization.MainLanguage);
            }
            // A later change of the device language is ignored.
            using var again = TestHost.Start(language: japanese ? "English" : "Japanese", dataDir: dir);
            // In the Japanese case the device now says English, yet the stored 1 still gives true.
            Assert.Equal(japanese, SaveData.Japanese);
        }
        finally
        {
            // Both inner hosts are disposed by now, as their scopes end inside the try. The
            // field's host is made current again before the directory goes.
            _test.EngineHost.MakeCurrent();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Settings_have_their_defaults_and_keys()
    {
        Assert.Equal(("", "", true, 0, 0), (SaveData.UserName, SaveData.PublicId, SaveData.Notice, SaveData.LoginDay, SaveData.Tutorial));
        SaveData.UserName = "Ann";
        SaveData.Notice = false;
        SaveData.AppRatePracticeCount = 3;
        // The keys are spelled out because renaming one would lose the values players have already
        // stored.
        Assert.Equal("Ann", PlayerPrefs.GetString("SaveData.UserNameKey"));
        Assert.Equal(0, PlayerPrefs.GetInt("SaveData.NoticeKey"));
        Assert.Equal(3, PlayerPrefs.GetInt("AppRatePracticeCountSave"));
        // Only a stored 1 is true.
        PlayerPrefs.SetInt("SaveData.NoticeKey", 2);
        Assert.False(SaveData.Notice);
    }

    [Fact]
    public void A_drill_log_keeps_the_last_ten_results()
    {
        // Twelve saves into ten places drop 1 and 2, leaving 3 to 12 with the oldest first.
        for (int i = 1; i <= 12; i++) SaveData.SaveTrainingLog(2, i);
        Assert.Equal(Enumerable.Range(3, 10), SaveData.LoadTrainingLog(2));
        Assert.Equal("3_4_5_6_7_8_9_10_11_12", PlayerPrefs.GetString("SaveData.TrainingLog_2"));
        Assert.Empty(SaveData.LoadTrainingLog(1));
    }

    [Fact]
    public void Drill_logs_travel_as_one_text_in_table_order()
    {
        // Five drills are joined by four separators, so an empty log still holds its place.
        Assert.Equal("&&&&", SaveData.LoadAllTrainingLogPrefs());
        SaveData.SaveTrainingLog(1, 120); SaveData.SaveTrainingLog(1, 95);
        SaveData.SaveTrainingLog(3, 3); SaveData.SaveTrainingLog(3, 4); SaveData.SaveTrainingLog(3, 4);
        Assert.Equal("120_95&&3_4_4&&", SaveData.LoadAllTrainingLogPrefs());

        SaveData.SaveTrainingLog(4, 40); SaveData.SaveTrainingLog(5, 50);
        // The text has three parts: drill 1 is replaced, not appended to, drill 2 is empty, and
        // drills 4 and 5 lie past its end and keep their results.
        SaveData.RestoreTrainingLogPrefs("5_6&&7");
        Assert.Equal(new[] { 5, 6 }, SaveData.LoadTrainingLog(1));
        Assert.Empty(SaveData.LoadTrainingLog(2));
        Assert.Equal(new[] { 7 }, SaveData.LoadTrainingLog(3));
        Assert.Equal(new[] { 40 }, SaveData.LoadTrainingLog(4));
        Assert.Equal(new[] { 50 }, SaveData.LoadTrainingLog(5));

        // Empty or null text restores nothing; it does not count as one empty part that would
        // clear drill 1.
        SaveData.RestoreTrainingLogPrefs("");
        SaveData.RestoreTrainingLogPrefs(null);
        Assert.Equal("5_6&&7&40&50", SaveData.LoadAllTrainingLogPrefs());
    }

    [Fact]
    public void A_damaged_drill_log_keeps_its_readable_results()
    {
        PlayerPrefs.SetString("SaveData.TrainingLog_1", "12_x_9_");
        Assert.Equal(new[] { 12, 9 }, SaveData.LoadTrainingLog(1));
        Assert.Contains(_test.EngineHost.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("'x'"));
        // Saving rewrites the log from its readable results, so the damaged pieces leave the
        // stored text.
        SaveData.SaveTrainingLog(1, 30);
        Assert.Equal("12_9_30", PlayerPrefs.GetString("SaveData.TrainingLog_1"));
    }

    [Fact]
    public void The_play_history_grows_by_one_record_per_battle()
    {
        Assert.Null(SaveData.LoadPlayAllData());
        var a = new PlayData(GameType.CountUp, true, true, "20_TR_0.0_18.0", "1_SI_0.0_1.0");
        var b = new PlayData(GameType.Game301, false, false, "5_SI_0.0_1.0", "");
        SaveData.SavePlayData(a);
        SaveData.SavePlayData(b);

        var all = SaveData.LoadPlayAllData()!;
        Assert.Equal(2, all.playData.Count);
        // Each record is held as a JSON string inside the history's JSON, so entries compare as
        // text and need a second parse.
        Assert.Equal(a.ToJson(), all.playData[0]);
        Assert.Equal(GameType.Game301, PlayData.FromJson(all.playData[1]).gameType);
        Assert.StartsWith("{\"playData\":[\"{", PlayerPrefs.GetString("SaveData.PlayAllData"));
    }

    [Fact]
    public void An_unreadable_history_is_reported_and_the_game_goes_on()
    {
        PlayerPrefs.SetString("SaveData.PlayAllData", "{not json");
        Assert.Null(SaveData.LoadPlayAllData());
        Assert.Contains(_test.EngineHost.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("play history"));
        // The next save starts a new history in place of the unreadable text.
        SaveData.SavePlayData(new PlayData());
        Assert.Single(SaveData.LoadPlayAllData()!.playData);
    }

    [Fact]
    public void A_history_with_a_damaged_entry_keeps_the_readable_records()
    {
        var a = new PlayData(GameType.CountUp, true, true, "20_TR_0.0_18.0", "").ToJson();
        var b = new PlayData(GameType.Game301, false, false, "5_SI_0.0_1.0", "").ToJson();
        string Quoted(string t) => System.Text.Json.JsonSerializer.Serialize(t);
        // The 7 and the {} are valid JSON but not strings, so the history parses and just these
        // two entries are dropped.
        PlayerPrefs.SetString("SaveData.PlayAllData", "{\"playData\":[" + Quoted(a) + ",7,{}," + Quoted(b) + "]}");

        Assert.Equal(new[] { a, b }, SaveData.LoadPlayAllData()!.playData);
        Assert.Contains(_test.EngineHost.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("kept 2 records"));
        SaveData.SavePlayData(new PlayData());
        Assert.Equal(3, SaveData.LoadPlayAllData()!.playData.Count);
    }

    /// <summary>
    /// From 86400 seconds the text shows days and hours, below that hours and minutes, and the
    /// remainder is cut off: 3725 is 1h 2m 5s and gives "1h 2m".
    /// </summary>
    [Theory]
    [InlineData(86399, "23h 59m")]
    [InlineData(86400, "1d 0h")]
    [InlineData(3725, "1h 2m")]
    [InlineData(0, "0h 0m")]
    [InlineData(90061, "1d 1h")]
    public void Remaining_times_are_short_texts(int seconds, string text) => Assert.Equal(text, SaveData.ConvertTimeString(seconds));

    [Fact]
    public void The_settings_bundle_carries_five_values()
    {
        Assert.Equal("0_0_0_0_0", SaveData.GetSaveAll()); // a fresh install on an English device
        SaveData.Japanese = true;
        PlayerPrefs.SetInt("SecondAppRateFlgSave", 1);
        SaveData.AppRateCount = 4;
        SaveData.Tutorial = 2;
        SaveData.LoginDay = 17;
        // The order is language, second rating flag, rating count, tutorial, login day.
        Assert.Equal("1_1_4_2_17", SaveData.GetSaveAll());
    }

    [Fact]
    public void Restoring_a_short_bundle_leaves_the_rest()
    {
        SaveData.Tutorial = 1;
        SaveData.LoginDay = 9;
        SaveData.RestoreSaveAll("1_1_4");
        Assert.Equal((true, 1, 4, 1, 9), (SaveData.Japanese, PlayerPrefs.GetInt("SecondAppRateFlgSave"), SaveData.AppRateCount, SaveData.Tutorial, SaveData.LoginDay));

        // A 2 is not 1, so the language turns false; the unreadable x stores 0 over the earlier 1;
        // the sixth part is ignored.
        SaveData.RestoreSaveAll("2_x_5_2_3_99");
        Assert.Equal((false, 0, 5, 2, 3), (SaveData.Japanese, PlayerPrefs.GetInt("SecondAppRateFlgSave"), SaveData.AppRateCount, SaveData.Tutorial, SaveData.LoginDay));
        SaveData.RestoreSaveAll(null);
        Assert.Equal("0_0_5_2_3", SaveData.GetSaveAll());
    }

    /// <summary>
    /// The inner userLeague must be set, since SetUserLeague ignores a record without one.
    /// </summary>
    private static UserLeagueJson League(int coin) => new() { coin = coin, userLeague = new TblUserLeagueDto { trophy = 3 } };

    [Fact]
    public void League_listeners_are_told_in_registration_order_until_their_subscription_is_disposed()
    {
        var calls = new List<string>();
        using var header = SaveData.SetUserLeagueAction(j => calls.Add("header " + j.coin));
        var home = SaveData.SetUserLeagueAction(j => calls.Add("home " + j.coin));

        var rec = League(500);
        SaveData.SetUserLeague(rec);
        Assert.Equal(new[] { "header 500", "home 500" }, calls);
        Assert.Same(rec, SaveData.UserLeagueJson);

        // A record without its league changes nothing.
        SaveData.SetUserLeague(new UserLeagueJson { coin = 1 });
        SaveData.SetUserLeague(null);
        Assert.Same(rec, SaveData.UserLeagueJson);
        Assert.Equal(2, calls.Count);

        home.Dispose();
        home.Dispose(); // twice is harmless
        SaveData.SetUserLeague(League(600));
        Assert.Equal("header 600", calls.Last());
        // Two calls came from the first record and one from the second; the header's subscription
        // is the one left.
        Assert.Equal((3, 1), (calls.Count, SaveData.LeagueListenerCount));
    }

    [Fact]
    public void The_league_record_lives_per_run()
    {
        SaveData.SetUserLeague(League(10));
        SaveData.LeagueRankJson = new MstLeagueRankJson();
        _test.Dispose();
        // The new host goes into the field so that Dispose ends it too. The league values are held
        // statically, so they must be gone once another run has started.
        _test = TestHost.Start();
        Assert.Null(SaveData.UserLeagueJson);
        Assert.Null(SaveData.LeagueRankJson);
    }
}
