/*
 * Numbers the currencies from zero, so an unset field reads as Diamond.
 */
namespace Protocol;

/// <summary>A currency.</summary>
public enum CurrencyType
{
    Diamond = 0,
    SkillPoint = 1,
    Coin = 2,
}
