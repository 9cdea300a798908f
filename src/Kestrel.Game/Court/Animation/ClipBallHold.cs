namespace Kestrel.Court;

/// <summary>When a clip of the AI model holds the ball at the player's ball node.</summary>
public enum ClipBallHold
{
    /// <summary>Never: the ball is elsewhere or flying.</summary>
    None = 0,
    /// <summary>From the start and past the end.</summary>
    Carry = 1,
    /// <summary>From the start up to the ball-change moment: the ball is thrown.</summary>
    UntilChange = 2,
    /// <summary>From the ball-change moment on, past the end: the ball is caught.</summary>
    FromChange = 3,
}
