using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>Pushes merged into the logged-in profile, the two requests, and the table lookups.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProfileManagerTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "push ignored: no profile is loaded");
    private readonly GameServerSession _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _engine.Dispose();
    }

    private ProfileManager Profiles => _game.Session.ProfileManager;

    private static EquipmentInventoryMessage Item(int id, TimeSpan? remain = null) =>
        new() { EquipmentInventoryId = id, EquipmentId = id * 10, RemainTime = remain };

    [Fact]
    public void User_profile_push_merges_only_what_it_carries()
    {
        _game.LoginGuest(SampleProfile.Reply());
        var profile = Profiles.MyProfile!;
        profile.Items[ItemType.MedalOfHonor] = new UserItemMessage { Count = 3 };
        profile.ProfilePictureUrl = "pic";
        profile.RemovedEquipments = [2];
        Profile? raised = null;
        Profiles.OnProfileUpdated += p => raised = p;

        _game.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Coin = 0 });

        Assert.Same(profile, raised);
        Assert.Equal((0, 7, "Kes", "pic"), (profile.Coin, profile.Diamond, profile.NickName, profile.ProfilePictureUrl));
        Assert.Equal(3, profile.GetItemCount(ItemType.MedalOfHonor));
        Assert.Equal([2], profile.RemovedEquipments);

        _game.Push(OpCode.UpdateUserProfile, new UserProfileMessage
        {
            UserId = 42,
            Nickname = "New",
            AccountType = AccountType.Facebook,
            SkillPoint = 4,
            Items = new() { [ItemType.MedalOfHonor] = new UserItemMessage { Count = 8 } },
            RemovedEquipments = [4, 6],
        });

        Assert.Equal(("New", AccountType.Facebook, 4, 7), (profile.NickName, profile.AccountType, profile.SkillPoint, profile.Diamond));
        Assert.Equal(8, profile.GetItemCount(ItemType.MedalOfHonor));
        Assert.Equal([4, 6], profile.RemovedEquipments);
    }

    [Fact]
    public void Inventory_entries_are_replaced_by_id_and_move_to_the_end()
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Clock.Override(() => 0, () => now.Ticks);
        var profile = new Profile(42);
        profile.SetParams(new UserProfileMessage { UserId = 42, Equipments = [Item(5), Item(7), Item(9)] });
        var fresh7 = Item(7, TimeSpan.FromHours(2));
        var fresh9 = Item(9);

        profile.SetParams(new UserProfileMessage { UserId = 42, Equipments = [fresh7, fresh9] });

        Assert.Equal([5, 7, 9], profile.EquipmentInventories.Select(e => e.EquipmentInventoryId));
        Assert.Same(fresh7, profile.EquipmentInventories[1]);
        Assert.Same(fresh9, profile.EquipmentInventories[2]);
        Assert.Equal(now.ToLocalTime().AddHours(2), fresh7.ExpireTime);
        Assert.Null(fresh9.ExpireTime);

        profile.SetParams(new UserProfileMessage { UserId = 42, Equipments = [Item(5, TimeSpan.MaxValue)] });
        Assert.Equal([7, 9, 5], profile.EquipmentInventories.Select(e => e.EquipmentInventoryId));
        Assert.Equal(DateTime.MaxValue, profile.EquipmentInventories[2].ExpireTime);
    }

    [Fact]
    public void Player_pushes_add_once_and_merge_into_the_stored_record()
    {
        _game.LoginGuest(SampleProfile.Reply());
        var stored = Profiles.MyProfile!.Players[0];
        stored.Rating = 2;
        stored.Experience = 50;
        stored.Abilities = new() { [PlayerAbilityType.Jump] = new() { Value = 60 }, [PlayerAbilityType.Speed] = new() { Value = 70 } };
        var added = new List<PlayerProfileMessage>();
        var updated = new List<PlayerProfileMessage>();
        Profiles.OnPlayerAdded += added.Add;
        Profiles.OnPlayerUpdated += updated.Add;

        var newcomer = new PlayerProfileMessage { PlayerId = 2 };
        _game.Push(OpCode.AddPlayer, newcomer);
        _game.Push(OpCode.AddPlayer, new PlayerProfileMessage { PlayerId = 2, Level = 9 });
        _game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 1, Level = 4 });
        _game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage
        {
            PlayerId = 1,
            Abilities = new() { [PlayerAbilityType.Jump] = new() { Value = 61 } },
        });
        _game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 3, Level = 1 });

        Assert.Equal([1, 2], Profiles.MyProfile.Players.Select(p => p.PlayerId));
        Assert.Single(added);
        Assert.Null(Profiles.MyProfile.Players[1].Level);
        Assert.Equal([stored, stored], updated);
        Assert.Equal((true, 2, 4, 50), (stored.Active, stored.Rating, stored.Level, stored.Experience));
        Assert.Equal(61, stored.Abilities[PlayerAbilityType.Jump].Value);
        Assert.Equal(70, stored.Abilities[PlayerAbilityType.Speed].Value);
    }

    [Fact]
    public void Push_for_another_user_creates_that_profile()
    {
        _game.LoginGuest(SampleProfile.Reply());
        Profile? raised = null;
        Profiles.OnProfileUpdated += p => raised = p;

        _game.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 77, Nickname = "Other" });

        Assert.Same(Profiles.Profiles[77], raised);
        Assert.Equal("Other", raised!.NickName);
        Assert.Equal(42, Profiles.MyId);
    }

    [Fact]
    public void Player_pushes_before_any_profile_are_logged_and_dropped()
    {
        Profiles.Reset();
        var events = 0;
        Profiles.OnPlayerAdded += _ => events++;
        Profiles.OnPlayerUpdated += _ => events++;

        _game.Push(OpCode.AddPlayer, new PlayerProfileMessage { PlayerId = 2 });
        _game.Push(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 2 });

        Assert.Equal(0, events);
        Assert.Null(Profiles.MyProfile);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "AddPlayer push ignored"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "UpdatePlayer push ignored"));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Active_player_request_reports_the_verdict_and_changes_nothing()
    {
        _game.LoginGuest(SampleProfile.Reply());
        _game.Peer.Reply<UpdateActivePlayerRequest, UpdateActivePlayerResponse>(OpCode.UpdateActivePlayer,
            request => new UpdateActivePlayerResponse { Success = request.PlayerId == 2 });
        var verdicts = new List<bool>();
        Profiles.OnUpdatedActivePlayer += verdicts.Add;

        Profiles.UpdateActivePlayer(2);
        _game.DispatchUntil(() => verdicts.Count == 1, "the verdict");
        Profiles.UpdateActivePlayer(5);
        _game.DispatchUntil(() => verdicts.Count == 2, "the second verdict");

        Assert.Equal([true, false], verdicts);
        Assert.Equal(1, Profiles.MyProfile!.ActivePlayer!.PlayerId);
    }

    [Fact]
    public void Settings_are_sent_and_kept()
    {
        _game.LoginGuest(SampleProfile.Reply());

        Profiles.UpdateSetting(new AccountSettingMessage { DeleteMailAfterReading = true });
        Assert.True(_game.Server.Receive<AccountSettingMessage>(OpCode.UpdateSetting).DeleteMailAfterReading);
        Assert.True(Profiles.Setting!.DeleteMailAfterReading);

        Profiles.UpdateSetting(new AccountSettingMessage());
        Assert.Null(_game.Server.Receive<AccountSettingMessage>(OpCode.UpdateSetting).DeleteMailAfterReading);
        Assert.True(Profiles.Setting.DeleteMailAfterReading);

        // An account whose profile carried no settings gets a record of its own.
        Profiles.Setting = null;
        Profiles.UpdateSetting(new AccountSettingMessage { DeleteMailAfterReading = false });
        Assert.False(Profiles.Setting!.DeleteMailAfterReading);
    }
}
