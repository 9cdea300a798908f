namespace Kestrel.Tests.Mathematics;

/// <summary>
/// The portable float functions against the platform's double functions (far more precise than a float, so a fair
/// reference on any machine), over every range the AI model can feed them, with the error measured in ulps of the
/// float result; and the special values IEEE fixes.
/// </summary>
public class PortableMathTests
{
    private static readonly int SevenBits = BitConverter.SingleToInt32Bits(7f);
    private static readonly int MaxBits = BitConverter.SingleToInt32Bits(float.MaxValue);

    /// <summary>The error of <paramref name="value"/> from the exact <paramref name="reference"/>, in ulps of a float near the reference.</summary>
    private static double Ulps(float value, double reference)
    {
        double a = Math.Abs(reference);
        double ulp = a < 1.1754943508222875e-38 ? Math.ScaleB(1.0, -149) : Math.ScaleB(1.0, Math.ILogB(a) - 23);
        return Math.Abs(value - reference) / ulp;
    }

    /// <summary>Every <paramref name="stride"/>-th float pattern from <paramref name="fromBits"/> up to <paramref name="toBits"/>, both signs.</summary>
    private static IEnumerable<float> Floats(int fromBits, int toBits, int stride)
    {
        for (long b = fromBits; b < toBits; b += stride)
        {
            float f = BitConverter.Int32BitsToSingle((int)b);
            yield return f;
            yield return -f;
        }
    }

    private static (double Worst, float At) Sweep(IEnumerable<float> inputs, Func<float, float> f, Func<double, double> reference)
    {
        double worst = 0;
        float at = 0;
        foreach (float x in inputs)
        {
            double r = reference(x);
            float v = f(x);
            Assert.False(float.IsNaN(v), $"NaN at {x:R}");
            if (Math.Abs(r) > float.MaxValue)
            {
                Assert.Equal((float)r, v); // past the largest float: ∞ alike
                continue;
            }
            double e = Ulps(v, r);
            if (e > worst)
                (worst, at) = (e, x);
        }
        return (worst, at);
    }

    public static TheoryData<string> Trigonometric => new() { "Sin", "Cos", "Tan" };

    private static (Func<float, float>, Func<double, double>) Pick(string name) => name switch
    {
        "Sin" => (PortableMath.Sin, Math.Sin),
        "Cos" => (PortableMath.Cos, Math.Cos),
        "Tan" => (PortableMath.Tan, Math.Tan),
        "Atan" => (PortableMath.Atan, Math.Atan),
        "Asin" => (PortableMath.Asin, Math.Asin),
        "Acos" => (PortableMath.Acos, Math.Acos),
        "Exp" => (PortableMath.Exp, Math.Exp),
        "Log" => (PortableMath.Log, Math.Log),
        _ => throw new ArgumentException(name),
    };

    // Largest errors measured: 0.5000 ulp (sin, cos and tan), i.e. the float nearest the true value but for double rounding at a tie.
    [Theory]
    [MemberData(nameof(Trigonometric))]
    public void TrigonometryIsWithinHalfAnUlpOverTheModelsRange(string name)
    {
        (var f, var reference) = Pick(name);
        // Every 1009th float of [−7, 7) (the model's angles) and every 61st of [1, 7), both signs.
        var (worst, at) = Sweep(Floats(0, SevenBits, 1009).Concat(Floats(BitConverter.SingleToInt32Bits(1f), SevenBits, 61)), f, reference);
        Assert.True(worst <= 0.501, $"{name}: {worst:F6} ulp at {at:R}");
    }

    [Theory]
    [MemberData(nameof(Trigonometric))]
    public void TrigonometryReducesHugeArgumentsExactly(string name)
    {
        (var f, var reference) = Pick(name);
        // The floats from 7 to the largest, and the floats nearest multiples of π/2, where a reduction with a short π loses every bit.
        var near = Enumerable.Range(1, 20000).Select(k => (float)(k * 1.5707963267948966)).Concat([16367173f, 1.6e7f * 1.5707964f, 1e22f, 8.9e15f, 3.4e38f]);
        var (worst, at) = Sweep(Floats(SevenBits, MaxBits, 2003).Concat(near), f, reference);
        Assert.True(worst <= 0.501, $"{name}: {worst:F6} ulp at {at:R}");
    }

    // Largest errors measured: 0.5000 ulp for each.
    [Theory]
    [InlineData("Atan", 0, 0x7F7FFFFF, 2003)]
    [InlineData("Asin", 0, 0x3F800001, 1009)]
    [InlineData("Acos", 0, 0x3F800001, 1009)]
    [InlineData("Exp", 0, 0x42B20000, 1009)] // |x| < 89: beyond, e^x is ∞ or 0 in a float
    [InlineData("Log", 1, 0x7F800000, 2003)] // signs folded: negatives are NaN
    public void OtherFunctionsAreWithinHalfAnUlpOverTheirRanges(string name, int from, int to, int stride)
    {
        (var f, var reference) = Pick(name);
        var inputs = Floats(from, to, stride);
        if (name == "Log")
            inputs = inputs.Where(x => x > 0f).Concat([1f, 0.99999994f, 1.0000001f, 1.4142135f, 0.70710677f, float.Epsilon, float.MaxValue]);
        if (name == "Exp")
            inputs = inputs.Where(x => x > -103.9f).Concat([88.72f, -87.33f, 1e-30f, -1e-30f]);
        var (worst, at) = Sweep(inputs, f, reference);
        Assert.True(worst <= 0.501, $"{name}: {worst:F6} ulp at {at:R}");
    }

    // Largest error measured: 0.5000 ulp.
    [Fact]
    public void Atan2IsWithinHalfAnUlpInEveryQuadrant()
    {
        // Mixed magnitudes and signs: court distances in centimetres, tiny and huge components, exact axes.
        var random = new System.Random(48);
        var values = new List<float> { 0f, -0f, 1f, -1f, 1e-30f, -1e-30f, 3e30f, -3e30f, float.Epsilon, 1500f, -735f };
        for (int i = 0; i < 700; i++)
            values.Add((float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-6, 6))));
        double worst = 0;
        string at = "";
        foreach (float y in values)
            foreach (float x in values)
            {
                double e = Ulps(PortableMath.Atan2(y, x), Math.Atan2(y, x));
                if (e > worst)
                    (worst, at) = (e, $"({y:R}, {x:R})");
            }
        Assert.True(worst <= 0.501, $"Atan2: {worst:F6} ulp at {at}");
    }

    // Largest error measured: 0.5000 ulp.
    [Fact]
    public void PowIsWithinHalfAnUlpWhereTheResultIsAFloat()
    {
        var random = new System.Random(7);
        double worst = 0;
        string at = "";
        for (int i = 0; i < 300000; i++)
        {
            float x = i % 3 == 0 ? (float)random.NextDouble() : (float)(random.NextDouble() * Math.Pow(10, random.Next(-8, 9)));
            float y = i % 5 == 0 ? random.Next(-40, 41) : (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-3, 3)));
            if (i % 7 == 0)
                x = -x;
            double r = Math.Pow(x, y);
            float v = PortableMath.Pow(x, y);
            if (double.IsNaN(r) || Math.Abs(r) > float.MaxValue || Math.Abs(r) < 1.2e-38)
            {
                Assert.Equal((float)r, v); // NaN, ∞ or the rounded subnormal alike
                continue;
            }
            double e = Ulps(v, r);
            if (e > worst)
                (worst, at) = (e, $"{x:R}^{y:R}");
        }
        Assert.True(worst <= 0.501, $"Pow: {worst:F6} ulp at {at}");
        // The model's own use: a decay per period raised to elapsed time over the period.
        Assert.Equal((float)Math.Pow(0.9f, 25f / 40f), PortableMath.Pow(0.9f, 25f / 40f));
    }

    /// <summary>
    /// The fast way (a short reduction and polynomials) gives the exact way's float, bit for bit: the halfway test
    /// hands it every argument where the two could round apart. Every float of [−2π, 2π] for the sine and cosine
    /// and every one of [−1, 1] for the arcsine and arccosine gave the same float when the fast way was written;
    /// here every 257th of them up to the fast reduction's limit, and pairs of court offsets for the two-argument
    /// arctangent.
    /// </summary>
    [Theory]
    [InlineData("Sin", 0x47800000)] // below 65536
    [InlineData("Cos", 0x47800000)]
    [InlineData("Tan", 0x47800000)]
    [InlineData("Asin", 0x3F800001)]
    [InlineData("Acos", 0x3F800001)]
    [InlineData("Atan", 0x7F800000)]
    public void TheFastWayGivesTheExactWaysFloat(string name, int toBits)
    {
        (Func<float, float> fast, Func<float, float> exact) = name switch
        {
            "Sin" => (PortableMath.Sin, PortableMath.SinExact),
            "Cos" => (PortableMath.Cos, PortableMath.CosExact),
            "Tan" => (PortableMath.Tan, PortableMath.TanExact),
            "Asin" => (PortableMath.Asin, PortableMath.AsinExact),
            "Acos" => (PortableMath.Acos, PortableMath.AcosExact),
            _ => ((Func<float, float>)PortableMath.Atan, (Func<float, float>)PortableMath.AtanExact),
        };
        int stride = name == "Atan" ? 1021 : 257;
        foreach (float x in Floats(0, toBits, stride))
            Same(exact(x), fast(x), name, x);
    }

    /// <summary>
    /// The halfway test that sends an argument the exact way: a double near a point halfway between two floats (here
    /// between 1 and the next float up, and between 0.75 and the next float down), within 4096 units of its last
    /// place, or below the normal floats; not a double further off, nor a float itself.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0L, false)] // a float
    [InlineData(1.000000059604644775390625, 0L, true)] // halfway from 1 up
    [InlineData(1.000000059604644775390625, 4096L, true)]
    [InlineData(1.000000059604644775390625, -4096L, true)]
    [InlineData(1.000000059604644775390625, 4097L, false)]
    [InlineData(1.000000059604644775390625, -4097L, false)]
    [InlineData(0.7499999701976776123046875, 7L, true)] // halfway from 0.75 down, in the binade below
    [InlineData(0.7499999701976776123046875, 1L << 20, false)]
    [InlineData(-(1.000000059604644775390625), 3L, true)] // the sign plays no part
    [InlineData(5.877471754111438e-39, 0L, true)] // below the normal floats
    [InlineData(0.0, 0L, true)]
    [InlineData(1.1754943508222875e-38, 0L, false)] // the smallest normal float
    public void TheHalfwayTestFindsDoublesThatCouldRoundEitherWay(double at, long units, bool near)
    {
        double v = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(at) + units);
        Assert.Equal(near, PortableMath.NearHalfway(v));
    }

    /// <summary>
    /// The arguments, found among all floats, where the fast way's double alone would round to the other float than
    /// the exact way's: the halfway test must send each the exact way.
    /// </summary>
    [Theory]
    [InlineData(0.53213656f)]
    [InlineData(0.47430074f)]
    [InlineData(0.40183735f)]
    [InlineData(0.36056054f)]
    [InlineData(0.35926226f)]
    public void TheArcsinesWhoseFastDoubleRoundsTheOtherWayAreTheExactOnes(float x)
    {
        Same(PortableMath.AsinExact(x), PortableMath.Asin(x), "Asin", x);
        Same(PortableMath.AsinExact(-x), PortableMath.Asin(-x), "Asin", -x);
    }

    [Fact]
    public void TheFastTwoArgumentArctangentGivesTheExactWaysFloat()
    {
        var random = new System.Random(52);
        for (int i = 0; i < 400000; i++)
        {
            float scale = (float)Math.Pow(10, random.Next(-3, 5));
            float y = (random.NextSingle() * 2f - 1f) * scale, x = (random.NextSingle() * 2f - 1f) * scale;
            Same(PortableMath.Atan2Exact(y, x), PortableMath.Atan2(y, x), "Atan2", y, x);
        }
    }

    [Fact]
    public void SpecialValuesAreTheIeeeOnes()
    {
        float nan = float.NaN, inf = float.PositiveInfinity;
        float[] specials = [0f, -0f, 1f, -1f, 0.5f, -0.5f, 2f, -2f, 3f, -3f, inf, -inf, nan, float.Epsilon, -float.Epsilon, float.MaxValue, -float.MaxValue, 1.5f, -1.5f];
        foreach (float a in specials)
        {
            // The platform's double functions are exact here, so their float is the IEEE answer.
            Same((float)Math.Sin(a), PortableMath.Sin(a), "Sin", a);
            Same((float)Math.Cos(a), PortableMath.Cos(a), "Cos", a);
            Same((float)Math.Tan(a), PortableMath.Tan(a), "Tan", a);
            Same((float)Math.Atan(a), PortableMath.Atan(a), "Atan", a);
            Same((float)Math.Asin(a), PortableMath.Asin(a), "Asin", a);
            Same((float)Math.Acos(a), PortableMath.Acos(a), "Acos", a);
            Same((float)Math.Exp(a), PortableMath.Exp(a), "Exp", a);
            Same((float)Math.Log(a), PortableMath.Log(a), "Log", a);
            foreach (float b in specials)
            {
                Same((float)Math.Atan2(a, b), PortableMath.Atan2(a, b), "Atan2", a, b);
                Same((float)Math.Pow(a, b), PortableMath.Pow(a, b), "Pow", a, b);
            }
        }
    }

    private static void Same(float expected, float actual, string name, float a, float? b = null)
    {
        // Bits compared, so −0 and +0 differ; any NaN equals any NaN.
        bool same = float.IsNaN(expected) ? float.IsNaN(actual) : BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual);
        Assert.True(same, $"{name}({a:R}{(b is { } v ? ", " + v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "")}) = {actual:R}, expected {expected:R}");
    }

    /// <summary>
    /// The results over a fixed set of arguments, folded into one number: it is the same on every machine and
    /// operating system, so a change here is a change of the AI match's numbers (and its hashes) everywhere.
    /// </summary>
    [Fact]
    public void ResultsAreTheSameBitsOnEveryMachine()
    {
        ulong hash = 14695981039346656037;
        void Fold(float v)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(v);
            hash *= 1099511628211;
        }
        for (int i = -20000; i < 20000; i++)
        {
            float x = i * 0.00035f;
            Fold(PortableMath.Sin(x * 20f));
            Fold(PortableMath.Cos(x * 20f));
            Fold(PortableMath.Tan(x * 4.5f));
            Fold(PortableMath.Atan2(x, 0.3f - x * x));
            Fold(PortableMath.Asin(x * 0.14f));
            Fold(PortableMath.Acos(x * 0.14f));
            Fold(PortableMath.Pow(0.5f + i * 0.00002f, x * 10f));
            Fold(PortableMath.Exp(x * 12f));
            Fold(PortableMath.Log(1.5f + x));
        }
        Assert.Equal(9549984237103652943UL, hash);
    }
}
