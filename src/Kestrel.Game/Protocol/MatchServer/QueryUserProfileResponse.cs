using ProtoBuf;

namespace Protocol.MatchServer;

/// <summary>A user entered the room.</summary>
[ProtoContract]
public sealed class QueryUserProfileResponse
{
    [ProtoMember(1)]
    public UserProfileMessage? User { get; set; }

    /// <summary>That user's active player.</summary>
    [ProtoMember(2)]
    public PlayerProfileMessage? Player { get; set; }

    [ProtoMember(3)]
    public bool? IsHomeTeam { get; set; }
}
