namespace Kestrel.Matches.PlayerModels;

/// <summary>How a figure's accessory is worn, from its mesh.</summary>
public enum Headwear
{
    None = 0,
    Headband = 1,
    Cap = 2,
    Glasses = 3,
    Wristbands = 4,
}
