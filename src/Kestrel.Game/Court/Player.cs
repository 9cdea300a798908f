namespace Kestrel.Court;

/// <summary>
/// One player of the live match. This holds what the teams and the tables need (identity, team, body,
/// animation lengths); the state machine, input, animator and abilities come with the player's own rules.
/// </summary>
public class Player : AIBehaviour
{
    private const int BodyRadius = 40;

    /// <summary>Lock-step index in the match.</summary>
    public int ID;
    public Ball? Ball;
    public Team? Team;

    public PlayerPhysics? physics { get; private set; }

    /// <summary>The body position, cm.</summary>
    public FixedVector3 Position => physics?.GetPosition() ?? FixedVector3.zero;

    /// <summary>
    /// True while the state machine runs a state of the idle family (off the ball, free to act); only such a
    /// teammate is offered a pass. Becomes the state machine's answer once players have one.
    /// </summary>
    public bool IsInIdleFamily { get; set; }

    /// <summary>Requests the body and fits it to the court: reachable rectangle, radius 40 cm.</summary>
    public void initPhysics()
    {
        PlayerPhysics body = ISingleton.getIPhysics().RequestPlayerPhysics();
        body.SetCourtSize(stadium.getPlayerReachableRect());
        body.CollisionRadius = BodyRadius;
        physics = body;
    }

    /// <summary>Length of an animation in seconds; 0 for an id that is not in the table.</summary>
    public FixedPoint GetAnimLength(string animID) => PlayerAnimationInfo.GetLength(animID);
}
