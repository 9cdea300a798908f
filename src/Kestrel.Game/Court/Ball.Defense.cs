namespace Kestrel.Court;

public partial class Ball
{
    /// <summary>
    /// Puts the ball at <paramref name="from"/> and knocks it toward <paramref name="target"/> (as a block
    /// when <paramref name="blocked"/>); the caller clears the holder next. A ball in flight already falls
    /// under gravity; a held one is given it before the throw.
    /// </summary>
    /// <remarks>
    /// A ball that came to rest on the floor keeps no vertical acceleration until its holder lets it go, and the
    /// throw times its fall by that acceleration (a division by zero); letting go would give it gravity anyway.
    /// </remarks>
    internal void KnockAway(FixedVector3 from, FixedVector3 target, bool blocked)
    {
        Position = from;
        _physics.SetAcceleration(new FixedVector3(FixedPoint.Zero, BallPhysics.fArgument[3], FixedPoint.Zero));
        if (blocked)
            Block(target);
        else
            Throw(target);
    }
}
