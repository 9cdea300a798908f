namespace Kestrel.Engine.UI;

/// <summary>
/// What a picture slot shows while it has no picture to show (none named, the file missing or unreadable, the download
/// failed): a tile in a colour of its own, with an icon or the initials of the name it stands for. Never the
/// picture's file name.
/// </summary>
public sealed record PictureStandIn(string Initials, string? IconPath, Color Tile)
{
    private static readonly Color[] Tiles =
    [
        new(0.36f, 0.45f, 0.78f), new(0.29f, 0.62f, 0.52f), new(0.72f, 0.42f, 0.30f), new(0.58f, 0.38f, 0.70f),
        new(0.70f, 0.55f, 0.22f), new(0.33f, 0.56f, 0.70f), new(0.66f, 0.34f, 0.46f), new(0.45f, 0.52f, 0.35f),
    ];

    /// <summary>The initials of <paramref name="name"/> (the first letters of its first two words) on a tile of its own colour.</summary>
    public static PictureStandIn ForName(string? name) => new(InitialsOf(name), null, TileFor(name ?? ""));

    /// <summary>The picture resource at <paramref name="iconPath"/> on a tile of a colour that <paramref name="key"/> decides.</summary>
    public static PictureStandIn ForIcon(string? iconPath, string key) => new("", iconPath, TileFor(key));

    /// <summary>The first letter of the first word and of the second, upper case; none for a name without letters (an empty seat shows a plain tile).</summary>
    public static string InitialsOf(string? name)
    {
        string readable = name ?? "";
        Span<char> initials = stackalloc char[4];
        int count = 0;
        bool atWordStart = true;
        for (int i = 0; i < readable.Length && count < 4; i++)
        {
            char c = readable[i];
            if (!char.IsLetterOrDigit(c))
            {
                atWordStart = true;
                continue;
            }
            if (atWordStart)
            {
                if (char.IsHighSurrogate(c) && i + 1 < readable.Length)
                {
                    if (count + 2 > 4)
                        break;
                    initials[count++] = c;
                    initials[count++] = readable[++i];
                }
                else
                {
                    initials[count++] = char.ToUpperInvariant(c);
                }
                if (count >= 2 && !char.IsHighSurrogate(initials[0]) || count >= 4)
                    break;
            }
            atWordStart = false;
        }
        return new string(initials[..count]);
    }

    // A stable colour per text (the same on every run and machine, unlike string.GetHashCode).
    private static Color TileFor(string key)
    {
        uint hash = 2166136261;
        foreach (char c in key)
            hash = (hash ^ c) * 16777619;
        return Tiles[hash % (uint)Tiles.Length];
    }
}
