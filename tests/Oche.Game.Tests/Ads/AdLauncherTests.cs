/*
 * Checks how AdLauncher picks a view from the catalogue and passes its events on, with no real ad
 * network involved. Started delivers a settled catalogue through a fake transport, and an entry's
 * type is the index into the launcher's view list. ScriptedView notes each call with its listener
 * count, as in "load:2", and reports a load only when the test calls ReportLoaded. Recorder notes
 * the events heard, so the tests compare plain lists of text.
 */
using Oche.Engine;
using Oche.Game.Tests.Service;
using Zel.Ad;
using Object = Oche.Engine.Object;

namespace Oche.Game.Tests.Ads;

/// <summary>The launcher and the view base against a scripted view: status checks, the type index, telling order, auto-open and auto-close.</summary>
public sealed class AdLauncherTests
{
    private static Oche.Engine.Testing.TestHost Started(string catalogue)
    {
        var host = AdTestKit.Start(AdTestKit.FakeBase, FakeTransport.Always(catalogue));
        host.StartAds();
        return host;
    }

    [Fact]
    public void While_the_catalogue_is_loading_only_the_scene_listeners_hear_a_failure()
    {
        var held = FakeTransport.Holding();
        using var host = AdTestKit.Start(AdTestKit.FakeBase, held);
        // StartUp is called directly because StartAds waits for the catalogue to settle, which
        // cannot happen while the transport holds the answer.
        AdManager.StartUp();
        var log = new List<string>();
        var view = new ScriptedView();
        var launcher = AdTestKit.Launcher(1, view);
        var scene = AdTestKit.Listener<Recorder>("Scene");
        scene.log = log; scene.tag = "scene";
        var extra = AdTestKit.Listener<Recorder>("Extra");
        extra.log = log; extra.tag = "extra";
        launcher._adEventList.Add(scene);

        launcher.LoadAd([extra]);
        launcher.ShowAd([extra]);
        // One failure for the load and one for the show, both to the scene listener; the extra
        // listener passed to the calls hears nothing.
        Assert.Equal(["scene:failed", "scene:failed"], log);
        Assert.Empty(view.calls);
        held.ReleaseAll(AdTestKit.Catalogue((1, 0, 100, "")));
        host.Settle(() => AdManager.AdStatus == AdStatus.Loaded, "catalogue", 5000);
        launcher.LoadAd([extra]);
        // The two listeners are the extra one and the launcher itself, which passes the view's
        // events on to its scene listeners.
        Assert.Equal(["load:2"], view.calls);
        Assert.Same(view, launcher.CurrenrtAdView);
    }

    [Theory]
    [InlineData(2, false, "a type past the end of the view list")]
    [InlineData(1, true, "an empty slot in the view list")]
    public void An_entry_without_a_view_does_nothing_and_tells_nothing(int type, bool emptySlot, string what)
    {
        using var host = Started(AdTestKit.Catalogue((1, type, 100, "")));
        var view = new ScriptedView();
        // Two views make 0 and 1 the valid types, so type 2 is just past the end, while type 1
        // meets the null slot.
        var launcher = AdTestKit.Launcher(1, emptySlot ? [view, null] : [view, new ScriptedView()]);
        var rec = AdTestKit.Listener<Recorder>("Scene");
        launcher._adEventList.Add(rec);
        launcher.LoadAd([]);
        launcher.ShowAd([]);
        launcher.CloseAd([]);
        Assert.True(rec.log.Count == 0 && view.calls.Count == 0, what);
        Assert.Null(launcher.CurrenrtAdView);
    }

    [Fact]
    public void Listeners_hear_last_to_first_destroyed_ones_drop_out_and_a_failing_one_stops_nobody()
    {
        using var host = Started(AdTestKit.Catalogue((1, 0, 100, "")));
        var view = new ScriptedView();
        var launcher = AdTestKit.Launcher(1, view);
        var log = new List<string>();
        // All recorders share one log, so the order between listeners can be read from it.
        Recorder Make(string tag, bool throws = false)
        {
            var r = AdTestKit.Listener<Recorder>(tag);
            r.log = log; r.tag = tag; r.throws = throws;
            launcher._adEventList.Add(r);
            return r;
        }
        var a = Make("A");
        var b = Make("B", throws: true);
        var c = Make("C");
        launcher.LoadAd([]);
        view.ReportLoaded();
        // B writes its entry before it throws, so A's entry after it shows that the exception did
        // not end the round.
        Assert.Equal(["C:loaded", "B:loaded", "A:loaded"], log);

        log.Clear();
        Object.Destroy(c.gameObject);
        // The destroyed object is gone only once a frame has run; the next event then skips C and
        // also removes it from the list, leaving 2 of 3.
        host.Frame();
        view.OnAdClosed([]);
        Assert.Equal(["B:closed", "A:closed"], log);
        Assert.Equal(2, launcher._adEventList.Count);
        Assert.Contains(host.EngineHost.Log.Recent, l => l.Message.Contains("failed on Closed"));
    }

    [Fact]
    public void A_view_close_tells_each_listener_once_and_leaves_no_listeners_until_the_next_load()
    {
        using var host = Started(AdTestKit.Catalogue((1, 0, 100, "")));
        var view = new ScriptedView();
        var first = AdTestKit.Listener<Recorder>("First");
        var second = AdTestKit.Listener<Recorder>("Second");
        view.LoadAd([first]);
        // The listener given to the close joins the one kept from the load, and both are told
        // before the list is dropped.
        view.CloseAd([second]);
        Assert.Equal(["closed"], first.log);
        Assert.Equal(["closed"], second.log);
        Assert.Null(view.iAdEventList);
        view.OnAdLoaded([]);
        Assert.Single(first.log);
        view.ShowAd([second]);
        Assert.Single(view.iAdEventList!);
    }

    [Fact]
    public void Auto_open_shows_a_completed_load_at_once_loads_when_enabled_and_auto_close_closes_when_disabled()
    {
        using var host = Started(AdTestKit.Catalogue((1, 0, 100, "")));
        var view = new ScriptedView();
        var go = new GameObject("Placement");
        // The object stays inactive while the launcher is set up; otherwise it would be enabled
        // before its spot, views and flags were filled in.
        go.SetActive(false);
        var launcher = go.AddComponent<AdLauncher>();
        launcher._spot = 1;
        launcher._adViewList.Add(view);
        launcher._onEnableOpen = true;
        launcher._onDisableClose = true;
        var rec = AdTestKit.Listener<Recorder>("Scene");
        launcher._adEventList.Add(rec);

        go.SetActive(true);
        // Loaded with the scene listeners as extra listeners: they hear the view and the launcher.
        Assert.Equal(["load:2"], view.calls);
        // The recorder hears this twice, once from the view and once through the launcher. The
        // launcher also answers by showing the ad, with no extra listeners, hence "show:0".
        view.ReportLoaded();
        Assert.Equal(["load:2", "show:0"], view.calls);
        Assert.Equal(["loaded", "loaded"], rec.log);

        go.SetActive(false);
        Assert.Equal("close:0", view.calls[^1]);
        // Enabled again while the view holds a loaded ad: shown, not loaded again.
        view.LoadAd([]);
        view.ReportLoaded();
        // Without this the load made just above would break the check that enabling loads nothing.
        view.calls.Clear();
        go.SetActive(true);
        Assert.Contains("show:1", view.calls);
        Assert.DoesNotContain(view.calls, c => c.StartsWith("load"));
    }
}
