namespace Oche.Wire.Live;

/// <summary>A listed room, as the match-making hub shows it.</summary>
public sealed record RoomSnapshot(string networkId, string name, int currentSize, int maxSize, bool isPrivate, int skill);

/// <summary>What is asked for when a room is opened.</summary>
public sealed record RoomRequest(string name, int size, bool advertise, string password, int skill);

/// <summary>The room one is in after creating or joining it: who hosts it and who is there (self included).</summary>
public sealed record RoomEntry(string networkId, string name, int maxSize, string selfId, string hostId, IReadOnlyList<string> members);

/// <summary>One side of a watched battle: public id, name, rank, skill rating when it has one, and its score (01: points left).</summary>
public sealed record LiveBattleSide(string id, string name, int rank, int? rating, int score);

/// <summary>A live battle in progress, as the watch list shows it; <paramref name="first"/> throws first.</summary>
public sealed record LiveBattleSnapshot(long battleId, int gameType, int round, LiveBattleSide first, LiveBattleSide second);

/// <summary>One recorded dart of a battle: its thrower, the thrower's number for it (from 1) and its throw text.</summary>
public sealed record WatchedDart(string thrower, int seq, string text);

/// <summary>
/// The battle a watcher starts on: the battle, its darts so far (each thrower's in order), how many seconds
/// behind the players the watcher is and how long a player's dart may take before its time runs out.
/// </summary>
public sealed record WatchStart(LiveBattleSnapshot battle, WatchedDart[] darts, double delaySeconds, double dartSeconds);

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
    /// <summary>Live battles in progress that may be watched, newest first, at most <paramref name="count"/>.</summary>
    Task<LiveBattleSnapshot[]> Battles(int count);
    /// <summary>
    /// Watches a battle in progress (out of any room): answers the battle so far, as far behind the players as
    /// every watcher is; its later darts and its end follow as <see cref="ILiveHubClient.Watched"/> and
    /// <see cref="ILiveHubClient.WatchEnded"/>. A watcher sends nothing to the room.
    /// </summary>
    Task<WatchStart> Watch(long battleId);
    /// <summary>Stops watching (nothing happens when not watching).</summary>
    Task StopWatching();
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
    /// <summary>A dart of the watched battle, as the hub recorded it (its thrower's number <paramref name="seq"/>, from 1).</summary>
    Task Watched(long battleId, string throwerId, int seq, string text);
    /// <summary>A player left the watched battle's room (or dropped): the battle is over once its darts so far are shown.</summary>
    Task WatchEnded(long battleId, string leaverId);
    /// <summary>A player of the watched battle dropped: the hub holds its seat <paramref name="seconds"/> more (as the players heard it, the delay before).</summary>
    Task WatchHeld(long battleId, string playerId, int seconds);
    /// <summary>The held player of the watched battle took its seat back.</summary>
    Task WatchBack(long battleId, string playerId);
}
