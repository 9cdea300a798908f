/*
 * Sets a ball around one player and checks which catch animation is picked for its height,
 * distance and side. Catcher puts the player on the floor facing +z, and ball positions are
 * offsets added to his own. calculateCatchAnimation takes the position by reference and may move
 * it in coarse mode, so tests keep a copy where they need the old value. The loose-ball and pass
 * tests place the match's ball instead, and read getCatchAnimation only after canTakeBall or
 * selectCatchPassAnimation has made the choice.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Which catch animation meets a ball where, for a real 200 cm player with jump 500 facing +z.</summary>
[Collection(EngineCollection.Name)]
public sealed class CatchingTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private AIPlayer Catcher()
    {
        AIPlayer p = _f.AI(1);
        p.setPosition(new FloatVector3(500f, 0f, 0f));
        p.setFaceDirection(0f);
        return p;
    }

    /// <summary>
    /// Neighbouring rows mark the borders. At 250 cm high, going from 20 to 40 cm away changes a
    /// standing catch into a running one. Nearly behind him, at 3 rad or about 172°, a ball at 10
    /// cm gets no catch while one at 280 cm can still be rebounded.
    /// </summary>
    public static TheoryData<float, float, float, EPSAnimation> Rows => new()
    {
        // Height, distance, angle from the facing (positive to the right), in cm and radians.
        { 250f, 20f, 0f, EPSAnimation.PSA_CatchBall_High_Front },
        { 250f, 40f, 0f, EPSAnimation.PSA_Catchball_High_Front_Run },
        { 250f, 40f, 1.5f, EPSAnimation.PSA_Catchball_High_Front_Run },
        { 250f, 90f, 1.5f, EPSAnimation.PSA_CatchBall_High_Right_Far },
        { 230f, 90f, -1.5f, EPSAnimation.PSA_CatchBall_High_Left_Far },
        { 140f, 50f, 0.3f, EPSAnimation.PSA_Catchball_Normal_Front },
        { 140f, 100f, -0.3f, EPSAnimation.PSA_Catchball_Normal_Front_Run },
        { 155f, 110f, 1.5f, EPSAnimation.PSA_Rebound_Right_Far },
        { 280f, 20f, 3f, EPSAnimation.PSA_Rebound_Jump_High_01 },
        { 330f, 20f, 0f, EPSAnimation.PSA_Rebound_Jump_Top_01 },
        { 290f, 60f, 0f, EPSAnimation.PSA_Rebound_Jump_High_Far_01 },
        { 10f, 50f, 0f, EPSAnimation.PSA_PickupBall },
        { 10f, 50f, 3f, EPSAnimation.PSA_None },
        { 140f, 50f, 3.1f, EPSAnimation.PSA_None },
        { 10f, 210f, 0f, EPSAnimation.PSA_None },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_region_holding_the_ball_names_the_catch(float height, float distance, float angle, EPSAnimation expected)
    {
        AIPlayer p = Catcher();
        // Sine goes to x and cosine to z because angle zero faces +z. A ball 90 cm away at 1.5 rad
        // lies about 89.8 cm to the right and 6.4 cm ahead.
        FloatVector3 pos = p.getPosition() + new FloatVector3(distance * MathF.Sin(angle), height, distance * MathF.Cos(angle));
        FloatVector3 asked = pos;
        Assert.Equal(expected, p.calculateCatchAnimation(ref pos, false));
        // Exact mode must leave the caller's position as it was.
        Assert.Equal(asked, pos);
    }

    [Fact]
    public void Regions_turn_with_the_player()
    {
        AIPlayer p = Catcher();
        p.setFaceDirection(MathF.PI / 2f);
        // 90 cm towards +x is now straight ahead; towards +z it is to his left.
        FloatVector3 ahead = p.getPosition() + new FloatVector3(100f, 140f, 0f);
        // Seen from a player facing +x this is 90 cm away at −π/2, close to the table row at −1.5
        // rad, and so gives the same left catch.
        FloatVector3 left = p.getPosition() + new FloatVector3(0f, 230f, 90f);
        Assert.Equal(EPSAnimation.PSA_Catchball_Normal_Front_Run, p.calculateCatchAnimation(ref ahead, false));
        Assert.Equal(EPSAnimation.PSA_CatchBall_High_Left_Far, p.calculateCatchAnimation(ref left, false));
    }

    [Fact]
    public void Coarse_mode_moves_a_ball_behind_the_player_onto_the_nearest_region()
    {
        AIPlayer p = Catcher();
        FloatVector3 pos = p.getPosition() + new FloatVector3(0f, 140f, -60f);
        // Copied first, because the coarse call below overwrites pos.
        FloatVector3 exact = pos;
        Assert.Equal(EPSAnimation.PSA_None, p.calculateCatchAnimation(ref exact, false));
        EPSAnimation coarse = p.calculateCatchAnimation(ref pos, true);
        Assert.NotEqual(EPSAnimation.PSA_None, coarse);
        // The moved position matches its own region exactly.
        FloatVector3 moved = pos;
        // Asking again in exact mode shows that the ball was moved inside the chosen region, and
        // that the coarse answer was not just the nearest name.
        Assert.Equal(coarse, p.calculateCatchAnimation(ref moved, false));

        FloatVector3 jumpOnly = p.getPosition() + new FloatVector3(0f, 140f, -60f);
        // The third argument narrows the candidates, so even a ball at chest height behind him
        // must get one of the jump animations.
        Assert.Contains(p.calculateCatchAnimation(ref jumpOnly, true, AIPlayer.JumpAnims), AIPlayer.JumpAnims);
    }

    [Fact]
    public void A_weak_jumper_never_reaches_the_top_rebound()
    {
        AIPlayer p = Catcher();
        Kestrel.Court.PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.jump = 150;
        p.getGOPlayer()!.Init(info, 0, false);
        // Sweeps 260 to 338 cm in 2 cm steps. That range takes in the 330 cm at which the table's
        // stronger jumper does reach the top rebound.
        for (float y = 260f; y < 340f; y += 2f)
        {
            FloatVector3 pos = p.getPosition() + new FloatVector3(0f, y, 10f);
            Assert.NotEqual(EPSAnimation.PSA_Rebound_Jump_Top_01, p.calculateCatchAnimation(ref pos, false));
        }
    }

    [Fact]
    public void Nobody_catches_a_held_ball_and_a_loose_one_at_the_feet_is_taken()
    {
        AIPlayer p = Catcher();
        _f.Game.setBallHolder(_f.AI(3));
        Assert.False(p.canCatchBall());
        Assert.False(p.canTakeBall());

        _f.Game.setBallHolder(null);
        _f.AIBall.setControllerType(EBCType.BCT_Physics);
        _f.AIBall.setSpeed(FloatVector3.Zero);
        // Placed last, once the ball is loose, under physics and at rest. At 12 cm high and 40 cm
        // ahead it is within picking-up reach.
        _f.AIBall.setPosition(p.getPosition() + new FloatVector3(0f, 12f, 40f));
        Assert.True(p.canTakeBall());
        Assert.Equal(EPSAnimation.PSA_PickupBall, p.getCatchAnimation());
        Assert.Equal(0f, p.getCatchAnimPercent());
    }

    [Theory]
    [InlineData(true, 0f, EPSAnimation.PSA_CatchBall_High_Front)]
    [InlineData(true, 1.2f, EPSAnimation.PSA_CatchBall_High_Left)]
    [InlineData(false, 0f, EPSAnimation.PSA_Catchball_Normal_Front)]
    [InlineData(false, -1.2f, EPSAnimation.PSA_Catchball_Normal_Right)]
    public void A_standing_receiver_picks_his_pass_catch_by_the_balls_side(bool high, float ballSide, EPSAnimation expected)
    {
        AIPlayer p = Catcher();
        p.setFaceDirection(MathF.PI / 2f);
        p.setSpeed(FloatVector3.Zero);
        // The ball comes from ahead (towards the hoop) turned by ballSide; left is a positive facing minus ball angle.
        float b = MathF.PI / 2f - ballSide;
        _f.AIBall.setPosition(p.getPosition() + new FloatVector3(300f * MathF.Sin(b), 100f, 300f * MathF.Cos(b)));
        // Refreshed after the last placement and before the selection, so that the choice works
        // from the ball's new position.
        Localizer.Update();
        Assert.True(p.selectCatchPassAnimation(high));
        Assert.Equal(expected, p.getCatchAnimation());
    }
}
