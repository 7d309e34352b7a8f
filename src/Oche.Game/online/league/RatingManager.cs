namespace Oche.Game.Online;

/// <summary>Skill ratings from points per dart (01 games) or from the Count-Up average.</summary>
public static class RatingManager
{
    /// <summary>A rating and the lowest value that earns it.</summary>
    public readonly record struct Rating(int rating, float bottom);

    // The same per-three-darts scores (40, 45, ... 95, 102, ... 130): divided by 3 for points per dart,
    // times 8 rounds for a Count-Up total. The bottoms are the single-precision values.
    public static readonly IReadOnlyList<Rating> PPDRating = new Rating[]
    {
        new(1, 0f), new(2, 13.333333f), new(3, 15f), new(4, 16.666666f), new(5, 18.333334f), new(6, 20f),
        new(7, 21.666666f), new(8, 23.333334f), new(9, 25f), new(10, 26.666666f), new(11, 28.333334f), new(12, 30f),
        new(13, 31.666666f), new(14, 34f), new(15, 36.333332f), new(16, 38.666668f), new(17, 41f), new(18, 43.333332f),
    };

    public static readonly IReadOnlyList<Rating> AveragePointRating = new Rating[]
    {
        new(1, 0f), new(2, 320f), new(3, 360f), new(4, 400f), new(5, 440f), new(6, 480f),
        new(7, 520f), new(8, 560f), new(9, 600f), new(10, 640f), new(11, 680f), new(12, 720f),
        new(13, 760f), new(14, 816f), new(15, 872f), new(16, 928f), new(17, 984f), new(18, 1040f),
    };

    public static int GetRating301(float ppd) => Lookup(PPDRating, ppd);

    public static int GetRatingCountUp(float avg) => Lookup(AveragePointRating, avg);

    // The last row whose bottom the value reaches; 0 below the first (a negative value).
    private static int Lookup(IReadOnlyList<Rating> table, float value)
    {
        int rating = 0;
        foreach (var row in table)
            if (value >= row.bottom) rating = row.rating;
        return rating;
    }
}
