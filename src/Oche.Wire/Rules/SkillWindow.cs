namespace Oche.Wire.Rules;

/// <summary>
/// The live search's rating window: a room is taken when its host's rating lies within the window of
/// the searcher's, and the window widens the longer the searcher has waited, so players are paired
/// with the nearest rating first and still find someone when nobody near is online.
/// </summary>
public static class SkillWindow
{
    /// <summary>The window at the start of a search (rating points either way).</summary>
    public const double Start = 150;
    /// <summary>How much it widens per second of waiting.</summary>
    public const double PerSecond = 75;
    /// <summary>How long a searcher keeps looking at the listing before it opens a room of its own (seconds).</summary>
    public const double LookFor = 6;

    public static double Width(double waitedSeconds) => Start + PerSecond * Math.Max(0, waitedSeconds);

    public static bool Accepts(int roomRating, int ownRating, double waitedSeconds)
        => Math.Abs((long)roomRating - ownRating) <= Width(waitedSeconds);

    /// <summary>A rating as the wire carries it: 0 (a service that sends none) reads as the starting rating.</summary>
    public static int Known(int rating) => rating > 0 ? rating : (int)Glicko2.StartRating;
}
