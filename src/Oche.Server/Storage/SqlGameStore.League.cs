using System.Data.Common;
using Oche.Server.Game;
using Spread = Oche.Server.Game.Spread;

namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// ReadLeagueFullAsync reads these by position: 0 to 12 fill LeagueRow and 13 to 15 fill
    /// LeagueExtra. A column put in the middle would shift the later ones.
    /// </summary>
    private const string LeagueColumns =
        "user_id, league_id, rank, coin, trophy, rank_old, arrival_reward, vip, vip_finish_at, low_bonus_at, free_bonus_at, movie_bonus_at, tutorial_done, best_rank, league_battles, bot";

    private const string RecordedLogSelect =
        "SELECT l.id, l.user_id, l.game_type, l.throw_log, l.trophy, l.rank, u.name, COALESCE(s.my_darts_item, ''), u.public_id " +
        "FROM battle_logs l JOIN users u ON u.id = l.user_id LEFT JOIN saves s ON s.user_id = l.user_id ";

    /// <summary>
    /// The recorded opponents on offer: each player's newest log of a game type (see the log_picks
    /// table), found through log_picks_near (game_type, trophy, user_id) from the asker's trophies
    /// outwards. <see cref="PickWhere"/> says who may be picked; both directions share it.
    /// </summary>
    private const string PickSelect =
        "SELECT l.id, l.user_id, l.game_type, l.throw_log, l.trophy, l.rank, u.name, COALESCE(s.my_darts_item, ''), u.public_id " +
        "FROM log_picks p JOIN battle_logs l ON l.id = p.log_id JOIN users u ON u.id = p.user_id LEFT JOIN saves s ON s.user_id = p.user_id ";

    private const string PickWhere = "WHERE p.game_type = @g AND p.user_id <> @u ";

    private const string BattleColumns = "id, game_type, status, user1, user2, log_id, stake1, stake2, inserted_at";

    /// <summary>How many logs on each side of the player's trophies a log battle chooses from.</summary>
    private const int NearLogs = 6;

    /// <summary>Reads the league record; inside a write it also locks the row (PostgreSQL) so two writes of one player queue.</summary>
    private async Task<(LeagueRow Row, LeagueExtra Extra)?> ReadLeagueFullAsync(DbConnection c, DbTransaction? tx, long userId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx, $"SELECT {LeagueColumns} FROM user_league WHERE user_id = @u" + (tx is null ? "" : ForUpdate), ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await ReadLeagueRowAsync(r, ct);
    }

    private static async Task<(LeagueRow Row, LeagueExtra Extra)?> ReadLeagueRowAsync(DbDataReader r, CancellationToken ct)
    {
        if (!await r.ReadAsync(ct)) return null;
        var row = new LeagueRow(r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
            r.GetString(6), (int)r.GetInt64(7), FromMs(r.GetInt64(8)), FromMs(r.GetInt64(9)), FromMs(r.GetInt64(10)), FromMs(r.GetInt64(11)),
            r.GetInt64(12) != 0);
        return (row, new LeagueExtra((int)r.GetInt64(13), (int)r.GetInt64(14), r.GetInt64(15) != 0));
    }

    /// <summary>
    /// For use once a transaction is open; a missing record is an error here, not a null. Calling
    /// it again in the same transaction returns the row with the changes made so far, which is how
    /// several methods build their answer.
    /// </summary>
    private async Task<(LeagueRow Row, LeagueExtra Extra)> LockLeagueAsync(DbConnection c, DbTransaction tx, long userId, CancellationToken ct) =>
        await ReadLeagueFullAsync(c, tx, userId, ct) ?? throw new InvalidOperationException("a user has no league record");

    /// <summary>
    /// Null when the user has no league record.
    /// </summary>
    public async Task<LeagueExtra?> GetLeagueExtraAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return (await ReadLeagueFullAsync(c, null, userId, ct))?.Extra;
    }

    public async Task<LeagueRow> RollLeagueAsync(long userId, DateTimeOffset now, CancellationToken ct = default)
    {
        var current = LeagueEconomy.LeagueIdAt(now);
        // Nearly always the league still runs: a plain read, no write.
        await using (var session = await ReadAsync(ct))
        {
            var (held, _) = await ReadLeagueFullAsync(session.Connection, null, userId, ct) ?? throw new InvalidOperationException("a user has no league record");
            if (held.LeagueId >= current) return held;
        }
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
        if (row.LeagueId >= current)
        {
            await tx.CommitAsync(ct);
            return row;
        }
        var old = row.LeagueId;
        // The first closer takes the standings; later closers of the same league read them.
        if (await ExecAsync(c, tx, "INSERT INTO leagues (id, closed_at) VALUES (@l, @t) ON CONFLICT (id) DO NOTHING", ct, ("l", old), ("t", Ms(now))) == 1)
        {
            await ExecAsync(c, tx,
                "INSERT INTO league_standings (league_id, user_id, position, trophy) " +
                $"SELECT @l, user_id, ROW_NUMBER() OVER (ORDER BY {CountedTrophy} DESC, user_id), {CountedTrophy} FROM user_league " +
                "WHERE league_id = @l AND league_battles > 0 AND bot = 0", ct, ("l", old));
        }
        var position = await ScalarAsync(c, tx, "SELECT position FROM league_standings WHERE league_id = @l AND user_id = @u", ct, ("l", old), ("u", userId));
        var vip = row.Vip;
        var vipFinish = row.VipFinishAt;
        if (position is not null)
        {
            var place = (int)Convert.ToInt64(position);
            await InsertPresentAsync(c, tx, userId, new PresentGrant(LeagueEconomy.PresentFinishLeague, LeagueEconomy.ItemCoins, 0, LeagueEconomy.FinishLeagueCoins(place)), now, ct);
            if (LeagueEconomy.FinishLeagueVip(place) is > 0 and var level)
                (vip, vipFinish) = (level, now + LeagueEconomy.VipSpan);
        }
        var trophy = row.Trophy / 2;
        await ExecAsync(c, tx,
            "UPDATE user_league SET league_id = @l, trophy = @t, rank_old = @ro, rank = @r, league_battles = 0, vip = @v, vip_finish_at = @vf, held_trophy = 0 WHERE user_id = @u", ct,
            ("l", current), ("t", trophy), ("ro", row.Rank), ("r", LeagueEconomy.RankOf(trophy)), ("v", vip), ("vf", Ms(vipFinish)), ("u", userId));
        var (after, _) = await LockLeagueAsync(c, tx, userId, ct);
        await tx.CommitAsync(ct);
        return after;
    }

    private static Task<int> InsertPresentAsync(DbConnection c, DbTransaction tx, long userId, PresentGrant p, DateTimeOffset now, CancellationToken ct)
    {
        var (sql, args) = InsertPresent(userId, p, now);
        return ExecAsync(c, tx, sql, ct, args);
    }

    private static (string Sql, (string, object?)[] Args) InsertPresent(long userId, PresentGrant p, DateTimeOffset now) =>
        ("INSERT INTO user_presents (user_id, present_type, item_type, item_id, volume, inserted_at) VALUES (@u, @p, @t, @i, @v, @n)",
            [("u", userId), ("p", p.PresentType), ("t", p.ItemType), ("i", p.ItemId), ("v", p.Volume), ("n", Ms(now))]);

    public async Task<(BattleRow? Battle, RecordedLog? Log, LeagueRow League, string Refusal)> StartLogBattleAsync(
        long userId, int gameType, Func<IReadOnlyList<RecordedLog>, RecordedLog> pick, DateTimeOffset now, CancellationToken ct = default)
    {
        // The candidates are read before the write begins, so the write stays short: both directions
        // from the player's trophies in one statement.
        List<RecordedLog> near;
        await using (var session = await ReadAsync(ct))
        {
            const string Trophy = "COALESCE((SELECT trophy FROM user_league WHERE user_id = @u), 0)";
            near = await ReadLogsAsync(session.Connection, null,
                $"SELECT * FROM ({PickSelect}{PickWhere}AND p.trophy >= {Trophy} ORDER BY p.trophy, p.user_id LIMIT @n) above " +
                $"UNION ALL SELECT * FROM ({PickSelect}{PickWhere}AND p.trophy < {Trophy} ORDER BY p.trophy DESC, p.user_id DESC LIMIT @n) below", ct,
                ("g", gameType), ("u", userId), ("n", NearLogs));
        }

        var skills = await GetSkillsAsync([userId, .. near.Select(l => l.UserId)], gameType, ct);
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
        if (near.Count == 0) return (null, null, row, "no recorded opponent of this game type");
        var stake = LeagueEconomy.StakeOf(row.Rank);
        if (row.Coin < stake) return (null, null, row, $"not enough coins for the stake of {stake}");
        var log = pick(near.OrderBy(l => Math.Abs(skills[l.UserId].Skill.Rating - skills[userId].Skill.Rating)).ThenBy(l => Math.Abs(l.Trophy - row.Trophy)).Take(NearLogs).ToList());
        var writes = new Writes(c, tx);
        writes.Add("INSERT INTO battles (game_type, status, user1, user2, log_id, stake1, stake2, inserted_at) VALUES (@g, 1, @u, @o, @l, @s, @s, @t) RETURNING id",
            ("g", gameType), ("u", userId), ("o", log.UserId), ("l", log.Id), ("s", stake), ("t", Ms(now)));
        writes.Add("UPDATE user_league SET coin = coin - @s WHERE user_id = @u", ("s", stake), ("u", userId));
        var id = Convert.ToInt64(await writes.RunAsync(ct));
        await tx.CommitAsync(ct);
        return (new BattleRow(id, gameType, 1, userId, log.UserId, log.Id, stake, stake), log, row with { Coin = row.Coin - stake }, "");
    }

    private static async Task<List<RecordedLog>> ReadLogsAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var logs = new List<RecordedLog>();
        while (await r.ReadAsync(ct))
            logs.Add(new RecordedLog(r.GetInt64(0), r.GetInt64(1), (int)r.GetInt64(2), r.GetString(3), (int)r.GetInt64(4), (int)r.GetInt64(5), r.GetString(6), r.GetString(7), r.GetString(8)));
        return logs;
    }

    public async Task<BattleRow?> GetBattleAsync(long battleId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ReadBattleAsync(c, null, battleId, ct);
    }

    private async Task<BattleRow?> ReadBattleAsync(DbConnection c, DbTransaction? tx, long battleId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx, $"SELECT {BattleColumns} FROM battles WHERE id = @b" + (tx is null ? "" : ForUpdate), ("b", battleId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await ReadBattleRowAsync(r, ct);
    }

    private static async Task<BattleRow?> ReadBattleRowAsync(DbDataReader r, CancellationToken ct)
    {
        if (!await r.ReadAsync(ct)) return null;
        return new BattleRow(r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3), r.GetInt64(4),
            r.IsDBNull(5) ? null : r.GetInt64(5), (int)r.GetInt64(6), (int)r.GetInt64(7)) { OpenedAt = FromMs(r.GetInt64(8)) };
    }

    public async Task<RecordedLog?> GetRecordedLogAsync(long logId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return (await ReadLogsAsync(c, null, RecordedLogSelect + "WHERE l.id = @l", ct, ("l", logId))).FirstOrDefault();
    }

    /// <summary>
    /// Null means this side is not settled yet.
    /// </summary>
    public async Task<SettledSide?> GetSettledSideAsync(long battleId, long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return await ReadSettledAsync(c, null, battleId, userId, ct);
    }

    private static async Task<SettledSide?> ReadSettledAsync(DbConnection c, DbTransaction? tx, long battleId, long userId, CancellationToken ct)
    {
        await using var cmd = Cmd(c, tx, "SELECT win, claim, answer FROM battle_sides WHERE battle_id = @b AND user_id = @u", ("b", battleId), ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new SettledSide(r.GetInt64(0) != 0, r.GetString(1), r.GetString(2)) : null;
    }

    public async Task<SettledSide> SettleSideAsync(long battleId, long userId, int gameType, bool fixGameType, string claim, Func<LeagueRow, LeagueExtra, SideEffects> decide, DateTimeOffset now, CancellationToken ct = default)
    {
        try
        {
            // A result screen waits on this; a battle's start has the matching window's roulette to hide behind.
            await using var w = await WriteAsync(ct, urgent: true);
            var c = w.Connection;
            await using var tx = await w.BeginAsync(ct);
            // The caller looked for a settled side first; a repeated post racing past that look
            // meets the side's primary key below and gets the first one's answer.
            // What the settlement reads goes in one round trip where the driver sends a batch: the
            // player's record (locked), the record of spreads the log is judged by, and the battle
            // (locked: its two sides settle one after the other).
            (LeagueRow Row, LeagueExtra Extra)? league = null;
            var record = new List<LoggedSpread>();
            BattleRow? battle = null;
            var reads = new Reads(c, tx);
            reads.Add($"SELECT {LeagueColumns} FROM user_league WHERE user_id = @u" + ForUpdate, async r => league = await ReadLeagueRowAsync(r, ct), ("u", userId));
            reads.Add(RecordSql, async r => record = await ReadRecordAsync(r, ct), ("u", userId), ("n", Spread.RecordLength));
            reads.Add($"SELECT {BattleColumns} FROM battles WHERE id = @b" + ForUpdate, async r => battle = await ReadBattleRowAsync(r, ct), ("b", battleId));
            await reads.RunAsync(ct);
            var (row, extra) = league ?? throw new InvalidOperationException("a user has no league record");
            var e = decide(row, extra);
            // What follows needs no answer on the way (but whether the battle was rated already): one round trip
            // where the driver sends a batch.
            var writes = new Writes(c, tx);
            var rates = Rates(battle, e.Played);
            if (rates) writes.Add("INSERT INTO rated_battles (battle_id, rated_at) VALUES (@b, @t) ON CONFLICT (battle_id) DO NOTHING RETURNING battle_id",
                ("b", battleId), ("t", Ms(now)));
            writes.Add("INSERT INTO battle_sides (battle_id, user_id, win, change_coin, payout, claim, answer, settled_at) VALUES (@b, @u, @w, @c, @p, @cl, @a, @t)",
                ("b", battleId), ("u", userId), ("w", e.Win ? 1 : 0), ("c", e.ChangeCoin), ("p", e.Payout), ("cl", claim), ("a", e.Answer), ("t", Ms(now)));
            // A live battle's game type is known from its first result on.
            if (fixGameType) writes.Add("UPDATE battles SET game_type = @g WHERE id = @b AND game_type = -1", ("g", gameType), ("b", battleId));
            // The log's judgement joins the batch. A battle the relay cut short was played by nobody: it leaves no log.
            var held = claim == Oche.Server.Game.LiveSettlement.VoidClaim ? 0 : JudgeLog(record, writes, userId, battleId, e, now);
            writes.Add("UPDATE user_league SET coin = coin + @p, trophy = @t, rank = @r, best_rank = @br, league_battles = league_battles + 1, " +
                "held_trophy = CASE WHEN held_trophy + @h > 0 THEN held_trophy + @h ELSE 0 END WHERE user_id = @u",
                ("p", e.Payout), ("t", e.Trophy), ("r", e.Rank), ("br", e.BestRank), ("h", held), ("u", userId));
            foreach (var present in e.Presents) writes.Add(InsertPresent(userId, present, now));
            var firstRating = await writes.RunAsync(ct) is not null;
            // A battle abandoned past the time limit, or cut short by the relay with nobody the winner, says nothing
            // of skill: it still takes the battle's one rating, so nothing rates it later, but moves none.
            var skill = claim is not (Oche.Server.Game.AbandonedBattles.Claim or Oche.Server.Game.LiveSettlement.VoidClaim);
            // The ratings last: a recorded opponent's row is wanted by every battle against it, so it is
            // held for as short a time as the transaction allows.
            if (rates) await RateSettledSideAsync(c, tx, battle!, userId, e.Played, firstRating && skill, now, ct);
            await tx.CommitAsync(ct);
            return new SettledSide(e.Win, claim, e.Answer);
        }
        catch (DbException ex) when (IsUniqueViolation(ex))
        {
            // Two posts of one side raced past the check: the first one's answer stands.
            return await GetSettledSideAsync(battleId, userId, ct) ?? throw new InvalidOperationException("a settled side is missing");
        }
    }

    private static async Task InsertLogAsync(DbConnection c, DbTransaction tx, long userId, long? battleId, PlayedRow p, int trophy, int rank, string throwLog, DateTimeOffset now, CancellationToken ct,
        double? spread = null, bool opponentOk = true, int heldTrophy = 0)
    {
        var writes = new Writes(c, tx);
        AddLog(writes, userId, battleId, p, trophy, rank, throwLog, now, spread, opponentOk, heldTrophy);
        await writes.RunAsync(ct);
    }

    /// <summary>
    /// A finished side's log; the player's newest log that may be a recorded opponent becomes their pick for the
    /// game type (the one offered to others).
    /// </summary>
    private static void AddLog(Writes writes, long userId, long? battleId, PlayedRow p, int trophy, int rank, string throwLog, DateTimeOffset now,
        double? spread = null, bool opponentOk = true, int heldTrophy = 0)
    {
        writes.Add("INSERT INTO battle_logs (user_id, battle_id, game_type, first, win, total_score, total_throw, trophy, rank, throw_log, inserted_at, spread, opponent_ok, held_trophy) " +
            "VALUES (@u, @b, @g, @f, @w, @s, @n, @t, @r, @l, @at, @sp, @ok, @h)",
            ("u", userId), ("b", battleId), ("g", p.GameType), ("f", p.First ? 1 : 0), ("w", p.Win ? 1 : 0), ("s", p.TotalScore), ("n", p.TotalThrow),
            ("t", trophy), ("r", rank), ("l", throwLog), ("at", Ms(now)), ("sp", spread), ("ok", opponentOk ? 1 : 0), ("h", heldTrophy));
        writes.Add(UpdatePick(userId, p.GameType));
    }

    /// <summary>The player's pick for a game type: their newest log that may be a recorded opponent (none: the pick stays).</summary>
    private static (string Sql, (string, object?)[] Args) UpdatePick(long userId, int gameType) =>
        ("INSERT INTO log_picks (user_id, game_type, trophy, log_id) " +
         "SELECT l.user_id, l.game_type, l.trophy, l.id FROM battle_logs l WHERE l.id = " +
         "(SELECT MAX(n.id) FROM battle_logs n WHERE n.user_id = @u AND n.game_type = @g AND n.opponent_ok = 1) " +
         "ON CONFLICT (user_id, game_type) DO UPDATE SET trophy = excluded.trophy, log_id = excluded.log_id",
         [("u", userId), ("g", gameType)]);

    /// <summary>The ranking's trophies: those won in battles the player has not yet borne out are left out.</summary>
    private const string CountedTrophy = "(CASE WHEN trophy > held_trophy THEN trophy - held_trophy ELSE 0 END)";

    /// <summary>A settled side's log as its player's record of spreads holds it.</summary>
    private readonly record struct LoggedSpread(long Id, double Spread, bool Ok, int Held, int GameType);

    /// <summary>The player's record the next log is judged by: their newest logs with a spread.</summary>
    private const string RecordSql = "SELECT id, spread, opponent_ok, held_trophy, game_type FROM battle_logs WHERE user_id = @u AND spread IS NOT NULL ORDER BY id DESC LIMIT @n";

    private static async Task<List<LoggedSpread>> ReadRecordAsync(DbDataReader r, CancellationToken ct)
    {
        var record = new List<LoggedSpread>();
        while (await r.ReadAsync(ct)) record.Add(new(r.GetInt64(0), r.GetDouble(1), r.GetInt64(2) != 0, (int)r.GetInt64(3), (int)r.GetInt64(4)));
        return record;
    }

    /// <summary>
    /// Keeps a settled side's log, judged by its spread against the player's record (<paramref name="record"/>): a log far
    /// tighter than the record (or a fresh account's near-perfect one) is no opponent and its trophies
    /// are held out of the ranking; each new battle judges the held ones again by the record it makes.
    /// Adds the writes to <paramref name="writes"/> and answers the change to the player's held trophies.
    /// </summary>
    private static int JudgeLog(List<LoggedSpread> record, Writes writes, long userId, long battleId, SideEffects e, DateTimeOffset now)
    {
        var ok = Spread.BornOut(e.Spread, record.Select(x => x.Spread).ToList());
        var held = ok ? 0 : Math.Max(0, e.Trophy - e.LogTrophy);
        var release = 0;
        var released = new HashSet<int>();
        if (e.Spread is { } added)
        {
            var spreads = record.Select(x => x.Spread).Prepend(added).Take(Spread.RecordLength).ToList();
            // A log tighter than any thrown darts waits for good: no record bears it out.
            foreach (var waiting in record.Where(x => !x.Ok && x.Spread >= Spread.Floor))
            {
                // Judged by the record without itself: its own level does not bear itself out.
                var others = spreads.ToList();
                others.Remove(waiting.Spread);
                if (!Spread.BornOut(waiting.Spread, others)) continue;
                writes.Add("UPDATE battle_logs SET opponent_ok = 1, held_trophy = 0 WHERE id = @l", ("l", waiting.Id));
                release += waiting.Held;
                released.Add(waiting.GameType);
            }
        }
        // The new log goes in after the releases, so the pick it makes sees them.
        AddLog(writes, userId, battleId, e.Played, e.LogTrophy, e.LogRank, e.ThrowLog, now, e.Spread, ok, held);
        foreach (var type in released.Where(t => t != e.Played.GameType)) writes.Add(UpdatePick(userId, type));
        return held - release;
    }

    /// <summary>
    /// Creates the battle with status 0 and takes no coins. The stakes must start at -1 and not 0,
    /// because StartLiveSideAsync reads any stake of 0 or more as already paid.
    /// </summary>
    public async Task<long> InsertLiveBattleAsync(long user1, long user2, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        return Convert.ToInt64(await ScalarAsync(c, null,
            "INSERT INTO battles (game_type, status, user1, user2, log_id, stake1, stake2, inserted_at) VALUES (-1, 0, @a, @b, NULL, -1, -1, @t) RETURNING id", ct,
            ("a", user1), ("b", user2), ("t", Ms(now))));
    }

    /// <summary>
    /// Takes the stake for one side of a live battle. A refusal gives a null battle and the reason;
    /// an empty reason means the side is paid.
    /// </summary>
    public async Task<(BattleRow? Battle, string Refusal)> StartLiveSideAsync(long battleId, long userId, int stake, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // The battle row is locked so that two starts of one side queue, and the second sees the
        // stake the first wrote.
        var battle = await ReadBattleAsync(c, tx, battleId, ct);
        if (battle is null || battle.Status != 0 || (battle.User1 != userId && battle.User2 != userId))
            return (null, "the battle is not one of this player's live battles");
        var first = battle.User1 == userId;
        // A repeated start returns the battle as it stands and charges nothing, even if the stake
        // passed in differs from the one paid.
        if ((first ? battle.Stake1 : battle.Stake2) >= 0)
        {
            await tx.CommitAsync(ct);
            return (battle, "");
        }
        var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
        if (row.Coin < stake) return (null, $"not enough coins for the stake of {stake}");
        await ExecAsync(c, tx, "UPDATE user_league SET coin = coin - @s WHERE user_id = @u", ct, ("s", stake), ("u", userId));
        // The column name is one of two literals chosen by side, so no outside text enters the
        // SQL. It commits with the coin update, so a side is not marked as paid without the coins
        // being taken.
        await ExecAsync(c, tx, $"UPDATE battles SET {(first ? "stake1" : "stake2")} = @s WHERE id = @b", ct, ("s", stake), ("b", battleId));
        await tx.CommitAsync(ct);
        return (first ? battle with { Stake1 = stake } : battle with { Stake2 = stake }, "");
    }

    /// <summary>
    /// The id lookup closes its session before GetUserAsync is called, so this method does not hold
    /// one connection while asking for another.
    /// </summary>
    public async Task<UserRow?> FindUserByPublicIdAsync(string publicId, CancellationToken ct = default)
    {
        long? id;
        await using (var session = await ReadAsync(ct))
            id = await ScalarAsync(session.Connection, null, "SELECT id FROM users WHERE public_id = @p", ct, ("p", publicId)) is { } v ? Convert.ToInt64(v) : null;
        return id is null ? null : await GetUserAsync(id.Value, ct);
    }

    /// <summary>
    /// A player without a save gets an empty string, not null.
    /// </summary>
    public async Task<string> GetMyDartsItemAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        return (string?)await ScalarAsync(c, null, "SELECT my_darts_item FROM saves WHERE user_id = @u", ct, ("u", userId)) ?? "";
    }

    public async Task<IReadOnlyList<PresentRow>> GetPresentsAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null,
            "SELECT id, present_type, item_type, item_id, volume FROM user_presents WHERE user_id = @u AND claimed_at IS NULL ORDER BY id", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<PresentRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new PresentRow(r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2), (int)r.GetInt64(3), (int)r.GetInt64(4)));
        return rows;
    }

    /// <summary>
    /// Claims all the listed presents or none: an unknown id, or one owned by another player,
    /// refuses the whole call and undoes the marks already made. An empty list changes nothing and
    /// returns the current record.
    /// </summary>
    public async Task<(LeagueRow? League, string Refusal)> ClaimPresentsAsync(long userId, IReadOnlyList<long> presentIds, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // Taken for its lock, not its value: claims by one player queue here, so the second one
        // finds claimed_at already set on the presents they share.
        await LockLeagueAsync(c, tx, userId, ct);
        var coins = 0L;
        foreach (var id in presentIds.Distinct())
        {
            await using var cmd = Cmd(c, tx, "SELECT user_id, item_type, volume, claimed_at FROM user_presents WHERE id = @p", ("p", id));
            long owner, itemType, volume;
            bool claimed;
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                // The same words as for another player's present, so the reply does not tell
                // whether the id exists.
                if (!await r.ReadAsync(ct)) return (null, $"present {id} is not this player's");
                (owner, itemType, volume, claimed) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), !r.IsDBNull(3));
            }
            if (owner != userId) return (null, $"present {id} is not this player's");
            // A claim repeated after a lost answer pays nothing again.
            if (claimed) continue;
            await ExecAsync(c, tx, "UPDATE user_presents SET claimed_at = @t WHERE id = @p", ct, ("t", Ms(now)), ("p", id));
            // Presents of other item types are marked as claimed but add no coins. Claiming a 100
            // coin present, an item and a 50 coin present claimed before adds 100.
            if (itemType == LeagueEconomy.ItemCoins) coins += volume;
        }
        await ExecAsync(c, tx, "UPDATE user_league SET coin = coin + @c WHERE user_id = @u", ct, ("c", coins), ("u", userId));
        var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
        await tx.CommitAsync(ct);
        return (row, "");
    }

    /// <summary>
    /// Pays a bonus if decide allows it, and returns the updated record, or null with the reason.
    /// decide sees the locked record, including the time left by the previous claim, so two claims
    /// at once cannot both rely on the old time.
    /// </summary>
    public async Task<(LeagueRow? League, string Refusal)> ClaimBonusAsync(long userId, int bonusType, Func<LeagueRow, BonusDecision> decide, DateTimeOffset now, CancellationToken ct = default)
    {
        // Maps the type to a fixed column name, as a name cannot be passed as a parameter. An
        // unknown type throws before any write is opened.
        var column = bonusType switch
        {
            LeagueEconomy.BonusLow => "low_bonus_at",
            LeagueEconomy.BonusFree => "free_bonus_at",
            LeagueEconomy.BonusMovie => "movie_bonus_at",
            _ => throw new ArgumentOutOfRangeException(nameof(bonusType)),
        };
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        var (row, _) = await LockLeagueAsync(c, tx, userId, ct);
        var d = decide(row);
        if (d.Refusal.Length > 0) return (null, d.Refusal);
        // The column receives NextAt as decided, not the time of this claim; the claim time goes
        // to bonus_claims below.
        await ExecAsync(c, tx, $"UPDATE user_league SET coin = coin + @a, {column} = @n WHERE user_id = @u", ct,
            ("a", d.Amount), ("n", Ms(d.NextAt)), ("u", userId));
        await ExecAsync(c, tx, "INSERT INTO bonus_claims (user_id, bonus_type, amount, claimed_at) VALUES (@u, @b, @a, @t)", ct,
            ("u", userId), ("b", bonusType), ("a", d.Amount), ("t", Ms(now)));
        var (after, _) = await LockLeagueAsync(c, tx, userId, ct);
        await tx.CommitAsync(ct);
        return (after, "");
    }

    /// <summary>Who the weekly ranking lists (over user_league as l): the league's players who battled in it, and every recorded player.</summary>
    private const string Ranked = "((l.league_id = @l AND l.league_battles > 0 AND l.bot = 0) OR l.bot = 1)";

    public async Task<(IReadOnlyList<StandingRow> Top, StandingRow Own)> GetRankingAsync(long userId, int leagueId, int top, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        var (row, _) = await ReadLeagueFullAsync(c, null, userId, ct) ?? throw new InvalidOperationException("a user has no league record");
        var rows = new List<StandingRow>();
        // Players who played in the league and the recorded players, who stand in every league (the ones a player
        // battles); ties go to the older user.
        await using (var cmd = Cmd(c, null,
            "SELECT l.user_id, u.name, u.language, (CASE WHEN l.trophy > l.held_trophy THEN l.trophy - l.held_trophy ELSE 0 END), u.public_id, l.bot FROM user_league l JOIN users u ON u.id = l.user_id " +
            "WHERE " + Ranked + " ORDER BY 4 DESC, l.user_id LIMIT @n", ("l", leagueId), ("n", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                rows.Add(new StandingRow(rows.Count + 1, r.GetInt64(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3), r.GetString(4), Convert.ToInt64(r.GetValue(5)) == 1));
        var counted = Convert.ToInt32(await ScalarAsync(c, null, $"SELECT {CountedTrophy} FROM user_league WHERE user_id = @u", ct, ("u", userId)));
        var ahead = Convert.ToInt64(await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM user_league l WHERE " + Ranked + " AND l.user_id <> @u " +
            $"AND ({CountedTrophy} > @t OR ({CountedTrophy} = @t AND l.user_id < @u))", ct,
            ("l", leagueId), ("t", counted), ("u", userId)));
        // On the same connection: a request holding one pooled connection never waits for a second.
        string name = "", language = "", publicId = "";
        await using (var cmd = Cmd(c, null, "SELECT name, language, public_id FROM users WHERE id = @u", ("u", userId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) (name, language, publicId) = (r.GetString(0), r.GetString(1), r.GetString(2));
        return (rows, new StandingRow((int)ahead + 1, userId, name, language, counted, publicId));
    }

    /// <summary>
    /// Id order gives the finished sides in the order they were stored.
    /// </summary>
    public async Task<IReadOnlyList<PlayedRow>> GetPlayedAsync(long userId, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT game_type, first, win, total_score, total_throw FROM battle_logs WHERE user_id = @u ORDER BY id", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<PlayedRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new PlayedRow((int)r.GetInt64(0), r.GetInt64(1) != 0, r.GetInt64(2) != 0, (int)r.GetInt64(3), (int)r.GetInt64(4)));
        return rows;
    }

    public async Task<bool> SeedRecordedPlayersAsync(IReadOnlyList<SeedPlayer> players, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await w.BeginAsync(ct);
        // The same lock as migrations: several processes starting on one database seed once.
        await LockMigrationsAsync(c, tx, ct);
        if (Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM user_league WHERE bot = 1", ct)) > 0) return false;
        foreach (var p in players)
        {
            var userId = Convert.ToInt64(await ScalarAsync(c, tx,
                "INSERT INTO users (public_id, name, language, referrer_type, app_ver, model, ios, last_bonus_day, login_days, inserted_at, updated_at) " +
                "VALUES (@p, @n, '', 0, '', '', 0, 0, 0, @t, @t) RETURNING id", ct,
                ("p", Secrets.NewPublicId()), ("n", p.Name), ("t", Ms(now))));
            await ExecAsync(c, tx,
                "INSERT INTO user_league (user_id, league_id, rank, coin, trophy, rank_old, arrival_reward, vip, vip_finish_at, low_bonus_at, free_bonus_at, movie_bonus_at, tutorial_done, bot, best_rank, league_battles) " +
                "VALUES (@u, @lg, @r, 0, @tr, @r, '', 0, @t, @t, @t, @t, 1, 1, @r, 0)", ct,
                ("u", userId), ("lg", LeagueEconomy.LeagueIdAt(now)), ("r", p.Rank), ("tr", p.Trophy), ("t", Ms(now)));
            foreach (var log in p.Logs)
                await InsertLogAsync(c, tx, userId, null, new PlayedRow(log.GameType, log.First, log.Win, log.TotalScore, log.TotalThrow), p.Trophy, p.Rank, log.ThrowLog, now, ct,
                    Spread.Of(log.ThrowLog), opponentOk: Spread.Of(log.ThrowLog) is not null);
        }
        await tx.CommitAsync(ct);
        return true;
    }
}
