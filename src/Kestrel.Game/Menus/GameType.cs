namespace Kestrel.Menus;

/// <summary>Kind of match the developer scenes start: a normal match, or practice against standing dummies.</summary>
public enum GameType
{
    Normal = 0,
    Practice = 1,
}
