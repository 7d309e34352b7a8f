namespace Oche.Server.Storage;

/// <summary>
/// What the service knows of a player's progress: login days it counted, wins it settled per game
/// type, items bought, item presents claimed and achievement rungs already paid (track, rung).
/// </summary>
internal sealed record ProgressFacts(
    int LoginDays, int Wins01, int WinsCountUp, IReadOnlySet<int> BoughtItems, IReadOnlySet<int> PresentItems,
    IReadOnlySet<(int Track, int Id)> Claimed);

/// <summary>One settled battle of the player for the replay list; <c>Claim</c> holds both sides' logs as posted.</summary>
internal sealed record ReplayRow(
    int GameType, bool Win, string Claim, DateTimeOffset At, bool First, int Trophy, int Rank,
    string EnemyName, string EnemyDarts, int EnemyTrophy, int EnemyRank, long BattleId = 0);

internal partial interface IGameStore
{
    Task<ProgressFacts> GetProgressFactsAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// Buys an item once: <paramref name="decide"/> sees the record and facts inside the write and
    /// answers a refusal or the price, which is taken from the coins.
    /// </summary>
    Task<(LeagueRow? League, string Refusal)> BuyItemAsync(long userId, int itemId, Func<LeagueRow, ProgressFacts, (string Refusal, int Price)> decide,
        DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Pays an achievement rung once: <paramref name="decide"/> answers a refusal or the coins.</summary>
    Task<(LeagueRow? League, string Refusal)> ClaimAchieveAsync(long userId, int track, int id, Func<ProgressFacts, (string Refusal, int Coin)> decide,
        DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The player's settled battles, newest first, at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<ReplayRow>> GetReplaysAsync(long userId, int count, CancellationToken ct = default);
}
