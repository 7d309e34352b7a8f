/*
 * Runs two match hosts side by side and checks that values reached through static members belong
 * to the engine that is current, not to the process. Host A is given an address, a live session,
 * autoplay and a save callback, while host B gets little more than an address. The In helper
 * switches the current engine before each read, so the same static expression can be compared
 * across both.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Tests.MatchPlay;

namespace Oche.Game.Tests.App;

/// <summary>Two engines in one process, as the two players of a live battle: nothing class-wide is shared.</summary>
public class TwoEngineTests
{
    /// <summary>
    /// The members do nothing of note, because the test looks only at which instance
    /// MatchSession.Live returns.
    /// </summary>
    private sealed class Live : ILiveSession
    {
        public bool GetReady() => true;
        public void SetReady(bool ready) { }
        public void SetThrow(string log) { }
        public void Leave() { }
        public void Disconnect() { }
    }

    /// <summary>
    /// The delegate matters: `read` is evaluated after MakeCurrent, whereas a plain argument would
    /// be read from whichever engine was current before. The host stays current afterwards.
    /// </summary>
    private static T In<T>(TestHost host, Func<T> read)
    {
        host.EngineHost.MakeCurrent();
        return read();
    }

    [Fact]
    public void Two_engines_in_one_process_keep_their_own_settings_address_autoplay_links_and_hierarchy()
    {
        var live = new Live();
        // Each engine is set up as the executable sets one up: its options go in while it is configured.
        using var a = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp, autoplay: true, skill: 0.9f, more: _ =>
        {
            ServiceEndpoint.BaseUrl = "http://127.0.0.1:1001";
            MatchSession.Live = live;
            Oche.Game.Shell.CloudSavePayload.GetAchieveSaveIdAll = () => "2_3_1_0";
        });
        using var b = MatchHost.Start(GameManager.GameMode.Training, 3, more: _ => ServiceEndpoint.BaseUrl = "http://127.0.0.1:1002");

        // Interleaved frames until A's bot has thrown: B's local player still holds its first dart.
        for (int i = 0; i < 60 * 20 && In(a, () => a.Manager().throwLogList.Count) == 0; i++) { a.Frame(); b.Frame(); }
        // The loop gives up after 60 * 20 = 1200 frames, so a bot that never throws fails here
        // instead of hanging the test.
        Assert.NotEmpty(In(a, () => a.Manager().throwLogList));
        Assert.Empty(In(b, () => b.Manager().throwLogList));

        Assert.Equal(("http://127.0.0.1:1001", "http://127.0.0.1:1001"), In(a, () => (ServiceEndpoint.BaseUrl, Zel.Url.Base)));
        Assert.Equal(("http://127.0.0.1:1002", "http://127.0.0.1:1002"), In(b, () => (ServiceEndpoint.BaseUrl, Zel.Url.Base)));

        Assert.Equal((true, 0.9f, 0.9f), In(a, () => (Autoplay.Enabled, Autoplay.Skill, a.Get<AutoplayBot>("GameManager").skill)));
        // B set no skill of its own, so reading 0.9 here would mean that A's option had leaked.
        Assert.Equal((false, 0.7f), In(b, () => (Autoplay.Enabled, Autoplay.Skill)));
        Assert.Null(In(b, () => b.Find("GameManager").GetComponent<AutoplayBot>()));

        Assert.Equal((GameManager.GameMode.Practice, (int)GameType.CountUp), In(a, () => (GameManager.gameMode, GameManager.typeId)));
        Assert.Equal((GameManager.GameMode.Training, 3), In(b, () => (GameManager.gameMode, GameManager.typeId)));
        Assert.Same(In(a, () => a.Manager()), In(a, () => GameManager.Instance));
        Assert.Same(In(b, () => b.Manager()), In(b, () => GameManager.Instance));

        Assert.Same(live, In(a, () => MatchSession.Live));
        Assert.Null(In(b, () => MatchSession.Live));
        Assert.Equal("2_3_1_0", In(a, () => Oche.Game.Shell.CloudSavePayload.GetAchieveSaveIdAll()));
        Assert.Equal("", In(b, () => Oche.Game.Shell.CloudSavePayload.GetAchieveSaveIdAll()));

        // A hierarchy change counts in the engine of the object, whichever engine is current.
        int va = a.EngineHost.HierarchyVersion, vb = b.EngineHost.HierarchyVersion;
        // Both versions were read before this object is made. The expected va + 1 therefore also
        // shows that creating an object adds nothing and that SetActive(false) adds one.
        var inA = In(a, () => new GameObject("made in A"));
        b.EngineHost.MakeCurrent();
        inA.SetActive(false);
        Assert.Equal((va + 1, vb), (a.EngineHost.HierarchyVersion, b.EngineHost.HierarchyVersion));
        new GameObject("made in B").SetActive(false);
        Assert.Equal((va + 1, vb + 1), (a.EngineHost.HierarchyVersion, b.EngineHost.HierarchyVersion));
    }
}
