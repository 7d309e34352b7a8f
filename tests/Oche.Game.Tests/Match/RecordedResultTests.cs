using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Wire.Rules;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>
/// Battles played headless by the bot, with real dart flights, come out as the service's checks
/// read them: every recorded dart lies in the area it claims (within the margin the service
/// allows), and the service's replay of both logs gives the game's own totals and winner.
/// </summary>
public class RecordedResultTests
{
    [Theory]
    // game type, local turn, bot skill (a wild bot lands on many edges), seed
    [InlineData(1, 1, 0.3f, 11)]
    [InlineData(1, 2, 0.6f, 12)]
    [InlineData(0, 1, 0.5f, 13)]
    [InlineData(0, 2, 0.9f, 14)]
    public void A_played_battle_passes_the_services_checks(int gameType, int playerTurn, float skill, int seed)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Battle, gameType, playerTurn, autoplay: true, skill: skill, seed: seed,
            more: _ => MatchSession.Opponent = new MatchOpponent { enemyName = "Recorded", enemyRank = 3, userThrow = MatchLaunch.SampleOpponentLog() });
        host.RunUntil(() => host.Manager().isFinish, "the battle finished", 60 * 60 * 15);
        var play = host.Manager().playData!;
        var mine = ThrowText.ReadPlayer(play.GetPlayThrowLog(true))!;
        var theirs = ThrowText.ReadPlayer(play.GetPlayThrowLog(false))!;

        foreach (var dart in mine.Concat(theirs).SelectMany(t => t))
            Assert.True(BoardGeometry.Allows(dart.Segment, dart.X, dart.Y, BoardGeometry.EdgeMargin), $"{ThrowText.Write(dart)} lies outside its area");
        var (first, second) = play.firstPlayer ? (mine, theirs) : (theirs, mine);
        var (outcome, fault) = MatchRules.Evaluate(gameType, first, second);
        Assert.True(outcome is not null, fault);
        var side = play.firstPlayer ? outcome.First : outcome.Second;
        Assert.Equal((host.Manager().rule!.GetTotalScore(playerTurn), play.GetThrowCount(true), play.winPlayer),
            (side.TotalScore, side.Darts, outcome.Winner == playerTurn));
    }
}
