using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Integer preferences by key, kept in "prefs.json" (a JSON object of key to integer) in
/// <see cref="Application.persistentDataPath"/>. Every change is written through at once, atomically.
/// A missing file gives defaults; a corrupt one gives defaults with one warning and is kept aside as "prefs.json.corrupt".
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    private static readonly object Gate = new();
    private static Dictionary<string, int>? _values;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var value) ? value : defaultValue;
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

    private static Dictionary<string, int> Values => _values ??= Load();

    private static Dictionary<string, int> Load()
    {
        var path = FilePath;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path))
                return values;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read ({e.Message}); using defaults.");
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                    throw new JsonException($"\"{property.Name}\" is not an integer");
                values[property.Name] = value;
            }
            return values;
        }
        // A key that is no valid text (a lone surrogate escape) fails when read, not when parsed.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Preferences file \"{path}\" is corrupt ({e.Message}); using defaults.");
            try
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
            }
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    private static void Write()
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var sorted = new SortedDictionary<string, int>(Values, StringComparer.Ordinal);
            File.WriteAllText(temp, JsonSerializer.Serialize(sorted));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be saved ({e.Message}).");
        }
    }
}
