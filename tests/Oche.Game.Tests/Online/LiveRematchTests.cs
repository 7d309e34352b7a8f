using System.Globalization;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using static Oche.Game.Tests.Live.LivePair;

namespace Oche.Game.Tests.Live;

/// <summary>The rematch offer on a live battle's result, between two whole games through a real service.</summary>
public sealed class LiveRematchTests
{
    private static RematchOffer Offer(TestHost h) => On(h, () => h.FindComponent<RematchOffer>(true)!);
    private static string Status(TestHost h) => On(h, () => Offer(h).status!.gameObject.activeSelf ? Offer(h).status!.text : "");
    private static string Text(TestHost h, string key, params object[] args) => On(h, () => string.Format(CultureInfo.InvariantCulture, Localization.GetText(key), args));
    private static string Name(TestHost h) => On(h, () => MatchSession.Opponent!.enemyName);
    private static long Battle(TestHost h) => On(h, () => MatchSession.Opponent!.battleId);

    /// <summary>
    /// A wait through a battle at a gentler pace: the engines' virtual clock runs many times the wall's, and a
    /// battle's messages at that pace come near the hub's budget of 30 a second per connection.
    /// </summary>
    private static Func<bool> Paced(Func<bool> condition) => () => { Thread.Sleep(1); return condition(); };

    [Theory]
    [InlineData("declined")]
    [InlineData("time")]
    [InlineData("accepted")]
    public async Task Both_must_accept_within_the_time_and_a_decline_or_the_time_ends_the_offer_for_both(string b)
    {
        await using var p = await StartAsync();
        p.BothAtHome();
        p.Meet();
        // The test answers the offer, not the bot: both stay on the result until told.
        On(p.a, () => Controller(p.a)!.resultWindow!.autoExit = false);
        On(p.b, () => Controller(p.b)!.resultWindow!.autoExit = false);
        p.RunUntil(Paced(() => Offer(p.a).phase == RematchOffer.Phase.Open && Offer(p.b).phase == RematchOffer.Phase.Open), "both are offered a rematch", 60 * 900);
        var (first, turnA) = (Battle(p.a), On(p.a, () => GameManager.playerTurn));
        Assert.Equal(first, Battle(p.b));
        Assert.Equal(Text(p.a, "m_rematch_offer", Offer(p.a).SecondsLeft), Status(p.a));

        // The engines run on a virtual clock far ahead of the wall's; the hub's message budget (30 a second of the
        // wall's) fills again first, as it has at a player's pace. No frame runs meanwhile: the offer's time stands.
        Thread.Sleep(2500);
        // Step: A accepts; B is told so, with its seconds left.
        var opened = On(p.a, () => Time.realtimeSinceStartup);
        On(p.a, () => Offer(p.a).ClickRematch());
        p.RunUntil(() => Status(p.b) == Text(p.b, "m_rematch_wanted", Name(p.b), Offer(p.b).SecondsLeft), "B is told that A accepted");
        Assert.Equal(Text(p.a, "m_rematch_waiting", Name(p.a), Offer(p.a).SecondsLeft), Status(p.a));
        Assert.Equal(RematchOffer.Phase.Open, Offer(p.a).phase);

        switch (b)
        {
            case "declined":
                // Step: B leaves the result instead: A hears that B declined, and the offer is over for both.
                // (as the bot leaves, so that an interstitial on the way does not wait for a hand to close it)
                On(p.b, () => { Controller(p.b)!.resultWindow!.autoExit = true; Controller(p.b)!.resultWindow!.ClickExit(); });
                p.RunUntil(() => Offer(p.a).phase == RematchOffer.Phase.Over, "A's offer ends");
                Assert.Equal(Text(p.a, "m_rematch_declined", Name(p.a)), Status(p.a));
                p.RunUntil(() => p.b.ActiveScene == GameSetup.Home, "B is home");
                break;
            case "time":
                // Step: B does nothing: the offer ends on both once the 10 s are over, and no new battle starts.
                p.RunUntil(() => Offer(p.a).phase == RematchOffer.Phase.Over && Offer(p.b).phase == RematchOffer.Phase.Over, "both offers end", 60 * 60);
                Assert.True(On(p.a, () => Time.realtimeSinceStartup) - opened >= LiveRematch.OfferSeconds - 0.5f, "the offer stood its time");
                Assert.Equal(Text(p.a, "m_rematch_time"), Status(p.a));
                Assert.Equal(Text(p.b, "m_rematch_time"), Status(p.b));
                Assert.False(Offer(p.a).rematchButton!.gameObject.activeSelf);
                break;
            case "accepted":
                // Step: B accepts too: both go into a new live battle of their own, the other side throwing first,
                // and its first turn is played (both ready again, the darts relayed and kept in the new record).
                var (oldA, oldB) = (Controller(p.a), Controller(p.b));
                On(p.a, () => Autoplay.Enabled = true);
                On(p.b, () => Autoplay.Enabled = true);
                On(p.b, () => Offer(p.b).ClickRematch());
                p.RunUntil(Paced(() => Controller(p.a) is { } ga && ga != oldA && Controller(p.b) is { } gb && gb != oldB
                                 && ga.playerRoundLogList.Count + ga.opponentRoundLogList.Count > 0), "the rematch's first turn is over", 60 * 120);
                Assert.NotEqual(first, Battle(p.a));
                Assert.Equal(Battle(p.a), Battle(p.b));
                Assert.Equal(GameManager.GameStatus.Network, LivePair.Status(p.a));
                Assert.Equal(3 - turnA, On(p.a, () => GameManager.playerTurn));
                Assert.NotEqual(On(p.a, () => GameManager.playerTurn), On(p.b, () => GameManager.playerTurn));
                break;
        }
        if (b != "accepted") Assert.Equal(first, Battle(p.a));
    }
}
