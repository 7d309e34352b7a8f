namespace Oche.Game.Service;

/// <summary>
/// Base address of the game service the current engine talks to. The executable sets it while it
/// configures the engine: the embedded service on loopback, the one another instance started, or --server.
/// </summary>
public static class ServiceEndpoint
{
    private sealed class State { public string baseUrl = "http://127.0.0.1:5310"; }

    public static string BaseUrl { get => PerEngine.Get<State>().baseUrl; set => PerEngine.Get<State>().baseUrl = value; }
}
