using System.Globalization;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Text from outside (a file, a server, a user) as it may go into a log line: quoted, every character the window would
/// not show as itself (<see cref="ShownText.Classify"/>) escaped, line breaks among them, and cut to a bound, so a log
/// line stays one line of readable, bounded length.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of the outside text a quote keeps.</summary>
    public const int DefaultLimit = 80;

    /// <summary>
    /// <paramref name="text"/> in double quotes, with \n, \r, \t, \0, \\, \" and every other character that is not
    /// shown as itself (<see cref="ShownText.Classify"/>: as \uXXXX, or \UXXXXXXXX past the first plane) escaped; a
    /// surrogate pair split by the cut is escaped too. Past <paramref name="limit"/> characters it is cut and the quote
    /// says how long the whole was. Null gives "null" without quotes.
    /// </summary>
    public static string Quote(string? text, int limit = DefaultLimit)
    {
        if (text == null)
            return "null";
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        int kept = Math.Min(text.Length, limit);
        var sb = new StringBuilder(kept + 16);
        sb.Append('"');
        for (int i = 0; i < kept; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                default:
                    int cp = ShownText.CodePointAt(text, i, out int units, kept);
                    if (ShownText.Classify(cp) is ShownAs.Itself or ShownAs.Unseen)
                        sb.Append(text, i, units);
                    else if (cp <= 0xFFFF)
                        sb.Append("\\u").Append(cp.ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append("\\U").Append(cp.ToString("X8", CultureInfo.InvariantCulture));
                    i += units - 1;
                    break;
            }
        }
        sb.Append('"');
        if (kept < text.Length)
            sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
