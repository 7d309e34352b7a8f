namespace Oche.Server.Storage;

/// <summary>What the live hub saw happen in its rooms, kept where every instance of the pool reads it.</summary>
internal static class LiveSchema
{
    public static IEnumerable<Migration> For() =>
    [
        new(40, "live room departures: who left a room while whom stayed", V40),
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
}
