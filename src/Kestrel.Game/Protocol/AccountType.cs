/*
 * Numbers the login kinds, with zero as the value an unset field reads.
 */
namespace Protocol;

/// <summary>Kind of login.</summary>
public enum AccountType
{
    Unknown = 0,
    Guest = 1,
    Facebook = 2,
    GameCenter = 3,
    Google = 4,
}
