/*
 * Connects the game to an engine instance by handing it named factories for resources and builders
 * for scenes, then installs the app start. The name constants are the shared keys: scenes are
 * registered under them here, and other code passes the same constants to `SceneChange.FadeInOut`
 * to move between screens. Developer scenes are registered alongside the game's own, from their
 * own classes.
 */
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
    public const string Ranking = "Ranking";
    public const string Record = "Record";
    public const string Customize = "Customize";
    public const string WatchList = "WatchList";
    public const string Watch = "Watch";

    /// <summary>
    /// Resources and scenes are both registered before `AppStart.Install` runs, so whatever it sets
    /// up can already refer to them by name.
    /// </summary>
    public static void Configure(EngineHost engine)
    {
        RegisterResources(engine);
        RegisterScenes(engine);
        Oche.Game.Shell.AppStart.Install(engine, throughBoot: false);
    }

    /// <summary>
    /// The address-based assets are registered as lambdas, so `ServiceEndpoint.BaseUrl` is read
    /// when the asset is loaded, not at registration.
    /// </summary>
    private static void RegisterResources(EngineHost engine)
    {
        // One line per named resource ("Localization", "SoundPool", "Url", ...).
        engine.Resources.Register(Zel.Url.ResourceName, () => Zel.Url.LoadAsset(Oche.Game.Service.ServiceEndpoint.BaseUrl));
        engine.Resources.Register(Zel.Ad.AdManager.ResourceName, () => Zel.Ad.AdManager.LoadAsset(Oche.Game.Service.ServiceEndpoint.BaseUrl));
        Oche.Game.Shell.SoundPool.Register(engine.Resources);
        Oche.Game.Shell.Localization.RegisterResource(engine);
        Oche.Game.Shell.DialogAnimation.RegisterResources(engine);
        engine.Resources.Register(Oche.Game.Shell.SceneChange.FadeResource, () => SceneChangeEffect.FadeInOutTemplate.Build());
    }

    /// <summary>
    /// The builders are passed, not called, so no scene is built here. Indexes follow no line order
    /// and leave gaps; a new one must also keep clear of 100 to 110 and 150 to 156, which
    /// `DialogGalleryScene` uses.
    /// </summary>
    private static void RegisterScenes(EngineHost engine)
    {
        // One line per scene: engine.Scenes.Register(name, buildIndex, builder).
        engine.Scenes.Register(Boot, 0, BootScene.Build);
        engine.Scenes.Register(Title, 1, TitleScene.Build);
        engine.Scenes.Register(Home, 2, HomeScene.Build);
        engine.Scenes.Register(PracticeSelect, 3, PracticeSelectScene.Build);
        engine.Scenes.Register(Game, 4, GameScene.Build);
        engine.Scenes.Register(Replay, 5, ReplayScene.Build);
        engine.Scenes.Register(Ranking, 6, RankingScene.Build);
        engine.Scenes.Register(Record, 50, RecordScene.Build);
        engine.Scenes.Register(Customize, 51, CustomizeScene.Build);
        engine.Scenes.Register(Gallery, 99, GalleryScene.Build);
        engine.Scenes.Register(WatchList, 60, WatchScenes.BuildList);
        engine.Scenes.Register(Watch, 61, WatchScenes.BuildWatch);
        Oche.Game.Ads.AdCheckScenes.Register(engine);
        DialogGalleryScene.Register(engine);
    }
}
