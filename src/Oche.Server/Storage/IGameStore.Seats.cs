namespace Oche.Server.Storage;

/// <summary>
/// The seat of a player who dropped out of a live battle, held for its return: the battle and room, the
/// connection the room's directory knows it by, whether it hosted the room, when the hold began and ends.
/// </summary>
internal sealed record LiveSeat(long BattleId, string PublicId, string RoomId, string Connection, bool Host, DateTimeOffset HeldAt, DateTimeOffset Until);

internal partial interface IGameStore
{
    /// <summary>Holds a dropped player's seat (again, when it dropped before and came back).</summary>
    Task HoldSeatAsync(LiveSeat seat, CancellationToken ct = default);

    /// <summary>
    /// Takes back the newest seat held for <paramref name="publicId"/> whose hold has not passed by
    /// <paramref name="now"/>; null when there is none. Of a take-back and a give-up of one hold only one happens.
    /// </summary>
    Task<LiveSeat?> TakeBackSeatAsync(string publicId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Gives up the hold that began at <paramref name="heldAt"/>, unless it was taken back; true when this call gave it up.</summary>
    Task<bool> GiveUpSeatAsync(long battleId, string publicId, DateTimeOffset heldAt, CancellationToken ct = default);

    /// <summary>Up to <paramref name="limit"/> seats still held whose hold ended before <paramref name="before"/> (of one room, when given), oldest first.</summary>
    Task<IReadOnlyList<LiveSeat>> GetOverdueSeatsAsync(DateTimeOffset before, int limit, string? roomId = null, CancellationToken ct = default);

    /// <summary>Whether a seat of the battle is held at <paramref name="now"/> (a player dropped and may still come back).</summary>
    Task<bool> SeatHeldAsync(long battleId, DateTimeOffset now, CancellationToken ct = default);
}
