using System.Globalization;
using Random = System.Random;
using Xunit.Abstractions;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// The seeded generator of the hostile-input tests. Each test runs a small default count, so the default run stays
/// within a few seconds; KESTREL_FUZZ_ITERATIONS=n runs n times as many. The seed is fixed per test unless
/// KESTREL_FUZZ_SEED gives one; it is printed and named in every failure, so a failure replays with that seed.
/// </summary>
public sealed class Fuzz
{
    public const string IterationsVariable = "KESTREL_FUZZ_ITERATIONS";
    public const string SeedVariable = "KESTREL_FUZZ_SEED";

    public Fuzz(ITestOutputHelper output, int defaultSeed, int defaultCount)
    {
        Seed = ReadInt(SeedVariable) ?? defaultSeed;
        Count = defaultCount * Math.Max(1, ReadInt(IterationsVariable) ?? 1);
        Random = new Random(Seed);
        output.WriteLine($"{SeedVariable}={Seed.ToString(CultureInfo.InvariantCulture)}, {Count.ToString(CultureInfo.InvariantCulture)} cases");
    }

    public int Seed { get; }

    /// <summary>Cases to run.</summary>
    public int Count { get; }

    public Random Random { get; }

    /// <summary>Names the seed and the case in an assertion message.</summary>
    public string At(int index, string? detail = null) =>
        $"{SeedVariable}={Seed.ToString(CultureInfo.InvariantCulture)}, case {index.ToString(CultureInfo.InvariantCulture)}" + (detail == null ? "" : ": " + detail);

    /// <summary>Mostly small numbers, sometimes the extremes and values around them.</summary>
    public int Int() => Random.Next(8) switch
    {
        0 => int.MinValue + Random.Next(3),
        1 => int.MaxValue - Random.Next(3),
        2 => Random.Next(int.MinValue, int.MaxValue),
        3 => -Random.Next(1, 10),
        _ => Random.Next(0, 100),
    };

    public byte[] Bytes(int maxLength)
    {
        var bytes = new byte[Random.Next(maxLength + 1)];
        Random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// <paramref name="original"/> broken in one to three ways: truncated, bits flipped, bytes replaced, inserted
    /// or removed, or a piece repeated.
    /// </summary>
    public byte[] Mutate(byte[] original)
    {
        var bytes = new List<byte>(original);
        int edits = Random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : Random.Next(bytes.Count);
            switch (Random.Next(6))
            {
                case 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << Random.Next(8));
                    break;
                case 2 when bytes.Count > 0:
                    bytes[at] = (byte)Random.Next(256);
                    break;
                case 3:
                    bytes.Insert(at, (byte)Random.Next(256));
                    break;
                case 4 when bytes.Count > 0:
                    bytes.RemoveAt(at);
                    break;
                default:
                    int length = Math.Min(bytes.Count - at, Random.Next(1, 16));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }
        return bytes.ToArray();
    }

    // Pieces that break text formats in ways random bytes rarely find.
    private static readonly string[] HostileTokens =
    [
        "\\uD800", "\\uDFFF\\uD800", "\u0000", "null", "-1", "0", "2147483648", "-2147483649", "99999999999999999999", "1e400",
        "NaN", "{", "}", "[", "]", "\"", ",", ":", "\n", "<", ">", "&", "&#0;", "<!DOCTYPE r [<!ENTITY e \"x\">]>", "frame", "p-1",
    ];

    /// <summary>
    /// A text file broken the same ways, or with a hostile token put in or over a piece of it; as bytes, so invalid
    /// UTF-8 comes up too.
    /// </summary>
    public byte[] MutateText(string text)
    {
        if (Random.Next(3) != 0)
            return Mutate(System.Text.Encoding.UTF8.GetBytes(text));
        int at = Random.Next(text.Length + 1);
        int replaced = Random.Next(2) == 0 ? 0 : Math.Min(text.Length - at, Random.Next(1, 8));
        string token = HostileTokens[Random.Next(HostileTokens.Length)];
        return System.Text.Encoding.UTF8.GetBytes(string.Concat(text.AsSpan(0, at), token, text.AsSpan(at + replaced)));
    }

    private static int? ReadInt(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : null;
}
