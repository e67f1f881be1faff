namespace OutOfSight.Platform.Core;

/// <summary>
/// The engine's random numbers: integer ranges exclude the top, float ranges include it. Seedable, so that a run
/// with the same seed and inputs repeats itself.
/// </summary>
public sealed class GameRandom
{
    private ulong s0, s1;

    public GameRandom() : this(Environment.TickCount) { }
    public GameRandom(int seed) { InitState(seed); }

    public void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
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
