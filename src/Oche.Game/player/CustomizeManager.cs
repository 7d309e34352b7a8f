/*
 * Runs the screen on which dart parts, boards and machines are viewed, put into use and bought.
 * Choosing a mode or a type leads to ChangeTab and BuildCells, which makes one CustomizeItem per
 * catalogue row; a touch on a cell returns to CustomizeManager.ClickItem, which branches on the
 * cell's haveType. Ownership lives in MyPoolManager and a cell holds only a snapshot of it, so a
 * change in the pool shows after InitAll. Purchases are asynchronous: isConnecting and the loading
 * window stay set until an answer, a refusal or a failure arrives. Start comes first, since it
 * links the tabs and records the state BackScene compares with.
 */
using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Content;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Scenes;
using Oche.Game.Service;
using Oche.Game.Shell;
using Palette = Oche.Game.Shell.Palette;
using Zel;

namespace Oche.Game.Player;

/// <summary>
/// The customization screen: the items of one type at a time, in tool mode (the four dart parts, with
/// the dressed dart as preview) or interior mode (board and machine, with the board as preview).
/// An owned item is put into use by touching it; a coin item is bought through "BuyDartsItem".
/// </summary>
public sealed class CustomizeManager : Component
{
    /// <summary>
    /// Cells per row of the grid; the column formula in BuildCells subtracts 1 to centre the middle
    /// column, so it is tied to the value 3.
    /// </summary>
    public const int XMax = 3;

    /// <summary>
    /// The pool's saved state as Start found it; BackScene compares against it to decide whether a
    /// cloud save is needed.
    /// </summary>
    public string oldData = "";
    public List<CustomizeTab> toolTabList = new();
    public List<CustomizeTab> interiorTabList = new();
    public Image? toolTabImage, interiorTabImage;
    public Sprite? toolOnSprite, toolOffSprite, interiorOnSprite, interiorOffSprite;
    public GameObject? toolTabParent, interiorTabParent;
    public Transform? parentTabBack;
    /// <summary>The interior preview (board and machine, with its camera).</summary>
    public GameObject? boardObject;
    public GameObject? boardModel, machineModel;
    public DartModel? dartModel;
    /// <summary>The dart preview's root (the model with its camera), shown in tool mode only.</summary>
    public GameObject? dartPreview;
    /// <summary>
    /// The type last chosen in tool mode, remembered apart from the interior one so that switching
    /// modes returns to the same tab.
    /// </summary>
    public ItemType currentToolItemType = ItemType.Tip;
    public ItemType currentInteriorItemType = ItemType.Board;
    /// <summary>
    /// Starts false, which is what lets Start's ChangeParentTab(true) get past its early return and
    /// build the first list.
    /// </summary>
    public bool isTool;
    public HeaderManager? headerManager;
    public ScrollRect? scrollRect;
    public Transform? scrollContent;
    /// <summary>
    /// The template cell that BuildCells copies; its position sets both the left column and the
    /// spacing of the grid.
    /// </summary>
    public CustomizeItem? customizeItemBase;
    public readonly List<CustomizeItem> itemList = new();
    /// <summary>
    /// The cell touched last, whatever its state; Buy takes the item to purchase from here.
    /// </summary>
    public CustomizeItem? currentItem;
    public Window? itemUnlockWindow;
    public Image? itemImage, moneyImage;
    public Text? moneyText;
    public Window? descriptionWindow;
    public Text? descriptionText;
    public Window? loadingWindow, offlineWindow;
    /// <summary>Shown when the balance does not cover the price.</summary>
    public Window? notEnoughWindow;
    /// <summary>Says why the service would not sell an item.</summary>
    public Window? refusedWindow;
    public Text? refusedText;
    /// <summary>
    /// True while a league or purchase request is under way; BuyItem and Buy do nothing then, so a
    /// second press cannot start another purchase.
    /// </summary>
    public bool isConnecting;

    protected override void Start()
    {
        // Taken before the player can touch a cell, so that later changes differ from it.
        oldData = MyPoolManager.GetMyPoolItemSaveAll();
        foreach (var tab in toolTabList.Concat(interiorTabList)) tab.customizeManager = this;
        ChangeParentTab(true);
        dartModel?.InitializeFromSave();
        ShowInterior();
        // The header shows the balance once a league record is known.
        if (SaveData.UserLeagueJson == null) HomeManager.GetUserLeague(0, 0, null, null);
    }

    /// <summary>
    /// Switches between tool and interior mode; asking for the mode already shown does nothing.
    /// </summary>
    public void ChangeParentTab(bool tool)
    {
        if (isTool == tool) return;
        isTool = tool;
        SetTab(toolTabImage, tool, toolOnSprite, toolOffSprite);
        SetTab(interiorTabImage, !tool, interiorOnSprite, interiorOffSprite);
        toolTabParent?.SetActive(tool);
        interiorTabParent?.SetActive(!tool);
        // A horizontal scale of -1 mirrors the tab background, so one picture serves both modes.
        if (parentTabBack != null) parentTabBack.localScale = new Vector3(tool ? 1f : -1f, 1f, 1f);
        dartPreview?.SetActive(tool);
        boardObject?.SetActive(!tool);
        // isTool and the remembered type already match here, so without first: true ChangeTab
        // would return early and the old mode's cells would stay.
        ChangeTab(tool, tool ? currentToolItemType : currentInteriorItemType, first: true);
    }

    /// <summary>
    /// Selects a type within a mode and rebuilds the cells; a repeated choice is ignored unless
    /// first is set.
    /// </summary>
    public void ChangeTab(bool tool, ItemType type, bool first)
    {
        var current = tool ? currentToolItemType : currentInteriorItemType;
        if (!first && type == current && isTool == tool) return;
        isTool = tool;
        if (tool) currentToolItemType = type; else currentInteriorItemType = type;
        foreach (var tab in tool ? toolTabList : interiorTabList) SetTab(tab.image, tab.itemType == type, tab.onSprite, tab.offSprite);
        BuildCells(type);
    }

    /// <summary>
    /// Shows a tab as on or off by picture when at least one of the two sprites is set, and by
    /// colour only when both are missing.
    /// </summary>
    private static void SetTab(Image? image, bool on, Sprite? onSprite, Sprite? offSprite)
    {
        if (image == null) return;
        if (onSprite != null || offSprite != null) image.sprite = on ? onSprite : offSprite;
        else image.color = on ? Palette.Accent : Palette.PanelLight;
    }

    private void BuildCells(ItemType type)
    {
        // ItemType.Max stands for the whole mode: the rows are then asked for by group, 1 for tool
        // and 2 for interior, instead of by a single type.
        var rows = type == ItemType.Max ? MyPoolManager.GetMstPoolItemList(ItemType.Max, isTool ? 1 : 2) : MyPoolManager.GetMstPoolItemList(type, -1);
        foreach (var cell in itemList) if (cell != null) Destroy(cell.gameObject);
        itemList.Clear();
        if (customizeItemBase == null) return;
        var template = customizeItemBase.gameObject;
        // Active while it is copied so that the copies start active; it is hidden again after the
        // loop.
        template.SetActive(true);
        var p0 = template.transform.localPosition;
        for (int i = 0; i < rows.Count; i++)
        {
            var copy = Instantiate(template, template.transform.parent!);
            // Columns run from p0.X through 0 to -p0.X, and each further row moves by p0.X, so a
            // negative p0.X makes rows go down. With p0 = (-200, -100), cell 4 is column 1 of row
            // 1 and lands at (0, -300).
            copy.transform.localPosition = new Vector3(-p0.X * ((i % XMax) - 1), p0.Y + p0.X * (i / XMax), p0.Z);
            copy.transform.localScale = template.transform.localScale;
            copy.transform.localRotation = template.transform.localRotation;
            var cell = copy.GetComponent<CustomizeItem>()!;
            cell.customizeManager = this;
            cell.Init(rows[i]);
            itemList.Add(cell);
        }
        template.SetActive(false);
        if (scrollRect != null)
        {
            // Leftover scroll movement would otherwise carry the new list away from its top.
            scrollRect.StopMovement();
            if (scrollRect.content != null) scrollRect.content.anchoredPosition = Vector2.Zero;
        }
    }

    private void InitAll()
    {
        // Reruns Init on the existing cells, which rereads ownership from the pool without
        // rebuilding the grid or moving the scroll position.
        foreach (var cell in itemList) cell.Init(cell.mmpi);
    }

    /// <summary>
    /// Acts on the cell's state: an owned item is put into use, a missing one opens the purchase or
    /// an explanation, and one already in use only becomes currentItem.
    /// </summary>
    public void ClickItem(CustomizeItem cell)
    {
        currentItem = cell;
        var row = cell.mmpi;
        switch (cell.haveType)
        {
            case HaveType.Have:
                MyPoolManager.Instance?.AddMyPoolItem(row.itemType, row.itemId, use: true, first: false);
                // All cells are refreshed, not just this one, because the item used before may
                // have to lose its mark.
                InitAll();
                if (isTool) dartModel?.ChangeParts((int)row.itemType, row.itemId);
                ShowInterior();
                break;
            case HaveType.NotHave:
                switch (row.money_type)
                {
                    case MoneyType.Coin:
                        if (itemImage != null) itemImage.sprite = cell.itemImage?.sprite;
                        if (moneyImage != null) moneyImage.sprite = cell.moneyImage?.sprite;
                        if (moneyText != null) moneyText.text = row.money.ToString(CultureInfo.InvariantCulture);
                        Open(itemUnlockWindow, true);
                        break;
                    case MoneyType.Achieve:
                        Describe("t63", CustomizeItem.Requirement(row));
                        break;
                    case MoneyType.Rankup:
                        Describe("t59", CustomizeItem.Requirement(row));
                        break;
                }
                break;
        }
    }

    private void Describe(string key, string requirement = "")
    {
        // The requirement goes on a second line, and the line break is left out when there is
        // none.
        if (descriptionText != null)
            descriptionText.text = Localization.GetText(key) + (requirement.Length > 0 ? "\n" + requirement : "");
        Open(descriptionWindow, true);
    }

    private static void Open(Window? w, bool open)
    {
        if (w != null) w.openFlag = open;
    }

    /// <summary>The board preview shows the interior items in use.</summary>
    private void ShowInterior()
    {
        var pool = MyPoolManager.Instance;
        if (pool == null) return;
        // Item numbers below 1 are raised to 1, so a result of 0 still gives the skin of item 1.
        if (boardModel != null) BoardSkin.ForItem(Math.Max(1, pool.GetUseMyPoolItemNo(ItemType.Board))).Apply(boardModel);
        if (machineModel != null) DartMachine.ApplySkin(machineModel, Math.Max(1, pool.GetUseMyPoolItemNo(ItemType.Machine)));
    }

    /// <summary>The buy button of the confirmation window.</summary>
    public void BuyItem()
    {
        if (isConnecting || currentItem == null || currentItem.mmpi.money_type != MoneyType.Coin) return;
        // The price check needs a balance, so without a league record one is fetched first and the
        // purchase continues in the callback.
        if (SaveData.UserLeagueJson == null)
        {
            isConnecting = true;
            Open(loadingWindow, true);
            HomeManager.GetUserLeague(0, 0, _ =>
            {
                if (IsDestroyed) return;
                // Must be cleared before Buy is called, since Buy returns at once while a
                // connection is marked as running.
                isConnecting = false;
                Open(loadingWindow, false);
                Buy();
            }, Failed);
            return;
        }
        Buy();
    }

    /// <summary>
    /// Checks the price against the known balance, then asks the service; the item enters the pool
    /// only after an answer that carries a league record.
    /// </summary>
    private void Buy()
    {
        var cell = currentItem;
        var league = SaveData.UserLeagueJson;
        if (isConnecting || cell == null || league == null) return;
        // Held in a local so that the callback grants the row that was paid for, even if another
        // cell is touched meanwhile.
        var row = cell.mmpi;
        // A balance equal to the price is not enough.
        if (row.money >= league.coin)
        {
            Open(itemUnlockWindow, false);
            Open(notEnoughWindow, true);
            return;
        }
        isConnecting = true;
        Open(loadingWindow, true);
        // Declared before the call so that the failure callback can read its Refusal: a reason
        // leads to Refused, none to Failed.
        Zel.Json.JsonController<UserLeagueJson>? call = null;
        call = SaveClient.BuyDartsItem(MainManager.User.GenerateId, row.id, json =>
            {
                if (IsDestroyed) return;
                Open(loadingWindow, false);
                isConnecting = false;
                if (json.userLeague == null) return;
                SaveData.SetUserLeague(json);
                Open(itemUnlockWindow, false);
                // With use: false the bought item is owned but not put into use; that takes
                // another touch on its cell.
                MyPoolManager.Instance?.AddMyPoolItem(row.itemType, row.itemId, use: false, first: false);
                InitAll();
            }, () => { if (call?.Refusal is { } why) Refused(why); else Failed(); });
    }

    /// <summary>The service answered and would not sell: say why, not that it could not be reached.</summary>
    private void Refused(string reason)
    {
        if (IsDestroyed) return;
        isConnecting = false;
        Open(loadingWindow, false);
        Open(itemUnlockWindow, false);
        Debug.Log("CustomizeManager : the purchase was refused: " + reason);
        // Lack of coins is recognised by the start of the service's text and shares the window of
        // the local price check.
        if (reason.StartsWith("not enough coins", StringComparison.Ordinal)) { Open(notEnoughWindow, true); return; }
        if (refusedText != null) refusedText.text = ShopRefusalText(reason);
        Open(refusedWindow, true);
    }

    /// <summary>What the player reads for a refusal: its own words for the ones the service gives, the service's otherwise.</summary>
    public static string ShopRefusalText(string reason) => reason.EndsWith("is owned already", StringComparison.Ordinal)
        ? Localization.GetText("shop_owned")
        : Localization.GetText("shop_refused") + "\n" + reason;

    /// <summary>
    /// Ends the wait when a request failed without a reason; the confirmation window is left as it
    /// is, so the purchase can be tried again.
    /// </summary>
    private void Failed()
    {
        if (IsDestroyed) return;
        isConnecting = false;
        Open(loadingWindow, false);
        Open(offlineWindow, true);
    }

    /// <summary>The back button: saves to the cloud when the items changed, then goes home.</summary>
    public void BackScene()
    {
        if (MyPoolManager.GetMyPoolItemSaveAll() != oldData) MainManager.Instance?.Save(restore: true);
        SceneChange.FadeInOut(GameSetup.Home);
    }
}

/// <summary>One type tab of the customization screen.</summary>
public sealed class CustomizeTab : Component
{
    /// <summary>
    /// Set by the manager's Start; until then a click on the tab does nothing.
    /// </summary>
    public CustomizeManager? customizeManager;
    public Image? image;
    public ItemType itemType;
    public bool isTool;
    public Sprite? onSprite, offSprite;

    public void ClickTab() => customizeManager?.ChangeTab(isTool, itemType, first: false);
}

/// <summary>One cell of the customization screen: the item's picture, its in-use mark, its lock and its price.</summary>
public sealed class CustomizeItem : Component
{
    public CustomizeManager? customizeManager;
    public Image? itemImage;
    public GameObject? checkImage;
    public Image? lockImage;
    public Sprite? normalLockSprite, rankUpLockSprite, achieveLockSprite;
    public GameObject? moneyBack;
    public Image? moneyImage;
    public Sprite? coinSprite;
    public Text? moneyText;
    /// <summary>A locked item's badge (a lock) and what opens it ("Rank 3", "01: 50 wins").</summary>
    public GameObject? lockBadge;
    public GameObject? requirementBack;
    public Text? requirementText;
    /// <summary>
    /// The catalogue row shown, kept so that InitAll can run Init again with it.
    /// </summary>
    public MstItem mmpi;

    /// <summary>What opens an item that is not bought, in the current language; empty for a bought or free one.</summary>
    public static string Requirement(MstItem row)
    {
        switch (row.money_type)
        {
            case MoneyType.Rankup:
                // Without a known rank the general rank text is shown instead.
                return ItemRequirements.RankFor(row.id) is { } rank ? Texts.Format("shop_req_rank", rank) : Localization.GetText("shop_req_rank_any");
            case MoneyType.Achieve:
                if (ItemRequirements.RungFor(row.id) is not { } rung) return Localization.GetText("shop_req_achieve_any");
                return rung.Track switch
                {
                    AchieveType.WinGame301 => Texts.Format("shop_req_win01", rung.Condition),
                    AchieveType.WinCountUp => Texts.Format("shop_req_wincu", rung.Condition),
                    _ => Localization.GetText("shop_req_achieve_any"),
                };
            default:
                return "";
        }
    }
    /// <summary>
    /// Ownership as of the last Init; ClickItem decides by this copy, not by asking the pool.
    /// </summary>
    public HaveType haveType;

    /// <summary>
    /// Fills the cell from its row and the pool's current state; it can be run repeatedly, as
    /// InitAll does.
    /// </summary>
    public void Init(MstItem row)
    {
        mmpi = row;
        var pool = MyPoolManager.Instance;
        // Without a pool the item counts as not owned.
        haveType = pool?.GetMyPoolItemSave(row.itemType, row.itemId) ?? HaveType.NotHave;
        if (itemImage != null) itemImage.sprite = pool?.GetMyPoolItemShopIconSprite(row.itemType, row.itemId);
        checkImage?.SetActive(haveType == HaveType.Use);
        if (lockImage != null)
        {
            lockImage.gameObject.SetActive(haveType == HaveType.NotHave);
            var sprite = row.money_type switch
            {
                MoneyType.Rankup => rankUpLockSprite,
                MoneyType.Achieve => achieveLockSprite,
                _ => normalLockSprite,
            };
            if (sprite != null) lockImage.sprite = sprite;
            // Without pictures the lock says by its colour how the item is obtained.
            else lockImage.color = row.money_type switch
            {
                // A locked item is dimmed; its badge and requirement say how it is had.
                MoneyType.Rankup or MoneyType.Achieve => Palette.Night.WithAlpha(0.62f),
                _ => Palette.Night.WithAlpha(0.55f),
            };
        }
        // The "or" belongs to the pattern, so this reads as not owned and (Rankup or Achieve); an
        // owned rank item is not locked.
        bool locked = haveType == HaveType.NotHave && row.money_type is MoneyType.Rankup or MoneyType.Achieve;
        lockBadge?.SetActive(locked);
        requirementBack?.SetActive(locked);
        if (locked && requirementText != null) requirementText.text = Requirement(row);
        bool price = row.money_type == MoneyType.Coin && haveType == HaveType.NotHave;
        moneyBack?.SetActive(price);
        if (price)
        {
            if (moneyImage != null) moneyImage.sprite = coinSprite;
            if (moneyText != null) moneyText.text = row.money.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ClickItem() => customizeManager?.ClickItem(this);
}
