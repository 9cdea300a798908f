using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// One user's profile, merged field by field from the partial messages of the server. The stored records
/// (players, items, inventory) are the received messages, changed in place by later merges.
/// </summary>
public sealed class Profile
{
    public Profile(int userId)
    {
        UserId = userId;
    }

    public int UserId { get; }

    public string? NickName { get; set; }

    public AccountType AccountType { get; set; }

    public int Diamond { get; set; }

    public int SkillPoint { get; set; }

    public int Coin { get; set; }

    public List<PlayerProfileMessage> Players { get; set; } = [];

    public string? ProfilePictureUrl { get; set; }

    public Dictionary<ItemType, UserItemMessage> Items { get; set; } = [];

    public List<EquipmentInventoryMessage> EquipmentInventories { get; set; } = [];

    /// <summary>Equipment ids the server reported as removed; the main menu reads them once and clears this.</summary>
    public List<int>? RemovedEquipments { get; set; }

    /// <summary>The first player marked active, or null.</summary>
    public PlayerProfileMessage? ActivePlayer => Players.Find(p => p.Active == true);

    public int GetItemCount(ItemType type) => Items.TryGetValue(type, out var item) ? item.Count : 0;

    /// <summary>Merges a user message: only what it carries changes.</summary>
    public void SetParams(UserProfileMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Debug.Assert(msg.UserId != 0 && msg.UserId == UserId);
        if (msg.Nickname is not null)
            NickName = msg.Nickname;
        if (msg.AccountType is { } accountType)
            AccountType = accountType;
        if (msg.Diamond is { } diamond)
            Diamond = diamond;
        if (msg.SkillPoint is { } skillPoint)
            SkillPoint = skillPoint;
        if (msg.Coin is { } coin)
            Coin = coin;
        if (msg.ProfilePictureUrl is not null)
            ProfilePictureUrl = msg.ProfilePictureUrl;
        if (msg.Items is not null)
        {
            foreach (var (type, item) in msg.Items)
                Items[type] = item;
        }
        if (msg.Equipments is not null)
            MergeInventory(msg.Equipments);
        if (msg.RemovedEquipments is { Count: > 0 } removed)
            RemovedEquipments = removed;
    }

    /// <summary>Merges a player message into the owned player of the same id; unknown players are ignored.</summary>
    public void UpdatePlayer(PlayerProfileMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var player = FindPlayer(msg.PlayerId);
        if (player is null)
            return;
        if (msg.Active is { } active)
            player.Active = active;
        if (msg.Rating is { } rating)
            player.Rating = rating;
        if (msg.Abilities is not null)
        {
            player.Abilities ??= [];
            foreach (var (type, ability) in msg.Abilities)
                player.Abilities[type] = ability;
        }
        if (msg.Level is { } level)
            player.Level = level;
        if (msg.Experience is { } experience)
            player.Experience = experience;
    }

    internal PlayerProfileMessage? FindPlayer(int playerId) => Players.Find(p => p.PlayerId == playerId);

    // Changed entries replace the stored ones and move to the end, in the message's order.
    private void MergeInventory(List<EquipmentInventoryMessage> entries)
    {
        var ids = new HashSet<int>();
        foreach (var entry in entries)
            ids.Add(entry.EquipmentInventoryId);
        EquipmentInventories.RemoveAll(e => ids.Contains(e.EquipmentInventoryId));
        var now = new DateTime(Clock.WallTicks, DateTimeKind.Utc).ToLocalTime();
        foreach (var entry in entries)
        {
            entry.ExpireTime = entry.RemainTime is { } remain ? ExpireAt(now, remain) : null;
            EquipmentInventories.Add(entry);
        }
    }

    // A lifetime past the calendar's ends is held at that end rather than failing half-way through the merge.
    private static DateTime ExpireAt(DateTime now, TimeSpan remain)
    {
        if (remain > DateTime.MaxValue - now)
            return DateTime.MaxValue;
        if (remain < DateTime.MinValue - now)
            return DateTime.MinValue;
        return now + remain;
    }
}
