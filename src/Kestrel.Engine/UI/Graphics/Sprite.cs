using System.Globalization;
namespace Kestrel.Engine.UI;

/// <summary>A picture resource (a PNG below the resources folder), named by its path without extension.</summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    private Sprite(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// The sprite at <paramref name="path"/>; a missing resource gives null and logs "No sprite resource found at path
    /// '…'" once per path (every row and every frame that shows it asks again).
    /// </summary>
    public static Sprite? Load(string path)
    {
        if (Cache.TryGetValue(path, out Sprite? cached))
            return cached;
        if (!Resources.Exists(path))
        {
            if (Missing.Add(path))
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "No sprite resource found at path '{0}'", path));
            return null;
        }
        var sprite = new Sprite(path);
        Cache[path] = sprite;
        return sprite;
    }

    public override string ToString() => Path;

    // The engine reset forgets the resource paths too, so a cached sprite may name a picture that is gone.
    internal static void Reset()
    {
        Cache.Clear();
        Missing.Clear();
    }
}
