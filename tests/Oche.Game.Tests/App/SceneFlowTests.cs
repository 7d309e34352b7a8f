/*
 * Checks scene changes, the back key, the header's coin count and the tutorial button on a
 * headless engine with near-empty scenes. Start registers the fade and the scenes A, B and C, and
 * a test adds its own through the callback. A test asks for a change and then runs frames until
 * SceneLoader.IsActive is false; waiting matters, as a change asked for earlier is dropped. Values
 * held in static members, such as the coins shown or the tutorial flag, are set by the test before
 * it relies on them.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Tests.App;

public class SceneFlowTests
{
    /// <summary>
    /// Scene A, at index 0, is the one active at the start. The callback runs last, so added scenes
    /// take indices from 3 upwards.
    /// </summary>
    private static TestHost Start(Action<EngineHost>? more = null) => TestHost.Start(e =>
    {
        e.Resources.Register(SceneChange.FadeResource, () => SceneChangeEffect.FadeInOutTemplate.Build());
        e.Scenes.Register("A", 0, _ => new GameObject("InA"));
        e.Scenes.Register("B", 1, _ => new GameObject("InB"));
        e.Scenes.Register("C", 2, _ => new GameObject("InC"));
        more?.Invoke(e);
    });

    [Fact]
    public void A_fade_covers_for_twenty_frames_loads_then_uncovers_for_twenty()
    {
        using var host = Start();
        SceneChange.FadeInOut("B");
        var fade = host.FindComponent<SceneChangeEffect.FadeInOut>()!;
        Assert.Equal(0.05f, fade.speed);
        Assert.Equal(0f, fade.image!.color.a);

        // At 0.05 a frame, 19 frames give 0.95 and the twentieth gives 1. The value is rounded
        // because repeated float addition does not land exactly on 0.95.
        host.Frames(19);
        Assert.Equal(("A", 0.95f), (host.ActiveScene, MathF.Round(fade.image.color.a, 4)));
        host.Frame();
        // Fully covered in the twentieth frame, and the next scene is loaded at its end.
        Assert.Equal((1f, "B"), (fade.image.color.a, host.ActiveScene));
        int uncovering = host.RunUntil(() => !SceneLoader.IsActive, "transition over");

        // Uncovering takes the same twenty steps; the range allows two more frames around the
        // load.
        Assert.InRange(uncovering, 20, 22);
        Assert.Equal(0f, fade.image.color.a);
        host.Frame();
        Assert.True(fade.IsDestroyed);
    }

    [Fact]
    public void A_change_asked_while_one_runs_is_dropped()
    {
        using var host = Start();
        // Counting the loads would expose a C that was loaded and then replaced, which the active
        // scene alone would hide.
        int loads = 0;
        host.EngineHost.Scenes.sceneLoaded += _ => loads++;
        SceneChange.FadeInOut("B");
        host.Frame();
        // Both ways in are tried, the fade and the loader itself, since either could start a
        // second change.
        SceneChange.FadeInOut("C");
        SceneLoader.ChangeSceneAsync("C", null);
        host.RunUntil(() => !SceneLoader.IsActive, "transition over");
        // Ten more frames would let a change that was queued instead of dropped come through.
        host.Frames(10);
        Assert.Equal(("B", 1), (host.ActiveScene, loads));

        SceneChange.FadeInOut("C");
        host.RunUntil(() => !SceneLoader.IsActive, "second transition over");
        Assert.Equal(("C", 2), (host.ActiveScene, loads));
    }

    [Fact]
    public void The_background_change_and_the_first_scene_fade_reach_their_scene()
    {
        using var host = Start();
        SceneChange.FadeInOutAsync("C");
        host.RunUntil(() => !SceneLoader.IsActive, "background transition over");
        Assert.Equal("C", host.ActiveScene);

        // Takes the build index, and 1 is B. This fade starts fully covered, as it has only the
        // uncovering half.
        SceneChange.FadeIn(1);
        var fade = host.FindComponent<SceneChangeEffect.FadeInOut>()!;
        Assert.Equal(1f, fade.image!.color.a);
        host.RunUntil(() => !SceneLoader.IsActive, "fade-in over");
        Assert.Equal("B", host.ActiveScene);
    }

    [Fact]
    public void The_back_key_goes_to_the_scene_set_and_does_nothing_without_one()
    {
        using var host = Start(e => e.Scenes.Register("Back", 3, _ =>
        {
            // One key press reaches both components; the one without a scene name must neither
            // throw nor disturb the other.
            new GameObject("Esc").AddComponent<EscapeManager>().sceneName = "C";
            new GameObject("Idle").AddComponent<EscapeManager>();
        }));
        host.EngineHost.Scenes.LoadScene("Back");
        host.Frames(2);
        host.Back();
        host.RunUntil(() => !SceneLoader.IsActive, "transition over");
        Assert.Equal("C", host.ActiveScene);
    }

    [Fact]
    public void The_header_counts_coins_to_a_new_balance_in_its_time_and_redraws_only_on_a_change()
    {
        using var host = Start(e => e.Scenes.Register("H", 3, _ =>
        {
            var canvas = ScreenBuilder.Canvas("C");
            Oche.Game.Scenes.HomeScene.BuildHeader(canvas.transform);
        }));
        host.EngineHost.Scenes.LoadScene("H");
        host.Frames(2);
        var header = host.FindComponent<HeaderManager>()!;
        Assert.Equal(("-", "--", "----"), (header.rankText!.text, header.trophyText!.text, header.coinText!.text));

        // Gives the count a known start, so that it runs from 100 to 700.
        HeaderManager.DispCoin = 100;
        SaveData.SetUserLeague(new UserLeagueJson { coin = 700, rank = 3, userLeague = new TblUserLeagueDto { trophy = 42 } });
        Assert.Equal(("3", "42"), (header.rankText.text, header.trophyText.text));
        var shown = new List<int>();
        int frames = (int)(HeaderManager.CountSeconds * 60);
        for (int i = 0; i < frames + 5; i++) { host.Frame(); shown.Add(int.Parse(header.coinText.text)); }

        // Upwards all the way, faster at first, there within its time and staying there.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.First <= p.Second));
        // Halfway through, an even count would stand at 100 + 600 / 2 = 400. At least 450 shows
        // that it is faster at first, and at most 699 that it has not finished early.
        Assert.InRange(shown[frames / 2 - 1], 450, 699);
        Assert.All(shown.Skip(frames), c => Assert.Equal(700, c));

        // Nothing redraws the texts until the record changes.
        header.rankText.text = "x";
        // The marker would be overwritten by any redraw, so its survival shows that there was
        // none.
        host.Frames(3);
        Assert.Equal("x", header.rankText.text);
        SaveData.SetUserLeague(new UserLeagueJson { coin = 690, rank = 4, userLeague = new TblUserLeagueDto() });
        Assert.Equal("4", header.rankText.text);
        host.Seconds(HeaderManager.CountSeconds / 2);
        // From 700 to 690 the count must have moved by at least one at half time.
        Assert.InRange(int.Parse(header.coinText.text), 690, 699); // downwards too
        host.Seconds(HeaderManager.CountSeconds / 2 + 0.05f);
        Assert.Equal("690", header.coinText.text);
    }

    [Fact]
    public void The_tutorial_button_sets_up_the_tutorial_match()
    {
        using var host = Start(e => e.Scenes.Register(Oche.Game.Scenes.GameSetup.Game, 4, _ => new GameObject("Match")));
        // The flag is static and may be left set by another test; clearing it makes the later
        // check prove that StartTutorial set it.
        Match.GameManager.isTutorial = false;
        HomeManager.StartTutorial();
        host.RunUntil(() => !SceneLoader.IsActive, "transition over");
        Assert.Equal(Oche.Game.Scenes.GameSetup.Game, host.ActiveScene);
        Assert.Equal((Match.GameManager.GameMode.Battle, 1, 1, true, Match.GameManager.GameStatus.Log),
            (Match.GameManager.gameMode, Match.GameManager.typeId, Match.GameManager.playerTurn, Match.GameManager.isTutorial,
             Match.GameManager.gameStatus));
    }
}
