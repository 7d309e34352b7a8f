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
        await using var cmd = Cmd(c, null, $"SELECT {SkillColumns} FROM skill_ratings WHERE game_type = @g AND user_id IN ({string.Join(", ", names)})", args);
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

    private static async Task<SkillRow> LockSkillAsync(DbConnection c, DbTransaction tx, long userId, int gameType, string forUpdate, CancellationToken ct)
    {
        await using (var cmd = Cmd(c, tx, $"SELECT {SkillColumns} FROM skill_ratings WHERE user_id = @u AND game_type = @g" + forUpdate, ("u", userId), ("g", gameType)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) return ReadSkill(r);
        return SkillRow.Fresh(userId, gameType);
    }

    private static Task<int> WriteSkillAsync(DbConnection c, DbTransaction tx, SkillRow s, DateTimeOffset now, CancellationToken ct) =>
        ExecAsync(c, tx,
            "INSERT INTO skill_ratings (user_id, game_type, rating, deviation, volatility, games, points, darts, updated_at) " +
            "VALUES (@u, @g, @r, @d, @v, @n, @p, @k, @t) " +
            "ON CONFLICT (user_id, game_type) DO UPDATE SET rating = @r, deviation = @d, volatility = @v, games = @n, points = @p, darts = @k, updated_at = @t", ct,
            ("u", s.UserId), ("g", s.GameType), ("r", s.Skill.Rating), ("d", s.Skill.Deviation), ("v", s.Skill.Volatility),
            ("n", s.Games), ("p", s.Points), ("k", s.Darts), ("t", Ms(now)));

    /// <summary>
    /// Inside a side's settlement: adds the side's points and darts to the settling player's figures
    /// and, at the battle's first settlement, rates both players by its result (Glicko-2, one game) when it
    /// <paramref name="rates"/>; a first settlement that does not (an abandoned battle) still takes the battle's one rating.
    /// </summary>
    private async Task RateSettledSideAsync(DbConnection c, DbTransaction tx, long battleId, long userId, PlayedRow played, bool rates, DateTimeOffset now, CancellationToken ct)
    {
        var battle = await ReadBattleAsync(c, tx, battleId, ct);
        if (battle is null || played.GameType is not (MatchRules.GameType01 or MatchRules.GameTypeCountUp)) return;
        var opponent = battle.User1 == userId ? battle.User2 : battle.User1;
        var first = await ExecAsync(c, tx, "INSERT INTO rated_battles (battle_id, rated_at) VALUES (@b, @t) ON CONFLICT (battle_id) DO NOTHING", ct,
            ("b", battleId), ("t", Ms(now))) == 1;
        // Locked in id order, so two settlements of one battle wait for each other instead of deadlocking.
        var ids = new[] { userId, opponent }.Distinct().Order().ToArray();
        var rows = new Dictionary<long, SkillRow>();
        foreach (var id in ids) rows[id] = await LockSkillAsync(c, tx, id, played.GameType, ForUpdate, ct);
        var mine = rows[userId];
        mine = mine with { Points = mine.Points + played.TotalScore, Darts = mine.Darts + played.TotalThrow };
        if (first && rates && opponent != userId)
        {
            var theirs = rows[opponent];
            var (me, them) = Glicko2.AfterBattle(mine.Skill, theirs.Skill, played.Win);
            await WriteSkillAsync(c, tx, theirs with { Skill = them, Games = theirs.Games + 1 }, now, ct);
            mine = mine with { Skill = me, Games = mine.Games + 1 };
        }
        await WriteSkillAsync(c, tx, mine, now, ct);
    }
}
