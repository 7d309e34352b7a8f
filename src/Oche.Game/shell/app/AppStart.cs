using Oche.Engine;
using Oche.Game.Scenes;

namespace Oche.Game.Shell;

/// <summary>
/// The start of the app: the boot scene (build position 0) comes first so that its persistent
/// managers exist before any screen, then the title (build position 1), or the scene the app was
/// asked to start in.
/// </summary>
public static class AppStart
{
    /// <summary>
    /// Hooks the start into an engine before its first scene loads. With <paramref name="throughBoot"/>,
    /// a start in another scene goes through the boot scene first and then loads that scene again;
    /// without it (scene tests that look at one screen alone) such a start stays where it is.
    /// </summary>
    public static void Install(EngineHost engine, bool throughBoot)
    {
        // Every start, through the boot scene or straight into one screen, shows its first frame in the
        // language in force; the boot scene's manager sets the same one again.
        Oche.Game.Player.SaveData.SetLanguage();
        SaveNotice.Install(engine);
        // Results kept from an earlier run go out as soon as the device has its id.
        Oche.Game.Match.ResultOutbox.Install(engine);
        var start = engine.Options.StartScene;
        string? resume = null;
        if (throughBoot && start != null && start != GameSetup.Boot)
        {
            resume = start;
            engine.Options.StartScene = GameSetup.Boot;
        }
        else if (start != null && start != GameSetup.Boot) return;

        var scenes = engine.Scenes;
        void OnLoaded(Scene scene)
        {
            if (scene.buildIndex != 0) return;
            scenes.sceneLoaded -= OnLoaded;
            if (resume != null) scenes.LoadScene(resume); else scenes.LoadScene(1);
        }
        scenes.sceneLoaded += OnLoaded;
    }
}
