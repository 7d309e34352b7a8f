namespace Oche.Wire.Live;

/// <summary>One dart of a live battle as the hub recorded it: its thrower (public id), the thrower's number for it, the throw text.</summary>
public sealed record LiveResumeThrow(string thrower, int seq, string text);

/// <summary>
/// A live battle handed back to a device that dropped out of it, from the hub's own record: the room it is
/// in again, the battle, its game type and first thrower, the opponent as the service knows it, and every
/// dart thrown so far (each thrower's in order).
/// </summary>
public sealed record LiveResumeState(RoomEntry room, long battleId, int gameType, string firstId,
    string opponentId, string opponentName, int opponentRank, string opponentDart, LiveResumeThrow[] throws);
