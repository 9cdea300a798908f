namespace Kestrel.AIGame;

/// <summary>How freely a player may move: free, restricted, or holding the ball.</summary>
public enum EMoveState
{
    Move_Free = 0,
    Move_Cannot = 1,
    Move_HoldBall = 2,
}
