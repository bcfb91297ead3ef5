namespace Engine.Core;

/// <summary>
/// The game's random source: one seeded generator, so a run with the same seed repeats.
/// Range(int, int) excludes the maximum; Range(float, float) includes both ends.
/// </summary>
public static class Random
{
    private static System.Random _rng = new(DefaultSeed);
    public const int DefaultSeed = 12345;

    static Random() => Runtime.RegisterReset(() => InitState(Seed));

    /// <summary>The seed of the current sequence (set by --seed).</summary>
    public static int Seed { get; private set; } = DefaultSeed;

    /// <summary>How many times the sequence has been started; generators of their own restart with it.</summary>
    internal static int Starts { get; private set; }

    public static void InitState(int seed)
    {
        Seed = seed;
        Starts++;
        _rng = new System.Random(seed);
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_rng.NextDouble() * (maxInclusive - minInclusive);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();
}
