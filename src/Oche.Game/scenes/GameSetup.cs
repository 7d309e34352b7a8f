using Oche.Engine;

namespace Oche.Game.Scenes;

/// <summary>
/// Registers every scene and named resource of the game with an engine.
/// The executable and the tests call this once before the first frame.
/// </summary>
public static class GameSetup
{
    public const string Boot = "Boot";
    public const string Title = "Title";
    public const string Home = "Home";
    public const string PracticeSelect = "PracticeSelect";
    public const string Game = "Game";
    public const string Replay = "Replay";
    public const string Gallery = "Gallery";

    public static void Configure(EngineHost engine)
    {
        RegisterResources(engine);
        RegisterScenes(engine);
    }

    private static void RegisterResources(EngineHost engine)
    {
        // One line per named resource ("Localization", "SoundPool", "Url", ...).
    }

    private static void RegisterScenes(EngineHost engine)
    {
        // One line per scene: engine.Scenes.Register(name, buildIndex, builder).
    }
}
