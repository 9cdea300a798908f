namespace Kestrel.Engine;

/// <summary>
/// Which characters of a text are shown, wherever it is shown: drawn in the window, written to the console or to the
/// log. Text from a server or a file may hold anything, and what it holds must neither drive a terminal (escape
/// sequences, NUL) nor turn letters round (direction overrides), nor forge a line of its own. Not shown: control
/// characters (C0 but the line feed, DEL, C1), unpaired surrogates, invisible format characters and the explicit
/// direction embeddings, overrides and isolates. A tab is a space; line and paragraph separators are line feeds.
/// The implicit direction marks stay (the window's reordering reads them), and so do the joiners (shaping does).
/// </summary>
public static class ShownText
{
    // Every line of a log entry after its first starts with this, so that no text can pass a line of its own for an entry.
    private static readonly string LogLineBreak = Environment.NewLine + "    ";

    /// <summary>
    /// What <paramref name="c"/> becomes where it is shown: itself, a space, a line feed, or '\0' when it is not shown
    /// at all. A surrogate is returned as it is: a whole pair is shown, a lone half is not (<see cref="Clean"/>).
    /// </summary>
    public static char Map(char c) => c switch
    {
        '\n' => '\n',
        '\t' => ' ',
        < ' ' or >= '\u007F' and <= '\u009F' => '\0',
        '\u2028' or '\u2029' => '\n',
        '\u200B' or '\u2060' or '\uFEFF' or >= '\u206A' and <= '\u206F' or >= '\uFFF9' and <= '\uFFFB' => '\0',
        >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' => '\0',
        _ => c,
    };

    /// <summary>
    /// <paramref name="text"/> with every character as <see cref="Map"/> has it, unpaired surrogates left out, and each
    /// line feed written as <paramref name="lineBreak"/> (a line feed when null). The text itself, not a copy, when
    /// nothing changes.
    /// </summary>
    public static string Clean(string text, string? lineBreak = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool lineFeedsStay = lineBreak is null or "\n";
        int first = 0;
        while (first < text.Length)
        {
            char c = text[first];
            if (char.IsHighSurrogate(c) && first + 1 < text.Length && char.IsLowSurrogate(text[first + 1]))
                first += 2;
            else if (char.IsSurrogate(c) || c == '\0' || Map(c) != c || c == '\n' && !lineFeedsStay)
                break;
            else
                first++;
        }
        if (first == text.Length)
            return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c))
                continue;
            char d = Map(c);
            if (d == '\n')
                b.Append(lineBreak ?? "\n");
            else if (d != '\0')
                b.Append(d);
        }
        return b.ToString();
    }

    /// <summary><paramref name="text"/> shown on one line (a console table's cell, a one-line message): line breaks are spaces.</summary>
    public static string OneLine(string text) => Clean(text, " ");

    /// <summary>
    /// <paramref name="text"/> as one log entry is written: shown characters only, and every line after the first
    /// indented (a stack trace keeps its lines, while a line feed in a server's text cannot start an entry of its own).
    /// </summary>
    public static string LogEntry(string text) => Clean(text, LogLineBreak);
}
