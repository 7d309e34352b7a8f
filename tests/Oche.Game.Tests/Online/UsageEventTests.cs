using Oche.Engine.Testing;
using Oche.Engine.UI;
using static Oche.Game.Tests.Live.LivePair;

namespace Oche.Game.Tests.Live;

/// <summary>The home screen's buttons report their presses to the usage collector of the real service.</summary>
public sealed class UsageEventTests
{
    [Fact]
    public async Task A_press_of_a_home_button_sends_an_event_hit_the_collector_takes()
    {
        await using var p = await StartAsync();
        p.BothAtHome();
        p.bStopped = true;
        var at = On(p.a, () => TestHost.ScreenPointResolvers.Select(r => r(p.a.Find("HomeCanvas/PracticeButton"))).First(q => q.HasValue)!.Value);
        // Step: the bonus window is closed as a player would, so nothing covers the button.
        p.RunUntil(() => On(p.a, () =>
        {
            var bonus = p.a.FindComponent<Oche.Game.Online.HomeManager>()!.coinBonusWindow!;
            if (bonus.openFlag && !bonus.isAnimated) bonus.openFlag = false;
            return EventSystem.RaycastAll(at) is { Count: > 0 } hits && hits[0].gameObject.name == "PracticeButton";
        }), "the button uncovered");
        On(p.a, () => p.a.Tap(at));
        // The hit's outcome is logged once the collector answered; an answer with an error would log it as one.
        p.RunUntil(() => p.a.EngineHost.Log.Contains("LogEvent : eventName=Click, description=Practice"), "the event hit answered");
        Assert.DoesNotContain(p.a.EngineHost.Log.Recent, l => l.Message.Contains("description=Practice\nerror"));
        Assert.Contains(p.a.EngineHost.Log.Recent, l => l.Message.Contains("t=event") && l.Message.Contains("ec=Click&ea=Practice"));
    }
}
