namespace Kestrel.Matches.Network;

/// <summary>A replay text that does not fit the format, with the number of the offending line.</summary>
public sealed class ReplayFormatException(int lineNumber, string problem)
    : FormatException("line " + lineNumber + ": " + problem)
{
    /// <summary>1-based number of the line that broke the format.</summary>
    public int LineNumber { get; } = lineNumber;
}
