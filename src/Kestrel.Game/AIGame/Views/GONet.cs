using System.Numerics;
using Kestrel.Engine.Animation;

namespace Kestrel.AIGame;

/// <summary>The scene view of a hoop's net: on a goal it turns toward the ball's way and swings.</summary>
public class GONet : Behaviour
{
    public const string Goal1 = "goal1";
    public const string Goal2 = "goal2";

    /// <summary>The net turns to look along the ball's horizontal travel, then plays its first goal swing.</summary>
    public void onGoal(Vector3 ballVelocity)
    {
        var look = new Vector3(ballVelocity.X, 0f, ballVelocity.Z);
        // A ball dropping straight down gives no direction: the net keeps its facing.
        if (look.LengthSquared() > 0f)
            Transform.Rotation = Transform.LookRotation(look, Vector3.UnitY);
        SetNetAnim(0);
    }

    public static void onHold(float height) => _ = height;

    public bool SetNetAnim(int index)
    {
        GetComponentInChildren<Animator>(includeInactive: true)?.SetTrigger(index == 0 ? Goal1 : Goal2);
        return true;
    }

    public static bool SetAnimDirection(float angle)
    {
        _ = angle;
        return true;
    }
}
