/*
 * Plays the match's animator controller without a court, apart from one test that uses a real
 * player, and checks that it fits the tables and parameters the player states rely on. A test
 * usually puts an animator into a state with At, which also applies requests, advances it with
 * Run, and then reads the current or the next state. Requests are only set by At; they take effect
 * at the following update. Behaviours must be registered before animators are built from the
 * controller, which Shipped takes care of. All state names and transitions are looked at on layer
 * 0.
 */
using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.PlayerModels;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

/// <summary>The shipped players' animator controller, read from the program's resources folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerAnimatorAssetTests : IDisposable
{
    private const float Step = 1f / 40;

    // A bare animator has no player to hear the dribbling clips' bounce events.
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "state machine behaviour '")
        .AllowLog(LogLevel.Warning, "animation event 'Rebound' of state");
    /// <summary>
    /// Field initialisers run in textual order, so the engine fixture is already in place when the
    /// controller is loaded. xUnit builds a new instance for each test, so each one loads its own
    /// controller.
    /// </summary>
    private readonly AnimatorController _asset = Shipped();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The controller name uses forward slashes, which are turned into the platform's separator
    /// before the extension is added.
    /// </summary>
    public static string ShippedText() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources",
        CPlayerManager.MatchAnimatorController.Replace('/', Path.DirectorySeparatorChar) + ".json"));

    /// <summary>The shipped controller, its behaviours registered as the match registers them.</summary>
    public static AnimatorController Shipped()
    {
        // A behaviour whose name is not registered is missing from the animator and logs a
        // warning, so the names are registered before the controller is read.
        PlayerStateBehaviours.Register();
        return AnimatorController.FromJson(ShippedText());
    }

    private AnimatorControllerLayer Layer => _asset.Layers[0];

    private Animator At(string state, params string[] requests)
    {
        var a = new Animator(_asset);
        // The state is played before the requests are applied, because leaving the default stand
        // can itself write a parameter such as IdleIndex. In the other order that write could
        // replace the requested value.
        a.Play(state, 0, 0f);
        foreach (string r in requests)
            Request(a, r);
        return a;
    }

    // "name" fires a trigger; "name=value" sets an int or a bool.
    private static void Request(Animator a, string request)
    {
        // A trigger has no second part, so parts[1] is read only in the other branches. Leaving
        // out the value of an int, bool or float therefore throws an index error.
        string[] parts = request.Split('=');
        AnimatorControllerParameter p = a.RuntimeAnimatorController!.FindParameter(parts[0])
            ?? throw new ArgumentException("no parameter " + parts[0]);
        switch (p.Type)
        {
            case AnimatorControllerParameterType.Trigger:
                a.SetTrigger(p.Name);
                break;
            case AnimatorControllerParameterType.Int:
                a.SetInteger(p.Name, int.Parse(parts[1], CultureInfo.InvariantCulture));
                break;
            case AnimatorControllerParameterType.Bool:
                a.SetBool(p.Name, bool.Parse(parts[1]));
                break;
            default:
                a.SetFloat(p.Name, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void Run(Animator a, float seconds)
    {
        // Time advances in whole steps and is rounded up: 0.11 s takes five updates, at t = 0,
        // 0.025, 0.05, 0.075 and 0.1.
        for (float t = 0; t < seconds; t += Step)
            a.Update(Step);
    }

    private static string Current(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name ?? "";

    /// <summary>The state being blended in, else the current one.</summary>
    private static string Heading(Animator a) => a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).Name ?? "" : Current(a);

    [Fact]
    public void The_asset_declares_every_parameter_the_states_write_with_its_type_and_default()
    {
        // The check goes one way: each parameter the states write must exist in the asset, but the
        // asset may declare more.
        foreach (AnimatorControllerParameter written in PlayerStateParameters.Controller().Parameters)
        {
            AnimatorControllerParameter? declared = _asset.FindParameter(written.Name);
            Assert.True(declared != null, $"the asset lacks '{written.Name}'");
            Assert.Equal((written.Name, written.Type, written.DefaultFloat, written.DefaultInt, written.DefaultBool),
                (declared.Name, declared.Type, declared.DefaultFloat, declared.DefaultInt, declared.DefaultBool));
        }
        // The comparison above would also pass if both sides defaulted to false, so the value
        // itself is pinned here.
        Assert.True(_asset.FindParameter("movable")!.DefaultBool);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Every_state_is_a_clip_of_the_timing_table_at_its_length_and_carries_the_behaviours_of_its_kind()
    {
        Assert.Equal("stand_new", Layer.DefaultState);
        Assert.True(Layer.FindState("stand_new")!.Loop);
        foreach (AnimatorState s in Layer.States)
        {
            Assert.True(PlayerAnimationInfo.Length.ContainsKey(s.Name), $"'{s.Name}' is no clip of the timing table");
            // The table's length and the state's float length are held to within 0.0001 s, not to
            // equality, since they need not have the same rounding.
            Assert.True(Math.Abs((double)PlayerAnimationInfo.GetLength(s.Name) - s.Length) < 1e-4, $"'{s.Name}' lasts {s.Length} s");
            string[] behaviours = s.Behaviours.Select(b => b.Name).ToArray();
            // States not named here must carry no behaviour at all. A behaviour added to another
            // state in the asset fails the test until it is listed.
            string[] expected = s.Name switch
            {
                "stand_new" => [nameof(PlayerIdleBehaviour)],
                "pass_normal_front" or "pass_overhead_front" => [nameof(PassBehaviour)],
                "pick_up_ball" or "catchball_normal_front" or "catchball_high_front" => [nameof(Pickupball)],
                "jump_shoot_all" => [nameof(JumpShootBehaviour)],
                _ => [],
            };
            Assert.True(expected.SequenceEqual(behaviours), $"'{s.Name}' carries [{string.Join(", ", behaviours)}]");
            Assert.All(behaviours, b => Assert.Contains(b, PlayerStateBehaviours.Names));
        }
        // Each animator gets its own instances of them, without a warning about a missing one.
        var a = new Animator(_asset);
        Assert.NotNull(a.GetBehaviour<PlayerIdleBehaviour>());
        Assert.NotNull(a.GetBehaviour<PassBehaviour>());
        Assert.NotNull(a.GetBehaviour<Pickupball>());
        Assert.NotNull(a.GetBehaviour<JumpShootBehaviour>());
        Assert.NotSame(a.GetBehaviour<PassBehaviour>(), new Animator(_asset).GetBehaviour<PassBehaviour>());
        // The fixture is told to allow the warning about a missing behaviour, so its absence has
        // to be asserted explicitly.
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>What a state sets (from a state the player is in when he does it) and the clip it times its move by.</summary>
    [Theory]
    [InlineData("dribble_run", "dunk_h_all", "dunk")]
    [InlineData("dribble_run", "layup_normal_b", "layup", "layup_left=false")]
    [InlineData("dribble_run", "layup_normal_b_lefthand", "layup", "layup_left=true")]
    [InlineData("dribble_stand", "jump_shoot_all", "jump_shoot")]
    [InlineData("jump_shoot_all", "jump_shoot_fake", "fake_shoot")]
    [InlineData("run", "block_jump_front_all", "block")]
    [InlineData("run", "steal_new", "steal")]
    [InlineData("stand_new", "rebound_jump_high_all", "rebound")]
    [InlineData("rebound_jump_high_all", "rebound_jump_high_all_noball", "rebound_noball")]
    [InlineData("dribble_run", "dribble_stagger", "stagger")]
    [InlineData("dribble_run", "stumble", "stumble")]
    [InlineData("run", "stumble", "stumble")]
    [InlineData("dribble_run", "lose_ball_dribble", "lose_ball")]            // robbed
    [InlineData("fake_move_b_new", "lose_ball_dribble", "lose_ball")]
    [InlineData("dribble_speedup_left45", "lose_ball_dribble", "lose_ball")]
    [InlineData("run", "dribble_Stun", "lose_ball")]                         // beaten by a drive
    [InlineData("stand_new", "dribble_Stun", "lose_ball")]
    [InlineData("run", "dribble_intercept_right", "intercept", "left=true")]
    [InlineData("dribble_run", "detour_move", "detour", "detour_right=true")]
    [InlineData("dribble_stand", "speedup_prepare", "speed_up_prepare")]
    [InlineData("speedup_prepare", "dribble_speedup_left45", "speedup_left")]
    [InlineData("speedup_prepare", "dribble_speedup_right45", "speedup_right")]
    [InlineData("dribble_stand", "pass_normal_front", "pass_type=1")]
    [InlineData("dribble_run", "pass_overhead_front", "pass_type=2")]
    [InlineData("run", "pick_up_ball", "pickup_anim=1")]
    [InlineData("stand_new", "catchball_normal_front", "pickup_anim=2")]
    [InlineData("run", "catchball_high_front", "pickup_anim=3")]
    [InlineData("dunk_h_all", "stand_new", "idle")]
    [InlineData("stand_new", "emotion_a", "idle", "celebrate=true")]
    [InlineData("run", "pick_and_roll_new", "pick_and_roll=true")]
    public void A_states_request_plays_the_clip_it_times_its_move_by(string from, string clip, params string[] requests)
    {
        Animator a = At(from, requests);
        // The run must outlast the blend, because Current names the state being left until the
        // transition has ended. It must also be shorter than the clip, or a follow-up state would
        // be seen.
        Run(a, 0.3f);
        Assert.Equal(clip, Current(a));
        // The selectors are cleared on entry, so the clip does not start again at its end.
        Assert.Equal(0, a.GetInteger("pass_type"));
        Assert.Equal(0, a.GetInteger("pickup_anim"));
    }

    [Fact]
    public void Every_trigger_and_selector_the_states_set_leads_somewhere_from_every_state()
    {
        // Triggers are gathered from the parameter list, so new ones are covered by themselves.
        // The selector values are written out by hand, and a new pass or pickup number has to be
        // added here.
        var requests = PlayerStateParameters.Controller().Parameters
            .Where(p => p.Type == AnimatorControllerParameterType.Trigger).Select(p => p.Name)
            .Concat(["pass_type=1", "pass_type=2", "pickup_anim=1", "pickup_anim=2", "pickup_anim=3"]).ToList();
        var stuck = new List<string>();
        foreach (AnimatorState s in Layer.States)
        {
            foreach (string r in requests)
            {
                // Each pair of state and request gets a fresh animator, so a request left waiting
                // by one pair cannot influence the next.
                Animator a = At(s.Name, r);
                a.Update(Step);
                string name = r.Split('=')[0];
                // A trigger that is set reads as true through GetBool until a transition consumes
                // it. A selector is still waiting while it is not zero.
                bool pending = _asset.FindParameter(name)!.Type == AnimatorControllerParameterType.Trigger ? a.GetBool(name) : a.GetInteger(name) != 0;
                // Checking for a transition as well catches a request that was cleared without
                // leading anywhere. Failures are collected so that one run names all the stuck
                // pairs.
                if (pending || !a.IsInTransition(0))
                    stuck.Add(s.Name + " ← " + r);
            }
        }
        Assert.True(stuck.Count == 0, "requests left waiting:\n" + string.Join("\n", stuck));
    }

    [Theory]
    [InlineData(false, "stand_new")]
    [InlineData(true, "stand_withball_new")]
    public void With_nothing_requested_every_state_comes_back_to_its_stand(bool gotBall, string stand)
    {
        foreach (AnimatorState s in Layer.States)
        {
            // Playing the state left the idle stand, which may have picked the hand-shaking variant.
            Animator a = At(s.Name, "got_ball=" + gotBall, "IdleIndex=0");
            // Six seconds must cover the longest chain back to a stand, such as a stumble followed
            // by getting up. A longer clip in the asset may need a longer run.
            Run(a, 6f);
            // While the stand is being left it is still the current state, so the animator must
            // also be out of any transition to count as settled.
            Assert.True(Current(a) == stand && !a.IsInTransition(0), $"from '{s.Name}' the animator stays in '{Heading(a)}'");
        }
    }

    [Fact]
    public void Clips_played_once_follow_the_ball_and_a_fall_gets_up_first()
    {
        Animator a = At("dribble_run", "stumble");
        // The extra 0.15 s leaves time for the blend into the next state to finish, since the name
        // of the current state changes only then.
        Run(a, (float)PlayerAnimationInfo.GetLength("stumble") + 0.15f);
        Assert.Equal("get_up", Current(a));
        Run(a, (float)PlayerAnimationInfo.GetLength("get_up") + 0.15f);
        Assert.Equal("stand_new", Current(a));

        // A rebound caught in the air lands into the ball stand, and a dribble from there by the dribble floats.
        a = At("stand_new", "rebound");
        Run(a, 0.5f);
        // The ball arrives half a second into the jump, so the landing has to go by the value of
        // got_ball at the clip's end, not by the one at its start.
        a.SetBool("got_ball", true);
        Run(a, 1.2f);
        Assert.Equal("stand_withball_new", Current(a));
        a.SetFloat("dribble_state", 1f);
        Run(a, 0.2f);
        Assert.Equal("dribble_stand", Current(a));
        // The parameters are changed one at a time while earlier values stay set, so each
        // assertion shows the effect of a single change.
        a.SetFloat("dribble_speed", 1f);
        Run(a, 0.2f);
        Assert.Equal("dribble_run", Current(a));
        // A double dribble stops the dribble; a holder who never dribbled shows the fake move.
        a.SetBool("movable", false);
        Run(a, 0.2f);
        Assert.Equal("stand_withball_new", Current(a));
        a.SetBool("movable", true);
        // movable is restored first, since a false value has just been shown to hold the animator
        // in the ball stand. The negative dribble_state then selects the fake move.
        a.SetFloat("dribble_state", -1f);
        Run(a, 0.2f);
        Assert.Equal("fake_move_b_new", Current(a));
    }

    [Fact]
    public void A_dribbler_robbed_a_step_before_his_lose_ball_still_shows_the_lost_ball()
    {
        // The thief's step takes the ball first; the robbed player's own state sets "lose_ball" one step later.
        Animator a = At("dribble_run", "got_ball=false");
        // This one update lets the animator react to the missing ball before the trigger exists.
        // The lost-ball clip must still be reached from whatever blend has begun by then.
        a.Update(Step);
        a.SetTrigger("lose_ball");
        Run(a, 0.3f);
        Assert.Equal("lose_ball_dribble", Current(a));
        // A trigger still set here could start the clip a second time once it ends.
        Assert.False(a.GetBool("lose_ball"));
        Run(a, (float)PlayerAnimationInfo.GetLength("lose_ball_dribble") + 0.1f);
        Assert.Equal("stand_new", Current(a));
    }

    [Fact]
    public void A_jump_shot_clears_a_fake_request_left_over_so_the_shot_is_not_cut_short()
    {
        // Both triggers are set before the first update, so the shot has to win and the fake has
        // to be dropped in the same step.
        Animator a = At("dribble_stand", "jump_shoot", "fake_shoot");
        a.Update(Step);
        // One step in, the shot is still being blended in, so the state ahead is read instead of
        // the current one.
        Assert.Equal("jump_shoot_all", Heading(a));
        Assert.False(a.GetBool("fake_shoot"));
        // A fake request that survived would lead from jump_shoot_all to jump_shoot_fake, so
        // staying in the shot for a full second shows that it is gone.
        Run(a, 1f);
        Assert.Equal("jump_shoot_all", Current(a));
    }

    [Fact]
    public void The_idle_stand_draws_its_variant_from_the_players_own_generator_and_variant_one_shakes_the_hands()
    {
        using var court = new CourtMatch();
        Player p = court.AddPlayer(800, 0, controller: _asset);
        Animator a = p.Animator!;
        Assert.Equal("stand_new", Current(a));

        // A second generator started from the same state foretells the draws without advancing the
        // player's own.
        RandomGenerator copy = new(0) { State = p.PresentationRandom.State };
        int expected;
        // A draw of 0 is repeated, so the new variant differs from 0. If the draws were 0, 0, 2,
        // the expected index would be 2 after three draws.
        do
            expected = copy.Range(0, 3);
        while (expected == 0);
        // The shared engine generator is recorded because a purely visual choice must not consume
        // numbers from it.
        var lockStep = Kestrel.Engine.Random.State;
        a.SetFloat("move_state", 1f);
        // Eight updates make 0.2 s, enough to finish the blend from the stand into the run.
        for (int i = 0; i < 8; i++)
            p.UpdateAnimator(Step);
        Assert.Equal("run", Current(a));
        Assert.Equal(expected, a.GetInteger("IdleIndex"));
        // Equal states mean that the player's generator made exactly as many draws as the copy,
        // repeated ones included.
        Assert.Equal(copy.State, p.PresentationRandom.State);
        Assert.Equal(lockStep, Kestrel.Engine.Random.State);

        // Variant 1 shakes the hands out once at the end of a stand, and leaving the stand picks another.
        a.SetInteger("IdleIndex", 1);
        a.Play("stand_new", 0, 0f);
        // move_state is still 1 from the run above and would pull the animator out of the stand
        // before its end.
        a.SetFloat("move_state", 0f);
        Run(a, (float)PlayerAnimationInfo.GetLength("stand_new") + 0.1f);
        Assert.Equal("stand_hand_shake", Current(a));
        Assert.NotEqual(1, a.GetInteger("IdleIndex"));
        Run(a, 1.2f);
        Assert.Equal("stand_new", Current(a));
        // Another whole stand passes with the newly picked index. Had it stayed at 1, the hands
        // would be shaken again at the end of this one.
        Run(a, (float)PlayerAnimationInfo.GetLength("stand_new"));
        Assert.Equal("stand_new", Current(a));
    }

    [Fact]
    public void A_behaviour_name_that_is_registered_nowhere_is_told_and_the_rest_plays_on()
    {
        // Only the name inside the JSON text is changed, so the states and transitions are those
        // of the shipped controller.
        var misspelt = AnimatorController.FromJson(ShippedText().Replace("\"PassBehaviour\"", "\"PassBehavior\""));
        Animator a = new(misspelt);
        Assert.Null(a.GetBehaviour<PassBehaviour>());
        Assert.NotNull(a.GetBehaviour<PlayerIdleBehaviour>());
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "state machine behaviour 'PassBehavior' not found"));
        // The transition into the pass is part of the controller and needs no behaviour, so the
        // clip is reached although PassBehaviour is absent.
        a.SetInteger("pass_type", 1);
        Run(a, 0.3f);
        Assert.Equal("pass_normal_front", Current(a));
    }
}
