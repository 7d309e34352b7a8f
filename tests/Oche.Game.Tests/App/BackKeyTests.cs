/*
 * Starts the configured game directly on the practice list, sends the back key and runs on until
 * the home scene is active.
 */
using Oche.Engine.Testing;
using Oche.Game.Scenes;

namespace Oche.Game.Tests.App;

public class BackKeyTests
{
    [Fact]
    public void The_back_key_on_the_practice_list_returns_home()
    {
        using var host = TestHost.Start(GameSetup.Configure, scene: GameSetup.PracticeSelect);
        host.Frames(2);
        host.Back();
        host.RunUntilScene(GameSetup.Home);
        Assert.Equal(GameSetup.Home, host.ActiveScene);
    }
}
