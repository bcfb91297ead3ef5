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

    /// <summary>
    /// A generator of its own, for draws that must not move the game's sequence (a window's
    /// coins, a camera shake): it starts over whenever the sequence does (a level entry seeds it),
    /// from that seed and its own salt, so what the level draws does not depend on whether a
    /// window drew too, and what the stream gives does not depend on earlier levels.
    /// </summary>
    public sealed class Stream
    {
        private readonly int _salt;
        private System.Random _rng = new(0);
        private int _start = -1;

        public Stream(int salt) => _salt = salt;

        private System.Random Rng
        {
            get
            {
                if (_start != Starts) { _rng = new System.Random(unchecked(Seed * 486187739 + _salt)); _start = Starts; }
                return _rng;
            }
        }

        /// <summary>An integer in [min, max); min when max ≤ min.</summary>
        public int Range(int minInclusive, int maxExclusive) =>
            maxExclusive <= minInclusive ? minInclusive : Rng.Next(minInclusive, maxExclusive);

        /// <summary>A float in [min, max].</summary>
        public float Range(float minInclusive, float maxInclusive) =>
            minInclusive + (float)Rng.NextDouble() * (maxInclusive - minInclusive);

        /// <summary>A float in [0, 1].</summary>
        public float Value => (float)Rng.NextDouble();

        /// <summary>A double in [0, 1).</summary>
        public double NextDouble() => Rng.NextDouble();
    }
}
