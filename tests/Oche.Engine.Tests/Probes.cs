using Oche.Engine;
using Oche.Engine.Testing;

namespace Oche.Engine.Tests;

/// <summary>Writes every lifecycle call it receives to a shared log.</summary>
public sealed class Probe : Component
{
    public List<string> log = new();
    public string tagText = "";

    private void Note(string what) => log.Add(tagText.Length == 0 ? what : tagText + ":" + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A bare component to run sequences on and to hang an action on each frame.</summary>
public sealed class Runner : Component
{
    public Action? onUpdate;
    protected override void Update() => onUpdate?.Invoke();
}

internal static class Make
{
    /// <summary>An object whose component fields are set before it wakes, as scene configuration does.</summary>
    public static T Object<T>(string name, Action<T>? set = null, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public static TestHost Host(Action<Scene>? build = null, Action<EngineHost>? configure = null, string? dataDir = null, int seed = 1, string language = "English")
        => TestHost.Start(e =>
        {
            e.Scenes.Register("Main", 0, s => build?.Invoke(s));
            configure?.Invoke(e);
        }, dataDir: dataDir, seed: seed, language: language);
}
