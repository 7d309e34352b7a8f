using Oche.Wire.Live;

namespace Oche.Engine.Live;

/// <summary>Where a relayed message goes: to the room's host only, or to every other member (the host's right alone).</summary>
public enum RelayTarget { Host = 0, All = 1 }

/// <summary>Something that happened in the room, raised by a transport on any thread.</summary>
public abstract record LiveEvent;
/// <summary>A member came into the room.</summary>
public sealed record MemberJoined(string networkId, string memberId) : LiveEvent;
/// <summary>A member left the room or dropped; when it was the host the room is gone.</summary>
public sealed record MemberLeft(string networkId, string memberId) : LiveEvent;
/// <summary>A message from <paramref name="senderId"/>, stamped by the relay (never by the sender).</summary>
public sealed record Relayed(string networkId, string senderId, string payload) : LiveEvent;
/// <summary>Another member's heartbeat came through the room: the relay is delivering.</summary>
public sealed record Heartbeat(string networkId, string senderId) : LiveEvent;
/// <summary>A member of a battle in progress dropped; the service holds its seat <paramref name="seconds"/> seconds for its return.</summary>
public sealed record MemberHeld(string networkId, string memberId, int seconds) : LiveEvent;
/// <summary>A held member took its seat back.</summary>
public sealed record MemberBack(string networkId, string memberId) : LiveEvent;
/// <summary>The connection to the match-making service is gone (with the room, if any).</summary>
public sealed record ConnectionLost(string reason) : LiveEvent;

/// <summary>Refused by the match-making service (full room, bad input, …); the message says why.</summary>
public sealed class LiveRefusedException(string message) : Exception(message)
{
    /// <summary>What the relay says when it cannot pass a message on just now (the message is to be sent again).</summary>
    public const string RelayAway = "the relay is away";

    public bool IsRelayAway => Message == RelayAway;
}

/// <summary>
/// The match-making service and relay as the engine sees it: rooms listed, created and joined, and
/// messages relayed between the members of the one room this connection is in. Operations may
/// complete and events may arrive on any thread; <see cref="NetworkManager"/> brings them onto the main loop.
/// A connection that cannot be made, or an operation the service refuses, fails its task.
/// </summary>
public interface ILiveTransport : IAsyncDisposable
{
    /// <summary>Rooms open for joining, nearest <paramref name="targetSkill"/> first, one page of them.</summary>
    Task<IReadOnlyList<RoomSnapshot>> ListAsync(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill, CancellationToken ct = default);
    /// <summary>Opens a room and enters it as its host.</summary>
    Task<RoomEntry> CreateAsync(RoomRequest request, CancellationToken ct = default);
    /// <summary>Enters a listed room as a client.</summary>
    Task<RoomEntry> JoinAsync(string networkId, string password, CancellationToken ct = default);
    /// <summary>Leaves the current room (a host's leaving closes it); nothing happens outside a room.</summary>
    Task LeaveAsync(CancellationToken ct = default);
    /// <summary>Relays one message in the current room.</summary>
    Task SendAsync(string networkId, RelayTarget target, string payload, CancellationToken ct = default);
    /// <summary>A heartbeat through the current room, heard by every other member as <see cref="Heartbeat"/>.</summary>
    Task BeatAsync(string networkId, CancellationToken ct = default);
    /// <summary>
    /// Takes back this account's seat in the battle it dropped out of, while the service holds it: enters the
    /// room again and answers the battle as the service recorded it; null when no seat is held.
    /// </summary>
    Task<LiveResumeState?> ResumeAsync(CancellationToken ct = default);
    /// <summary>Raised for every room event and for a lost connection.</summary>
    event Action<LiveEvent>? Event;
}
