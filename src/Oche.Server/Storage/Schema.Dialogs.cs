/*
 * Supplies, as one versioned migration, the SQL that creates and seeds the tables behind the
 * dialog lists, referrers, feedback, analytics hits and reserved names. The SQL sits in a constant
 * with an {id} marker, and the caller passes in the column definition that replaces it, so one
 * script can serve databases that spell generated keys differently. The script alters the users
 * table and two of its tables reference it, so users must exist before it runs. Settings and
 * invitations are seeded with fixed ids, the two invitations switched off. The new name_key column
 * starts as NULL for existing users, which the unique index accepts any number of times; only real
 * keys must differ.
 */
namespace Oche.Server.Storage;

/// <summary>
/// Tables of the steering lists (general settings, incentives), the install referrer, feedback,
/// the analytics collector and the reserved display names. Versions 30-39.
/// </summary>
internal static class DialogsSchema
{
    /// <summary>
    /// V30 is a plain raw string, not an interpolated one, so {id} stays literal text until Replace
    /// swaps both occurrences, in tbl_feedback and tbl_analytics_hit. The marker follows the column
    /// name and precedes the comma, so the argument must be the type and key clause alone: passing
    /// "BIGINT PRIMARY KEY", for example, would turn "id {id}," into "id BIGINT PRIMARY KEY,". The
    /// other tables get their keys from the inserted rows: the lists carry their own ids, and
    /// tbl_referrer is keyed by user_id, which holds it to one row per user. A later table change
    /// belongs in a new entry numbered 31 to 39, because a database that already has version 30
    /// would not pick up an edit to V30.
    /// </summary>
    public static IEnumerable<Migration> For(string identityColumn) =>
    [
        new(30, "general settings, incentives, referrer, feedback, analytics hits, display names",
            V30.Replace("{id}", identityColumn, StringComparison.Ordinal)),
    ];

    // Entry 1: update notice (string1 the newest version; int1 1 = announce it, int4 1 = no way to close).
    // Entry 2: rating prompt after 5 battles / 10 practice games, Japanese texts. Entry 3: its English texts.
    // Entry 4: the exit dialog's extra link button, off until an operator fills it in.
    // Times are ISO 8601 texts; the empty text means unbounded.
    private const string V30 = """
        CREATE TABLE tbl_general (
            id BIGINT PRIMARY KEY,
            active BIGINT NOT NULL,
            int1 BIGINT NOT NULL, int2 BIGINT NOT NULL, int3 BIGINT NOT NULL, int4 BIGINT NOT NULL, int5 BIGINT NOT NULL,
            string1 TEXT NOT NULL, string2 TEXT NOT NULL, string3 TEXT NOT NULL, string4 TEXT NOT NULL, string5 TEXT NOT NULL,
            common TEXT NOT NULL,
            start_at TEXT NOT NULL,
            end_at TEXT NOT NULL
        );
        INSERT INTO tbl_general (id, active, int1, int2, int3, int4, int5, string1, string2, string3, string4, string5, common, start_at, end_at) VALUES
            (1, 1, 1, 0, 0, 0, 0, '1.0.0', '新しいバージョンが出ました。ストアから更新してください。', 'A new version is out. Please update from the store.', 'アップデートのお知らせ', 'Update available', '', '', ''),
            (2, 1, 5, 0, 10, 0, 0, 'Oche Darts を評価してください', '楽しんでいただけたら、ストアで評価をお願いします。', '評価する', 'あとで', '評価しない', '', '', ''),
            (3, 1, 0, 0, 0, 0, 0, 'Rate Oche Darts', 'If you enjoy the game, please rate it in the store.', 'Rate now', 'Later', 'No, thanks', '', '', ''),
            (4, 1, 0, 0, 0, 0, 0, '', '', '', '', '', '', '', '');
        CREATE TABLE tbl_incentive (
            id BIGINT PRIMARY KEY,
            spot BIGINT NOT NULL,
            active BIGINT NOT NULL,
            language TEXT NOT NULL,
            first_view BIGINT NOT NULL,
            last_flag BIGINT NOT NULL,
            interval_count BIGINT NOT NULL,
            incentive_type BIGINT NOT NULL,
            incentive_volume BIGINT NOT NULL,
            title TEXT NOT NULL,
            message TEXT NOT NULL,
            text_ok TEXT NOT NULL,
            text_ng TEXT NOT NULL,
            image_name TEXT NOT NULL,
            url TEXT NOT NULL,
            app_ver TEXT NOT NULL,
            start_at TEXT NOT NULL,
            end_at TEXT NOT NULL
        );
        INSERT INTO tbl_incentive (id, spot, active, language, first_view, last_flag, interval_count, incentive_type, incentive_volume,
                                   title, message, text_ok, text_ng, image_name, url, app_ver, start_at, end_at) VALUES
            (1, 1, 0, 'japanese', 3, 1, 5, 0, 0, 'Oche Darts', '遊んでくれてありがとう！ストアで感想を聞かせてください。', 'ストアへ', 'とじる', '', '', '', '', ''),
            (2, 1, 0, '!japanese', 3, 1, 5, 0, 0, 'Oche Darts', 'Thanks for playing! Tell us what you think in the store.', 'To the store', 'Close', '', '', '', '', '');
        CREATE TABLE tbl_referrer (
            user_id BIGINT PRIMARY KEY REFERENCES users (id),
            referrer_type TEXT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE TABLE tbl_feedback (
            id {id},
            user_id BIGINT NOT NULL REFERENCES users (id),
            type BIGINT NOT NULL,
            comment TEXT NOT NULL,
            app_ver TEXT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE INDEX tbl_feedback_user ON tbl_feedback (user_id, inserted_at);
        CREATE TABLE tbl_analytics_hit (
            id {id},
            client_id TEXT NOT NULL,
            hit_type TEXT NOT NULL,
            screen TEXT NOT NULL,
            category TEXT NOT NULL,
            event_action TEXT NOT NULL,
            query TEXT NOT NULL,
            inserted_at BIGINT NOT NULL
        );
        CREATE INDEX tbl_analytics_hit_client ON tbl_analytics_hit (client_id, id);
        ALTER TABLE users ADD COLUMN name_key TEXT;
        CREATE UNIQUE INDEX users_name_key ON users (name_key);
        """;
}
