/*
 * Drives the home, matching, battle result, present and ranking screens frame by frame against a
 * scripted service. A test registers JSON answers by action name in a FakeLeague, starts a host on
 * a scene, taps or calls the screen's methods, then lets frames run until a condition holds. It
 * checks windows and texts on one side and the recorded requests on the other. An action left
 * without an answer fails, which is how the offline cases are made, and an answer may be added
 * midway so that a later attempt succeeds. SaveData, GameManager, MatchSession and MatchSearch are
 * reached as statics, so their state must be set before the step that reads it.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Content;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Tests.MatchPlay;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.League;

/// <summary>The home screen against a fake service: loading, the stake check, the bonuses.</summary>
public class HomeScreenTests
{
    /// <summary>
    /// Starts the home scene and returns only once it is ready for input. The test must have
    /// registered a GetUserLeague answer first, or isLoad stays false and the wait cannot end well.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private static (TestHost host, HomeManager home) Home(FakeLeague league, int tutorial = 2, Action<EngineHost>? more = null)
    {
        // TryAdd leaves an answer the test registered itself in place; the master table is only
        // filled in when it is missing.
        league.answers.TryAdd("GetLeagueRank", _ => FakeLeague.Master);
        var host = LeagueHost.Start(league, GameSetup.Home, tutorial, more);
        var home = host.Get<HomeManager>("HomeManager");
        // The record and the master table come from two separate requests, so one flag alone would
        // let a test go on with half the data.
        host.Settle(() => home.isLoad && home.isMstLeague, "league record and master table");
        return (host, home);
    }

    /// <summary>
    /// The stake of 100 is an inclusive limit: with exactly 100 coins play starts a search, with 99
    /// it opens the notice.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(99, true)]
    public void Play_with_coins_at_the_stake_starts_matching_and_one_coin_less_opens_the_not_enough_window(int coin, bool notEnough)
    {
        // The low-balance offer is not due yet, so nothing stands in front of the button.
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(coin: coin, low: "2027-01-01T00:00:00Z"))
            .On("StartLogGame", FakeLeague.Battle());
        var (host, home) = Home(league);
        using var _ = host;
        host.Tap("HomeCanvas/PlayButton");
        host.Frames(2);
        Assert.Equal(notEnough, home.notEnoughWindow!.openFlag);
        Assert.Equal(!notEnough, home.matchingWindow!.window!.openFlag);
        // The count also proves that a refused play posts nothing, so the service never hears of a
        // battle the player cannot pay for.
        Assert.Equal(notEnough ? 0 : 1, league.Calls("StartLogGame").Count);
    }

    /// <summary>
    /// The request count traces the loop: 2 at the start, still 2 after 9.5 seconds, 3 after 10.5,
    /// 4 once an answer is registered and the next retry fetches it, and still 4 after a further 20
    /// seconds.
    /// </summary>
    [Fact]
    public void The_start_asks_for_the_record_with_presents_and_league_update_and_retries_every_10_seconds()
    {
        var league = new FakeLeague();
        // The Home helper cannot be used here: it waits for a record, and this test needs the
        // first requests to fail. The typed null only declares home, which is fetched further
        // down.
        var (host, home) = (LeagueHost.Start(league.On("GetLeagueRank", FakeLeague.Master), GameSetup.Home), (HomeManager?)null);
        using var _ = host;
        host.Frames(5);
        // The failed first request starts the retry loop, which asks again at once and then every 10 seconds.
        Assert.Equal(2, league.Calls("GetUserLeague").Count);
        // The fields are compared as an ordered list, so an added, missing or reordered field
        // fails on the first request as well as on the retries.
        Assert.All(league.Calls("GetUserLeague"), r =>
            Assert.Equal(new[] { ("generate_id", "device-id"), ("get_present", "1"), ("update_league", "1") }, FakeTransport.Fields(r)));
        host.Seconds(HomeManager.RetrySeconds - 0.5f);
        Assert.Equal(2, league.Calls("GetUserLeague").Count);
        host.Seconds(1f);
        Assert.Equal(3, league.Calls("GetUserLeague").Count);
        league.On("GetUserLeague", FakeLeague.Record());
        home = host.Get<HomeManager>("HomeManager");
        // The larger limit is needed because the next retry can be almost 10 seconds away; 60 * 12
        // frames are 12 seconds at 60 frames a second.
        host.Settle(() => home.isLoad, "record after the next retry", 60 * 12);
        // Once a record is stored the loop ends.
        host.Seconds(HomeManager.RetrySeconds * 2);
        Assert.Equal(4, league.Calls("GetUserLeague").Count);
        // The master table is asked for once: it is kept for the run.
        Assert.Single(league.Calls("GetLeagueRank"));
    }

    /// <summary>
    /// The due time and the service's clock are the same instant. A frame or so past it the button
    /// must still be off, and only the later 1.1 seconds carry the clock over the full second that
    /// switches it on.
    /// </summary>
    [Fact]
    public void A_free_bonus_due_exactly_now_is_not_yet_usable_and_one_due_a_second_ago_is()
    {
        const string now = "2026-12-24T12:00:00Z";
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(free: now, now: now));
        var (host, home) = Home(league);
        using var _ = host;
        host.Frame();
        Assert.True(home.freeBonus.groupObject!.activeSelf);
        Assert.False(home.freeBonus.button!.interactable);
        Assert.Equal("0h 0m", home.freeBonus.timeText!.text);
        // Real time runs on from the answer: a second later the bonus is due.
        host.Seconds(1.1f);
        Assert.True(home.freeBonus.button.interactable);
        Assert.Equal("", home.freeBonus.timeText.text);
        Assert.False(home.freeBonus.timeObject!.activeSelf);
        // No rewarded video is loaded: the video bonus stays hidden.
        Assert.False(home.movieBonus.groupObject!.activeSelf);
    }

    /// <summary>
    /// The service's time is noon on 24 December 2026. Level 2 running until January pays 120 on
    /// the stake of 100; the same level that ended an hour before noon pays the plain 100, as level
    /// 0 does even with a future end date. So both the level and its end date count.
    /// </summary>
    [Theory]
    [InlineData(2, "2027-01-01T00:00:00Z", 120, true)]
    [InlineData(2, "2026-12-24T11:00:00Z", 100, false)]
    [InlineData(0, "2027-01-01T00:00:00Z", 100, false)]
    public void The_free_bonus_pays_its_rate_of_the_stake_raised_by_the_VIP_level_in_force(int vip, string vipEnd, int coins, bool vipOn)
    {
        // The claim's answer carries the new balance and the next due time, 16:00, four hours
        // after the service's noon. The checks below rest on that answer being stored.
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(vip: vip, vipEnd: vipEnd))
            .On("GetBonus", FakeLeague.Record(coin: 1000 + coins, free: "2026-12-24T16:00:00Z"));
        var (host, home) = Home(league);
        using var _ = host;
        host.Frame();
        Assert.Equal(vipOn, home.vipOnObject!.activeSelf);
        Assert.Equal(!vipOn, home.vipOffObject!.activeSelf);
        if (vipOn) Assert.Equal("7d 11h", home.vipTimeText!.text); // 7 d 12 h less the frames since the answer

        // The tap only opens the window with the amount; the claim itself is posted by
        // ClickCoinBonus.
        host.Tap("HomeCanvas/FreeBonus/Button");
        host.Frames(2);
        Assert.True(home.coinBonusWindow!.openFlag);
        Assert.Equal("x" + coins, home.coinBonusVolume!.text);
        Assert.Equal("4h 0m", home.coinBonusTime!.text);
        host.RunUntil(() => !home.coinBonusWindow.isAnimated, "bonus window open");
        home.ClickCoinBonus();
        host.Settle(() => !home.isConnection, "bonus claimed");
        // The free bonus goes out as bonus_type 2. Single also fails if the claim was posted
        // twice.
        Assert.Equal("2", LeagueHost.Field(league.Calls("GetBonus").Single(), "bonus_type"));
        // The balance is the one in the service's answer, which replaces the stored record.
        Assert.Equal(1000 + coins, SaveData.UserLeagueJson!.coin);
        Assert.Equal(BonusType.None, home.currentBonusType);
        host.RunUntil(() => !home.coinBonusWindow.openFlag && !home.coinBonusWindow.isAnimated, "bonus window closed");
        host.Frame();
        // The stored record now puts the next free bonus at 16:00, so the button has to be off
        // again without a reload of the scene.
        Assert.False(home.freeBonus.button!.interactable);
    }

    /// <summary>
    /// Both conditions are tried singly: tutorial step 1 with 50 coins gets no offer, step 2 with
    /// 50 does, and step 2 with exactly 100 does not, since the stake itself is enough to play.
    /// </summary>
    [Theory]
    [InlineData(1, 50, false)]
    [InlineData(2, 50, true)]
    [InlineData(2, 100, false)]
    public void The_low_balance_bonus_is_offered_below_the_stake_once_the_first_run_is_over(int tutorial, int coin, bool offered)
    {
        // The low-balance date is left at the fake's default, which lets the offer be due; the
        // stake test above moves that date into 2027 to keep the window away.
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(coin: coin));
        var (host, home) = Home(league, tutorial);
        using var _ = host;
        // The offered case shows that two frames are enough for the window to open, which gives
        // the two cases without an offer their meaning.
        host.Frames(2);
        Assert.Equal(offered, home.coinBonusWindow!.openFlag);
        if (!offered) return;
        Assert.Equal(BonusType.Low, home.currentBonusType);
        Assert.Equal("x200", home.coinBonusVolume!.text);
        Assert.Equal("1d 0h", home.coinBonusTime!.text);
    }

    /// <summary>
    /// No GetBonus answer is registered, so the claim fails.
    /// </summary>
    [Fact]
    public void A_failed_bonus_claim_shows_the_offline_notice_and_can_be_tried_again()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record());
        var (host, home) = Home(league);
        using var _ = host;
        home.ClickFreeBonus();
        home.ClickCoinBonus();
        home.ClickCoinBonus(); // one request at a time
        host.Settle(() => !home.isConnection, "claim failed");
        // Two clicks on the claim gave one request: the second came while isConnection was still
        // set.
        Assert.Single(league.Calls("GetBonus"));
        Assert.True(home.offlineWindow!.openFlag);
        // The bonus type is cleared only by a successful claim. Kept at Free, it lets the next
        // click post the same claim again.
        Assert.Equal(BonusType.Free, home.currentBonusType);
    }

    [Fact]
    public void The_first_run_shows_the_tutorial_hint()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record());
        var (host, home) = Home(league, tutorial: 0);
        using var _ = host;
        Assert.True(home.tutorialObject!.activeSelf);
    }

    [Fact]
    public void The_darts_wear_the_saved_items_stand_in_their_spot_and_follow_a_new_choice_when_set_again()
    {
        // Barrel 7, shaft 6 and flight 14 in use (−1), item 1 owned (1); the tip left at the default.
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record());
        // The saves are written in the start-up hook so that they are there when the scene dresses
        // the darts; the first check runs without a call to SetDart.
        var (host, home) = Home(league, more: _ =>
        {
            // The string holds one state per item, item 1 first, so the -1 in seventh place puts
            // barrel 7 in use. The shaft's stands sixth and the flight's fourteenth.
            PlayerPrefs.SetString(MyPoolManager.PoolKey(ItemType.Barrel), "1_0_0_0_0_0_-1_0_0_0_0_0");
            PlayerPrefs.SetString(MyPoolManager.PoolKey(ItemType.Shaft), "1_0_0_0_0_-1_0_0_0_0_0_0");
            PlayerPrefs.SetString(MyPoolManager.PoolKey(ItemType.Flight), "1_0_0_0_0_0_0_0_0_0_0_0_0_-1_0_0_0_0_0_0_0_0_0_0_0_0");
        });
        using var _ = host;

        // What each slot shows is the item's own model, not only its number.
        static void Wears(DartModel m, params int[] items)
        {
            // The numbers run in the order of the part types: tip, barrel, shaft, flight. Types
            // count from 1 and the array from 0, hence items[type - 1] below.
            Assert.Equal(items, m.itemNos);
            for (int type = 1; type <= DartModel.PartCount; type++)
            {
                var slot = m.Content(type)!;
                // Exactly one child means that setting a part again removes the old model instead
                // of stacking the new one on it.
                Assert.Equal(1, slot.childCount);
                // Same compares references, so the slot has to show the very mesh object that
                // GetAsset returns; an equal-looking copy would fail.
                Assert.Same(DartPartModels.GetAsset(type, items[type - 1]).mesh, slot.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.mesh);
            }
        }
        Assert.Equal(3, home.dartModels.Count);
        foreach (var m in home.dartModels) Wears(m, 1, 7, 6, 14);

        // Every dart's middle is seen by the darts' camera inside the spot the board picture had.
        var camera = host.Get<Camera>("HomeDarts/PreviewCamera");
        var spot = host.Get<RectTransform>("HomeCanvas/Darts").GetScreenRect();
        foreach (var m in home.dartModels)
        {
            var middle = m.transform.TransformPoint(new Vector3(0, 5f, 0));
            var at = camera.WorldToScreenPoint(middle);
            // The depth must be checked too: a point behind the camera can still project to a
            // screen position inside the spot.
            Assert.True(spot.Contains(new Vector2(at.X, at.Y)) && at.Z > 0, $"{m.transform.parent!.name} at {at}, spot {spot}");
        }

        // A new choice (the shop puts a flight and a tip into use) shows once the darts are set again.
        MyPoolManager.Instance!.AddMyPoolItem(ItemType.Flight, 3, use: true, first: false);
        MyPoolManager.Instance.AddMyPoolItem(ItemType.Tip, 5, use: true, first: false);
        // Changing the pool does not touch the models. SetDart reads the items in use again, so
        // the tip goes from 1 to 5 and the flight from 14 to 3, while barrel 7 and shaft 6 stay.
        home.SetDart();
        host.Frames(2);
        foreach (var m in home.dartModels) Wears(m, 5, 7, 6, 3);
    }
}

/// <summary>The matching window from the play button to the match scene.</summary>
public class MatchingWindowTests
{
    /// <summary>
    /// Follows one search through its stages in order: cards filled, terms received, first player
    /// drawn after setTurnTime, stake counted after CoinDelay, match scene opened after SceneDelay.
    /// The times are measured from the moment the opponent is decided.
    /// </summary>
    [Fact]
    public void A_log_battle_shows_the_opponent_draws_the_first_player_counts_the_stake_and_opens_the_match()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(trophy: 77, rank: 2, coin: 500))
            .On("GetLeagueRank", FakeLeague.Master).On("StartLogGame", FakeLeague.Battle(changeCoin: 200, battleId: 42));
        using var host = LeagueHost.Start(league, GameSetup.Home);
        var home = host.Get<HomeManager>("HomeManager");
        host.Settle(() => home.isLoad && home.isMstLeague, "home loaded");
        home.ClickPlay();
        var w = home.matchingWindow!;
        // Read straight after ClickPlay without a frame in between, so the player's card has to be
        // filled within that call.
        Assert.Equal(("77", "2"), (w.playerMatchingItem!.trophyText!.text, w.playerMatchingItem.rankText!.text));
        // While the search runs, a listed name with trophies near the player's flickers on the other card.
        Assert.Contains(w.opponentMatchingItem!.nameText!.text, MatchingNames.All);
        // A fifth of 77 trophies is 15.4, which puts the flickering figures between 61.6 and 92.4;
        // 61 to 93 holds them however they are rounded.
        Assert.InRange(int.Parse(w.opponentMatchingItem.trophyText!.text), 61, 93);
        var start = Assert.Single(league.Calls("StartLogGame"));
        Assert.Equal("device-id", LeagueHost.Field(start, "generate_id"));
        // The test does not choose the game type. It is read from the request, and the title and
        // GameManager.typeId are then checked against it.
        int gameType = int.Parse(LeagueHost.Field(start, "game_type"));

        host.Settle(() => w.isDecideOpponent, "battle terms");
        float decided = host.Now;
        Assert.Equal(("Rec", "250", "3"), (w.opponentMatchingItem.nameText!.text, w.opponentMatchingItem.trophyText.text, w.opponentMatchingItem.rankText!.text));
        Assert.Equal(gameType == 1 ? "COUNT UP" : "01 GAMES", w.gameText!.text);
        Assert.Equal(GameManager.GameMode.Battle, GameManager.gameMode);
        Assert.Equal(GameManager.GameStatus.Log, GameManager.gameStatus);
        Assert.Equal(gameType, GameManager.typeId);
        Assert.False(GameManager.isTutorial);
        // User 7 is the fake's own opponent and battle 42 is passed in above. The match scene
        // needs both later, when the result is posted.
        Assert.Equal((7L, 42L), (MatchSession.Opponent!.userId, MatchSession.Opponent.battleId));
        Assert.NotNull(MatchingWindow.BattleInfoJson);
        Assert.False(w.coinObject!.activeSelf);

        host.RunUntil(() => w.coinObject.activeSelf, "first player decided");
        // The margins allow for time moving in whole frames: the condition is only seen at the
        // first frame after the limit.
        Assert.InRange(host.Now - decided, MatchingWindow.setTurnTime - 0.05f, MatchingWindow.setTurnTime + 0.15f);
        // Either side may be drawn to throw first, so the checks follow the result and demand that
        // exactly one card carries the badge.
        bool first = GameManager.playerTurn == 1;
        Assert.Equal(first, w.playerMatchingItem.firstObject!.activeSelf);
        Assert.Equal(!first, w.opponentMatchingItem.firstObject!.activeSelf);
        Assert.Equal("x0", w.coinText!.text);
        // The delay is waited out first so that the frames counted next belong to the count-up
        // alone.
        host.Seconds(MatchingWindow.CoinDelay);
        // 200 coins in the count's time, whatever the frame rate.
        int frames = host.RunUntil(() => w.coinText.text == "x200", "stake counted", 400);
        Assert.InRange(frames, (int)(MatchingWindow.CountSeconds * 60) - 2, (int)(MatchingWindow.CountSeconds * 60) + 2);
        host.RunUntilScene(GameSetup.Game);
        // The scene change is due SceneDelay after the first player is decided; the 1.5 seconds on
        // top leave room for the change itself.
        Assert.InRange(host.Now - decided, MatchingWindow.setTurnTime + MatchingWindow.SceneDelay, MatchingWindow.setTurnTime + MatchingWindow.SceneDelay + 1.5f);
    }

    /// <summary>
    /// The service does answer here, but with an empty throw log, so there is nothing to replay as
    /// the opponent. That must lead to a different notice from a request that failed.
    /// </summary>
    [Fact]
    public void A_start_without_darts_to_play_says_no_opponent_was_found_not_that_the_service_is_unreachable()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record()).On("GetLeagueRank", FakeLeague.Master)
            .On("StartLogGame", FakeLeague.Battle(userThrow: ""));
        using var host = LeagueHost.Start(league, GameSetup.Home);
        var home = host.Get<HomeManager>("HomeManager");
        host.Settle(() => home.isLoad && home.isMstLeague, "home loaded");
        home.ClickPlay();
        var w = home.matchingWindow!;
        host.Settle(() => w.noOpponentWindow!.openFlag, "no-opponent notice");
        Assert.False(home.offlineWindow!.openFlag);
        host.RunUntil(() => !w.window!.openFlag, "matching window closed");
        Assert.Equal(GameSetup.Home, host.ActiveScene);
    }

    /// <summary>
    /// StartLogGame has no answer, so the request fails. The offline notice comes up first, then
    /// the matching window closes by itself and the player stays on the home screen.
    /// </summary>
    [Fact]
    public void A_failed_start_shows_the_offline_notice_and_closes_the_window()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record()).On("GetLeagueRank", FakeLeague.Master);
        using var host = LeagueHost.Start(league, GameSetup.Home);
        var home = host.Get<HomeManager>("HomeManager");
        host.Settle(() => home.isLoad && home.isMstLeague, "home loaded");
        home.ClickPlay();
        host.Settle(() => home.offlineWindow!.openFlag, "offline notice");
        host.RunUntil(() => !home.matchingWindow!.window!.openFlag, "matching window closed");
        Assert.Equal(GameSetup.Home, host.ActiveScene);
    }

    /// <summary>
    /// With 80 trophies and rank 3 the spread is 16, giving 64 to 96 trophies and ranks 2 to 4.
    /// With 0 trophies and rank 1 the spread falls back to its least value of 5 and both figures
    /// are cut at their lower bound: 0 to 5 trophies, ranks 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("English", 80, 3)]
    [InlineData("Japanese", 0, 1)]
    public void Searched_for_opponents_have_listed_names_mostly_of_the_language_and_figures_near_the_players(string language, int trophy, int rank)
    {
        // The fixed seed makes the 600 draws the same on each run.
        using var host = TestHost.Start(GameSetup.Configure, seed: 3);
        MatchingWindow.SuccessMatchingStatic(new BattleInfoJson { enemyName = "X" }, 1, true, 1);
        // No search was started in this host, so the battle terms handed in above must not be
        // kept.
        Assert.Null(MatchingWindow.BattleInfoJson);
        // The language decides which name list is favoured, so it is set before the first draw.
        Oche.Game.Shell.Localization.Initialize(language);
        var card = new GameObject("Card").AddComponent<MatchingUserItem>();
        card.nameText = new GameObject("Name").AddComponent<Oche.Engine.UI.Text>();
        card.trophyText = new GameObject("Trophy").AddComponent<Oche.Engine.UI.Text>();
        card.rankText = new GameObject("Rank").AddComponent<Oche.Engine.UI.Text>();
        var shown = Enumerable.Range(0, 600).Select(_ =>
        {
            card.SetRandom(trophy, rank);
            return (name: card.nameText.text, trophy: int.Parse(card.trophyText.text), rank: int.Parse(card.rankText.text));
        }).ToList();
        var all = MatchingNames.All.ToHashSet();
        Assert.All(shown, s => Assert.Contains(s.name, all));
        var own = language == "Japanese" ? Oche.Game.Shell.RandomNames.Japanese : Oche.Game.Shell.RandomNames.English;
        double ownShare = shown.Count(s => own.Contains(s.name)) / (double)shown.Count;
        // For a share near 0.75, 600 draws scatter by about 0.02, so a band of 0.1 on each side
        // leaves chance little room while still catching an even mix or a single list.
        Assert.InRange(ownShare, 0.65, 0.85);
        int spread = Math.Max(5, trophy / 5);
        Assert.All(shown, s => Assert.InRange(s.trophy, Math.Max(0, trophy - spread), trophy + spread));
        // Comparing sets checks both ways: no rank lies outside the range, and each rank in it was
        // drawn at least once. Rank 1 has no lower neighbour, so its range holds two ranks instead
        // of three.
        Assert.Equal(Enumerable.Range(Math.Max(1, rank - 1), rank == 1 ? 2 : 3).ToHashSet(), shown.Select(s => s.rank).ToHashSet());
    }

    [Fact]
    public void Random_cards_stay_in_their_bounds()
    {
        using var host = TestHost.Start(GameSetup.Configure, seed: 3);
        // Only the rank text is attached; SetRandom has to cope with a card that has no name or
        // trophy text.
        var card = new GameObject("Card").AddComponent<MatchingUserItem>();
        card.rankText = new GameObject("Rank").AddComponent<Oche.Engine.UI.Text>();
        var names = Enumerable.Range(0, 2000).Select(_ => MatchingUserItem.RandomName()).ToList();
        Assert.All(names, n => Assert.InRange(n.Length, 1, 10));
        // InRange alone would also pass if the longest names never came up, so the greatest length
        // is required to be reached.
        Assert.Equal(10, names.Max(n => n.Length));
        Assert.All(names, n => Assert.All(n, c => Assert.Contains(c, MatchingUserItem.randomNameChar)));
        var ranks = Enumerable.Range(0, 500).Select(_ => { card.SetRandom(); return int.Parse(card.rankText.text); }).ToHashSet();
        // Without arguments SetRandom is not tied to a player's rank and draws from the whole of 1
        // to 9; set equality demands each of them.
        Assert.Equal(Enumerable.Range(1, 9).ToHashSet(), ranks);
    }

    /// <summary>
    /// Leaves a live search running on the home screen, with nothing that ends it but its own time
    /// or a cancel. The tests then call MatchSearch.LogBattle themselves to bring in the recorded
    /// opponent. The returned list gains an entry for each time the live search is cancelled.
    /// </summary>
    private static (TestHost host, HomeManager home, FakeLeague league, List<string> cancels) Searching()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(coin: 500))
            .On("GetLeagueRank", FakeLeague.Master).On("StartLogGame", FakeLeague.Battle());
        var host = LeagueHost.Start(league, GameSetup.Home);
        var home = host.Get<HomeManager>("HomeManager");
        host.Settle(() => home.isLoad && home.isMstLeague, "home loaded");
        // A live search that is still waiting for an opponent: nothing answers until its time is up.
        var cancels = new List<string>();
        // The hooks have to be in place before ClickPlay, which starts the search. With this one
        // set, play does not post StartLogGame by itself.
        MatchSearch.LiveSearch = () => { };
        MatchSearch.CancelLive = () => cancels.Add("live");
        home.ClickPlay();
        return (host, home, league, cancels);
    }

    /// <summary>
    /// The number is the time left rounded up: after 3.5 of the 10 seconds 6.5 are left, shown as
    /// 7, with the ring at about 0.65. A further 6.6 seconds pass the end.
    /// </summary>
    [Fact]
    public void The_search_counts_its_ten_seconds_down_and_cannot_be_cancelled_once_they_are_up()
    {
        var (host, home, league, _) = Searching();
        using var _h = host;
        var w = home.matchingWindow!;
        host.Frames(2);
        Assert.Equal(("10", true), (w.countdownText!.text, w.cancelButton!.activeSelf));
        host.Seconds(3.5f);
        Assert.Equal("7", w.countdownText.text);
        Assert.InRange(w.countdownRing!.fill, 0.6f, 0.7f);
        host.Seconds(6.6f);
        // Time is up: the recorded opponent is being asked for, so the way out is gone.
        Assert.Equal(("0", false, false), (w.countdownText.text, w.cancelButton.activeSelf, w.CanCancel));
        // With the time up the back key is ignored and the window stays open, since the request
        // for the recorded opponent must be allowed to finish.
        host.Back();
        Assert.True(w.window!.openFlag);
        MatchSearch.LogBattle(1, true);
        host.Settle(() => w.isDecideOpponent, "the recorded opponent");
        Assert.False(w.countdownObject!.activeSelf);
        // The single request is the one from LogBattle, so neither the play button nor the end of
        // the countdown posted another.
        Assert.Single(league.Calls("StartLogGame"));
    }

    /// <summary>
    /// The button and the back key must have the same effect, so both run through the same checks.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Cancelling_the_search_closes_the_window_stops_the_live_search_and_a_late_answer_starts_nothing(string how)
    {
        var (host, home, league, cancels) = Searching();
        using var _h = host;
        var w = home.matchingWindow!;
        host.Seconds(2f);
        if (how == "button") host.Tap("WindowCanvas/MatchingWindow/CancelButton");
        else host.Back();
        host.RunUntil(() => !w.window!.openFlag, "matching window closed");
        // Comparing the whole list also rules out a second cancel of the same search.
        Assert.Equal(["live"], cancels);
        // The back key cancelled the search; it did not also open the quit dialog.
        Assert.False(GameObject.FindObjectOfType<Oche.Game.Shell.HomeDialogs>()!.exitDialog!.IsOpen);
        // The service's answer to a search already given up is dropped.
        MatchSearch.LogBattle(0, true);
        // Waits longer than the whole way from a decided opponent to the match scene. Had the late
        // answer been accepted, the scene would have changed by now.
        host.Seconds(MatchingWindow.setTurnTime + MatchingWindow.SceneDelay + 1f);
        Assert.False(w.isDecideOpponent);
        Assert.Equal(GameSetup.Home, host.ActiveScene);
        // A dropped answer is not a failure, so the player is told nothing.
        Assert.False(home.offlineWindow!.openFlag);
        // A new search starts afresh.
        home.ClickPlay();
        host.Frames(2);
        // The countdown and the right to cancel start over, so nothing of the cancelled search may
        // carry into the next one.
        Assert.Equal(("10", true), (w.countdownText!.text, w.CanCancel));
    }
}

/// <summary>The battle's result post and the result window.</summary>
public class BattleResultTests
{
    /// <summary>
    /// Starts a count-up battle in which the player throws second, against an opponent whose user
    /// id 7 and battle id 42 must come back in the result post. Tests end the battle with
    /// RequestFinish, whose argument is the winner's turn: 2 is a win for the player, 1 a loss.
    /// </summary>
    private static TestHost Battle(FakeLeague league)
    {
        var host = MatchHost.Start(GameManager.GameMode.Battle, (int)GameType.CountUp, playerTurn: 2, more: e =>
        {
            e.Resources.Register(Url.ResourceName, Url.ForBase(ServiceTestHost.Base));
            PlayerPrefs.SetString(User.GenerateIdKey, "device-id");
            MatchSession.Opponent = new MatchOpponent { enemyName = "Rec", userId = 7, battleId = 42, userThrow = "20_SI_0.0_13.0" };
        });
        // Setting the transport after the start is early enough, because the result is posted only
        // once a test asks for the finish.
        HttpRequest.Transport = league.transport;
        Zel.Json.JsonTimeLimit.UseEngineClock();
        return host;
    }

    /// <summary>
    /// A refusal is a complete answer with an error text, unlike a request that fails. Sending the
    /// same result again could only be refused again, so it gets its own window and is not kept for
    /// a retry.
    /// </summary>
    [Fact]
    public void A_result_the_service_refuses_shows_its_reason_and_the_way_home_and_is_never_sent_again()
    {
        var league = new FakeLeague().On("FinishGame", "{\"eof\":true,\"error\":\"a disconnect win needs the opponent to have left the battle's room, and it has not\"}");
        using var host = Battle(league);
        var gm = host.Manager();
        var battle = host.FindComponent<BattleResult>(true)!;
        // A finish is requested only once a turn is running, whether the player's dart is awaited
        // or it is the opponent's turn.
        host.RunUntil(() => gm.IsWaitingForPlayerDart || gm.CurrentTurn == 1, "battle running", 60 * 30);
        gm.RequestFinish(2);
        host.Settle(() => battle.refusedWindow!.openFlag, "the refusal shown");
        Assert.Equal("a disconnect win needs the opponent to have left the battle's room, and it has not", battle.refusedText!.text);
        Assert.False(gm.tutorialErrorWindow!.openFlag);
        Assert.False(gm.resultWindow!.IsShown);
        // Nothing kept that can never be sent, and nothing sent again, by the box or by the retry.
        Assert.Empty(ResultOutbox.Pending);
        // A direct call and then a minute of game time give both ways of sending again their
        // chance; the count below must still be one.
        battle.Connection();
        host.Seconds(60);
        Assert.Single(league.Calls("FinishGame"));
        host.Tap("WindowCanvas/RefusedWindow/HomeButton");
        host.Settle(() => host.EngineHost.Scenes.ActiveSceneName == GameSetup.Home, "home");
    }

    /// <summary>
    /// With nobody to tap, the refusal window must not hold up an unattended run, yet it has to
    /// stay long enough to be read.
    /// </summary>
    [Fact]
    public void The_unattended_bot_reads_a_refused_result_then_goes_home()
    {
        var league = new FakeLeague().On("FinishGame", "{\"eof\":true,\"error\":\"the battle is still being played: the opponent's dart is due\"}");
        using var host = Battle(league);
        Autoplay.Enabled = true;
        var gm = host.Manager();
        var battle = host.FindComponent<BattleResult>(true)!;
        host.RunUntil(() => gm.IsWaitingForPlayerDart || gm.CurrentTurn == 1, "battle running", 60 * 30);
        gm.RequestFinish(2);
        host.Settle(() => battle.refusedWindow!.openFlag, "the refusal shown");
        // Step: the reason stays on screen for the bot's look, then the only way out is taken.
        host.Seconds(BattleResult.BotRefusalLook / 2);
        // Half of BotRefusalLook has passed, so the window must still be open; the way home is
        // taken only after the rest.
        Assert.True(battle.refusedWindow!.openFlag);
        host.Settle(() => host.EngineHost.Scenes.ActiveSceneName == GameSetup.Home, "home");
        Assert.Single(league.Calls("FinishGame"));
    }

    /// <summary>
    /// Runs the whole recovery: the first post fails for lack of an answer, the result is kept on
    /// disk, the retry sends it again, and only then does the result window open.
    /// </summary>
    [Fact]
    public void A_failed_post_offers_the_retry_and_the_retry_shows_the_result_with_the_coin_count_up()
    {
        var league = new FakeLeague();
        using var host = Battle(league);
        var gm = host.Manager();
        host.RunUntil(() => gm.IsWaitingForPlayerDart || gm.CurrentTurn == 1, "battle running", 60 * 30);
        gm.RequestFinish(2);
        host.Settle(() => gm.tutorialErrorWindow!.openFlag, "retry window");
        Assert.False(gm.resultWindow!.IsShown);
        Assert.False(gm.loadingWindow!.openFlag);
        // The match is saved on the device although the service never got the result.
        Assert.Single(SaveData.LoadPlayAllData()!.playData);
        // Kept on disk until the service answers, without the device's id.
        var kept = Assert.Single(ResultOutbox.Pending);
        Assert.Equal("FinishGame", kept.action);
        // The stored entry leaves the device's id out, yet the retried post carries it, so it has
        // to be put in when the request is sent.
        Assert.DoesNotContain("device-id", kept.values);
        // Reads the file itself, since an entry held only in memory would be lost if the game
        // closed before the retry.
        Assert.Contains(ResultOutbox.PendingKey, File.ReadAllText(Path.Combine(host.DataDir, "prefs.json")));

        var post = Assert.Single(league.Calls("FinishGame"));
        // Names and order are both fixed by this list; a renamed or moved field shows up here.
        Assert.Equal(new[] { "generate_id_1", "generate_id_2", "game_type", "win_player", "first_player", "total_score", "total_throw",
                             "player_throw_log", "opponent_throw_log", "game_status", "battle_id", "app_ver" },
            FakeTransport.Fields(post).Select(f => f.Key));
        // The opponent's user id goes out as generate_id_2. The player threw second, hence
        // first_player 0, and won, hence win_player 1.
        Assert.Equal(("device-id", "7", "1", "1", "0"), (LeagueHost.Field(post, "generate_id_1"), LeagueHost.Field(post, "generate_id_2"),
            LeagueHost.Field(post, "game_type"), LeagueHost.Field(post, "win_player"), LeagueHost.Field(post, "first_player")));
        Assert.Equal(("1", "42", "10"), (LeagueHost.Field(post, "game_status"), LeagueHost.Field(post, "battle_id"), LeagueHost.Field(post, "app_ver")));

        // Registered only now, so the first post has failed and the retry is the first to get an
        // answer.
        league.On("FinishGame", FakeLeague.Battle(changeCoin: 100, myTrophy: 52, myRank: 2));
        host.RunUntil(() => !gm.tutorialErrorWindow!.isAnimated, "retry window still");
        host.Tap("WindowCanvas/TutorialErrorWindow/RetryButton");
        host.Settle(() => league.Calls("FinishGame").Count == 2, "the retry's post");
        host.Settle(() => gm.resultWindow.IsShown, "result window");
        Assert.Equal(2, league.Calls("FinishGame").Count);
        // The retry must repeat the first post field by field; a result rebuilt from later state
        // could differ.
        Assert.Equal(FakeTransport.Fields(post), FakeTransport.Fields(league.Calls("FinishGame")[1]));
        Assert.Empty(ResultOutbox.Pending);
        var rw = gm.resultWindow;
        Assert.Equal(("52", "2"), (rw.playerMatchingItem!.trophyText!.text, rw.playerMatchingItem.rankText!.text));
        // The player threw second and won, so on the result window this badge goes with the win
        // and not with the first throw.
        Assert.True(rw.playerMatchingItem.firstObject!.activeSelf);
        Assert.False(rw.opponentMatchingItem!.firstObject!.activeSelf);
        // Entry 0 is the display for a win; the loss test expects entry 1 instead.
        Assert.True(rw.coinObjects[0]!.activeSelf);
        Assert.Equal("x0", rw.coinNumText!.text);
        // Stops 0.1 seconds short of the delay, when the count must not have begun.
        host.Seconds(ResultWindow.CountUpDelay - 0.1f);
        Assert.Equal("x0", rw.coinNumText.text);
        var shown = new List<string>();
        // Notes the text once a frame. IsCounting has to be true already during the rest of the
        // delay, or the loop would end at once at x0.
        host.RunUntil(() => { shown.Add(rw.coinNumText.text); return !rw.IsCounting; }, "count-up done", 300);
        Assert.Equal("x100", rw.coinNumText.text);
        // Upwards, fastest at first, within the count's time.
        var numbers = shown.Select(s => int.Parse(s[1..])).ToList();
        Assert.True(numbers.Zip(numbers.Skip(1)).All(p => p.First <= p.Second));
        // The wider upper margin takes in the 0.1 seconds of delay still left when the sampling
        // began, about 6 frames.
        Assert.InRange(numbers.Count, (int)(ResultWindow.CountSeconds * 60) - 2, (int)(ResultWindow.CountSeconds * 60) + 8);
        Assert.InRange(numbers[numbers.Count / 4], 20, 60);
    }

    /// <summary>
    /// The service answers with a change of -100 in both cases, so the coin text is the same; only
    /// the badge for the returned stake depends on returnBet, and 0 hides it.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(0, false)]
    public void A_loss_counts_the_negative_change_at_once_and_shows_the_returned_stake_only_when_there_is_one(int returnBet, bool badge)
    {
        var league = new FakeLeague().On("FinishGame", FakeLeague.Battle(changeCoin: -100, returnBet: returnBet, myTrophy: 25));
        using var host = Battle(league);
        var gm = host.Manager();
        host.RunUntil(() => gm.IsWaitingForPlayerDart || gm.CurrentTurn == 1, "battle running", 60 * 30);
        // Turn 1 is the opponent's, so this is a loss and win_player goes out as 0.
        gm.RequestFinish(1);
        host.Settle(() => gm.resultWindow!.IsShown, "result window");
        var rw = gm.resultWindow!;
        Assert.Equal("0", LeagueHost.Field(league.Calls("FinishGame").Single(), "win_player"));
        Assert.True(rw.coinObjects[1]!.activeSelf);
        Assert.False(rw.coinObjects[0]!.activeSelf);
        Assert.Equal(badge, rw.playerReturnBetObject!.activeSelf);
        if (badge) Assert.Equal("+50 returned", rw.playerReturnBetText!.text);
        Assert.False(rw.opponentReturnBetObject!.activeSelf);
        host.Seconds(ResultWindow.CountUpDelay);
        host.Frames(2);
        // Two frames after the delay the count is already over: a negative change is put up in
        // full instead of running through CountSeconds.
        Assert.False(rw.IsCounting);
        // The stake lost and the stake returned add up to what the balance moved.
        Assert.Equal("Stake lost -100", rw.coinNumText!.text);
    }
}

/// <summary>Presents: rank-up first, the league's end after the window has closed from the claim.</summary>
public class RankUpWindowTests
{
    /// <summary>
    /// These are bare list entries without brackets, so a test can join them with a comma into the
    /// presents of a record. present_type 1 is the rank-up and 2 the league's end.
    /// </summary>
    private const string RankUp = """{"id":5,"present_type":1,"item_type":1,"item_id":0,"volume":500},{"id":6,"present_type":1,"item_type":2,"item_id":14,"volume":1}""";
    private const string League = """{"id":9,"present_type":2,"item_type":1,"item_id":0,"volume":5000}""";

    [Fact]
    public void Rank_up_presents_show_first_are_claimed_together_and_the_league_end_opens_after_the_close()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(rank: 2, presents: RankUp + "," + League))
            .On("GetLeagueRank", FakeLeague.Master);
        // The item pool has to exist before the claim, because present 6 is item 14 and is stored
        // in it. The other test claims only coins and does without.
        using var host = LeagueHost.Start(league, GameSetup.Home, more: _ => BootScene.BuildItemPool());
        var w = host.Get<RankUpWindow>("RankUpController");
        host.Settle(() => w.window!.openFlag, "rank-up window");
        var coins = Oche.Game.Shell.Localization.GetText("t88");
        // The amount counts in from nothing as the window pops open.
        Assert.Equal(("RANK UP!", "2", coins, "+0"), (w.titleText!.text, w.rankText!.text, w.rewardCaption!.text, w.rewardText!.text));
        // Present 9 is in the record as well but of the other type, so it is held back until the
        // rank-up is done with.
        Assert.Equal(new[] { 5, 6 }, w.presentList.Select(p => p.id));
        host.RunUntil(() => !w.window!.isAnimated, "open");
        host.RunUntil(() => w.rewardText.text == "+500", "the amount counted in", 120);

        // The claim's answer is a full record in which only the league's present is left. That
        // record is what makes the second window open.
        league.On("GetPresent", FakeLeague.Record(rank: 2, coin: 1500, presents: League));
        host.Tap("WindowCanvas/RankUpWindow/GetButton");
        w.ClickGet(); // a second tap while the claim runs sends nothing
        host.Settle(() => !w.isConnecting, "claimed");
        var claim = Assert.Single(league.Calls("GetPresent"));
        // Both presents go in one request, their ids joined by a comma.
        Assert.Equal("5,6", LeagueHost.Field(claim, "present_id"));
        // Item 14 is looked up in the master table for its type and its number within that type,
        // which are the keys of the pool. It must end as owned, not as in use.
        Assert.Equal(HaveType.Have, MyPoolManager.Instance!.GetMyPoolItemSave(MyPoolManager.GetMstItem(14).itemType, MyPoolManager.GetMstItem(14).itemId));
        Assert.Equal(1500, SaveData.UserLeagueJson!.coin);

        host.RunUntil(() => w.shownType == PresentType.FinishLeague, "league end opens after the close", 120);
        host.RunUntil(() => w.rewardText.text == "+5,000", "the league's amount counted in", 120);
        Assert.Equal(("FINISH LEAGUE!", coins), (w.titleText.text, w.rewardCaption.text));
    }

    /// <summary>
    /// GetPresent has no answer. The offline notice opens on top while the window and its list stay
    /// as they were, so the same ids can be claimed again.
    /// </summary>
    [Fact]
    public void A_failed_claim_keeps_the_presents_on_display_for_another_try()
    {
        var league = new FakeLeague().On("GetUserLeague", FakeLeague.Record(presents: League)).On("GetLeagueRank", FakeLeague.Master);
        using var host = LeagueHost.Start(league, GameSetup.Home);
        var w = host.Get<RankUpWindow>("RankUpController");
        host.Settle(() => w.window!.openFlag && !w.window.isAnimated, "league end window");
        w.ClickGet();
        host.Settle(() => !w.isConnecting, "claim failed");
        Assert.True(w.offlineWindow!.openFlag);
        Assert.True(w.window!.openFlag);
        Assert.Equal(new[] { 9 }, w.presentList.Select(p => p.id));
    }
}

/// <summary>The ranking list, its time left, and a player's profile.</summary>
public class RankingScreenTests
{
    /// <summary>
    /// The end lies 2 days, 3 hours and 30 minutes after the service's time; the display drops the
    /// minutes and shows 2d 3h.
    /// </summary>
    private const string Ranking = """
        {"eof":true,"error":"","serverDateTime":"2026-12-24T12:00:00Z","endDatetime":"2026-12-26T15:30:00Z","rankingDtoList":[
          {"rank":1,"userId":11,"name":"Ann","language":"","trophy":900},
          {"rank":2,"userId":12,"name":"Bob","language":"","trophy":800},
          {"rank":22,"userId":13,"name":"Me","language":"","trophy":40}]}
        """;

    /// <summary>
    /// The answer carries no name, and its rank of 4 differs from the row's position of 2, so the
    /// checks can tell which figure each text came from.
    /// </summary>
    private const string Profile = """
        {"eof":true,"error":"","serverDateTime":"","rank":4,"tblUserProfileDto":{"id":1,"user_id":12,"play_01":0,"play_countup":5,
         "win_01":2,"win_countup":3,"ppd":"60_3,90_6","after_attack":3,"high_score":1,"high_score_2":640,"average":"400,x",
         "trophy":800,"rank_old":3,"my_darts_item":""}}
        """;

    [Fact]
    public void The_list_shows_positions_with_their_suffix_the_time_left_and_a_row_opens_its_profile()
    {
        var league = new FakeLeague().On("GetLeagueRanking", Ranking).On("GetProfile", Profile);
        using var host = LeagueHost.Start(league, GameSetup.Ranking);
        var m = host.Get<RankingManager>("RankingManager");
        host.Settle(() => m.leagueRankingJson != null, "ranking");
        // The rows and the time are read a frame after the answer is stored, so that the screen
        // has had its turn to show them.
        host.Frame();
        var rows = m.rankingNodeList;
        Assert.Equal(new[] { "1st", "2nd", "22th" }, rows.Select(r => r.rankText!.text));
        Assert.Equal(new[] { "Ann", "Bob", "Me" }, rows.Select(r => r.nameText!.text));
        Assert.Equal("2d 3h", m.leftTimeText!.text);
        Assert.True(m.timeObject!.activeSelf);
        Assert.False(m.errorObject!.activeSelf);
        // The base node is only the pattern for the rows and must stay hidden, or it would appear
        // as an extra entry.
        Assert.False(m.rankingNodeBase!.gameObject.activeSelf);

        rows[1].ClickProfile();
        // The first row's click falls into the request for the second row and is ignored, which is
        // why only user 12 is asked for below.
        rows[0].ClickProfile(); // one request at a time
        host.Settle(() => m.profileWindow!.window!.openFlag, "profile");
        Assert.Equal("12", LeagueHost.Field(league.Calls("GetProfile").Single(), "user_id"));
        var p = m.profileWindow!;
        // The name and the position come from the clicked row, Bob in 2nd place, while the rank of
        // 4 is the profile's.
        Assert.Equal(("Bob", "4", "2nd", "800"), (p.nameText!.text, p.rankText!.text, p.rankingText!.text, p.trophyText!.text));
        Assert.Equal(new[] { "t78", "t79", "t80", "t81", "t82", "t83", "t84", "t85", "t86" },
            p.recordNodeList.Select(r => r.localizationText!.key));
        // The ppd pairs are summed before dividing: 60_3 and 90_6 give 150 / 9 = 16.67, not the
        // 17.5 that averaging 20 and 15 would give. The average of "400,x" comes to 200.00, so the
        // entry that is not a number adds nothing but still counts in the divisor.
        Assert.Equal(new[] { "5", "16.67", "4", "3.00", "640", "1", "200.00", "4", "3" }, p.recordNodeList.Select(r => r.value!.text));
    }

    /// <summary>
    /// With no answer registered the request fails. The error takes the place of the time left, and
    /// the loading window must close as well, or it would stay in front of the error.
    /// </summary>
    [Fact]
    public void A_failed_ranking_shows_the_error_and_no_time()
    {
        using var host = LeagueHost.Start(new FakeLeague(), GameSetup.Ranking);
        var m = host.Get<RankingManager>("RankingManager");
        host.Frame();
        host.Settle(() => m.errorObject!.activeSelf, "error display");
        Assert.False(m.timeObject!.activeSelf);
        Assert.False(m.loadingWindow!.openFlag);
    }
}
