namespace Oche.Engine;

/// <summary>The game's random numbers; a seed makes a run repeatable.</summary>
public sealed class RandomSource
{
    private System.Random _rng;
    public RandomSource(int? seed = null) { _rng = seed.HasValue ? new System.Random(seed.Value) : new System.Random(); }
    public void Reseed(int seed) => _rng = new System.Random(seed);
    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public float value => (float)_rng.NextDouble();
}

/// <summary>Static view of the current engine's random source.</summary>
public static class Random
{
    public static int Range(int minInclusive, int maxExclusive) => EngineHost.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => EngineHost.Current.Random.Range(min, max);
    public static float value => EngineHost.Current.Random.value;
    public static void InitState(int seed) => EngineHost.Current.Random.Reseed(seed);
}
