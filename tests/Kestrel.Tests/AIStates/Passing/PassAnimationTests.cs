/*
 * Checks which animation a pass starts with and what turn is left for the passer. One group gives
 * a bare PS_Pass an angle and calls a select method on it, without a scene. The other goes through
 * PassFrom, which places the players, hands over the ball and starts the pass, and then reads the
 * passer's current animation. xUnit builds a new instance, and so a new fixture, per case, so
 * cases share no players or ball.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>Which of the pass animations a passer plays: by the turn and whether he runs, by the opponents in the lane, in the air.</summary>
[Collection(EngineCollection.Name)]
public sealed class PassAnimationTests : IDisposable
{
    /// <summary>
    /// Has to be a constant, because the InlineData attributes use it in their arguments.
    /// </summary>
    private const float Pi = MathF.PI;
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    // ---- The tables of a level

    [Theory]
    [InlineData(0.5f, false, EPSAnimation.PSA_Pass_Front, 0.5f)]
    [InlineData(-1.5f, true, EPSAnimation.PSA_Pass_Front_Run, -1.5f)]
    [InlineData(1.6f, false, EPSAnimation.PSA_Pass_Right, 1.6f)]
    [InlineData(-1.6f, false, EPSAnimation.PSA_Pass_Left, -1.6f)]
    [InlineData(2.3f, true, EPSAnimation.PSA_Pass_Right_Run, 2.3f)]
    [InlineData(-2.3f, true, EPSAnimation.PSA_Pass_Left_Run, -2.3f)]
    [InlineData(2.5f, true, EPSAnimation.PSA_Pass_Back_Right_Run, 2.5f)]
    [InlineData(-2.5f, true, EPSAnimation.PSA_Pass_Back_Left_Run, -2.5f)]
    // Standing back passes face about themselves: half a turn comes off.
    [InlineData(2.5f, false, EPSAnimation.PSA_Pass_Back_Right, 2.5f - Pi)]
    [InlineData(-2.5f, false, EPSAnimation.PSA_Pass_Back_Left, -2.5f + Pi)]
    [InlineData(Pi, false, EPSAnimation.PSA_Pass_Back_Right, 0f)]
    public void A_normal_pass_by_the_turn(float delta, bool running, EPSAnimation anim, float turn)
    {
        // The angle goes in both as property and as argument, and the leftover turn is read back
        // from the property. At 2.5 a standing back pass leaves 2.5 - Pi, about -0.64, while a
        // running one keeps 2.5. The cases place the change from front to side between 1.5 and
        // 1.6.
        var pass = new PS_Pass { DeltaDirection = delta };
        Assert.Equal(anim, pass.selectNormalPassAnimation(delta, running));
        Assert.Equal(turn, pass.DeltaDirection, 5);
    }

    [Theory]
    [InlineData(0.7f, false, EPSAnimation.PSA_Pass_Overhead_Front, 0.7f)]
    [InlineData(0.7f, true, EPSAnimation.PSA_Pass_Overhead_Front_Run, 0.7f)]
    [InlineData(-0.8f, false, EPSAnimation.PSA_Pass_Overhead_Left, -0.8f)]
    [InlineData(0.8f, false, EPSAnimation.PSA_Pass_Overhead_Right, 0.8f)]
    [InlineData(-2.3f, true, EPSAnimation.PSA_Pass_Overhead_Left_Run, -2.3f)]
    [InlineData(2.3f, true, EPSAnimation.PSA_Pass_Overhead_Right_Run, 2.3f)]
    // Running, the back passes are the normal ones.
    [InlineData(2.4f, true, EPSAnimation.PSA_Pass_Back_Right_Run, 2.4f)]
    [InlineData(-2.4f, true, EPSAnimation.PSA_Pass_Back_Left_Run, -2.4f)]
    [InlineData(2.4f, false, EPSAnimation.PSA_Pass_Overhead_Back, 2.4f - Pi)]
    [InlineData(-2.4f, false, EPSAnimation.PSA_Pass_Overhead_Back, -2.4f + Pi)]
    [InlineData(Pi, false, EPSAnimation.PSA_Pass_Overhead_Back, 0f)]
    public void An_overhead_pass_by_the_turn(float delta, bool running, EPSAnimation anim, float turn)
    {
        // Front gives way to side earlier here, between 0.7 and 0.8. Both standing back turns
        // share one animation, so only the leftover turn tells them apart: 2.4 leaves about -0.74,
        // and -2.4 about 0.74.
        var pass = new PS_Pass { DeltaDirection = delta };
        Assert.Equal(anim, pass.selectHighPassAnimation(delta, running));
        Assert.Equal(turn, pass.DeltaDirection, 5);
    }

    [Theory]
    [InlineData(1.5f, EPSAnimation.PSA_Jump_Pass_Front_01, 1.5f)]
    [InlineData(-1.5f, EPSAnimation.PSA_Jump_Pass_Front_01, -1.5f)]
    [InlineData(-2f, EPSAnimation.PSA_Jump_Pass_Left_01, -2f + Pi / 2f)]
    [InlineData(2f, EPSAnimation.PSA_Jump_Pass_Right_01, 2f - Pi / 2f)]
    [InlineData(Pi, EPSAnimation.PSA_Jump_Pass_Right_01, Pi / 2f)]
    public void A_jump_pass_by_the_turn(float delta, EPSAnimation anim, float turn)
    {
        // A side jump pass takes a quarter turn off: 2 leaves about 0.43. Even half a turn counts
        // as a right pass and leaves Pi / 2.
        var pass = new PS_Pass { DeltaDirection = delta };
        Assert.Equal(anim, pass.selectJumpPassAnimation(delta));
        Assert.Equal(turn, pass.DeltaDirection, 5);
    }

    [Theory]
    [InlineData(false, EPSAnimation.PSA_Pass_Bouncing_Stand)]
    [InlineData(true, EPSAnimation.PSA_Pass_Bouncing_One_Hand)]
    public void A_bounce_pass_by_whether_he_runs(bool running, EPSAnimation anim)
        => Assert.Equal(anim, PS_Pass.selectBouncingPassAnimation(running));

    // ---- Chosen on entry, from the scene

    private PS_Pass PassFrom((float x, float z) passer, float facing, (float x, float z) receiver, FloatVector3 speed = default,
        float height = 0f, params (int id, float x, float z)[] opponents)
    {
        var spots = new List<(int, float, float)> { (0, passer.x, passer.z), (1, receiver.x, receiver.z) };
        spots.AddRange(opponents);
        PassScene.Start(_f, spots: [.. spots]);
        AIPlayer p = _f.AI(0);
        PassScene.Give(_f, p);
        PassScene.Receive(_f);
        // Facing, speed and height must be in place before the pass starts, since the animation is
        // chosen on entry.
        p.setFaceDirection(facing);
        p.setSpeed(speed);
        // The spots carry only x and z, so height is added here; 0 leaves him where the scene put
        // him.
        if (height > 0f)
            p.setPosition(new FloatVector3(passer.x, height, passer.z));
        return PassScene.Pass(p, _f.AI(1));
    }

    /// <summary>
    /// The two flags are the expected HighBall and Bouncing. An opponent 300 cm along the lane is
    /// bounced under, while those 150 and 700 cm along are passed over. (900, -390) and (900, -610)
    /// are equally far from the passer, about 149 cm, but only the first is ahead of him. In the
    /// middle, 60 cm to the side is already too wide to matter.
    /// </summary>
    public static TheoryData<string, (int, float, float)[], EPSAnimation, bool, bool> Lanes => new()
    {
        // The lane runs 1000 cm from (800, -500) along +z, world angle 0.
        { "nobody near the lane", [], EPSAnimation.PSA_Pass_Front, false, false },
        { "an opponent in the middle: bounced under him", [(3, 810f, -200f)], EPSAnimation.PSA_Pass_Bouncing_Stand, false, true },
        { "an opponent near the end: over him", [(3, 790f, 200f)], EPSAnimation.PSA_Pass_Overhead_Front, true, false },
        { "an opponent near the start: over him", [(3, 800f, -350f)], EPSAnimation.PSA_Pass_Overhead_Front, true, false },
        { "an opponent close by on the receiver's side", [(3, 900f, -390f)], EPSAnimation.PSA_Pass_Overhead_Front, true, false },
        { "the same opponent behind the passer", [(3, 900f, -610f)], EPSAnimation.PSA_Pass_Front, false, false },
        { "an opponent wide of the lane", [(3, 860f, 0f)], EPSAnimation.PSA_Pass_Front, false, false },
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void The_opponents_in_the_lane_decide_the_pass_of_a_standing_passer(string why, (int, float, float)[] opponents,
        EPSAnimation anim, bool high, bool bouncing)
    {
        _ = why;
        PS_Pass pass = PassFrom((800f, -500f), 0f, (800f, 500f), opponents: opponents);
        Assert.Equal(anim, _f.AI(0).getCurrentAnimationID());
        Assert.Equal((high, bouncing), (pass.HighBall, pass.Bouncing));
        Assert.Equal(0f, pass.DeltaDirection, 3);
    }

    /// <summary>
    /// The opponent is 300 cm along a 1000 cm lane and 10 cm aside, just as in the bounce case of
    /// Lanes. Only the lane's direction differs, so the bounce depends on that too.
    /// </summary>
    [Fact]
    public void A_middle_opponent_off_the_world_angle_gets_an_overhead_pass_not_a_bounce()
    {
        // The lane runs along +x, world angle pi/2; the passer faces it.
        PassFrom((200f, 0f), Pi / 2f, (1200f, 0f), opponents: [(3, 500f, 10f)]);
        Assert.Equal(EPSAnimation.PSA_Pass_Overhead_Front, _f.AI(0).getCurrentAnimationID());
    }

    [Fact]
    public void A_running_passer_throwing_back_down_the_court_gets_a_normal_pass_whatever_the_lane()
    {
        // He faces and runs along -z, straight at the receiver, so the front pass fits. The
        // opponent stands right on the lane, 300 cm out, and still changes nothing.
        PS_Pass pass = PassFrom((800f, 500f), Pi, (800f, -500f), new FloatVector3(0f, 0f, -300f), opponents: [(3, 800f, 200f)]);
        Assert.Equal(EPSAnimation.PSA_Pass_Front_Run, _f.AI(0).getCurrentAnimationID());
        Assert.False(pass.Bouncing);
    }

    [Theory]
    // The turn is to the receiver's hands, 64 cm in front of him.
    [InlineData(1300f, -100f, EPSAnimation.PSA_Pass_Right)]
    [InlineData(300f, -100f, EPSAnimation.PSA_Pass_Left)]
    [InlineData(800f, -700f, EPSAnimation.PSA_Pass_Back_Right)]
    public void A_standing_passer_turns_to_the_receivers_side(float x, float z, EPSAnimation anim)
    {
        // Facing +z, a receiver toward +x is a positive turn, to the right. Measured to his body,
        // (1300, -100) is about 1.77 round, inside the side range; (800, -700) is directly behind.
        PassFrom((800f, 0f), 0f, (x, z));
        Assert.Equal(anim, _f.AI(0).getCurrentAnimationID());
    }

    [Theory]
    [InlineData(800f, 600f, EPSAnimation.PSA_Jump_Pass_Front_01)]
    [InlineData(300f, -100f, EPSAnimation.PSA_Jump_Pass_Left_01)]
    [InlineData(1300f, -100f, EPSAnimation.PSA_Jump_Pass_Right_01)]
    public void A_passer_in_the_air_always_jump_passes(float x, float z, EPSAnimation anim)
    {
        // The height of 40 puts him in the air. For the receiver straight ahead, the opponent is
        // halfway down the lane, yet the jump pass stays.
        PassFrom((800f, 0f), 0f, (x, z), height: 40f, opponents: [(3, 800f, 300f)]);
        Assert.Equal(anim, _f.AI(0).getCurrentAnimationID());
    }
}
