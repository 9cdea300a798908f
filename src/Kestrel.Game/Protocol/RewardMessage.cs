using ProtoBuf;

namespace Protocol;

/// <summary>A mail attachment or a match reward. Compared by value.</summary>
[ProtoContract]
public sealed class RewardMessage : IEquatable<RewardMessage>
{
    [ProtoMember(1)]
    public RewardType Type { get; set; }

    /// <summary>The item kind when <see cref="Type"/> is <see cref="RewardType.Item"/>.</summary>
    [ProtoMember(2)]
    public ItemType? ItemType { get; set; }

    [ProtoMember(3)]
    public int Count { get; set; }

    /// <summary>Name of the rewarded thing.</summary>
    [ProtoMember(4)]
    public string? Name { get; set; }

    public bool Equals(RewardMessage? other) =>
        other is not null
        && Type == other.Type
        && Count == other.Count
        && string.Equals(Name, other.Name, StringComparison.Ordinal)
        && ItemType == other.ItemType;

    public override bool Equals(object? obj) => Equals(obj as RewardMessage);

    public override int GetHashCode() => HashCode.Combine(Type, Count, Name, ItemType);

    public static bool operator ==(RewardMessage? left, RewardMessage? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(RewardMessage? left, RewardMessage? right) => !(left == right);
}
