namespace Protocol;

/// <summary>Court position of a player.</summary>
public enum PlayerPosition
{
    Any = 0,
    Recommend = 1,
    Center = 2,
    PowerForward = 3,
    SmallForward = 4,
    ShootingGuard = 5,
    PointGuard = 6,
}
