/*
 * Checks the item catalogue and the player's owned items, which are stored as one text per item
 * type. In such a text the entries are joined by underscores and the position is the item number:
 * -1 is in use, 1 is owned, 0 is not owned. The whole collection joins the six type texts with &
 * in ItemType order. The first class reads the fixed master table, the second drives a hand-built
 * MyPoolManager and compares the stored texts, and the last checks the pool that BootScene builds.
 * The manager is reached both as an instance and through static methods that share the same
 * preferences.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Player;

namespace Oche.Game.Tests;

/// <summary>
/// The table numbers items twice: id runs through all types from 1 to 83, while itemId starts again
/// at 1 within each type.
/// </summary>
public sealed class ItemMasterTests
{
    [Fact]
    public void The_master_table_has_83_items_numbered_per_type()
    {
        var rows = MyPoolManager.MstItemList;
        Assert.Equal(Enumerable.Range(1, 83), rows.Select(r => r.id));
        Assert.All(rows, r => Assert.Equal("i" + r.id, r.name));
        var perType = rows.GroupBy(r => r.itemType).ToDictionary(g => g.Key, g => g.Select(r => r.itemId).ToArray());
        // The six counts add up to 83, so a row moved from one type to another is caught even when
        // the total stays the same.
        Assert.Equal(new[] { 12, 12, 12, 26, 12, 9 }, new[] { ItemType.Tip, ItemType.Barrel, ItemType.Shaft, ItemType.Flight, ItemType.Board, ItemType.Machine }.Select(t => perType[t].Length));
        Assert.All(perType.Values, ids => Assert.Equal(Enumerable.Range(1, ids.Length), ids));
        // Relies on the enum order: Tip to Flight are the dart parts in category 1, Board and
        // Machine form category 2.
        Assert.All(rows, r => Assert.Equal(r.itemType <= ItemType.Flight ? 1 : 2, r.category));
        // These ids are number 10 of tips, barrels and shafts, flights 23 to 26, and board 12.
        Assert.Equal(new[] { 10, 22, 34, 59, 60, 61, 62, 74 }, rows.Where(r => r.money_type == MoneyType.Achieve).Select(r => r.id));
        Assert.All(rows.Where(r => r.itemId == 1), r => Assert.Equal(MoneyType.DefaultGet, r.money_type));
        Assert.All(rows.Where(r => r.itemId == 2), r => Assert.Equal(MoneyType.Rankup, r.money_type));
        // Only items bought with coins carry a price; all others must hold 0.
        Assert.All(rows.Where(r => r.money_type != MoneyType.Coin), r => Assert.Equal(0, r.money));
    }

    /// <summary>
    /// Subtracting the rows of the earlier types from an id gives its itemId: 36 rows precede the
    /// flights, so 58 is flight 22, and 74 precede the machines, so 83 is machine 9.
    /// </summary>
    [Theory]
    [InlineData(3, ItemType.Tip, 3, MoneyType.Coin, 350)]
    [InlineData(24, ItemType.Barrel, 12, MoneyType.Coin, 15000)]
    [InlineData(39, ItemType.Flight, 3, MoneyType.Coin, 500)]
    [InlineData(58, ItemType.Flight, 22, MoneyType.Coin, 30000)]
    [InlineData(73, ItemType.Board, 11, MoneyType.Coin, 50000)]
    [InlineData(83, ItemType.Machine, 9, MoneyType.Coin, 30000)]
    [InlineData(76, ItemType.Machine, 2, MoneyType.Rankup, 0)]
    public void Rows_carry_type_number_and_price(int id, ItemType type, int itemId, MoneyType money, int price)
    {
        var r = MyPoolManager.GetMstItem(id);
        Assert.Equal((type, itemId, money, price), (r.itemType, r.itemId, r.money_type, r.money));
    }

    /// <summary>
    /// Covers both sides of the valid range 1 to 83; the lookup returns a row and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(84)]
    [InlineData(-5)]
    public void Unknown_ids_give_the_empty_row(int id) => Assert.Equal(MstItem.Empty, MyPoolManager.GetMstItem(id));

    /// <summary>
    /// Max stands for no type and -1 for no category. Given both, the selection is a union: 62
    /// category 1 rows plus 12 boards make 74.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Tip, -1, 12)]
    [InlineData(ItemType.Flight, -1, 26)]
    [InlineData(ItemType.Max, 2, 21)]
    [InlineData(ItemType.Max, 1, 62)]
    [InlineData(ItemType.Board, 1, 74)]  // a type and a category together
    public void Catalogue_lists_select_by_type_or_category(ItemType type, int category, int count)
        => Assert.Equal(count, MyPoolManager.GetMstPoolItemList(type, category).Count);

    /// <summary>
    /// The result is the 1-based position of the -1 entry, so the first text gives 3. A text
    /// without one, or no text at all, gives 0.
    /// </summary>
    [Theory]
    [InlineData("1_0_-1_0", 3)]
    [InlineData("-1_-1_0", 2)]   // several in use: the last counts
    [InlineData("1_1_0", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_item_in_use_of_a_list_text(string? text, int no) => Assert.Equal(no, MyPoolManager.GetUseMyPoolItemNo(text));
}

/// <summary>
/// xUnit builds a new instance for each test, so every test starts with its own host and a pool
/// that has just granted its defaults.
/// </summary>
public sealed class MyPoolManagerTests : IDisposable
{
    private readonly TestHost _test = TestHost.Start();
    private readonly MyPoolManager _pool;
    private readonly MyPoolItem _board, _machine;
    private readonly Material _shared = new("board");
    private readonly Texture2D[] _boardTextures = Enumerable.Range(1, 12).Select(i => new Texture2D(1, 1, "board" + i)).ToArray();

    public MyPoolManagerTests()
    {
        var go = new GameObject("MyPoolManager");
        // Kept inactive until the lists are filled, so the manager does not start up on an empty
        // pool; activating it and running one frame then completes its start.
        go.SetActive(false);
        _pool = go.AddComponent<MyPoolManager>();
        for (var t = ItemType.Tip; t <= ItemType.Flight; t++) _pool.myPoolItemList.Add(new MyPoolItem { itemType = t, isDart = true });
        _board = new MyPoolItem { itemType = ItemType.Board, material = _shared, textureList = _boardTextures.ToList<Texture2D?>() };
        _machine = new MyPoolItem { itemType = ItemType.Machine };
        _pool.myPoolItemList.Add(_board);
        _pool.myPoolItemList.Add(_machine);
        // The red part is a tenth of the machine number, so a colour read back tells which machine
        // it came from.
        _pool.machineColorList = Enumerable.Range(1, 9).Select(i => new Color(i / 10f, 0, 0)).ToList();
        go.SetActive(true);
        _test.Frame(); // Start
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Reads the saved text itself, past the manager's own getters, so the tests see the stored
    /// form.
    /// </summary>
    private static string Stored(ItemType t) => PlayerPrefs.GetString("SaveData.MyPoolItemKey." + t);

    [Fact]
    public void The_first_start_grants_every_default_item_in_use()
    {
        Assert.Same(_pool, MyPoolManager.Instance);
        Assert.Equal("-1_0_0_0_0_0_0_0_0", Stored(ItemType.Machine));
        // One entry in use plus 25 not owned makes the 26 flights.
        Assert.Equal("-1" + string.Concat(Enumerable.Repeat("_0", 25)), Stored(ItemType.Flight));
        // One default item for each of the six types.
        Assert.Equal(6, MyPoolManager.GetMyPoolItemAllNum());
        Assert.All(_pool.myPoolItemList, i => Assert.Equal(1, i.useItemNo));
        // Putting a board in use also changes the shared material, with texture index = item
        // number - 1.
        Assert.Same(_boardTextures[0], _shared.mainTexture);
        Assert.Equal("-1_0_0_0_0_0_0_0_0_0_0_0&-1_0_0_0_0_0_0_0_0_0_0_0&-1_0_0_0_0_0_0_0_0_0_0_0&"
                     + Stored(ItemType.Flight) + "&-1_0_0_0_0_0_0_0_0_0_0_0&-1_0_0_0_0_0_0_0_0", MyPoolManager.GetMyPoolItemSaveAll());
    }

    [Fact]
    public void A_second_manager_leaves_the_first_in_service_and_the_lists_unchanged()
    {
        // Moves away from the defaults first, so a second manager that granted them again would
        // visibly change the lists.
        _pool.AddMyPoolItem(ItemType.Tip, 4, use: true, first: false);
        var before = MyPoolManager.GetMyPoolItemSaveAll();
        new GameObject("another").AddComponent<MyPoolManager>();
        _test.Frame();
        Assert.Same(_pool, MyPoolManager.Instance);
        Assert.Equal(before, MyPoolManager.GetMyPoolItemSaveAll());
    }

    [Fact]
    public void Using_an_item_demotes_the_one_in_use_and_granting_keeps_the_rest()
    {
        // Owning comes first, then using: the second call turns tip 3 from 1 to -1 and tip 1 from
        // -1 back to 1, leaving a single item in use.
        _pool.AddMyPoolItem(ItemType.Tip, 3, use: false, first: false);
        _pool.AddMyPoolItem(ItemType.Tip, 3, use: true, first: false);
        Assert.Equal("1_0_-1_0_0_0_0_0_0_0_0_0", Stored(ItemType.Tip));
        Assert.Equal(3, _pool.GetMyPoolItem(ItemType.Tip)!.useItemNo);

        _pool.AddMyPoolItem(ItemType.Tip, 5, use: false, first: false);
        Assert.Equal("1_0_-1_0_1_0_0_0_0_0_0_0", Stored(ItemType.Tip));
        Assert.Equal((HaveType.Have, HaveType.Use, HaveType.NotHave), (_pool.GetMyPoolItemSave(ItemType.Tip, 5), _pool.GetMyPoolItemSave(ItemType.Tip, 3), _pool.GetMyPoolItemSave(ItemType.Tip, 2)));
        // Six defaults plus tips 3 and 5; the count covers owned items and items in use alike.
        Assert.Equal(8, MyPoolManager.GetMyPoolItemAllNum());
    }

    /// <summary>
    /// There are 12 tips, so 13 is the first number past the end.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Item_numbers_outside_the_table_change_nothing(int itemNo)
    {
        var before = Stored(ItemType.Tip);
        _pool.AddMyPoolItem(ItemType.Tip, itemNo, use: true, first: false);
        Assert.Equal(before, Stored(ItemType.Tip));
        Assert.Equal(HaveType.NotHave, _pool.GetMyPoolItemSave(ItemType.Tip, itemNo));
    }

    [Fact]
    public void A_short_list_counts_missing_items_as_not_owned_and_grows_when_needed()
    {
        // Only ten entries, as a list saved with fewer items would have.
        PlayerPrefs.SetString("SaveData.MyPoolItemKey.Tip", "-1_0_0_0_0_0_0_0_0_1");
        Assert.Equal(HaveType.Have, _pool.GetMyPoolItemSave(ItemType.Tip, 10));
        Assert.Equal(HaveType.NotHave, _pool.GetMyPoolItemSave(ItemType.Tip, 11));
        // Writing entry 12 must fill the gap, so entry 11 appears as 0 between the old end and the
        // new item.
        _pool.AddMyPoolItem(ItemType.Tip, 12, use: false, first: false);
        Assert.Equal("-1_0_0_0_0_0_0_0_0_1_0_1", Stored(ItemType.Tip));
    }

    [Fact]
    public void Rewards_are_granted_only_when_not_owned()
    {
        // The argument is a master id, not an item number within a type; for tips the two happen
        // to be equal.
        _pool.AddMyPoolItemWithHaveCheck(10);  // tip 10, an achievement reward
        Assert.Equal(HaveType.Have, _pool.GetMyPoolItemSave(ItemType.Tip, 10));
        var before = MyPoolManager.GetMyPoolItemSaveAll();
        _pool.AddMyPoolItemWithHaveCheck(10);
        // Granting this again as merely owned would turn its -1 into 1 and leave no tip in use, so
        // the check has to skip it.
        _pool.AddMyPoolItemWithHaveCheck(1);   // in use already
        _pool.AddMyPoolItemWithHaveCheck(0);
        _pool.AddMyPoolItemWithHaveCheck(84);
        Assert.Equal(before, MyPoolManager.GetMyPoolItemSaveAll());
    }

    /// <summary>
    /// Machines 1 to 8 take the colour at index number - 1. Machine 9 would give 0.9 from the list,
    /// so the expected 1 shows that the last one is handled apart.
    /// </summary>
    [Theory]
    [InlineData(3, 0.3f)]
    [InlineData(1, 0.1f)]
    [InlineData(8, 0.8f)]
    [InlineData(9, 1f)]     // the last machine of nine colours is white
    public void The_machine_colour_follows_the_machine_in_use(int machine, float red)
    {
        _pool.AddMyPoolItem(ItemType.Machine, machine, use: true, first: false);
        Assert.Equal(red, _pool.GetMachineEffectColot().r, 5);
    }

    [Fact]
    public void Another_players_board_and_machine_show_until_the_next_refresh()
    {
        // Five lists where six are needed: the text is ignored as a whole, otherwise its last list
        // would put board 3 on show.
        const string five = "-1&-1&-1&-1&0_0_-1";
        _pool.SetBoardAndMachine(five);
        Assert.Equal((1, 1), (_board.useItemNo, _machine.useItemNo));

        // The fifth list has its -1 at position 4 and the sixth at position 2, giving board 4 and
        // machine 2.
        _pool.SetBoardAndMachine("-1&-1&-1&-1&0_0_0_-1&0_-1");
        Assert.Equal((4, 2), (_board.useItemNo, _machine.useItemNo));
        Assert.Same(_boardTextures[3], _shared.mainTexture);
        Assert.Equal("-1_0_0_0_0_0_0_0_0_0_0_0", Stored(ItemType.Board)); // the own lists are untouched

        // Reads the player's own stored lists again, which ends the display of the other player's
        // items.
        _pool.SetMyPool();
        Assert.Equal((1, 1), (_board.useItemNo, _machine.useItemNo));
        Assert.Same(_boardTextures[0], _shared.mainTexture);
    }

    [Fact]
    public void The_cloud_text_restores_every_list_and_the_items_in_use()
    {
        // The lists are kept as they come, without filling them up to the full item count. The -1
        // entries stand at tip 2, board 3 and machine 6, whose red is 0.6.
        MyPoolManager.RestoreMyPoolItemSaveAll("1_-1&-1&-1&-1&1_1_-1&1_0_0_0_0_-1");
        Assert.Equal("1_-1", Stored(ItemType.Tip));
        Assert.Equal((2, 3, 6), (_pool.GetMyPoolItem(ItemType.Tip)!.useItemNo, _board.useItemNo, _machine.useItemNo));
        Assert.Equal(0.6f, _pool.GetMachineEffectColot().r, 5);

        // A missing cloud text must leave the restored lists alone and not wipe them.
        MyPoolManager.RestoreMyPoolItemSaveAll(null);
        Assert.Equal("1_-1", Stored(ItemType.Tip));
    }

    [Fact]
    public void Shop_icons_and_models_are_looked_up_by_number_or_id()
    {
        var icon = new Sprite(new Texture2D(1, 1));
        var typeIcon = new Sprite(new Texture2D(1, 1));
        var flight = _pool.GetMyPoolItem(ItemType.Flight)!;
        // Item number n uses list index n - 1, so the icon in the third slot belongs to flight 3,
        // whose master id is 36 + 3 = 39.
        flight.shopIconSpriteList.AddRange(new Sprite?[] { null, null, icon });
        flight.itemTypeSprite = typeIcon;

        Assert.Same(icon, _pool.GetMyPoolItemShopIconSprite(ItemType.Flight, 3));
        Assert.Same(icon, _pool.GetMyPoolItemShopIconSprite(39));
        // Id 40 is flight 4; the type icon depends on the type alone, so any flight id finds it.
        Assert.Same(typeIcon, _pool.GetMyPoolItemTypeSprite(40));
        // Numbers past the end of a list, number 0 and unknown ids give null instead of throwing.
        Assert.Null(_pool.GetMyPoolItemShopIconSprite(ItemType.Flight, 4));
        Assert.Null(flight.GetItemModel(0));
        Assert.Null(_pool.GetMyPoolItemShopIconSprite(0));
    }
}

/// <summary>
/// Ties the pool built at boot to the master table: a new row without an icon, texture or colour
/// slot makes the counts differ.
/// </summary>
public sealed class BootItemPoolTests
{
    [Fact]
    public void The_boot_pool_lists_every_item_and_colours_every_machine()
    {
        using var test = TestHost.Start();
        var pool = Oche.Game.Scenes.BootScene.BuildItemPool();
        test.Frame(); // Start grants the default items
        Assert.Same(pool, MyPoolManager.Instance);
        Assert.Equal(6, MyPoolManager.GetMyPoolItemAllNum());
        for (var t = ItemType.Tip; t < ItemType.Max; t++)
        {
            var set = pool.GetMyPoolItem(t);
            Assert.NotNull(set);
            int rows = MyPoolManager.GetMstPoolItemList(t, -1).Count;
            Assert.Equal(rows, set!.shopIconSpriteList.Count);
            // Dart parts have no textures in their set, while boards and machines need one for
            // each row.
            Assert.Equal(set.isDart ? 0 : rows, set.textureList.Count);
        }
        var colours = new HashSet<Color>();
        int machines = MyPoolManager.GetMstPoolItemList(ItemType.Machine, -1).Count;
        Assert.Equal(machines, pool.machineColorList.Count);
        // Puts each machine in use in turn, because the effect colour is read from the machine in
        // use and cannot be asked for by number.
        for (int n = 1; n <= machines; n++)
        {
            pool.AddMyPoolItem(ItemType.Machine, n, use: true, first: false);
            // Each machine its own colour, but the last one, which lights white.
            var expected = n < machines ? Oche.Game.Content.MachineSkin.EffectColors[n - 1] : Color.white;
            Assert.Equal(expected, pool.GetMachineEffectColot());
            colours.Add(pool.GetMachineEffectColot());
        }
        // A set drops repeats, so equal counts prove that no two machines share a colour, the
        // white of the last one included.
        Assert.Equal(machines, colours.Count);
    }
}
