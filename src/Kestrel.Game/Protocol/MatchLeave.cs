using ProtoBuf;

namespace Protocol;

/// <summary>A user left the room.</summary>
[ProtoContract]
public sealed class MatchLeave
{
    /// <summary>User id of the leaver.</summary>
    [ProtoMember(1)]
    public int id { get; set; }
}
