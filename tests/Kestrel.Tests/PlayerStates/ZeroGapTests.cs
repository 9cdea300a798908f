using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using static Kestrel.Tests.PlayerStates.LooseBall.LooseKit;
using static Kestrel.Tests.PlayerStates.Scoring.ShotCourt;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// The jumps planned over clip-time gaps (jump shot, dunk, lay-up, block, rebound) when a gap is zero: every event
/// of the clip at one moment, or a jump of no height. The move must run, keep its body at sane speeds and end on
/// the floor within its clip (and its flight, for the jumps timed by the jump height).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ZeroGapTests : CourtTests
{
    /// <summary>Faster than any body moves (100 m/s): what a division by a vanishing gap would give.</summary>
    private const int WildSpeed = 10000;

    /// <summary>Jump ability that makes the jump height negative (65 + 25 × −10 cm): no jump at all.</summary>
    private const int NoJump = -5000;

    /// <summary>The shipped events.</summary>
    private const int Shipped = -1;

    private static string ClipOf(S key) => key switch
    {
        S.Shoot => "jump_shoot_all",
        S.Dunk => "dunk_h_all",
        // The right-hand clip: the mover stands on the court's axis.
        S.Layup => "layup_normal_b",
        S.Block => "block_jump_front_all",
        S.Rebound => "rebound_jump_high_all",
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>A player ready for <paramref name="key"/>: a shooter with the ball, a blocker facing the holder, a rebounder near a loose ball.</summary>
    private Player Mover(S key, int jump)
    {
        Action<Player> setup = p => p.Ability.jump = jump;
        switch (key)
        {
            case S.Block:
                (Player man, Player blocker) = Pair(_court, 150, 0, Control.Auto, setup);
                _court.Ball.Holder = man;
                return blocker;
            case S.Rebound:
                Player jumper = _court.AddPlayer(900, 0, setup: setup);
                HoldStill(_court.Ball, V(300, 11, 600));
                return jumper;
            case S.Shoot:
                // A practice dummy always shoots.
                return Shooter(_court, 1200, 0, Control.Dummy, setup);
            default:
                return Shooter(_court, 1364, 0, Control.Auto, setup);
        }
    }

    [Theory]
    // Every event of the clip at its start, as a clip with its events missing gives.
    [InlineData(S.Shoot, 0, 500)]
    [InlineData(S.Dunk, 0, 500)]
    [InlineData(S.Layup, 0, 500)]
    [InlineData(S.Block, 0, 500)]
    [InlineData(S.Rebound, 0, 500)]
    // Every event at the shipped take-off: no time to rise, release or stretch the clip over.
    [InlineData(S.Shoot, 496, 500)]
    [InlineData(S.Dunk, 334, 500)]
    [InlineData(S.Layup, 345, 500)]
    [InlineData(S.Block, 35, 500)]
    [InlineData(S.Rebound, 148, 500)]
    // No flight at all, for the jumps timed by the jump height.
    [InlineData(S.Shoot, Shipped, NoJump)]
    [InlineData(S.Block, Shipped, NoJump)]
    [InlineData(S.Rebound, Shipped, NoJump)]
    [InlineData(S.Block, 35, NoJump)]
    [InlineData(S.Rebound, 148, NoJump)]
    public void A_zero_gap_runs_at_sane_speeds_and_the_move_ends_on_the_floor_within_its_clip(S key, int eventsAt, int jump)
    {
        string clip = ClipOf(key);
        using ClipEventsOverride? table = eventsAt == Shipped ? null : ClipEventsOverride.AllAt(clip, eventsAt);
        Player p = Mover(key, jump);
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(key);
        _court.Step();
        Assert.Equal(key, m.CurrentKey);
        PSBase s = m.GetState(key)!;
        PlayerPhysics body = p.physics!;

        int airborne = 0;
        int end = -1;
        for (int n = 0; n < 300 && end < 0; n++)
        {
            int frame = s.FrameCounter;
            _court.Step();
            FixedVector3 v = body.GetVelocity();
            FixedPoint fastest = FixedMath.Max(FixedMath.Abs(v.x), FixedMath.Max(FixedMath.Abs(v.y), FixedMath.Abs(v.z)));
            Assert.True(fastest < WildSpeed, $"speed {v} at state frame {frame}");
            float clipSpeed = p.Animator!.Speed;
            Assert.True(float.IsFinite(clipSpeed) && clipSpeed >= 0f, $"clip speed {clipSpeed} at state frame {frame}");
            if (m.CurrentKey != key)
                end = frame;
            else if (p.Position.y > FixedPoint.Zero)
                airborne++;
        }

        Assert.True(end >= 0, $"still in {key} after 300 steps");
        Assert.Equal(FixedPoint.Zero, p.Position.y);
        Assert.Equal(1f, p.Animator!.Speed);
        // The jumps timed by the jump height play the clip's landing part after their own flight; one step of rounding,
        // and without flight one more: a landing the take-off handler asks for runs the step after it at the earliest.
        int clipEnd = PSBase.SecondsToFrames(Player.GetAnimLength(clip));
        int limit = clipEnd + airborne + 1 + (airborne == 0 ? 1 : 0);
        Assert.True(end <= limit, $"ended at state frame {end}, {airborne} frames in the air, clip ends at {clipEnd}");
    }
}
