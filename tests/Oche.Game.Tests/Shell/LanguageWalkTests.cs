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
            Autoplay.Enabled = true; Autoplay.Skill = 0.9f;
        }, scene: scene, language: Other(language));

    /// <summary>Texts in view that belong to the other language: any Japanese script in English, any English-only table text in Japanese.</summary>
    private static List<string> Foreign(TestHost host, string language)
    {
        var table = Localization.LoadAsset();
        int mine = table._languages.IndexOf(language), theirs = table._languages.IndexOf(Other(language));
        var otherOnly = table._data.Where(kv => kv.values.Count == 2 && kv.values[mine] != kv.values[theirs])
                                   .Select(kv => kv.values[theirs]).ToHashSet();
        var scenes = new[] { host.EngineHost.Scenes.ActiveScene, host.EngineHost.Scenes.PersistentScene };
        return scenes.SelectMany(s => s.GetRootGameObjects())
                     .SelectMany(g => g.GetComponentsInChildren<Text>(false))
                     .Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
                     .Select(t => t.text)
                     .Where(t => otherOnly.Contains(t) || (language == "English" && JapaneseScript.IsMatch(t)))
                     .Distinct().ToList();
    }

    public static IEnumerable<object?[]> Starts()
    {
        // Every scene a player sees; the widget gallery (a developer's screen) shows both languages side by side on purpose.
        foreach (var scene in new[] { GameSetup.Boot, GameSetup.Title, GameSetup.Home, GameSetup.PracticeSelect })
            foreach (var language in new[] { "English", "Japanese" })
                yield return new object?[] { language, scene, null };
        var kinds = new[] { "tutorial", "practice-01", "practice-countup", "battle-log" }
            .Concat(PracticeSelectManager.MstTrainingList.Select(t => "training-" + t.id));
        foreach (var kind in kinds)
            foreach (var language in new[] { "English", "Japanese" })
                yield return new object?[] { language, GameSetup.Game, kind };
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
        if (match != null)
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
