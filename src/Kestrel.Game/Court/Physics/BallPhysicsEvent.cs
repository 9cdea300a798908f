
namespace Kestrel.Court;

/// <summary>What the ball touched.</summary>
public enum BallPhysicsEvent
{
    /// <summary>The floor or a limit of the playing area.</summary>
    BPE_Ground = 0,
    BPE_Board = 1,
    /// <summary>The rim.</summary>
    BPE_Basket = 2,
}
