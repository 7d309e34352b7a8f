using Oche.Server.Storage;

namespace Oche.Server.Ads;

/// <summary>The ad service's tables: the catalogue, the advertising ids, and every ad the two networks served.</summary>
internal static class AdSchema
{
    public static IEnumerable<Migration> Migrations =>
    [
        new(20, "ad catalogue, advertising ids and served ads", V20),
    ];

    // Spots: 1 home banner, 2 rewarded video, 3/4/5 result interstitial after a win, a loss, outside battles.
    // Types index the launcher's view list: banner [mediation]; video and interstitials [mediation, direct].
    private const string V20 = """
        CREATE TABLE ad_list (
            id BIGINT PRIMARY KEY,
            spot BIGINT NOT NULL,
            type BIGINT NOT NULL,
            active BIGINT NOT NULL,
            percent BIGINT NOT NULL,
            reward BIGINT NOT NULL,
            language TEXT NOT NULL
        );
        INSERT INTO ad_list (id, spot, type, active, percent, reward, language) VALUES
            (1, 1, 0, 1, 100, 0, ''),
            (2, 2, 0, 1, 50, 1, ''),
            (3, 2, 1, 1, 50, 1, ''),
            (4, 3, 0, 1, 60, 0, ''),
            (5, 3, 1, 1, 40, 0, ''),
            (6, 4, 0, 1, 60, 0, ''),
            (7, 4, 1, 1, 40, 0, ''),
            (8, 5, 0, 1, 60, 0, ''),
            (9, 5, 1, 1, 40, 0, '');
        CREATE TABLE advertising_ids (
            advertising_id TEXT PRIMARY KEY,
            inserted_at BIGINT NOT NULL
        );
        CREATE TABLE ad_views (
            token TEXT PRIMARY KEY,
            network TEXT NOT NULL,
            unit TEXT NOT NULL,
            format TEXT NOT NULL,
            seconds BIGINT NOT NULL,
            loaded_at BIGINT NOT NULL,
            shown_at BIGINT NOT NULL,
            completed_at BIGINT NOT NULL,
            completion_hash TEXT UNIQUE,
            redeemed_at BIGINT NOT NULL
        );
        CREATE INDEX ad_views_loaded ON ad_views (loaded_at);
        """;
}
