using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>One key: its behaviour this frame and where the finger went down, is now and went farthest.</summary>
public sealed class CKeyState
{
    public enum EBehavior { Press = 0, Hold = 1, Release = 2, Free = 3 }

    public EBehavior Behavior = EBehavior.Free;

    /// <summary>Where the finger is now, screen pixels.</summary>
    public Vector2 TouchPos;

    /// <summary>Where the press began.</summary>
    public Vector2 StartTouchPos;

    /// <summary>The touch position farthest from the start so far.</summary>
    public Vector2 FarestTouchPos;

    /// <summary>Squared distance of <see cref="FarestTouchPos"/> from the start.</summary>
    public float FarestLengthSQ;

    /// <summary>Seconds the key has been held.</summary>
    public float HoldTime;

    public CKeyState()
    {
    }

    public CKeyState(EBehavior behavior) => Behavior = behavior;

    /// <summary>Copies every field of <paramref name="other"/> into this state; returns this state.</summary>
    public CKeyState Clone(CKeyState other)
    {
        Behavior = other.Behavior;
        TouchPos = other.TouchPos;
        StartTouchPos = other.StartTouchPos;
        FarestTouchPos = other.FarestTouchPos;
        FarestLengthSQ = other.FarestLengthSQ;
        HoldTime = other.HoldTime;
        return this;
    }
}
