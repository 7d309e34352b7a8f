using System.Globalization;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// "/Save/" "BuyDartsItem" and "GetAchieve", "/League/" "GetReplay": what the player collects and
/// looks back on. Prices and rewards come from the shared master tables, never from the form, and
/// every check is made against what this service recorded itself, so a forged form or a doctored
/// cloud copy buys nothing and claims nothing.
/// </summary>
internal static class ProgressActions
{
    public const int ReplayCount = 20;

    private static readonly Field GenerateId = Field.Text("generate_id", Limits.ShortText);

    public static IEnumerable<Endpoint> All =>
    [
        new("Save", "BuyDartsItem", [GenerateId, Field.Int("item_id", 1, ItemMaster.Rows.Count)], BuyDartsItemAsync),
        new("Save", "GetAchieve", [GenerateId, Field.Int("achieve_type", 0, (int)AchieveType.Max - 1), Field.Int("achieve_id", 0, 99)], GetAchieveAsync),
        new("League", "GetReplay", [GenerateId], GetReplayAsync),
    ];

    private static async Task<JsonBase> BuyDartsItemAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var item = ItemMaster.Get(call.Form.Int("item_id"));
        var (league, refusal) = await call.Store.BuyItemAsync(credential.UserId, item.id, (row, facts) => ProgressRules.DecideBuy(item, row.Coin, facts), call.Now, call.Cancel);
        if (league is null) throw new WireException(refusal);
        return await LeagueRules.AnswerAsync(call, league, withPresents: false);
    }

    private static async Task<JsonBase> GetAchieveAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        int track = call.Form.Int("achieve_type"), id = call.Form.Int("achieve_id");
        var (league, refusal) = await call.Store.ClaimAchieveAsync(credential.UserId, track, id, facts => ProgressRules.DecideAchieve(track, id, facts), call.Now, call.Cancel);
        if (league is null) throw new WireException(refusal);
        return await LeagueRules.AnswerAsync(call, league, withPresents: false);
    }

    private static async Task<JsonBase> GetReplayAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var rows = await call.Store.GetReplaysAsync(credential.UserId, ReplayCount, call.Cancel);
        var me = (await call.Store.GetUserAsync(credential.UserId, call.Cancel))?.PublicId ?? "";
        var list = new List<BattleReplay>();
        foreach (var r in rows) list.Add(Replay(r, await Oche.Server.Live.LiveReplay.LogsAsync(call.Store, r.BattleId, me, call.Cancel)));
        return new BattleReplayJson { battleReplayList = list };
    }

    private static BattleReplay Replay(ReplayRow r, (string Mine, string Theirs)? record)
    {
        // A live battle plays back from the hub's record of it (what was played, whoever settled it and how).
        var (mine, theirs) = record ?? ProgressRules.ClaimLogs(r.Claim);
        return new BattleReplay
        {
            isWin = r.Win ? 1 : 0,
            battleDatetime = WireTime.DateTime(r.At),
            gameType = r.GameType,
            isFirst = r.First ? 1 : 0,
            isPlay = mine.Length > 0 && theirs.Length > 0 ? 1 : 0,
            myTrophy = r.Trophy,
            myRank = r.Rank,
            myThrow = mine,
            enemyTrophy = r.EnemyTrophy,
            enemyRank = r.EnemyRank,
            enemyThrow = theirs,
            enemyName = r.EnemyName,
            enemyDarts = r.EnemyDarts,
        };
    }
}

/// <summary>The rules of buying and of achievement claims, as pure functions of what the service knows.</summary>
internal static class ProgressRules
{
    /// <summary>Items the service knows the player owns: the defaults, those bought, rank-up presents claimed and achievement items whose wins were settled.</summary>
    public static HashSet<int> Owned(ProgressFacts f)
    {
        var owned = ItemMaster.Rows.Where(r => r.money_type == MoneyType.DefaultGet).Select(r => r.id).ToHashSet();
        owned.UnionWith(f.BoughtItems);
        owned.UnionWith(f.PresentItems);
        foreach (var track in AchieveLadders.Tracks)
            foreach (var rung in track)
                if (rung.Reward == AchieveLadders.RewardItem && Progress(rung.Track, f, owned: null) >= rung.Condition) owned.Add(rung.ItemId);
        return owned;
    }

    /// <summary>The progress of a track as this service counts it.</summary>
    public static int Progress(AchieveType track, ProgressFacts f, HashSet<int>? owned) => track switch
    {
        AchieveType.ItemCollection => (owned ?? Owned(f)).Count,
        AchieveType.LoginDay => f.LoginDays,
        AchieveType.WinGame301 => f.Wins01,
        AchieveType.WinCountUp => f.WinsCountUp,
        _ => 0,
    };

    /// <summary>A coin item not yet owned, priced below the balance (a balance equal to the price is not enough, as the game shows it).</summary>
    public static (string Refusal, int Price) DecideBuy(MstItem item, int coin, ProgressFacts f)
    {
        if (item.money_type != MoneyType.Coin) return ($"item {item.id} is not sold for coins", 0);
        if (Owned(f).Contains(item.id)) return ($"item {item.id} is owned already", 0);
        if (coin <= item.money) return (string.Create(CultureInfo.InvariantCulture, $"not enough coins for item {item.id}: it costs {item.money}, the balance is {coin}"), 0);
        return ("", item.money);
    }

    /// <summary>A coin rung, claimed in order, reached by the progress the service counted, paid once.</summary>
    public static (string Refusal, int Coin) DecideAchieve(int track, int id, ProgressFacts f)
    {
        if (AchieveLadders.Find(track, id) is not { } rung) return ($"achievement {track}/{id} does not exist", 0);
        if (rung.Reward != AchieveLadders.RewardCoin) return ($"achievement {track}/{id} is an item reward, granted on the device", 0);
        if (f.Claimed.Contains((track, id))) return ($"achievement {track}/{id} is claimed already", 0);
        for (int before = 0; before < id; before++)
            if (AchieveLadders.Tracks[track][before].Reward == AchieveLadders.RewardCoin && !f.Claimed.Contains((track, before)))
                return ($"achievement {track}/{before} must be claimed first", 0);
        var progress = Progress(rung.Track, f, owned: null);
        if (progress < rung.Condition) return ($"achievement {track}/{id} needs {rung.Condition}, the progress is {progress}", 0);
        return ("", rung.Amount);
    }

    /// <summary>
    /// A possession text (six per-type lists joined by '&amp;') cut down to what the player owns: an
    /// entry of an item the service does not know as owned becomes 0, and a list left without an
    /// item in use puts its default item back in use. Pieces that are not numbers stay as they are
    /// (the game reads them as not owned), so a cloud copy can carry no item it was not given.
    /// </summary>
    public static string ClampItems(string text, IReadOnlySet<int> owned)
    {
        if (text.Length == 0) return text;
        var lists = text.Split('&');
        for (int t = 0; t < lists.Length && t < (int)ItemType.Max - 1; t++)
        {
            var type = (ItemType)(t + 1);
            var rows = ItemMaster.Rows.Where(r => r.itemType == type).ToList();
            if (lists[t].Length == 0) continue;
            var entries = lists[t].Split('_');
            bool changed = false, inUse = false;
            for (int i = 0; i < entries.Length; i++)
            {
                if (!int.TryParse(entries[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v == 0) continue;
                if (i >= rows.Count || !owned.Contains(rows[i].id)) { entries[i] = "0"; changed = true; }
                else if (v == (int)HaveType.Use) inUse = true;
            }
            if (changed && !inUse) entries[0] = "-1";
            if (changed) lists[t] = string.Join('_', entries);
        }
        return string.Join('&', lists);
    }

    /// <summary>Both sides' logs of a stored battle claim (the text of its <see cref="FinishClaim"/>).</summary>
    public static (string Player, string Opponent) ClaimLogs(string claim)
    {
        const string P = "PlayerLog = ", O = ", OpponentLog = ", End = " }";
        int p = claim.IndexOf(P, StringComparison.Ordinal), o = claim.LastIndexOf(O, StringComparison.Ordinal);
        if (p < 0 || o < p || !claim.EndsWith(End, StringComparison.Ordinal)) return ("", "");
        return (claim[(p + P.Length)..o], claim[(o + O.Length)..^End.Length]);
    }
}
