namespace Quorve.Platform;

/// <summary>Uniform random numbers for one runtime; a seed makes a run repeatable.</summary>
public sealed class GameRandom(int? seed = null)
{
    private readonly Random m_Random = seed is int s ? new Random(s) : new Random();

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : m_Random.Next(minInclusive, maxExclusive);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((float)m_Random.NextDouble() * (max - min));

    /// <summary>A real number from 0 to 1.</summary>
    public float Value => (float)m_Random.NextDouble();
}
