namespace Oche.Server.Storage;

/// <summary>What the player owns and has claimed, as the service itself knows it.</summary>
internal static class ProgressSchema
{
    public static IEnumerable<Migration> For() =>
    [
        new(50, "items bought with coins", V50),
        new(51, "achievement rungs claimed", V51),
        new(52, "replay list: a player's battles by time", V52),
    ];

    // The default items are owned by every player and are not rows; rank-up items come from the
    // claimed presents and achievement items from the wins settled.
    private const string V50 = """
        CREATE TABLE user_items (
            user_id BIGINT NOT NULL REFERENCES users (id),
            item_id BIGINT NOT NULL,
            price BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, item_id)
        );
        """;

    // The primary key pays each rung once, however many posts race for it.
    private const string V51 = """
        CREATE TABLE achieve_claims (
            user_id BIGINT NOT NULL REFERENCES users (id),
            achieve_type BIGINT NOT NULL,
            achieve_id BIGINT NOT NULL,
            coin BIGINT NOT NULL,
            claimed_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, achieve_type, achieve_id)
        );
        """;

    private const string V52 = """
        CREATE INDEX battle_sides_user ON battle_sides (user_id, settled_at);
        """;
}
