/*
 * Checks which achievement rungs can be claimed, what a claim saves, and what the records and home
 * screens show for it. Tests of the records scene start a host on a fake service, read the
 * displayed rows and, where a claim is tested, press a row's button and compare the saved counts
 * with the calls the service received. A track's saved number is its count of claimed rungs, which
 * is also the id of the next rung. The login rungs claimed here go through GetAchieve and are
 * saved only after a good answer, while the win rungs are granted on the device without it.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Scenes;
using Oche.Game.Tests.League;
using Oche.Game.Tests.Service;

namespace Oche.Game.Tests.Progress;

/// <summary>The achievement ladders on the records screen's third tab, against a fake service.</summary>
public class AchieveTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, as each test does right after the
    /// call.
    /// </summary>
    private static (TestHost host, AchieveManager manager) Screen(FakeLeague league, Action? setUp = null)
    {
        var host = LeagueHost.Start(league, GameSetup.Record, more: _ =>
        {
            // One login day is the default; setUp runs after it, so a test can replace the value.
            SaveData.LoginDay = 1;
            setUp?.Invoke();
        });
        host.Frames(3);
        return (host, host.FindComponent<AchieveManager>(true)!);
    }

    /// <summary>The rows shown, top first: track, rung, meter, claim button, reward plate.</summary>
    private static List<(AchieveType track, int id, string meter, bool claim, bool plate)> Rows(AchieveManager m) =>
        m.achieveItemList.OrderBy(r => r.transform.GetSiblingIndex())
            .Select(r => (r.achieve!.achieveType, r.achieve.id, r.meterNumText!.text, r.collectParent!.activeSelf, r.clearReward!.activeSelf)).ToList();

    [Fact]
    public void A_new_player_sees_the_first_login_rung_claimable_and_six_of_ten_items()
    {
        var (host, m) = Screen(new FakeLeague());
        using var _ = host;
        var rows = Rows(m);
        // An unclaimed rung keeps its reward plate, but its claim button appears only once the
        // meter is full: 1/1 has both, 6/10 below has the plate alone.
        Assert.Equal((AchieveType.LoginDay, 0, "1/1", true, true), rows[0]);
        Assert.Contains((AchieveType.ItemCollection, 0, "6/10", false, true), rows);
        Assert.Equal(4, rows.Count);
        Assert.Equal(1, AchieveManager.GetAchieveNoticeNum());
        Assert.True(m.achieveNoticeObject!.activeSelf);
        Assert.Equal("1", m.achieveNoticeText!.text);
    }

    [Fact]
    public void Twelve_login_days_are_claimed_rung_by_rung_through_the_service_and_stop_at_thirty()
    {
        var league = new FakeLeague().On("GetAchieve", FakeLeague.Record(coin: 1300));
        var (host, m) = Screen(league, () => SaveData.LoginDay = 12);
        using var _ = host;
        // Each claim makes the next rung current, so twelve days pass the rungs at 1, 3, 7 and 10
        // in turn. The meter stops at the rung's goal, hence 3/3 and not 12/3.
        foreach (var (id, meter) in new[] { (0, "1/1"), (1, "3/3"), (2, "7/7"), (3, "10/10") })
        {
            // Claimed rows stay in the list with their button off, so the active button is what
            // singles out the current rung.
            var row = m.achieveItemList.Single(r => r.achieve!.achieveType == AchieveType.LoginDay && r.collectParent!.activeSelf);
            Assert.Equal((id, meter), (row.achieve!.id, row.meterNumText!.text));
            row.GetItem();
            // The count moves only when the answer has arrived, so frames must run before the next
            // rung can be looked up.
            host.Settle(() => AchieveManager.GetAchieveSaveId(AchieveType.LoginDay) == id + 1, $"login rung {id} claimed");
            var post = league.Calls("GetAchieve").Last();
            Assert.Equal([("generate_id", "device-id"), ("achieve_type", "1"), ("achieve_id", id.ToString())], FakeTransport.Fields(post));
        }
        // The balance is taken from the service's answer, not added up on the device: four claims
        // with the same reply still leave 1300.
        Assert.Equal(1300, SaveData.UserLeagueJson!.coin);
        var last = m.achieveItemList.First(r => r.achieve!.achieveType == AchieveType.LoginDay && r.achieve.id == 4);
        Assert.Equal(("12/30", false, true), (last.meterNumText!.text, last.collectParent!.activeSelf, last.clearReward!.activeSelf));
        // One claimed count per track, joined in track order; login is track 1, so its four claims
        // stand second.
        Assert.Equal("0_4_0_0", AchieveManager.GetAchieveSaveIdAll());
    }

    [Fact]
    public void A_failed_or_empty_coin_claim_records_nothing_and_can_be_claimed_again()
    {
        var league = new FakeLeague();
        var (host, m) = Screen(league);
        using var _ = host;
        Rows(m);
        m.achieveItemList.First(r => r.collectParent!.activeSelf).GetItem();
        host.Settle(() => !m.isConnecting, "the failed claim");
        Assert.True(m.offlineWindow!.openFlag);
        Assert.Equal(0, AchieveManager.GetAchieveSaveId(AchieveType.LoginDay));

        // This time an answer does arrive, but it carries an error and no league record, so the
        // count must stay at 0.
        league.On("GetAchieve", """{"eof":true,"error":"achievement 1/0 is claimed already","serverDateTime":""}""");
        m.achieveItemList.First(r => r.collectParent!.activeSelf).GetItem();
        host.Settle(() => !m.isConnecting, "the refused claim");
        Assert.Equal(0, AchieveManager.GetAchieveSaveId(AchieveType.LoginDay));
        // Two calls show that the second press really reached the service and was not blocked by
        // the first failure.
        Assert.Equal(2, league.Calls("GetAchieve").Count);
    }

    [Fact]
    public void An_item_rung_grants_the_item_on_the_device_counts_when_owned_already_and_caps_the_meter()
    {
        var league = new FakeLeague();
        var (host, m) = Screen(league, () =>
        {
            PlayLogManager.SetPlayLogIntValue(GameType.Game301, PlayLogManager.IntData.WinCount, 250);
            PlayLogManager.SetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.WinCount, 10);
            // Two rungs claimed makes id 2 the current one; its goal is 100, so the 250 wins set
            // above must show as 100/100.
            AchieveManager.SetAchieveSaveId(AchieveType.WinGame301, 2);
        });
        using var _ = host;
        var pool = MyPoolManager.Instance!;
        var o1 = m.achieveItemList.Single(r => r.achieve!.achieveType == AchieveType.WinGame301 && r.collectParent!.activeSelf);
        Assert.Equal((2, "100/100"), (o1.achieve!.id, o1.meterNumText!.text));
        o1.GetItem();
        // No frames are run between the press and this check: an item claim finishes within the
        // call.
        Assert.Equal(HaveType.Have, pool.GetMyPoolItemSave(ItemType.Flight, 23));
        Assert.True(m.achieveGetWindow!.openFlag);
        Assert.Equal(3, AchieveManager.GetAchieveSaveId(AchieveType.WinGame301));

        // Barrel 10 owned already: the rung still counts as claimed.
        pool.AddMyPoolItem(ItemType.Barrel, 10, use: false, first: false);
        m.achieveItemList.Single(r => r.achieve!.achieveType == AchieveType.WinCountUp && r.collectParent!.activeSelf).GetItem();
        Assert.Equal(1, AchieveManager.GetAchieveSaveId(AchieveType.WinCountUp));
        Assert.Empty(league.Calls("GetAchieve"));
    }

    /// <summary>
    /// A saved count of 5 is one past the last id, 4, so no rung is left to be current.
    /// </summary>
    [Fact]
    public void All_five_login_rungs_claimed_leave_no_current_row_and_five_claimed_rows_without_button_or_plate()
    {
        var (host, m) = Screen(new FakeLeague(), () => { SaveData.LoginDay = 40; AchieveManager.SetAchieveSaveId(AchieveType.LoginDay, 5); });
        using var _ = host;
        var login = Rows(m).Where(r => r.track == AchieveType.LoginDay).ToList();
        Assert.Equal([0, 1, 2, 3, 4], login.Select(r => r.id));
        Assert.All(login, r => Assert.False(r.claim || r.plate));
    }

    /// <summary>
    /// Parts are read by position: in the second case the unreadable part becomes 0 without
    /// shifting the 2 after it, and the missing fourth part becomes 0 too.
    /// </summary>
    [Theory]
    [InlineData("2_3_1_0", "2_3_1_0")]
    [InlineData("1_x_2", "1_0_2_0")]
    [InlineData("", "0_0_0_0")]
    public void The_cloud_text_restores_the_counts_it_can_read(string restored, string after)
    {
        using var host = TestHost.Start(GameSetup.Configure);
        AchieveManager.RestoreAchieveSaveIdAll(restored);
        Assert.Equal(after, AchieveManager.GetAchieveSaveIdAll());
    }

    [Fact]
    public void The_home_screen_badge_on_the_records_button_counts_the_rungs_waiting()
    {
        var league = new FakeLeague().On("GetLeagueRank", FakeLeague.Master).On("GetUserLeague", FakeLeague.Record());
        using var host = LeagueHost.Start(league, GameSetup.Home, more: _ =>
        {
            // Three days reach both the 1-day and the 3-day rung, yet the badge expects 2: login
            // counts once, for its current rung, and the ten count-up wins add the other.
            SaveData.LoginDay = 3;
            PlayLogManager.SetPlayLogIntValue(GameType.CountUp, PlayLogManager.IntData.WinCount, 10);
        });
        host.Frames(3);
        var home = host.Get<Oche.Game.Online.HomeManager>("HomeManager");
        Assert.True(home.achieveNoticeObject!.activeSelf);
        Assert.Equal("2", home.achieveNoticeText!.text);
        Assert.Equal("RecordButton", home.achieveNoticeObject.transform.parent!.gameObject.name);
    }
}
