using Oche.Engine;

namespace Oche.Game.Service;

/// <summary>
/// Class-wide state of the game, kept once per running engine so that every headless test and
/// every second engine in one process starts from a clean slate.
/// </summary>
internal static class PerEngine
{
    public static T Get<T>() where T : class, new() => EngineHost.Current.Service(static _ => new T());
}
