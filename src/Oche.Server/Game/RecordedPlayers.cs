using Oche.Server.Storage;
using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>
/// The recorded players a fresh service starts with: a few at every rank, each with a whole match
/// of both game types thrown by the computer's aim (the higher the rank, the more often it goes
/// for the best area and the tighter its darts land), so a new install always has opponents.
/// </summary>
internal static class RecordedPlayers
{
    public const int PerRank = 3;

    private static readonly string[] Names =
    [
        "Ace", "Bolt", "Comet", "Dash", "Echo", "Flint", "Gale", "Hawk", "Iris", "Jade",
        "Kite", "Lynx", "Mako", "Nova", "Onyx", "Pike", "Quill", "Rook", "Sage", "Tao",
        "Umber", "Vega", "Wren", "Xeno", "Yuki", "Zephyr", "Arrow", "Blaze", "Cobalt", "Drift",
    ];

    /// <summary>The areas in the computer's order of preference: most points first, then the higher sector, out last.</summary>
    private static readonly Segment[] AimOrder = BoardGeometry.All()
        .OrderByDescending(s => s.Points).ThenByDescending(s => s.ScoreBase).ToArray();

    /// <summary>The same players for the same seed, so every fresh service starts alike.</summary>
    public static IReadOnlyList<SeedPlayer> Make(int seed = 7306)
    {
        var random = new Random(seed);
        var players = new List<SeedPlayer>();
        for (var rank = 1; rank <= LeagueEconomy.MaxRank; rank++)
        {
            var low = LeagueEconomy.RankThresholds[rank - 1];
            var high = rank < LeagueEconomy.MaxRank ? LeagueEconomy.RankThresholds[rank] : low + 400;
            for (var k = 0; k < PerRank; k++)
            {
                var trophy = low + (high - low) * (2 * k + 1) / (2 * PerRank);
                var first = random.Next(2) == 0;
                var logs = new[] { MatchRules.GameType01, MatchRules.GameTypeCountUp }
                    .Select(gameType => Play(gameType, rank, first, random)).ToList();
                players.Add(new SeedPlayer(Names[(rank - 1) * PerRank + k], trophy, rank, logs));
            }
        }
        return players;
    }

    /// <summary>One side's whole match, played alone by the computer's aim at that rank.</summary>
    public static SeedLog Play(int gameType, int rank, bool first, Random random)
    {
        var (turns, remaining) = MatchRules.PlayAlone(gameType, (left, _) => Throw(gameType == MatchRules.GameType01 ? left : 999, rank, random));
        var darts = turns.Sum(t => t.Count);
        var total = gameType == MatchRules.GameType01 ? MatchRules.StartScore01 - remaining : turns.Sum(t => t.Sum(d => d.Points));
        // Alone, a finish at zero is a win; anything else counts as a loss in its record.
        return new SeedLog(gameType, first, gameType == MatchRules.GameType01 && remaining == 0, total, darts, ThrowText.WritePlayer(turns));
    }

    /// <summary>
    /// One computer dart: walk the areas in aim order, skipping those worth more than is needed;
    /// each is chosen with a chance of (rank + areas refused) in 20; then the dart lands at a random
    /// angle within 8 / rank + 2 units of the chosen area's centre.
    /// </summary>
    public static Dart Throw(int needScore, int rank, Random random)
    {
        var target = AimOrder[^1];
        var hitRate = rank;
        foreach (var s in AimOrder)
        {
            if (s.Points > needScore) continue;
            if (random.Next(20) < hitRate)
            {
                target = s;
                break;
            }
            hitRate++;
        }
        var (cx, cy) = BoardGeometry.CentreOf(target);
        var angle = random.NextDouble() * 2 * Math.PI;
        var radius = random.NextDouble() * (8.0 / Math.Max(rank, 1) + 2);
        // The landing point as the text will carry it, so the recorded area is the one at that point.
        var x = float.Parse(ThrowText.Coordinate((float)(cx + radius * Math.Sin(angle))), System.Globalization.CultureInfo.InvariantCulture);
        var y = float.Parse(ThrowText.Coordinate((float)(cy + radius * Math.Cos(angle))), System.Globalization.CultureInfo.InvariantCulture);
        return new Dart(BoardGeometry.SegmentAt(x, y), x, y);
    }
}
