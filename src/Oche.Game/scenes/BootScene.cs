using Oche.Engine;
using Oche.Game.Shell;

namespace Oche.Game.Scenes;

/// <summary>The boot scene (build position 0): the persistent managers every later screen relies on.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var main = new GameObject("MainManager");
        main.AddComponent<MainManager>();
    }
}
