using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// Seeded random numbers (xoshiro128**, seeded through SplitMix64): the same seed gives the same
/// sequence on every machine.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Uniform float in the closed range between <paramref name="min"/> and <paramref name="max"/> (either order).</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps reach both ends exactly.
        float u = (NextUInt() >> 8) / 16777215f;
        float value = min + (max - min) * u;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp(value, lo, hi);
    }

    /// <summary>Uniform index in [0, <paramref name="bound"/>); <paramref name="bound"/> must be above 0.</summary>
    public int Index(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), bound, "The bound of a random index must be above 0.");
        // Rejection keeps every index equally likely.
        uint limit = uint.MaxValue - uint.MaxValue % (uint)bound;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(r % (uint)bound);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
