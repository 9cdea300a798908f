/*
 * Turns resource paths into files below one root folder and reads them whole, as text or bytes.
 * Exists, LoadText and LoadBytes go through Resolve, which vets the path, finds the folder and
 * picks one file by name. Nothing is cached except the root, so each call looks at the disk again,
 * and a change of Root takes effect at the next call.
 */
namespace Kestrel.Engine;

/// <summary>
/// Files of the game's resources folder, addressed by a '/'-separated path without extension
/// ("Settings/AISettings" finds "Settings/AISettings.json"). A missing path gives null; a path that
/// would leave the folder gives null and a warning.
/// </summary>
public static class Resources
{
    // When several files share a name, the first of these wins.
    private static readonly string[] PreferredExtensions = [".json", ".xml", ".txt", ".bytes"];
    private static readonly char[] InvalidPathChars = Path.GetInvalidPathChars();
    /// <summary>
    /// Null until Root is first read or set; Reset returns it to that state, so the default is then
    /// worked out afresh.
    /// </summary>
    private static string? _root;

    /// <summary>The resources folder; defaults to "Resources" beside the executable.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    public static bool Exists(string path) => Resolve(path) is not null;

    public static string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file is null)
            return null;
        try
        {
            // The file can vanish or be locked after Resolve found it, so a failed read is logged
            // and ends as null, like a missing resource.
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        if (file is null)
            return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    internal static void Reset() => _root = null;

    /// <summary>The full file name for a resource path, or null.</summary>
    internal static string? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        if (path.AsSpan().IndexOfAny(InvalidPathChars) >= 0)
        {
            Log.Warning($"Resource path \"{path.Replace("\0", "\\0", StringComparison.Ordinal)}\" holds a character no file name may hold.");
            return null;
        }
        // Backslashes become slashes first, so "a\..\b" shows its ".." segment on systems where a
        // backslash is an ordinary name character.
        var segments = path.Replace('\\', '/').Split('/');
        if (Path.IsPathRooted(path) || path.StartsWith('/') || Array.Exists(segments, s => s is ".." || s.Contains(':')))
        {
            Log.Warning($"Resource path \"{path}\" leaves the resources folder.");
            return null;
        }

        var root = Path.GetFullPath(Root);
        var name = segments[^1];
        // A path ending in a slash, such as "Settings/", names no file.
        if (name.Length == 0)
            return null;
        var folder = Path.GetFullPath(Path.Combine([root, .. segments[..^1]]));
        if (!IsInside(root, folder))
        {
            Log.Warning($"Resource path \"{path}\" leaves the resources folder.");
            return null;
        }
        if (!Directory.Exists(folder))
            return null;

        var exact = Path.Combine(folder, name);
        // A name with an extension is taken as it stands; one without goes on to the search.
        if (File.Exists(exact) && Path.HasExtension(name))
            return exact;

        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, name + ".*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The pattern for "AISettings" also matches "AISettings.old.json", whose name without its
        // last extension is "AISettings.old", so it is dropped here. The comparison is
        // case-sensitive on every system.
        candidates = Array.FindAll(candidates, c => string.Equals(Path.GetFileNameWithoutExtension(c), name, StringComparison.Ordinal));
        if (candidates.Length == 0)
            return File.Exists(exact) ? exact : null;
        if (candidates.Length == 1)
            return candidates[0];
        foreach (var extension in PreferredExtensions)
        {
            var match = Array.Find(candidates, c => string.Equals(Path.GetExtension(c), extension, StringComparison.OrdinalIgnoreCase));
            if (match is not null)
                return match;
        }
        // The order of GetFiles is not guaranteed, so sorting makes the choice repeatable.
        Array.Sort(candidates, StringComparer.Ordinal);
        return candidates[0];
    }

    private static bool IsInside(string root, string candidate)
    {
        // Without the closing separator, a root "/game/Resources" would also accept
        // "/game/Resources2".
        var withSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return candidate.Equals(root, StringComparison.Ordinal) || candidate.StartsWith(withSeparator, StringComparison.Ordinal);
    }
}
