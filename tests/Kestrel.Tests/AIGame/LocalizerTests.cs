/*
 * Checks Localizer, which answers angles and distances on the ground plane between two entities
 * named by id. Update fixes the positions for a frame, and the first question about a pair stores
 * its answer in m_LocationMap for both orders. Locate registers a Spot; most tests then call
 * Update before asking, while some ask straight after registering to show that this works too. The
 * registry, the map and the frame number are static and shared between tests, so the class joins
 * the engine's collection, whose tests do not run in parallel.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class LocalizerTests : IDisposable
{
    private const float Pi = MathF.PI;
    private readonly AIGameClock _clock = new();

    public void Dispose() => _clock.Dispose();

    /// <summary>
    /// Registers a new spot under the id, taking the place of one already there, and returns it so
    /// that a test can move it later.
    /// </summary>
    private static Spot Locate(int id, float x, float z)
    {
        var spot = new Spot(id, x, z);
        Localizer.RegisterEntity(spot);
        return spot;
    }

    /// <summary>
    /// The angle is atan2(dx, dz): 0 along +z and growing towards +x. For (-100, -100) it is -3π/4,
    /// and the way back, (100, 100), gives π/4.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f)]          // along +z
    [InlineData(100f, 0f, Pi / 2)]      // along +x
    [InlineData(-100f, 0f, -Pi / 2)]
    [InlineData(0f, -100f, Pi)]         // straight back is π, never −π
    [InlineData(100f, 100f, Pi / 4)]
    [InlineData(-100f, -100f, -3 * Pi / 4)]
    public void Angles_point_from_the_first_entity_to_the_second_and_back_by_pi_wrapped(float dx, float dz, float expected)
    {
        // The offsets are taken between positions, as the locator does: (-0) - 0 keeps the negative zero.
        Locate(entity_id.id_player0, 0f, 0f);
        Locate(entity_id.id_player1, dx, dz);
        Localizer.Update();

        float there = Localizer.GetRAngle(entity_id.id_player0, entity_id.id_player1);
        float back = Localizer.GetRAngle(entity_id.id_player1, entity_id.id_player0);

        Assert.Equal(expected, there, 5);
        // The lower bound lies just above -π, so an answer of -π fails while π passes: the range
        // is open below and closed above.
        Assert.InRange(there, -Pi + 1e-6f, Pi);
        Assert.InRange(back, -Pi + 1e-6f, Pi);
        Assert.Equal(Pi, Kestrel.Court.AngleUtil.getAngleDiff(there, back), 5);
    }

    [Fact]
    public void Straight_back_with_a_negative_zero_offset_is_pi_too()
    {
        Locate(entity_id.id_player0, 0f, 0f);
        Locate(entity_id.id_player1, -0f, -100f); // atan2(−0, −100) is −π
        Localizer.Update();

        Assert.Equal(Pi, Localizer.GetRAngle(entity_id.id_player0, entity_id.id_player1));
        Assert.Equal(0f, Localizer.GetRAngle(entity_id.id_player1, entity_id.id_player0));
    }

    [Fact]
    public void Distances_are_on_the_ground_plane_and_zero_for_one_entity()
    {
        var a = Locate(entity_id.id_player0, 100f, 200f);
        a.Position.Y = 500f; // height does not count
        Locate(entity_id.id_hoop_right, 400f, -200f);
        Localizer.Update();

        // The offsets are 300 and -400, so the square is 90000 + 160000 = 250000 and the distance
        // 500. The two questions name the pair in opposite orders and must agree.
        Assert.Equal(250000f, Localizer.GetRDistSQ(entity_id.id_hoop_right, entity_id.id_player0));
        Assert.Equal(500f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_hoop_right));
        Assert.Equal(0f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_player0));
        Assert.Equal(0f, Localizer.GetRAngle(entity_id.id_game, entity_id.id_game)); // even unregistered
    }

    [Fact]
    public void One_question_computes_the_pair_for_both_orders_and_only_that_quantity()
    {
        Locate(entity_id.id_player2, 0f, 0f);
        Locate(entity_id.id_player5, 30f, 40f);
        Localizer.Update();

        Localizer.GetRAngle(entity_id.id_player5, entity_id.id_player2);
        var forward = Localizer.m_LocationMap[entity_id.id_player2, entity_id.id_player5];
        var reverse = Localizer.m_LocationMap[entity_id.id_player5, entity_id.id_player2];
        // A set bit in DirtyFlag marks a quantity not yet computed. The two low bits left here
        // belong to the distance and its square, and the angle's bit is already clear.
        Assert.Equal(3u, forward.DirtyFlag); // angle known, distances not asked yet
        Assert.Equal(3u, reverse.DirtyFlag);

        Localizer.GetRDist(entity_id.id_player2, entity_id.id_player5); // the distance brings its square with it
        Assert.Equal(0u, Localizer.m_LocationMap[entity_id.id_player5, entity_id.id_player2].DirtyFlag);
        Assert.Equal(2500f, Localizer.GetRDistSQ(entity_id.id_player5, entity_id.id_player2));
    }

    [Fact]
    public void Answers_keep_the_start_of_frame_positions_until_the_next_update()
    {
        var mover = Locate(entity_id.id_player0, 0f, 0f);
        Locate(entity_id.id_ball, 0f, 100f);
        Localizer.Update();
        Assert.Equal(100f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_ball));

        // Moving the spot does not touch the positions the frame works with. From z = 400 the ball
        // at 100 would lie behind, at π, so the angle of 0 below shows that even a first question
        // uses the old place.
        mover.MoveTo(0f, 400f);
        Assert.Equal(100f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_ball));
        Assert.Equal(0f, Localizer.GetRAngle(entity_id.id_player0, entity_id.id_ball)); // first asked after the move

        Localizer.Update();
        Assert.Equal(300f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_ball));
        Assert.Equal(Pi, Localizer.GetRAngle(entity_id.id_player0, entity_id.id_ball), 5);
    }

    [Fact]
    public void An_entity_registered_between_updates_is_answered_from_where_it_stands_at_once()
    {
        Locate(entity_id.id_player0, 0f, 0f);
        Locate(entity_id.id_player1, 0f, 100f);
        Localizer.Update();
        // These questions fill the pair's cells, so that there are stale answers for the
        // replacement below to displace.
        Assert.Equal(100f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_player1));
        Assert.Equal(0f, Localizer.GetRAngle(entity_id.id_player1, entity_id.id_player0) - Pi, 5);

        // A second entity takes id 1 mid-frame: the first one's cached cells must not answer for it.
        Locate(entity_id.id_player1, 300f, 0f);
        Assert.Equal(300f, Localizer.GetRDist(entity_id.id_player1, entity_id.id_player0));
        Assert.Equal(Pi / 2, Localizer.GetRAngle(entity_id.id_player0, entity_id.id_player1), 5);

        // A newcomer to an id never used this frame is found at once too.
        Locate(entity_id.id_player4, 0f, -50f);
        Assert.Equal(50f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_player4));
    }

    [Fact]
    public void Cells_of_an_earlier_frame_never_answer_when_the_frame_numbers_come_round()
    {
        Localizer.Reset();
        Locate(entity_id.id_player0, 0f, 0f);
        var ball = Locate(entity_id.id_ball, 0f, 100f);
        Assert.Equal(100f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_ball)); // filled in frame 1

        // The count runs out and starts again at 1: the cells filled back then hold old positions.
        Localizer.FrameNumber = uint.MaxValue;
        ball.MoveTo(0f, 400f);
        // The count steps from its maximum to 1, passing over 0, and so meets the number under
        // which the first cells were filled. Comparing frame numbers alone would take the old
        // distance of 100 as current.
        Localizer.Update();

        Assert.Equal(1u, Localizer.FrameNumber);
        Assert.Equal(400f, Localizer.GetRDist(entity_id.id_ball, entity_id.id_player0));
        Assert.Equal(160000f, Localizer.GetRDistSQ(entity_id.id_player0, entity_id.id_ball));
        Assert.Equal(0f, Localizer.GetRAngle(entity_id.id_player0, entity_id.id_ball));
    }

    [Fact]
    public void A_reset_forgets_the_entities_and_leaves_nothing_to_read()
    {
        Locate(entity_id.id_player0, 0f, 0f);
        var b = Locate(entity_id.id_player1, 0f, 100f);
        Localizer.Update();
        Localizer.GetRDist(entity_id.id_player0, entity_id.id_player1);

        Localizer.Reset();
        // Two different ids with nobody registered throw, rather than return the 100 cached above.
        // Assert.Throws wants the exact type, so this is distinct from the
        // ArgumentOutOfRangeException for ids outside the grid.
        Assert.Throws<ArgumentException>(() => Localizer.GetRDist(entity_id.id_player0, entity_id.id_player1));

        // The next match's entities under the same ids are measured afresh, before its first update.
        Locate(entity_id.id_player0, 0f, 0f);
        Locate(entity_id.id_player1, 0f, 700f);
        Assert.Equal(700f, Localizer.GetRDist(entity_id.id_player0, entity_id.id_player1));

        // Here b is the spot from before the reset, and a newer one now holds its id. The question
        // below still fails, so unregistering goes by id and not by object.
        Localizer.UnregisterEntity(b);
        Assert.Throws<ArgumentException>(() => Localizer.GetRAngle(entity_id.id_player1, entity_id.id_player0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(49)]
    public void Ids_outside_the_grid_are_refused(int id)
    {
        // A valid partner is registered, so only the other id can cause the refusal.
        Locate(entity_id.id_player0, 0f, 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Localizer.GetRDistSQ(entity_id.id_player0, id));
        Assert.Throws<ArgumentOutOfRangeException>(() => Localizer.RegisterEntity(new Spot(id, 0f, 0f)));
    }
}
