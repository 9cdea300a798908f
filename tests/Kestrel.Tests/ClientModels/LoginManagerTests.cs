/*
 * Checks the login path: the request that is sent, the verdict from the server, the profile
 * request that follows an accepted login, and the handing of the profile to the other models. The
 * constructor fixes the device values and subscribes handlers that record verdicts and count
 * profile loads. Tests script the server's replies, start a login, and dispatch frames until the
 * expected event has come. They then check the models, the recorded events, or the frames the
 * server received.
 */
using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;
using Protocol.Utils;

namespace Kestrel.Tests.ClientModels;

[Collection(EngineCollection.Name)]
public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// Two tests provoke these errors on purpose, one with a screen handler that throws and one
    /// with a profile that lacks its user.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "handler of LoadProfile failed")
        .AllowLog(LogLevel.Error, "The server sent a profile without the user");
    private readonly GameServerSession _game = new();
    private readonly List<(LoginResult Result, string? Error)> _finished = [];
    private int _profileLoads;

    public LoginManagerTests()
    {
        SystemInfo.deviceUniqueIdentifier = "device-7";
        SystemInfo.deviceModel = "Model X";
        SystemInfo.operatingSystem = "Linux 6.8 64bit";
        Application.platform = "Linux";
        Application.systemLanguage = "German";
        Application.dataPath = Path.Combine(_engine.Folder, "game", "bin");
        // These handlers are attached before those of a test, and delegates run in the order of
        // subscription, so a load is counted even when a later handler throws.
        Login.OnLoginFinished += (result, error) => _finished.Add((result, error));
        Login.OnLoadProfileFinished += () => _profileLoads++;
    }

    public void Dispose()
    {
        _game.Dispose();
        _engine.Dispose();
    }

    private LoginManager Login => _game.Session.LoginManager;

    [Fact]
    public void Guest_login_sends_the_device_fields()
    {
        // A blocked login ends the exchange after the verdict, and this test only needs the
        // request.
        _game.ScriptLogin(LoginResult.Blocked, () => null);

        Assert.True(Login.Login(AccountType.Guest));
        var request = _game.Server.Receive<LoginRequest>(OpCode.Login);

        Assert.Equal(AccountType.Guest, request.AccountType);
        Assert.Equal("", request.UserName);
        Assert.Null(request.Nickname);
        Assert.Null(request.ProfilePictureUrl);
        Assert.Equal(Language.English, request.Language);
        // The token is a hash of the device id joined with the parent folder of dataPath: the path
        // ends in game/bin, and only the part up to game counts.
        Assert.Equal(CryptoUtils.Sha256("device-7" + Path.Combine(_engine.Folder, "game")), request.DeviceToken);
        Assert.Equal("Linux 6.8 64bit", request.OperatingSystem);
        Assert.Equal("Model X", request.DeviceModel);
        // The German system language appears as the locale "DE", while the Language field above is
        // English.
        Assert.Equal("DE", request.Locale);
    }

    [Fact]
    public void Nothing_to_log_in_with_returns_false_and_sends_nothing()
    {
        Assert.False(Login.Login(AccountType.Unknown));
        Assert.False(Login.Login(AccountType.Google));

        // The account type is stored even though the login was not started.
        Assert.Equal(AccountType.Google, Login.AccountType);
        // SentSoFar puts a marker frame behind earlier ones, so a login frame still on its way
        // could not be missed.
        Assert.DoesNotContain(_game.SentSoFar(), f => f.OpCode == OpCode.Login);
        Assert.Empty(_finished);
    }

    [Theory]
    [InlineData(LoginResult.Blocked)]
    [InlineData(LoginResult.InvalidRequest)]
    [InlineData(LoginResult.Unknown)]
    public void Refused_login_requests_no_profile(LoginResult result)
    {
        // A usable profile is on offer, so only the verdict keeps the client from loading it.
        _game.ScriptLogin(result, () => SampleProfile.Reply());

        Login.Login(AccountType.Guest);
        _game.DispatchUntil(() => _finished.Count > 0, "the login verdict");

        Assert.Equal([(result, null)], _finished);
        Assert.False(Login.IsLoggedIn);
        Assert.DoesNotContain(_game.SentSoFar(), f => f.OpCode == OpCode.LoadProfile);
    }

    [Fact]
    public void Accepted_login_requests_the_profile_before_telling_the_screens()
    {
        _game.ScriptLogin(LoginResult.OK, () => null);
        // The handler writes a Logout frame to mark, in the stream of sent frames, the moment the
        // screens are told. If the profile were requested after the event, LoadProfile would come
        // behind it.
        Login.OnLoginFinished += (_, _) => _game.Client.WriteMessage(OpCode.Logout);

        Login.Login(AccountType.Guest);
        _game.DispatchUntil(() => _finished.Count > 0, "the login verdict");
        _game.Server.Receive(OpCode.Logout);

        Assert.True(Login.IsLoggedIn);
        Assert.True(Login.IsAccountTypeLoggedIn(AccountType.Guest));
        Assert.False(Login.IsAccountTypeLoggedIn(AccountType.Facebook));
        var order = _game.Server.Frames.Select(f => f.OpCode).Where(c => c is OpCode.LoadProfile or OpCode.Logout);
        Assert.Equal([OpCode.LoadProfile, OpCode.Logout], order);
    }

    [Fact]
    public void Profile_is_distributed_in_order_and_the_ladder_and_mails_follow_the_event()
    {
        var session = _game.Session;
        // The old mail and the old ladder groups are put in place so that the event handler can
        // tell whether the models have been reset yet.
        session.InboxManager.Mails.Add(new InboxMessage { MailId = 1 });
        var oldGroups = SampleProfile.Groups(("Old", 2));
        session.LadderMatch.LadderSegmentGroups = oldGroups;
        var reply = SampleProfile.Reply();
        string? seen = null;
        // Captures the state at the time of the event as coins, players for signing, ladder groups
        // and mails. In the expected "500 1 1 1" the third figure is the single old group; the new
        // profile brings three.
        Login.OnLoadProfileFinished += () => seen =
            $"{session.ProfileManager.MyProfile?.Coin} {session.Shop.PlayersForSign?.Count} " +
            $"{session.LadderMatch.LadderSegmentGroups?.Count} {session.InboxManager.Mails.Count}";

        _game.LoginGuest(reply);

        // During the event: profile and shop are new; the ladder was not reset yet, the mails are still there.
        Assert.Equal("500 1 1 1", seen);
        var profiles = session.ProfileManager;
        Assert.Equal(42, profiles.MyId);
        Assert.Equal("Kes", profiles.MyProfile!.NickName);
        Assert.Equal(1, Assert.Single(profiles.MyProfile.Players).PlayerId);
        Assert.Equal(2, profiles.PlayerTemplates!.Count);
        Assert.Equal(300, profiles.GetExperienceToReachLevel(3));
        Assert.Equal(5, Assert.Single(session.Shop.ExchangeProducts!).ExchangeId);
        Assert.Equal(["A", "B", "C"], session.LadderMatch.LadderSegmentGroups!.Select(g => g.Name));
        // The previous group list is emptied and the model now holds another one, so code that
        // kept the old list finds nothing in it.
        Assert.Empty(oldGroups);
        Assert.Equal(-1, session.LadderMatch.MyRank);
        Assert.Equal(4, session.LadderMatch.MyScore!.SegmentId);
        Assert.Empty(session.InboxManager.Mails);
        Assert.Equal(1, _profileLoads);
    }

    [Fact]
    public void A_failing_screen_does_not_cut_the_distribution_short()
    {
        Login.OnLoadProfileFinished += () => throw new InvalidOperationException("screen failed");
        _game.ScriptLogin(LoginResult.OK, () => SampleProfile.Reply());

        Login.Login(AccountType.Guest);
        _game.DispatchUntil(() => _engine.Log.Contains(LogLevel.Error, "screen failed"), "the failing screen");

        // The ladder is filled after the event, so the three groups show that the exception did
        // not stop the later steps. The push that follows shows that the ladder's handler is
        // registered too.
        Assert.Equal(3, _game.Session.LadderMatch.LadderSegmentGroups!.Count);
        _game.Push(OpCode.UpdateLadderScore, new UserLadderScoreMessage { SegmentId = 8 });
        Assert.Equal(8, _game.Session.LadderMatch.MyScore!.SegmentId);
    }

    [Fact]
    public void Sparse_profile_gives_empty_players_and_offers_but_keeps_signing_absent()
    {
        // Only the user is given. Missing players and offers turn into empty lists, whereas
        // PlayersForSign and PlayerTemplates stay null, so readers of those two must allow for
        // null.
        _game.LoginGuest(new LoadProfileResponse { UserProfile = new UserProfileMessage { UserId = 9 } });

        Assert.Empty(_game.Session.ProfileManager.MyProfile!.Players);
        Assert.NotNull(_game.Session.Shop.ExchangeProducts);
        Assert.Empty(_game.Session.Shop.ExchangeProducts!);
        Assert.Null(_game.Session.Shop.PlayersForSign);
        Assert.Null(_game.Session.ProfileManager.PlayerTemplates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Profile_without_the_user_releases_the_login_screen_and_keeps_the_models(bool userIdZero)
    {
        _game.LoginGuest(SampleProfile.Reply(userId: 42));
        // The first login left its own verdict here; without clearing, the wait for two entries
        // would end too early.
        _finished.Clear();
        var profiles = _game.Session.ProfileManager;
        var bad = SampleProfile.Reply();
        // A missing user and a user id of 0 are treated alike.
        bad.UserProfile = userIdZero ? new UserProfileMessage() : null;
        _game.ScriptLogin(LoginResult.OK, () => bad);

        Login.Login(AccountType.Guest);
        _game.DispatchUntil(() => _finished.Count == 2, "the second login's verdicts");

        Assert.Equal(LoginResult.OK, _finished[0].Result);
        // The login itself succeeds, so the screens first hear OK. The unusable profile then
        // brings a second verdict, Unknown with an error text, and no profile event, and the
        // models keep user 42 with 500 coins.
        Assert.Equal(LoginResult.Unknown, _finished[1].Result);
        Assert.False(string.IsNullOrEmpty(_finished[1].Error));
        Assert.Equal(1, _profileLoads);
        Assert.Equal(42, profiles.MyId);
        Assert.Equal(500, profiles.MyProfile!.Coin);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "profile without the user"));
    }

    [Fact]
    public void Second_login_rebuilds_the_models_with_one_handler_per_push()
    {
        var session = _game.Session;
        _game.LoginGuest(SampleProfile.Reply(userId: 42));
        // A push for an unknown user adds a second profile, which the next login has to drop.
        _game.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 77, Coin = 1 });
        Assert.Equal(2, session.ProfileManager.Profiles.Count);

        _game.LoginGuest(SampleProfile.Reply(userId: 43, coin: 900));

        var profiles = session.ProfileManager;
        Assert.Equal([43], profiles.Profiles.Keys);
        Assert.Equal(900, profiles.MyProfile!.Coin);
        var updated = 0;
        var added = 0;
        var changed = 0;
        profiles.OnProfileUpdated += _ => updated++;
        profiles.OnPlayerAdded += _ => added++;
        profiles.OnPlayerUpdated += _ => changed++;
        var score = new UserLadderScoreMessage { SegmentId = 6 };
        // AddPlayer goes before UpdatePlayer so that player 2 exists when its update arrives.
        _game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 43, Coin = 901 }),
            s => s.Send(OpCode.AddPlayer, new PlayerProfileMessage { PlayerId = 2 }),
            s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage { PlayerId = 2, Level = 5 }),
            s => s.Send(OpCode.UpdateLadderScore, score));

        // A handler left over from the first login would raise these events twice. It would also
        // apply the score twice, and OldScore would then be 6 and not the 4 from the profile.
        Assert.Equal((1, 1, 1), (updated, added, changed));
        Assert.Equal(4, session.LadderMatch.OldScore!.SegmentId);
        Assert.Equal(6, session.LadderMatch.MyScore!.SegmentId);
        Assert.Equal(2, _profileLoads);
    }

    [Fact]
    public void One_reply_answers_every_waiting_login()
    {
        // With no scripted reply both logins stay open until the push, whose one response gives
        // each of them a verdict.
        Login.Login(AccountType.Guest);
        Login.Login(AccountType.Guest);
        _game.Server.Receive(OpCode.Login);
        _game.Server.Receive(OpCode.Login);

        _game.Push(OpCode.Login, new LoginResponse { Result = LoginResult.Blocked });

        Assert.Equal([(LoginResult.Blocked, null), (LoginResult.Blocked, null)], _finished);
    }
}
