namespace Brivolt.Engine;

/// <summary>Uniform random numbers for the game; seedable so that tests are repeatable.</summary>
public sealed class EngineRandom
{
    private readonly Random _random;

    /// <summary>Creates a generator; with a seed its sequence is repeatable.</summary>
    public EngineRandom(int? seed = null) =>
#pragma warning disable CA5394 // Game randomness (guest numbers, track order), not security.
        _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    /// <summary>A uniform float from 0 to 1.</summary>
    public float Value => (float)_random.NextDouble();
#pragma warning restore CA5394
}
