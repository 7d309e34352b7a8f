namespace Oche.Server.Storage;

internal sealed record UserRow(
    long Id, string PublicId, string Name, string Language, int ReferrerType,
    string AppVer, string Model, int LoginDays, DateTimeOffset InsertedAt, DateTimeOffset UpdatedAt);

internal sealed record NewUser(string Language, string AppVer, string Model, int Ios);

/// <summary>A device's hold on a user: the hashed generate id and the device's restore flag.</summary>
internal sealed record CredentialRow(long Id, long UserId, bool Restore);

internal sealed record SaveRow(
    string Name, string StageStar, string SaveData, string Achieve, string MyDartsItem,
    string TrainingLog, string PlayLogInt, string PlayLogString, int TutorialState);

internal sealed record PasswordHash(string Hash, string Salt, int Iterations);

internal sealed record AccountRow(long Id, long UserId, string Name, PasswordHash Password);

internal enum CreateAccountResult { Created, NameTaken, UserHasAccount }

internal sealed record LeagueRow(
    long UserId, int LeagueId, int Rank, int Coin, int Trophy, int RankOld, string ArrivalReward,
    int Vip, DateTimeOffset VipFinishAt, DateTimeOffset LowBonusAt, DateTimeOffset FreeBonusAt,
    DateTimeOffset MovieBonusAt, bool TutorialDone);

internal sealed record LeagueRankRow(int Rank, int BetNum, double BetRate, int VipRate1, int VipRate2, int VipRate3, int VipRate4);

internal sealed record BonusRules(int LowSpanHours, double LowRate, int FreeSpanHours, double FreeRate, int MovieSpanHours, double MovieRate);

/// <summary>
/// Everything the service keeps. Each operation is atomic on its own, so callers never need
/// a transaction across calls.
/// </summary>
internal partial interface IGameStore : IAsyncDisposable
{
    /// <summary>Applies pending migrations; safe to call on every start.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<long> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>Creates the user, its first credential and its league record together.</summary>
    Task<UserRow> CreateUserAsync(NewUser user, string tokenHash, Func<string> publicIdFactory, LeagueRow initialLeague, long bonusDay, DateTimeOffset now, CancellationToken ct = default);

    Task<CredentialRow?> FindCredentialAsync(string tokenHash, CancellationToken ct = default);

    Task<UserRow?> GetUserAsync(long userId, CancellationToken ct = default);

    /// <summary>Notes a login; true when it is the user's first login on <paramref name="bonusDay"/>.</summary>
    Task<bool> RecordLoginAsync(long userId, string appVer, string model, long bonusDay, DateTimeOffset now, CancellationToken ct = default);

    Task<SaveRow?> GetSaveAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// Stores <paramref name="save"/> unless the credential's restore flag is up; answers the copy
    /// now held and the flag. A raised flag keeps a stale device from overwriting the account's copy.
    /// </summary>
    Task<(SaveRow? Save, bool Restore)> SubmitSaveAsync(long credentialId, long userId, SaveRow save, DateTimeOffset now, CancellationToken ct = default);

    Task ClearRestoreAsync(long credentialId, CancellationToken ct = default);

    /// <summary>Points a device's credential at another user (an account taken over) and sets its restore flag.</summary>
    Task MoveCredentialAsync(long credentialId, long userId, bool restore, CancellationToken ct = default);

    Task<AccountRow?> FindAccountByNameAsync(string nameKey, CancellationToken ct = default);

    Task<AccountRow?> FindAccountByUserAsync(long userId, CancellationToken ct = default);

    Task<CreateAccountResult> CreateAccountAsync(long userId, string name, string nameKey, PasswordHash password, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>False when the new name is taken by another account.</summary>
    Task<bool> RenameAccountAsync(long accountId, string newName, string newNameKey, DateTimeOffset now, CancellationToken ct = default);

    Task SetAccountPasswordAsync(long accountId, PasswordHash password, DateTimeOffset now, CancellationToken ct = default);

    Task<LeagueRow?> GetLeagueAsync(long userId, CancellationToken ct = default);

    /// <summary>Grants the tutorial reward once per user; later calls leave the record as it is.</summary>
    Task<LeagueRow?> FinishTutorialAsync(long userId, int coin, int trophy, CancellationToken ct = default);

    Task<IReadOnlyList<LeagueRankRow>> GetLeagueRanksAsync(CancellationToken ct = default);

    Task<BonusRules> GetBonusRulesAsync(CancellationToken ct = default);
}
