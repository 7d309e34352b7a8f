namespace Oche.Server.Storage;

/// <summary>
/// A started side of a battle nobody settled in time. <c>InRoom</c>: for a live battle, whether this
/// side is still in the battle's room of the hub.
/// </summary>
internal sealed record OverdueSide(long BattleId, int Status, int GameType, long UserId, long PeerId, long? LogId, int Stake, bool First, bool InRoom);

internal partial interface IGameStore
{
    /// <summary>Started, unsettled sides of battles opened before <paramref name="before"/> (at most <paramref name="max"/>), or of one battle.</summary>
    Task<IReadOnlyList<OverdueSide>> GetOverdueSidesAsync(DateTimeOffset before, int max, long? battleId = null, CancellationToken ct = default);
}
