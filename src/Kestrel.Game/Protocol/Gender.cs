namespace Protocol;

/// <summary>Who a player is or who can wear an item.</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
    Neutral = 2,
}
