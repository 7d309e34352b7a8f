using System.Globalization;
using Oche.Engine;
using Oche.Game.Service;

namespace Oche.Game.Player;

/// <summary>Item types; the names are part of the stored possession keys.</summary>
public enum ItemType { Tip = 1, Barrel = 2, Shaft = 3, Flight = 4, Board = 5, Machine = 6, Max = 7 }

/// <summary>How an item becomes owned.</summary>
public enum MoneyType { DefaultGet = -1, Coin = 0, Achieve = 1, Rankup = 2 }

/// <summary>Possession state of one item, as stored.</summary>
public enum HaveType { Use = -1, NotHave = 0, Have = 1 }

/// <summary>One row of the item master table.</summary>
public readonly record struct MstItem(int id, int category, ItemType itemType, int itemId, string name, MoneyType money_type, int money)
{
    public static readonly MstItem Empty = new(0, 0, 0, 0, "", MoneyType.Coin, 0);
}

/// <summary>
/// The pictures, models and textures of one item type (scene configuration): entry n − 1 belongs
/// to item number n. Interior pieces show their item as a texture of a shared material.
/// </summary>
[Serializable]
public sealed class MyPoolItem
{
    public ItemType itemType;
    public List<Sprite?> shopIconSpriteList = new();
    public List<GameObject?> itemModelList = new();
    public Sprite? itemTypeSprite;
    public Material? material;
    public List<Texture2D?> textureList = new();
    public bool isDart;

    /// <summary>Item number in use, 0 = none.</summary>
    public int useItemNo { get; private set; }

    public void SetUseItem(int no)
    {
        if (no == useItemNo) return;
        useItemNo = no;
        if (!isDart && material != null && no >= 1 && no <= textureList.Count)
            material.mainTexture = textureList[no - 1];
    }

    public Sprite? GetShopIconSprite(int itemNo) => itemNo >= 1 && itemNo <= shopIconSpriteList.Count ? shopIconSpriteList[itemNo - 1] : null;
    public GameObject? GetItemModel(int itemNo) => itemNo >= 1 && itemNo <= itemModelList.Count ? itemModelList[itemNo - 1] : null;
}

/// <summary>
/// The darts items: the fixed master table of 83 items, the possession list of each type in the
/// stored preferences ("SaveData.MyPoolItemKey." + type name: HaveType values by item number, joined
/// by "_"), the items in use and the effect colour of the machine. The first manager started stays in service.
/// </summary>
public sealed class MyPoolManager : Component
{
    public List<MyPoolItem> myPoolItemList = new();
    /// <summary>Effect colour of machine n at position n − 1.</summary>
    public List<Color> machineColorList = new();

    private sealed class State { public MyPoolManager? instance; }

    public static MyPoolManager? Instance => PerEngine.Get<State>().instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The item master table, in row order.</summary>
    public static readonly IReadOnlyList<MstItem> MstItemList = BuildMaster();

    private static IReadOnlyList<MstItem> BuildMaster()
    {
        const int R = -2, A = -1, D = 0; // rank-up, achievement, default in the price lists below
        int[] tool = { D, R, 350, 500, 750, 1000, 2000, 3000, 5000, A, 10000, 15000 };
        int[] flight = { D, R, 500, 500, 1000, 1000, 2000, 2000, 3000, 3000, 5000, 5000, 10000, 10000, 15000, 15000, 20000, 20000, 25000, 25000, 30000, 30000, A, A, A, A };
        int[] board = { D, R, 2500, 3500, 7500, 10000, 15000, 20000, 25000, 30000, 50000, A };
        int[] machine = { D, R, 3500, 5000, 7500, 15000, 20000, 25000, 30000 };
        var table = new (ItemType type, int category, int[] prices)[]
        {
            (ItemType.Tip, 1, tool), (ItemType.Barrel, 1, tool), (ItemType.Shaft, 1, tool), (ItemType.Flight, 1, flight),
            (ItemType.Board, 2, board), (ItemType.Machine, 2, machine),
        };
        var rows = new List<MstItem>();
        foreach (var (type, category, prices) in table)
        {
            for (int i = 0; i < prices.Length; i++)
            {
                int id = rows.Count + 1;
                var (money, price) = prices[i] switch
                {
                    D => (MoneyType.DefaultGet, 0),
                    R => (MoneyType.Rankup, 0),
                    A => (MoneyType.Achieve, 0),
                    var p => (MoneyType.Coin, p),
                };
                rows.Add(new MstItem(id, category, type, i + 1, "i" + id.ToString(CultureInfo.InvariantCulture), money, price));
            }
        }
        return rows;
    }

    public static string PoolKey(ItemType type) => SaveData.MyPoolItemKey + type;

    // ---- class-wide ----

    /// <summary>Rows of that type or of that category, in table order (category −1 for one type; Max with a category for a whole category).</summary>
    public static List<MstItem> GetMstPoolItemList(ItemType itemType, int category)
        => MstItemList.Where(r => r.itemType == itemType || r.category == category).ToList();

    /// <summary>The row with that id, or the empty row.</summary>
    public static MstItem GetMstItem(int id) => id >= 1 && id <= MstItemList.Count ? MstItemList[id - 1] : MstItem.Empty;

    /// <summary>Item number in use in a possession list text: position + 1 of the last "-1"; 0 when none.</summary>
    public static int GetUseMyPoolItemNo(string? data)
    {
        var list = ParseList(data, null);
        for (int i = list.Count - 1; i >= 0; i--) if (list[i] == (int)HaveType.Use) return i + 1;
        return 0;
    }

    /// <summary>Owned items over all six types.</summary>
    public static int GetMyPoolItemAllNum()
    {
        int n = 0;
        for (var t = ItemType.Tip; t < ItemType.Max; t++)
            n += ParseList(PlayerPrefs.GetString(PoolKey(t), ""), t).Count(v => v != 0);
        return n;
    }

    /// <summary>The six possession lists joined by "&amp;" (the item part of the cloud save).</summary>
    public static string GetMyPoolItemSaveAll()
    {
        var sb = new System.Text.StringBuilder();
        for (var t = ItemType.Tip; t < ItemType.Max; t++)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(PlayerPrefs.GetString(PoolKey(t), ""));
        }
        return sb.ToString();
    }

    /// <summary>Stores piece i as the list of type i + 1, then refreshes the items in use.</summary>
    public static void RestoreMyPoolItemSaveAll(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        var pieces = data.Split('&');
        for (int i = 0; i < pieces.Length && i + 1 < (int)ItemType.Max; i++)
            PlayerPrefs.SetString(PoolKey((ItemType)(i + 1)), pieces[i]);
        PlayerPrefs.Save();
        Instance?.SetMyPool();
    }

    /// <summary>Reads a list; a piece that is not a number counts as not owned (and is logged).</summary>
    private static List<int> ParseList(string? text, ItemType? type)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('_'))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
            else
            {
                Debug.LogError($"Item list {(type?.ToString() ?? "text")}: '{piece}' is not a number; read as not owned");
                list.Add(0);
            }
        }
        return list;
    }

    private static string Join(IEnumerable<int> list) => string.Join("_", list.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    // ---- start-up ----

    protected override void Start()
    {
        var s = PerEngine.Get<State>();
        if (s.instance is { IsDestroyed: false }) return;
        s.instance = this;
        foreach (var row in MstItemList)
            if (row.money_type == MoneyType.DefaultGet) AddMyPoolItem(row.itemType, row.itemId, use: true, first: true);
        SetMyPool();
    }

    // ---- on the instance ----

    /// <summary>Every asset set's item in use from the stored lists.</summary>
    public void SetMyPool()
    {
        foreach (var item in myPoolItemList)
            if (item != null) item.SetUseItem(GetUseMyPoolItemNo(item.itemType));
    }

    /// <summary>Shows another player's board and machine from their item text, until the next <see cref="SetMyPool"/>.</summary>
    public void SetBoardAndMachine(string? myDartItem)
    {
        var pieces = (myDartItem ?? "").Split('&');
        if (pieces.Length < 6 || myPoolItemList.Count < 5) return;
        for (int i = 4; i < myPoolItemList.Count && i < pieces.Length; i++)
            myPoolItemList[i]?.SetUseItem(GetUseMyPoolItemNo(pieces[i]));
    }

    public MyPoolItem? GetMyPoolItem(ItemType type) => myPoolItemList.FirstOrDefault(i => i != null && i.itemType == type);

    public Sprite? GetMyPoolItemShopIconSprite(ItemType type, int itemNo) => GetMyPoolItem(type)?.GetShopIconSprite(itemNo);

    public Sprite? GetMyPoolItemShopIconSprite(int id)
    {
        var row = GetMstItem(id);
        return row.id < 1 ? null : GetMyPoolItemShopIconSprite(row.itemType, row.itemId);
    }

    public Sprite? GetMyPoolItemTypeSprite(int id)
    {
        var row = GetMstItem(id);
        return row.id < 1 ? null : GetMyPoolItem(row.itemType)?.itemTypeSprite;
    }

    /// <summary>
    /// Colour of the machine in use: machine n takes colour n − 1 while n is below the number of colours;
    /// white without a machine and for the last machine of the list, whose light is plain white.
    /// </summary>
    public Color GetMachineEffectColot()
    {
        var m = GetMyPoolItem(ItemType.Machine);
        if (m != null && m.useItemNo >= 1 && m.useItemNo < machineColorList.Count) return machineColorList[m.useItemNo - 1];
        return Color.white;
    }

    public HaveType GetMyPoolItemSave(ItemType type, int itemNo)
    {
        var list = ParseList(PlayerPrefs.GetString(PoolKey(type), ""), type);
        return itemNo >= 1 && itemNo <= list.Count ? (HaveType)list[itemNo - 1] : HaveType.NotHave;
    }

    public int GetUseMyPoolItemNo(ItemType type) => GetUseMyPoolItemNo(PlayerPrefs.GetString(PoolKey(type), ""));

    /// <summary>Records possession (and with <paramref name="use"/> use) of an item; <paramref name="first"/> only creates a missing list.</summary>
    public void AddMyPoolItem(ItemType type, int itemNo, bool use, bool first)
    {
        int n = GetMstPoolItemList(type, -1).Count;
        // Item numbers start at 1; anything outside the type's table changes nothing.
        if (itemNo < 1 || itemNo - 1 >= n) return;
        int t = use ? (int)HaveType.Use : (int)HaveType.Have;
        var key = PoolKey(type);
        var stored = PlayerPrefs.GetString(key, "");
        if (stored.Length == 0)
        {
            var fresh = new int[n];
            fresh[itemNo - 1] = t;
            PlayerPrefs.SetString(key, Join(fresh));
            PlayerPrefs.Save();
        }
        else if (!first)
        {
            var list = ParseList(stored, type);
            // A list too short for the item is filled up to the whole table.
            if (list.Count < itemNo) while (list.Count < n) list.Add(0);
            for (int i = 0; i < list.Count; i++)
            {
                if (i == itemNo - 1) list[i] = t;
                else if (use && list[i] == (int)HaveType.Use) list[i] = (int)HaveType.Have;
            }
            PlayerPrefs.SetString(key, Join(list));
            PlayerPrefs.Save();
        }
        if (use) SetMyPool();
    }

    /// <summary>Grants an item by master id unless it is owned already (rewards).</summary>
    public void AddMyPoolItemWithHaveCheck(int id)
    {
        var row = GetMstItem(id);
        if (row.id < 1) return;
        if (GetMyPoolItemSave(row.itemType, row.itemId) == HaveType.NotHave)
            AddMyPoolItem(row.itemType, row.itemId, use: false, first: false);
    }
}
