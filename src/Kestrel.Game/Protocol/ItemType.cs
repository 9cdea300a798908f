namespace Protocol;

/// <summary>Kind of item.</summary>
public enum ItemType
{
    MedalOfHonor = 0,
}
