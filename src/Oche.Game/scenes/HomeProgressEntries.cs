using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>
/// The home screen's entries to what the player collects and looks back on: the shop, the records
/// (with the count of achievements waiting) and the replay list with its window.
/// </summary>
public static class HomeProgressEntries
{
    /// <summary>
    /// One row's full pitch, shared by the scroll content's height, the StackRows step and the
    /// card. The card takes 8 less (96 - 8 = 88), which leaves the gap between neighbouring rows.
    /// </summary>
    private const float ReplayRow = 96f;

    public static ReplayWindow Build(Transform root, Transform windows, HomeManager home)
    {
        // A row between the board and the play button, clear of the bonuses beside the board.
        var at = new Vector2(0.5f, 0.43f);
        var size = new Vector2(124, Spacing.Button);
        ScreenBuilder.Button(root, "ShopButton", "", at, size, new Vector2(-132, 0), () => SceneChange.FadeInOut(GameSetup.Customize),
            Palette.Green, TypeSize.Label, "home_shop");
        var records = ScreenBuilder.Button(root, "RecordButton", "", at, size, Vector2.Zero, () => SceneChange.FadeInOut(GameSetup.Record),
            Palette.DeepBlue, TypeSize.Label, "home_records");
        // The achievement badge sits on the records button, whose third tab holds the achievements.
        if (home.achieveNoticeObject != null)
        {
            home.achieveNoticeObject.transform.SetParent(records.transform, false);
            var badge = ScreenBuilder.Rect(home.achieveNoticeObject);
            badge.anchorMin = badge.anchorMax = new Vector2(1f, 1f);
            // Inside the button's right edge, so it never overlaps the replay button beside it.
            badge.anchoredPosition = new Vector2(-15, -2);
        }
        home.achieveNoticeNum = AchieveManager.GetAchieveNoticeNum;

        var replay = BuildReplayWindow(windows, home);
        ScreenBuilder.Button(root, "ReplayButton", "", at, size, new Vector2(132, 0), replay.Click, Palette.Blue, TypeSize.Label, "home_replays");
        if (ProgressTour.Enabled)
        {
            var tour = home.gameObject.AddComponent<HomeTour>();
            tour.home = home;
            tour.replayWindow = replay;
        }
        return replay;
    }

    private static ReplayWindow BuildReplayWindow(Transform windows, HomeManager home)
    {
        var w = ScreenBuilder.Window(windows, "ReplayListWindow", new Vector2(430, 700), out var f);
        // The controller lives beside the closed window so that it starts with the scene (and reopens the list after a replay).
        var replay = ScreenBuilder.Node(windows, "ReplayController").AddComponent<ReplayWindow>();
        replay.listWindow = w;
        // Copied by value of the reference at this moment: a window assigned to home later would
        // not reach the replay controller, so HomeScene sets both before it calls Build.
        replay.loadingWindow = home.loadingWindow;
        replay.offlineWindow = home.offlineWindow;
        ScreenBuilder.WindowCaption(f, "", "replay_title");
        replay.noDataObject = ScreenBuilder.Label(f, "NoData", "", TypeSize.Body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 40),
            color: Palette.Muted, key: "replay_none").gameObject;
        var rect = ScreenBuilder.Rect(ScreenBuilder.Node(f, "List"));
        // Anchored and pivoted at the top: the list starts 60 below the window's upper edge and is
        // 560 high, so of 700 units 80 remain at the bottom for the close button.
        rect.Place(new Vector2(0.5f, 1f), new Vector2(410, 560), new Vector2(0, -60), new Vector2(0.5f, 1f));
        // The content starts at twenty rows' height, 20 * 96 = 1920, with a fully transparent
        // background so that the window shows through.
        var scroll = UiFactory.ScrollView(rect, 20 * ReplayRow, new Color(0, 0, 0, 0));
        scroll.content!.gameObject.AddComponent<StackRows>().rowHeight = ReplayRow;
        replay.replayNodeBase = BuildRow(scroll.content!.transform, replay);
        // The row is a template with its texts still empty, so it is hidden and must not be shown
        // as an entry itself.
        replay.replayNodeBase.gameObject.SetActive(false);
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), w.Close, Palette.Raised, TypeSize.Body, "t5");
        return replay;
    }

    private static ReplayNode BuildRow(Transform content, ReplayWindow window)
    {
        var card = ScreenBuilder.Box(content, "ReplayNode", Palette.Card, new Vector2(0.5f, 1f), new Vector2(400, ReplayRow - 8), Vector2.Zero);
        var t = card.transform;
        var node = card.gameObject.AddComponent<ReplayNode>();
        node.replayWindow = window;
        node.gameTypeText = ScreenBuilder.Label(t, "GameType", "", TypeSize.Caption, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(120, 20), color: Palette.Gold);
        node.timeText = ScreenBuilder.Label(t, "Time", "", TypeSize.Caption, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(120, 20), color: Palette.Muted);
        Side(t, -1, out node.playerNameText, out node.playerScoreText, out node.playerTrophyText, out node.playerRankText, out node.playerWinObject);
        Side(t, 1, out node.enemyNameText, out node.enemyScoreText, out node.enemyTrophyText, out node.enemyRankText, out node.enemyWinObject);
        var play = ScreenBuilder.Button(t, "ReplayButton", "", new Vector2(0.5f, 0.5f), new Vector2(68, 34), new Vector2(0, 0), node.ClickReplay,
            Palette.Accent, TypeSize.Small, "replay_play");
        node.replayButton = play.gameObject;
        return node;
    }

    /// <summary>One side of a row: name, score, trophies and rank, and a winner mark; <paramref name="side"/> −1 left, 1 right.</summary>
    private static void Side(Transform t, int side, out Text? name, out Text? score, out Text? trophy, out Text? rank, out GameObject? win)
    {
        float x = side * 122;
        name = ScreenBuilder.Label(t, side < 0 ? "PlayerName" : "EnemyName", "", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(x, 28), new Vector2(140, 22));
        score = ScreenBuilder.Label(t, side < 0 ? "PlayerScore" : "EnemyScore", "", TypeSize.Heading, new Vector2(0.5f, 0.5f), new Vector2(x, 2), new Vector2(90, 30), color: Palette.Gold);
        // Each figure with its sign: a trophy before the trophies, a star before the rank.
        ScreenBuilder.Icon(t, "TrophyIcon", Icons.Trophy, 14, new Vector2(0.5f, 0.5f), new Vector2(x - 58, -26), Palette.Gold);
        trophy = ScreenBuilder.Label(t, side < 0 ? "PlayerTrophy" : "EnemyTrophy", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(x - 26, -26), new Vector2(48, 20),
            TextAnchor.MiddleLeft, Palette.Muted);
        ScreenBuilder.Icon(t, "RankIcon", Icons.Star, 14, new Vector2(0.5f, 0.5f), new Vector2(x + 12, -26), Palette.Cyan);
        rank = ScreenBuilder.Label(t, side < 0 ? "PlayerRank" : "EnemyRank", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(x + 40, -26), new Vector2(40, 20),
            TextAnchor.MiddleLeft, Palette.Muted);
        // The winner's tag sits inside the card, beside the score.
        var mark = ScreenBuilder.Box(t, side < 0 ? "PlayerWin" : "EnemyWin", Palette.Gold, new Vector2(0.5f, 0.5f), new Vector2(44, 20), new Vector2(side * 62, 2));
        mark.raycastTarget = false;
        ScreenBuilder.Label(mark.transform, "Text", "WIN", TypeSize.Caption - 2, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 20), color: Palette.Night, key: "replay_win");
        win = mark.gameObject;
    }
}
