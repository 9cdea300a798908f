using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Kestrel.Engine;

/// <summary>
/// Which addresses from outside (a server's message) count as web addresses: those that may go to a browser and be
/// shown to the user as something to open.
/// </summary>
public static class WebAddress
{
    /// <summary>The longest address taken; browsers and servers commonly stop near this length.</summary>
    public const int MaxLength = 2048;

    /// <summary>
    /// True for an absolute http or https address with a host, at most <see cref="MaxLength"/> characters, that holds
    /// no control, format or white-space character and no broken surrogate pair (which could hide or reorder what the
    /// user reads).
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
            return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return false;
            // A surrogate only as half of a pair.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0)
            return false;
        uri = parsed;
        return true;
    }
}
