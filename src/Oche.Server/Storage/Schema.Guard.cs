namespace Oche.Server.Storage;

/// <summary>The service's guards: counts shared by a pool's instances, the key of the wire's player numbers, which logs may be opponents.</summary>
internal static class GuardSchema
{
    public static IEnumerable<Migration> For() =>
    [
        new(70, "guard counts shared by a pool: password strikes and tickets, lock-outs, call buckets", V70),
        new(71, "the service's own keys", V71),
        new(72, "throw logs: measured spread and whether a log may be a recorded opponent; trophies not yet borne out", V72),
    ];

    // Times in Unix milliseconds. Used on PostgreSQL only (an instance alone keeps them in memory).
    private const string V70 = """
        CREATE TABLE guard_strikes (
            key TEXT PRIMARY KEY,
            count BIGINT NOT NULL,
            last_at BIGINT NOT NULL
        );
        CREATE TABLE guard_locks (
            key TEXT PRIMARY KEY,
            until_at BIGINT NOT NULL
        );
        CREATE TABLE guard_buckets (
            key TEXT PRIMARY KEY,
            due_at BIGINT NOT NULL
        );
        CREATE TABLE guard_tickets (
            key TEXT PRIMARY KEY,
            count BIGINT NOT NULL,
            allowance BIGINT NOT NULL,
            last_at BIGINT NOT NULL,
            open_at BIGINT NOT NULL
        );
        """;

    // One row per key, written once by the first instance that needs it.
    private const string V71 = """
        CREATE TABLE service_keys (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    // A log without a single dart never becomes an opponent; the logs kept so far are judged by
    // that alone. held_trophy: trophies won in battles whose level the player has not yet borne out,
    // left out of the ranking until then. The pick reads only the logs that may be opponents (the
    // others, however many, are never walked); a player's record is read newest first.
    private const string V72 = """
        ALTER TABLE battle_logs ADD COLUMN spread DOUBLE PRECISION;
        ALTER TABLE battle_logs ADD COLUMN opponent_ok BIGINT NOT NULL DEFAULT 1;
        ALTER TABLE battle_logs ADD COLUMN held_trophy BIGINT NOT NULL DEFAULT 0;
        UPDATE battle_logs SET opponent_ok = 0 WHERE throw_log NOT LIKE '%!_%' ESCAPE '!';
        ALTER TABLE user_league ADD COLUMN held_trophy BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX battle_logs_record ON battle_logs (user_id, id) WHERE spread IS NOT NULL;
        """;
}
