using System.Text.RegularExpressions;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Shell;

/// <summary>One language on every screen: the command line's when given, then the stored one, then the device's.</summary>
public class LanguageWalkTests
{
    private static readonly Regex JapaneseScript = new(@"[\u3040-\u30FF\u3400-\u9FFF\uFF00-\uFFEF]");

    private static string Other(string language) => language == "English" ? "Japanese" : "English";

    /// <summary>
    /// Starts like the executable does with <c>--language</c>: the device and the stored setting both name the
    /// other language, so only the command line can make the screen right.
    /// </summary>
    private static TestHost StartIn(string language, string scene, string? match = null)
        => TestHost.Start(e =>
        {
            PlayerPrefs.SetInt(SaveData.LanguageKey, language == "Japanese" ? 0 : 1);
            SaveData.RequestedLanguage = language;
            GameSetup.Configure(e);
            if (match != null) MatchLaunch.Apply(match);
            if (scene == GameSetup.Replay)
            {
                // A recorded battle the player threw second in, at double speed.
                var round = "20_TR_0.0_17.8,19_SI_-3.3_-11.2,25_IB_0.1_0.2";
                Oche.Game.Online.ReplayWindow.CurrentBattleReplay = new Oche.Game.Online.BattleReplay
                {
                    gameType = 1, isFirst = 0, isPlay = 1, myThrow = string.Join('/', Enumerable.Repeat(round, 6)),
                    enemyThrow = string.Join('/', Enumerable.Repeat(round, 6)), enemyName = "Rec", enemyRank = 3,
                };
                GameManager.typeId = 1; GameManager.gameMode = GameManager.GameMode.Battle; GameManager.playerTurn = 2;
                GameManager.gameStatus = GameManager.GameStatus.Log;
            }
            Autoplay.Enabled = true; Autoplay.Skill = 0.9f;
        }, scene: scene, language: Other(language));

    private static readonly Regex LatinWord = new(@"[A-Za-z]{2,}");

    /// <summary>
    /// The match screen's texts that the game shows as they stand in either language: the game caption, the
    /// players' turn banners, the round banner; and players' names (the "Name" of a panel or card, the thrower in the
    /// throw area) anywhere.
    /// </summary>
    private static readonly string[] QuotedAsShown =
        ["GameTypeContent/Text", "/Name", "TurnObject/Text", "RoundAnimation/Text", "ScoreObject/RoundText", "ResultWindow/GameText", "ThrowArea/Who"];

    /// <summary>Words that are no language's: the product's name, and the sample part of a mail address.</summary>
    private static readonly HashSet<string> NoLanguage = ["OCHE", "DARTS", "example", "alex", "smith"];

    /// <summary>
    /// Texts in view that belong to the other language. In English: any Japanese script. In Japanese: a text of the
    /// table's English column, or any word in Latin letters the Japanese column itself never uses (OK, BGM, PPD are
    /// Japanese texts too), outside the texts the match screen quotes as shown.
    /// </summary>
    private static List<string> Foreign(TestHost host, string language)
    {
        var table = Localization.LoadAsset();
        int mine = table._languages.IndexOf(language), theirs = table._languages.IndexOf(Other(language));
        var otherOnly = table._data.Where(kv => kv.values.Count == 2 && kv.values[mine] != kv.values[theirs])
                                   .Select(kv => kv.values[theirs]).ToHashSet();
        var ownWords = table._data.Where(kv => kv.values.Count == 2).SelectMany(kv => LatinWord.Matches(kv.values[mine]).Select(m => m.Value)).ToHashSet();
        var scenes = new[] { host.EngineHost.Scenes.ActiveScene, host.EngineHost.Scenes.PersistentScene };
        return scenes.SelectMany(s => s.GetRootGameObjects())
                     .SelectMany(g => g.GetComponentsInChildren<Text>(false))
                     .Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
                     .Where(t => !QuotedAsShown.Any(q => t.gameObject.Path.EndsWith(q, StringComparison.Ordinal)))
                     .Where(t => language == "English"
                         ? JapaneseScript.IsMatch(t.text)
                         : otherOnly.Contains(t.text) || LatinWord.Matches(t.text).Any(m => !ownWords.Contains(m.Value) && !NoLanguage.Contains(m.Value)))
                     .Select(t => $"{t.gameObject.Path} = {t.text}")
                     .Distinct().ToList();
    }

    public static IEnumerable<object?[]> Starts()
    {
        // Every scene a player sees, each dialog over the home screen; the widget gallery (a developer's screen)
        // shows both languages side by side on purpose.
        var scenes = new[] { GameSetup.Boot, GameSetup.Title, GameSetup.Home, GameSetup.PracticeSelect, GameSetup.Customize, GameSetup.Record, GameSetup.Ranking }
            .Concat(DialogGalleryScene.Names);
        foreach (var scene in scenes)
            foreach (var language in new[] { "English", "Japanese" })
                yield return new object?[] { language, scene, null };
        var kinds = new[] { "tutorial", "practice-01", "practice-countup", "battle-log" }
            .Concat(PracticeSelectManager.MstTrainingList.Select(t => "training-" + t.id));
        foreach (var kind in kinds)
            foreach (var language in new[] { "English", "Japanese" })
                yield return new object?[] { language, GameSetup.Game, kind };
        foreach (var language in new[] { "English", "Japanese" })
            yield return new object?[] { language, GameSetup.Replay, null };
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Every_screen_shows_only_the_language_asked_for(string language, string scene, string? match)
    {
        using var host = StartIn(language, scene, match);
        var seen = new List<string>();
        void Look(string when) => seen.AddRange(Foreign(host, language).Select(t => $"{when}: \"{t}\""));

        host.Frame();
        Look("first frame");
        host.Frames(60);
        Look("after a second");
        if (scene == GameSetup.Replay)
        {
            var replay = host.Get<Oche.Game.Online.ReplayManager>("GameManager");
            replay.ClickTimeButton();
            host.RunUntil(() => replay.resultWindow!.IsShown, "the replay's result", 60 * 300);
            Look("at the replay's end");
        }
        else if (match != null)
        {
            // The bot plays the match to its end; the result is in view a few seconds later.
            var gm = host.Get<GameManager>("GameManager");
            host.RunUntil(() => gm.IsWaitingForPlayerDart || gm.isFinish, "a dart in hand", 60 * 30);
            Look("in play");
            host.RunUntil(() => gm.isFinish, "the match ends", 60 * 60 * 5);
            host.Seconds(4);
            Look("at the end");
        }
        else
        {
            host.Seconds(5);
            Look("after five seconds");
        }
        Assert.True(seen.Count == 0, $"{scene} {match} in {language} shows:\n" + string.Join("\n", seen.Distinct()));
        Assert.Equal(language, Localization.MainLanguage);
    }

    [Theory]
    [InlineData("English", "21th", "x2 speed", "TRIPLE", "Player")]
    [InlineData("Japanese", "21位", "2倍速", "トリプル", "プレイヤー")]
    public void Texts_made_from_game_values_follow_the_language(string language, string ordinal, string speed, string hit, string unnamed)
    {
        using var host = StartIn(language, GameSetup.Boot);
        host.Frames(2);
        Assert.Equal((ordinal, speed, hit, unnamed),
            (PlayerTexts.Ordinal(21), PlayerTexts.Speed(2), PlayerTexts.HitLabel(FieldType.TRIPLE), PlayerTexts.Unnamed));
    }

    [Theory]
    [InlineData("Japanese", null, null, "Japanese")]
    [InlineData("Japanese", "English", null, "English")]
    [InlineData("English", "Japanese", null, "Japanese")]
    [InlineData("English", "Japanese", "English", "English")]
    [InlineData("Japanese", null, "English", "English")]
    public void The_command_line_wins_then_the_stored_setting_then_the_device(string device, string? stored, string? requested, string expected)
    {
        using var host = TestHost.Start(e =>
        {
            if (stored != null) PlayerPrefs.SetInt(SaveData.LanguageKey, stored == "Japanese" ? 1 : 0);
            SaveData.RequestedLanguage = requested;
            GameSetup.Configure(e);
        }, scene: GameSetup.Boot, language: device);
        host.Frames(5);
        Assert.Equal(expected, Localization.MainLanguage);
        // The command line holds for this run only; the stored setting is what the player chose, or the device's.
        Assert.Equal(stored ?? device, SaveData.LanguageName);
    }
}
