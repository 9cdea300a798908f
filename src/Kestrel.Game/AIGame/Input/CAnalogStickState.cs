namespace Kestrel.AIGame;

/// <summary>The stick: held or released, its direction (0 screen left, π/2 up, π right, 3π/2 down) and length 0 to 1.</summary>
public sealed class CAnalogStickState
{
    public enum EBehavior { Hold = 0, Release = 1, Free = 2 }

    public EBehavior Behavior = EBehavior.Free;

    /// <summary>Radians.</summary>
    public float Direction;

    public float Length;

    /// <summary>Copies every field of <paramref name="other"/> into this state; returns this state.</summary>
    public CAnalogStickState Clone(CAnalogStickState other)
    {
        Behavior = other.Behavior;
        Direction = other.Direction;
        Length = other.Length;
        return this;
    }
}
