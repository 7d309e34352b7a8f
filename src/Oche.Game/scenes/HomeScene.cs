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
    public const float HeaderHeight = 112f;
    private static readonly Vector2 Right = new(1f, 0.5f);

    public static void Build(Scene scene)
    {
        var canvas = ScreenBuilder.Canvas("HomeCanvas");
        var root = canvas.transform;
        ScreenBuilder.Music(root, "bgm");

        // Opened on its own (the scene option, a test) the screen still dresses the player's saved darts.
        if (GameObject.FindObjectOfType<MyPoolManager>() == null) BootScene.BuildItemPool();
        var home = new GameObject("HomeManager").AddComponent<HomeManager>();
        // Nothing of this screen lies in the bottom strip, so the banner may sit there.
        new GameObject("AdBannerSpace").AddComponent<Zel.Ad.AdBannerSpace>();
        var header = BuildHeader(root);
        HomeDialogs.Build(null, header.SetName);
        StartDialogs.Screen("Home");
        BuildStatusRow(root, home);
        OfflineNotice.Build(HeaderHeight);

        ScreenBuilder.ShadowLabel(root, "Caption", "OCHE DARTS", TypeSize.Display - 4, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 92),
            Palette.Gold, new Vector2(440, 56));
        home.dartModels.AddRange(BuildDarts(root));

        // The two bonuses flank the darts: the free one on the left, the video one on the right.
        home.freeBonus = BonusButton(root, "FreeBonus", "lg_free_bonus", new Vector2(-168, 0), home.ClickFreeBonus, Palette.Green);
        home.movieBonus = BonusButton(root, "MovieBonus", "lg_video_bonus", new Vector2(168, 0), home.ClickMovieBonus, Palette.Purple);

        // Everything stays above the bottom strip, where the banner may sit.
        ScreenBuilder.BigButton(root, "PlayButton", "lg_play", "lg_play_sub", new Vector2(0.5f, 0f),
            new Vector2(380, 104), new Vector2(0, 264), home.ClickPlay, Palette.Accent);
        ScreenBuilder.BigButton(root, "PracticeButton", "home_practice", "home_practice_sub", new Vector2(0.5f, 0f),
            new Vector2(380, 80), new Vector2(0, 162), home.ClickPractice, Palette.DeepBlue);
        var tutorial = ScreenBuilder.Button(root, "TutorialButton", "", new Vector2(0.5f, 0f), new Vector2(200, 42), new Vector2(0, 86),
            home.ClickTutorial, Palette.Raised, TypeSize.Label, "home_tutorial");

        // First run: a pulsing hint over the tutorial button.
        var hint = ScreenBuilder.Box(root, "TutorialObject", Palette.Gold.WithAlpha(0.9f), new Vector2(0.5f, 0f), new Vector2(210, 8), new Vector2(0, 113));
        hint.gameObject.AddComponent<PulseAlpha>().graphic = hint;
        hint.gameObject.SetActive(false);
        home.tutorialObject = hint.gameObject;

        // Above the home dialogs' canvas, whose settings button would otherwise show through an open window.
        var windows = ScreenBuilder.Canvas("WindowCanvas", HomeDialogs.Order + 10).transform;
        home.matchingWindow = BuildMatchingWindow(windows, out var matchingOffline);
        home.notEnoughWindow = LeagueUi.Notice(windows, "NotEnoughWindow", "lg_not_enough", new Vector2(380, 240));
        BuildCoinBonusWindow(windows, home);
        home.movieCheckWindow = Question(windows, "MovieCheckWindow", "lg_movie_check", home.StartMovie);
        var rankUp = BuildRankUpWindow(windows, out var rankUpOffline);
        // The exit dialog, the name entry and the back key are the home dialogs' (above).
        home.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        matchingOffline.offlineWindow = home.offlineWindow;
        rankUpOffline.offlineWindow = home.offlineWindow;
        home.loadingWindow = LeagueUi.Loading(windows);
        rankUpOffline.loadingWindow = home.loadingWindow;
        HomeProgressEntries.Build(root, windows, home);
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
        var at = new Vector2(0, -HeaderHeight - 30);
        var on = ScreenBuilder.Box(root, "VipOn", Palette.Gold, new Vector2(0.5f, 1f), new Vector2(180, 36), at + new Vector2(-120, 0));
        home.vipLevelText = ScreenBuilder.Label(on.transform, "VipLevel", "VIP", 18, new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(64, 28),
            color: Palette.Night);
        home.vipTimeText = ScreenBuilder.Label(on.transform, "VipTime", "", 18, new Vector2(1f, 0.5f), new Vector2(-52, 0), new Vector2(96, 28),
            TextAnchor.MiddleRight, Palette.Night);
        home.vipImage = on;
        home.vipOnObject = on.gameObject;
        var off = ScreenBuilder.Box(root, "VipOff", Palette.Pill, new Vector2(0.5f, 1f), new Vector2(180, 36), at + new Vector2(-120, 0));
        ScreenBuilder.Label(off.transform, "Text", "", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 28), color: Palette.Muted, key: "lg_vip_off");
        home.vipOffObject = off.gameObject;
        on.gameObject.SetActive(false);
        off.gameObject.SetActive(false);

        var ranking = ScreenBuilder.Button(root, "RankingButton", "", new Vector2(0.5f, 1f), new Vector2(140, 40), at + new Vector2(72, 0), home.ClickRanking, Palette.DeepBlue, 18, "lg_ranking");
        // The achievement badge: a red dot with the number of achievements waiting, on the ranking button's corner.
        var badge = ScreenBuilder.Round(ranking.transform, "AchieveNotice", Palette.Accent, new Vector2(0f, 1f), 26, new Vector2(2, -2));
        home.achieveNoticeText = ScreenBuilder.Label(badge.transform, "Text", "0", 15, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 22));
        home.achieveNoticeObject = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    private static BonusGroup BonusButton(Transform root, string name, string key, Vector2 position, Action onClick, Color color)
    {
        var size = new Vector2(100, 92);
        var group = ScreenBuilder.Node(root, name, new Vector2(0.5f, 0.585f), size, position);
        var b = ScreenBuilder.Button(group.transform, "Button", "", new Vector2(0.5f, 0.5f), size, Vector2.Zero, onClick, color, TypeSize.Small, key);
        var label = b.GetComponentInChildren<Text>(true)!;
        ScreenBuilder.Rect(label.gameObject).Place(new Vector2(0.5f, 1f), new Vector2(size.X - 8, 44), new Vector2(0, -26), new Vector2(0.5f, 0.5f));
        ScreenBuilder.Round(b.transform, "CoinIcon", Palette.Gold, new Vector2(0.5f, 0.5f), 22, new Vector2(0, -6));
        var time = ScreenBuilder.Node(b.transform, "Time", new Vector2(0.5f, 0f), new Vector2(size.X, 24), new Vector2(0, 14));
        var timeText = ScreenBuilder.Label(time.transform, "TimeText", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, 22),
            color: Palette.Ink.WithAlpha(0.85f));
        group.SetActive(false);
        return new BonusGroup { groupObject = group, button = b, buttonImage = b.GetComponent<Image>(), timeObject = time, timeText = timeText };
    }

    private static MatchingWindow BuildMatchingWindow(Transform windows, out MatchingWindow matching)
    {
        var w = ScreenBuilder.Window(windows, "MatchingWindow", new Vector2(420, 560), out var f, true);
        matching = w.gameObject.AddComponent<MatchingWindow>();
        matching.window = w;
        matching.searchingObject = ScreenBuilder.Label(f, "Searching", "", 20, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(400, 30),
            color: Palette.Muted, key: "t48").gameObject;
        matching.gameText = ScreenBuilder.Label(f, "GameText", "COUNT UP", TypeSize.Banner + 2, new Vector2(0.5f, 1f), new Vector2(0, -82),
            new Vector2(400, 48), color: Palette.Gold);
        matching.playerMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "PlayerCard", new Vector2(-100, 40));
        matching.opponentMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "OpponentCard", new Vector2(100, 40));
        ScreenBuilder.Label(f, "Vs", "", 28, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(60, 40), color: Palette.Accent, key: "lg_vs");
        var coin = ScreenBuilder.Node(f, "CoinObject");
        ScreenBuilder.Rect(coin).Place(new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 90), new Vector2(0.5f, 0.5f));
        ScreenBuilder.Label(coin.transform, "Caption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(280, 26), color: Palette.Muted, key: "lg_stake");
        ScreenBuilder.CoinIcon(coin.transform, new Vector2(0.5f, 0.5f), 34, new Vector2(-84, -10));
        matching.coinText = ScreenBuilder.Label(coin.transform, "CoinText", "x0", 36, new Vector2(0.5f, 0.5f), new Vector2(26, -10),
            new Vector2(180, 44), TextAnchor.MiddleLeft, Palette.Gold);
        matching.coinObject = coin;
        coin.SetActive(false);
        return matching;
    }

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

    /// <summary>A question with yes and no; no closes it.</summary>
    private static Window Question(Transform windows, string name, string key, Action yes)
    {
        var w = ScreenBuilder.Window(windows, name, new Vector2(360, 220), out var f, false);
        ScreenBuilder.Label(f, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(330, 80), key: key);
        ScreenBuilder.Button(f, "YesButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(-78, 44), yes, Palette.Accent, TypeSize.Body + 2, "t3");
        ScreenBuilder.Button(f, "NoButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(78, 44), w.Close, Palette.Raised, TypeSize.Body + 2, "t4");
        return w;
    }

    /// <summary>The presents of a rank-up or a league's end: title, rank, the first present's picture and amount, a claim button.</summary>
    public static RankUpWindow BuildRankUpWindow(Transform windows, out RankUpWindow rankUp)
    {
        var w = ScreenBuilder.Window(windows, "RankUpWindow", new Vector2(380, 420), out var f, true);
        // The controller listens while the window is closed, so it lives beside it rather than on it.
        rankUp = ScreenBuilder.Node(windows, "RankUpController").AddComponent<RankUpWindow>();
        rankUp.window = w;
        rankUp.titleText = ScreenBuilder.ShadowLabel(f, "Title", "RANK UP!", 40, new Vector2(0.5f, 1f), new Vector2(0, -50),
            Palette.Gold, new Vector2(360, 56));
        ScreenBuilder.Label(f, "RankCaption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(200, 26), color: Palette.Muted, key: "lg_rank");
        rankUp.rankText = ScreenBuilder.Label(f, "RankValue", "1", TypeSize.Display, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(200, 56));
        ScreenBuilder.Box(f, "RewardBack", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, -40));
        rankUp.rewardImage = ScreenBuilder.Box(f, "RewardImage", Color.white, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(0, -40));
        rankUp.coinSprite = Oche.Game.Content.ItemIcons.CoinSprite();
        rankUp.rewardText = ScreenBuilder.Label(f, "RewardText", "", 24, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(340, 32),
            color: Palette.Gold);
        ScreenBuilder.Button(f, "GetButton", "", new Vector2(0.5f, 0f), new Vector2(200, 56), new Vector2(0, 46), rankUp.ClickGet, Palette.Accent, TypeSize.Body + 2, "lg_get");
        return rankUp;
    }

    /// <summary>The header bar: a board badge and the name with the rank on the left, trophies and coins on the right.</summary>
    public static HeaderManager BuildHeader(Transform parent)
    {
        ScreenBuilder.Box(parent, "HeaderShadow", Palette.Shadow, new Vector2(0.5f, 1f), new Vector2(450, 8),
            new Vector2(0, -HeaderHeight - 4)).raycastTarget = false;
        var bar = ScreenBuilder.Box(parent, "Header", Palette.Panel, new Vector2(0.5f, 1f), new Vector2(450, HeaderHeight),
            new Vector2(0, -HeaderHeight / 2));
        var t = bar.transform;
        ScreenBuilder.Box(t, "Stripe", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(450, 3), new Vector2(0, 1.5f));
        var header = bar.gameObject.AddComponent<HeaderManager>();

        ScreenBuilder.Board(t, "Badge", new Vector2(0f, 0.5f), 64, new Vector2(46, 4), numbers: false);
        header.nameText = ScreenBuilder.Label(t, "NameText", "", TypeSize.Heading, new Vector2(0f, 0.5f), new Vector2(180, 18),
            new Vector2(180, 32), TextAnchor.MiddleLeft);
        ScreenBuilder.Box(t, "RankPlate", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(112, 28), new Vector2(146, -20));
        ScreenBuilder.Localize(ScreenBuilder.Label(t, "RankCaption", "", TypeSize.Caption, new Vector2(0f, 0.5f), new Vector2(126, -20),
            new Vector2(70, 24), TextAnchor.MiddleCenter, Palette.Night), "home_rank");
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", TypeSize.Body, new Vector2(0f, 0.5f), new Vector2(180, -20),
            new Vector2(40, 26), TextAnchor.MiddleCenter, Palette.Night);

        header.trophyText = ScreenBuilder.Counter(t, "Trophy", new Vector2(-16, 20), "--", Palette.Ink, TrophyIcon);
        header.coinText = ScreenBuilder.Counter(t, "Coin", new Vector2(-16, -22), "----", Palette.Gold, CoinIcon);
        return header;
    }

    private static void CoinIcon(Transform t, Vector2 at) => ScreenBuilder.CoinIcon(t, Right, 24, at);

    private static void TrophyIcon(Transform t, Vector2 at) => ScreenBuilder.Icon(t, "TrophyIcon", Icons.Trophy, 24, Right, at, Palette.Gold);

}
