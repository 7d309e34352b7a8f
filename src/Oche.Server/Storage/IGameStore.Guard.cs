namespace Oche.Server.Storage;

internal partial interface IGameStore
{
    /// <summary>The service's key of that name: the first caller's <paramref name="fresh"/> value, kept for good.</summary>
    Task<string> ServiceKeyAsync(string name, string fresh, CancellationToken ct = default);
}
