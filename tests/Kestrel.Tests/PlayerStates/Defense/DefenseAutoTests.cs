/*
 * Runs the automatic defender on a simulated court and checks, frame by frame, when he reacts,
 * where he goes to guard, and when he tries a block or a steal. Each test places a man and his
 * defender with Pair, enters their states through the court fixture, then steps the court and
 * reads the state's timers, cool-down and target. The state only queues named timers, so tests
 * compare a timer's frame with the state's own FrameCounter before stepping up to it. The steal
 * tests count steps with the two UpdatesUntilSteal helpers, which rely on a dribbler who faces
 * away and so cannot be robbed.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>The automatic defender: reaction delay, guard point, block and steal triggers, the steal cool-down.</summary>
[Collection(EngineCollection.Name)]
public sealed class DefenseAutoTests : CourtTests
{
    private PSDefenseAuto DefenseOf(Player p) => (PSDefenseAuto)_court.MachineOf(p).GetState(S.Defense)!;

    /// <summary>
    /// Five seconds are 200 frames in these tests, so a frame is 25 ms. 600 ms would be 24 frames
    /// but gives 23, while 749 ms is 29.96 frames and is simply cut to 29: only exact multiples of
    /// 25 ms lose a frame.
    /// </summary>
    [Theory]
    [InlineData(450, 17)]   // one short of 18: both units are stored a little low
    [InlineData(475, 18)]
    [InlineData(600, 23)]
    [InlineData(749, 29)]
    public void The_reaction_delay_in_frames(int ms, int frames) => Assert.Equal(frames, PSDefenseAuto.DelayFrames(ms));

    [Fact]
    public void Every_entry_draws_one_reaction_delay_from_450_to_750_ms()
    {
        (_, Player d) = Pair(_court, 100, 0);
        var seen = new HashSet<int>();
        for (int stay = 0; stay < 40; stay++)
        {
            // The frame number is read before Enter because it is the seed the entry's draw is
            // expected to use. A second generator with the same seed then predicts both the delay
            // and the generator state left behind.
            int seed = _court.Frame;
            var expected = new RandomGenerator(seed);
            int ms = expected.Range(450, 750);
            _court.Enter(d, S.Defense);
            Assert.Equal(PSDefenseAuto.DelayFrames(ms), DefenseOf(d).DelayFrame);
            // Nothing else drew in the step of the entry.
            Assert.Equal(expected.State, Kestrel.Engine.Random.State);
            Assert.InRange(DefenseOf(d).DelayFrame, 17, 29);
            seen.Add(DefenseOf(d).DelayFrame);
        }
        // Delays from 17 to 29 frames allow 13 different values; more than five of them in 40
        // stays shows that the delay is drawn again on entry and not kept from the first one.
        Assert.True(seen.Count > 5);
    }

    [Theory]
    [InlineData(100, 0, 100, false)]
    [InlineData(20, 150, 40, false)]   // never closer than 40 cm to the man...
    [InlineData(290, 0, 180, false)]   // ...nor farther than 180
    [InlineData(-60, 100, 40, true)]   // behind his man: speeds up first
    [InlineData(120, 160, 120, false)] // off the line: his depth along it
    public void The_guard_point_lies_on_the_line_from_the_man_to_the_hoop(int dx, int dz, int depth, bool speedUp)
    {
        (Player man, Player d) = Pair(_court, dx, dz);
        _court.Enter(d, S.Defense);
        PSDefenseAuto s = DefenseOf(d);
        _court.Step();
        Assert.Equal(0, s.MoveTarget.z);
        Assert.InRange((float)(s.MoveTarget.x - (ManX + depth)), -0.001f, 0.001f);
        // Moving starts after two thirds of the reaction delay, in integer arithmetic: a delay of
        // 17 frames gives 34 / 3 = 11, one of 29 gives 58 / 3 = 19.
        int moveFrame = s.DelayFrame * 2 / 3;
        Assert.Equal(moveFrame, FirstTimerFrame(s, "MovetoDefenceTarget"));
        // The timer fires in the step that begins with FrameCounter equal to moveFrame, so the
        // loop includes that frame and the speed-up may show only once the counter has passed it.
        while (s.FrameCounter <= moveFrame)
        {
            Assert.False(s.isSpeedUp);
            _court.Step();
        }
        Assert.Equal(speedUp, s.isSpeedUp);
    }

    [Fact]
    public void The_defender_reaches_his_guard_point_and_holds_there()
    {
        (_, Player d) = Pair(_court, 290, 120);
        _court.Enter(d, S.Defense);
        _court.Step(80);
        FixedVector3 p = d.Position;
        // About 180 cm in front of his man, round the others one 80 cm step at a time.
        Assert.InRange((int)FixedMath.Abs(p.x - (ManX + 180)), 0, 15);
        Assert.InRange((int)FixedMath.Abs(p.z), 0, 15);
        _court.Step(40);
        Assert.Equal(p, d.Position);
    }

    [Theory]
    [InlineData(199, true)]
    [InlineData(200, false)]
    public void A_man_who_shoots_within_200_cm_is_blocked_a_reaction_delay_later(int distance, bool blocks)
    {
        (Player man, Player d) = Pair(_court, distance, 0);
        // The man must already be in his shot when the defender makes his first update, since that
        // single update has to queue the block.
        _court.Enter(man, S.Shoot);
        _court.Enter(d, S.Defense);
        PSDefenseAuto s = DefenseOf(d);
        int delay = s.DelayFrame;
        int frame = s.FrameCounter;
        _court.Step();
        Assert.Equal(blocks ? 1 : 0, TimersNamed(s, "DoBlock"));
        if (!blocks)
            return;
        Assert.Equal(frame + delay, FirstTimerFrame(s, "DoBlock"));
        // The defender has to stay in Defense up to the timer's frame. The step after the loop
        // runs that frame, and the change to Block is complete by the end of the same step.
        while (s.FrameCounter < frame + delay)
        {
            Assert.Equal(S.Defense, _court.MachineOf(d).CurrentKey);
            _court.Step();
        }
        _court.Step();
        Assert.Equal(S.Block, _court.MachineOf(d).CurrentKey);
    }

    /// <summary>The dribbler faces the defender's way, so every swipe fails at once and the cycle can be counted.</summary>
    private (Player Man, Player Defender) DribblingMan()
    {
        (Player man, Player d) = Pair(_court, 100, 0, manFacing: AwayFromHoop);
        _court.Ball.Holder = man;
        _court.Enter(man, S.Dribble);
        return (man, d);
    }

    /// <summary>
    /// Counts from 1, so the step that ends in Steal is included; -1 means no steal came within the
    /// limit.
    /// </summary>
    private int UpdatesUntilSteal(Player d, int limit)
    {
        FSMPlayer m = _court.MachineOf(d);
        for (int n = 1; n <= limit; n++)
        {
            _court.Step();
            if (m.CurrentKey == S.Steal)
                return n;
        }
        return -1;
    }

    [Fact]
    public void A_steal_is_tried_first_in_the_201st_update_then_every_400_updates_of_defense()
    {
        (_, Player d) = DribblingMan();
        _court.Enter(d, S.Defense);
        Assert.Equal(Consts.FRAME_PER_SECOND * 5, DefenseOf(d).StealCooldown);
        Assert.Equal(201, UpdatesUntilSteal(d, 300));

        FSMPlayer m = _court.MachineOf(d);
        int defenseUpdates = 0;
        // Steps spent in the steal itself are left out: only those begun in Defense with no change
        // pending count. The step that enters Steal is counted before the break, and the limit of
        // 401 lets a late steal fail the assertion instead of looping on.
        for (int step = 0; step < 1000 && defenseUpdates < 401; step++)
        {
            bool wasDefending = m.CurrentKey == S.Defense && m.NextKey == S.None;
            _court.Step();
            if (wasDefending)
                defenseUpdates++;
            if (m.CurrentKey == S.Steal && wasDefending)
                break;
        }
        Assert.Equal(400, defenseUpdates);
    }

    [Fact]
    public void With_the_switch_off_an_automatic_defender_does_nothing_and_his_cool_down_stands_still()
    {
        (Player man, Player d) = DribblingMan();
        _court.Enter(d, S.Defense);
        PSDefenseAuto s = DefenseOf(d);
        FixedVector3 start = d.Position;
        TestMode.EnableAIGetBall = false;
        _court.Ball.Holder = null;
        _court.Ball.Position = d.Position + new FixedVector3(20, 50, 0);
        _court.Ball.physics.SetSpeed(FixedVector3.zero);
        // 250 steps are more than the 200 of the cool-down, and a loose ball lies 20 cm away, so a
        // defender who still updated would have had time and reason to act.
        _court.Step(250);
        Assert.Equal(0, s.FrameCounter);
        Assert.Equal(0, s.TimerCount);
        Assert.Equal(200, s.StealCooldown);
        Assert.Equal(start, d.Position);
        Assert.Equal(S.Defense, _court.MachineOf(d).CurrentKey);

        TestMode.EnableAIGetBall = true;
        _court.Ball.Holder = man;
        Assert.Equal(201, UpdatesUntilSteal(d, 300));
    }

    [Fact]
    public void No_steal_from_the_far_side_of_the_man_or_beyond_150_cm()
    {
        (Player man, Player d) = Pair(_court, -100, 0, manFacing: AwayFromHoop);
        _court.Ball.Holder = man;
        _court.Enter(man, S.Dribble);
        _court.Enter(d, S.Defense);
        TestMode.EnableAIGetBall = true;
        // Behind his man he never swipes: cosB < 0 every update (he is sped up to his point, which stays behind).
        d.physics!.SetPos(new FixedVector3(ManX - 100, 0, 0));
        Assert.Equal(-1, UpdatesUntilStealHeld(d, new FixedVector3(ManX - 100, 0, 0), 260));
        Assert.Equal(-1, UpdatesUntilStealHeld(d, new FixedVector3(ManX + 150, 0, 0), 260));
        // The cool-down of 200 ran out during the first 260 updates and was not restarted by the
        // refusals, so the first update inside 150 cm steals at once. This check depends on coming
        // after the other two.
        Assert.Equal(1, UpdatesUntilStealHeld(d, new FixedVector3(ManX + 149, 0, 0), 260));
    }

    // Keeps the defender on one spot while counting.
    private int UpdatesUntilStealHeld(Player d, FixedVector3 spot, int limit)
    {
        FSMPlayer m = _court.MachineOf(d);
        for (int n = 1; n <= limit; n++)
        {
            // Put back before each step, because the defender otherwise walks to his guard point
            // and the distance under test changes.
            d.physics!.SetPos(spot);
            _court.Step();
            if (m.CurrentKey == S.Steal)
                return n;
        }
        return -1;
    }
}
