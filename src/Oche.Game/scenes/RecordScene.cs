/*
 * Builds the records screen: three pages under a row of tabs, with a RecordManager for the tabs
 * and figures and an AchieveManager for the achievements. Build makes the pages first, fills them,
 * and then makes the tabs, each of which receives its page and its type. One index from 0 to 2
 * ties together page, tab text and RecordManager.Type, so their order must stay the same. The two
 * figure lists share one row design with the player profile, while achievements have their own row
 * and reward window.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Content;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Shell;
using Palette = Oche.Game.Shell.Palette;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>The records screen: tabs for the 01 list, the Count-Up list and the achievement list.</summary>
public static class RecordScene
{
    /// <summary>
    /// Slot height for the two figure lists. The backing card and the position of RecordFigures are
    /// worked out from it too, so they move when it changes.
    /// </summary>
    private const float RecordRow = 40f;
    private const float AchieveRow = 86f;

    /// <summary>
    /// The managers come before the widgets because the back button, the tabs and the claim button
    /// are given their methods as click handlers.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Goes first so that the persistent managers exist before any part of the screen is made;
        // it does nothing when MainManager is already there.
        ProgressUi.EnsureBoot(scene);
        var manager = new GameObject("RecordManager").AddComponent<RecordManager>();
        var root = ProgressUi.Screen("rec_title", GameSetup.Home, manager.ClickBack);
        float tabsY = -ProgressUi.HeaderHeight - 32;
        // Pages start 64 below the header, which clears the tabs: they are centred 32 below it and
        // are 46 - 6 = 40 high, so they end at 52.
        float top = ProgressUi.HeaderHeight + 64;

        var pages = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var page = ScreenBuilder.Node(root, "Page" + i);
            // The top edge is fixed at -top and the height leaves 12 units free at the foot of an
            // 800-unit layout.
            ScreenBuilder.Rect(page).Place(new Vector2(0.5f, 1f), new Vector2(430, 800 - top - 12), new Vector2(0, -top), new Vector2(0.5f, 1f));
            pages[i] = page;
        }
        manager.nodeBase01 = RecordList(pages[0]!.transform);
        manager.nodeBaseCountUp = RecordList(pages[1]!.transform);
        // The offset is -(14 * 40) - 34 = -594, which is 34 units below the last of the 14 rows.
        RecordFigures.Build(pages[0]!.transform, pages[1]!.transform, -(14 * RecordRow) - 34);
        // Needed before the tab loop, which adds the notice badge to this manager.
        var achieve = BuildAchievements(pages[2]!.transform, root);
        if (ProgressTour.Enabled)
        {
            var tour = manager.gameObject.AddComponent<RecordTour>();
            tour.records = manager;
            tour.achievements = achieve;
        }

        string[] keys = { "rec_tab_01", "rec_tab_countup", "rec_tab_achieve" };
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass, so each click handler keeps its own type. Capturing
            // i instead would give all three handlers its final value, 3.
            var type = (RecordManager.Type)i;
            // With a width of 420 and three tabs each slot is 140 wide, so the buttons are 136
            // wide and centred at -140, 0 and 140.
            var b = ProgressUi.Tab(root, "Tab" + i, keys[i], i, 3, 420, tabsY, () => manager.ClickTab(type));
            var tab = b.gameObject.AddComponent<RecordTab>();
            tab.recordManager = manager;
            tab.type = type;
            tab.tabImage = b.GetComponent<Image>();
            // The tab holds its page so that the page can be switched along with it; no page is
            // switched off in this method.
            tab.recordObject = pages[i];
            manager.recordTabs.Add(tab);
            if (type == RecordManager.Type.Achieve)
            {
                // The number of rungs waiting to be claimed, on the tab's corner.
                var badge = ScreenBuilder.Round(b.transform, "AchieveNotice", Palette.Gold, new Vector2(1f, 1f), 24, new Vector2(-6, -4));
                achieve.achieveNoticeText = ScreenBuilder.Label(badge.transform, "Text", "0", TypeSize.Caption, new Vector2(0.5f, 0.5f), Vector2.Zero,
                    new Vector2(24, 20), color: Palette.Night);
                achieve.achieveNoticeObject = badge.gameObject;
            }
        }
    }

    /// <summary>
    /// Makes a column for 14 rows, puts a card behind it and returns the single row that serves as
    /// the list's base.
    /// </summary>
    private static RecordNode RecordList(Transform page)
    {
        var list = ScreenBuilder.Column(page, "List", new Vector2(0.5f, 1f), 400, 14, RecordRow, Vector2.Zero);
        // The card is 14 * 40 + 16 = 576 high and centred at -284, so it reaches 4 units above the
        // rows and 12 below. It is made after the list, so it must become the first sibling or it
        // would cover the rows.
        ScreenBuilder.Card(page, "ListBack", new Vector2(0.5f, 1f), new Vector2(420, 14 * RecordRow + 16), new Vector2(0, -(14 * RecordRow) / 2 - 4), shadow: false)
            .transform.SetAsFirstSibling();
        return RankingScene.BuildRecordRow(list);
    }

    /// <summary>The achievement list: a scrolling column of rows, and the reward, loading and offline windows.</summary>
    private static AchieveManager BuildAchievements(Transform page, Transform root)
    {
        // On its own object: it builds the list (and the tab's badge) while the page is still hidden.
        var manager = new GameObject("AchieveManager").AddComponent<AchieveManager>();
        manager.coinSprite = ItemIcons.CoinSprite();
        var rect = ScreenBuilder.Rect(ScreenBuilder.Node(page, "AchieveList"));
        // This comes to the same height as the page, since the page's 64 and 12 add up to 76.
        // Change the two together.
        rect.Place(new Vector2(0.5f, 1f), new Vector2(430, 800 - ProgressUi.HeaderHeight - 76), Vector2.Zero, new Vector2(0.5f, 1f));
        // Room for 22 rows, 22 * 86 = 1892 units. A longer list needs a larger number here to
        // scroll to its end.
        var scroll = UiFactory.ScrollView(rect, 22 * AchieveRow, new Color(0, 0, 0, 0));
        var content = scroll.content!.gameObject;
        // Uses the same height as the content above; if the two differed, the rows would not fill
        // the scrolling area exactly.
        content.AddComponent<StackRows>().rowHeight = AchieveRow;
        manager.achieveItem = BuildAchieveRow(content.transform, manager);

        var windows = ScreenBuilder.Canvas("WindowCanvas", 40).transform;
        var reward = ScreenBuilder.Window(windows, "AchieveGetWindow", new Vector2(340, 370), out var f);
        ScreenBuilder.Decor(f, "Stripe", Palette.Gold, new Vector2(0.5f, 1f), new Vector2(340, 4), new Vector2(0, -2));
        ScreenBuilder.WindowCaption(f, "", "ach_reward");
        // A burst of light behind the reward.
        ScreenBuilder.RewardBurst(f, new System.Numerics.Vector2(0, 20));
        // Burst, backing and picture share the centre (0, 20) and are made from back to front. The
        // 96-unit picture leaves a rim of 7 around it on the 110-unit backing.
        ScreenBuilder.Box(f, "RewardBack", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 20));
        manager.achieveRewardImage = ScreenBuilder.Box(f, "RewardImage", Color.white, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 20));
        manager.achieveRewardText = ScreenBuilder.ShadowLabel(f, "RewardText", "", TypeSize.Title, new Vector2(0.5f, 0.5f), new Vector2(0, -72),
            Palette.Gold, new Vector2(300, 40));
        // Closes the window directly, without going through the manager.
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), reward.Close, Palette.Raised, TypeSize.Body, "t5");
        manager.achieveGetWindow = reward;
        manager.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        manager.loadingWindow = LeagueUi.Loading(windows);
        return manager;
    }

    /// <summary>
    /// Makes the row kept in achieveItem, with the parts for every state present at once;
    /// AchieveItem holds references to them so that it can pick which to show.
    /// </summary>
    private static AchieveItem BuildAchieveRow(Transform content, AchieveManager manager)
    {
        // The position is left at zero because StackRows sets out the rows. The card is 86 - 8 =
        // 78 high, which leaves a gap of 8 in each slot.
        var card = ScreenBuilder.Box(content, "AchieveItem", Palette.Card, new Vector2(0.5f, 1f), new Vector2(410, AchieveRow - 8), Vector2.Zero);
        var t = card.transform;
        var row = card.gameObject.AddComponent<AchieveItem>();
        row.achieveManager = manager;
        row.rectTransform = ScreenBuilder.Rect(card.gameObject);
        // The badge: a medal on a disc, grey until the rung is reached, gold once it is.
        // The badge: the ladder's pictogram on a disc, grey until the rung is reached, gold once it is, with the rung's number.
        ScreenBuilder.Round(t, "BadgeBack", Palette.Sunken, new Vector2(0f, 0.5f), 52, new Vector2(34, 0));
        ScreenBuilder.Round(t, "BadgeRim", Palette.Gold.WithAlpha(0.5f), new Vector2(0f, 0.5f), 52, new Vector2(34, 0), 0.9f);
        // The grey and gold icons lie on the same spot, so only one of the pair should be active
        // at a time.
        row.trophyOffImage = ScreenBuilder.Icon(t, "TrophyOff", Icons.Medal, 28, new Vector2(0f, 0.5f), new Vector2(34, 2), Palette.Slate).gameObject;
        row.trophyOnImage = ScreenBuilder.Icon(t, "TrophyOn", Icons.Award, 28, new Vector2(0f, 0.5f), new Vector2(34, 2), Palette.Gold).gameObject;
        var step = ScreenBuilder.Round(t, "Step", Palette.Accent, new Vector2(0f, 0.5f), 20, new Vector2(54, -18));
        row.stepText = ScreenBuilder.Label(step.transform, "Text", "1", TypeSize.Caption - 2, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 18));
        row.titleText = ScreenBuilder.Label(t, "Title", "", TypeSize.Label, new Vector2(0f, 0.5f), new Vector2(150, 14), new Vector2(190, 26), TextAnchor.MiddleLeft, key: "ac1");
        // The label was made with a key, which is what gives it the LocalizationText fetched here.
        row.localizationText = row.titleText.GetComponent<LocalizationText>();
        row.meterNumText = ScreenBuilder.Label(t, "Meter", "0/0", TypeSize.Body, new Vector2(0f, 0.5f), new Vector2(150, -14), new Vector2(190, 26), TextAnchor.MiddleLeft, Palette.Gold);

        // Groups picture, amount and claim button under one object, so that hiding clearReward
        // hides all three.
        var plate = ScreenBuilder.Node(t, "ClearReward", new Vector2(1f, 0.5f), new Vector2(150, 70), new Vector2(-80, 0));
        row.itemImage = ScreenBuilder.Box(plate.transform, "ItemImage", Color.white, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(24, 12));
        row.itemNumText = ScreenBuilder.Label(plate.transform, "ItemNum", "x0", TypeSize.Small, new Vector2(0f, 0.5f), new Vector2(24, -20), new Vector2(70, 22));
        row.clearReward = plate;
        var claim = ScreenBuilder.Button(plate.transform, "CollectButton", "", new Vector2(1f, 0.5f), new Vector2(84, 40), new Vector2(-44, 0),
            row.GetItem, Palette.Accent, TypeSize.Small, "lg_get");
        row.collectParent = claim.gameObject;
        // A child of the row and not of the plate, so it can still be seen when the plate is
        // hidden.
        var claimed = ScreenBuilder.Decor(t, "ClaimedTag", Palette.Green.WithAlpha(0.25f), new Vector2(1f, 0.5f), new Vector2(110, 32), new Vector2(-70, 0));
        ScreenBuilder.Icon(claimed.transform, "Check", Icons.CircleCheck, 18, new Vector2(0f, 0.5f), new Vector2(16, 0), Palette.Lime);
        ScreenBuilder.Label(claimed.transform, "Text", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(80, 24),
            color: Palette.Lime, key: "ach_claimed");
        row.claimedTag = claimed.gameObject;
        claimed.gameObject.SetActive(false);
        row.lineObject = ScreenBuilder.Box(t, "Line", Palette.Ink.WithAlpha(0.1f), new Vector2(0.5f, 0f), new Vector2(390, 1), new Vector2(0, -3)).gameObject;
        return row;
    }
}
