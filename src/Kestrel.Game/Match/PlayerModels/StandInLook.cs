using Kestrel.Engine.UI;
using Protocol;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// The look of a material or mesh name we hold no prop for (the game server names its own): a colour and a cut for
/// the part it dresses, picked from the name alone, so the same name looks the same on every figure, in every run.
/// </summary>
public static class StandInLook
{
    private static readonly Color[] SkinTones =
    [
        Color.FromBytes(0xf1, 0xc2, 0x9a), Color.FromBytes(0xe0, 0xac, 0x7e), Color.FromBytes(0xc6, 0x8c, 0x5e),
        Color.FromBytes(0xa8, 0x6e, 0x44), Color.FromBytes(0x8a, 0x55, 0x33), Color.FromBytes(0x5e, 0x3a, 0x22),
    ];

    private static readonly Color[] HairColours =
    [
        Color.FromBytes(0x17, 0x12, 0x0e), Color.FromBytes(0x3b, 0x26, 0x18), Color.FromBytes(0x6b, 0x45, 0x28),
        Color.FromBytes(0xa3, 0x42, 0x1d), Color.FromBytes(0xd9, 0xb4, 0x5a), Color.FromBytes(0x9a, 0x9a, 0x9e),
    ];

    private static readonly string[] HairCuts = ["short", "buzz", "long", "afro", "mohawk"];
    private static readonly string[] JerseyCuts = ["short_sleeves", "long_jersey", "sleeveless"];
    private static readonly string[] ShortJerseyCuts = ["short_sleeves", "sleeveless"];
    private static readonly string[] PantsCuts = ["shorts", "long_pants"];
    private static readonly string[] ShoeCuts = ["low_tops", "high_tops"];
    private static readonly string[] HeadCuts = ["headband", "cap", "glasses", "wristbands"];

    /// <summary>A stable 32-bit hash of <paramref name="name"/> (FNV-1a over its characters), the same in every process.</summary>
    public static uint Hash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (c & 0xffu)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return h;
    }

    /// <summary>The material <paramref name="name"/> on a part of <paramref name="slot"/>: a skin tone, a hair colour or a cloth colour.</summary>
    public static PlayerMaterial Material(FigureSlot slot, string name)
    {
        uint h = Hash(name);
        Color colour = slot switch
        {
            FigureSlot.Body => SkinTones[h % SkinTones.Length],
            FigureSlot.Hair => HairColours[h % HairColours.Length],
            _ => Cloth(h),
        };
        return new PlayerMaterial(name, colour);
    }

    /// <summary>
    /// The mesh <paramref name="name"/> on a part of <paramref name="slot"/>, cut as the equipment's
    /// <paramref name="type"/> says where it says (a long jersey has long sleeves), else as the name picks;
    /// null for the body, whose shape is the model's.
    /// </summary>
    public static PlayerMesh? Mesh(FigureSlot slot, EquipmentType? type, string name)
    {
        uint h = Hash(name) >> 8;
        string? shape = slot switch
        {
            FigureSlot.Hair => Pick(HairCuts, h),
            FigureSlot.Jersey => type switch
            {
                EquipmentType.LongJersey or EquipmentType.Sleeve => "long_jersey",
                EquipmentType.ShortJersey => Pick(ShortJerseyCuts, h),
                _ => Pick(JerseyCuts, h),
            },
            FigureSlot.Pants => type switch
            {
                EquipmentType.LongPants => "long_pants",
                EquipmentType.ShortPants => "shorts",
                _ => Pick(PantsCuts, h),
            },
            FigureSlot.Shoes => Pick(ShoeCuts, h),
            FigureSlot.Accessory => type == EquipmentType.Wristband ? "wristbands" : Pick(HeadCuts, h),
            FigureSlot.Back => "backpack",
            FigureSlot.Waist => "belt",
            FigureSlot.Suit => "tracksuit",
            _ => null,
        };
        return shape == null ? null : new PlayerMesh(name, shape, Bones(slot));
    }

    private static string Pick(string[] cuts, uint h) => cuts[h % cuts.Length];

    // A clear cloth colour: any hue, saturated and bright enough to read on the court.
    private static Color Cloth(uint h)
    {
        float hue = h % 360;
        float saturation = 0.55f + (h >> 9) % 4 * 0.1f;
        float value = 0.55f + (h >> 11) % 4 * 0.12f;
        return FromHsv(hue, saturation, value);
    }

    private static Color FromHsv(float hue, float s, float v)
    {
        float c = v * s, x = c * (1 - Math.Abs(hue / 60f % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    private static string[] Bones(FigureSlot slot) => slot switch
    {
        FigureSlot.Hair or FigureSlot.Accessory => ["head"],
        FigureSlot.Jersey => ["spine", "upperarm_l", "forearm_l", "upperarm_r", "forearm_r"],
        FigureSlot.Pants => ["pelvis", "thigh_l", "calf_l", "thigh_r", "calf_r"],
        FigureSlot.Shoes => ["foot_l", "calf_l", "foot_r", "calf_r"],
        FigureSlot.Back => ["spine"],
        FigureSlot.Waist => ["pelvis"],
        _ => ["spine", "pelvis", "upperarm_l", "upperarm_r", "thigh_l", "thigh_r"],
    };
}
