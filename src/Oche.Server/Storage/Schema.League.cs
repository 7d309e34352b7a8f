namespace Oche.Server.Storage;

/// <summary>The league's tables: battles and their settled sides, throw logs, league periods, presents and bonuses.</summary>
internal static class LeagueSchema
{
    public static IEnumerable<Migration> For(string identityColumn) =>
    [
        new(3, "battles and their settled sides", V3.Replace("{id}", identityColumn, StringComparison.Ordinal)),
        new(4, "throw logs of finished battles", V4.Replace("{id}", identityColumn, StringComparison.Ordinal)),
        new(5, "league periods and final standings", V5),
        new(6, "presents", V6.Replace("{id}", identityColumn, StringComparison.Ordinal)),
        new(7, "bonus claims", V7.Replace("{id}", identityColumn, StringComparison.Ordinal)),
        new(8, "league master table: VIP 3 rate and bonus spans", V8),
        new(9, "league record: recorded players, best rank, battles this league", V9),
        new(73, "recorded opponents: one pick per player and game type", V73),
    ];

    // stake1/stake2 are -1 until that side has started (and paid); a log battle's second side is
    // the recorded opponent, whose stake the service covers. game_type is -1 for a live battle
    // until its first settlement fixes it.
    private const string V3 = """
        CREATE TABLE battles (
            id {id},
            game_type BIGINT NOT NULL,
            status BIGINT NOT NULL,
            user1 BIGINT NOT NULL REFERENCES users (id),
            user2 BIGINT NOT NULL REFERENCES users (id),
            log_id BIGINT,
            stake1 BIGINT NOT NULL,
            stake2 BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE INDEX battles_user1 ON battles (user1);
        CREATE TABLE battle_sides (
            battle_id BIGINT NOT NULL REFERENCES battles (id),
            user_id BIGINT NOT NULL REFERENCES users (id),
            win BIGINT NOT NULL,
            change_coin BIGINT NOT NULL,
            payout BIGINT NOT NULL,
            claim TEXT NOT NULL,
            answer TEXT NOT NULL,
            settled_at BIGINT NOT NULL,
            PRIMARY KEY (battle_id, user_id)
        );
        """;

    // One row per finished side: the opponent source for log battles and the profile's figures.
    private const string V4 = """
        CREATE TABLE battle_logs (
            id {id},
            user_id BIGINT NOT NULL REFERENCES users (id),
            battle_id BIGINT,
            game_type BIGINT NOT NULL,
            first BIGINT NOT NULL,
            win BIGINT NOT NULL,
            total_score BIGINT NOT NULL,
            total_throw BIGINT NOT NULL,
            trophy BIGINT NOT NULL,
            rank BIGINT NOT NULL,
            throw_log TEXT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE INDEX battle_logs_pick ON battle_logs (game_type, trophy, id);
        CREATE INDEX battle_logs_user ON battle_logs (user_id, game_type, id);
        """;

    // A league's standings are taken once, by the first player who closes it.
    private const string V5 = """
        CREATE TABLE leagues (
            id BIGINT PRIMARY KEY,
            closed_at BIGINT NOT NULL
        );
        CREATE TABLE league_standings (
            league_id BIGINT NOT NULL,
            user_id BIGINT NOT NULL REFERENCES users (id),
            position BIGINT NOT NULL,
            trophy BIGINT NOT NULL,
            PRIMARY KEY (league_id, user_id)
        );
        """;

    private const string V6 = """
        CREATE TABLE user_presents (
            id {id},
            user_id BIGINT NOT NULL REFERENCES users (id),
            present_type BIGINT NOT NULL,
            item_type BIGINT NOT NULL,
            item_id BIGINT NOT NULL,
            volume BIGINT NOT NULL,
            inserted_at BIGINT NOT NULL,
            claimed_at BIGINT
        );
        CREATE INDEX user_presents_user ON user_presents (user_id, claimed_at);
        """;

    private const string V7 = """
        CREATE TABLE bonus_claims (
            id {id},
            user_id BIGINT NOT NULL REFERENCES users (id),
            bonus_type BIGINT NOT NULL,
            amount BIGINT NOT NULL,
            claimed_at BIGINT NOT NULL
        );
        CREATE INDEX bonus_claims_user ON bonus_claims (user_id);
        """;

    // VIP 3 raises the bonuses by 35 %; free every 4 h at the full stake, a video every hour at
    // half of it, the low-balance help once a day at twice the stake.
    private const string V8 = """
        UPDATE mst_league_rank SET vip_rate1 = 10, vip_rate2 = 20, vip_rate3 = 35, vip_rate4 = 50;
        UPDATE mst_league_bonus SET low_span = 24, low_rate = 2.0, free_span = 4, free_rate = 1.0, movie_span = 1, movie_rate = 0.5 WHERE id = 1;
        """;

    private const string V9 = """
        ALTER TABLE user_league ADD COLUMN bot BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE user_league ADD COLUMN best_rank BIGINT NOT NULL DEFAULT 1;
        ALTER TABLE user_league ADD COLUMN league_battles BIGINT NOT NULL DEFAULT 0;
        UPDATE user_league SET best_rank = rank;
        CREATE INDEX user_league_standing ON user_league (league_id, trophy);
        """;

    // A log battle's opponent is looked for near the asker's trophies. Looked for among all logs,
    // the walk passed every log of the asker's own (they sit where the asker's trophies have been)
    // before it found another player's; here each player stands once per game type, with its
    // newest log, so the walk passes at most one row of its own.
    private const string V73 = """
        CREATE TABLE log_picks (
            user_id BIGINT NOT NULL REFERENCES users (id),
            game_type BIGINT NOT NULL,
            trophy BIGINT NOT NULL,
            log_id BIGINT NOT NULL,
            PRIMARY KEY (user_id, game_type)
        );
        INSERT INTO log_picks (user_id, game_type, trophy, log_id)
            SELECT l.user_id, l.game_type, l.trophy, l.id FROM battle_logs l
            WHERE l.id = (SELECT MAX(n.id) FROM battle_logs n WHERE n.user_id = l.user_id AND n.game_type = l.game_type AND n.opponent_ok = 1);
        CREATE INDEX log_picks_near ON log_picks (game_type, trophy, user_id);
        DROP INDEX battle_logs_pick;
        """;
}
