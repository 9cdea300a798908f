using System.Globalization;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Integer preferences by key, kept in "prefs.json" (a JSON object of key to integer) in
/// <see cref="Application.persistentDataPath"/>. Every change is written through at once, atomically.
/// A missing file gives defaults. A damaged one (not a JSON object, larger than <see cref="MaxFileBytes"/>) gives
/// defaults with one warning and is moved aside to "prefs.json.corrupt"; anything but a regular file in its place (a
/// folder, a named pipe, a socket, a device) is not read at all and gives defaults with one warning. A key whose value is no whole number is left out, with one warning for them all; the other keys are
/// used, and a copy of the file as read goes to "prefs.json.corrupt".
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>The most bytes a preferences file may hold: its few keys of short names need well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    // The ignored keys one warning names before it only counts the rest.
    private const int NamedBadKeys = 5;

    private static readonly object Gate = new();

    // As stored: a whole number beyond the range of int is kept as it is until a read clamps it.
    private static Dictionary<string, long>? _values;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>
    /// The value of <paramref name="key"/> in <paramref name="min"/>..<paramref name="max"/>, or
    /// <paramref name="defaultValue"/> when there is none. A stored value outside the range reads as the nearest value
    /// inside it, with one warning naming the key; that value then stands in memory (the file keeps the old one until
    /// the next change).
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var stored))
                return defaultValue;
            if (stored >= min && stored <= max)
                return (int)stored;
            var nearest = (int)Math.Clamp(stored, min, max);
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preference {LogText.Quote(key)} is {stored}, outside {min}..{max}; using {nearest}."));
            Values[key] = nearest;
            return nearest;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old == value)
                return;
            Values[key] = value;
            Write();
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
            return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key))
                Write();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Write();
        }
    }

    /// <summary>Writes the preferences to the file (changes are already written through; kept for callers that flush).</summary>
    public static void Save()
    {
        lock (Gate)
            Write();
    }

    /// <summary>Drops the values in memory and reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
            _values = Load();
    }

    internal static void Reset()
    {
        lock (Gate)
            _values = null;
    }

    private static Dictionary<string, long> Values => _values ??= Load();

    private static Dictionary<string, long> Load()
    {
        var path = FilePath;
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadAtMost(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return values;
        }
        catch (DirectoryNotFoundException)
        {
            return values;
        }
        catch (NotAFileException e)
        {
            // Left where it is: it holds no preferences to keep, and a change puts a file in its place (but for a folder's).
            Log.Warning($"Preferences file \"{path}\" {e.Problem}; using defaults.");
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read ({e.Message}); using defaults.");
            return values;
        }
        if (bytes is null)
            return Corrupt(path, $"larger than {MaxFileBytes} bytes");
        string text = DataFile.Text(bytes);

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        // Text that is no valid UTF-16 (a lone surrogate of a UTF-16 file) fails as it is transcoded.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return Corrupt(path, e.Message);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Corrupt(path, "not an object");
            var ignored = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                // A key that is no valid text (a lone surrogate escape) fails when read, not when parsed.
                catch (InvalidOperationException)
                {
                    ignored.Add("a key that is no valid text");
                    continue;
                }
                if (WholeNumber(property.Value) is { } value)
                    values[name] = value;
                else
                    ignored.Add(LogText.Quote(name, 40) + " (not a whole number)");
            }
            if (ignored.Count > 0)
            {
                var named = string.Join(", ", ignored.Take(NamedBadKeys));
                var more = ignored.Count > NamedBadKeys ? $" and {ignored.Count - NamedBadKeys} more" : "";
                var aside = DataFile.CopyAside(path, bytes) ? $" (a copy of the file as read is kept as \"{path}.corrupt\")" : "";
                Log.Warning($"Preferences file \"{path}\": left out {named}{more}; using the other keys{aside}.");
            }
            return values;
        }
    }

    // An integer literal, whatever its size (one beyond a long is taken as the nearest long); null for anything else.
    private static long? WholeNumber(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
            return null;
        if (value.TryGetInt64(out var number))
            return number;
        var raw = value.GetRawText();
        var digits = raw.StartsWith('-') ? raw.AsSpan(1) : raw.AsSpan();
        if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9'))
            return null;
        return raw.StartsWith('-') ? long.MinValue : long.MaxValue;
    }

    // Defaults, one warning, and the file moved out of the way (a move, not a copy: it may be huge).
    private static Dictionary<string, long> Corrupt(string path, string problem)
    {
        var aside = DataFile.KeepAside(path) ? $" and keeping it as \"{path}.corrupt\"" : "";
        Log.Warning($"Preferences file \"{path}\" is corrupt ({problem}); using defaults{aside}.");
        return new Dictionary<string, long>(StringComparer.Ordinal);
    }

    private static void Write()
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var sorted = new SortedDictionary<string, long>(Values, StringComparer.Ordinal);
            DataFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(sorted)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be saved ({e.Message}).");
        }
    }
}
