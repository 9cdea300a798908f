using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>One reward row (of a match's rewards or of collected mail attachments): its kind, count and picture.</summary>
public sealed class RewardContext : BindingContext
{
    public RewardContext()
    {
    }

    /// <summary>The row of <paramref name="msg"/>, its picture looked up in the client's catalogue.</summary>
    public RewardContext(RewardMessage msg)
        : this(msg, ModelSession.Instance.ProfileManager)
    {
    }

    /// <summary>
    /// The row of <paramref name="msg"/>: a player reward shows the small picture of the template of its name, an
    /// equipment reward the picture of the catalogue equipment of its name; other kinds, and names the catalogue does
    /// not hold, show none.
    /// </summary>
    public RewardContext(RewardMessage msg, ProfileManager profiles)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(profiles);
        RewardType.Value = msg.Type;
        ItemType.Value = msg.ItemType;
        Count.Value = ServerAmount.Shown(msg.Count, "reward count");
        var name = msg.Name;
        ImageName.Value = msg.Type switch
        {
            Protocol.RewardType.Player when name is not null => profiles.GetPlayer(name)?.SmallImage ?? "",
            Protocol.RewardType.Equipment when name is not null => profiles.GetEquipment(name)?.Image ?? "",
            _ => "",
        };
    }

    public BindableProperty<RewardType> RewardType { get; } = new();

    /// <summary>The item kind of an item reward; null when the message carries none.</summary>
    public BindableProperty<ItemType?> ItemType { get; } = new();

    public BindableProperty<int> Count { get; } = new();

    /// <summary>Picture of a player or equipment reward; empty for the other kinds.</summary>
    public BindableProperty<string> ImageName { get; } = new("");
}
