/*
 * Checks the scene-side views of the match: player, ball, net and camera components, and the pose
 * the drawn figure takes from a player's animation. Each test builds small game objects by hand,
 * sets positions in court centimetres or an animation id, and advances the views with UpdateFrame
 * or an engine tick before reading transforms back in metres. The frame rate lives in the static
 * Consts, so tests that count milliseconds set it first, and it is reset around each test. A ball
 * follows its holder's ball node, which ties the ball tests to the player view.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.Desktop.Rendering;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class ViewTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Consts is static and outlives a test, so the defaults are restored before a test as well as
    /// after it; a frame rate of 40 left behind would change another test's timing.
    /// </summary>
    public ViewTests() => Consts.ResetToDefaults();

    public void Dispose()
    {
        Consts.ResetToDefaults();
        _engine.Dispose();
    }

    /// <summary>One-second clips for the ids the tests play, each with its mirrored twin, and the "BallCtrl" float.</summary>
    private static AnimatorController Controller()
    {
        // A mirrored animation is a separate state whose name ends in the suffix, so each id is
        // added twice. The clips last one second, which makes elapsed seconds equal the played
        // fraction at speed 1.
        var c = new AnimatorController("AIPlayer");
        c.AddFloat("BallCtrl", 0f);
        AnimatorControllerLayer layer = c.AddLayer();
        foreach (string id in new[] { "stand", "run", "turn180_left" })
        {
            layer.AddState(id, 1f, loop: true);
            layer.AddState(id + GOPlayer.MirroredSuffix, 1f, loop: true);
        }
        return c;
    }

    /// <summary>
    /// Builds the smallest figure the view can read: a facing child, a ball child and an animator.
    /// GOPlayer is added last, so these parts already exist when it arrives.
    /// </summary>
    private static GOPlayer Player(string name = "Player")
    {
        var go = new GameObject(name);
        new GameObject("facedir").Transform.SetParent(go.Transform, false);
        new GameObject("ball").Transform.SetParent(go.Transform, false);
        go.AddComponent<Animator>().RuntimeAnimatorController = Controller();
        return go.AddComponent<GOPlayer>();
    }

    /// <summary>Turns the "facedir" child so that the animation's facing correction reads <paramref name="radians"/>.</summary>
    private static void Correction(GOPlayer p, float radians)
        => p.Transform.Find("facedir")!.LocalRotation =
            Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians));

    [Fact]
    public void Views_convert_centimetres_to_scene_metres_and_radians_to_yaw_degrees()
    {
        GOPlayer p = Player();
        p.SetPosition(new Vector3(150f, 20f, -305f));
        Assert.Equal(new Vector3(1.5f, 0.2f, -3.05f), p.Transform.LocalPosition);
        Assert.Equal(new Vector3(150f, 20f, -305f), p.GetPosition());

        p.SetRotation(MathF.PI / 2);
        Assert.Equal(90f, p.Transform.LocalEulerAngles.Y, 3);
        // Rotate adds to the current direction: a quarter turn plus an eighth gives 3π/4, or 135
        // degrees.
        p.Rotate(MathF.PI / 4);
        Assert.Equal(3 * MathF.PI / 4, p.GetDirection(), 5);
        Assert.Equal(135f, p.Transform.LocalEulerAngles.Y, 3);

        GOBall ball = new GameObject("Ball").AddComponent<GOBall>();
        ball.SetPosition(new Vector3(1564f, 305f, 0f));
        Assert.Equal(new Vector3(15.64f, 3.05f, 0f), ball.Transform.Position);
        Assert.Equal(1564f, ball.GetPosition().X, 3);
    }

    [Fact]
    public void Facing_correction_is_blended_out_over_the_blend_time_and_stepped_by_the_model_frame()
    {
        // At 40 frames a second each UpdateFrame is worth 25 ms, so the 150 ms blend below lasts
        // six frames.
        Consts.FRAME_PER_SECOND = 40;
        GOPlayer p = Player();
        p.SetAnim("run", loop: true, mirrored: false, speed: 1f);
        Correction(p, 0.5f);
        p.SetRotation(1f);
        // The reported facing is the rotation plus the animation's correction: 1 + 0.5.
        Assert.Equal(1.5f, p.getFaceDirection(), 4);

        // Into "stand" the blend takes 150 ms: the correction at the switch fades linearly from there.
        p.SetAnim("stand", loop: true, mirrored: false, speed: 1f);
        Assert.Equal(150u, p.m_blendTime);
        Assert.Equal(0.5f, p.m_blendAngle, 5);
        // With the new animation's own correction at zero, whatever is still added to the facing
        // comes from the blend.
        Correction(p, 0f);
        // Each frame applies the correction left at the time it starts from, then steps 25 ms.
        for (int frame = 0; frame < 4; frame++)
            p.UpdateFrame();
        // 75 ms into the new state: half of it is still applied.
        Assert.Equal(0.25f, p.m_rotAdd, 3);
        Assert.Equal(1.25f, p.getFaceDirection(), 3);
        p.UpdateFrame();
        // The fifth frame starts at 100 ms, leaving 50 of 150 ms: 0.5 × 1/3 = 1/6.
        Assert.Equal(1f / 6, p.m_rotAdd, 3);
        p.UpdateFrame();
        p.UpdateFrame();
        // The sixth frame starts at 125 ms and still applies a remainder; the seventh starts at
        // 150 ms and applies none, which also clears the blend angle.
        Assert.Equal(0f, p.m_rotAdd);
        Assert.Equal(0f, p.m_blendAngle);
        Assert.Equal(1f, p.getFaceDirection(), 4);

        // A mirrored animation turns the other way.
        p.SetAnim("run", loop: true, mirrored: true, speed: 1f);
        Correction(p, 0.5f);
        p.UpdateFrame();
        p.UpdateFrame();
        Correction(p, 0.25f);
        // The correction is subtracted when mirrored: 1 − 0.25. The switch happened with a
        // correction of zero, so no blend remainder mixes into this value.
        Assert.Equal(0.75f, p.getFaceDirection(), 4);
        Assert.True(p.IsCurrentAnimXFlip());
        // During a cross-fade the requested state is the animator's next one, and afterwards its
        // current one, so the name is read from whichever applies.
        Assert.Equal("run" + GOPlayer.MirroredSuffix, p.animator!.IsInTransition(0)
            ? p.animator.GetNextAnimatorStateInfo(0).Name : p.animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Replaying_the_current_id_without_a_blend_restarts_it_at_the_given_speed()
    {
        Consts.FRAME_PER_SECOND = 40;
        GOPlayer p = Player();
        p.SetAnim("stand", loop: true, mirrored: false, speed: 2f);
        for (int frame = 0; frame < 8; frame++)
            p.UpdateFrame();
        // Eight frames of 25 ms at twice the speed: 0.4 of the one-second clip.
        Assert.Equal(0.4f, p.GetCurrentAnimPercent(false), 3);
        // Asking for the id already playing must rewind it; without the restart the percent would
        // stay at 0.4.
        p.SetAnim("stand", loop: false, mirrored: false, speed: 1f);
        Assert.Equal(0u, p.m_blendTime);
        Assert.Equal(0f, p.GetCurrentAnimPercent(false), 5);
        Assert.False(p.IsCurrentAnimOver());
        // Forty frames of 25 ms play the whole one-second clip at speed 1, and as it no longer
        // loops it then counts as over.
        for (int frame = 0; frame < 40; frame++)
            p.UpdateFrame();
        Assert.True(p.IsCurrentAnimOver());
    }

    /// <summary>
    /// A flip needs a previous half-turn id, a suitable next id and an angle close to π: 3.1415 and
    /// 3.15 pass, 3.0 does not. The second row shows that a far steal counts as the next id just as
    /// a run does, and a null previous id gives false.
    /// </summary>
    [Theory]
    [InlineData("turn180_left", "run", 3.1415f, true)]
    [InlineData("dribble_back_turn180_right", "steal_far_right", 3.15f, true)]
    [InlineData("turn180_left", "run", 3.0f, false)]
    [InlineData("turn180_left", "stand", 3.1415f, false)]
    [InlineData("run", "run", 3.1415f, false)]
    [InlineData(null, "run", 3.1415f, false)]
    public void Only_a_half_turn_into_a_run_flips_the_blended_correction(string? previous, string next, float angle, bool flips)
        => Assert.Equal(flips, GOPlayer.isBlendAngleFlip(previous, next, angle));

    [Fact]
    public void Table_lookups_give_zero_for_unknown_ids_and_mirror_then_turn_ball_keys()
    {
        GOPlayer p = Player();
        Assert.Equal(0, GOPlayer.GetAnimLength("no_such_anim"));
        Assert.Equal(0, GOPlayer.GetAnimLength(""));
        // Lengths are in milliseconds, so this clip lasts 0.533 seconds.
        Assert.Equal(533, GOPlayer.GetAnimLength("pass_normal_front"));
        Assert.Equal(Vector3.Zero, p.GetBallPosAtAnimStart("no_such_anim", false, 0f));
        Assert.Equal(Vector3.Zero, p.GetBallPosAtAnimOver("no_such_anim", true, 1f));
        Assert.Equal(0, GOPlayer.GetLengthWhenBallChanged("no_such_anim"));

        // The expected values are computed from whichever key comes first in the table, so the
        // test does not depend on one animation's numbers.
        string id = Kestrel.Court.BallCtrlInfo.Data.Keys.First();
        Vector3 raw = Kestrel.Court.BallCtrlInfo.GetStartPosition(id).ToVector3();
        // Ball keys are multiplied by the model's scale, hence the factor of 2 in the expected
        // values.
        p.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Vector3 plain = p.GetBallPosAtAnimStart(id, false, 0f);
        Assert.Equal(raw * 2f, plain);
        // Mirrored then turned a quarter to +x: (x, z) becomes (z, x) of the mirrored key.
        Vector3 turned = p.GetBallPosAtAnimStart(id, true, MathF.PI / 2);
        // Mirroring negates x, giving (−x, z); the quarter turn then sends local z to world x and
        // local x to world −z, which ends as (z, x).
        Assert.Equal(raw.Z * 2f, turned.X, 3);
        Assert.Equal(raw.X * 2f, turned.Z, 3);
        // A direction of -3π/2 or below means the model's own yaw.
        p.SetRotation(MathF.PI / 2);
        // The value −5 lies below −3π/2, about −4.71, so the yaw of π/2 set above is used and the
        // result matches the explicit quarter turn.
        Assert.Equal(turned, p.GetBallPosAtAnimStart(id, true, -5f));
    }

    [Fact]
    public void Focus_circle_follows_the_player_who_took_it_and_ignores_another_players_hide()
    {
        var circle = new GameObject(GOPlayer.FocusCircleName);
        GOPlayer a = Player("A"), b = Player("B");
        a.SetPosition(new Vector3(300f, 0f, 100f));
        // The players find the circle when they start; the scene then keeps it hidden until someone takes it.
        _engine.Tick();
        circle.SetActive(false);

        // A non-zero state shows the circle and makes it this player's child. That parent is what
        // tells the owner's hide from another player's.
        a.SetFocusState(3);
        Assert.True(circle.ActiveSelf);
        Assert.Equal(a.Transform, circle.Transform.Parent);
        b.SetFocusState(0);
        Assert.True(circle.ActiveSelf);

        // The figure is tilted to show that the circle does not lean with it. An offset of 0.1 m
        // turned by 0.3 radians would land near y 0.096 and z 1.03, well outside the tolerance.
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        _engine.Tick();
        AssertNear(new Vector3(3f, 0.1f, 1f), circle.Transform.Position);
        a.SetFocusState(0);
        Assert.False(circle.ActiveSelf);
    }

    /// <summary>
    /// Guards against stale references. The views read each part once, the parts are then replaced,
    /// and each later read must give the replacement or the value for a missing part.
    /// </summary>
    [Fact]
    public void Parts_rebuilt_or_added_after_the_views_have_read_them_are_the_ones_they_read_next()
    {
        GOPlayer p = Player();
        Transform oldBall = p.GetBallNode()!;
        GOBall ball = new GameObject("Ball").AddComponent<GOBall>();
        ball.SetBallHolder(p);
        p.PlaceBallNode(null, 0f); // the old node's rest taken
        p.UpdateFrame(); // read with no debug ball yet
        Correction(p, 0.5f);
        Assert.Equal(0.5f, p.getFaceDirection(), 5);

        // The figure is rebuilt: a new ball node, the facing part gone, a debug ball added.
        GameObject.DestroyImmediate(oldBall.GameObject);
        var newBall = new GameObject(GOPlayer.BallNodeName).Transform;
        newBall.SetParent(p.Transform, worldPositionStays: false);
        newBall.LocalPosition = new Vector3(0.3f, 1f, 0f);
        GameObject.DestroyImmediate(p.Transform.Find(GOPlayer.FaceDirName)!.GameObject);
        var debugBall = new GameObject(GOPlayer.DebugBallName).Transform;
        debugBall.SetParent(p.Transform, worldPositionStays: false);

        Assert.Same(newBall, p.GetBallNode());
        // A missing facing part counts as no correction, so the facing falls back to the rotation,
        // which is still zero.
        Assert.Equal(0f, p.getFaceDirection());
        p.UpdateFrame();
        // UpdateFrame puts the debug ball where the ball node is, although the debug ball was
        // added after an earlier frame had found none.
        AssertNear(new Vector3(0.3f, 1f, 0f), debugBall.Position);
        // The held ball follows the new node, which rests where it was built, not where the old one rested.
        ball.UpdateFrame();
        AssertNear(new Vector3(0.3f, 1f, 0f), ball.Transform.Position);
        Assert.Same(newBall, ball.m_BallNodeOfHolder);
        // A null id sends the node back to its rest position. The rest taken from the old node
        // would move the new one away from (0.3, 1, 0).
        p.PlaceBallNode(null, 0f);
        AssertNear(new Vector3(0.3f, 1f, 0f), newBall.LocalPosition);

        // A part renamed away is no longer read.
        newBall.Name = "spare";
        // Parts are looked up by name, so a child that is still attached but renamed is not found.
        Assert.Null(p.GetBallNode());
    }

    [Fact]
    public void Ball_sits_in_the_holders_hand_mirrored_through_him_for_a_mirrored_animation()
    {
        GOPlayer p = Player();
        // One metre along x, which adds 1 to the expected world x of the held ball.
        p.SetPosition(new Vector3(100f, 0f, 0f));
        p.SetRotation(MathF.PI / 2);
        p.GetBallNode()!.LocalPosition = new Vector3(0.3f, 1f, 0.2f);
        GOBall ball = new GameObject("Ball").AddComponent<GOBall>();
        ball.SetBallHolder(p);

        p.SetAnim("run", true, false, 1f);
        ball.UpdateFrame();
        // Yaw +x: the hand's local +x points to world -z, local +z to world +x.
        AssertNear(new Vector3(1.2f, 1f, -0.3f), ball.Transform.Position);

        p.SetAnim("run", true, true, 1f);
        ball.UpdateFrame();
        // Mirroring turns the hand's local x from 0.3 to −0.3 before the yaw, so world z changes
        // sign while x and height stay the same.
        AssertNear(new Vector3(1.2f, 1f, 0.3f), ball.Transform.Position);

        // Without a holder the ball keeps the position it was given, 12 cm up, instead of being
        // pulled back to the hand.
        ball.Holder = null;
        ball.SetPosition(new Vector3(0f, 12f, 0f));
        ball.UpdateFrame();
        AssertNear(new Vector3(0f, 0.12f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void Net_turns_along_the_balls_horizontal_travel_and_triggers_its_first_swing()
    {
        var c = new AnimatorController("Net");
        c.AddTrigger(GONet.Goal1);
        c.AddTrigger(GONet.Goal2);
        // The single state has no transitions, so nothing consumes a trigger once it is set and
        // GetBool can still read it below.
        c.AddLayer().AddState("idle", 1f);
        var go = new GameObject("Net_Right");
        Animator animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        GONet net = go.AddComponent<GONet>();

        // The vertical part of the travel is dropped before the net is turned: (0, −300, 200)
        // leaves pure +z.
        net.onGoal(new Vector3(0f, -300f, 200f));
        AssertNear(Vector3.UnitZ, net.Transform.Forward);
        Assert.True(animator.GetBool(GONet.Goal1));
        net.onGoal(new Vector3(-50f, -300f, 0f));
        AssertNear(-Vector3.UnitX, net.Transform.Forward);
        // Straight down: the net keeps its facing.
        net.onGoal(new Vector3(0f, -300f, 0f));
        AssertNear(-Vector3.UnitX, net.Transform.Forward);
        net.SetNetAnim(1);
        Assert.True(animator.GetBool(GONet.Goal2));
    }

    /// <summary>
    /// Several ids contain more than one telling word, and the more specific one must win:
    /// "dribble_stagger" is a stagger, "lose_ball_dribble" a lost ball and "run_defense_side_left"
    /// a defence. Null and ids without an action of their own fall back to standing.
    /// </summary>
    [Theory]
    [InlineData(null, PlayerPose.Stand)]
    [InlineData("stand_new", PlayerPose.Stand)]
    [InlineData("run_fast", PlayerPose.Stand)]
    [InlineData("dribble_run", PlayerPose.Dribble)]
    [InlineData("dribble_stagger", PlayerPose.Stagger)]
    [InlineData("jump_shoot_turn180_03", PlayerPose.Shoot)]
    [InlineData("hook_shoot_front_01", PlayerPose.Shoot)]
    [InlineData("dunk_two_hand_02", PlayerPose.Dunk)]
    [InlineData("layup_normal_a_01", PlayerPose.Layup)]
    [InlineData("jump_pass_left_02", PlayerPose.Pass)]
    [InlineData("catchball_high_right_far", PlayerPose.Catch)]
    [InlineData("lose_ball_dribble", PlayerPose.LoseBall)]
    [InlineData("run_defense_side_left", PlayerPose.Defend)]
    [InlineData("rebound_jump_high_02", PlayerPose.Rebound)]
    public void The_drawn_figure_takes_its_pose_from_the_views_animation(string? animId, PlayerPose pose)
        => Assert.Equal(pose, AIViewPose.Of(animId));

    [Fact]
    public void The_drawn_figure_is_as_far_into_its_action_as_the_views_animator()
    {
        Consts.FRAME_PER_SECOND = 40;
        var c = new AnimatorController("AIPlayer");
        c.AddLayer().AddState("pass_normal_front", 0.533f);
        GOPlayer p = Player();
        // The helper's controller has no pass clip, so it is replaced before the animation is set.
        p.GetComponent<Animator>()!.RuntimeAnimatorController = c;
        p.SetAnim("pass_normal_front", false, false, 1f);
        for (int frame = 0; frame < 8; frame++)
            p.UpdateFrame();
        // Eight frames of 25 ms make 0.2 seconds. The result is in seconds, not the fraction of
        // the clip, which would be about 0.375.
        Assert.Equal(0.2f, AIViewPose.SecondsIn(p), 3);
    }

    [Fact]
    public void The_camera_turns_toward_the_side_the_ball_is_heading_for_at_most_20_degrees_a_second()
    {
        // At 40 frames a second, 20 degrees a second allows half a degree per UpdateFrame.
        Consts.FRAME_PER_SECOND = 40;
        var ball = new GameObject("Ball");
        GOCamera camera = new GameObject("Camera").AddComponent<GOCamera>();
        camera.Transform.Position = new Vector3(0f, 5f, -15f);

        // Left of -2 m and not moving right by a metre: the left side.
        ball.Transform.Position = new Vector3(-5f, 1f, 0f);
        camera.UpdateFrame();
        Assert.Equal(new Vector3(-10f, 0f, 0f), camera.m_TargetPos);
        Quaternion before = camera.Transform.Rotation;
        camera.UpdateFrame();
        // The angle between two rotations is twice the arc cosine of their dot product, here
        // turned into degrees. The absolute value is needed because q and −q are the same
        // rotation, and the minimum keeps rounding above 1 from giving NaN.
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before, camera.Transform.Rotation)))) * 57.29578f;
        // The lower bound shows the camera really turns at close to full speed; the upper one is
        // the half-degree step with a little room for rounding.
        Assert.InRange(turned, 0.4f, 0.5001f);
        ball.Transform.Position = new Vector3(-4.5f, 1f, 0f);
        camera.UpdateFrame();
        // The ball moved right by half a metre, less than the metre needed, so the target stays on
        // the left.
        Assert.Equal(new Vector3(-10f, 0f, 0f), camera.m_TargetPos);

        // Between 2 and 8 m only a run of more than a metre (against the oldest kept x) turns it right.
        ball.Transform.Position = new Vector3(3f, 1f, 0f);
        camera.UpdateFrame();
        // The oldest kept x is −5, so reaching 3 is a run of 8 m to the right.
        Assert.Equal(new Vector3(10f, 0f, 0f), camera.m_TargetPos);
        // Replacing the history with a single x of 2.5 leaves a run of just 0.5 m to the ball at
        // 3, so the target returns to the centre.
        camera.m_BallXs.Clear();
        camera.m_BallXs.Enqueue((0f, 2.5f));
        camera.UpdateFrame();
        Assert.Equal(Vector3.Zero, camera.m_TargetPos);
    }

    /// <summary>
    /// Rotated positions carry rounding errors, so vectors are compared by distance, within 0.1 mm
    /// in scene metres by default.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
