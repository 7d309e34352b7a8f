using Oche.Server.Game;

namespace Oche.Server.Storage;

/// <summary>The parts of a league record the league's rules need beyond what the wire shows.</summary>
internal sealed record LeagueExtra(int BestRank, int LeagueBattles, bool Bot);

/// <summary>A finished side of a battle that others can play against, with its owner.</summary>
internal sealed record RecordedLog(long Id, long UserId, int GameType, string ThrowLog, int Trophy, int Rank, string Name, string MyDartsItem, string PublicId = "");

/// <summary>A battle: <c>Status</c> 0 live, 1 against a recorded log; a stake of -1 is a side that has not started.</summary>
internal sealed record BattleRow(long Id, int GameType, int Status, long User1, long User2, long? LogId, int Stake1, int Stake2)
{
    /// <summary>When the battle opened (as read from the store).</summary>
    public DateTimeOffset OpenedAt { get; init; }
}

/// <summary>A settled side of a battle: whether it won, what it claimed and the answer it got.</summary>
internal sealed record SettledSide(bool Win, string Claim, string Answer);

internal sealed record PresentRow(long Id, int PresentType, int ItemType, int ItemId, int Volume);

/// <summary>A side's figures from one finished battle, for the profile.</summary>
internal sealed record PlayedRow(int GameType, bool First, bool Win, int TotalScore, int TotalThrow);

/// <summary>One row of a league's ranking.</summary>
/// <summary>One place of the ranking; <paramref name="Recorded"/> for a recorded player (one that plays from its logs).</summary>
internal sealed record StandingRow(int Position, long UserId, string Name, string Language, int Trophy, string PublicId = "", bool Recorded = false);

/// <summary>A recorded player that a fresh service starts with, so a new install always has opponents.</summary>
internal sealed record SeedPlayer(string Name, int Trophy, int Rank, IReadOnlyList<SeedLog> Logs);

internal sealed record SeedLog(int GameType, bool First, bool Win, int TotalScore, int TotalThrow, string ThrowLog);

/// <summary>What settling one side of a battle writes, decided from the side's league record as it stands.</summary>
internal sealed record SideEffects(
    bool Win, int ChangeCoin, int Payout, int Trophy, int Rank, int BestRank,
    IReadOnlyList<PresentGrant> Presents, PlayedRow Played, string ThrowLog, int LogTrophy, int LogRank, string Answer)
{
    /// <summary>The side's measured spread (cm), null for a log without darts: judged against the player's record when the log is kept.</summary>
    public double? Spread { get; init; } = Game.Spread.Of(ThrowLog);
}

/// <summary>What a bonus claim does: a refusal, or the coins and the claim's next opening.</summary>
internal sealed record BonusDecision(string Refusal, int Amount, DateTimeOffset NextAt);

internal partial interface IGameStore
{
    /// <summary>
    /// Closes the player's league when it has ended before <paramref name="now"/>: the league's
    /// standings are taken once (by its first closer), then the player gets the present and VIP of
    /// its position, its trophies are halved and the old rank is kept as <c>rank_old</c>.
    /// </summary>
    Task<LeagueRow> RollLeagueAsync(long userId, DateTimeOffset now, CancellationToken ct = default);

    Task<LeagueExtra?> GetLeagueExtraAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// Starts a battle against the recorded log <paramref name="pick"/> chooses among those near the
    /// player's trophies, taking the stake. Null battle and a reason when it cannot start.
    /// </summary>
    Task<(BattleRow? Battle, RecordedLog? Log, LeagueRow League, string Refusal)> StartLogBattleAsync(
        long userId, int gameType, Func<IReadOnlyList<RecordedLog>, RecordedLog> pick, DateTimeOffset now, CancellationToken ct = default);

    Task<BattleRow?> GetBattleAsync(long battleId, CancellationToken ct = default);

    Task<RecordedLog?> GetRecordedLogAsync(long logId, CancellationToken ct = default);

    /// <summary>A settled side, or null while it is unsettled.</summary>
    Task<SettledSide?> GetSettledSideAsync(long battleId, long userId, CancellationToken ct = default);

    /// <summary>
    /// Settles one side once: <paramref name="decide"/> sees the side's league record as it stands
    /// inside the write; a side already settled keeps its first claim and answer, which come back.
    /// <paramref name="fixGameType"/>: the battle's game type is still open (a live battle's first result).
    /// </summary>
    Task<SettledSide> SettleSideAsync(long battleId, long userId, int gameType, bool fixGameType, string claim, Func<LeagueRow, LeagueExtra, SideEffects> decide, DateTimeOffset now, CancellationToken ct = default);

    Task<long> InsertLiveBattleAsync(long user1, long user2, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Takes the side's stake once; a repeated start answers the battle as it is.</summary>
    Task<(BattleRow? Battle, string Refusal)> StartLiveSideAsync(long battleId, long userId, int stake, CancellationToken ct = default);

    Task<UserRow?> FindUserByPublicIdAsync(string publicId, CancellationToken ct = default);

    Task<string> GetMyDartsItemAsync(long userId, CancellationToken ct = default);

    Task<IReadOnlyList<PresentRow>> GetPresentsAsync(long userId, CancellationToken ct = default);

    /// <summary>Claims the player's presents; claimed ones pay nothing again. A reason when an id is not the player's.</summary>
    Task<(LeagueRow? League, string Refusal)> ClaimPresentsAsync(long userId, IReadOnlyList<long> presentIds, DateTimeOffset now, CancellationToken ct = default);

    Task<(LeagueRow? League, string Refusal)> ClaimBonusAsync(long userId, int bonusType, Func<LeagueRow, BonusDecision> decide, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The league's ranking by trophies (players who played in it), the first <paramref name="top"/> rows and the asker's own.</summary>
    Task<(IReadOnlyList<StandingRow> Top, StandingRow Own)> GetRankingAsync(long userId, int leagueId, int top, CancellationToken ct = default);

    /// <summary>A player's figures from its stored battles, newest last.</summary>
    Task<IReadOnlyList<PlayedRow>> GetPlayedAsync(long userId, CancellationToken ct = default);

    /// <summary>Adds the recorded players unless some exist already; true when it added them.</summary>
    Task<bool> SeedRecordedPlayersAsync(IReadOnlyList<SeedPlayer> players, DateTimeOffset now, CancellationToken ct = default);
}
