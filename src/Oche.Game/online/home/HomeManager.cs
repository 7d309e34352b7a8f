using Oche.Engine;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Online;

/// <summary>
/// The home screen at this stage: the header, the tutorial button and the way to the practice
/// list. The league display and bonuses join it with the league.
/// </summary>
public sealed class HomeManager : Component
{
    /// <summary>Sets up the tutorial match for the match controller and goes to the match scene.</summary>
    public static void StartTutorial()
    {
        GameManager.gameMode = GameManager.GameMode.Battle;
        GameManager.typeId = 1;
        GameManager.playerTurn = 1;
        GameManager.isTutorial = true;
        GameManager.gameStatus = GameManager.GameStatus.Log;
        SceneChange.FadeInOut(GameSetup.Game);
    }

    public void ClickTutorial() => StartTutorial();

    public void ClickPractice() => SceneChange.FadeInOut(GameSetup.PracticeSelect);
}
