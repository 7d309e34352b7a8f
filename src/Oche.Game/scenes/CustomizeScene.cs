/*
 * Assembles the item shop's screen and writes its parts into one CustomizeManager, to which the
 * tabs and the buy button report. Build creates the manager first, since each helper fills in its
 * fields or hands it to the tabs, then adds the 3D previews, the header, the tabs, the scrolling
 * grid and finally the windows on a canvas of their own. The code here only lays things out and
 * connects them; it holds no state after Build returns. Sibling order matters throughout, because
 * later children are drawn over earlier ones.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Content;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Shell;
using Palette = Oche.Game.Shell.Palette;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>
/// The customization screen: a 3D preview in the upper part (the dressed dart, or the board in its
/// machine) with the mode and type tabs, and a grid of the type's items below.
/// </summary>
public static class CustomizeScene
{
    /// <summary>
    /// Side of a square cell; with CellSpan at 134, neighbours are 10 apart.
    /// </summary>
    private const float Cell = 124f;
    /// <summary>
    /// Distance between cell centres. Three columns stand at x -134, 0 and 134 and take 392 in all,
    /// inside the 430 wide list.
    /// </summary>
    private const float CellSpan = 134f;
    /// <summary>
    /// Distance from the top of the layout to the grid. The sizes below count on a layout 800 high,
    /// which leaves 370 for the grid.
    /// </summary>
    private const float GridTop = 430f;

    public static void Build(Scene scene)
    {
        ProgressUi.EnsureBoot(scene);
        var manager = new GameObject("CustomizeManager").AddComponent<CustomizeManager>();
        BuildPreviews(manager);
        // Built without a backdrop, because the 3D previews are seen behind the UI and a full
        // picture would cover them.
        var root = ProgressUi.Screen("shop_title", GameSetup.Home, manager.BackScene, backdrop: false);

        // The coin balance on the header's right, kept by the header.
        var header = root.Find("Header")!.gameObject.AddComponent<HeaderManager>();
        // The screen must have a child named "Header", or this lookup fails. The dashes stand
        // until a balance is written to coinText.
        header.coinText = ScreenBuilder.Counter(root.Find("Header")!, "Coin", new Vector2(-12, 0), "----", Palette.Gold, (t, at) =>
            ScreenBuilder.CoinIcon(t, new Vector2(1f, 0.5f), 24, at));
        manager.headerManager = header;

        // Mode tabs on a strip that mirrors with the mode.
        float modeY = -ProgressUi.HeaderHeight - 28;
        var back = ScreenBuilder.Decor(root, "ParentTabBack", Palette.Gold, new Vector2(0.5f, 1f), new Vector2(420, 4), new Vector2(0, modeY - 22));
        manager.parentTabBack = back.transform;
        // The flag passed to ChangeParentTab means the dart parts when true and the interior when
        // false, the same sense as isTool in TypeTabs.
        var tool = ProgressUi.Tab(root, "ToolTab", "shop_tool", 0, 2, 420, modeY, () => manager.ChangeParentTab(true), TypeSize.Body);
        var interior = ProgressUi.Tab(root, "InteriorTab", "shop_interior", 1, 2, 420, modeY, () => manager.ChangeParentTab(false), TypeSize.Body);
        manager.toolTabImage = tool.GetComponent<Image>();
        manager.interiorTabImage = interior.GetComponent<Image>();

        // Type tabs just above the grid.
        float typeY = -GridTop + 26;
        // Both strips are built at the same height and overlap while both are active, so the
        // manager gets each parent to switch them as a whole.
        manager.toolTabParent = TypeTabs(root, "ToolTabs", manager, manager.toolTabList, true, typeY, ItemType.Tip, ItemType.Barrel, ItemType.Shaft, ItemType.Flight);
        manager.interiorTabParent = TypeTabs(root, "InteriorTabs", manager, manager.interiorTabList, false, typeY, ItemType.Board, ItemType.Machine);

        // The grid: three cells a row in a scrolling list; the template sits at the top-left cell.
        // Opaque, so the interior preview behind never shows through the tabs and cells.
        var panel = ScreenBuilder.Box(root, "GridBack", Palette.Night, new Vector2(0.5f, 1f), new Vector2(450, 800 - GridTop + 50), new Vector2(0, -GridTop - (800 - GridTop) / 2 + 25));
        // The panel is created after the tabs and would be drawn over them; as the third child it
        // comes before the type tabs. It is 420 high and centred at -590, so it reaches from -380,
        // above the tabs' centre line at -404, down to -800.
        panel.transform.SetSiblingIndex(2);
        var rect = ScreenBuilder.Rect(ScreenBuilder.Node(root, "ScrollView"));
        // The pivot is on the top edge, so the list hangs down from -430 and ends at -792.
        rect.Place(new Vector2(0.5f, 1f), new Vector2(430, 800 - GridTop - 8), new Vector2(0, -GridTop), new Vector2(0.5f, 1f));
        // Room for nine rows: the first cell's centre is at -73, the ninth at -73 - 8 × 134 =
        // -1145, and its lower edge at -1207 fits in the height of 1222. The list's own background
        // is clear, as GridBack already lies behind it.
        var scroll = UiFactory.ScrollView(rect, 9 * CellSpan + 16, new Color(0, 0, 0, 0));
        manager.scrollRect = scroll;
        manager.scrollContent = scroll.content!.transform;
        manager.customizeItemBase = BuildCell(scroll.content!.transform);
        // The grid goes on below: a shade along its bottom edge and a bobbing arrow, until the end is in view.
        var cue = ScreenBuilder.Node(root, "ScrollCue", new Vector2(0.5f, 0f), new Vector2(450, 60), new Vector2(0, 30));
        // The cue is created after the scroll view, so the shade lies over the cells.
        var shade = ScreenBuilder.Decor(cue.transform, "Shade", Color.white, new Vector2(0.5f, 0.5f), new Vector2(450, 60), Vector2.Zero);
        var g = shade.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical;
        // The same colour with zero alpha, not clear black, so the fade changes only in opacity.
        g.colorTop = Palette.Night.WithAlpha(0f);
        g.colorBottom = Palette.Night;
        g.overrideAlpha = true;
        ScreenBuilder.Icon(cue.transform, "Arrow", Icons.ChevronDown, 28, new Vector2(0.5f, 0.5f), new Vector2(0, -6), Palette.Gold)
            .gameObject.AddComponent<PulseAlpha>();
        cue.AddComponent<ScrollCue>().scroll = scroll;

        BuildWindows(manager);
        if (ProgressTour.Enabled) manager.gameObject.AddComponent<ShopTour>().shop = manager;
    }

    /// <summary>
    /// Builds one strip of type tabs and adds each to the given list in the order of types. The
    /// list must exist already, and the strip is returned so that it can be shown or hidden in one
    /// go.
    /// </summary>
    private static GameObject TypeTabs(Transform root, string name, CustomizeManager manager, List<CustomizeTab> list, bool isTool, float y, params ItemType[] types)
    {
        var parent = ScreenBuilder.Node(root, name, new Vector2(0.5f, 1f), new Vector2(430, ProgressUi.TabHeight), new Vector2(0, y));
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            // Declared before the button because the click handler needs it, while the component
            // can only be added to the finished button. The lambda captures the variable, not its
            // null value, and each pass has its own, so every button reaches its own tab.
            CustomizeTab? tab = null;
            var b = ProgressUi.Tab(parent.transform, "Tab" + type, "di" + (int)type, i, types.Length, 420, 0, () => tab!.ClickTab());
            var r = ScreenBuilder.Rect(b.gameObject);
            // Equal anchors keep the tab's size fixed and make its offsets count from the middle
            // of the strip.
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            tab = b.gameObject.AddComponent<CustomizeTab>();
            tab.customizeManager = manager;
            tab.itemType = type;
            tab.isTool = isTool;
            tab.image = b.GetComponent<Image>();
            list.Add(tab);
        }
        return parent;
    }

    /// <summary>
    /// Makes the template cell in the top-left place: x is one span left of the centre column, and
    /// y is -134 / 2 - 6 = -73, which leaves 11 above the cell. The order of the children decides
    /// what covers what.
    /// </summary>
    private static CustomizeItem BuildCell(Transform content)
    {
        var cell = ScreenBuilder.Box(content, "CustomizeItem", Palette.Card, new Vector2(0.5f, 1f), new Vector2(Cell, Cell), new Vector2(-CellSpan, -CellSpan / 2 - 6));
        var t = cell.transform;
        var item = cell.gameObject.AddComponent<CustomizeItem>();
        var b = cell.gameObject.AddComponent<Button>();
        b.targetGraphic = cell;
        b.onClick.AddListener(item.ClickItem);
        ScreenBuilder.WithSound(b);
        item.itemImage = ScreenBuilder.Decor(t, "ItemImage", Color.white, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 6));
        // Covers the whole cell. It comes after the picture, so it dims it, and before the tag,
        // the price and the badge, so those keep their full strength.
        item.lockImage = ScreenBuilder.Decor(t, "LockImage", Palette.Night.WithAlpha(0.55f), new Vector2(0.5f, 0.5f), new Vector2(Cell, Cell), Vector2.Zero);
        // The in-use mark: a green tag along the cell's top.
        var check = ScreenBuilder.Box(t, "CheckImage", Palette.Green, new Vector2(0.5f, 1f), new Vector2(Cell - 12, 24), new Vector2(0, -16));
        // The tag takes no pointer hits, so a press on it lands on the cell's own graphic.
        check.raycastTarget = false;
        ScreenBuilder.Label(check.transform, "Mark", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Cell - 12, 22), key: "shop_in_use");
        item.checkImage = check.gameObject;
        var plate = ScreenBuilder.Box(t, "MoneyBack", Palette.Pill, new Vector2(0.5f, 0f), new Vector2(Cell - 12, 26), new Vector2(0, 17));
        plate.raycastTarget = false;
        item.coinSprite = ItemIcons.CoinSprite();
        item.moneyImage = ScreenBuilder.Decor(plate.transform, "MoneyImage", Color.white.WithAlpha(0f), new Vector2(0f, 0.5f), new Vector2(20, 20), new Vector2(16, 0));
        // This is the coin that is seen; MoneyImage has zero alpha and is there only for the
        // item's reference.
        ScreenBuilder.CoinIcon(plate.transform, new Vector2(0f, 0.5f), 18, new Vector2(18, 0));
        item.moneyText = ScreenBuilder.Label(plate.transform, "MoneyText", "0", TypeSize.Small, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(80, 22),
            TextAnchor.MiddleRight, Palette.Gold);
        // The coin and the number are children of the plate, so switching the plate hides the
        // whole price.
        item.moneyBack = plate.gameObject;
        // A locked item: a lock badge in the corner and, along the bottom, what opens it.
        var badge = ScreenBuilder.Round(t, "LockBadge", Palette.Night, new Vector2(1f, 1f), 32, new Vector2(-18, -18));
        ScreenBuilder.Icon(badge.transform, "Lock", Icons.Lock, 18, new Vector2(0.5f, 0.5f), Vector2.Zero, Palette.Gold);
        item.lockBadge = badge.gameObject;
        // Has the same place and size as the price plate and is created later, so it covers the
        // price if both are active.
        var req = ScreenBuilder.Decor(t, "RequirementBack", Palette.Night.WithAlpha(0.92f), new Vector2(0.5f, 0f), new Vector2(Cell - 12, 26), new Vector2(0, 17));
        item.requirementText = ScreenBuilder.Label(req.transform, "Requirement", "", TypeSize.Caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Cell - 16, 22),
            color: Palette.Gold);
        item.requirementBack = req.gameObject;
        return item;
    }

    /// <summary>
    /// Builds the dialogs and hands each to the manager. Windows with a varying message also give
    /// it their text, left empty here; the notices have a fixed text key, so the window is enough.
    /// </summary>
    private static void BuildWindows(CustomizeManager manager)
    {
        var windows = ScreenBuilder.Canvas("WindowCanvas", 40).transform;
        var unlock = ScreenBuilder.Window(windows, "ItemUnlockWindow", new Vector2(360, 340), out var f);
        ScreenBuilder.WindowCaption(f, "", "shop_buy_check");
        ScreenBuilder.Box(f, "ItemBack", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 36));
        manager.itemImage = ScreenBuilder.Box(f, "ItemImage", Color.white, new Vector2(0.5f, 0.5f), new Vector2(104, 104), new Vector2(0, 36));
        // The price: the coin beside the number, never over it.
        manager.moneyImage = ScreenBuilder.Box(f, "MoneyImage", Color.white.WithAlpha(0f), new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(-44, -50));
        // The visible coin, over a MoneyImage with zero alpha. It spans -54 to -26 and the
        // number's box starts at 52 - 70 = -18, so 8 stay free between them.
        ScreenBuilder.CoinIcon(f, new Vector2(0.5f, 0.5f), 28, new Vector2(-40, -50));
        manager.moneyText = ScreenBuilder.Label(f, "MoneyText", "0", TypeSize.Heading, new Vector2(0.5f, 0.5f), new Vector2(52, -50), new Vector2(140, 32),
            TextAnchor.MiddleLeft, Palette.Gold);
        // Buying goes through the manager, while the close button beside it acts on the window
        // directly.
        ScreenBuilder.Button(f, "BuyButton", "", new Vector2(0.5f, 0f), new Vector2(150, Spacing.Button), new Vector2(-80, 40), manager.BuyItem, Palette.Accent, TypeSize.Body, "shop_buy");
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(150, Spacing.Button), new Vector2(80, 40), unlock.Close, Palette.Raised, TypeSize.Body, "t5");
        manager.itemUnlockWindow = unlock;

        var description = ScreenBuilder.Window(windows, "DescriptionWindow", new Vector2(360, 220), out var d, animated: false);
        manager.descriptionText = ScreenBuilder.Label(d, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(330, 90));
        ScreenBuilder.Button(d, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), description.Close, Palette.Raised, TypeSize.Body, "t5");
        manager.descriptionWindow = description;
        manager.notEnoughWindow = LeagueUi.Notice(windows, "NotEnoughWindow", "shop_not_enough", new Vector2(360, 220));
        manager.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        var refused = ScreenBuilder.Window(windows, "RefusedWindow", new Vector2(380, 260), out var r, animated: false);
        manager.refusedText = ScreenBuilder.Label(r, "Message", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(350, 130));
        ScreenBuilder.Button(r, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(160, Spacing.Button), new Vector2(0, 40), refused.Close, Palette.Raised, TypeSize.Body, "t5");
        manager.refusedWindow = refused;
        manager.loadingWindow = LeagueUi.Loading(windows);
    }

    /// <summary>The two 3D previews, each with its own camera, so only the shown one draws.</summary>
    private static void BuildPreviews(CustomizeManager manager)
    {
        // The light has no parent, so it stays on when either preview is hidden and serves both.
        DartShowcase.Lights(fill: false);

        // The dart, lying across the view, its parts turning about the dart's own axis.
        var dart = DartShowcase.Build("DartPreview", new Vector3(18f, 0f, 96f), new[] { new DartShowcase.Pose(Vector3.Zero, Vector3.Zero, 40f) },
            5.5f, new Vector3(0, -5.6f, 46f), Palette.SkyTop);
        // One pose was passed, so this is the only model; at 40° a second it turns once in 9
        // seconds. With the camera 46 away and 5.6 below the dart's middle, half the view is about
        // 16.7 high, which puts the dart a third down the screen.
        manager.dartModel = dart.models[0];
        // The root also holds the dart's camera, so switching it off stops that view altogether.
        manager.dartPreview = dart.root;

        // The board in its machine, far off to the side of the dart.
        var interior = new GameObject("BoardPreview");
        // Far enough that neither camera sees the other's subject: at a distance of 420 half the
        // view's height is only about 153.
        interior.transform.localPosition = new Vector3(1000f, 0, 0);
        var board = BoardModel.Build(interior.transform);
        // Board and machine both start as item 1; item numbers count from 1.
        BoardDecor.Build(board.gameObject, BoardSkin.ForItem(1));
        manager.boardModel = board.gameObject;
        manager.machineModel = DartMachine.Build(1, interior.transform);
        // The board centre (7.5 up) in the middle of the preview band, a third down the screen.
        DartShowcase.ViewCamera(interior.transform, new Vector3(0, -45f, 420f), Palette.SkyTop);
        // The camera is a child of this object too. Its axis runs 52.5 below the board's centre,
        // about 0.34 of the half height of 153, hence the third down the screen.
        manager.boardObject = interior;
        // Starts hidden, camera included, so the dart's view is the one that draws at first.
        interior.SetActive(false);
    }
}
