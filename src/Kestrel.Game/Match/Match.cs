namespace Kestrel.Matches;

/// <summary>
/// The live match: owns the players and keeps the clocks that the player states read. This holds the clocks;
/// the loop, the lock-step input and the rules come with the match driver.
/// </summary>
public class Match : Behaviour
{
    /// <summary>Shot clock length in seconds.</summary>
    public int AttackTime = 18;

    /// <summary>Game length in steps.</summary>
    private int _totalFrameCount;

    /// <summary>Game-clock steps played.</summary>
    private int _matchFrameCounter;

    /// <summary>Attack-clock steps of the current possession.</summary>
    private int _24sFrameCounter;

    /// <summary>Game time left in whole seconds, rounded up.</summary>
    public int getRemainTime()
    {
        FixedPoint left = (FixedPoint)(_totalFrameCount - _matchFrameCounter) * Consts.TIME_PER_FRAME;
        return (int)FixedMath.Ceiling(left);
    }

    /// <summary>Shot-clock time left in whole seconds: the attack time less the whole seconds used.</summary>
    public int getRemain24s() => AttackTime - (int)((FixedPoint)_24sFrameCounter * Consts.TIME_PER_FRAME);

    /// <summary>Sets the clock counters (set-up and tests).</summary>
    internal void SetClocks(int totalFrames, int matchFrames, int attackFrames)
    {
        _totalFrameCount = totalFrames;
        _matchFrameCounter = matchFrames;
        _24sFrameCounter = attackFrames;
    }
}
