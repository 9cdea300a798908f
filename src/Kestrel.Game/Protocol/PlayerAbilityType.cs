/*
 * Keys the ability dictionaries of templates and owned players; the numeric values travel on the
 * wire, so existing ones must keep their numbers.
 */
namespace Protocol;

/// <summary>A player ability.</summary>
public enum PlayerAbilityType
{
    Height = 0,
    Strength = 1,
    Jump = 2,
    Speed = 3,
    Defence = 4,
    Stability = 5,
    Pass = 6,
    Dribble = 7,
    CloseShot = 8,
    LongShot = 9,
    Dunk = 10,
    LayUp = 11,
    Tackle = 12,
    Rebound = 13,
    Block = 14,
}
