using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// A player model resource ("Player/" + model path, JSON): our figures are built from a few proportions and colours,
/// not from meshes. Every field has a default, so a resource names only what differs.
/// </summary>
public sealed partial class PlayerModelDescription
{
    /// <summary>The standard names of the equipment slots' parts, for slots the catalogue configures no node for.</summary>
    public static readonly (string Name, FigureSlot Slot)[] SlotNames =
    [
        ("hair", FigureSlot.Hair), ("jersey", FigureSlot.Jersey), ("pants", FigureSlot.Pants), ("shoes", FigureSlot.Shoes),
        ("accessory", FigureSlot.Accessory), ("back", FigureSlot.Back), ("waist", FigureSlot.Waist), ("suit", FigureSlot.Suit),
    ];

    /// <summary>The bones of every model, which equipment meshes bind to.</summary>
    public static readonly string[] BoneNames =
    [
        "pelvis", "spine", "neck", "head",
        "upperarm_l", "forearm_l", "hand_l", "upperarm_r", "forearm_r", "hand_r",
        "thigh_l", "calf_l", "foot_l", "thigh_r", "calf_r", "foot_r",
    ];

    [JsonPropertyName("bodyType")]
    public string BodyType { get; set; } = "man01";

    /// <summary>Girth of the trunk and limbs relative to the standard figure.</summary>
    [JsonPropertyName("build")]
    public float Build { get; set; } = 1f;

    /// <summary>Skin colour "#rrggbb" while the body has no material.</summary>
    [JsonPropertyName("skin")]
    public string Skin { get; set; } = "#b07850";

    /// <summary>Hair colour "#rrggbb" while the hair part has no material.</summary>
    [JsonPropertyName("hairColor")]
    public string HairColor { get; set; } = "#2a1d14";

    /// <summary>"short", "buzz", "long", "afro" or "bald".</summary>
    [JsonPropertyName("hairStyle")]
    public string HairStyle { get; set; } = "short";

    /// <summary>The number on the jersey of a figure built from this description alone (the catalogue's players carry their own); 0 for none.</summary>
    [JsonPropertyName("number")]
    public int Number { get; set; }

    public Color SkinColor => ParseColor(Skin, Color.FromBytes(176, 120, 80));

    public Color HairColour => ParseColor(HairColor, Color.FromBytes(42, 29, 20));

    /// <summary>Builds the JSON reader now (on any thread), so that the first description read does not wait for it.</summary>
    public static void PrepareReader() => DescriptionJson.Default.Options.GetTypeInfo(typeof(PlayerModelDescription));

    /// <summary>Reads a description; null with a logged error when the text is not one.</summary>
    public static PlayerModelDescription? Parse(string json, string path)
    {
        try
        {
            return JsonSerializer.Deserialize(json, DescriptionJson.Default.PlayerModelDescription)
                ?? throw new JsonException("empty document");
        }
        catch (JsonException e)
        {
            Log.Error("player model '" + path + "' is unusable: " + e.Message);
            return null;
        }
    }

    /// <summary>"#rrggbb" (or "rrggbb") to a colour; anything else gives <paramref name="fallback"/>.</summary>
    public static Color ParseColor(string? text, Color fallback)
    {
        if (text == null)
            return fallback;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.StartsWith("#"))
            s = s[1..];
        if (s.Length != 6 || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint rgb))
            return fallback;
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    // The reader is generated at build time: a start does not build it by reflection.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(PlayerModelDescription))]
    private sealed partial class DescriptionJson : JsonSerializerContext;
}
