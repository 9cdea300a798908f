using ProtoBuf;

namespace Protocol;

/// <summary>
/// The input of all players for one lock-step frame. Absent collections mean no input of that kind.
/// </summary>
[ProtoContract]
public sealed class MatchLockStep
{
    /// <summary>Lock-step frame number.</summary>
    [ProtoMember(1)]
    public int frame { get; set; }

    /// <summary>Joystick states keyed by lock-step index.</summary>
    [ProtoMember(2)]
    public Dictionary<int, MatchJoystick>? joysticks { get; set; }

    /// <summary>Button events keyed by lock-step index, in the order they happened.</summary>
    [ProtoMember(3)]
    public Dictionary<int, List<MatchAction>>? actions { get; set; }

    /// <summary>Lock-step indexes of players who left; they pass to automatic control.</summary>
    [ProtoMember(4)]
    public List<int>? leaveIds { get; set; }

    /// <summary>Empties the three collections; an absent one is already empty.</summary>
    public void Clear()
    {
        joysticks?.Clear();
        actions?.Clear();
        leaveIds?.Clear();
    }

    /// <summary>Frame 0 with three new empty collections.</summary>
    public void Reset()
    {
        frame = 0;
        joysticks = new Dictionary<int, MatchJoystick>();
        actions = new Dictionary<int, List<MatchAction>>();
        leaveIds = new List<int>();
    }
}
