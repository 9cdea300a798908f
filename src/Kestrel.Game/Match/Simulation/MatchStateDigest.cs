using System.Globalization;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The whole simulation state of a match as <see cref="StateWriter"/> writes it (presentation left out), and its
/// 64-bit hash in hexadecimal. Two runs are in the same state exactly when their texts are equal; a run that
/// predicted and rolled back describes the same as a straight one.
/// </summary>
public static class MatchStateDigest
{
    public static string Hash(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return StateWriter.Hash(match.Simulation, match).ToString("x16", CultureInfo.InvariantCulture);
    }

    public static string Describe(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return StateWriter.Describe(match.Simulation, match);
    }
}
