namespace Oche.Server.Storage;

/// <summary>A live battle being played: bound to its room, nobody settled, nobody gone from the room since it opened.</summary>
internal sealed record LiveBattleRow(long BattleId, string RoomId, int GameType, long FirstUser, long User1, long User2, DateTimeOffset BoundAt);

internal partial interface IGameStore
{
    /// <summary>
    /// Live battles in progress bound since <paramref name="since"/>, newest first, at most <paramref name="limit"/>;
    /// only <paramref name="battleId"/> when given.
    /// </summary>
    Task<IReadOnlyList<LiveBattleRow>> LiveBattlesInProgressAsync(DateTimeOffset since, int limit, long? battleId = null, CancellationToken ct = default);
}
