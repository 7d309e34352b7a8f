using System.Data.Common;
using Oche.Wire.Rules;

namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    private const string SkillColumns = "user_id, game_type, rating, deviation, volatility, games, points, darts";

    private static SkillRow ReadSkill(DbDataReader r) =>
        new(r.GetInt64(0), (int)r.GetInt64(1), new SkillRating(r.GetDouble(2), r.GetDouble(3), r.GetDouble(4)), (int)r.GetInt64(5), r.GetInt64(6), r.GetInt64(7));

    public async Task<IReadOnlyDictionary<long, SkillRow>> GetSkillsAsync(IReadOnlyCollection<long> userIds, int gameType, CancellationToken ct = default)
    {
        var found = userIds.Distinct().ToDictionary(u => u, u => SkillRow.Fresh(u, gameType));
        if (found.Count == 0) return found;
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        // Ids are numbers bound one by one; the list is the caller's page of players.
        var names = found.Keys.Select((_, i) => "@u" + i).ToArray();
        var args = found.Keys.Select((u, i) => ("u" + i, (object?)u)).Append(("g", gameType)).ToArray();
        // "+ 0" keeps the game type off skill_ratings_near: with a young table's statistics PostgreSQL took that
        // index and filtered the whole game type (3-5 ms for a page of players against 0.05 through the key).
        await using var cmd = Cmd(c, null, $"SELECT {SkillColumns} FROM skill_ratings WHERE user_id IN ({string.Join(", ", names)}) AND game_type + 0 = @g", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var row = ReadSkill(r);
            found[row.UserId] = row;
        }
        return found;
    }

    public async Task<IReadOnlyList<string>> GetOwnLogsAsync(long userId, int gameType, int count, CancellationToken ct = default)
    {
        await using var session = await ReadAsync(ct);
        var c = session.Connection;
        await using var cmd = Cmd(c, null, "SELECT throw_log FROM battle_logs WHERE user_id = @u AND game_type = @g ORDER BY id DESC LIMIT @n",
            ("u", userId), ("g", gameType), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var logs = new List<string>();
        while (await r.ReadAsync(ct)) logs.Add(r.GetString(0));
        logs.Reverse();
        return logs;
    }

    private static (string Sql, (string, object?)[] Args) WriteSkill(SkillRow s, DateTimeOffset now) =>
        ("INSERT INTO skill_ratings (user_id, game_type, rating, deviation, volatility, games, points, darts, updated_at) " +
            "VALUES (@u, @g, @r, @d, @v, @n, @p, @k, @t) " +
            "ON CONFLICT (user_id, game_type) DO UPDATE SET rating = @r, deviation = @d, volatility = @v, games = @n, points = @p, darts = @k, updated_at = @t",
            [("u", s.UserId), ("g", s.GameType), ("r", s.Skill.Rating), ("d", s.Skill.Deviation), ("v", s.Skill.Volatility),
            ("n", s.Games), ("p", s.Points), ("k", s.Darts), ("t", Ms(now))]);

    private async Task<Dictionary<long, SkillRow>> LockSkillsAsync(DbConnection c, DbTransaction tx, long userId, long opponent, int gameType, CancellationToken ct)
    {
        var rows = new Dictionary<long, SkillRow>();
        await using var cmd = Cmd(c, tx, $"SELECT {SkillColumns} FROM skill_ratings WHERE user_id IN (@a, @b) AND game_type + 0 = @g ORDER BY user_id" + ForUpdate,
            ("a", userId), ("b", opponent), ("g", gameType));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var row = ReadSkill(r);
            rows[row.UserId] = row;
        }
        return rows;
    }

    /// <summary>Whether a settled side rates: a battle of a rated game type.</summary>
    private static bool Rates(BattleRow? battle, PlayedRow played) =>
        battle is not null && played.GameType is MatchRules.GameType01 or MatchRules.GameTypeCountUp;

    /// <summary>
    /// Inside a side's settlement, its last statements: adds the side's points and darts to the settling
    /// player's figures and, at the battle's first settlement (<paramref name="first"/>: this side's
    /// transaction marked it rated, and the battle was played out), rates both players by its result (Glicko-2, one game). Both rows are
    /// locked by one statement in id order, so two settlements of one battle wait for each other instead
    /// of deadlocking, and both are written in one batch.
    /// </summary>
    private async Task RateSettledSideAsync(DbConnection c, DbTransaction tx, BattleRow battle, long userId, PlayedRow played, bool first, DateTimeOffset now, CancellationToken ct)
    {
        var opponent = battle.User1 == userId ? battle.User2 : battle.User1;
        var rows = await LockSkillsAsync(c, tx, userId, opponent, played.GameType, ct);
        if (rows.Count < (opponent == userId ? 1 : 2))
        {
            // A row not there cannot be locked, and two first settlements racing would each write over the other's
            // (a player's first darts lost to the opponent's settlement): the missing ones are made fresh, then locked.
            var fresh = new Writes(c, tx);
            foreach (var id in new[] { userId, opponent }.Distinct().Order().Where(id => !rows.ContainsKey(id)))
            {
                var (sql, args) = WriteSkill(SkillRow.Fresh(id, played.GameType), now);
                fresh.Add(sql[..sql.IndexOf(" ON CONFLICT", StringComparison.Ordinal)] + " ON CONFLICT (user_id, game_type) DO NOTHING", args);
            }
            await fresh.RunAsync(ct);
            rows = await LockSkillsAsync(c, tx, userId, opponent, played.GameType, ct);
        }
        var mine = rows[userId];
        mine = mine with { Points = mine.Points + played.TotalScore, Darts = mine.Darts + played.TotalThrow };
        var writes = new Writes(c, tx);
        if (first && opponent != userId)
        {
            var theirs = rows[opponent];
            var (me, them) = Glicko2.AfterBattle(mine.Skill, theirs.Skill, played.Win);
            writes.Add(WriteSkill(theirs with { Skill = them, Games = theirs.Games + 1 }, now));
            mine = mine with { Skill = me, Games = mine.Games + 1 };
        }
        writes.Add(WriteSkill(mine, now));
        await writes.RunAsync(ct);
    }
}
