using ProtoBuf;

namespace Protocol;

/// <summary>Everything the client needs after login: the user, the catalogues and the configuration tables.</summary>
[ProtoContract]
public sealed class LoadProfileResponse
{
    [ProtoMember(1)]
    public UserProfileMessage? UserProfile { get; set; }

    /// <summary>The player catalogue.</summary>
    [ProtoMember(2)]
    public List<PlayerTemplateMessage>? PlayerTemplates { get; set; }

    /// <summary>The players the user owns; never null.</summary>
    [ProtoMember(3)]
    public List<PlayerProfileMessage> PlayerProfiles { get; set; } = new();

    [ProtoMember(4)]
    public List<PlayerForSignMessage>? PlayersForSign { get; set; }

    [ProtoMember(5)]
    public List<RatingUpgradeConfigMessage>? RatingUpgradeConfig { get; set; }

    [ProtoMember(6)]
    public List<PlayerRatingUpgradeConfigMessage>? PlayerRatingUpgradeConfig { get; set; }

    /// <summary>Player level to the experience of that level.</summary>
    [ProtoMember(7)]
    public Dictionary<int, int>? PlayerLevelUpgradeConfig { get; set; }

    /// <summary>The equipment catalogue.</summary>
    [ProtoMember(9)]
    public List<EquipmentMessage>? Equipments { get; set; }

    [ProtoMember(11)]
    public List<EquipmentTypeMessage>? EquipmentTypes { get; set; }

    [ProtoMember(12)]
    public AccountSettingMessage? Setting { get; set; }

    [ProtoMember(13)]
    public List<LadderSegmentGroupMessage>? LadderSegmentGroups { get; set; }

    [ProtoMember(14)]
    public UserLadderScoreMessage? LadderScore { get; set; }

    [ProtoMember(15)]
    public List<ExchangeProductMessage>? ExchangeProducts { get; set; }
}
