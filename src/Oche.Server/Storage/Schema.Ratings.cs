namespace Oche.Server.Storage;

/// <summary>Skill ratings: a Glicko-2 rating per player and game type, and the battles already rated.</summary>
internal static class RatingSchema
{
    public static IEnumerable<Migration> For() =>
    [
        new(75, "skill ratings per game type and the battles they count", V75),
    ];

    // points/darts add up each settled side's scored points and darts, for the three-dart average
    // the ranking and the matching card show without reading every log. A battle is rated once,
    // for both players, by whichever of its sides settles first.
    private const string V75 = """
        CREATE TABLE skill_ratings (
            user_id BIGINT NOT NULL REFERENCES users (id),
            game_type BIGINT NOT NULL,
            rating DOUBLE PRECISION NOT NULL,
            deviation DOUBLE PRECISION NOT NULL,
            volatility DOUBLE PRECISION NOT NULL,
            games BIGINT NOT NULL,
            points BIGINT NOT NULL,
            darts BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, game_type)
        );
        CREATE INDEX skill_ratings_near ON skill_ratings (game_type, rating);
        CREATE TABLE rated_battles (
            battle_id BIGINT PRIMARY KEY REFERENCES battles (id),
            rated_at BIGINT NOT NULL
        );
        """;
}
