using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kestrel.Bench;

/// <summary>
/// The portable float functions beside the platform's, in one process: each pair runs over the same 1024 arguments
/// of the ranges the AI model feeds them (angles in ±2π, cosines in [−1, 1], court offsets in centimetres), so Mean
/// is per call and Ratio is the portable function's cost over the platform's (the aims: sine and cosine under 2,
/// the arccosine under 3).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PortableMathBenchmarks
{
    private const int Count = 1024;
    private readonly float[] _angles = new float[Count];
    private readonly float[] _cosines = new float[Count];
    private readonly float[] _xs = new float[Count];
    private readonly float[] _zs = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        AIBenchScene.SayMathsVariant();
        var random = new System.Random(52);
        for (int i = 0; i < Count; i++)
        {
            _angles[i] = (random.NextSingle() * 2f - 1f) * 2f * MathF.PI;
            _cosines[i] = random.NextSingle() * 2f - 1f;
            _xs[i] = (random.NextSingle() * 2f - 1f) * 1500f;
            _zs[i] = (random.NextSingle() * 2f - 1f) * 750f;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public float PlatformSin()
    {
        float sum = 0f;
        foreach (float a in _angles)
            sum += MathF.Sin(a);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public float PortableSin()
    {
        float sum = 0f;
        foreach (float a in _angles)
            sum += PortableMath.Sin(a);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Cos")]
    public float PlatformCos()
    {
        float sum = 0f;
        foreach (float a in _angles)
            sum += MathF.Cos(a);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Cos")]
    public float PortableCos()
    {
        float sum = 0f;
        foreach (float a in _angles)
            sum += PortableMath.Cos(a);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Acos")]
    public float PlatformAcos()
    {
        float sum = 0f;
        foreach (float c in _cosines)
            sum += MathF.Acos(c);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Acos")]
    public float PortableAcos()
    {
        float sum = 0f;
        foreach (float c in _cosines)
            sum += PortableMath.Acos(c);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Atan2")]
    public float PlatformAtan2()
    {
        float sum = 0f;
        for (int i = 0; i < Count; i++)
            sum += MathF.Atan2(_xs[i], _zs[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Atan2")]
    public float PortableAtan2()
    {
        float sum = 0f;
        for (int i = 0; i < Count; i++)
            sum += PortableMath.Atan2(_xs[i], _zs[i]);
        return sum;
    }
}
