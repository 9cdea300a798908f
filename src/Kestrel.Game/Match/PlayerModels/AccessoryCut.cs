namespace Kestrel.Matches.PlayerModels;

/// <summary>What a figure's accessory is, from its mesh: worn on the head or on the wrists.</summary>
public enum AccessoryCut
{
    None = 0,
    Headband = 1,
    Cap = 2,
    Glasses = 3,
    Wristbands = 4,
}
