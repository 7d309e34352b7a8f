using System.Collections;

namespace Oche.Engine;

/// <summary>
/// Behaviour attached to a scene object. Fields are set by scene configuration; lifecycle hooks
/// run on the main loop: Awake when first active, OnEnable/OnDisable with activity, Start once
/// before the first Update, OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component : Object
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled; // OnEnable has run and OnDisable has not since
    internal int sequenceCount;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineHost.HierarchyChanged(gameObject);
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Focus lost/regained, or minimised (paused = true) and restored.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a timed sequence; its first step runs inside this call. It dies with this component.</summary>
    public Sequence StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed) throw new InvalidOperationException($"Sequence started on destroyed component {this}");
        if (!gameObject.activeInHierarchy) throw new InvalidOperationException($"Sequence started on inactive object {gameObject.Path}");
        return EngineHost.Current.Sequences.Start(this, routine);
    }

    public void StopCoroutine(Sequence? sequence) => sequence?.Stop();

    public void StopAllCoroutines()
    {
        if (sequenceCount > 0) EngineHost.Current.Sequences.StopAllOf(this);
    }

    /// <summary>Calls a method by name after a delay of scaled time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(() => m.Invoke(this, null), delay));
    }

    private static IEnumerator InvokeLater(Action a, float delay)
    {
        yield return new WaitForSeconds(delay);
        a();
    }

    internal void ResetForClone()
    {
        awoken = false; started = false; enabledCalled = false; sequenceCount = 0;
        destroyed = false; destroyQueued = false;
        AssignNewId();
    }

    internal void HierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            EngineHost.HierarchyChanged(gameObject);
            Awake();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (!awoken || destroyed) return;
        // Deactivating an object stops its sequences, as a disabled object must not act.
        StopAllCoroutines();
        if (_enabled) CallDisable();
    }

    private void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        OnEnable();
    }

    private void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        OnDisable();
    }

    internal void DestroyFromObject(bool wasActive)
    {
        if (destroyed) return;
        if (wasActive && awoken && _enabled) CallDisable();
        StopAllCoroutines();
        if (awoken) OnDestroy();
        destroyed = true;
        gameObject.components.Remove(this);
        EngineHost.EngineOf(gameObject)?.UnregisterComponent(this);
    }

    internal override void DestroyNow() => DestroyFromObject(gameObject.activeInHierarchy);
}
