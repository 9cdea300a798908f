using System.Diagnostics.CodeAnalysis;
using System.Globalization;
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

    /// <summary>Stands in a log line for an address's user details, query or fragment, or whatever may be them.</summary>
    public const string LeftOut = "…";

    /// <summary>
    /// True for an absolute http or https address with a host and without user details, at most
    /// <see cref="MaxLength"/> characters, every one of them shown as itself (<see cref="ShownText.Classify"/>: no
    /// control, no invisible format character, no joiner or direction mark, no broken surrogate pair, any of which
    /// could hide or reorder what the user reads), none of them white space or a backslash (which browsers read as a
    /// slash, so the address shown would not be the one opened). User details (<c>user:password@</c>, even empty ones)
    /// are refused: they would show a password on the screen and in the log, and they disguise the host
    /// (<c>https://bank.example@other.example/</c> goes to other.example).
    /// <para>
    /// <paramref name="uri"/> is the address in its ASCII form, the only form in which it is shown and opened: the host
    /// as the name servers know it (a host written in any other letters as <c>xn--…</c>, full-width letters and dots as
    /// the plain ones they stand for) and the rest percent-encoded. Letters of one script can pass for letters of
    /// another (<c>аpple</c> with a Cyrillic a reads as apple, and a whole name can be written in look-alikes), and no
    /// list of scripts tells every such host from an honest one; in the ASCII form none of them can pass for another
    /// name. An address whose ASCII form is longer than <see cref="MaxLength"/> is refused too.
    /// </para>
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
            || parsed.UserInfo.Length > 0 || HoldsAt(Authority(text)) || AsciiForm(parsed) is not { } ascii)
            return false;
        uri = ascii;
        return true;
    }

    /// <summary>
    /// <paramref name="text"/>, an address or what was offered as one, quoted for a log line (<see cref="LogText.Quote"/>)
    /// without what may carry a key or a password. A web address is quoted in its ASCII form (<see cref="TryParse"/>),
    /// as it is opened. Its query and fragment, and anything else's from the first question mark or hash on (plain,
    /// full-width, small or percent-encoded), are written as "?…" or "#…": a download address often carries a key
    /// there. Anything that is no web address also loses all from its start (past a scheme and slashes) up to its last
    /// at sign, plain, full-width or percent-encoded, written as <see cref="LeftOut"/>, since a password may hold any
    /// character and no reading of a malformed address can tell where it ends.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text == null)
            return LogText.Quote(text, LogLimit);
        if (TryParse(text, out Uri? uri))
        {
            string ascii = uri.AbsoluteUri;
            return LogText.Quote(WithoutQuery(ascii, AuthorityStart(ascii)), LogLimit);
        }
        int after = LastAtEnd(text);
        if (after < 0)
            return LogText.Quote(WithoutQuery(text, AuthorityStart(text)), LogLimit);
        int start = AuthorityStart(text);
        if (start >= after)
            start = 0;
        return LogText.Quote(string.Concat(text.AsSpan(0, start), LeftOut + "@", WithoutQuery(text[after..], 0)), LogLimit);
    }

    // The ASCII form of a parsed web address, or null when its host has none.
    private static Uri? AsciiForm(Uri parsed)
    {
        string host;
        try
        {
            host = parsed.HostNameType == UriHostNameType.Dns ? parsed.IdnHost : parsed.Host;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return null;
        }
        string port = parsed.IsDefaultPort ? "" : ":" + parsed.Port.ToString(CultureInfo.InvariantCulture);
        string text = parsed.Scheme + "://" + host + port + parsed.GetComponents(UriComponents.PathAndQuery | UriComponents.Fragment, UriFormat.UriEscaped);
        if (text.Length > MaxLength || !Ascii.IsValid(text) || !Uri.TryCreate(text, UriKind.Absolute, out Uri? ascii) || !Ascii.IsValid(ascii.AbsoluteUri))
            return null;
        return ascii;
    }

    // The characters that start a query or a fragment, or that a reader or a server may take for them.
    private static readonly string[] QueryMarks = ["?", "\uFF1F", "\uFE56"];
    private static readonly string[] FragmentMarks = ["#", "\uFF03", "\uFE5F"];

    // The marks percent-encoded, as a server may decode them.
    private static readonly string[] EncodedQueryMarks = [.. QueryMarks.Select(Uri.EscapeDataString)];
    private static readonly string[] EncodedFragmentMarks = [.. FragmentMarks.Select(Uri.EscapeDataString)];

    // The text with all from the first query or fragment mark at or after start written as "?…" or "#…".
    private static string WithoutQuery(string text, int start)
    {
        for (int i = start; i < text.Length; i++)
        {
            ReadOnlySpan<char> rest = text.AsSpan(i);
            if (StartsWithAny(rest, QueryMarks) || StartsWithAny(rest, EncodedQueryMarks))
                return string.Concat(text.AsSpan(0, i), "?" + LeftOut);
            if (StartsWithAny(rest, FragmentMarks) || StartsWithAny(rest, EncodedFragmentMarks))
                return string.Concat(text.AsSpan(0, i), "#" + LeftOut);
        }
        return text;
    }

    private static bool StartsWithAny(ReadOnlySpan<char> text, string[] marks)
    {
        foreach (string mark in marks)
        {
            if (text.StartsWith(mark, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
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
