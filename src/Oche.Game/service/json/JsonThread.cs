using Oche.Engine;
using Object = Oche.Engine.Object;

namespace Zel.Json;

/// <summary>
/// The empty component of the persistent "Json Thread" object. Every request's per-frame sequence
/// runs on it, so a request outlives the screen that started it.
/// </summary>
public sealed class JsonThread : Component
{
    public const string HostName = "Json Thread";

    private sealed class Holder { public JsonThread? thread; }

    /// <summary>The host of the current engine, made on first use.</summary>
    public static JsonThread Instance
    {
        get
        {
            var h = Oche.Game.Service.PerEngine.Get<Holder>();
            if (h.thread == null || h.thread.IsDestroyed)
            {
                var go = new GameObject(HostName);
                Object.DontDestroyOnLoad(go);
                h.thread = go.AddComponent<JsonThread>();
            }
            return h.thread;
        }
    }
}
