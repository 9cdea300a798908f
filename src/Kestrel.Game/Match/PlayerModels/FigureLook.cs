using Kestrel.Engine.UI;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// What a player's figure looks like, read from his model's parts: which slots are shown, in which colours (a part's
/// first material, then its second for trims, soles and the number) and cut (its mesh's shape), and the team's
/// colours where a part has no material; on a match's players (<see cref="PlayerModel.TeamKit"/>) the team's colour
/// covers the jersey whatever is worn. The desktop draws the figures from it; one instance is kept per figure and
/// refreshed each frame without allocating.
/// </summary>
public sealed class FigureLook
{
    public static readonly Color ShoeWhite = Color.FromBytes(240, 240, 236);
    public static readonly Color ExtraYellow = Color.FromBytes(250, 210, 40);
    private static readonly PlayerModelDescription Standard = new();

    public Color Skin { get; private set; }

    /// <summary>Girth of the trunk and limbs relative to the standard figure (0.6 to 1.6).</summary>
    public float Build { get; private set; } = 1f;

    public bool Jersey { get; private set; }
    public Color JerseyColour { get; private set; }

    /// <summary>Collar, sleeve ends and the number.</summary>
    public Color JerseyTrim { get; private set; }
    public JerseyCut Sleeves { get; private set; }

    /// <summary>The number on the front and back of the jersey or suit; 0 for none.</summary>
    public int Number { get; private set; }

    public bool Pants { get; private set; }
    public Color PantsColour { get; private set; }
    public bool LongPants { get; private set; }

    public bool Shoes { get; private set; }
    public Color ShoeColour { get; private set; }
    public Color SoleColour { get; private set; }
    public bool HighTops { get; private set; }

    public bool Hair { get; private set; }
    public Color HairColour { get; private set; }

    /// <summary>"short", "buzz", "long", "afro", "mohawk" or "bald".</summary>
    public string HairStyle { get; private set; } = "short";

    public AccessoryCut Accessory { get; private set; }
    public Color AccessoryColour { get; private set; }

    public bool Back { get; private set; }
    public Color BackColour { get; private set; }

    public bool Waist { get; private set; }
    public Color WaistColour { get; private set; }

    /// <summary>A suit covers the trunk and the legs in its own colours, in place of the jersey and the pants.</summary>
    public bool Suit { get; private set; }

    /// <summary>Reads <paramref name="model"/> (the standard figure in the basic kit when null) in the team's colour.</summary>
    public FigureLook Update(PlayerModel? model, Color teamColour)
    {
        PlayerModelDescription look = model?.Description ?? Standard;
        Build = Math.Clamp(look.Build, 0.6f, 1.6f);
        Number = model?.Number ?? 0;
        Skin = First(Part(model, FigureSlot.Body), look.SkinColor);

        bool teamKit = model is { TeamKit: true };
        PlayerModelPart? jersey = Part(model, FigureSlot.Jersey);
        Jersey = Shown(model, jersey);
        JerseyColour = First(jersey, teamColour);
        JerseyTrim = Second(jersey, Contrast(JerseyColour));
        if (teamKit)
        {
            // A match's players always wear their team's jersey and shorts; what they wear gives the trim and the cut.
            Jersey = true;
            JerseyColour = teamColour;
            JerseyTrim = Trim(jersey is { Visible: true } ? jersey : null, teamColour);
        }
        Sleeves = Shape(jersey) switch
        {
            "long_jersey" or "long_sleeves" or "long" => JerseyCut.LongSleeves,
            "sleeveless" or "tank" or "vest" => JerseyCut.Sleeveless,
            _ => JerseyCut.ShortSleeves,
        };

        PlayerModelPart? pants = Part(model, FigureSlot.Pants);
        Pants = Shown(model, pants);
        PantsColour = First(pants, Darker(teamColour));
        LongPants = Shape(pants) is "long_pants" or "long" or "trousers";
        if (teamKit && !Pants)
        {
            Pants = true;
            PantsColour = Darker(teamColour);
        }

        PlayerModelPart? suit = model?.Shown(FigureSlot.Suit);
        Suit = suit != null;
        if (suit != null)
        {
            Jersey = Pants = true;
            JerseyColour = PantsColour = teamKit ? teamColour : First(suit, teamColour);
            JerseyTrim = teamKit ? Trim(suit, teamColour) : Second(suit, Contrast(JerseyColour));
            Sleeves = JerseyCut.LongSleeves;
            LongPants = true;
        }

        PlayerModelPart? shoes = Part(model, FigureSlot.Shoes);
        Shoes = Shown(model, shoes);
        ShoeColour = First(shoes, ShoeWhite);
        SoleColour = Second(shoes, Darker(ShoeColour));
        HighTops = Shape(shoes) is "high" or "high_tops" or "boots";

        PlayerModelPart? hair = Part(model, FigureSlot.Hair);
        Hair = Shown(model, hair);
        HairColour = First(hair, look.HairColour);
        HairStyle = Shape(hair) is { Length: > 0 } style ? style : look.HairStyle;
        if (HairStyle == "bald")
            Hair = false;

        PlayerModelPart? accessory = model?.Shown(FigureSlot.Accessory);
        Accessory = accessory == null ? AccessoryCut.None : Shape(accessory) switch
        {
            "cap" or "hat" => AccessoryCut.Cap,
            "glasses" or "goggles" => AccessoryCut.Glasses,
            "wristband" or "wristbands" => AccessoryCut.Wristbands,
            _ => AccessoryCut.Headband,
        };
        AccessoryColour = First(accessory, ExtraYellow);

        PlayerModelPart? back = model?.Shown(FigureSlot.Back);
        Back = back != null;
        BackColour = First(back, ExtraYellow);
        PlayerModelPart? waist = model?.Shown(FigureSlot.Waist);
        Waist = waist != null;
        WaistColour = First(waist, ExtraYellow);
        return this;
    }

    // The shown part of a slot, else its first (hidden) one, whose colours then do not matter.
    private static PlayerModelPart? Part(PlayerModel? model, FigureSlot slot)
    {
        if (model == null)
            return null;
        if (model.Shown(slot) is { } shown)
            return shown;
        IReadOnlyList<PlayerModelPart> parts = model.Parts(slot);
        return parts.Count > 0 ? parts[0] : null;
    }

    // Without a model the figure wears the basic kit.
    private static bool Shown(PlayerModel? model, PlayerModelPart? part) => model == null || part is { Visible: true };

    private static string? Shape(PlayerModelPart? part) => part?.SharedMesh?.Shape;

    private static Color First(PlayerModelPart? part, Color fallback) =>
        part is { Materials.Count: > 0 } p ? p.Materials[0].Color : fallback;

    private static Color Second(PlayerModelPart? part, Color fallback) =>
        part is { Materials.Count: > 1 } p ? p.Materials[1].Color : fallback;

    // Over the team's colour: the worn part's own colour, unless it is too close to the team's to be seen.
    private static Color Trim(PlayerModelPart? worn, Color team)
    {
        if (worn is not { Materials.Count: > 0 })
            return Contrast(team);
        Color own = worn.Materials[0].Color;
        float distance = Math.Abs(own.R - team.R) + Math.Abs(own.G - team.G) + Math.Abs(own.B - team.B);
        return distance < 0.3f ? Contrast(team) : own;
    }

    private static Color Darker(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);

    // Light trims on dark cloth, dark on light.
    private static Color Contrast(Color c) =>
        0.299f * c.R + 0.587f * c.G + 0.114f * c.B > 0.6f ? Color.FromBytes(30, 30, 36) : Color.FromBytes(245, 245, 240);
}
