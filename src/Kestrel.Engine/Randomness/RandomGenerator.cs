namespace Kestrel.Engine;

/// <summary>
/// Marsaglia's xorshift128 ("Xorshift RNGs", 2003) on four 32-bit words.
/// Seeding: x = (uint)seed and each next word = previous * 1812433253 + 1, so no seed gives the all-zero state.
/// Only integer arithmetic, so the same seed gives the same sequence on every machine.
/// </summary>
public sealed class RandomGenerator
{
    private const uint SeedMultiplier = 1812433253u;
    private const uint FloatMask = 0x7FFFFF;
    private const float FloatDivisor = FloatMask;

    private uint _x, _y, _z, _w;

    public RandomGenerator(int seed) => InitState(seed);

    public RandomState State
    {
        get => new(_x, _y, _z, _w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0)
                throw new ArgumentException("The all-zero state never leaves zero.", nameof(value));
            (_x, _y, _z, _w) = (value.X, value.Y, value.Z, value.W);
        }
    }

    public void InitState(int seed)
    {
        _x = (uint)seed;
        _y = _x * SeedMultiplier + 1u;
        _z = _y * SeedMultiplier + 1u;
        _w = _z * SeedMultiplier + 1u;
    }

    /// <summary>The next raw 32-bit output.</summary>
    public uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>An integer in [min, max): the raw output modulo the width. Returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var width = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt() % width));
    }

    /// <summary>A float in [min, max] (both ends reachable): min + (max - min) * <see cref="Value"/>.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A float in [0, 1], both ends included: the low 23 bits of the output over 2^23 - 1.</summary>
    public float Value => (NextUInt() & FloatMask) / FloatDivisor;
}
