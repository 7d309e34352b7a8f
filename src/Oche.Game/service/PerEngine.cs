using Oche.Engine;

namespace Oche.Game.Service;

/// <summary>
/// Class-wide state of the game, kept once per running engine.
/// The rule for shared state: a class-wide member of the game (an <c>Instance</c>, the match settings of
/// <c>GameManager</c>, <c>ServiceEndpoint.BaseUrl</c>, <c>Autoplay</c>, the links of <c>MatchSession</c> …)
/// keeps its value in a private holder fetched here, never in a static field, so two engines in one process
/// (the two players of a test) never see each other's values and every engine starts from a clean slate.
/// What is known before the engine exists (the executable's options) is set in the engine's Configure step.
/// Statics may only hold what never changes or is the same for every engine: tables, shared content caches,
/// id counters. Components do not look services up: the scene builder hands them what they use as fields.
/// </summary>
internal static class PerEngine
{
    public static T Get<T>() where T : class, new() => EngineHost.Current.Service(static _ => new T());
}
