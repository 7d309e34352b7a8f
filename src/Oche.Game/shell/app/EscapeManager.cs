using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>The back key (Escape on the desktop) changes to the scene set here.</summary>
public sealed class EscapeManager : Component
{
    public string sceneName = "";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && sceneName.Length > 0) SceneChange.FadeInOut(sceneName);
    }
}
