using System.Collections;
using System.Reflection;

namespace Oche.Engine;

/// <summary>
/// Copies a subtree of scene objects with their components. Component fields are copied; references
/// to objects inside the copied subtree are pointed at their copies, others are kept.
/// </summary>
internal static class Cloner
{
    public static T Clone<T>(T template, Transform? parent) where T : Object
    {
        var srcGo = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot clone {template.GetType().Name}")
        };
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(srcGo, parent, map, srcGo.name + "(Clone)");
        // Fields are fixed before any copy wakes, so Awake sees its own references.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) RemapFields(sc, (Component)dst, map);
        if (copy.activeInHierarchy) copy.PropagateActive(true);
        return template is GameObject ? (T)(object)copy : (T)map[template];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, string name)
    {
        var scene = parent?.gameObject.Scene ?? EngineHost.CurrentOrNull?.Scenes.SceneForNewObjects;
        var go = new GameObject(name, parent == null ? scene : null);
        map[src] = go;
        map[src.transform] = go.transform;
        go.tag = src.tag;
        go.layer = src.layer;
        // Inactive until the whole tree is built, then woken together.
        bool active = src.activeSelf;
        go.SetActiveSilently(false);
        if (parent != null) go.transform.SetParentSilently(parent);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)CloneMemberwise(c);
            cc.ResetForClone();
            go.AttachComponent(cc, runAwake: false);
            map[c] = cc;
        }
        foreach (var child in src.transform.children.ToArray())
            CopyTree(child.gameObject, go.transform, map, child.gameObject.name);
        go.SetActiveSilently(active);
        return go;
    }

    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object CloneMemberwise(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[t] = list.ToArray();
        }
    }

    private static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) continue;
            var v = f.GetValue(src);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    private static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case string: return v;
            case ICloneRemappable r: return r.CloneRemapped(t => map.TryGetValue(t, out var m) ? m : null);
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(RemapValue(e, map), i);
                }
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e == null ? null : RemapValue(e, map));
                return copy;
            }
            default: return v;
        }
    }
}

/// <summary>
/// A field value that a clone must not share with its template (an event's listener list): it copies
/// itself, pointing what it holds at the copies of objects inside the cloned subtree.
/// </summary>
internal interface ICloneRemappable
{
    /// <param name="mapTarget">The copy of an object of the cloned subtree, or null for one outside it.</param>
    object CloneRemapped(Func<object, object?> mapTarget);
}

internal static class CloneRemap
{
    /// <summary>
    /// A listener bound to a component of the template calls the same method on the copy's component;
    /// other listeners (closures, objects outside the subtree) are kept as they are.
    /// </summary>
    public static TDelegate Listener<TDelegate>(TDelegate listener, Func<object, object?> mapTarget) where TDelegate : Delegate
    {
        if (listener.Target is not { } target || listener.GetInvocationList().Length != 1) return listener;
        var mapped = mapTarget(target);
        if (mapped == null) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}
