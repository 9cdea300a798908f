namespace Kestrel.Engine.Mathematics;

/// <summary>
/// Lookup tables of the trigonometric functions, built at start-up with integer arithmetic only
/// (Machin's formula for π, Taylor series for sine and arc tangent, in 2^-62 units), so every machine
/// builds the same bits: nothing here goes through the platform's floating-point library.
/// </summary>
internal static class FixedTables
{
    /// <summary>Table steps per quarter turn (sine) and per unit of the ratio (arc tangent).</summary>
    public const int Steps = 1 << StepBits;
    public const int StepBits = 10;

    /// <summary>Fraction bits of the working precision.</summary>
    private const int Q = 62;
    private static readonly Int128 QOne = Int128.One << Q;

    /// <summary>π in 2^-62 units.</summary>
    public static readonly Int128 PiQ62 = ComputePi();

    /// <summary>sin(k·(π/2)/Steps) for k = 0..Steps, in 2^-32 units rounded to nearest; one spare entry at the end.</summary>
    public static readonly long[] Sine = BuildSine();

    /// <summary>atan(k/Steps) for k = 0..Steps, in 2^-32 units rounded to nearest; one spare entry at the end.</summary>
    public static readonly long[] Atan = BuildAtan();

    private static Int128 ComputePi()
    {
        // π = 16·atan(1/5) − 4·atan(1/239).
        return 16 * AtanOfInverse(5) - 4 * AtanOfInverse(239);
    }

    /// <summary>atan(1/n) in 2^-62 units by its alternating series.</summary>
    private static Int128 AtanOfInverse(int n)
    {
        Int128 sum = 0;
        Int128 power = QOne / n; // 1 / n^(2k+1)
        Int128 nn = (Int128)n * n;
        for (int k = 0; power != 0; k++)
        {
            Int128 term = power / (2 * k + 1);
            sum += (k & 1) == 0 ? term : -term;
            power /= nn;
        }
        return sum;
    }

    private static long[] BuildSine()
    {
        var table = new long[Steps + 2];
        for (int k = 0; k <= Steps; k++)
        {
            Int128 angle = PiQ62 * k / (2 * Steps);
            table[k] = ToRaw32(SinQ62(angle));
        }
        table[Steps + 1] = table[Steps];
        return table;
    }

    /// <summary>sin(x) for 0 ≤ x ≤ π/2, both in 2^-62 units.</summary>
    private static Int128 SinQ62(Int128 x)
    {
        Int128 x2 = (x * x) >> Q;
        Int128 term = x; // x^(2k+1) / (2k+1)!
        Int128 sum = 0;
        for (int k = 0; term != 0; k++)
        {
            sum += (k & 1) == 0 ? term : -term;
            term = ((term * x2) >> Q) / ((2 * k + 2) * (2 * k + 3));
        }
        return sum;
    }

    private static long[] BuildAtan()
    {
        var table = new long[Steps + 2];
        for (int k = 0; k <= Steps; k++)
        {
            Int128 x = (QOne * k) / Steps;
            table[k] = ToRaw32(AtanQ62(x));
        }
        table[Steps + 1] = table[Steps];
        return table;
    }

    /// <summary>atan(x) for 0 ≤ x ≤ 1, both in 2^-62 units.</summary>
    private static Int128 AtanQ62(Int128 x)
    {
        // Halve the angle first so the series converges fast: atan(x) = 2·atan(x / (1 + √(1 + x²))).
        Int128 radicand = QOne + ((x * x) >> Q);
        Int128 root = (Int128)FixedMath.SqrtFloor((UInt128)radicand << Q);
        Int128 y = (x << Q) / (QOne + root);
        Int128 y2 = (y * y) >> Q;
        Int128 power = y; // y^(2k+1)
        Int128 sum = 0;
        for (int k = 0; power != 0; k++)
        {
            Int128 term = power / (2 * k + 1);
            sum += (k & 1) == 0 ? term : -term;
            power = (power * y2) >> Q;
        }
        return 2 * sum;
    }

    private static long ToRaw32(Int128 q62) => (long)((q62 + (Int128.One << (Q - 33))) >> (Q - 32));
}
