namespace Oche.Server.Storage;

internal partial interface IGameStore
{
    /// <summary>Records that <paramref name="leaver"/> left (or dropped from) a room the <paramref name="stayers"/> stayed in.</summary>
    Task RecordDepartureAsync(string leaver, IReadOnlyCollection<string> stayers, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Whether the hub saw <paramref name="leaverUserId"/> leave a room <paramref name="stayerUserId"/> stayed in since the battle opened.</summary>
    Task<bool> LeftDuringBattleAsync(long battleId, long leaverUserId, long stayerUserId, CancellationToken ct = default);
}
