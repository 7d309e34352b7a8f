using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>Bound to a button: changes to a scene with the fade.</summary>
public sealed class SceneChangeButton : Component
{
    public void LoadScene(string name) => SceneLoader.ChangeScene(name, SceneChange.NewFade());
}
