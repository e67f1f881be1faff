namespace OutOfSight.Platform.Core;

/// <summary>
/// The engine's random numbers: integer ranges exclude the top, float ranges include it. Seedable, so that a run
/// with the same seed and inputs repeats itself.
/// </summary>
public sealed class GameRandom
{
    private ulong s0, s1;
    /// <summary>A stream of its own whose seed follows this one's (see <see cref="Derive"/>), and the salt it mixes in.</summary>
    private GameRandom? derived;
    private readonly ulong salt;
    private ulong seeded;

    /// <summary>Seeded from the clock: a run that must repeat itself calls <see cref="InitState"/> with its seed.</summary>
    public GameRandom() : this(Environment.TickCount) { }
    public GameRandom(int seed) { InitState(seed); }
    private GameRandom(ulong salt) { this.salt = salt; }

    /// <summary>Starts the sequence of <paramref name="seed"/> afresh, and that of every stream derived from this one.</summary>
    public void InitState(int seed) => Seed((ulong)(uint)seed);

    private void Seed(ulong seed)
    {
        seeded = seed;
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
        derived?.SeedFrom(seed);
    }

    private void SeedFrom(ulong parentSeed)
    {
        ulong d = parentSeed ^ salt;
        Seed(SplitMix(ref d));
    }

    /// <summary>
    /// A second stream whose seed is derived from this one's and follows every <see cref="InitState"/> of it: for
    /// numbers that must repeat with the seed but must not shift the first stream's (a sound's pick, a particle's
    /// spread, which a run without sound or drawing would not ask for). Asked again, the same stream is returned.
    /// </summary>
    public GameRandom Derive()
    {
        if (derived != null) return derived;
        derived = new GameRandom(0xD1B54A32D192ED03UL);
        derived.SeedFrom(seeded);
        return derived;
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong a = s0, b = s1;
        ulong r = a + b;
        b ^= a;
        s0 = ((a << 55) | (a >> 9)) ^ b ^ (b << 14);
        s1 = (b << 36) | (b >> 28);
        return r;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)((long)minInclusive + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;
}

/// <summary>Static access to the random numbers of the engine on this thread.</summary>
public static class Rng
{
    public static float Value => Engine.Require().Random.Value;
    public static int Range(int minInclusive, int maxExclusive) => Engine.Require().Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => Engine.Require().Random.Range(minInclusive, maxInclusive);
    public static void InitState(int seed) => Engine.Require().Random.InitState(seed);
}
