using ProtoBuf;

namespace Protocol;

/// <summary>A button event of one player; also the element of the lock-step action lists.</summary>
[ProtoContract]
public sealed class MatchAction
{
    /// <summary>The button.</summary>
    public enum Type
    {
        KeyA = 0,
        KeyB = 1,
        KeyC = 2,
    }

    /// <summary>The button event; the client sends only Down and Up.</summary>
    public enum State
    {
        Down = 0,
        Up = 1,
        Drag = 2,
    }

    [ProtoMember(1)]
    public Type type { get; set; }

    [ProtoMember(2)]
    public State state { get; set; }
}
