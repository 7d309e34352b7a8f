using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Online;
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
        ScreenBuilder.Sky(root);
        ScreenBuilder.Music(root, "bgm");
        ScreenBuilder.Glow(root, "Spotlight", new Vector2(0.5f, 0.6f), 340, 0.07f);

        var home = new GameObject("HomeManager").AddComponent<HomeManager>();
        BuildHeader(root);
        BuildStatusRow(root, home);

        ScreenBuilder.ShadowLabel(root, "Caption", "OCHE DARTS", 40, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 92),
            Palette.Gold, new Vector2(440, 56));
        ScreenBuilder.Board(root, "Board", new Vector2(0.5f, 0.585f), 190, Vector2.Zero);

        home.freeBonus = BonusButton(root, "FreeBonus", "lg_free_bonus", new Vector2(-106, 0), home.ClickFreeBonus, new Color(0.16f, 0.55f, 0.36f));
        home.movieBonus = BonusButton(root, "MovieBonus", "lg_video_bonus", new Vector2(106, 0), home.ClickMovieBonus, new Color(0.45f, 0.28f, 0.7f));

        ScreenBuilder.BigButton(root, "PlayButton", "lg_play", "lg_play_sub", new Vector2(0.5f, 0.305f),
            new Vector2(380, 108), Vector2.Zero, home.ClickPlay, Palette.Accent);
        ScreenBuilder.BigButton(root, "PracticeButton", "home_practice", "home_practice_sub", new Vector2(0.5f, 0.16f),
            new Vector2(380, 84), Vector2.Zero, home.ClickPractice, new Color(0.16f, 0.36f, 0.62f));
        var tutorial = ScreenBuilder.Button(root, "TutorialButton", "", new Vector2(0.5f, 0.055f), new Vector2(200, 44), Vector2.Zero,
            home.ClickTutorial, Palette.Raised, 18);
        ScreenBuilder.Localize(tutorial.GetComponentInChildren<Text>(true)!, "home_tutorial");

        // First run: a pulsing hint over the tutorial button.
        var hint = ScreenBuilder.Box(root, "TutorialObject", Palette.Gold.WithAlpha(0.9f), new Vector2(0.5f, 0.055f), new Vector2(210, 8), new Vector2(0, 28));
        hint.gameObject.AddComponent<PulseAlpha>().graphic = hint;
        hint.gameObject.SetActive(false);
        home.tutorialObject = hint.gameObject;

        var windows = ScreenBuilder.Canvas("WindowCanvas", 40).transform;
        home.matchingWindow = BuildMatchingWindow(windows, out var matchingOffline);
        home.notEnoughWindow = LeagueUi.Notice(windows, "NotEnoughWindow", "lg_not_enough", new Vector2(380, 240));
        BuildCoinBonusWindow(windows, home);
        home.movieCheckWindow = BuildMovieCheckWindow(windows, home);
        var rankUp = BuildRankUpWindow(windows, out var rankUpOffline);
        home.exitDialog = BuildExitDialog(windows, home);
        home.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        matchingOffline.offlineWindow = home.offlineWindow;
        rankUpOffline.offlineWindow = home.offlineWindow;
        home.loadingWindow = LeagueUi.Loading(windows);
        rankUpOffline.loadingWindow = home.loadingWindow;
        if (Autoplay.Enabled)
        {
            var bot = home.gameObject.AddComponent<HomeAutoplay>();
            bot.home = home;
            bot.rankUpWindow = rankUp;
        }
    }

    /// <summary>Under the header: the VIP badge and the achievement badge on the left, the ranking on the right.</summary>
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
        var off = ScreenBuilder.Box(root, "VipOff", new Color(0.04f, 0.05f, 0.09f, 0.7f), new Vector2(0.5f, 1f), new Vector2(180, 36), at + new Vector2(-120, 0));
        ScreenBuilder.Label(off.transform, "Text", "", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 28), color: Palette.Muted, key: "lg_vip_off");
        home.vipOffObject = off.gameObject;
        on.gameObject.SetActive(false);
        off.gameObject.SetActive(false);

        var ranking = ScreenBuilder.Button(root, "RankingButton", "", new Vector2(0.5f, 1f), new Vector2(150, 40), at + new Vector2(140, 0), home.ClickRanking, new Color(0.16f, 0.36f, 0.62f), 18, "lg_ranking");
        // The achievement badge: a red dot with the number of achievements waiting, on the ranking button's corner.
        var badge = ScreenBuilder.Round(ranking.transform, "AchieveNotice", Palette.Accent, new Vector2(0f, 1f), 26, new Vector2(2, -2));
        home.achieveNoticeText = ScreenBuilder.Label(badge.transform, "Text", "0", 15, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 22));
        home.achieveNoticeObject = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    private static BonusGroup BonusButton(Transform root, string name, string key, Vector2 position, Action onClick, Color color)
    {
        var group = ScreenBuilder.Node(root, name);
        ScreenBuilder.Rect(group).Place(new Vector2(0.5f, 0.43f), new Vector2(200, 64), position, new Vector2(0.5f, 0.5f));
        var b = ScreenBuilder.Button(group.transform, "Button", "", new Vector2(0.5f, 0.5f), new Vector2(196, 60), Vector2.Zero, onClick, color, 18, key);
        var label = b.GetComponentInChildren<Text>(true)!;
        ScreenBuilder.Rect(label.gameObject).anchoredPosition = new Vector2(0, 10);
        var time = ScreenBuilder.Node(b.transform, "Time");
        ScreenBuilder.Rect(time).Place(new Vector2(0.5f, 0.5f), new Vector2(190, 24), new Vector2(0, -14), new Vector2(0.5f, 0.5f));
        var timeText = ScreenBuilder.Label(time.transform, "TimeText", "", 16, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 24),
            color: Palette.Ink.WithAlpha(0.85f));
        group.SetActive(false);
        return new BonusGroup { groupObject = group, button = b, buttonImage = b.GetComponent<Image>(), timeObject = time, timeText = timeText };
    }

    private static MatchingWindow BuildMatchingWindow(Transform windows, out MatchingWindow matching)
    {
        var w = ScreenBuilder.Window(windows, "MatchingWindow", new Vector2(420, 560), out var f, true);
        matching = w.gameObject.AddComponent<MatchingWindow>();
        matching.window = w;
        ScreenBuilder.Label(f, "Searching", "", 20, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(400, 30), color: Palette.Muted, key: "t48");
        matching.gameText = ScreenBuilder.ShadowLabel(f, "GameText", "COUNT UP", 34, new Vector2(0.5f, 1f), new Vector2(0, -82),
            Palette.Gold, new Vector2(400, 48));
        matching.playerMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "PlayerCard", new Vector2(-100, 40));
        matching.opponentMatchingItem = LeagueUi.PlayerCard<MatchingUserItem>(f, "OpponentCard", new Vector2(100, 40));
        ScreenBuilder.Label(f, "Vs", "", 28, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(60, 40), color: Palette.Accent, key: "lg_vs");
        var coin = ScreenBuilder.Node(f, "CoinObject");
        ScreenBuilder.Rect(coin).Place(new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 90), new Vector2(0.5f, 0.5f));
        ScreenBuilder.Label(coin.transform, "Caption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(280, 26), color: Palette.Muted, key: "lg_stake");
        ScreenBuilder.Round(coin.transform, "CoinIcon", Palette.Gold, new Vector2(0.5f, 0.5f), 30, new Vector2(-70, -10));
        matching.coinText = ScreenBuilder.Label(coin.transform, "CoinText", "x0", 36, new Vector2(0.5f, 0.5f), new Vector2(20, -10),
            new Vector2(180, 44), TextAnchor.MiddleLeft, Palette.Gold);
        matching.coinObject = coin;
        coin.SetActive(false);
        return matching;
    }

    private static void BuildCoinBonusWindow(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "CoinBonusWindow", new Vector2(360, 300), out var f, true);
        ScreenBuilder.Label(f, "Title", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(340, 36), color: Palette.Gold, key: "lg_coin_bonus");
        ScreenBuilder.Round(f, "CoinIcon", Palette.Gold, new Vector2(0.5f, 0.5f), 40, new Vector2(-80, 40));
        home.coinBonusVolume = ScreenBuilder.Label(f, "Volume", "x0", 40, new Vector2(0.5f, 0.5f), new Vector2(20, 40), new Vector2(180, 50),
            TextAnchor.MiddleLeft, Palette.Gold);
        ScreenBuilder.Label(f, "NextCaption", "", 16, new Vector2(0.5f, 0.5f), new Vector2(-40, -14), new Vector2(180, 24), color: Palette.Muted, key: "lg_next_bonus");
        home.coinBonusTime = ScreenBuilder.Label(f, "Time", "", 18, new Vector2(0.5f, 0.5f), new Vector2(90, -14), new Vector2(100, 24));
        ScreenBuilder.Button(f, "GetButton", "", new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(-80, 44), home.ClickCoinBonus, Palette.Accent, TypeSize.Body + 2, "lg_get");
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(80, 44), w.Close, Palette.Raised, TypeSize.Body + 2, "t5");
        home.coinBonusWindow = w;
    }

    private static Window BuildMovieCheckWindow(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "MovieCheckWindow", new Vector2(360, 220), out var f, false);
        ScreenBuilder.Label(f, "Message", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(330, 80), key: "lg_movie_check");
        ScreenBuilder.Button(f, "YesButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(-78, 44), home.StartMovie, Palette.Accent, TypeSize.Body + 2, "t3");
        ScreenBuilder.Button(f, "NoButton", "", new Vector2(0.5f, 0f), new Vector2(140, 50), new Vector2(78, 44), w.Close, Palette.Raised, TypeSize.Body + 2, "t4");
        return w;
    }

    private static Window BuildExitDialog(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "ExitDialog", new Vector2(340, 200), out var f, false);
        ScreenBuilder.Label(f, "Message", "", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(320, 60), key: "t34");
        ScreenBuilder.Button(f, "YesButton", "", new Vector2(0.5f, 0f), new Vector2(130, 50), new Vector2(-75, 40), home.ExitButton, Palette.Accent, TypeSize.Body + 2, "t3");
        ScreenBuilder.Button(f, "NoButton", "", new Vector2(0.5f, 0f), new Vector2(130, 50), new Vector2(75, 40), w.Close, Palette.Raised, TypeSize.Body + 2, "t4");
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
        rankUp.rankText = ScreenBuilder.Label(f, "Rank", "1", 52, new Vector2(0.5f, 1f), new Vector2(0, -142), new Vector2(200, 60));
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
        header.nameText = ScreenBuilder.Label(t, "NameText", "", 24, new Vector2(0f, 0.5f), new Vector2(180, 18),
            new Vector2(180, 32), TextAnchor.MiddleLeft);
        ScreenBuilder.Box(t, "RankPlate", Palette.Gold, new Vector2(0f, 0.5f), new Vector2(112, 28), new Vector2(146, -20));
        ScreenBuilder.Localize(ScreenBuilder.Label(t, "RankCaption", "", 14, new Vector2(0f, 0.5f), new Vector2(126, -20),
            new Vector2(70, 24), TextAnchor.MiddleCenter, Palette.Night), "home_rank");
        header.rankText = ScreenBuilder.Label(t, "RankText", "-", 20, new Vector2(0f, 0.5f), new Vector2(180, -20),
            new Vector2(40, 26), TextAnchor.MiddleCenter, Palette.Night);

        header.trophyText = ScreenBuilder.Counter(t, "Trophy", new Vector2(-16, 20), "--", Palette.Ink, TrophyIcon);
        header.coinText = ScreenBuilder.Counter(t, "Coin", new Vector2(-16, -22), "----", Palette.Gold, CoinIcon);
        return header;
    }

    private static void CoinIcon(Transform t, Vector2 at)
    {
        ScreenBuilder.Round(t, "CoinIcon", Palette.Gold, Right, 24, at);
        ScreenBuilder.Round(t, "CoinIconRim", Palette.CoinRim, Right, 24, at, 0.72f);
    }

    private static void TrophyIcon(Transform t, Vector2 at)
    {
        var gold = Palette.Gold;
        ScreenBuilder.Round(t, "TrophyCup", gold, Right, 20, at + new Vector2(0, 3));
        ScreenBuilder.Box(t, "TrophyBowl", gold, Right, new Vector2(20, 8), at + new Vector2(0, 8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyStem", gold, Right, new Vector2(4, 8), at + new Vector2(0, -8)).raycastTarget = false;
        ScreenBuilder.Box(t, "TrophyBase", gold, Right, new Vector2(14, 4), at + new Vector2(0, -12)).raycastTarget = false;
    }

}
