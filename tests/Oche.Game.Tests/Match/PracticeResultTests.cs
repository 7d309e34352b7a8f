/*
 * Opens the practice result window directly with made-up scores, without playing a dart, and reads
 * back its texts for a finished 01 game, an unfinished one and a Count-Up.
 */
using Oche.Game.Match;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>The practice result shows the game's own score, with the darts beside it.</summary>
public class PracticeResultTests
{
    [Theory]
    // score, 01?, darts → big figure, headline
    [InlineData(0, true, 12, "0", "CHECKED OUT IN 12 DARTS")]
    [InlineData(41, true, 18, "41", "LEFT")]
    [InlineData(540, false, 18, "540", "TOTAL")]
    public void The_big_figure_is_the_game_score_and_the_darts_stand_beside_it(int score, bool countDown, int darts, string figure, string headline)
    {
        using var host = MatchHost.Start(GameManager.GameMode.Practice, (int)(countDown ? GameType.Game301 : GameType.CountUp));
        var w = host.Manager().practiceResultWindow!;
        w.Show("01 GAMES", score, countDown, new GameFigures(darts, 301 - score, 60));
        Assert.Equal(figure, w.scoreText!.text);
        Assert.Equal(headline, w.headlineText!.text);
        // Inactive texts are searched too, and one text equal to the dart count is enough,
        // wherever it stands among the figures.
        Assert.Contains(darts.ToString(), w.figures!.GetComponentsInChildren<Oche.Engine.UI.Text>(true).Select(t => t.text));
    }
}
