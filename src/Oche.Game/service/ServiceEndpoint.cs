namespace Oche.Game.Service;

/// <summary>
/// Base address of the game service the client talks to. The executable sets it before the first
/// frame: the embedded service on loopback, the one another instance started, or --server.
/// </summary>
public static class ServiceEndpoint
{
    public static string BaseUrl { get; set; } = "http://127.0.0.1:5310";
}
