namespace Kestrel.Court;

/// <summary>
/// The match ball's body. It starts inactive; the ball keeps it active exactly while nobody holds the ball.
/// Flight, contacts and scoring are added with the ball's flight rules; until then a sub-step moves nothing.
/// </summary>
public class BallPhysics : Physics
{
    protected internal BallPhysics()
    {
    }

    protected internal override bool _Update(FixedPoint deltaTime) => true;
}
