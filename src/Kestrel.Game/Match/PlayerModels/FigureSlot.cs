namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// What a part of a player's figure dresses: the body or one equipment slot. Equipment types share the slot of their
/// parent type (a long jersey is a jersey).
/// </summary>
public enum FigureSlot
{
    Body = 0,
    Hair = 1,
    Jersey = 2,
    Pants = 3,
    Shoes = 4,
    Accessory = 5,
    Back = 6,
    Waist = 7,
    Suit = 8,
}
