using Oche.Wire.Rules;

namespace Oche.Server.Storage;

/// <summary>A player's rating in one game type, with the games it counts and the points and darts of their settled sides.</summary>
internal sealed record SkillRow(long UserId, int GameType, SkillRating Skill, int Games, long Points, long Darts)
{
    public static SkillRow Fresh(long userId, int gameType) => new(userId, gameType, SkillRating.Start, 0, 0, 0);

    public double ThreeDartAverage => Darts == 0 ? 0 : 3.0 * Points / Darts;
}

internal partial interface IGameStore
{
    /// <summary>The players' ratings in a game type (a player without one has the starting rating).</summary>
    Task<IReadOnlyDictionary<long, SkillRow>> GetSkillsAsync(IReadOnlyCollection<long> userIds, int gameType, CancellationToken ct = default);

    /// <summary>The newest settled logs of a player of a game type (the player's own darts), at most <paramref name="count"/>, oldest first.</summary>
    Task<IReadOnlyList<string>> GetOwnLogsAsync(long userId, int gameType, int count, CancellationToken ct = default);
}
