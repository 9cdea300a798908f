using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Which addresses from outside (a server's message) count as web addresses: those that may go to a browser and be
/// shown to the user as something to open, and so must be exactly what they look like.
/// </summary>
public static class WebAddress
{
    /// <summary>The longest address taken; browsers and servers commonly stop near this length.</summary>
    public const int MaxLength = 2048;

    /// <summary>The most characters of an address a log line quotes.</summary>
    public const int LogLimit = 300;

    /// <summary>Stands in a log line for an address's user details, or whatever may be them.</summary>
    public const string LeftOut = "…";

    /// <summary>
    /// True for an absolute http or https address with a host and without user details, at most
    /// <see cref="MaxLength"/> characters, every one of them shown as itself (<see cref="ShownText.Classify"/>: no
    /// control, no invisible format character, no joiner or direction mark, no broken surrogate pair, any of which
    /// could hide or reorder what the user reads), none of them white space or a backslash (which browsers read as a
    /// slash, so the address shown would not be the one opened). User details (<c>user:password@</c>, even empty ones)
    /// are refused: they would show a password on the screen and in the log, and they disguise the host
    /// (<c>https://bank.example@other.example/</c> goes to other.example).
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength)
            return false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = ShownText.CodePointAt(text, i, out int units);
            if (ShownText.Classify(cp) != ShownAs.Itself || cp == '\\' || Rune.IsWhiteSpace(new Rune(cp)))
                return false;
            i += units - 1;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0
            || parsed.UserInfo.Length > 0 || HoldsAt(Authority(text)))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// <paramref name="text"/>, an address or what was offered as one, quoted for a log line (<see cref="LogText.Quote"/>)
    /// without its user details: a web address as it is (it has none); anything else with all from its start (past a
    /// scheme and slashes) up to its last at sign, plain, full-width or percent-encoded, written as
    /// <see cref="LeftOut"/>, since a password may hold any character and no reading of a malformed address can tell
    /// where it ends.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text == null || TryParse(text, out _))
            return LogText.Quote(text, LogLimit);
        int after = LastAtEnd(text);
        if (after < 0)
            return LogText.Quote(text, LogLimit);
        int start = AuthorityStart(text);
        if (start >= after)
            start = 0;
        return LogText.Quote(string.Concat(text.AsSpan(0, start), LeftOut + "@", text.AsSpan(after)), LogLimit);
    }

    // The characters a reader or a browser may take for the at sign that ends user details.
    private static bool IsAt(char c) => c is '@' or '\uFF20' or '\uFE6B';

    private static bool HoldsAt(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (IsAt(c))
                return true;
        }
        return s.Contains("%40", StringComparison.Ordinal);
    }

    // Where the text's last at sign ends (just past "%40" for an encoded one), or -1 without one.
    private static int LastAtEnd(string text)
    {
        int plain = text.Length - 1;
        while (plain >= 0 && !IsAt(text[plain]))
            plain--;
        int encoded = text.LastIndexOf("%40", StringComparison.Ordinal);
        return Math.Max(plain >= 0 ? plain + 1 : -1, encoded >= 0 ? encoded + 3 : -1);
    }

    // Past the scheme ("http:") and the slashes or backslashes after it; 0 when the text starts with no scheme.
    private static int AuthorityStart(string text)
    {
        int i = 0;
        while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '+' or '-' or '.'))
            i++;
        if (i == 0 || i == text.Length || text[i] != ':' || !char.IsAsciiLetter(text[0]))
            return 0;
        i++;
        while (i < text.Length && text[i] is '/' or '\\')
            i++;
        return i;
    }

    // The authority as written (user details, host and port): from past the scheme's slashes to the path, query or fragment.
    private static ReadOnlySpan<char> Authority(string text)
    {
        int start = AuthorityStart(text);
        int end = text.AsSpan(start).IndexOfAny('/', '?', '#');
        return end < 0 ? text.AsSpan(start) : text.AsSpan(start, end);
    }
}
