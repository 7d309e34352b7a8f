namespace Oche.Wire.Live;

/// <summary>A listed room, as the match-making hub shows it.</summary>
public sealed record RoomSnapshot(string networkId, string name, int currentSize, int maxSize, bool isPrivate, int skill);

/// <summary>What is asked for when a room is opened.</summary>
public sealed record RoomRequest(string name, int size, bool advertise, string password, int skill);

/// <summary>The room one is in after creating or joining it: who hosts it and who is there (self included).</summary>
public sealed record RoomEntry(string networkId, string name, int maxSize, string selfId, string hostId, IReadOnlyList<string> members);

/// <summary>
/// What a device calls on the match-making hub ("/Live/hub"). The hub implements it and the game's
/// transport names its calls after it, so a renamed or changed method breaks both builds.
/// </summary>
public interface ILiveHubServer
{
    /// <summary>Rooms open for joining, nearest <paramref name="targetSkill"/> first, one page of them.</summary>
    Task<RoomSnapshot[]> List(int page, int pageSize, string nameFilter, bool filterOutPrivate, int targetSkill);
    /// <summary>Opens a room and enters it as its host.</summary>
    Task<RoomEntry> Create(string name, int size, bool advertise, string password, int skill);
    /// <summary>Enters a listed room as a member.</summary>
    Task<RoomEntry> Join(string networkId, string password);
    /// <summary>Leaves the current room (a host's leaving closes it).</summary>
    Task Leave();
    /// <summary>Relays one message in the current room: <paramref name="target"/> 0 to the host, 1 from the host to every other member.</summary>
    Task Send(string networkId, int target, string payload);
    /// <summary>A heartbeat through the room: every other member hears it as <see cref="ILiveHubClient.Beat"/>.</summary>
    Task Beat(string networkId);
    /// <summary>
    /// Takes back the caller's seat in the live battle its account dropped out of, while the hub still holds
    /// it; answers the battle as the hub recorded it, or null when no seat of this account is held.
    /// </summary>
    Task<LiveResumeState?> Resume();
}

/// <summary>What the hub calls back on a device.</summary>
public interface ILiveHubClient
{
    /// <summary>A member came into the room.</summary>
    Task MemberJoined(string networkId, string memberId);
    /// <summary>A member left the room or dropped; when it was the host the room is gone.</summary>
    Task MemberLeft(string networkId, string memberId);
    /// <summary>A message from <paramref name="senderId"/>, stamped by the hub (never by the sender).</summary>
    Task Relayed(string networkId, string senderId, string payload);
    /// <summary>Another member's heartbeat came through the room.</summary>
    Task Beat(string networkId, string senderId);
    /// <summary>The hub ends this connection, saying why (the account's credential no longer holds, …).</summary>
    Task Ended(string reason);
    /// <summary>A member of a battle in progress dropped: the hub holds its seat for <paramref name="seconds"/> more seconds.</summary>
    Task MemberHeld(string networkId, string memberId, int seconds);
    /// <summary>A held member took its seat back: the battle goes on.</summary>
    Task MemberBack(string networkId, string memberId);
}
