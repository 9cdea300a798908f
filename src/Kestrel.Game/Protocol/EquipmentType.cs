namespace Protocol;

/// <summary>Equipment slot; All and Recommend serve the screens as filters.</summary>
public enum EquipmentType
{
    Hair = 0,
    Jersey = 1,
    Pants = 2,
    Shoes = 3,
    Sleeve = 4, // obsolete; stays valid on the wire
    KneePad = 5, // obsolete; stays valid on the wire
    Wristband = 6, // obsolete; stays valid on the wire
    Accessory = 7,
    Suit = 8,
    All = 9,
    LongJersey = 10, // obsolete; stays valid on the wire
    ShortJersey = 11, // obsolete; stays valid on the wire
    LongPants = 12, // obsolete; stays valid on the wire
    ShortPants = 13, // obsolete; stays valid on the wire
    BackAccessory = 14,
    WaistAccessory = 15,
    Recommend = 16,
}
