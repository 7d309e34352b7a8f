namespace Oche.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed (objects and components).</summary>
public abstract class Object
{
    private static int _nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    protected Object() { InstanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId { get; private set; }
    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);
    public abstract string name { get; set; }

    /// <summary>True once destruction has taken effect (end of the frame it was asked for).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroy at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        var engine = EngineHost.CurrentOrNull;
        if (engine == null) { obj.DestroyNow(); return; }
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroy at once; for setup code and temporary components.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.destroyQueued = true;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Object
        => Cloner.Clone(template, parent);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Object
    {
        var clone = Cloner.Clone(template, parent);
        var t = clone switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null) { t.position = position; t.rotation = rotation; }
        return clone;
    }

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return;
        var root = go.transform.root.gameObject;
        EngineHost.Current.Scenes.MakePersistent(root);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
