namespace Oche.Server.Storage;

/// <summary>What the live hub saw happen in its rooms, kept where every instance of the pool reads it.</summary>
internal static class LiveSchema
{
    public static IEnumerable<Migration> For() =>
    [
        new(40, "live room departures: who left a room while whom stayed", V40),
        new(41, "live battles bound to their room, the room's members and every throw the hub relayed", V41),
        new(42, "battles by start time, for the ones left unfinished", V42),
        new(281, "live seats held for a player who dropped mid-battle", V281),
        new(284, "live seats by the end of their hold, for the sweep of ones nobody gave up", V284),
    ];

    // A disconnect win settles only against a departure the hub saw: the leaver and the members
    // still in the room, by public id, with the service's time of it.
    private const string V40 = """
        CREATE TABLE live_departures (
            leaver TEXT NOT NULL,
            stayer TEXT NOT NULL,
            left_at BIGINT NOT NULL
        );
        CREATE INDEX live_departures_pair ON live_departures (leaver, stayer, left_at);
        CREATE INDEX live_departures_time ON live_departures (left_at);
        """;

    // A live battle is bound to the room its two players share when it opens; the hub keeps every
    // throw as the thrower's own device sent it, and each departure names its room.
    private const string V41 = """
        ALTER TABLE live_departures ADD COLUMN room_id TEXT NOT NULL DEFAULT '';
        CREATE TABLE live_room_members (
            room_id TEXT NOT NULL,
            public_id TEXT NOT NULL,
            room_name TEXT NOT NULL,
            host TEXT NOT NULL,
            joined_at BIGINT NOT NULL,
            left_at BIGINT,
            PRIMARY KEY (room_id, public_id)
        );
        CREATE INDEX live_room_members_member ON live_room_members (public_id, left_at);
        CREATE TABLE live_battles (
            battle_id BIGINT PRIMARY KEY REFERENCES battles (id),
            room_id TEXT NOT NULL,
            game_type BIGINT NOT NULL,
            first_user BIGINT NOT NULL,
            bound_at BIGINT NOT NULL,
            relay_lost_at BIGINT
        );
        CREATE INDEX live_battles_room ON live_battles (room_id, battle_id);
        CREATE TABLE live_throws (
            battle_id BIGINT NOT NULL REFERENCES battles (id),
            thrower TEXT NOT NULL,
            seq BIGINT NOT NULL,
            throw_text TEXT NOT NULL,
            thrown_at BIGINT NOT NULL,
            PRIMARY KEY (battle_id, thrower, seq)
        );
        """;

    // Battles nobody finished within the time limit are found by their start.
    private const string V42 = """
        CREATE INDEX battles_started ON battles (inserted_at);
        """;

    // A player whose connection dropped mid-battle keeps its seat for a while: the battle, the room, the
    // connection it had (the room's directory knows it by that one), whether it hosted the room, and until
    // when. State 0 held, 1 taken back, 2 given up (its departure recorded).
    private const string V281 = """
        CREATE TABLE live_seats (
            battle_id BIGINT NOT NULL REFERENCES battles (id),
            public_id TEXT NOT NULL,
            room_id TEXT NOT NULL,
            connection TEXT NOT NULL,
            host BIGINT NOT NULL,
            held_at BIGINT NOT NULL,
            until_at BIGINT NOT NULL,
            state BIGINT NOT NULL,
            PRIMARY KEY (battle_id, public_id)
        );
        CREATE INDEX live_seats_member ON live_seats (public_id, state);
        """;

    // Every instance looks every few seconds for holds past their end and still held.
    private const string V284 = """
        CREATE INDEX live_seats_overdue ON live_seats (state, until_at);
        """;
}
