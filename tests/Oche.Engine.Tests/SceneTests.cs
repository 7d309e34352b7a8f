/*
 * Checks scene switching: immediate and background loads, objects that persist across a switch,
 * and rejected scene names. TwoScenes registers A at position 0 and B at 1, each building one
 * probe that writes to a shared log under its scene's tag. A load is only a request until
 * host.Frame runs, so the tests look at the active scene both before and after a frame.
 */
using System.Collections;
using Oche.Engine;
using Oche.Engine.Testing;

namespace Oche.Engine.Tests;

public class SceneTests
{
    private static SceneManager Scenes => EngineHost.Current.Scenes;

    /// <summary>
    /// A is active as soon as the host has started. The tags matter because both scenes' probes
    /// write to one list.
    /// </summary>
    private static TestHost TwoScenes(List<string> log) => TestHost.Start(e =>
    {
        e.Scenes.Register("A", 0, _ => Make.Object<Probe>("InA", p => { p.log = log; p.tagText = "A"; }));
        e.Scenes.Register("B", 1, _ => Make.Object<Probe>("InB", p => { p.log = log; p.tagText = "B"; }));
    });

    [Fact]
    public void Load_switches_at_end_of_frame_and_keeps_persistent_objects()
    {
        var log = new List<string>();
        using var host = TwoScenes(log);
        Assert.Equal("A", host.ActiveScene);
        var keeper = Make.Object<Probe>("Keeper", p => { p.log = log; p.tagText = "K"; });
        Object.DontDestroyOnLoad(keeper.gameObject);
        host.Frame();

        log.Clear();
        Scenes.LoadScene("B");
        // The request alone changes nothing; A stays active until the frame below ends.
        Assert.Equal("A", Scenes.GetActiveScene().name);
        host.Frame();
        Assert.Equal("B", Scenes.GetActiveScene().name);
        Assert.Contains("A:OnDestroy", log);
        Assert.DoesNotContain("K:OnDestroy", log);
        Assert.Null(GameObject.Find("InA"));
        Assert.NotNull(GameObject.Find("InB"));
        Assert.Same(keeper.gameObject, GameObject.Find("Keeper"));

        log.Clear();
        host.Frame();
        Assert.Contains("K:Update", log);
        // B was built at the end of the previous frame, so its Start falls in this one.
        Assert.Contains("B:Start", log);

        Scenes.LoadScene(0); // by build position
        host.Frame();
        Assert.Equal("A", host.ActiveScene);
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var log = new List<string>();
        using var host = TwoScenes(log);
        var runner = Make.Object<Runner>("Loader");
        // The runner has to outlive scene A, or its coroutine would go with it and never see the
        // load finish.
        Object.DontDestroyOnLoad(runner.gameObject);
        var op = Scenes.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        long resumedAt = -1;
        runner.StartCoroutine(WaitFor(op, () => resumedAt = Time.frameCount));

        float last = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Frame();
            Assert.True(op.progress >= last, "progress never goes back");
            last = op.progress;
        }
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.Equal("A", host.ActiveScene);
        // Still the initial value, which no frame count can equal: the coroutine has not resumed
        // in 30 frames.
        Assert.Equal(-1, resumedAt);

        op.allowSceneActivation = true;
        host.Frame();
        Assert.Equal("B", host.ActiveScene);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // The switch happened at the end of the previous frame, so the waiting coroutine gets its
        // turn in this one.
        host.Frame();
        // A sequence that yields the load sleeps until the scene has switched.
        Assert.Equal(Time.frameCount, resumedAt);
    }

    private static IEnumerator WaitFor(AsyncOperation op, Action done)
    {
        yield return op;
        done();
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error()
    {
        using var host = TwoScenes(new());
        var e = Assert.Throws<ArgumentException>(() => Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        // Only positions 0 and 1 are registered; like the unknown name, 7 fails in the call itself
        // and not in a later frame.
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene(7));
        // Gives a wrongly queued request the chance to take effect; A still being active shows
        // that nothing was left pending.
        host.Frame();
        Assert.Equal("A", host.ActiveScene);
    }
}
