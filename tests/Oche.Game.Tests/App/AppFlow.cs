using Oche.Engine.Testing;
using Oche.Game.Match;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.App;

/// <summary>The app as it starts, pointed at a test's service, and the moves the app-flow tests make with it.</summary>
internal static class AppFlow
{
    /// <summary>A stand-in for the end of a tutorial match: the result screen on its own.</summary>
    public const string TutorialEnd = "TutorialEnd";

    public static TestHost StartApp(string baseUrl, string clientDir) => TestHost.Start(e =>
    {
        GameSetup.Configure(e);
        e.Resources.Register(Url.ResourceName, Url.ForBase(baseUrl));
        e.Scenes.Register(TutorialEnd, 90, _ => TutorialResultScreen.Build());
    }, dataDir: clientDir);

    public static void GoTo(TestHost host, string scene)
    {
        host.Settle(() => !SceneLoader.IsActive, "no transition running");
        SceneChange.FadeInOut(scene);
        host.Settle(() => host.ActiveScene == scene && !SceneLoader.IsActive, "scene " + scene);
    }
}
