/*
 * Builds the home screen in code and wires it to HomeManager, which gets the press handlers and
 * keeps references to the texts, tiles and windows that change later. Build is the entry point: it
 * creates the manager, then calls the private builders, which store their parts in the manager's
 * fields or return them for Build to store. The windows go on a second canvas above the home
 * dialogs, and some of them are shared between controllers once they exist. Positions are offsets
 * from an anchor to a part's centre, with y growing upwards.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>The home screen: the header, the VIP and bonus displays, play, practice, the tutorial, ranking, and their windows.</summary>
public static class HomeScene
{
    /// <summary>
    /// Height of the header bar, measured down from the top edge. The caption, the status row and
    /// OfflineNotice take their places from it and move along when it changes. The darts and the
    /// bottom buttons hang on other anchors and stay put, so a much taller header would close in on
    /// them.
    /// </summary>
    public const float HeaderHeight = 112f;
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// A part must exist before it is handed on: the header before the dialogs that take
    /// header.SetName, and the offline and loading windows before the controllers that share them.
    /// The compiler catches a local used too early, but not a manager field copied while it is
    /// still null.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("HomeCanvas");
        var root = canvas.transform;
        ScreenBuilder.Music(root, "bgm");

        // Opened on its own (the scene option, a test) the screen still dresses the player's saved darts.
        if (GameObject.FindObjectOfType<MyPoolManager>() == null) BootScene.BuildItemPool();
        // The component is added while its fields are still unset, and the rest of Build fills
        // them one by one. Code that runs as part of the adding itself therefore can't count on
        // the windows, texts or bonus tiles being there.
        var home = new GameObject("HomeManager").AddComponent<HomeManager>();
        // Nothing of this screen lies in the bottom strip, so the banner may sit there.
        new GameObject("AdBannerSpace").AddComponent<Zel.Ad.AdBannerSpace>();
        var header = BuildHeader(root);
        // The dialogs get only the SetName method, so a name entered there can reach the header
        // without them holding the HeaderManager.
        HomeDialogs.Build(null, header.SetName);
        StartDialogs.Screen("Home");
        BuildStatusRow(root, home);
        OfflineNotice.Build(HeaderHeight);

        // The centre lies at -204 (-112 - 92), so the 56-high box runs from -176 to -232. The
        // status row above it ends at -162, which leaves a gap of 14.
        ScreenBuilder.ShadowLabel(root, "Caption", "OCHE DARTS", TypeSize.Display - 4, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 92),
            Palette.Gold, new Vector2(440, 56));
        home.dartModels.AddRange(BuildDarts(root));

        // The two bonuses flank the darts: the free one on the left, the video one on the right.
        home.freeBonus = BonusButton(root, "FreeBonus", "lg_free_bonus", new Vector2(-168, 0), home.ClickFreeBonus, Palette.Green, Icons.Gift, home, BonusType.Free);
        // The tiles sit 168 from the centre and are 100 wide, so their inner edges are at -118 and
        // 118, exactly the sides of the 236-wide box that frames the darts. Changing one of these
        // numbers alone makes them overlap or opens a gap.
        home.movieBonus = BonusButton(root, "MovieBonus", "lg_video_bonus", new Vector2(168, 0), home.ClickMovieBonus, Palette.Purple, Icons.Video, home, BonusType.Movie);

        // Everything stays above the bottom strip, where the banner may sit.
        // The home screen's ways out report their presses to the usage analytics.
        Zel.GoogleAnalyticsEvent.OnPress(ScreenBuilder.BigButton(root, "PlayButton", "lg_play", "lg_play_sub", new Vector2(0.5f, 0f),
            new Vector2(380, 104), new Vector2(0, 264), home.ClickPlay, Palette.Accent), "Play");
        // Counted up from the bottom edge, the tutorial button covers 65 to 107, its hint strip
        // 109 to 117, this button 122 to 202 and the play button 212 to 316. The strip has only 2
        // and 5 units to spare, so moving or enlarging a neighbour means moving the hint as well.
        Zel.GoogleAnalyticsEvent.OnPress(ScreenBuilder.BigButton(root, "PracticeButton", "home_practice", "home_practice_sub", new Vector2(0.5f, 0f),
            new Vector2(380, 80), new Vector2(0, 162), home.ClickPractice, Palette.DeepBlue), "Practice");
        var tutorial = ScreenBuilder.Button(root, "TutorialButton", "", new Vector2(0.5f, 0f), new Vector2(200, 42), new Vector2(0, 86),
            home.ClickTutorial, Palette.Raised, TypeSize.Label, "home_tutorial");
        Zel.GoogleAnalyticsEvent.OnPress(tutorial, "Tutorial");
        WatchEntry.Build(root);

        // First run: a pulsing hint over the tutorial button.
        var hint = ScreenBuilder.Box(root, "TutorialObject", Palette.Gold.WithAlpha(0.9f), new Vector2(0.5f, 0f), new Vector2(210, 8), new Vector2(0, 113));
        // The strip is hidden and handed to home.tutorialObject below, because whether this is a
        // first run is not decided here.
        hint.gameObject.AddComponent<PulseAlpha>().graphic = hint;
        hint.gameObject.SetActive(false);
        home.tutorialObject = hint.gameObject;

        // Above the home dialogs' canvas, whose settings button would otherwise show through an open window.
        var windows = ScreenBuilder.Canvas("WindowCanvas", HomeDialogs.Order + 10).transform;
        // The out value and the returned window are the same component. The local is kept because
        // its offline and no-opponent windows are attached further down, once they have been
        // built.
        home.matchingWindow = BuildMatchingWindow(windows, out var matchingOffline);
        home.notEnoughWindow = LeagueUi.Notice(windows, "NotEnoughWindow", "lg_not_enough", new Vector2(380, 240));
        BuildCoinBonusWindow(windows, home);
        home.movieCheckWindow = Question(windows, "MovieCheckWindow", "lg_movie_check", home.StartMovie);
        var rankUp = BuildRankUpWindow(windows, out var rankUpOffline);
        home.vipWindow = BuildVipWindow(windows, home);
        // The exit dialog, the name entry and the back key are the home dialogs' (above).
        home.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        // Both controllers point at the one offline window the manager uses, so the screen has a
        // single such dialog whichever of them opens it. Copied before the assignment to
        // home.offlineWindow, the reference would stay null.
        matchingOffline.offlineWindow = home.offlineWindow;
        matchingOffline.noOpponentWindow = LeagueUi.Notice(windows, "NoOpponentWindow", "lg_no_opponent", new Vector2(380, 240));
        rankUpOffline.offlineWindow = home.offlineWindow;
        home.loadingWindow = LeagueUi.Loading(windows);
        rankUpOffline.loadingWindow = home.loadingWindow;
        HomeProgressEntries.Build(root, windows, home);
        // This comes last because the bot takes the finished manager and the rank-up controller.
        // With autoplay off no bot is added, and the rank-up controller simply lives on in the
        // scene.
        if (Autoplay.Enabled)
        {
            var bot = home.gameObject.AddComponent<HomeAutoplay>();
            bot.home = home;
            bot.rankUpWindow = rankUp;
        }
    }

    /// <summary>Where the player's darts stand: between the bonuses, under the caption.</summary>
    private static readonly Vector2 DartsAnchor = new(0.5f, 0.585f);

    /// <summary>
    /// The player's three darts in 3D, fanned out in the middle of the screen, the front one turning slowly;
    /// the sky is drawn behind them by their camera, since a UI picture would cover them.
    /// </summary>
    private static IReadOnlyList<DartModel> BuildDarts(Transform root)
    {
        DartShowcase.Lights(fill: true);
        // Each turning dart costs its four parts' draws every frame; the two behind rest with a fin flat to the view.
        var poses = new[]
        {
            new DartShowcase.Pose(new Vector3(-3.4f, 0, 0), new Vector3(0, 0, 180f + 20f), 0f, 45f),
            new DartShowcase.Pose(new Vector3(0, 0.6f, 0.5f), new Vector3(0, 0, 180f), 24f),
            new DartShowcase.Pose(new Vector3(3.4f, 0, 0), new Vector3(0, 0, 180f - 20f), 0f, 45f),
        };
        var stage = DartShowcase.Build("HomeDarts", new Vector3(-12f, 0, 0), poses, 5f, new Vector3(0, 0, 60f), Palette.SkyBottom);
        // The framing ties the 3D camera to the canvas layout. The Darts node draws nothing and
        // only lends its rectangle, 236 by 200 around DartsAnchor, as the spot for the darts;
        // SkyArea does the same for the sky, stretched over its whole parent.
        var framing = stage.camera.gameObject.AddComponent<ShowcaseFraming>();
        framing.view = stage.camera;
        framing.spot = ScreenBuilder.Rect(ScreenBuilder.Node(root, "Darts", DartsAnchor, new Vector2(236, 200), Vector2.Zero));
        framing.extent = new Vector2(13f, 15.5f);
        var area = ScreenBuilder.Node(root, "SkyArea");
        ScreenBuilder.Rect(area).Stretch();
        framing.skyArea = ScreenBuilder.Rect(area);
        framing.sky = DartShowcase.Sky(stage.camera.transform, Palette.SkyTop, Palette.SkyBottom, DartsAnchor, 0.3f,
            new Color(0.3f, 0.38f, 0.62f, 0.6f)).transform;
        return stage.models;
    }

    /// <summary>Under the header: the VIP badge on the left, the ranking with the achievement badge beside it (the settings button is the home dialogs').</summary>
    private static void BuildStatusRow(Transform root, HomeManager home)
    {
        // The row's centre is at -142, so at a height of 40 it runs from -122 to -162, just clear
        // of the header's shadow, which ends at -120. Across, the VIP badge covers -210 to -30 and
        // the ranking button 2 to 142.
        var at = new Vector2(0, -HeaderHeight - 30);
        // VIP is a status, not a button to buy: a badge with a crown that opens what VIP gives and how to earn it.
        var on = ScreenBuilder.Button(root, "VipOn", "", new Vector2(0.5f, 1f), new Vector2(180, 40), at + new Vector2(-120, 0), home.ClickVip,
            Palette.Gold, TypeSize.Label).GetComponent<Image>()!;
        ScreenBuilder.Icon(on.transform, "Crown", Icons.Crown, 22, new Vector2(0f, 0.5f), new Vector2(20, 0), Palette.Night);
        home.vipLevelText = ScreenBuilder.Label(on.transform, "VipLevel", "VIP", 18, new Vector2(0f, 0.5f), new Vector2(66, 0), new Vector2(56, 28),
            color: Palette.Night);
        home.vipTimeText = ScreenBuilder.Label(on.transform, "VipTime", "", TypeSize.Small, new Vector2(1f, 0.5f), new Vector2(-44, 0), new Vector2(80, 28),
            TextAnchor.MiddleRight, Palette.Night);
        ScreenBuilder.Icon(on.transform, "More", Icons.Info, 16, new Vector2(1f, 0.5f), new Vector2(-12, 0), Palette.Night.WithAlpha(0.7f));
        home.vipImage = on;
        home.vipOnObject = on.gameObject;
        // The badge for a player without VIP has the same place and size as the gold one, and both
        // call ClickVip. Active together they would cover each other, so both start hidden and one
        // at a time should be shown.
        var off = ScreenBuilder.Button(root, "VipOff", "", new Vector2(0.5f, 1f), new Vector2(180, 40), at + new Vector2(-120, 0), home.ClickVip,
            Palette.Panel, TypeSize.Label).GetComponent<Image>()!;
        ScreenBuilder.Decor(off.transform, "Rim", Palette.Gold.WithAlpha(0.35f), new Vector2(0.5f, 0f), new Vector2(180, 2), new Vector2(0, 1));
        ScreenBuilder.Icon(off.transform, "Crown", Icons.CrownOutline, 22, new Vector2(0f, 0.5f), new Vector2(20, 0), Palette.Slate);
        ScreenBuilder.Label(off.transform, "Text", "", TypeSize.Small, new Vector2(0f, 0.5f), new Vector2(82, 8), new Vector2(100, 20),
            TextAnchor.MiddleLeft, Palette.Ink, key: "lg_vip_off");
        ScreenBuilder.Label(off.transform, "How", "", TypeSize.Caption - 2, new Vector2(0f, 0.5f), new Vector2(90, -9), new Vector2(116, 18),
            TextAnchor.MiddleLeft, Palette.Muted, key: "vip_badge_how");
        ScreenBuilder.Icon(off.transform, "More", Icons.Info, 16, new Vector2(1f, 0.5f), new Vector2(-12, 0), Palette.Muted);
        home.vipOffObject = off.gameObject;
        on.gameObject.SetActive(false);
        off.gameObject.SetActive(false);

        var ranking = ScreenBuilder.Button(root, "RankingButton", "", new Vector2(0.5f, 1f), new Vector2(140, 40), at + new Vector2(72, 0), home.ClickRanking, Palette.DeepBlue, 18, "lg_ranking");
        Zel.GoogleAnalyticsEvent.OnPress(ranking, "Ranking");
        // The achievement badge: a red dot with the number of achievements waiting, on the ranking button's corner.
        var badge = ScreenBuilder.Round(ranking.transform, "AchieveNotice", Palette.Accent, new Vector2(0f, 1f), 26, new Vector2(2, -2));
        // The dot is a child of the ranking button, centred 2 in and 2 down from its top left
        // corner, so it sticks out by 11 on both sides. That reaches x -9, still clear of the VIP
        // badge, which ends at -30.
        home.achieveNoticeText = ScreenBuilder.Label(badge.transform, "Text", "0", 15, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 22));
        home.achieveNoticeObject = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    /// <summary>
    /// A bonus tile: what it is (an icon and its name), what it gives (the coins at the player's rank and VIP) and
    /// when (a clock with the time left, or a pulsing "ready" strip while it can be claimed).
    /// </summary>
    private static BonusGroup BonusButton(Transform root, string name, string key, Vector2 position, Action onClick, Color color,
                                          string glyph, HomeManager home, BonusType type)
    {
        var size = new Vector2(100, 118);
        // The 0.585 repeats the height in DartsAnchor and keeps the tiles level with the darts, so
        // the two must change together. The group holds the shadow as well as the button, so
        // hiding it takes away the whole tile.
        var group = ScreenBuilder.Node(root, name, new Vector2(0.5f, 0.585f), size, position);
        ScreenBuilder.Decor(group.transform, "Shadow", Palette.Shadow, new Vector2(0.5f, 0.5f), size, new Vector2(3, -5));
        var b = ScreenBuilder.Button(group.transform, "Button", "", new Vector2(0.5f, 0.5f), size, Vector2.Zero, onClick, color, TypeSize.Caption, key);
        ScreenBuilder.Decor(b.transform, "Edge", Color.white.WithAlpha(0.22f), new Vector2(0.5f, 1f), new Vector2(size.X, 3), new Vector2(0, -1.5f));
        // This fetches the caption that Button made, to move it to the top of the tile. It must
        // run before the amount, ready and time texts are added, while the caption is the text a
        // search below the button finds first.
        var label = b.GetComponentInChildren<Text>(true)!;
        ScreenBuilder.Rect(label.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(size.X - 6, 22), new Vector2(0, -16), new Vector2(0.5f, 0.5f));
        ScreenBuilder.Icon(b.transform, "Icon", glyph, 34, new Vector2(0.5f, 1f), new Vector2(0, -50), Palette.Ink);
        // The amount it pays now, with the coin beside the number.
        var amount = ScreenBuilder.Node(b.transform, "Amount", new Vector2(0.5f, 0f), new Vector2(size.X, 24), new Vector2(0, 40));
        ScreenBuilder.CoinIcon(amount.transform, new Vector2(0.5f, 0.5f), 18, new Vector2(-24, 0));
        var amountText = ScreenBuilder.Label(amount.transform, "Text", "", TypeSize.Label, new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(60, 22),
            TextAnchor.MiddleLeft, Palette.Gold);
        // The component gets the manager, the bonus type and the label, which lets the same code
        // serve the free tile and the video tile.
        var shows = amount.AddComponent<BonusAmountText>();
        shows.home = home;
        shows.type = type;
        shows.text = amountText;
        // The strip fills the lowest 22 units of the tile, the same slot as the Time node below.
        // The amount above starts at 28, so it stays readable whichever of the two is showing.
        var ready = ScreenBuilder.Decor(b.transform, "Ready", Palette.Gold, new Vector2(0.5f, 0f), new Vector2(size.X, 22), new Vector2(0, 11));
        ScreenBuilder.Label(ready.transform, "Text", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, 20),
            color: Palette.Night, key: "home_bonus_ready");
        ready.gameObject.AddComponent<PulseAlpha>().min = 0.6f;
        var time = ScreenBuilder.Node(b.transform, "Time", new Vector2(0.5f, 0f), new Vector2(size.X, 22), new Vector2(0, 11));
        ScreenBuilder.Decor(time.transform, "Back", Palette.Night.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), new Vector2(size.X, 22), Vector2.Zero);
        ScreenBuilder.Icon(time.transform, "Clock", Icons.Clock, 14, new Vector2(0.5f, 0.5f), new Vector2(-34, 0), Palette.Ink.WithAlpha(0.85f));
        var timeText = ScreenBuilder.Label(time.transform, "TimeText", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(8, 0), new Vector2(70, 20),
            color: Palette.Ink.WithAlpha(0.9f));
        // Drawn after the strip it replaces, and shown exactly while the count-down is hidden.
        shows.ready = ready.gameObject;
        shows.time = time;
        group.SetActive(false);
        return new BonusGroup { groupObject = group, button = b, buttonImage = b.GetComponent<Image>(), timeObject = time, timeText = timeText };
    }

    /// <summary>
    /// The controller sits on the window's own object and comes back both as the result and as the
    /// out value. The lower part of the panel is used twice, by the countdown with its cancel
    /// button and by the stake.
    /// </summary>
    private static MatchingWindow BuildMatchingWindow(Transform windows, out MatchingWindow matching)
    {
        var w = ScreenBuilder.Window(windows, "MatchingWindow", new Vector2(420, 580), out var f, true);
        matching = w.gameObject.AddComponent<MatchingWindow>();
        matching.window = w;
        ScreenBuilder.Decor(f, "Stripe", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(420, 4), new Vector2(0, -2));
        var searching = ScreenBuilder.Node(f, "Searching", new Vector2(0.5f, 1f), new Vector2(400, 30), new Vector2(0, -34));
        ScreenBuilder.Icon(searching.transform, "Icon", Icons.Search, 20, new Vector2(0.5f, 0.5f), new Vector2(-150, 0), Palette.Muted)
            .gameObject.AddComponent<PulseAlpha>();
        ScreenBuilder.Label(searching.transform, "Text", "", 20, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(300, 30),
            color: Palette.Muted, key: "t48");
        matching.searchingObject = searching;
        matching.gameText = ScreenBuilder.Label(f, "GameText", "COUNT UP", TypeSize.Banner + 2, new Vector2(0.5f, 1f), new Vector2(0, -82),
            new Vector2(400, 48), color: Palette.Gold);
        matching.playerMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "PlayerCard", new Vector2(-100, 60));
        matching.opponentMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "OpponentCard", new Vector2(100, 60));
        ScreenBuilder.Round(f, "VsDisc", Palette.Accent, new Vector2(0.5f, 0.5f), 44, new Vector2(0, 60));
        ScreenBuilder.Label(f, "Vs", "", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(60, 40), key: "lg_vs");

        // The search's seconds in a ring that empties with them, and the way out.
        var countdown = ScreenBuilder.Node(f, "Countdown", new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 150));
        // Track and ring have the same size, place and thickness, so the ring hides the track and
        // uncovers it while it empties. Only the ring goes to the controller, as the track doesn't
        // change.
        ScreenBuilder.Round(countdown.transform, "Track", Palette.Raised, new Vector2(0.5f, 0.5f), 78, new Vector2(0, 6), 0.8f);
        matching.countdownRing = ScreenBuilder.Round(countdown.transform, "Ring", Palette.Cyan, new Vector2(0.5f, 0.5f), 78, new Vector2(0, 6), 0.8f);
        matching.countdownText = ScreenBuilder.Label(countdown.transform, "Seconds", "10", TypeSize.Title, new Vector2(0.5f, 0.5f), new Vector2(0, 8),
            new Vector2(70, 40), color: Palette.Ink);
        ScreenBuilder.Label(countdown.transform, "Caption", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(300, 20),
            color: Palette.Muted, key: "lg_search_left");
        matching.countdownObject = countdown;
        var cancel = ScreenBuilder.Button(f, "CancelButton", "", new Vector2(0.5f, 0f), new Vector2(180, Spacing.Button), new Vector2(0, 44),
            matching.Cancel, Palette.Raised, TypeSize.Body, "lg_search_cancel");
        ScreenBuilder.Icon(cancel.transform, "Icon", Icons.Close, 20, new Vector2(0f, 0.5f), new Vector2(24, 0), Palette.Ink);
        matching.cancelButton = cancel.gameObject;
        // The stake's box runs from 55 to 145 above the panel's bottom and the countdown's from
        // 105 to 195, so they overlap by 40. The stake therefore starts hidden, and the controller
        // holds both objects and the cancel button so that it can swap them.
        var coin = ScreenBuilder.Node(f, "CoinObject");
        ScreenBuilder.Rect(coin).Place(new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 100), new Vector2(0.5f, 0.5f));
        ScreenBuilder.Label(coin.transform, "Caption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(280, 26), color: Palette.Muted, key: "lg_stake");
        ScreenBuilder.CoinIcon(coin.transform, new Vector2(0.5f, 0.5f), 34, new Vector2(-84, -10));
        matching.coinText = ScreenBuilder.Label(coin.transform, "CoinText", "x0", 36, new Vector2(0.5f, 0.5f), new Vector2(26, -10),
            new Vector2(180, 44), TextAnchor.MiddleLeft, Palette.Gold);
        matching.coinObject = coin;
        coin.SetActive(false);
        return matching;
    }

    /// <summary>
    /// This returns nothing because the window has no controller of its own: the window, the amount
    /// and the time go straight to HomeManager. The get button calls the manager, while the close
    /// button only closes the window.
    /// </summary>
    private static void BuildCoinBonusWindow(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "CoinBonusWindow", new Vector2(360, 300), out var f, true);
        ScreenBuilder.Label(f, "Title", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(340, 36), color: Palette.Gold, key: "lg_coin_bonus");
        ScreenBuilder.CoinIcon(f, new Vector2(0.5f, 0.5f), 44, new Vector2(-80, 40));
        home.coinBonusVolume = ScreenBuilder.Label(f, "Volume", "x0", 40, new Vector2(0.5f, 0.5f), new Vector2(20, 40), new Vector2(180, 50),
            TextAnchor.MiddleLeft, Palette.Gold);
        ScreenBuilder.Label(f, "NextCaption", "", 16, new Vector2(0.5f, 0.5f), new Vector2(-40, -14), new Vector2(180, 24), color: Palette.Muted, key: "lg_next_bonus");
        home.coinBonusTime = ScreenBuilder.Label(f, "Time", "", 18, new Vector2(0.5f, 0.5f), new Vector2(90, -14), new Vector2(100, 24));
        ScreenBuilder.Button(f, "GetButton", "", new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(-80, 44), home.ClickCoinBonus, Palette.Accent, TypeSize.Body + 2, "lg_get");
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(80, 44), w.Close, Palette.Raised, TypeSize.Body + 2, "t5");
        home.coinBonusWindow = w;
    }

    /// <summary>VIP explained: a crown, the status, one row per level with what it adds, how a league's place earns it.</summary>
    public static VipWindow BuildVipWindow(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "VipWindow", new Vector2(390, 470), out var f, true);
        var vip = w.gameObject.AddComponent<VipWindow>();
        vip.window = w;
        vip.home = home;
        ScreenBuilder.Decor(f, "Stripe", Palette.Gold, new Vector2(0.5f, 1f), new Vector2(390, 4), new Vector2(0, -2));
        ScreenBuilder.Round(f, "Halo", Palette.Gold.WithAlpha(0.12f), new Vector2(0.5f, 1f), 96, new Vector2(0, -66));
        vip.crown = ScreenBuilder.Icon(f, "Crown", Icons.Crown, 56, new Vector2(0.5f, 1f), new Vector2(0, -66), Palette.Gold);
        ScreenBuilder.Label(f, "Title", "", TypeSize.Title, new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(360, 40), color: Palette.Gold, key: "vip_title");
        vip.statusText = ScreenBuilder.Label(f, "Status", "", TypeSize.Body, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(360, 28));
        ScreenBuilder.Label(f, "GivesCaption", "", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -206), new Vector2(340, 22),
            TextAnchor.MiddleLeft, Palette.Muted, key: "vip_gives_caption");
        // A local function, so it can reach the panel f. It returns only the label, the part that
        // differs between the levels. In the 340-wide card the coin covers 13 to 35 and the text
        // 44 to 324, so they don't meet.
        Text Row(string name, float y)
        {
            var card = ScreenBuilder.Card(f, name, new Vector2(0.5f, 1f), new Vector2(340, 44), new Vector2(0, y), Palette.PanelLight, shadow: false);
            ScreenBuilder.Icon(card.transform, "Coin", Icons.Coin, 22, new Vector2(0f, 0.5f), new Vector2(24, 0), Palette.Gold);
            return ScreenBuilder.Label(card.transform, "Text", "", TypeSize.Label, new Vector2(0f, 0.5f), new Vector2(184, 0), new Vector2(280, 30),
                TextAnchor.MiddleLeft);
        }
        vip.level1Text = Row("Level1", -240);
        // The rows are 44 high and 50 apart, which leaves 6 between them. This one ends at -312
        // and the next caption starts at -317, so a third row would need everything below it moved
        // down.
        vip.level2Text = Row("Level2", -290);
        ScreenBuilder.Label(f, "HowCaption", "", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -328), new Vector2(340, 22),
            TextAnchor.MiddleLeft, Palette.Muted, key: "vip_how_caption");
        var how = ScreenBuilder.Label(f, "How", "", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -362), new Vector2(340, 48),
            TextAnchor.UpperLeft, key: "vip_how");
        how.lineSpacing = 1.05f;
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 38), vip.Close,
            Palette.Raised, TypeSize.Body, "t5");
        return vip;
    }

    /// <summary>A question with yes and no; no closes it.</summary>
    private static Window Question(Transform windows, string name, string key, Action yes)
    {
        // The yes button runs nothing but the given action, so closing the window is left to that
        // action; for the video question it is home.StartMovie. With no state to keep, the
        // question needs no controller, and the plain Window is returned.
        var w = ScreenBuilder.Window(windows, name, new Vector2(360, 220), out var f, false);
        ScreenBuilder.Label(f, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(330, 80), key: key);
        ScreenBuilder.Button(f, "YesButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(-78, 44), yes, Palette.Accent, TypeSize.Body + 2, "t3");
        ScreenBuilder.Button(f, "NoButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(78, 44), w.Close, Palette.Raised, TypeSize.Body + 2, "t4");
        return w;
    }

    /// <summary>The presents of a rank-up or a league's end: title, rank, the first present's picture and amount, a claim button.</summary>
    public static RankUpWindow BuildRankUpWindow(Transform windows, out RankUpWindow rankUp)
    {
        var w = ScreenBuilder.Window(windows, "RankUpWindow", new Vector2(380, 490), out var f, true);
        ScreenBuilder.Decor(f, "Stripe", Palette.Gold, new Vector2(0.5f, 1f), new Vector2(380, 4), new Vector2(0, -2));
        // The controller listens while the window is closed, so it lives beside it rather than on it.
        rankUp = ScreenBuilder.Node(windows, "RankUpController").AddComponent<RankUpWindow>();
        // From here on the out parameter is the working variable, and it is also what the method
        // returns, so a caller may use either. The controller's node is a sibling of the window,
        // so hiding the window leaves it active.
        rankUp.window = w;
        rankUp.titleText = ScreenBuilder.ShadowLabel(f, "Title", "RANK UP!", 40, new Vector2(0.5f, 1f), new Vector2(0, -50),
            Palette.Gold, new Vector2(360, 56));
        ScreenBuilder.Label(f, "RankCaption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(200, 26), color: Palette.Muted, key: "lg_rank");
        rankUp.rankText = ScreenBuilder.Label(f, "RankValue", "1", TypeSize.Display, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(200, 56));
        ScreenBuilder.RewardBurst(f, new Vector2(0, -4), 180f);
        // The order sets what covers what: the burst lies behind this 96-wide plate, and the plate
        // behind the 80-wide picture, which leaves a rim of 8. All three are centred at -4 and
        // have to move together.
        ScreenBuilder.Box(f, "RewardBack", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, -4));
        rankUp.rewardImage = ScreenBuilder.Box(f, "RewardImage", Color.white, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(0, -4));
        rankUp.coinSprite = Oche.Game.Content.ItemIcons.CoinSprite();
        rankUp.rewardCaption = ScreenBuilder.Label(f, "RewardCaption", "", TypeSize.Label, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(340, 24),
            color: Palette.Muted);
        rankUp.rewardText = ScreenBuilder.ShadowLabel(f, "RewardText", "", TypeSize.Display - 4, new Vector2(0.5f, 0.5f), new Vector2(0, -134),
            Palette.Gold, new Vector2(340, 48));
        ScreenBuilder.Button(f, "GetButton", "", new Vector2(0.5f, 0f), new Vector2(200, 56), new Vector2(0, 46), rankUp.ClickGet, Palette.Accent, TypeSize.Body + 2, "lg_get");
        return rankUp;
    }

    /// <summary>The header bar: a board badge and the name with the rank on the left, trophies and coins on the right.</summary>
    public static HeaderManager BuildHeader(Transform parent)
    {
        ScreenBuilder.Box(parent, "HeaderShadow", Palette.Shadow, new Vector2(0.5f, 1f), new Vector2(450, 8),
            new Vector2(0, -HeaderHeight - 4)).raycastTarget = false;
        // The centre at -56 and the height of 112 make the bar cover 0 to -112, flush with the top
        // edge. The shadow continues from -112 to -120 and ignores the pointer.
        var bar = ScreenBuilder.Box(parent, "Header", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(450, HeaderHeight),
            new Vector2(0, -HeaderHeight / 2));
        var t = bar.transform;
        ScreenBuilder.Box(t, "Stripe", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(450, 3), new Vector2(0, 1.5f));
        var header = bar.gameObject.AddComponent<HeaderManager>();

        ScreenBuilder.Board(t, "Badge", new Vector2(0f, 0.5f), 64, new Vector2(46, 4), numbers: false);
        header.nameText = ScreenBuilder.Label(t, "NameText", "", TypeSize.Heading, new Vector2(0f, 0.5f), new Vector2(180, 18),
            new Vector2(180, 32), TextAnchor.MiddleLeft);
        // One plate, 90 to 202 from the left edge, carries two labels: the translated caption (91
        // to 161) and the rank (160 to 200). Keeping them apart lets the number change without
        // touching the localized text.
        ScreenBuilder.Box(t, "RankPlate", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(112, 28), new Vector2(146, -20));
        ScreenBuilder.Localize(ScreenBuilder.Label(t, "RankCaption", "", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(126, -20),
            new Vector2(70, 24), TextAnchor.MiddleCenter, Palette.Night), "home_rank");
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", TypeSize.Body, new Vector2(0f, 0.5f), new Vector2(180, -20),
            new Vector2(40, 26), TextAnchor.MiddleCenter, Palette.Night);

        // The icon methods are passed as delegates, so Counter can place an icon without knowing
        // which one it is. The dashes keep a value that has not arrived yet from being read as
        // zero.
        header.trophyText = ScreenBuilder.Counter(t, "Trophy", new Vector2(-16, 20), "--", Palette.Ink, TrophyIcon);
        header.coinText = ScreenBuilder.Counter(t, "Coin", new Vector2(-16, -22), "----", Palette.Gold, CoinIcon);
        return header;
    }

    private static void CoinIcon(Transform t, Vector2 at) => ScreenBuilder.CoinIcon(t, Right, 24, at);

    /// <summary>
    /// Uses the same size and anchor as CoinIcon, so the two icons line up under each other; change
    /// both together.
    /// </summary>
    private static void TrophyIcon(Transform t, Vector2 at) => ScreenBuilder.Icon(t, "TrophyIcon", Icons.Trophy, 24, Right, at, Palette.Gold);

}
