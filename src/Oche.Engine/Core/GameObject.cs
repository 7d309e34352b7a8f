/*
 * Keeps a node's own active flag and component list, and turns changes of either into lifecycle
 * calls on the components. AttachComponent registers a component with the engine, which runs its
 * Start in a later pass, and awakens it at once if the node is active. SetActive compares activity
 * before and after the change and sends a real difference down the tree through PropagateActive.
 * DestroyNow takes the subtree apart from the leaves up. Parent and child links are read from the
 * transform, so activity, paths and searches follow them at the time of the call.
 */
namespace Oche.Engine;

/// <summary>A named node of a scene: a transform, an active flag and components.</summary>
public sealed class GameObject : Object
{
    private string _name;
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();
    internal Scene? scene;
    /// <summary>The engine that was current when this object was made; its hierarchy changes count there.</summary>
    internal readonly EngineHost? engine = EngineHost.CurrentOrNull;
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, EngineHost.CurrentOrNull?.Scenes.SceneForNewObjects) { }

    internal GameObject(string name, Scene? scene)
    {
        _name = name;
        transform = new Transform(this);
        this.scene = scene;
        scene?.AddRoot(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // On an active object each type awakens before the next is created, so an Awake finds only
        // components listed before its own.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public override string name { get => _name; set => _name = value; }
    public Transform transform { get; }
    public Scene? Scene => scene;
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics layer (0..31); colliders of this object test against masks by it.</summary>
    public int layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walked up to the root on each read, not cached, so the cost grows with depth; one ancestor
    /// with its flag off makes the result false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read on both sides of the flag change: under an inactive parent, SetActive(true) gives
        // false and false, so no hook runs until the parent's own activation reaches this object.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        EngineHost.HierarchyChanged(this);
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>
    /// Runs no Awake, OnEnable or OnDisable; a caller that needs them has to propagate the change
    /// itself.
    /// </summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        EngineHost.HierarchyChanged(this);
    }

    /// <summary>Tells this object's components and its active children that the object became active or inactive in the hierarchy.</summary>
    internal void PropagateActive(bool nowActive)
    {
        // Count is read on each pass because a hook may add components. One added during
        // activation is reached here too, but its enabledCalled flag stops a second OnEnable.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (nowActive) c.HierarchyActivated(); else c.HierarchyDeactivated();
        }
        var children = transform.children;
        // Children whose own flag is off were inactive before and stay so.
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject._activeSelf) children[i].gameObject.PropagateActive(nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // An abstract type passes this check, but CreateInstance then throws.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component c, bool runAwake = true)
    {
        // Set before registering and awakening, since both reach the engine or hierarchy through
        // gameObject.
        c.gameObject = this;
        components.Add(c);
        EngineHost.EngineOf(this)?.RegisterComponent(c);
        if (runAwake && activeInHierarchy) c.HierarchyActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
        => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch: an inactive object hides its own components as well as those
        // below it.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Fills one shared list depth first, each object's components ahead of its children's.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => EngineHost.Current.Scenes.FindObject(nameOrPath, includeInactive: false);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineHost.Current.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineHost.Current.Scenes.FindObjectsOfType<T>(includeInactive).ToArray();

    internal override void DestroyNow()
    {
        // An object queued along with its parent is already destroyed when its own turn comes.
        if (destroyed) return;
        // Children first, so their OnDestroy still sees a live parent.
        for (int i = transform.children.Count - 1; i >= 0; i--) transform.children[i].gameObject.DestroyNow();
        // Must be read before destroyed is set, which forces activeInHierarchy to false;
        // components need it to get OnDisable before OnDestroy.
        bool wasActive = activeInHierarchy;
        // Backwards, because each component removes itself from this list.
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyFromObject(wasActive);
        destroyed = true;
        transform.DetachForDestroy();
        scene?.RemoveRoot(this);
        scene = null;
    }

    /// <summary>Path from the root, "Root/Child".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
