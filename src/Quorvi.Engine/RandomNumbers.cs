namespace Quorvi.Engine;

/// <summary>Uniform random numbers for gameplay; seedable so tests can replay a sequence.</summary>
public static class RandomNumbers
{
    private static System.Random random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => random = new System.Random(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}
