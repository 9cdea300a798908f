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
        Label.Value = LabelOf(msg);
        ShowsPicture.Value = msg.Type is Protocol.RewardType.Player or Protocol.RewardType.Equipment;
    }

    /// <summary>
    /// What a row calls its reward: the currencies and skill points by their readable names, an item, player or
    /// equipment by its own name when the message carries one, else by its kind (an item by its item kind).
    /// </summary>
    public static string LabelOf(RewardMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        string? own = string.IsNullOrWhiteSpace(msg.Name) ? null : msg.Name;
        return msg.Type switch
        {
            Protocol.RewardType.Diamond => "Diamonds",
            Protocol.RewardType.Coin => "Coins",
            Protocol.RewardType.SkillPoint => "Skill points",
            Protocol.RewardType.Item => own ?? (msg.ItemType == Protocol.ItemType.MedalOfHonor ? "Medals of Honor" : "Items"),
            Protocol.RewardType.Player => own ?? "Player",
            Protocol.RewardType.Equipment => own ?? "Equipment",
            _ => own ?? "Reward",
        };
    }

    public BindableProperty<RewardType> RewardType { get; } = new();

    /// <summary>The item kind of an item reward; null when the message carries none.</summary>
    public BindableProperty<ItemType?> ItemType { get; } = new();

    public BindableProperty<int> Count { get; } = new();

    /// <summary>Picture of a player or equipment reward; empty for the other kinds.</summary>
    public BindableProperty<string> ImageName { get; } = new("");

    /// <summary>The reward's readable name (<see cref="LabelOf"/>).</summary>
    public BindableProperty<string> Label { get; } = new("");

    /// <summary>A player or equipment reward: the row shows its picture, or the stand-in of its name; the others an icon.</summary>
    public BindableProperty<bool> ShowsPicture { get; } = new();
}
