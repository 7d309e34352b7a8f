using System.Globalization;

// The item master table is pure data both sides read: the game to show and grant items, the
// service to price a purchase and to know what an achievement rung is worth. It keeps the
// namespace of the game folder that owns the item pool.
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

/// <summary>The fixed table of the 83 items, in row order (ids run on from type to type).</summary>
public static class ItemMaster
{
    public static readonly IReadOnlyList<MstItem> Rows = Build();

    /// <summary>The row with that id, or the empty row.</summary>
    public static MstItem Get(int id) => id >= 1 && id <= Rows.Count ? Rows[id - 1] : MstItem.Empty;

    private static IReadOnlyList<MstItem> Build()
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
}

/// <summary>Achievement tracks; the names are part of the stored claimed-count keys.</summary>
public enum AchieveType { ItemCollection = 0, LoginDay = 1, WinGame301 = 2, WinCountUp = 3, Max = 4 }

/// <summary>
/// The achievement ladders, one rung a row: its track, its place in the track, the reward (1 coins,
/// 2 an item by master id), the amount and the progress needed. The game shows and grants them; the
/// service checks a coin claim against the same rows.
/// </summary>
public static class AchieveLadders
{
    public const int RewardCoin = 1;
    public const int RewardItem = 2;

    public readonly record struct Rung(AchieveType Track, int Id, int Reward, int ItemId, int Amount, int Condition);

    public static readonly IReadOnlyList<IReadOnlyList<Rung>> Tracks =
    [
        Coins(AchieveType.ItemCollection, (10, 500), (30, 1000), (50, 1500), (75, 2500)),
        Coins(AchieveType.LoginDay, (1, 300), (3, 600), (7, 900), (10, 1500), (30, 3000)),
        Items(AchieveType.WinGame301, (10, 10), (50, 34), (100, 59), (300, 61)),
        Items(AchieveType.WinCountUp, (10, 22), (50, 74), (100, 60), (300, 62)),
    ];

    /// <summary>The rung, or null for a track or place outside the ladders.</summary>
    public static Rung? Find(int track, int id) =>
        track >= 0 && track < Tracks.Count && id >= 0 && id < Tracks[track].Count ? Tracks[track][id] : null;

    private static Rung[] Coins(AchieveType t, params (int condition, int coins)[] rungs) =>
        rungs.Select((r, i) => new Rung(t, i, RewardCoin, 0, r.coins, r.condition)).ToArray();

    private static Rung[] Items(AchieveType t, params (int condition, int itemId)[] rungs) =>
        rungs.Select((r, i) => new Rung(t, i, RewardItem, r.itemId, 1, r.condition)).ToArray();
}

/// <summary>What opens an item that is not bought: the rank whose first reach presents it, or the achievement rung that grants it.</summary>
public static class ItemRequirements
{
    /// <summary>The item (by master id) presented on first reaching rank 2, 3, … 7.</summary>
    public static readonly int[] RankUpItems = [2, 14, 26, 38, 64, 76];

    /// <summary>The rank whose first reach presents the item, or null.</summary>
    public static int? RankFor(int masterId)
    {
        int i = Array.IndexOf(RankUpItems, masterId);
        return i >= 0 ? i + 2 : null;
    }

    /// <summary>The achievement rung whose reward is the item, or null.</summary>
    public static AchieveLadders.Rung? RungFor(int masterId) =>
        AchieveLadders.Tracks.SelectMany(t => t).Where(r => r.Reward == AchieveLadders.RewardItem && r.ItemId == masterId)
            .Select(r => (AchieveLadders.Rung?)r).FirstOrDefault();
}
