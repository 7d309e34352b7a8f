/*
 * Places a game object in a tree of parents and children and converts between local and world
 * space. Only local position, rotation and scale are stored; world values are worked out on each
 * read by walking up the parent links, so there is no cache to refresh when an ancestor moves.
 * Setting a world position or rotation converts it through the parent into the local field.
 * SetParent is the full way to move a node, since it also updates child lists, scene roots, scene
 * references and active state.
 */
using System.Numerics;

namespace Oche.Engine;

/// <summary>Position, rotation and scale relative to a parent; owns the child list.</summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject go) { gameObject = go; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y (yaw last).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => _localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics uses row vectors, so the leftmost factor acts first: scale,
            // rotation, translation, then the parent's matrix. A child at x = 1 under an unrotated
            // parent at x = 5 with scale 2 lands at 1 * 2 + 5 = 7.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return parent == null ? local : local * parent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 position
    {
        // A node's own rotation and scale do not move its origin, so the parent's matrix alone is
        // enough.
        get => parent == null ? _localPosition : Vector3.Transform(_localPosition, parent.localToWorldMatrix);
        set => _localPosition = parent == null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : _localRotation * parent.rotation;
        set => _localRotation = parent == null ? value : value * Quaternion.Inverse(parent.rotation);
    }

    public Vector3 lossyScale
    {
        // Multiplied component by component up the chain, ignoring rotation: x scales 2 and 3 give
        // 6.
        get => parent == null ? _localScale : _localScale * parent.lossyScale;
    }

    /// <summary>Local −Z is forward: the way a default camera looks.</summary>
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(Vector3 eulerDegrees) => localRotation = MathUtil.FromEuler(eulerDegrees) * _localRotation;

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // A squared length under 1e-12 means the target is closer than about 1e-6 units;
        // normalising a zero vector would give NaN, so the rotation is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent before anything is changed, so a refused cycle leaves the
        // tree untouched.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // The world pose and active state are read while the old parent is still linked, because
        // these getters go through it.
        var worldPos = position; var worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else gameObject.scene?.RemoveRoot(this.gameObject);
        parent = newParent;
        EngineHost.HierarchyChanged(gameObject);
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
        }
        else
        {
            // A node that becomes a root stays in the scene it already has; the engine's default
            // scene is used only when it has none.
            gameObject.scene ??= EngineHost.CurrentOrNull?.Scenes.SceneForNewObjects;
            gameObject.scene?.AddRoot(gameObject);
        }
        // Rewrites the local values against the new parent. Scale is not compensated, so the world
        // scale may change even with worldPositionStays.
        if (worldPositionStays) { position = worldPos; rotation = worldRot; }
        SetSceneRecursive(gameObject.scene);
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive && gameObject.activeSelf) gameObject.PropagateActive(nowActive);
    }

    internal void SetParentSilently(Transform newParent)
    {
        // Only links the node: it leaves no old child or root list, checks for no cycle, and does
        // not touch pose, active state or the descendants' scene. The caller must pass a node that
        // is in no other list.
        parent = newParent;
        EngineHost.HierarchyChanged(gameObject);
        newParent.children.Add(this);
        gameObject.scene = newParent.gameObject.scene;
    }

    private void SetSceneRecursive(Scene? scene)
    {
        foreach (var c in children) { c.gameObject.scene = scene; c.SetSceneRecursive(scene); }
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The node is already removed here, so Count is one less and clamping to it appends. With
        // three children, int.MaxValue becomes 2, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path "Child/Grandchild" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first live child with this name and does not come back to try a namesake
            // if the rest of the path fails below it.
            foreach (var c in t.children) if (c.gameObject.name == part && !c.gameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at the node itself, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
