using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Wire.Live;
using Oche.Wire.Rules;

namespace Oche.Server.Live;

/// <summary>
/// Watching live battles: the list of battles in progress, and a watcher that gets a battle's record so far
/// and then its darts as they are relayed, <see cref="ServiceLimits.LiveWatchDelay"/> behind the players.
/// A watcher is in no room (it cannot send to one: <c>Send</c> and <c>Beat</c> refuse a connection outside
/// the room), and is counted per room across the pool besides the connection bounds every connection meets.
/// </summary>
internal sealed partial class LiveHub
{
    private const string WatchKey = "watching";
    /// <summary>Battles one listing shows at most.</summary>
    public const int MaxWatchList = 20;

    private WatchFanout Fanout => relay.Watchers ?? throw new HubException("watching is not served here");

    public async Task<LiveBattleSnapshot[]> Battles(int count)
    {
        Spend();
        if (count is < 1 or > MaxWatchList) throw new HubException("count out of range");
        var now = clock.GetUtcNow();
        var limits = options.Limits;
        var ct = Context.ConnectionAborted;
        var list = new List<LiveBattleSnapshot>();
        foreach (var row in await store.LiveBattlesInProgressAsync(now - limits.BattleTimeLimit, count, null, ct))
        {
            var throws = (await store.GetThrowsAsync(row.BattleId, ct)).Where(t => t.At <= now - limits.LiveWatchDelay).ToList();
            if (await SnapshotAsync(row, throws, ct) is { } s) list.Add(s);
        }
        return [.. list];
    }

    public async Task<WatchStart> Watch(long battleId)
    {
        Spend();
        if (CurrentRoom != null) throw new HubException("a player in a room does not watch");
        var now = clock.GetUtcNow();
        var limits = options.Limits;
        var ct = Context.ConnectionAborted;
        var row = (await store.LiveBattlesInProgressAsync(now - limits.BattleTimeLimit, 1, battleId, ct)).FirstOrDefault()
            ?? throw new HubException("no such battle in progress");
        var players = await Task.WhenAll(store.GetUserAsync(row.User1, ct), store.GetUserAsync(row.User2, ct));
        // A player's other device would see nothing it may not, but it has no business there either.
        if (players.Any(p => p?.PublicId == PublicId)) throw new HubException("a player does not watch its own battle");
        await StopWatchingCoreAsync();
        if (!await bounds.TryTakeAsync(LiveBound.Watcher, "room:" + row.RoomId, Context.ConnectionId, limits.LiveWatchersPerRoom, now))
            throw new HubException("too many watchers of this battle");
        Context.Items[WatchKey] = row.RoomId;
        // Listening first, then reading the record: a dart is in the one or the other (or both: the watcher
        // keeps each thrower's number once).
        await relay.ListenAsync(forWatchers: true);
        Fanout.Add(row.RoomId, row.BattleId, Context.ConnectionId);
        var throws = await store.GetThrowsAsync(row.BattleId, ct);
        var delay = limits.LiveWatchDelay;
        var shown = throws.Where(t => t.At <= now - delay).ToList();
        foreach (var t in throws.Where(t => t.At > now - delay))
            Fanout.SendLater(Context.ConnectionId, row.RoomId, row.BattleId, new WatchedDart(t.Thrower, t.Seq, t.Text), t.At + delay - now);
        var snapshot = await SnapshotAsync(row, shown, ct) ?? throw new HubException("no such battle in progress");
        logger.LogInformation("live: {Id} watches battle {Battle}", PublicId, row.BattleId);
        return new WatchStart(snapshot, [.. shown.Select(t => new WatchedDart(t.Thrower, t.Seq, t.Text))], delay.TotalSeconds, limits.LiveDartTime.TotalSeconds);
    }

    public async Task StopWatching()
    {
        Spend();
        await StopWatchingCoreAsync();
    }

    private async Task StopWatchingCoreAsync()
    {
        if (!Context.Items.Remove(WatchKey, out var room) || room is not string roomId) return;
        relay.Watchers?.Remove(Context.ConnectionId);
        await bounds.GiveBackAsync(LiveBound.Watcher, "room:" + roomId, Context.ConnectionId);
    }

    /// <summary>The battle as the list shows it, from the darts given; null when a player is gone from the store.</summary>
    private async Task<LiveBattleSnapshot?> SnapshotAsync(LiveBattleRow row, IReadOnlyList<LiveThrow> throws, CancellationToken ct)
    {
        var secondUser = row.FirstUser == row.User1 ? row.User2 : row.User1;
        var first = await store.GetUserAsync(row.FirstUser, ct);
        var second = await store.GetUserAsync(secondUser, ct);
        if (first is null || second is null) return null;
        var skills = await store.GetSkillsAsync([row.FirstUser, secondUser], row.GameType, ct);
        var firstTurns = LiveRecord.Turns(row.GameType, throws.Where(t => t.Thrower == first.PublicId)) ?? [];
        var secondTurns = LiveRecord.Turns(row.GameType, throws.Where(t => t.Thrower == second.PublicId)) ?? [];
        var (outcome, _) = MatchRules.Evaluate(row.GameType, [.. firstTurns], [.. secondTurns]);
        int Score(SideTally? side) => side is null ? (row.GameType == MatchRules.GameType01 ? MatchRules.StartScore01 : 0)
            : row.GameType == MatchRules.GameType01 ? side.Remaining : side.TotalScore;
        async Task<LiveBattleSide> Side(UserRow user, SideTally? tally) => new(user.PublicId, user.Name,
            (await store.GetLeagueAsync(user.Id, ct))?.Rank ?? 1,
            skills.TryGetValue(user.Id, out var s) && s.Games > 0 ? (int)Math.Round(s.Skill.Rating) : null, Score(tally));
        var round = Math.Clamp(Math.Max(firstTurns.Count, secondTurns.Count), 1, MatchRules.Rounds);
        return new LiveBattleSnapshot(row.BattleId, row.GameType, round, await Side(first, outcome?.First), await Side(second, outcome?.Second));
    }
}
