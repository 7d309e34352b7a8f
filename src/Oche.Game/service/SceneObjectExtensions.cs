using System.Numerics;
using Oche.Engine;
using Object = Oche.Engine.Object;

namespace Zel;

/// <summary>Helpers for making, copying and throwing away scene objects.</summary>
public static class SceneObjectExtensions
{
    public const string DestroyedName = "DestroyedObject";

    /// <summary>An instance of the resource under <paramref name="path"/>, named after it.</summary>
    public static GameObject? CreateFromResources(string path)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = Object.Instantiate(template);
        go.name = template.name;
        return go;
    }

    public static void Destroy(GameObject? obj) => Destroy(obj, 0f);

    /// <summary>Hides and detaches the object at once and destroys it after <paramref name="time"/> seconds.</summary>
    public static void Destroy(GameObject? obj, float time)
    {
        if (obj == null || obj.IsDestroyed || EngineHost.CurrentOrNull == null) return;
        obj.SetActive(false);
        obj.name = DestroyedName;
        obj.transform.SetParent(null);
        obj.transform.localScale = Vector3.Zero;
        obj.transform.localPosition = Vector3.Zero;
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer?.material != null && renderer.material.mainTexture != null)
        {
            renderer.material.mainTexture = null;
            renderer.material = null;
        }
        if (time <= 0f) Object.Destroy(obj);
        else EngineHost.Current.Sequences.StartDetached(DestroyLater(obj, time));
    }

    private static System.Collections.IEnumerator DestroyLater(GameObject obj, float time)
    {
        yield return new WaitForSeconds(time);
        Object.Destroy(obj);
    }

    /// <summary>A copy named like the source, under <paramref name="parent"/> (or the source's parent), with the source's local placement.</summary>
    public static GameObject? Clone(GameObject? obj, bool? active = null, Transform? parent = null)
    {
        if (obj == null) return null;
        var copy = Object.Instantiate(obj, parent ?? obj.transform.parent);
        copy.name = obj.name;
        copy.transform.localPosition = obj.transform.localPosition;
        copy.transform.localScale = obj.transform.localScale;
        copy.transform.localRotation = obj.transform.localRotation;
        if (active.HasValue) copy.SetActive(active.Value);
        return copy;
    }

    public static T? Clone<T>(GameObject? obj, bool? active = null, Transform? parent = null) where T : class
        => Clone(obj, active, parent)?.GetComponent<T>();
}
