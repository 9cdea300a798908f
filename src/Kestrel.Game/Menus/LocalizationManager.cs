using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Shared;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The text table: display texts by text key, read from the resource named after the language ("English"). A key the
/// table lacks shows as itself.
/// </summary>
/// <remarks>
/// A table that is missing or unreadable leaves the texts as they were, with a warning, rather than stopping the
/// start-up. Within a table the first entry of a key wins; later duplicates and entries without a key or text are
/// skipped with one warning each.
/// </remarks>
public sealed partial class LocalizationManager : Singleton<LocalizationManager>
{
    private Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    /// <summary>Number of keys in the table.</summary>
    public int Count => localizedText.Count;

    /// <summary>Replaces the table with the text resource of <paramref name="language"/>; keeps the old one when that cannot be read.</summary>
    public void Load(Language language)
    {
        string name = language.ToString();
        string? text = Resources.LoadText(name);
        if (text is null)
        {
            Log.Warning($"Text table \"{name}\" not found; texts show their keys.");
            return;
        }

        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize(text, TableJson.Default.LocalizationData);
        }
        catch (JsonException e)
        {
            Log.Warning($"Text table \"{name}\" is not readable ({e.Message}); texts show their keys.");
            return;
        }
        if (data?.items is not { } items)
        {
            Log.Warning($"Text table \"{name}\" has no \"items\" array; texts show their keys.");
            return;
        }

        var table = new Dictionary<string, string>(items.Length, StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            LocalizationItem? item = items[i];
            if (item?.key is not { } key || item.value is not { } value)
            {
                Log.Warning($"Text table \"{name}\": entry {i.ToString(System.Globalization.CultureInfo.InvariantCulture)} has no key or no text; skipped.");
                continue;
            }
            if (!table.TryAdd(key, value))
                Log.Warning($"Text table \"{name}\": key \"{key}\" appears again; the first text is kept.");
        }
        localizedText = table;
    }

    /// <summary>The display text of <paramref name="key"/>, or the key itself when the table has none.</summary>
    public string GetLocalizedValue(string key) =>
        key is null ? "" : localizedText.TryGetValue(key, out string? value) ? value : key;

    // The reader is generated at build time: a start does not build it by reflection.
    [JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(LocalizationData))]
    private sealed partial class TableJson : JsonSerializerContext;
}
