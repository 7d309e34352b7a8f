namespace Oche.Server.Storage;

/// <summary>A live battle's room and what the room's name made of it: the game type and the first thrower (a user id).</summary>
internal sealed record LiveBinding(long BattleId, string RoomId, int GameType, long FirstUser, DateTimeOffset BoundAt);

/// <summary>One throw the hub relayed, as its thrower's own device sent it (by public id, in the thrower's order).</summary>
internal sealed record LiveThrow(string Thrower, int Seq, string Text, DateTimeOffset At);

internal partial interface IGameStore
{
    /// <summary>Raised after a user's credential epoch moved on: every hold on (user) but (credential)'s ended.</summary>
    event Action<long, long>? HoldsEnded;

    /// <summary>Keeps that <paramref name="publicId"/> is in room <paramref name="roomId"/> (opened by <paramref name="host"/> under <paramref name="roomName"/>).</summary>
    Task RecordRoomEntryAsync(string roomId, string roomName, string host, string publicId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Records that <paramref name="leaver"/> left (or dropped from) room <paramref name="roomId"/> the <paramref name="stayers"/> stayed in.</summary>
    Task RecordDepartureAsync(string roomId, string leaver, IReadOnlyCollection<string> stayers, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>
    /// Binds a fresh live battle to the newest room both players are in now; the room's name gives the
    /// game type and who throws first (in a rematch, the one who did not in the room's last battle). Null and a
    /// reason when they share no room of the hub.
    /// </summary>
    Task<(LiveBinding? Binding, string Refusal)> BindLiveBattleAsync(long battleId, long user1, long user2, DateTimeOffset now, CancellationToken ct = default);

    Task<LiveBinding?> GetLiveBindingAsync(long battleId, CancellationToken ct = default);

    /// <summary>The newest live battle bound to the room, or null.</summary>
    Task<long?> BattleOfRoomAsync(string roomId, CancellationToken ct = default);

    /// <summary>
    /// Keeps a throw of <paramref name="thrower"/>: as its number <paramref name="seq"/> (a copy sent again
    /// is kept once), or as its next one when null. Answers the number it has.
    /// </summary>
    Task<int> RecordThrowAsync(long battleId, string thrower, int? seq, string text, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Takes a kept throw back out (its relay failed, its device sends it again).</summary>
    Task DeleteThrowAsync(long battleId, string thrower, int seq, CancellationToken ct = default);

    /// <summary>Keeps that the relay failed to pass a message of the battle on (the latest time it did).</summary>
    Task RecordRelayLossAsync(long battleId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>When the relay last failed during the battle, or null.</summary>
    Task<DateTimeOffset?> LastRelayLossAsync(long battleId, CancellationToken ct = default);

    /// <summary>Every throw of the battle, each thrower's in order.</summary>
    Task<IReadOnlyList<LiveThrow>> GetThrowsAsync(long battleId, CancellationToken ct = default);

    /// <summary>
    /// Whether the hub saw <paramref name="leaverUserId"/> leave the battle's own room, with
    /// <paramref name="stayerUserId"/> still in it, after the battle opened.
    /// </summary>
    Task<bool> LeftDuringBattleAsync(long battleId, long leaverUserId, long stayerUserId, CancellationToken ct = default);
}
