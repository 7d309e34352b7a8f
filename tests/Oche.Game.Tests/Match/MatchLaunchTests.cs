/*
 * Checks how MatchLaunch.Apply turns a launch text into the static match settings and, for a
 * recorded battle, into an opponent in MatchSession. Each test sets those statics first, applies a
 * text, then reads them back. Accepted texts must replace whatever an earlier match left, and
 * rejected ones must leave the settings as they were.
 */
using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Mode = Oche.Game.Match.GameManager.GameMode;

namespace Oche.Game.Tests.MatchPlay;

public class MatchLaunchTests
{
    /// <summary>
    /// Case and outer spaces do not matter, as the padded count-up row shows. The number after
    /// "training-" becomes the type.
    /// </summary>
    [Theory]
    [InlineData("tutorial", Mode.Battle, 1, true, false)]
    [InlineData("practice-01", Mode.Practice, 0, false, false)]
    [InlineData(" Practice-CountUp ", Mode.Practice, 1, false, false)]
    [InlineData("training-3", Mode.Training, 3, false, false)]
    [InlineData("battle-log", Mode.Battle, 1, false, true)]
    [InlineData("computer-countup-4", Mode.Battle, 1, false, true)]
    public void Each_launch_text_sets_the_match_and_its_opponent(string launch, Mode mode, int typeId, bool tutorial, bool recorded)
    {
        using var host = TestHost.Start(GameSetup.Configure);
        // Settings left over from an earlier match must not survive a launch.
        GameManager.gameMode = Mode.Training; GameManager.typeId = 9; GameManager.playerTurn = 2; GameManager.isTutorial = !tutorial;
        // An old opponent must be cleared by launches that have none, and replaced by those that
        // bring a recorded one of six rounds.
        MatchSession.Opponent = new MatchOpponent { enemyName = "Old" };

        MatchLaunch.Apply(launch);

        Assert.Equal((mode, typeId, 1, tutorial, GameManager.GameStatus.Log),
                     (GameManager.gameMode, GameManager.typeId, GameManager.playerTurn, GameManager.isTutorial, GameManager.gameStatus));
        if (recorded) Assert.Equal(6, PlayData.ConvertToRoundLog(MatchSession.Opponent!.userThrow).Length);
        else Assert.Null(MatchSession.Opponent);
    }

    /// <summary>
    /// Covers numbers out of range, missing or negative, an unknown game and a missing level.
    /// </summary>
    [Theory]
    [InlineData("training-99")]
    [InlineData("training-")]
    [InlineData("training--1")]
    [InlineData("practice")]
    [InlineData("computer-01-11")]
    [InlineData("computer-01-0")]
    [InlineData("computer-darts-3")]
    [InlineData("computer-01")]
    [InlineData("")]
    public void An_unknown_text_throws_and_changes_nothing(string launch)
    {
        using var host = TestHost.Start(GameSetup.Configure);
        GameManager.gameMode = Mode.Practice; GameManager.typeId = 0;
        var e = Assert.Throws<ArgumentException>(() => MatchLaunch.Apply(launch));
        // Every string contains the empty one, so for the blank text the message's wording is
        // checked instead.
        Assert.Contains(launch.Trim() == "" ? "Unknown match" : launch, e.Message);
        Assert.Equal((Mode.Practice, 0), (GameManager.gameMode, GameManager.typeId));
    }
}
