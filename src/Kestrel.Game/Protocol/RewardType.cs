/*
 * Classifies a RewardMessage; Item is the value that gives its ItemType a meaning.
 */
namespace Protocol;

/// <summary>Kind of reward.</summary>
public enum RewardType
{
    Diamond = 0,
    SkillPoint = 1,
    Coin = 2,
    Item = 3,
    Player = 4,
    Equipment = 5,
    /// <summary>
    /// Not the default: an unset type reads as 0, which is Diamond.
    /// </summary>
    Unknown = 255,
}
