/*
 * Runs the customization screen against a fake league service and checks what the player sees,
 * what is owned and what is sent. Screen starts a host on the customize scene and waits for the
 * league record and the cells; a test then clicks cells or tabs through the manager and reads
 * windows, item states and recorded calls. Ownership is read from MyPoolManager.Instance, which is
 * reached statically, so it is looked up only while a host is running. The second class needs no
 * service: it checks the text that names what opens a locked item, straight from the catalogue
 * rows.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Tests.League;
using Oche.Game.Tests.Service;

namespace Oche.Game.Tests.Progress;

/// <summary>The customization screen against a fake service: tabs, cells, using and buying items, leaving.</summary>
public class CustomizeTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The coin balance reaches the screen
    /// only through the league record.
    /// </summary>
    private static (TestHost host, CustomizeManager m) Screen(FakeLeague league, int coin = 1000)
    {
        // TryAdd keeps a GetUserLeague answer that the test has already set; the default record
        // only fills the gap.
        league.answers.TryAdd("GetUserLeague", _ => FakeLeague.Record(coin: coin));
        var host = LeagueHost.Start(league, GameSetup.Customize);
        var m = host.Get<CustomizeManager>("CustomizeManager");
        // Both conditions are needed: the cells are there to be clicked, and the record holds the
        // balance that a purchase is checked against.
        host.Settle(() => SaveData.UserLeagueJson != null && m.itemList.Count > 0, "the screen with the league record");
        return (host, m);
    }

    /// <summary>
    /// Single makes a missing or doubled item number fail here rather than in a later assertion.
    /// </summary>
    private static CustomizeItem Cell(CustomizeManager m, int itemNo) => m.itemList.Single(c => c.mmpi.itemId == itemNo);

    [Fact]
    public void The_screen_opens_on_the_tips_and_remembers_the_last_type_of_each_mode()
    {
        var (host, m) = Screen(new FakeLeague());
        using var _ = host;
        Assert.True(m.isTool);
        Assert.Equal(ItemType.Tip, m.currentToolItemType);
        Assert.True(m.dartPreview!.activeSelf);
        Assert.False(m.boardObject!.activeSelf);
        // Twelve tips: four rows of three, |x0| apart.
        Assert.Equal(12, m.itemList.Count);
        // The cells are listed row by row, so p[0] and p[2] are the two ends of the first row and
        // p[3] starts the second. The row spacing must equal the distance of the first column from
        // the middle.
        var p = m.itemList.Select(c => c.transform.localPosition).ToList();
        Assert.Equal(3, p.Select(v => v.X).Distinct().Count());
        Assert.Equal(4, p.Select(v => v.Y).Distinct().Count());
        Assert.Equal(p[0].X, -p[2].X);
        Assert.Equal(MathF.Abs(p[0].X), p[0].Y - p[3].Y, 3);

        m.toolTabList.Single(t => t.itemType == ItemType.Flight).ClickTab();
        Assert.Equal(26, m.itemList.Count);
        // Clicking the tab that is already open must keep its cells; the same instance proves that
        // the list was not built again.
        var before = m.itemList[0];
        m.toolTabList.Single(t => t.itemType == ItemType.Flight).ClickTab();
        Assert.Same(before, m.itemList[0]);

        // False switches to the interior items, true back to the tools. The tool side must return
        // to Flight, which was chosen last, and not to the tips it opened on.
        m.ChangeParentTab(false);
        Assert.Equal((ItemType.Board, 12), (m.currentInteriorItemType, m.itemList.Count));
        Assert.True(m.boardObject.activeSelf);
        m.ChangeParentTab(true);
        Assert.Equal((ItemType.Flight, 26), (m.currentToolItemType, m.itemList.Count));
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(501, true)]
    public void A_balance_equal_to_the_price_buys_nothing_and_one_coin_more_buys_through_the_service(int coin, bool bought)
    {
        // With 501 coins the answer carries a balance of 1, which is checked below. With 500 the
        // answer stays unused, because no request goes out.
        var league = new FakeLeague().On("BuyDartsItem", FakeLeague.Record(coin: coin - 500));
        var (host, m) = Screen(league, coin);
        using var _ = host;
        Cell(m, 4).ClickItem(); // tip 4: 500 coins
        Assert.True(m.itemUnlockWindow!.openFlag);
        Assert.Equal("500", m.moneyText!.text);
        m.BuyItem();
        // Also holds for the purchase that is turned down locally, where no connection is made and
        // the call count stays 0.
        host.Settle(() => !m.isConnecting, "the purchase");
        Assert.Equal(bought ? 1 : 0, league.Calls("BuyDartsItem").Count);
        Assert.Equal(!bought, m.notEnoughWindow!.openFlag);
        Assert.Equal(bought ? HaveType.Have : HaveType.NotHave, MyPoolManager.Instance!.GetMyPoolItemSave(ItemType.Tip, 4));
        if (bought)
        {
            Assert.Equal([("generate_id", "device-id"), ("item_id", "4")], FakeTransport.Fields(league.Calls("BuyDartsItem")[0]));
            Assert.Equal(1, SaveData.UserLeagueJson!.coin);
            Assert.False(Cell(m, 4).moneyBack!.activeSelf);
        }
    }

    [Fact]
    public void A_failed_purchase_shows_the_offline_notice_and_owns_nothing()
    {
        // No answer is set for BuyDartsItem, and that is what makes the purchase fail.
        var (host, m) = Screen(new FakeLeague());
        using var _ = host;
        Cell(m, 3).ClickItem();
        m.BuyItem();
        host.Settle(() => !m.isConnecting, "the failed purchase");
        Assert.True(m.offlineWindow!.openFlag);
        Assert.Equal(HaveType.NotHave, MyPoolManager.Instance!.GetMyPoolItemSave(ItemType.Tip, 3));
    }

    /// <summary>
    /// The first reason is turned into a sentence of the game's own; the second has none, so it is
    /// shown word for word under a general heading. Both are answers from the service, so neither
    /// may count as being offline.
    /// </summary>
    [Theory]
    [InlineData("item 3 is owned already", "You own this item already")]
    [InlineData("item 3 is not sold for coins", "The shop turned this purchase down:\nitem 3 is not sold for coins")]
    public void A_purchase_the_service_refuses_shows_its_reason_not_the_offline_notice(string reason, string shown)
    {
        // In a raw string with two dollar signs only doubled braces insert a value, so the single
        // braces stay part of the JSON.
        var league = new FakeLeague().On("BuyDartsItem", $$"""{"eof":true,"error":"{{reason}}","serverDateTime":""}""");
        var (host, m) = Screen(league);
        using var _ = host;
        Cell(m, 3).ClickItem();
        m.BuyItem();
        host.Settle(() => !m.isConnecting, "the refused purchase");
        Assert.Single(league.Calls("BuyDartsItem"));
        Assert.False(m.offlineWindow!.openFlag);
        Assert.True(m.refusedWindow!.openFlag);
        Assert.Equal(shown, m.refusedText!.text);
        Assert.Equal(HaveType.NotHave, MyPoolManager.Instance!.GetMyPoolItemSave(ItemType.Tip, 3));
    }

    /// <summary>
    /// Tip 2 is opened by rank and tip 10 by an achievement. The key picks the general sentence for
    /// that way of getting an item, and the requirement is the line below it.
    /// </summary>
    [Theory]
    [InlineData(2, "t59", "Reach rank 2")]
    [InlineData(10, "t63", "10 wins at 01")]
    public void A_rank_up_or_achievement_item_explains_itself_and_sends_nothing(int tip, string key, string requirement)
    {
        var league = new FakeLeague();
        var (host, m) = Screen(league);
        using var _ = host;
        Cell(m, tip).ClickItem();
        Assert.True(m.descriptionWindow!.openFlag);
        // How such items are had, then what opens this one.
        Assert.Equal(Oche.Game.Shell.Localization.GetText(key) + "\n" + requirement, m.descriptionText!.text);
        Assert.False(m.itemUnlockWindow!.openFlag);
        Assert.Empty(league.Calls("BuyDartsItem"));
    }

    [Fact]
    public void Using_an_owned_item_dresses_the_preview_and_leaving_then_saves_while_leaving_unchanged_does_not()
    {
        var league = new FakeLeague().On("Save", """{"eof":true,"error":"","serverDateTime":""}""");
        var (host, m) = Screen(league);
        using (host)
        {
            // Nothing was changed on this first screen, so leaving must not send a Save. The
            // second screen gets a fresh league, so its call count starts at zero.
            m.BackScene();
            host.Frames(2);
            Assert.Empty(league.Calls("Save"));
        }
        (host, m) = Screen(league = new FakeLeague().On("Save", """{"eof":true,"error":"","serverDateTime":""}"""));
        using (host)
        {
            // Tip 5 is put into the pool directly, owned but not in use. The cells on screen were
            // made before that, so the tab is opened again before the cell is clicked.
            MyPoolManager.Instance!.AddMyPoolItem(ItemType.Tip, 5, use: false, first: false);
            m.ChangeTab(true, ItemType.Tip, first: true);
            Cell(m, 5).ClickItem();
            Assert.Equal(HaveType.Use, MyPoolManager.Instance.GetMyPoolItemSave(ItemType.Tip, 5));
            Assert.True(Cell(m, 5).checkImage!.activeSelf);
            // Only one tip can be in use: the mark has to leave tip 1 when tip 5 takes it.
            Assert.False(Cell(m, 1).checkImage!.activeSelf);
            // The first entry of itemNos follows the tip in use, so the preview model has to
            // change along with the pool.
            Assert.Equal(5, m.dartModel!.itemNos[0]);
            m.BackScene();
            host.Frames(2);
            Assert.Single(league.Calls("Save"));
        }
    }
}

/// <summary>What a locked item says opens it.</summary>
public class LockedItemTests
{
    [Theory]
    [InlineData(2, "English", "Reach rank 2")]
    [InlineData(76, "English", "Reach rank 7")]
    [InlineData(34, "English", "50 wins at 01")]
    [InlineData(62, "English", "300 Count-Up wins")]
    [InlineData(14, "Japanese", "ランク3で解放")]
    [InlineData(10, "Japanese", "01で10勝")]
    public void A_locked_item_names_the_rank_or_the_achievement_that_opens_it(int masterId, string language, string expected)
    {
        using var host = TestHost.Start(GameSetup.Configure, seed: 1);
        Oche.Game.Shell.Localization.Initialize(language);
        var row = MyPoolManager.GetMstItem(masterId);
        Assert.Equal(expected, CustomizeItem.Requirement(row));
        // The cell shows it with its lock while the item is not owned.
        var cell = new GameObject("Cell").AddComponent<CustomizeItem>();
        // A cell made by hand has none of its parts, so the ones this test reads are attached
        // before Init fills them.
        cell.lockBadge = new GameObject("Lock");
        cell.requirementBack = new GameObject("Back");
        cell.requirementText = new GameObject("Text").AddComponent<Oche.Engine.UI.Text>();
        cell.Init(row);
        Assert.Equal((true, expected), (cell.lockBadge.activeSelf, cell.requirementText.text));
    }

    [Fact]
    public void Every_locked_item_of_the_catalogue_names_what_opens_it()
    {
        using var host = TestHost.Start(GameSetup.Configure, seed: 1);
        Oche.Game.Shell.Localization.Initialize("English");
        var locked = ItemMaster.Rows.Where(r => r.money_type is MoneyType.Rankup or MoneyType.Achieve).ToList();
        // Assert.All passes on an empty list, so the catalogue must first be shown to have locked
        // items.
        Assert.NotEmpty(locked);
        // Whole strings are compared, not parts of them: "Reach rank 2" passes, while a bare "Rank
        // up" or an empty text fails.
        Assert.All(locked, r => Assert.DoesNotContain(CustomizeItem.Requirement(r), new[] { "Rank up", "An achievement", "" }));
    }
}
