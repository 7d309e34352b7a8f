using Oche.Engine;
using Oche.Game.Service;

namespace Zel.Json;

/// <summary>
/// Whether the game's service answered the latest call of this engine: every call that gets an answer
/// (even one that reports an error) counts as reached, a transport error or a time-out as not reached.
/// Unknown (reached) until the first call completes.
/// </summary>
public static class ServiceReach
{
    private sealed class State { public bool reachable = true; public int version; }

    public static bool Reachable => PerEngine.Get<State>().reachable;
    /// <summary>Changes each time <see cref="Reachable"/> flips.</summary>
    public static int Version => PerEngine.Get<State>().version;

    public static void Report(JsonConnectionStatus status)
    {
        if (status == JsonConnectionStatus.Connecting) return;
        var s = PerEngine.Get<State>();
        bool reached = status is not (JsonConnectionStatus.WWWError or JsonConnectionStatus.TimeOut);
        if (reached == s.reachable) return;
        s.reachable = reached;
        s.version++;
        Debug.Log(reached ? "Game service reached again" : "Game service out of reach: playing offline");
    }
}
