using System.Globalization;

namespace Kestrel.Engine;

/// <summary>
/// Which characters of a text are shown, wherever it is shown: drawn in the window, written to the console or to the
/// log, quoted in a log line (<see cref="LogText"/>) or offered as an address to open (<see cref="WebAddress"/>). Text
/// from a server or a file may hold anything, and what it holds must neither drive a terminal (escape sequences, NUL)
/// nor turn letters round (direction overrides), nor hide text or forge a line of its own. <see cref="Classify"/> is
/// the one rule: not shown are control characters (C0 but the line feed, DEL, C1), unpaired surrogates and the
/// invisible format characters (the explicit direction embeddings, overrides and isolates, the zero-width space and
/// the word joiner, the invisible operators, the byte-order mark, the tags, the annotation marks and the other
/// characters of that kind). A tab is a space; line and paragraph separators are line feeds. The joiners and the
/// implicit direction marks stay.
/// </summary>
public static class ShownText
{
    // Every line of a log entry after its first starts with this, so that no text can pass a line of its own for an entry.
    private static readonly string LogLineBreak = Environment.NewLine + "    ";

    /// <summary>
    /// What the character <paramref name="codePoint"/> becomes where it is shown. A surrogate's value stands for an
    /// unpaired half (a whole pair is classified by the code point it makes: <see cref="CodePointAt"/>).
    /// </summary>
    public static ShownAs Classify(int codePoint) => codePoint switch
    {
        '\n' => ShownAs.LineBreak,
        '\t' => ShownAs.Space,
        < 0x20 or >= 0x7F and <= 0x9F => ShownAs.Nothing,
        < 0x7F => ShownAs.Itself,
        0x2028 or 0x2029 => ShownAs.LineBreak,
        >= 0xD800 and <= 0xDFFF => ShownAs.Nothing,
        // Zero-width non-joiner and joiner: a Persian word, an Indic conjunct and an emoji family are written with them.
        0x200C or 0x200D => ShownAs.Unseen,
        // Left-to-right, right-to-left and Arabic letter marks: they order the neutral characters beside them, and
        // cannot turn a strong letter round.
        0x200E or 0x200F or 0x061C => ShownAs.Unseen,
        // The whole block of the word joiner, the invisible operators and the isolates, and every tag (the unassigned
        // places too, so a later Unicode cannot bring them in).
        >= 0x2060 and <= 0x206F or >= 0xE0000 and <= 0xE007F => ShownAs.Nothing,
        > 0x10FFFF => ShownAs.Nothing,
        _ => CharUnicodeInfo.GetUnicodeCategory(codePoint) == UnicodeCategory.Format ? ShownAs.Nothing : ShownAs.Itself,
    };

    /// <summary>
    /// The code point at <paramref name="index"/> of <paramref name="text"/> and in <paramref name="units"/> how many
    /// chars it takes: two for a surrogate pair that ends before <paramref name="end"/> (the text's length when
    /// negative), else one, a lone surrogate giving its own value.
    /// </summary>
    public static int CodePointAt(string text, int index, out int units, int end = -1)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (end < 0)
            end = text.Length;
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < end && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        units = 1;
        return c;
    }

    /// <summary>
    /// <paramref name="text"/> with every character as <see cref="Classify"/> has it, and each line break written as
    /// <paramref name="lineBreak"/> (a line feed when null). The text itself, not a copy, when nothing changes.
    /// </summary>
    public static string Clean(string text, string? lineBreak = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool lineFeedsStay = lineBreak is null or "\n";
        int first = 0;
        while (first < text.Length)
        {
            int cp = CodePointAt(text, first, out int units);
            if (Classify(cp) is ShownAs.Itself or ShownAs.Unseen || cp == '\n' && lineFeedsStay)
                first += units;
            else
                break;
        }
        if (first == text.Length)
            return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            int cp = CodePointAt(text, i, out int units);
            switch (Classify(cp))
            {
                case ShownAs.Itself or ShownAs.Unseen:
                    b.Append(text, i, units);
                    break;
                case ShownAs.Space:
                    b.Append(' ');
                    break;
                case ShownAs.LineBreak:
                    b.Append(lineBreak ?? "\n");
                    break;
            }
            i += units - 1;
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
