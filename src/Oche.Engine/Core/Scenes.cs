/*
 * Keeps a registry of scene builders and changes scene by destroying the old roots and running the
 * new scene's build callback. LoadScene and LoadSceneAsync just record a request, and EndOfFrame
 * carries out at most one switch per call, while LoadImmediately switches on the spot. During the
 * callback _building names the scene that new objects should join. A separate persistent scene is
 * left alone by switches and holds the roots given to MakePersistent. Searches go through the
 * active scene first, then the persistent one.
 */
namespace Oche.Engine;

/// <summary>A loaded scene: its name, build position and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>
    /// Returns a copy, so the caller can create or destroy roots while looping over it.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    public override string ToString() => name;
}

/// <summary>Progress of a background scene load; activation waits for allowSceneActivation.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(SceneManager.SceneEntry entry) { Entry = entry; }
    internal SceneManager.SceneEntry Entry { get; }
    internal int framesLoading;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    /// <summary>
    /// The delegate is created once and kept, so a sequence that waits on this operation repeatedly
    /// does not allocate each time.
    /// </summary>
    internal Func<bool> IsDoneTest => _isDoneTest ??= () => isDone;
    private Func<bool>? _isDoneTest;
    /// <summary>
    /// State is set before the event, so handlers already see a finished operation.
    /// </summary>
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>Scenes registered by name and build position; loads them at the end of a frame.</summary>
public sealed class SceneManager
{
    internal sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

    private readonly Dictionary<string, SceneEntry> _byName = new();
    private readonly Dictionary<int, SceneEntry> _byIndex = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    private Scene? _active;
    private Scene? _building;
    private SceneEntry? _pendingLoad;
    private readonly List<AsyncOperation> _async = new();

    /// <summary>Frames a background load spends before it reports 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    /// <summary>
    /// A repeated name or position replaces the earlier entry in its own dictionary only:
    /// registering the same name at 1 and then at 2 leaves position 1 pointing to the first entry.
    /// </summary>
    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        var e = new SceneEntry(name, buildIndex, build);
        _byName[name] = e;
        _byIndex[buildIndex] = e;
    }

    public bool IsRegistered(string name) => _byName.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _byIndex.OrderBy(k => k.Key).Select(k => k.Value.Name);

    /// <summary>
    /// Creates an unnamed scene on first use, so objects made before any load have a home. The
    /// first Switch after that unloads it like any other scene.
    /// </summary>
    public Scene ActiveScene => _active ??= new Scene("", -1) { isLoaded = true };
    public string ActiveSceneName => ActiveScene.name;
    public Scene GetActiveScene() => ActiveScene;
    public Scene PersistentScene => _persistent;
    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>
    /// An unknown scene throws at the load call itself, not later at the end of the frame.
    /// </summary>
    private SceneEntry Lookup(string name) => _byName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"Scene '{name}' is not registered");
    private SceneEntry Lookup(int index) => _byIndex.TryGetValue(index, out var e) ? e : throw new ArgumentException($"No scene at build position {index}");

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingLoad = Lookup(name);
    /// <summary>
    /// There is one pending slot, so the last request in a frame wins.
    /// </summary>
    public void LoadScene(int buildIndex) => _pendingLoad = Lookup(buildIndex);

    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Lookup(name));
    public AsyncOperation LoadSceneAsync(int buildIndex) => StartAsync(Lookup(buildIndex));

    private AsyncOperation StartAsync(SceneEntry e)
    {
        var op = new AsyncOperation(e);
        _async.Add(op);
        return op;
    }

    /// <summary>Loads a scene now (engine start and tests).</summary>
    public void LoadImmediately(string name) => Switch(Lookup(name));

    internal void EndOfFrame()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.progress < 0.9f)
            {
                op.framesLoading++;
                // With BackgroundLoadFrames at 2, progress reads 0.45 and then 0.9, and the third
                // call may switch. Max treats zero or less as one frame and prevents division by
                // zero.
                op.progress = Math.Min(0.9f, 0.9f * op.framesLoading / Math.Max(1, BackgroundLoadFrames));
            }
            else if (op.allowSceneActivation && _pendingLoad == null)
            {
                // Removed before switching, because build code and handlers may start further
                // loads and a failed build must not be retried. A pending LoadScene goes first,
                // and this operation then waits for a later frame.
                _async.RemoveAt(i);
                Switch(op.Entry);
                op.Complete();
                return;
            }
        }
        if (_pendingLoad != null)
        {
            var e = _pendingLoad;
            // Cleared before the switch, so a LoadScene call made inside the build callback
            // survives until the next EndOfFrame.
            _pendingLoad = null;
            Switch(e);
        }
    }

    private void Switch(SceneEntry e)
    {
        var old = _active;
        if (old != null)
        {
            // Iterates over a copy so that the list of roots may change during destruction.
            foreach (var root in old.roots.ToArray()) root.DestroyNow();
            old.isLoaded = false;
            sceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(e.Name, e.BuildIndex);
        // Made active before building, so build code that asks for the active scene gets the new
        // one. It reports isLoaded as false until the callback returns.
        _active = scene;
        _building = scene;
        try { e.Build(scene); }
        finally { _building = null; }
        scene.isLoaded = true;
        Debug.Log($"Scene loaded: {scene.name}");
        sceneLoaded?.Invoke(scene);
    }

    internal void MakePersistent(GameObject root)
    {
        // Expects a root object, which DontDestroyOnLoad finds for its callers. Once moved out of
        // the old scene's list, the object is no longer reached by Switch; a second call does
        // nothing.
        if (root.scene == _persistent) return;
        root.scene?.RemoveRoot(root);
        root.scene = _persistent;
        _persistent.AddRoot(root);
        SetScene(root.transform, _persistent);
    }

    /// <summary>
    /// Each object holds its own scene reference, so the whole subtree has to be updated.
    /// </summary>
    private static void SetScene(Transform t, Scene s)
    {
        t.gameObject.scene = s;
        foreach (var c in t.children) SetScene(c, s);
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        // Reads the field rather than ActiveScene, so a search does not create the unnamed scene.
        get { if (_active != null) yield return _active; yield return _persistent; }
    }

    internal GameObject? FindObject(string nameOrPath, bool includeInactive)
    {
        // A path such as "A/B/C" needs a root named A and looks for "B/C" beneath it, while a
        // single name is searched through the whole tree. Empty segments are dropped, so "/A" acts
        // like "A".
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
            {
                if (parts.Length > 1)
                {
                    if (root.name != parts[0]) continue;
                    var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
                }
                else
                {
                    var found = FindByName(root.transform, parts[0], includeInactive);
                    if (found != null) return found;
                }
            }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name, bool includeInactive)
    {
        // An inactive object hides its whole subtree. As the walk starts at a root, checking
        // activeSelf at each level amounts to checking the full hierarchy.
        if (!includeInactive && !t.gameObject.activeSelf) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var f = FindByName(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // Filled completely before returning, so the caller can change the scenes while looping
        // over the result.
        var list = new List<T>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots.ToArray())
                root.CollectInChildren(list, includeInactive);
        return list;
    }
}
