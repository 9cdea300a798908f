/*
 * Setup fills four operand arrays once from a seeded generator, and each benchmark then only reads
 * them, so the measured loops contain no random number generation. Each loop adds its results into
 * a sum and returns it, which keeps the work from being discarded as unused; the cost of that
 * addition is part of each figure.
 */
using BenchmarkDotNet.Attributes;

namespace Kestrel.Bench;

/// <summary>
/// Throughput of the fixed-point primitives the simulation leans on. Each benchmark runs one operation over a
/// fixed array of court-sized operands (centimetres, speeds, angles), so the numbers are per 1024 operations.
/// </summary>
[MemoryDiagnoser]
public class FixedPointBenchmarks
{
    private const int Count = 1024;
    private readonly FixedPoint[] _a = new FixedPoint[Count];
    private readonly FixedPoint[] _b = new FixedPoint[Count];
    private readonly FixedPoint[] _angles = new FixedPoint[Count];
    private readonly FixedVector3[] _vectors = new FixedVector3[Count];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same operands each run; adding or reordering draws below
        // changes them.
        var random = new System.Random(20240611);
        for (int i = 0; i < Count; i++)
        {
            _a[i] = FixedPoint.FromRaw(random.NextInt64(-2000L << 32, 2000L << 32));
            // The magnitude starts at 1L << 28 (1/16 with 32 fractional bits) and the sign is
            // drawn separately, so Divide never meets a zero divisor.
            _b[i] = FixedPoint.FromRaw(random.NextInt64(1L << 28, 900L << 32)) * (random.Next(2) == 0 ? -1 : 1);
            _angles[i] = FixedPoint.FromRaw(random.NextInt64(-8L << 32, 8L << 32));
            // The nonzero _b component keeps every vector from having zero length.
            _vectors[i] = new FixedVector3(_a[i], _b[i], _angles[i]);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public FixedPoint Multiply()
    {
        // The sum stays below 1024 × 2000 × 900, about 1.84 billion, under the 2^31 limit of 32
        // integer bits.
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
            sum += _a[i] * _b[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public FixedPoint Divide()
    {
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
            sum += _a[i] / _b[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public FixedPoint Sqrt()
    {
        // _a holds both signs, so Abs keeps the argument non-negative, and its cost is timed too.
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
            sum += FixedMath.Sqrt(FixedPoint.Abs(_a[i]));
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public FixedPoint Sin()
    {
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
            sum += FixedMath.Sin(_angles[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public FixedPoint Atan2()
    {
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
            sum += FixedMath.Atan2(_a[i], _b[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public FixedVector3 Normalize()
    {
        FixedVector3 sum = FixedVector3.zero;
        for (int i = 0; i < Count; i++)
            sum += _vectors[i].normalized;
        return sum;
    }
}
