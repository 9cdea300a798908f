
namespace Kestrel.Court;

public partial class Ball
{
    /// <summary>
    /// Puts the ball at <paramref name="from"/> and knocks it toward <paramref name="target"/> (as a block
    /// when <paramref name="blocked"/>); the caller clears the holder next, which gives the ball its gravity.
    /// </summary>
    internal void KnockAway(FixedVector3 from, FixedVector3 target, bool blocked)
    {
        Position = from;
        if (blocked)
            Block(target);
        else
            Throw(target);
    }
}
