using System.Globalization;
using System.Text.Json;

namespace Kestrel.Screenshots;

/// <summary>The colours the shipped window layouts give their widgets, read from the layout files next to the program.</summary>
internal static class LayoutColours
{
    /// <summary>
    /// The colour of the first graphic component of the node at <paramref name="path"/> ("/"-separated child names;
    /// "." for the root) of window <paramref name="window"/>, without its alpha.
    /// </summary>
    /// <exception cref="InvalidDataException">The layout has no such node, or it draws no colour.</exception>
    public static (byte R, byte G, byte B) Of(string window, string path)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "UI", window + ".json");
        using JsonDocument layout = JsonDocument.Parse(File.ReadAllText(file));
        JsonElement node = layout.RootElement;
        if (path != ".")
        {
            foreach (string name in path.Split('/'))
                node = Child(node, name) ?? throw new InvalidDataException($"{window}: no node '{path}'");
        }
        if (node.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement component in components.EnumerateArray())
            {
                if (component.TryGetProperty("Color", out JsonElement colour) && colour.GetString() is { Length: >= 7 } hex && hex[0] == '#')
                    return (Byte(hex, 1), Byte(hex, 3), Byte(hex, 5));
            }
        }
        throw new InvalidDataException($"{window}: node '{path}' draws no colour");
    }

    private static JsonElement? Child(JsonElement node, string name)
    {
        if (!node.TryGetProperty("children", out JsonElement children))
            return null;
        foreach (JsonElement child in children.EnumerateArray())
        {
            if (child.TryGetProperty("name", out JsonElement n) && n.GetString() == name)
                return child;
        }
        return null;
    }

    private static byte Byte(string hex, int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
