/*
 * Maps names to objects built on demand: Load runs a name's factory at the first request, keeps
 * the result and returns that same instance afterwards.
 */
namespace Oche.Engine;

/// <summary>Resources by name ("Localization", "SoundPool", "Url", …): registered factories or objects, built once on first load.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Dropping the cached object makes the next Load use the new factory; instances already handed
    /// out are unaffected.
    /// </summary>
    public void Register(string name, Func<object?> factory) { _factories[name] = factory; _loaded.Remove(name); }
    public void Register(string name, object value) { _factories[name] = () => value; _loaded[name] = value; }
    public bool Contains(string name) => _factories.ContainsKey(name);

    public T? Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var v))
        {
            if (!_factories.TryGetValue(name, out var f)) { Debug.LogWarning($"Resource not found: {name}"); return null; }
            v = f();
            // A null result is cached too, so that factory is not run again until the name is
            // re-registered.
            _loaded[name] = v;
        }
        return v as T;
    }
}

/// <summary>Static view of the current engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => EngineHost.Current.Resources.Load<T>(name);
}
