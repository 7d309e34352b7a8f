/*
 * Runs a scene change as a small state machine, with an ISceneLoadEvent supplying the visible
 * effect. The public overloads reduce to First, Change or ChangeAsync, which load directly when
 * there is no effect and otherwise hand the runner a step method through Begin. Each step method
 * switches on the runner's mode, stays in a mode until the effect or the load reports it is ready,
 * and calls End in its last case. The runner is kept per engine, and its fields carry the target,
 * effect and mode from frame to frame.
 */
using Oche.Engine;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// Scene changes through a transition effect. One transition runs at a time; a change asked for
/// while one runs is dropped.
/// </summary>
public static class SceneLoader
{
    private sealed class State { public SceneLoaderThread? runner; }

    /// <summary>The runner, made on first use.</summary>
    public static SceneLoaderThread SceneLoaderThread
    {
        get
        {
            var s = PerEngine.Get<State>();
            // A destroyed runner is replaced here, so its stale reference is not handed out.
            if (s.runner == null || s.runner.IsDestroyed) s.runner = Shell.SceneLoaderThread.Create();
            return s.runner;
        }
    }

    /// <summary>
    /// Reads the state without creating a runner; a missing or destroyed one counts as idle.
    /// </summary>
    public static bool IsActive => PerEngine.Get<State>().runner is { IsDestroyed: false, IsActive: true };

    /// <summary>
    /// The overloads fill the unused half of the target: a non-empty name wins over the index, so
    /// (0, "Home") loads by name and (3, "") loads index 3.
    /// </summary>
    public static void FirstScene(int buildIndex, ISceneLoadEvent? effect) => First(buildIndex, "", effect);
    public static void FirstScene(string sceneName, ISceneLoadEvent? effect) => First(0, sceneName, effect);
    public static void ChangeScene(int buildIndex, ISceneLoadEvent? effect) => Change(buildIndex, "", effect);
    public static void ChangeScene(string sceneName, ISceneLoadEvent? effect) => Change(0, sceneName, effect);
    public static void ChangeSceneAsync(int buildIndex, ISceneLoadEvent? effect) => ChangeAsync(buildIndex, "", effect);
    public static void ChangeSceneAsync(string sceneName, ISceneLoadEvent? effect) => ChangeAsync(0, sceneName, effect);

    private static void LoadNow(int index, string name)
    {
        var scenes = EngineHost.Current.Scenes;
        if (name.Length > 0) scenes.LoadScene(name); else scenes.LoadScene(index);
    }

    private static void First(int index, string name, ISceneLoadEvent? effect)
    {
        if (effect == null) { LoadNow(index, name); return; }
        var r = SceneLoaderThread;
        r.Begin(index, name, effect, () => Guarded(r, FirstStep));
    }

    private static void Change(int index, string name, ISceneLoadEvent? effect)
    {
        if (IsActive) return;
        if (effect == null) { LoadNow(index, name); return; }
        var r = SceneLoaderThread;
        r.Begin(index, name, effect, () => Guarded(r, ChangeStep));
    }

    private static void ChangeAsync(int index, string name, ISceneLoadEvent? effect)
    {
        if (IsActive) return;
        if (effect == null)
        {
            if (name.Length > 0) EngineHost.Current.Scenes.LoadSceneAsync(name);
            else EngineHost.Current.Scenes.LoadSceneAsync(index);
            return;
        }
        var r = SceneLoaderThread;
        r.Begin(index, name, effect, () => Guarded(r, AsyncStep));
    }

    // A scene that cannot be loaded (not registered) ends the transition with an error instead of
    // leaving it running for ever, which would drop every later change.
    private static void Guarded(SceneLoaderThread r, Action<SceneLoaderThread> step)
    {
        try { step(r); }
        catch (ArgumentException e)
        {
            Debug.LogError("SceneLoader : " + e.Message);
            // Taken before End, which clears the field; LoadEnd must still reach the effect after
            // a failed load.
            var effect = r.iSceneLoadEvent;
            r.End();
            effect?.LoadEnd();
        }
    }

    /// <summary>
    /// Loads in mode 0, which Begin runs at once, so there is no out phase and only the in effect
    /// plays over the new scene.
    /// </summary>
    private static void FirstStep(SceneLoaderThread r)
    {
        var e = r.iSceneLoadEvent!;
        switch (r.mode)
        {
            case 0: e.LoadFirst(); r.LoadNow(); r.mode++; break;
            case 1: if (e.LoadEffectIn()) r.mode++; break;
            case 2: e.LoadEnd(); r.End(); break;
        }
    }

    private static void ChangeStep(SceneLoaderThread r)
    {
        var e = r.iSceneLoadEvent!;
        switch (r.mode)
        {
            case 0: e.LoadStart(); r.mode++; break;
            // While LoadEffectOut returns false the mode stays 1 and it is asked again next frame;
            // the old scene is replaced only once it returns true.
            case 1: if (e.LoadEffectOut()) { r.LoadNow(); r.mode++; } break;
            case 2: if (e.LoadEffectIdle()) r.mode++; break;
            case 3: if (e.LoadEffectIn()) r.mode++; break;
            case 4: e.LoadEnd(); r.End(); break;
        }
    }

    private static void AsyncStep(SceneLoaderThread r)
    {
        var e = r.iSceneLoadEvent!;
        switch (r.mode)
        {
            case 0:
                r.asyncOperation = r.LoadInBackground();
                // Loading starts alongside the out effect, but activation is held back so the new
                // scene cannot replace the old one before mode 2 allows it.
                r.asyncOperation.allowSceneActivation = false;
                e.LoadStart();
                r.mode++;
                break;
            case 1: if (e.LoadEffectOut()) r.mode++; break;
            case 2:
                e.LoadEffectIdle();
                // Reached only after the out effect has finished, so a quick load still waits for
                // it. At progress 0.89 the mode stays 2; at 0.9 activation is allowed and mode 3
                // waits for isDone.
                if (r.asyncOperation!.progress >= 0.9f) { r.asyncOperation.allowSceneActivation = true; r.mode++; }
                break;
            case 3:
                e.LoadEffectIdle();
                if (r.asyncOperation!.isDone) r.mode++;
                break;
            case 4: if (e.LoadEffectIn()) r.mode++; break;
            case 5: e.LoadEnd(); r.End(); break;
        }
    }
}
