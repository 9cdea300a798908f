using ProtoBuf;

namespace Protocol;

/// <summary>A joystick state of one player; also the value of the lock-step joystick map.</summary>
[ProtoContract]
public sealed class MatchJoystick
{
    /// <summary>1 while the stick is dragged away from its centre, 0 when released or centred.</summary>
    [ProtoMember(1)]
    public byte Behavior { get; set; }

    /// <summary>Direction in degrees.</summary>
    [ProtoMember(2)]
    public int Direction { get; set; }

    /// <summary>x of the unit direction times 65536, truncated toward zero.</summary>
    [ProtoMember(3)]
    public int AxisX { get; set; }

    /// <summary>y of the unit direction times 65536, truncated toward zero.</summary>
    [ProtoMember(4)]
    public int AxisY { get; set; }

    /// <summary>Copies every field of <paramref name="other"/> into this message; returns this message.</summary>
    public MatchJoystick Clone(MatchJoystick other)
    {
        Behavior = other.Behavior;
        Direction = other.Direction;
        AxisX = other.AxisX;
        AxisY = other.AxisY;
        return this;
    }

    /// <summary>Takes the direction of <paramref name="other"/> when both have the same behaviour.</summary>
    public bool CoverWith(MatchJoystick other)
    {
        if (Behavior != other.Behavior)
            return false;
        Direction = other.Direction;
        AxisX = other.AxisX;
        AxisY = other.AxisY;
        return true;
    }
}
