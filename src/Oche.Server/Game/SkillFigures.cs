using System.Globalization;
using Oche.Game.Online;
using Oche.Server.Storage;
using Oche.Server.Wire;
using Oche.Wire.Rules;

namespace Oche.Server.Game;

/// <summary>
/// The skill ratings and throw figures the league's answers carry beside their own members: the
/// matching card (both players' ratings and averages), the ranking rows and the profile (ratings,
/// figures from the stored logs and the positions of the last darts for the heat map).
/// </summary>
internal static class SkillFigures
{
    /// <summary>Logs read for a profile's figures, per game type.</summary>
    public const int ProfileLogs = 100;
    /// <summary>Darts kept for a profile's heat map, per game type.</summary>
    public const int HeatDarts = 300;

    private static readonly int[] GameTypes = [MatchRules.GameType01, MatchRules.GameTypeCountUp];

    /// <summary>
    /// Fills a battle's terms. A live battle's game type is the room's, which the service learns only
    /// from its result (-1 until then): its terms carry each player's higher rating, as the ranking does.
    /// </summary>
    public static async Task AddToTermsAsync(Call call, BattleInfoJson terms, long me, long opponent, int gameType)
    {
        var mine = await OverallAsync(call, me, gameType);
        var theirs = await OverallAsync(call, opponent, gameType);
        (terms.mySkillRating, terms.myThreeDartAverage) = mine;
        (terms.enemySkillRating, terms.enemyThreeDartAverage) = theirs;
    }

    /// <summary>A player's rating and three-dart average in a game type, or over both (the higher rating) for -1.</summary>
    private static async Task<(int Rating, float Average)> OverallAsync(Call call, long userId, int gameType)
    {
        var skills = new List<SkillRow>();
        foreach (var type in GameTypes.Where(t => gameType < 0 || t == gameType))
            skills.Add((await call.Store.GetSkillsAsync([userId], type, call.Cancel))[userId]);
        return Overall(skills);
    }

    private static (int Rating, float Average) Overall(IReadOnlyList<SkillRow> skills)
    {
        var rated = skills.Where(s => s.Games > 0).ToList();
        var rating = rated.Count == 0 ? (skills.Count == 1 ? skills[0].Skill.Rating : Glicko2.StartRating) : rated.Max(s => s.Skill.Rating);
        long points = skills.Sum(s => s.Points), darts = skills.Sum(s => s.Darts);
        return (Whole(rating), darts == 0 ? 0 : (float)Math.Round(3.0 * points / darts, 1));
    }

    /// <summary>Fills the ranking's rows; <paramref name="standings"/> are the rows' players in the same order.</summary>
    public static async Task AddToRankingAsync(Call call, IReadOnlyList<RankingDto> rows, IReadOnlyList<long> standings)
    {
        var ids = standings.Take(rows.Count).ToList();
        var byType = new List<IReadOnlyDictionary<long, SkillRow>>();
        foreach (var type in GameTypes) byType.Add(await call.Store.GetSkillsAsync(ids, type, call.Cancel));
        for (var i = 0; i < rows.Count && i < ids.Count; i++)
            (rows[i].skillRating, rows[i].threeDartAverage) = Overall(byType.Select(d => d[ids[i]]).ToList());
    }

    /// <summary>The league answer's ratings, which the live search pairs by.</summary>
    public static async Task AddToLeagueAsync(Call call, UserLeagueJson answer, long userId)
    {
        answer.skillRating01 = Whole((await call.Store.GetSkillsAsync([userId], MatchRules.GameType01, call.Cancel))[userId].Skill.Rating);
        answer.skillRatingCountUp = Whole((await call.Store.GetSkillsAsync([userId], MatchRules.GameTypeCountUp, call.Cancel))[userId].Skill.Rating);
    }

    /// <summary>"GetMyFigures": the asker's own ratings, figures and heat map (the records screen; the game does not know its own user id).</summary>
    public static async Task<JsonBase> GetMyFiguresAsync(Call call)
    {
        var credential = await call.CredentialAsync("generate_id");
        var league = await call.Store.GetLeagueAsync(credential.UserId, call.Cancel) ?? throw new InvalidOperationException("a user has no league record");
        var dto = new TblUserProfileDto { trophy = league.Trophy, rank_old = league.RankOld };
        await AddToProfileAsync(call, dto, credential.UserId);
        return new TblUserProfileJson { rank = league.Rank, tblUserProfileDto = dto };
    }

    public static async Task AddToProfileAsync(Call call, TblUserProfileDto dto, long userId)
    {
        var o1 = (await call.Store.GetSkillsAsync([userId], MatchRules.GameType01, call.Cancel))[userId];
        var up = (await call.Store.GetSkillsAsync([userId], MatchRules.GameTypeCountUp, call.Cancel))[userId];
        dto.skill_rating_01 = Whole(o1.Skill.Rating);
        dto.skill_rating_countup = Whole(up.Skill.Rating);
        var legs01 = await LegsAsync(call, userId, MatchRules.GameType01);
        var legsUp = await LegsAsync(call, userId, MatchRules.GameTypeCountUp);
        var f01 = PlayerFigures.Of(legs01);
        var fUp = PlayerFigures.Of(legsUp);
        dto.three_dart_average_01 = Round(f01.ThreeDartAverage);
        dto.three_dart_average_countup = Round(fUp.ThreeDartAverage);
        dto.first_nine_01 = Round(f01.FirstNineAverage);
        dto.best_leg_01 = f01.BestFinishDarts;
        dto.best_leg_countup = fUp.BestCountUp;
        dto.darts_per_leg_01 = Round(f01.DartsPerFinishedLeg);
        dto.finishing_rate_01 = Round(100 * f01.FinishingRate);
        dto.heat_01 = Heat(legs01);
        dto.heat_countup = Heat(legsUp);
    }

    private static async Task<List<PlayedLeg>> LegsAsync(Call call, long userId, int gameType)
    {
        var legs = new List<PlayedLeg>();
        foreach (var text in await call.Store.GetOwnLogsAsync(userId, gameType, ProfileLogs, call.Cancel))
            if (ThrowText.ReadPlayer(text) is { } turns)
                legs.Add(new PlayedLeg(gameType, turns.Select(t => (IReadOnlyList<Dart>)t).ToList()));
        return legs;
    }

    /// <summary>The last darts' points as "x_y" joined by ',' (the throw text's own coordinates).</summary>
    public static string Heat(IEnumerable<PlayedLeg> legs) =>
        string.Join(',', legs.SelectMany(l => l.Turns).SelectMany(t => t).TakeLast(HeatDarts)
            .Select(d => ThrowText.Coordinate(d.X) + "_" + ThrowText.Coordinate(d.Y)));

    private static int Whole(double rating) => (int)Math.Round(rating, MidpointRounding.AwayFromZero);
    private static float Round(double v) => (float)Math.Round(v, 1);
}
