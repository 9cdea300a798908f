
namespace Kestrel.Court;

/// <summary>A moment of an animation: time from its start, what happens, and the ball in the player's frame.</summary>
public readonly struct PlayerAnimationEvent
{
    public const string BALL_EVENT_NAME = "SetBallCtrl";

    /// <summary>Milliseconds from the start of the animation.</summary>
    public readonly int time;
    public readonly string eventName;
    /// <summary>Ball position in whole centimetres: x to the side, y up, z forward, for a 200 cm player.</summary>
    public readonly FixedVector3 ballPosition;

    public PlayerAnimationEvent(int t, string e, FixedVector3 v)
    {
        time = t;
        eventName = e;
        ballPosition = v;
    }
}
