namespace Kestrel.Matches.PlayerModels;

/// <summary>What a player's figure is doing, for the drawing side: one pose per kind of action a viewer must tell apart.</summary>
public enum PlayerPose
{
    Stand = 0,
    Defend = 1,
    Dribble = 2,
    Shoot = 3,
    Layup = 4,
    Dunk = 5,
    Block = 6,
    Steal = 7,
    Rebound = 8,
    Pass = 9,
    Catch = 10,
    PickUp = 11,
    Stagger = 12,
    Fall = 13,
    Celebrate = 14,
    LoseBall = 15,
}
