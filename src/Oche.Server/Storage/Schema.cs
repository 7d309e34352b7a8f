namespace Oche.Server.Storage;

/// <summary>
/// Versioned schema changes. The scripts are shared by both dialects; only the identity
/// column is spelled per dialect. Append new versions, never edit applied ones.
/// </summary>
internal static class Schema
{
    public static long Latest => For("").Max(m => m.Version);

    public static IReadOnlyList<Migration> For(string identityColumn) =>
    [
        new(1, "identity, cloud save and league record", V1.Replace("{id}", identityColumn, StringComparison.Ordinal)),
        new(2, "league master table", V2),
        .. LeagueSchema.For(identityColumn),
        new(10, "credential epochs", V10),
        new(11, "installation ids", V11),
        .. Ads.AdSchema.Migrations,
        .. DialogsSchema.For(identityColumn),
        .. LiveSchema.For(),
        .. ProgressSchema.For(),
        .. RatingSchema.For(),
        .. GuardSchema.For(),
    ];

    // The hashed installation id a registration came with: the same installation registering
    // again soon after gets the same player, not an orphan.
    private const string V11 = """
        ALTER TABLE credentials ADD COLUMN install_hash TEXT;
        CREATE UNIQUE INDEX credentials_install ON credentials (install_hash);
        """;

    // A device's hold on a user lasts while its epoch is the user's: a password change or a
    // "sign out other devices" raises the user's epoch and ends every other hold. Each
    // credential remembers the user it registered as, to go back to.
    private const string V10 = """
        ALTER TABLE credentials ADD COLUMN home_user_id BIGINT NOT NULL DEFAULT 0;
        UPDATE credentials SET home_user_id = user_id;
        ALTER TABLE credentials ADD COLUMN epoch BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE users ADD COLUMN credential_epoch BIGINT NOT NULL DEFAULT 0;
        """;

    private const string V1 = """
        CREATE TABLE users (
            id {id},
            public_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            language TEXT NOT NULL,
            referrer_type BIGINT NOT NULL,
            app_ver TEXT NOT NULL,
            model TEXT NOT NULL,
            ios BIGINT NOT NULL,
            last_bonus_day BIGINT NOT NULL,
            login_days BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE credentials (
            id {id},
            token_hash TEXT NOT NULL UNIQUE,
            user_id BIGINT NOT NULL REFERENCES users (id),
            restore BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE INDEX credentials_user ON credentials (user_id);
        CREATE TABLE accounts (
            id {id},
            user_id BIGINT NOT NULL UNIQUE REFERENCES users (id),
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            password_salt TEXT NOT NULL,
            password_iterations BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE saves (
            user_id BIGINT PRIMARY KEY REFERENCES users (id),
            name TEXT NOT NULL,
            stage_star TEXT NOT NULL,
            save_data TEXT NOT NULL,
            achieve TEXT NOT NULL,
            my_darts_item TEXT NOT NULL,
            training_log TEXT NOT NULL,
            play_log_int TEXT NOT NULL,
            play_log_string TEXT NOT NULL,
            tutorial_state BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE user_league (
            user_id BIGINT PRIMARY KEY REFERENCES users (id),
            league_id BIGINT NOT NULL,
            rank BIGINT NOT NULL,
            coin BIGINT NOT NULL,
            trophy BIGINT NOT NULL,
            rank_old BIGINT NOT NULL,
            arrival_reward TEXT NOT NULL,
            vip BIGINT NOT NULL,
            vip_finish_at BIGINT NOT NULL,
            low_bonus_at BIGINT NOT NULL,
            free_bonus_at BIGINT NOT NULL,
            movie_bonus_at BIGINT NOT NULL,
            tutorial_done BIGINT NOT NULL
        );
        """;

    // Rank 1 is where every player starts; stakes grow with the rank and the VIP percentages
    // raise the coin bonuses. Spans are hours.
    private const string V2 = """
        CREATE TABLE mst_league_rank (
            rank BIGINT PRIMARY KEY,
            bet_num BIGINT NOT NULL,
            bet_rate DOUBLE PRECISION NOT NULL,
            vip_rate1 BIGINT NOT NULL,
            vip_rate2 BIGINT NOT NULL,
            vip_rate3 BIGINT NOT NULL,
            vip_rate4 BIGINT NOT NULL
        );
        INSERT INTO mst_league_rank (rank, bet_num, bet_rate, vip_rate1, vip_rate2, vip_rate3, vip_rate4) VALUES
            (1, 100, 1.0, 10, 20, 30, 50),
            (2, 200, 1.0, 10, 20, 30, 50),
            (3, 300, 1.0, 10, 20, 30, 50),
            (4, 500, 1.0, 10, 20, 30, 50),
            (5, 800, 1.0, 10, 20, 30, 50),
            (6, 1200, 1.0, 10, 20, 30, 50),
            (7, 1800, 1.0, 10, 20, 30, 50),
            (8, 2500, 1.0, 10, 20, 30, 50),
            (9, 3500, 1.0, 10, 20, 30, 50),
            (10, 5000, 1.0, 10, 20, 30, 50);
        CREATE TABLE mst_league_bonus (
            id BIGINT PRIMARY KEY,
            low_span BIGINT NOT NULL,
            low_rate DOUBLE PRECISION NOT NULL,
            free_span BIGINT NOT NULL,
            free_rate DOUBLE PRECISION NOT NULL,
            movie_span BIGINT NOT NULL,
            movie_rate DOUBLE PRECISION NOT NULL
        );
        INSERT INTO mst_league_bonus (id, low_span, low_rate, free_span, free_rate, movie_span, movie_rate) VALUES
            (1, 24, 1.0, 8, 0.5, 4, 0.3);
        """;
}
