using Oche.Engine;
using Object = Oche.Engine.Object;

namespace Oche.Game.Shell;

/// <summary>Scene changes with a new fade effect each time; every screen changes scene through these.</summary>
public static class SceneChange
{
    public const string FadeResource = "SceneChangeEffect/FadeInOut";

    public static void FadeIn(int buildIndex) => SceneLoader.FirstScene(buildIndex, NewFade());
    public static void FadeIn(string sceneName) => SceneLoader.FirstScene(sceneName, NewFade());
    public static void FadeInAsync(int buildIndex) => SceneLoader.FirstScene(buildIndex, NewFade());
    public static void FadeInAsync(string sceneName) => SceneLoader.FirstScene(sceneName, NewFade());
    public static void FadeInOut(int buildIndex) => SceneLoader.ChangeScene(buildIndex, NewFade());
    public static void FadeInOut(string sceneName) => SceneLoader.ChangeScene(sceneName, NewFade());
    public static void FadeInOutAsync(int buildIndex) => SceneLoader.ChangeSceneAsync(buildIndex, NewFade());
    public static void FadeInOutAsync(string sceneName) => SceneLoader.ChangeSceneAsync(sceneName, NewFade());

    /// <summary>A hidden copy of the fade template; none when the template is missing (the change is then immediate).</summary>
    public static SceneChangeEffect.FadeInOut? NewFade()
    {
        var template = Resources.Load<GameObject>(FadeResource);
        if (template == null) return null;
        var copy = Object.Instantiate(template);
        copy.SetActive(false);
        return copy.GetComponent<SceneChangeEffect.FadeInOut>();
    }
}
