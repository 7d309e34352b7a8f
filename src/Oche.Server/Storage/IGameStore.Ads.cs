namespace Oche.Server.Storage;

/// <summary>One catalogue entry, with the JSON member names of the game's catalogue record.</summary>
internal sealed record AdListRow(int Id, int Spot, int Type, bool Active, int Percent, int Reward, string Language);

/// <summary>An ad one of the networks served: loaded, then shown, then (for a video) watched to the end.</summary>
internal sealed record AdViewRow(string Token, string Network, string Unit, string Format, int Seconds,
    DateTimeOffset LoadedAt, DateTimeOffset? ShownAt, DateTimeOffset? CompletedAt);

internal partial interface IGameStore
{
    Task<IReadOnlyList<AdListRow>> GetAdListAsync(CancellationToken ct = default);

    /// <summary>Replaces the whole catalogue in one transaction.</summary>
    Task ReplaceAdListAsync(IReadOnlyList<AdListRow> rows, CancellationToken ct = default);

    /// <summary>Keeps an advertising id; false when it was already known.</summary>
    Task<bool> InsertAdvertisingIdAsync(string advertisingId, DateTimeOffset now, CancellationToken ct = default);

    Task InsertAdViewAsync(AdViewRow view, CancellationToken ct = default);

    Task<AdViewRow?> GetAdViewAsync(string token, CancellationToken ct = default);

    /// <summary>Marks the first showing of an ad; false when the ad is unknown or was shown before.</summary>
    Task<bool> MarkAdShownAsync(string token, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Marks a shown ad as watched to the end and keeps the hash of its completion token; once only.</summary>
    Task<bool> MarkAdCompletedAsync(string token, string completionHash, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Spends a completion token completed at or after <paramref name="completedSince"/>; true exactly once.</summary>
    Task<bool> RedeemAdCompletionAsync(string completionHash, DateTimeOffset completedSince, DateTimeOffset now, CancellationToken ct = default);
}
