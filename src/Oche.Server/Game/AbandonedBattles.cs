using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// Battles nobody finished within the service's time limit end: each started side that did not
/// settle loses (5 trophies, never below 0; the loss recorded; the stake kept), except that in a
/// live battle a side still in the battle's room while the other is gone wins. A later post for
/// the battle gets that settlement.
/// </summary>
internal static class AbandonedBattles
{
    /// <summary>What an abandoned side's settlement claims, so a later post recognises it.</summary>
    public const string Claim = "abandoned";

    public const int TrophyLoss = 5;

    /// <summary>Settles every overdue side of battles opened before <paramref name="now"/> less <paramref name="limit"/> (or of one battle); answers how many.</summary>
    public static async Task<int> SettleAsync(IGameStore store, DateTimeOffset now, TimeSpan limit, long? battleId = null, CancellationToken ct = default)
    {
        var settled = 0;
        for (var pass = 0; pass < 100; pass++)
        {
            var sides = await store.GetOverdueSidesAsync(now - limit, 200, battleId, ct);
            if (sides.Count == 0) break;
            foreach (var group in sides.GroupBy(s => s.BattleId))
            {
                var list = group.ToList();
                // A live battle's side wins when it alone is still in the room (its opponent left, dropped or settled elsewhere).
                var peerGone = (OverdueSide s) => !list.Any(o => o.UserId == s.PeerId && o.InRoom);
                foreach (var side in list)
                {
                    var wins = side.Status == 0 && side.InRoom && peerGone(side);
                    await SettleSideAsync(store, side, wins, now, ct);
                    settled++;
                }
            }
            if (sides.Count < 200) break;
        }
        return settled;
    }

    private static async Task SettleSideAsync(IGameStore store, OverdueSide side, bool wins, DateTimeOffset now, CancellationToken ct)
    {
        var opponent = await OpponentAsync(store, side, ct);
        var gameType = Math.Max(0, side.GameType);
        if (wins)
        {
            var claim = new FinishClaim(gameType, true, side.First, 0, 0, "", "");
            await store.SettleSideAsync(side.BattleId, side.UserId, gameType, false, Claim,
                LeagueBattleActions.Effects(claim, side.Stake, opponent, side.BattleId), now, ct);
            return;
        }
        await store.SettleSideAsync(side.BattleId, side.UserId, gameType, false, Claim, (league, extra) =>
        {
            var trophy = Math.Max(0, league.Trophy - TrophyLoss);
            var rank = LeagueEconomy.RankOf(trophy);
            var answer = LeagueBattleActions.Terms(trophy, rank, opponent, -side.Stake, 0, side.BattleId);
            return new SideEffects(false, -side.Stake, 0, trophy, rank, Math.Max(extra.BestRank, rank), [],
                new PlayedRow(gameType, side.First, false, 0, 0), "", league.Trophy, league.Rank, JsonSerializer.Serialize(answer, WireService.Json));
        }, now, ct);
    }

    private static async Task<LeagueBattleActions.Opponent> OpponentAsync(IGameStore store, OverdueSide side, CancellationToken ct)
    {
        if (side.Status == 1 && side.LogId is { } logId && await store.GetRecordedLogAsync(logId, ct) is { } log)
            return new(log.Name, log.Rank, log.Trophy, log.MyDartsItem);
        var user = await store.GetUserAsync(side.PeerId, ct);
        var league = await store.GetLeagueAsync(side.PeerId, ct);
        return new(user?.Name ?? "", league?.Rank ?? 1, league?.Trophy ?? 0, await store.GetMyDartsItemAsync(side.PeerId, ct));
    }
}

/// <summary>Looks for abandoned battles now and then, on the service's clock.</summary>
internal sealed class AbandonedBattleSweeper(IServiceProvider services, ServerOptions options, ILogger<AbandonedBattleSweeper> logger) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                var clock = services.GetRequiredService<TimeProvider>();
                var n = await AbandonedBattles.SettleAsync(services.GetRequiredService<IGameStore>(), clock.GetUtcNow(), options.Limits.BattleTimeLimit, ct: stoppingToken);
                if (n > 0) logger.LogInformation("league: {Count} sides of abandoned battles settled", n);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("league: abandoned battles not settled this time: {Why}", e.Message);
            }
        }
    }
}
