namespace Oche.Server.Storage;

internal sealed record UserRow(
    long Id, string PublicId, string Name, string Language, int ReferrerType,
    string AppVer, string Model, int LoginDays, DateTimeOffset InsertedAt, DateTimeOffset UpdatedAt);

internal sealed record NewUser(string Language, string AppVer, string Model, int Ios);

/// <summary>
/// A device's hold on a user: the device's restore flag, the user it registered as, and whether
/// the hold has ended (the user's credential epoch moved past the device's).
/// </summary>
internal sealed record CredentialRow(long Id, long UserId, bool Restore, long HomeUserId = 0, bool Ended = false);

internal sealed record SaveRow(
    string Name, string StageStar, string SaveData, string Achieve, string MyDartsItem,
    string TrainingLog, string PlayLogInt, string PlayLogString, int TutorialState);

/// <summary>What a save submission came to: the copy now held and the restore flag, or an ended hold that stored nothing.</summary>
internal sealed record SaveOutcome(SaveRow? Save, bool Restore, bool Ended);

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
    /// <summary>True when <paramref name="e"/> says the database cannot be reached or used for now (down, locked, full), not that a call is wrong.</summary>
    bool IsOutage(Exception e);

    /// <summary>Applies pending migrations; safe to call on every start.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<long> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>
    /// Creates the user, its first credential and its league record together. With an
    /// <paramref name="installHash"/> that registered at or after <paramref name="repeatSince"/>,
    /// it answers that registration's user instead and moves its credential to <paramref name="tokenHash"/>.
    /// </summary>
    Task<UserRow> CreateUserAsync(NewUser user, string tokenHash, Func<string> publicIdFactory, LeagueRow initialLeague, long bonusDay, DateTimeOffset now,
        string? installHash = null, DateTimeOffset repeatSince = default, CancellationToken ct = default);

    Task<CredentialRow?> FindCredentialAsync(string tokenHash, CancellationToken ct = default);

    Task<UserRow?> GetUserAsync(long userId, CancellationToken ct = default);

    /// <summary>Notes a login; true when it is the user's first login on <paramref name="bonusDay"/>.</summary>
    Task<bool> RecordLoginAsync(long userId, string appVer, string model, long bonusDay, DateTimeOffset now, CancellationToken ct = default);

    Task<SaveRow?> GetSaveAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// Stores <paramref name="save"/> unless the credential's restore flag is up; answers the copy
    /// now held and the flag. A raised flag keeps a stale device from overwriting the account's copy.
    /// </summary>
    Task<SaveOutcome> SubmitSaveAsync(long credentialId, long userId, SaveRow save, DateTimeOffset now, CancellationToken ct = default);

    Task ClearRestoreAsync(long credentialId, CancellationToken ct = default);

    /// <summary>Points a device's credential at another user (an account taken over), at that user's current epoch, and sets its restore flag.</summary>
    Task MoveCredentialAsync(long credentialId, long userId, bool restore, CancellationToken ct = default);

    /// <summary>Raises the user's credential epoch: every hold on the user but <paramref name="keepCredentialId"/>'s ends.</summary>
    Task EndOtherHoldsAsync(long userId, long keepCredentialId, CancellationToken ct = default);

    /// <summary>
    /// An ended hold goes back to the user the device registered as, which it then adopts; a device
    /// whose own user is the one it lost gets a fresh user. Answers the credential as it now is.
    /// </summary>
    Task<CredentialRow> SendHomeAsync(CredentialRow credential, Func<string> publicIdFactory, LeagueRow initialLeague, long bonusDay, DateTimeOffset now, CancellationToken ct = default);

    Task<AccountRow?> FindAccountByNameAsync(string nameKey, CancellationToken ct = default);

    Task<AccountRow?> FindAccountByUserAsync(long userId, CancellationToken ct = default);

    Task<CreateAccountResult> CreateAccountAsync(long userId, string name, string nameKey, PasswordHash password, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>False when the new name is taken by another account.</summary>
    Task<bool> RenameAccountAsync(long accountId, string newName, string newNameKey, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Sets the password and ends every hold on the account's user but <paramref name="keepCredentialId"/>'s.</summary>
    Task SetAccountPasswordAsync(long accountId, PasswordHash password, long keepCredentialId, DateTimeOffset now, CancellationToken ct = default);

    Task<LeagueRow?> GetLeagueAsync(long userId, CancellationToken ct = default);

    /// <summary>Grants the tutorial reward once per user; later calls leave the record as it is.</summary>
    Task<LeagueRow?> FinishTutorialAsync(long userId, int coin, int trophy, CancellationToken ct = default);

    Task<IReadOnlyList<LeagueRankRow>> GetLeagueRanksAsync(CancellationToken ct = default);

    Task<BonusRules> GetBonusRulesAsync(CancellationToken ct = default);
}
