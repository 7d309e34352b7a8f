/*
 * Holds the state of the running transition and calls its step delegate once per frame.
 * SceneLoader creates it, Begin fills the fields and runs the first step, Update runs the later
 * ones, and the step itself calls End when it is finished.
 */
using Oche.Engine;
using Object = Oche.Engine.Object;

namespace Oche.Game.Shell;

/// <summary>The per-frame runner of one scene transition at a time, on the persistent "SceneLoaderThread" object.</summary>
public sealed class SceneLoaderThread : Component
{
    public const string ObjectName = "SceneLoaderThread";

    public int sceneBuildIndex;
    public string sceneName = "";
    public ISceneLoadEvent? iSceneLoadEvent;
    public Action? update;
    public int mode;
    public AsyncOperation? asyncOperation;

    public bool IsActive { get; private set; }

    internal static SceneLoaderThread Create()
    {
        var go = new GameObject(ObjectName);
        Object.DontDestroyOnLoad(go);
        var runner = go.AddComponent<SceneLoaderThread>();
        // Stays inactive between transitions; Begin activates it and End deactivates it again.
        go.SetActive(false);
        return runner;
    }

    internal void Begin(int index, string name, ISceneLoadEvent effect, Action step)
    {
        sceneBuildIndex = index;
        sceneName = name;
        iSceneLoadEvent = effect;
        update = step;
        IsActive = true;
        gameObject.SetActive(true);
        mode = 0;
        // Set before the first step: a Begin in frame 100 runs mode 0 there, Update skips the rest
        // of frame 100, and mode 1 runs in frame 101.
        _steppedFrame = Time.frameCount;
        // Runs last because the step reads the fields set above and may already call End if the
        // load fails.
        update();
    }

    /// <summary>
    /// Called from inside the step delegate, so it drops the target, effect and delegate while that
    /// call is still returning.
    /// </summary>
    internal void End()
    {
        sceneBuildIndex = 0;
        sceneName = "";
        mode = 0;
        asyncOperation = null;
        iSceneLoadEvent = null;
        update = null;
        gameObject.SetActive(false);
        IsActive = false;
    }

    private long _steppedFrame = -1;

    protected override void Update()
    {
        // One step per frame: the frame that started the transition has had its step.
        if (!IsActive || _steppedFrame == Time.frameCount) return;
        _steppedFrame = Time.frameCount;
        update?.Invoke();
    }

    internal void LoadNow()
    {
        var scenes = EngineHost.Current.Scenes;
        if (sceneName.Length > 0) scenes.LoadScene(sceneName); else scenes.LoadScene(sceneBuildIndex);
    }

    internal AsyncOperation LoadInBackground()
    {
        var scenes = EngineHost.Current.Scenes;
        return sceneName.Length > 0 ? scenes.LoadSceneAsync(sceneName) : scenes.LoadSceneAsync(sceneBuildIndex);
    }
}
