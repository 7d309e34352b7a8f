/*
 * Builds the object trees of two screens in code and hands their parts to the component that
 * drives them. BuildList makes a WatchListManager and fills its fields with the three message
 * labels and a row template from BuildRow. BuildWatch starts from the tree that GameScene.Build
 * makes for a WatchManager, then hides, adds and wires what a watcher needs. The builders only lay
 * out and connect: they leave texts such as names and scores empty and leave showing or hiding the
 * messages and the end card to the managers.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Online;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>The watch list (the live battles in progress) and the watched battle (the match scene with the watch controller).</summary>
public static class WatchScenes
{
    /// <summary>
    /// Taken from the shared title bar, so the hint and the list below it move along if the bar's
    /// height changes.
    /// </summary>
    private const float HeaderHeight = ScreenBuilder.TitleBarHeight;
    private const float RowHeight = 104f;

    public static void BuildList(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        var canvas = ScreenBuilder.Canvas("Canvas");
        var root = canvas.transform;
        ScreenBuilder.Sky(root);
        // Created before the title bar because the bar takes its ClickBack as the callback.
        var manager = new GameObject("WatchListManager").AddComponent<WatchListManager>();
        ScreenBuilder.TitleBar(root, "WATCH", "watch_title", manager.ClickBack);
        ScreenBuilder.Label(root, "Hint", "", TypeSize.Small, new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 26), new Vector2(420, 24),
            color: Palette.Muted, key: "watch_hint");

        // Loading and Empty occupy the same spot, so only one of them is readable at a time; Error
        // sits 50 units lower. The manager gets the game objects, not the labels, so it can switch
        // them whole.
        manager.loadingObject = ScreenBuilder.Label(root, "Loading", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), color: Palette.Muted, key: "watch_loading").gameObject;
        manager.emptyObject = ScreenBuilder.Label(root, "Empty", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), color: Palette.Muted, key: "watch_none").gameObject;
        manager.errorObject = ScreenBuilder.Label(root, "Error", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(400, 60), color: Palette.Muted, key: "watch_error").gameObject;

        // The hint is centred 26 below the bar and 24 high, so it ends at 38; starting at 48
        // leaves a gap of 10. The height below subtracts listTop and 16, which puts the bottom
        // edge at 784 of 800 whatever the bar's height.
        var listTop = HeaderHeight + 48;
        var listRect = ScreenBuilder.Rect(ScreenBuilder.Node(root, "WatchList"));
        listRect.Place(new Vector2(0.5f, 1f), new Vector2(420, 800 - listTop - 16), new Vector2(0, -listTop), new Vector2(0.5f, 1f));
        var scroll = UiFactory.ScrollView(listRect, 0, new Color(0, 0, 0, 0));
        manager.rowTemplate = BuildRow(scroll.content!.transform);
    }

    private static WatchRow BuildRow(Transform content)
    {
        // The card is 8 shorter than its 104 slot and centred at -52, so it covers 4 to 100 and
        // leaves 4 free at each end. Change RowHeight rather than these numbers to keep that
        // margin.
        var box = ScreenBuilder.Box(content, "WatchRow", Palette.Card.WithAlpha(0.92f), new Vector2(0.5f, 1f), new Vector2(410, RowHeight - 8),
            new Vector2(0, -RowHeight / 2));
        var t = box.transform;
        var row = box.gameObject.AddComponent<WatchRow>();
        var b = box.gameObject.AddComponent<Button>();
        b.targetGraphic = box;
        // The listener is bound to this very row component, so the press reaches the row whose box
        // was hit.
        b.onClick.AddListener(row.Click);
        ScreenBuilder.WithSound(b);
        var live = ScreenBuilder.Decor(t, "LiveTag", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(54, 20), new Vector2(-150, -16));
        ScreenBuilder.Label(live.transform, "Text", "LIVE", 13, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 18));
        row.gameText = ScreenBuilder.Label(t, "Game", "", 15, new Vector2(0.5f, 1f), new Vector2(20, -16), new Vector2(300, 20), color: Palette.Gold);
        // The two sides mirror each other: names are 180 wide and centred 100 from their own edge,
        // covering 10 to 190. On the 410 wide card that leaves 30 between them, so widening one
        // means moving both.
        row.firstName = ScreenBuilder.Label(t, "FirstName", "", 19, new Vector2(0f, 0.5f), new Vector2(100, 2), new Vector2(180, 26), TextAnchor.MiddleLeft);
        row.firstInfo = ScreenBuilder.Label(t, "FirstInfo", "", 12, new Vector2(0f, 0.5f), new Vector2(100, -20), new Vector2(180, 16), TextAnchor.MiddleLeft, Palette.Muted);
        // Scores are aligned towards the middle and end 17 from the centre, just clear of the 30
        // wide VS. They share their height with the info lines, which stay apart by aligning to
        // the outer edges.
        row.firstScore = ScreenBuilder.Label(t, "FirstScore", "", 24, new Vector2(0.5f, 0.5f), new Vector2(-62, -26), new Vector2(90, 40), TextAnchor.MiddleRight, Palette.Gold);
        ScreenBuilder.Label(t, "Vs", "VS", 14, new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(30, 24), color: Palette.Muted);
        row.secondScore = ScreenBuilder.Label(t, "SecondScore", "", 24, new Vector2(0.5f, 0.5f), new Vector2(62, -26), new Vector2(90, 40), TextAnchor.MiddleLeft, Palette.Gold);
        row.secondName = ScreenBuilder.Label(t, "SecondName", "", 19, new Vector2(1f, 0.5f), new Vector2(-100, 2), new Vector2(180, 26), TextAnchor.MiddleRight);
        row.secondInfo = ScreenBuilder.Label(t, "SecondInfo", "", 12, new Vector2(1f, 0.5f), new Vector2(-100, -20), new Vector2(180, 16), TextAnchor.MiddleRight, Palette.Muted);
        return row;
    }

    public static void BuildWatch(Scene scene)
    {
        var watch = GameScene.Build<WatchManager>();
        var ui = watch.uiCanvas!;
        // A watcher has nothing to pause or forfeit: Back (or Escape) is its only way out.
        ui.Find("MenuButton")?.gameObject.SetActive(false);
        // Top left of the board, clear of the throw area (whose turn, darts left, points) under it.
        var tag = ScreenBuilder.Decor(ui, "WatchTag", Palette.Night.WithAlpha(0.75f), new Vector2(0f, 1f), new Vector2(200, 34), new Vector2(110, -196));
        // The accent box and its text share one centre, and the text is added second to lie on
        // top. The box covers 6 to 54 of the 200 wide tag and the Behind label 55 to 195, so
        // neither can grow alone.
        ScreenBuilder.Decor(tag.transform, "Live", Palette.Accent, new Vector2(0f, 0.5f), new Vector2(48, 20), new Vector2(30, 0));
        ScreenBuilder.Label(tag.transform, "LiveText", "LIVE", 13, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(48, 18));
        watch.behindText = ScreenBuilder.Label(tag.transform, "Behind", "", TypeSize.Small, new Vector2(0f, 0.5f), new Vector2(125, 0), new Vector2(140, 26),
            TextAnchor.MiddleLeft, Palette.Ink);
        ScreenBuilder.Button(ui, "EndButton", "", new Vector2(1f, 0f), new Vector2(130, Spacing.Button), new Vector2(-78, 40),
            watch.ClickBack, Palette.Accent, TypeSize.Label, "watch_back");

        // Where and as the players' games show it.
        (watch.heldObject, watch.heldText) = LiveStrip.Build(ui, "WatchHeld", LiveStrip.Held);

        // Title hangs from the card's top and Detail stands on its bottom, and both are children
        // of the card, so switching endObject shows or hides all of it.
        var end = ScreenBuilder.Card(ui, "WatchEnd", new Vector2(0.5f, 0.5f), new Vector2(380, 200), new Vector2(0, 40), shadow: false);
        watch.endTitleText = ScreenBuilder.Label(end.transform, "Title", "", TypeSize.Title, new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(360, 44), color: Palette.Gold);
        watch.endDetailText = ScreenBuilder.Label(end.transform, "Detail", "", TypeSize.Body, new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(360, 80));
        watch.endObject = end.gameObject;
    }
}
