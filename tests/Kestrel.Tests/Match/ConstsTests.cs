/*
 * Checks how the settings held in Consts pass between first-run defaults, a server's start message
 * and a local start. They are static and shared by the whole process, so the constructor and
 * Dispose reset them around each test, xUnit building a new instance every time. ApplyMatchStart
 * answers true once it has taken a message over, and false when it refuses one, leaving the
 * earlier values in place.
 */
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>The match configuration: first-run defaults, the match-ready rule and the local start.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConstsTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "match start refused");

    public ConstsTests() => Consts.ResetToDefaults();

    public void Dispose()
    {
        Consts.ResetToDefaults();
        _engine.Dispose();
    }

    /// <summary>
    /// Index, court and rules differ from the defaults (court 2 against 1, 120 seconds against
    /// 180), so an assertion can tell a copied value from one left alone.
    /// </summary>
    private static MatchStart Start(int fps) => new()
    {
        ids = [11, 12], active = 1, fps = fps, court = 2,
        setting = new MatchSetting { GameTime = 120, Overtime = 20, AttackTime = 14, PlayerSpeed = 410, DribbleSpeed = 330 },
    };

    [Fact]
    public void Without_a_writer_a_match_is_three_a_side_at_40_steps_for_180_seconds()
    {
        Assert.Equal((3, 0, 40, 1, Consts.MatchPlayType.SOLO), (Consts.TeamPlayerCount, Consts.PlayerActionId, Consts.FRAME_PER_SECOND, Consts.CourtNumber, Consts.OnlineMode));
        Assert.Equal((180, 30, 18), (Consts.matchSetting.GameTime, Consts.matchSetting.Overtime, Consts.matchSetting.AttackTime));
        // The step length is kept twice, in fixed point and in float, and both must follow the
        // rate.
        Assert.Equal(FixedPoint.One / 40, Consts.TIME_PER_FRAME);
        Assert.Equal(1f / 40, Consts.SECONDS_PER_FRAME);
        Assert.Empty(Consts.PlayerIds);
    }

    [Fact]
    public void Match_ready_copies_the_start_message_and_the_base_speeds()
    {
        MatchStart start = Start(20);
        Assert.True(Consts.ApplyMatchStart(start));

        Assert.Equal(1, Consts.PlayerActionId);
        // The list is the message's own, not a copy: changing the message afterwards changes
        // PlayerIds too.
        Assert.Same(start.ids, Consts.PlayerIds);
        Assert.Equal((20, 2), (Consts.FRAME_PER_SECOND, Consts.CourtNumber));
        Assert.Equal(FixedPoint.One / 20, Consts.TIME_PER_FRAME);
        Assert.Equal(1f / 20, Consts.SECONDS_PER_FRAME);
        Assert.Same(start.setting, Consts.matchSetting);
        Assert.Equal((410, 330), (PSBase.BaseMoveSpeed, PSBase.BaseDribbleMoveSpeed));
    }

    [Fact]
    public void In_test_mode_the_local_rules_stay_but_the_speeds_come_from_the_message()
    {
        Consts.TestMode = true;
        // Taken before the start is applied, so that the check below compares object identity and
        // not just equal numbers.
        MatchSetting local = Consts.matchSetting;
        Assert.True(Consts.ApplyMatchStart(Start(30)));
        Assert.Same(local, Consts.matchSetting);
        Assert.Equal((30, 1, 2), (Consts.FRAME_PER_SECOND, Consts.PlayerActionId, Consts.CourtNumber));
        Assert.Equal((410, 330), (PSBase.BaseMoveSpeed, PSBase.BaseDribbleMoveSpeed));
    }

    /// <summary>
    /// Zero, a negative rate and the first value above the limit; the limit itself is not tried.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    [InlineData(Consts.MaxFramesPerSecond + 1)]
    public void A_start_message_with_a_broken_rate_is_refused_whole(int fps)
    {
        Assert.False(Consts.ApplyMatchStart(Start(fps)));
        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("frames per second"));
        // Index 1 and court 2 in the message are valid, yet neither may be taken over when the
        // rate is refused.
        Assert.Equal((0, 40, 1, 180), (Consts.PlayerActionId, Consts.FRAME_PER_SECOND, Consts.CourtNumber, Consts.matchSetting.GameTime));
        Assert.Empty(Consts.PlayerIds);
    }

    [Fact]
    public void A_start_message_with_a_negative_lock_step_index_is_refused()
    {
        // The rate is a valid 40, which leaves the negative index as the reason for the refusal.
        MatchStart start = Start(40);
        start.active = -1;
        Assert.False(Consts.ApplyMatchStart(start));
        Assert.Equal(0, Consts.PlayerActionId);
        Assert.Empty(Consts.PlayerIds);
    }

    [Fact]
    public void A_start_without_rules_keeps_the_local_ones()
    {
        MatchSetting local = Consts.matchSetting;
        Assert.True(Consts.ApplyMatchStart(new MatchStart { ids = [5], fps = 40, court = 1 }));
        Assert.Same(local, Consts.matchSetting);
    }

    [Fact]
    public void A_local_start_after_an_online_match_makes_this_client_the_only_human_on_index_0()
    {
        // Puts index 1 and two player ids in place first; from the defaults the assertions below
        // would hold even if StartLocal cleared nothing.
        Consts.ApplyMatchStart(Start(40));
        Consts.OnlineMode = Consts.MatchPlayType.Online;
        Consts.StartLocal();
        Assert.Equal((Consts.MatchPlayType.SOLO, 0), (Consts.OnlineMode, Consts.PlayerActionId));
        Assert.Empty(Consts.PlayerIds);
    }
}
