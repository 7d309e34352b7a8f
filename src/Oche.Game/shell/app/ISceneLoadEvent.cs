namespace Oche.Game.Shell;

/// <summary>
/// A scene-transition effect. The three effect steps are called once per frame and return true
/// when their part of the effect has finished.
/// </summary>
public interface ISceneLoadEvent
{
    void LoadFirst();
    void LoadStart();
    bool LoadEffectOut();
    bool LoadEffectIdle();
    bool LoadEffectIn();
    void LoadEnd();
}
