namespace KaiteAtete.Platform;

/// <summary>Random numbers for game code; tests may seed it.</summary>
public static class GameRandom
{
    private static System.Random? rng;
    private static int? seed;

    private static System.Random Rng => rng ??= seed is { } s ? new System.Random(s) : new System.Random();

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    public static void Seed(int value)
    {
        seed = value;
        rng = new System.Random(value);
    }
}
