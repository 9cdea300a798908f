using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// The account's profiles and the configuration tables of the profile load. The logged-in user's profile is
/// kept current by three server pushes; the lookups answer the menus and the player records.
/// </summary>
public sealed class ProfileManager : IModelManager, IDisposable
{
    public ProfileManager(int id)
        : base(id)
    {
    }

    /// <summary>The logged-in user's id; 0 for none.</summary>
    public int MyId { get; set; }

    public Dictionary<int, Profile> Profiles { get; } = [];

    public event OnProfileUpdatedCallback? OnProfileUpdated;

    public List<PlayerTemplateMessage>? PlayerTemplates { get; set; }

    public List<RatingUpgradeConfigMessage>? RatingUpgradeConfig { get; set; }

    public List<PlayerRatingUpgradeConfigMessage>? PlayerRatingUpgradeConfig { get; set; }

    public event OnPlayerUpdatedCallback? OnPlayerUpdated;

    public event OnPlayerUpdatedCallback? OnPlayerAdded;

    public event OnUpdatedActivePlayerCallback? OnUpdatedActivePlayer;

    /// <summary>Experience of each player level, by level.</summary>
    public Dictionary<int, int>? PlayerLevelUpgradeConfig { get; set; }

    public List<EquipmentMessage>? Equipments { get; set; }

    public List<EquipmentTypeMessage>? EquipmentTypes { get; set; }

    public AccountSettingMessage? Setting { get; set; }

    /// <summary>The logged-in user's profile; null while nobody is logged in.</summary>
    public Profile? MyProfile => MyId != 0 && Profiles.TryGetValue(MyId, out var profile) ? profile : null;

    /// <summary>Drops the profiles and registers the pushes afresh (one handler each); the tables are left to the profile load.</summary>
    public void Reset()
    {
        var connection = Connection;
        connection.RemoveMessageHandler(this);
        MyId = 0;
        Profiles.Clear();
        connection.AddMessageHandler<PlayerProfileMessage>(this, OpCode.AddPlayer, OnAddedPlayer);
        connection.AddMessageHandler<PlayerProfileMessage>(this, OpCode.UpdatePlayer, OnUpdatedPlayer);
        connection.AddMessageHandler<UserProfileMessage>(this, OpCode.UpdateUserProfile, OnUpdatedUserProfile);
    }

    /// <summary>The profile of the user, created on first use.</summary>
    public Profile GetProfile(int userId)
    {
        if (!Profiles.TryGetValue(userId, out var profile))
        {
            profile = new Profile(userId);
            Profiles.Add(userId, profile);
        }
        return profile;
    }

    /// <summary>Asks the server to make an owned player the active one; the verdict comes as <see cref="OnUpdatedActivePlayer"/>.</summary>
    public void UpdateActivePlayer(int playerId) =>
        Connection.RequestMessage<UpdateActivePlayerRequest, UpdateActivePlayerResponse>(
            OpCode.UpdateActivePlayer, new UpdateActivePlayerRequest { PlayerId = playerId }, OnUpdateActivePlayer);

    /// <summary>Sends new account settings (no reply) and keeps them locally.</summary>
    public void UpdateSetting(AccountSettingMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Connection.WriteMessage(OpCode.UpdateSetting, msg);
        if (msg.DeleteMailAfterReading is { } deleteMailAfterReading)
            (Setting ??= new AccountSettingMessage()).DeleteMailAfterReading = deleteMailAfterReading;
    }

    public PlayerTemplateMessage? GetPlayer(int playerId) => PlayerTemplates?.Find(t => t.PlayerId == playerId);

    public PlayerTemplateMessage? GetPlayer(string name) => PlayerTemplates?.Find(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    public RatingUpgradeConfigMessage? GetRatingUpgradeConfig(int oldRating) => RatingUpgradeConfig?.Find(c => c.Rating == oldRating);

    public List<PlayerRatingUpgradeConfigMessage> GetPlayerRatingUpgradeConfig(int playerId, int oldRating) =>
        PlayerRatingUpgradeConfig?.FindAll(c => c.Rating == oldRating && c.PlayerId == playerId) ?? [];

    /// <summary>Experience from level 0 up to <paramref name="level"/>: the sum over the levels below it.</summary>
    public int GetExperienceToReachLevel(int level)
    {
        var total = 0;
        if (PlayerLevelUpgradeConfig is not null)
        {
            foreach (var (key, experience) in PlayerLevelUpgradeConfig)
            {
                if (key < level)
                    total += experience;
            }
        }
        return total;
    }

    public EquipmentMessage? GetEquipment(int equipmentId) => Equipments?.Find(e => e.EquipmentId == equipmentId);

    public EquipmentMessage? GetEquipment(string name) => Equipments?.Find(e => string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>The parent of a type; the type itself when the table does not list it.</summary>
    public EquipmentType GetParentType(EquipmentType type) => GetEquipmentTypeConfig(type)?.ParentType ?? type;

    public IEnumerable<EquipmentType> GetChildTypes(EquipmentType parentType)
    {
        var children = new List<EquipmentType>();
        if (EquipmentTypes is not null)
        {
            foreach (var entry in EquipmentTypes)
            {
                if (entry.ParentType == parentType)
                    children.Add(entry.Type);
            }
        }
        return children;
    }

    public EquipmentTypeMessage? GetEquipmentTypeConfig(EquipmentType type) => EquipmentTypes?.Find(t => t.Type == type);

    /// <summary>The catalogue entries of what <paramref name="player"/> wears, in inventory order.</summary>
    public List<EquipmentMessage> GetEquipments(PlayerProfileMessage player, IEnumerable<EquipmentInventoryMessage> inventories)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(inventories);
        var worn = new List<EquipmentMessage>();
        foreach (var inventory in inventories)
        {
            if (inventory.PlayerId == player.PlayerId && GetEquipment(inventory.EquipmentId) is { } equipment)
                worn.Add(equipment);
        }
        return worn;
    }

    /// <summary>The catalogue entries of the ids, in catalogue order, each once.</summary>
    public List<EquipmentMessage> GetEquipments(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var wanted = new HashSet<int>(ids);
        return Equipments?.FindAll(e => wanted.Contains(e.EquipmentId)) ?? [];
    }

    public void Dispose() => Session.Connection?.RemoveMessageHandler(this);

    public void OnAddedPlayer(PlayerProfileMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (MyProfileForPush(OpCode.AddPlayer) is not { } profile)
            return;
        var existing = profile.FindPlayer(msg.PlayerId);
        Debug.Assert(existing is null);
        if (existing is not null)
            return;
        profile.Players.Add(msg);
        OnPlayerAdded?.Invoke(msg);
    }

    public void OnUpdatedPlayer(PlayerProfileMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (MyProfileForPush(OpCode.UpdatePlayer) is not { } profile)
            return;
        var player = profile.FindPlayer(msg.PlayerId);
        Debug.Assert(player is not null);
        if (player is null)
            return;
        profile.UpdatePlayer(msg);
        // The stored record: subscribers see every field, not only the pushed ones.
        OnPlayerUpdated?.Invoke(player);
    }

    public void OnUpdatedUserProfile(UserProfileMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var profile = GetProfile(msg.UserId);
        profile.SetParams(msg);
        OnProfileUpdated?.Invoke(profile);
    }

    public void OnUpdateActivePlayer(UpdateActivePlayerResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        OnUpdatedActivePlayer?.Invoke(response.Success);
    }

    private Profile? MyProfileForPush(OpCode opCode)
    {
        var profile = MyProfile;
        if (profile is null)
            Log.Warning($"{opCode} push ignored: no profile is loaded.");
        return profile;
    }
}
