namespace Oche.Server.Storage;

/// <summary>One numbered entry of the general settings: five numbers and five texts its consumer reads.</summary>
internal sealed record GeneralRow(
    int Id, bool Active, int Int1, int Int2, int Int3, int Int4, int Int5,
    string String1, string String2, string String3, string String4, string String5,
    string Common, string Start, string End);

/// <summary>One invitation with its schedule; <c>Interval</c> 0 every time, -1 once, n every n + 1 judgements.</summary>
internal sealed record IncentiveRow(
    int Id, int Spot, bool Active, string Language, int FirstView, bool Last, int Interval,
    int IncentiveType, int IncentiveVolume, string Title, string Message, string TextOk, string TextNg,
    string ImageName, string Url, string AppVer, string Start, string End);

internal sealed record FeedbackRow(long Id, long UserId, int Type, string Comment, string AppVer, DateTimeOffset InsertedAt);

/// <summary>One hit the analytics collector took: who sent it, screen or event, and the whole query as sent.</summary>
internal sealed record AnalyticsHitRow(long Id, string ClientId, string HitType, string Screen, string Category, string Action, string Query, DateTimeOffset InsertedAt);

internal enum FeedbackResult { Stored, TooMany }

internal partial interface IGameStore
{
    Task<IReadOnlyList<GeneralRow>> GetGeneralListAsync(CancellationToken ct = default);

    /// <summary>Replaces the whole list in one transaction (an operator's edit of the lists file).</summary>
    Task ReplaceGeneralListAsync(IReadOnlyList<GeneralRow> rows, CancellationToken ct = default);

    Task<IReadOnlyList<IncentiveRow>> GetIncentiveListAsync(CancellationToken ct = default);

    Task ReplaceIncentiveListAsync(IReadOnlyList<IncentiveRow> rows, CancellationToken ct = default);

    /// <summary>Keeps the first referrer kind reported for a user; false when one was already kept.</summary>
    Task<bool> RecordReferrerAsync(long userId, string referrerType, DateTimeOffset now, CancellationToken ct = default);

    Task<string?> GetReferrerAsync(long userId, CancellationToken ct = default);

    /// <summary>Stores a comment unless the user already sent <paramref name="perDay"/> in the 24 hours before <paramref name="now"/>.</summary>
    Task<FeedbackResult> AddFeedbackAsync(long userId, int type, string comment, string appVer, int perDay, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<FeedbackRow>> GetFeedbackAsync(long userId, CancellationToken ct = default);

    /// <summary>Stores a hit; the oldest hits beyond <paramref name="keep"/> are dropped.</summary>
    Task AddAnalyticsHitAsync(AnalyticsHitRow hit, int keep, CancellationToken ct = default);

    /// <summary>A client's hits, oldest first.</summary>
    Task<IReadOnlyList<AnalyticsHitRow>> GetAnalyticsHitsAsync(string clientId, CancellationToken ct = default);

    /// <summary>Gives the user the display name; false when another user holds a name with the same key.</summary>
    Task<bool> ReserveNameAsync(long userId, string name, string nameKey, DateTimeOffset now, CancellationToken ct = default);
}
