/*
 * Plays matches through a test host and checks what passes over the static MatchSession links: the
 * live session, the rating prompt, the ads and the events raised into the match. The fakes record
 * the calls made on them, so a test can compare whole lists, order and repeats included. Each test
 * fills the links in the callback given to MatchHost.Start, then moves the host on by frames,
 * seconds or a condition before it asserts.
 */
using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>The match's links to the live session, the rating prompt and the ads, filled by fakes.</summary>
public class MatchSessionTests
{
    private sealed class FakeLive : ILiveSession
    {
        /// <summary>
        /// Only the test changes this flag. SetReady just records its argument, so the match cannot
        /// open its own gate by announcing itself.
        /// </summary>
        public bool ready;
        public readonly List<bool> readyCalls = new();
        public readonly List<string> throws = new();
        public bool GetReady() => ready;
        public void SetReady(bool r) => readyCalls.Add(r);
        public void SetThrow(string log) => throws.Add(log);
        public void Leave() { }
        public void Disconnect() { }
    }

    /// <summary>
    /// One object plays both roles so that prompt and ad calls land in a single list, which lets
    /// the test check their order against each other.
    /// </summary>
    private sealed class FakePromptAndAds(bool promptShows) : IRatePrompt, IResultAds
    {
        public readonly List<string> calls = new();
        public bool Show(bool isLose) { calls.Add($"prompt {isLose}"); return promptShows; }
        public void Load(string launcher)
        {
            calls.Add("load " + launcher);
            // The loaded event is raised inside the Load call, so the ad counts as loaded before
            // Load returns.
            MatchSession.Events.RaiseAdLoaded();
        }
        void IResultAds.Show(string launcher) => calls.Add("show " + launcher);
    }

    [Fact]
    public void A_live_battle_waits_for_every_player_and_sends_each_local_dart_to_the_peer()
    {
        var live = new FakeLive();
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, more: _ =>
        {
            GameManager.gameStatus = GameManager.GameStatus.Network;
            MatchSession.Live = live;
        });
        var gm = host.Manager();

        host.Seconds(3);
        // Comparing the whole list shows that readiness was announced exactly once during the
        // wait, not repeated every frame.
        Assert.Equal(new[] { true }, live.readyCalls);
        Assert.True(gm.loadingWindow!.openFlag);
        Assert.False(gm.IsWaitingForPlayerDart);

        live.ready = true;
        host.UntilHolding();
        Assert.False(gm.loadingWindow.openFlag);

        // The bot joins only after the gate has opened, so the dart it throws is the first one of
        // the battle.
        var bot = gm.gameObject.AddComponent<AutoplayBot>();
        bot.gameManager = gm;
        host.RunUntil(() => gm.throwLogList.Count == 1, "the first dart landed");
        Assert.Equal(new[] { gm.throwLogList[0].ToLog() }, live.throws);
    }

    [Fact]
    public void The_match_hears_its_seams_from_its_start_and_not_once_it_is_gone()
    {
        var live = new FakeLive { ready = true };
        // With the local player on turn 2 the opponent throws first, so turn 1 comes up without
        // any local dart.
        using var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2, more: _ =>
        {
            GameManager.gameStatus = GameManager.GameStatus.Network;
            MatchSession.Live = live;
        });
        var gm = host.Manager();
        host.RunUntil(() => gm.CurrentTurn == 1, "the opponent's turn", 60 * 30);
        Assert.True(MatchSession.InPlay);

        // Step: the opponent's dart arrives as a throw text and lands where it was recorded.
        MatchSession.Events.RaiseThrowArrived("20_TR_-0.9_18.0");
        host.RunUntil(() => gm.throwLogList.Count == 1, "the live dart landed");
        Assert.Equal("20_TR_-0.9_18.0", gm.throwLogList[0].ToLog());
        Assert.Empty(live.throws); // the opponent's dart is not sent back

        // Step: the opponent goes: this side wins by its departure, and full-screen ads may show again.
        MatchSession.Events.RaiseOpponentGone(true);
        // The winner is given as a turn number: 2 is the local player here, as passed to Start.
        Assert.Equal((true, 2, GameManager.GameStatus.Disconnect), (gm.isFinish, gm.finishWinner, GameManager.gameStatus));
        Assert.False(MatchSession.InPlay);

        // Step: the match scene is gone; nothing listens any more.
        Assert.True(MatchSession.Events.HasListeners);
        host.EngineHost.Scenes.LoadScene(Oche.Game.Scenes.GameSetup.PracticeSelect);
        host.Frames(3);
        Assert.False(MatchSession.Events.HasListeners);
        // Raising events with no listener left must simply do nothing; an exception from either
        // call would fail the test.
        MatchSession.Events.RaiseOpponentGone(false);
        MatchSession.Events.RaiseAdClosed();
    }

    /// <summary>
    /// The prompt's return value decides the row: false lets "show other" follow it, true ends the
    /// list at the prompt.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "load other", "prompt False", "show other" })]
    [InlineData(true, new[] { "load other", "prompt False" })]
    public void After_practice_the_rating_prompt_is_asked_first_and_the_ad_shows_only_without_it(bool promptShows, string[] calls)
    {
        var links = new FakePromptAndAds(promptShows);
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)GameType.CountUp, autoplay: true, more: _ =>
        {
            MatchSession.RatePrompt = links;
            MatchSession.Ads = links;
        });
        var gm = host.Manager();
        host.RunUntil(() => gm.isFinish, "practice finished", 60 * 300);
        // The interstitial waits while the result is in view, and comes once the player leaves it.
        host.Seconds(gm.loadingTime + 3f);
        Assert.DoesNotContain("show other", links.calls);
        gm.ClickPracticeExitButton();
        host.Seconds(gm.loadingTime + 1f);
        Assert.Equal(calls, links.calls);
    }
}
