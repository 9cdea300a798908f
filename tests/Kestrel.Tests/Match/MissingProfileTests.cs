/*
 * Builds an online match for two human user ids, the first without a usable profile, and checks
 * that he plays as roster record 0 under manual control while the second keeps his own profile.
 * The theory covers two ways a profile can be missing: no entry in Consts.Profiles, or an entry
 * whose Player is not set. After the setup checks, the match is started and run to see that input
 * still drives him. The harness sits in a field so that Dispose releases it even when an assertion
 * throws.
 */
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Protocol.MatchServer;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>A human whose profile did not arrive: still a human, on a roster record.</summary>
[Collection(EngineCollection.Name)]
public sealed class MissingProfileTests : IDisposable
{
    private const int Missing = 7002;

    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plays_a_roster_record_under_manual_control_and_logs_an_error(bool entryWithoutPlayer)
    {
        // The profile-less human comes first, so a fault would also shift the one behind him.
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            Consts.PlayerIds = [Missing, MatchHarness.HumanUserId];
            QueryUserProfileResponse known = MatchHarness.HumanProfile(MatchHarness.HumanUserId, "Tester");
            // A height set by hand shows later that the second human's values come from his
            // profile and not from a record.
            known.Player!.Abilities![PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = 190 };
            Consts.Profiles = new() { [MatchHarness.HumanUserId] = known };
            if (entryWithoutPlayer)
                Consts.Profiles[Missing] = new QueryUserProfileResponse { User = new UserProfileMessage { UserId = Missing, Nickname = "Ghost" } };
        });
        _h.Engine.ExpectLog(LogLevel.Error, "no profile for user");
        PlayerInfo record = CPlayerResManager.Instance.GetPlayerInfo(0);
        Player lost = _h.PlayerAt(0);
        Player known = _h.PlayerAt(1);

        Assert.IsType<FSMPlayerManual>(lost.StateMachine);
        Assert.Equal((record.height, record.name), (lost.Ability.height, _h.Match.PlayerNames[0]));
        Assert.Equal(record.shoot3, lost.Ability.shoot3);
        Assert.IsType<FSMPlayerManual>(known.StateMachine);
        Assert.Equal((190, "Tester"), (known.Ability.height, _h.Match.PlayerNames[1]));
        Assert.All(_h.Players.Skip(2), p => Assert.IsType<FSMPlayerAuto>(p.StateMachine));
        Assert.True(_h.Engine.Log.Contains(LogLevel.Error, "no profile for user " + Missing + " of lock-step index 0"));
        Assert.False(_h.Engine.Log.Contains(LogLevel.Error, "user " + MatchHarness.HumanUserId));

        // The match plays on: the server's frames drive him like any human.
        _h.Match.StartMatch(2);
        _h.Feed(0, 200);
        // Changes one of the frames just fed, so Feed has to run first, and the index must stay
        // below the 200 that RunTo plays. Key 0 is the lock-step index of the profile-less human.
        _h.Match.LockSteps[170].joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisX = 65536 } };
        FixedVector3 before = lost.Position;
        _h.RunTo(200);
        Assert.Equal(Match.MatchState.MS_RUNNING, _h.Match.State);
        Assert.NotEqual(before, lost.Position);
    }
}
