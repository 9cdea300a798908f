/*
 * Steps animators by fixed amounts of time and compares the resulting states, blends and
 * normalized times with values worked out by hand. Most tests use AnimatorFixtures.Basic(), whose
 * idle lasts 1 s, run 0.5 s, jump 0.8 s and land 0.4 s; the others build a small controller where
 * the rule under test needs one. The usual path is to set parameters or call Play or CrossFade,
 * call Update, then read the current state, the next state and the transition. Nothing is shared
 * between tests, and controllers are configured before their animator is made.
 */
using Kestrel.Engine.Animation;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// Compares within 1e-5 either way, because times summed from float steps rarely land exactly
    /// on the decimal value. Exact equality is kept for values that are stored and read back
    /// unchanged.
    /// </summary>
    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 1e-5, expected + 1e-5);

    [Fact]
    public void Layer_starts_in_its_default_state_at_time_zero()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("idle", info.Name);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), info.ShortNameHash);
        // IsName accepts the short name as well as the path prefixed with the layer's name.
        Assert.True(info.IsName("idle") && info.IsName("Base Layer.idle") && !info.IsName("run"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(1f, info.Length);
        Assert.True(info.Loop);
        Assert.False(a.IsInTransition(0));
        // Outside a transition the next state is an empty info with a null name and hash 0, not a
        // copy of the current state.
        Assert.Null(a.GetNextAnimatorStateInfo(0).Name);
        Assert.Equal(0, a.GetNextAnimatorStateInfo(0).FullPathHash);
    }

    [Fact]
    public void Trigger_starts_its_transition_and_is_consumed_by_it()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        a.SetTrigger("jump");

        // Half of the 0.1 s blend, so the step ends with both states playing and each can be read.
        a.Update(0.05f);

        // The trigger is cleared when the transition starts, not when it completes.
        Assert.False(a.GetBool("jump"));
        Assert.True(a.IsInTransition(0));
        var tr = a.GetAnimatorTransitionInfo(0);
        Assert.True(tr.AnyState);
        Assert.False(tr.IsUserTransition);
        Near(0.1, tr.Duration);
        Near(0.5, tr.NormalizedTime);
        Near(0.05, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);        // idle, 1 s
        Near(0.05 / 0.8, a.GetNextAnimatorStateInfo(0).NormalizedTime);     // jump, 0.8 s

        // The second half completes the blend. The new current state keeps the time it gathered
        // while blending in, so jump stands at 0.1 s of 0.8 s and not at 0.
        a.Update(0.05f);

        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Near(0.1 / 0.8, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Trigger_that_no_transition_tests_stays_set_and_any_state_does_not_restart_its_own_destination()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        // Puts the layer in the any-state transition's own destination before the trigger is set.
        a.Play("jump", 0, 0f);
        a.SetTrigger("jump");

        a.Update(0.1f);

        // The only transition on "jump" leads to jump itself, which it may not restart.
        Assert.True(a.GetBool("jump"));
        Assert.False(a.IsInTransition(0));
        // One plain step of 0.1 s over 0.8 s gives 0.125; a restart would have shown up as a
        // transition above.
        Near(0.125, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    // A transition fires only when every condition holds, wherever a bool it needs stands among them; ints are
    // compared with the float threshold as floats (2^24 + 1 rounds to 2^24).
    [Theory]
    [InlineData("If b;Greater f 1", "f=2", false)]
    [InlineData("Greater f 1;If b", "f=2", false)]
    [InlineData("Greater f 1;If b", "f=2 b", true)]
    [InlineData("Less f 1;If b;If t", "f=0 b", false)]
    [InlineData("Less f 1;If b;If t", "f=0 b t", true)]
    [InlineData("IfNot b;Less n 3", "n=2", true)]
    [InlineData("IfNot b;Less n 3", "n=2 b", false)]
    [InlineData("Greater n 16777216", "n=16777217", false)]
    [InlineData("Equals n 16777216", "n=16777217", true)]
    [InlineData("NotEqual n 0;If t", "n=1 t", true)]
    [InlineData("NotEqual n 0;If t", "t", false)]
    public void A_transition_fires_when_all_its_conditions_hold(string conditions, string values, bool fires)
    {
        // Each part of conditions between semicolons reads "mode parameter threshold", and each
        // part of values is either name=number or a bare name. For example "Less f 1;If b;If t"
        // with "f=0 b" satisfies the first two conditions but leaves t unset, so the layer must
        // stay in "from".
        var c = new AnimatorController("Conditions");
        c.AddFloat("f", 0f);
        c.AddInt("n", 0);
        c.AddBool("b");
        c.AddTrigger("t");
        var layer = c.AddLayer();
        var from = layer.AddState("from", 1f, loop: true);
        layer.AddState("to", 1f, loop: true);
        var transition = from.AddTransition("to");
        // With no duration the blend is over within the step that starts it, so the current
        // state's name alone tells whether the transition fired.
        transition.Duration = 0f;
        foreach (string condition in conditions.Split(';'))
        {
            string[] part = condition.Split(' ');
            // If and IfNot come without a threshold and get 0. The invariant culture keeps the
            // parsing independent of the machine's decimal separator.
            transition.AddCondition(Enum.Parse<AnimatorConditionMode>(part[0]), part[1], part.Length > 2 ? float.Parse(part[2], System.Globalization.CultureInfo.InvariantCulture) : 0f);
        }
        var a = AnimatorFixtures.Make(c);
        foreach (string value in values.Split(' '))
        {
            // A bare name has no '=' and ends in SetBool, which sets the trigger t just as it sets
            // the bool b.
            string[] part = value.Split('=');
            if (part[0] == "f")
                a.SetFloat("f", float.Parse(part[1], System.Globalization.CultureInfo.InvariantCulture));
            else if (part[0] == "n")
                a.SetInteger("n", int.Parse(part[1], System.Globalization.CultureInfo.InvariantCulture));
            else
                a.SetBool(part[0], true);
        }

        a.Update(0.1f);

        Assert.Equal(fires ? "to" : "from", a.GetCurrentAnimatorStateInfo(0).Name);
        // A trigger is consumed by the transition that fires on it, and only then.
        Assert.Equal(values.Contains('t', StringComparison.Ordinal) && !fires, a.GetBool("t"));
    }

    // Any-state transitions that held none are not read again until what they read changes: each way a bool,
    // trigger, int or float can change, or the state they leave, must be noticed on the next step.
    [Theory]
    [InlineData("trigger")]
    [InlineData("int")]
    [InlineData("restore")]
    [InlineData("rebind")]
    [InlineData("state")]
    [InlineData("float")]
    public void An_any_state_transition_fires_on_the_step_after_what_it_reads_changes(string change)
    {
        var c = new AnimatorController("AnyState");
        c.AddTrigger("t");
        // In the rebind case the default is already the value that fires, so putting the default
        // back is itself the change to be noticed.
        c.AddInt("n", change == "rebind" ? 2 : 0);
        c.AddFloat("f", 0f);
        var layer = c.AddLayer();
        layer.AddState("idle", 1f, loop: true);
        layer.AddState("a", 1f, loop: true);
        layer.AddState("c", 1f, loop: true);
        // The trigger leads to "a" and n == 2 leads to "c", so the final state shows which
        // transition fired. Zero durations make that visible after a single step.
        layer.AddAnyStateTransition("a").AddCondition(AnimatorConditionMode.If, "t").Duration = 0f;
        layer.AddAnyStateTransition("c").AddCondition(AnimatorConditionMode.Equals, "n", 2f).Duration = 0f;
        if (change == "float")
            layer.AddAnyStateTransition("a").AddCondition(AnimatorConditionMode.Greater, "f", 1f).Duration = 0f;
        var a = AnimatorFixtures.Make(c);
        // Moves n off its default of 2, or the transition to "c" would fire during the quiet steps
        // below.
        if (change == "rebind")
            a.SetInteger("n", 0);
        // The restore case keeps a snapshot with the trigger set and then resets it, so the
        // trigger later returns through Restore and not through a setter.
        AnimatorSnapshot? withTrigger = null;
        if (change == "restore")
        {
            a.SetTrigger("t");
            withTrigger = a.Backup();
            a.ResetTrigger("t");
        }
        // Here n == 2 already holds, but the layer is in "c", which its own any-state transition
        // may not restart. Only leaving "c" can make it fire.
        if (change == "state")
        {
            a.Play("c", 0, 0f);
            a.SetInteger("n", 2);
        }
        // Two steps in which nothing fires, so the transitions have been read and found not to
        // hold before the change is made.
        a.Update(0.1f);
        a.Update(0.1f);
        Assert.Equal(change == "state" ? "c" : "idle", a.GetCurrentAnimatorStateInfo(0).Name);

        // Makes exactly one change per case. In the state case no parameter is written: n is still
        // 2, and playing idle alone lets the transition to "c" fire.
        switch (change)
        {
            case "trigger": a.SetTrigger("t"); break;
            case "int": a.SetInteger("n", 2); break;
            case "restore": a.Restore(withTrigger!); break;
            case "rebind": a.Rebind(); break;
            case "state": a.Play("idle", 0, 0f); break;
            case "float": a.SetFloat("f", 2f); break;
        }
        a.Update(0.1f);

        // The int, rebind and state cases end with n == 2 and reach "c"; trigger, restore and
        // float reach "a".
        Assert.Equal(change is "int" or "rebind" or "state" ? "c" : "a", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Condition_transitions_follow_float_parameters_both_ways()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        a.SetFloat("speed", 1.5f);
        a.Update(0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
        // run played through the 0.2 s blend and 0.05 s after it.
        Near(0.25 / 0.5, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        a.SetFloat("speed", 0.2f);
        // This step ends inside the blend back, so idle is still the next state and not yet the
        // current one.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Exit_time_transition_starts_exactly_at_the_exit_point_and_carries_the_rest_of_the_step()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        a.Play("jump", 0, 0f);

        // 0.7 s of 0.8 s is 0.875, still short of the exit point at the end of jump.
        a.Update(0.7f);
        Assert.False(a.IsInTransition(0));
        Near(0.875, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Exit at 0.8 s, then 0.05 s of the 0.1 s blend into land.
        a.Update(0.15f);
        Assert.True(a.IsInTransition(0));
        // The state being left keeps running through the blend, so its normalized time goes past
        // 1: 0.85 / 0.8 = 1.0625.
        Near(0.85 / 0.8, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Near(0.05 / 0.4, a.GetNextAnimatorStateInfo(0).NormalizedTime);
        Near(0.5, a.GetAnimatorTransitionInfo(0).NormalizedTime);

        // land's own exit at 0.75 uses a duration of 0.25 land lengths (0.1 s).
        a.Update(0.3f);
        // Land had played 0.05 s and gains 0.3 s, which makes 0.35 s. Its exit lies at 0.75 x 0.4
        // s = 0.3 s, so 0.05 s of the 0.1 s blend has passed. The blend into land had to finish
        // within the same step.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("land"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("idle"));
        Near(0.1, a.GetAnimatorTransitionInfo(0).Duration);
        Near(0.5, a.GetAnimatorTransitionInfo(0).NormalizedTime);
    }

    [Fact]
    public void The_same_time_in_one_step_or_many_gives_the_same_playback()
    {
        var one = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        var many = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        one.Play("jump", 0, 0f);
        many.Play("jump", 0, 0f);

        // Equal to 47 steps of 0.025 s. The time crosses jump's exit at 0.8 s and land's exit 0.3
        // s later, at 1.1 s, which leaves 0.075 s of the blend into idle. The single step must
        // therefore split itself at both exit points.
        one.Update(1.175f);
        for (int i = 0; i < 47; i++)
            many.Update(0.025f);

        // Applies the same comparison to the current and the next state of both animators.
        foreach (var info in new Func<Animator, AnimatorStateInfo>[] { x => x.GetCurrentAnimatorStateInfo(0), x => x.GetNextAnimatorStateInfo(0) })
        {
            Assert.Equal(info(one).Name, info(many).Name);
            Near(info(one).NormalizedTime, info(many).NormalizedTime);
        }
        Near(one.GetAnimatorTransitionInfo(0).NormalizedTime, many.GetAnimatorTransitionInfo(0).NormalizedTime);
        Assert.Equal("land", one.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("idle", one.GetNextAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Exit_time_below_one_recurs_every_loop_and_waits_for_its_condition()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        var layer = c.AddLayer();
        var loop = layer.AddState("loop", 1f, loop: true);
        layer.AddState("after", 1f);
        // AddCondition hands back the transition, so its exit time can still be set on the result.
        var t = loop.AddTransition("after").AddCondition(AnimatorConditionMode.If, "go");
        t.HasExitTime = true;
        t.ExitTime = 0.5f;
        var a = AnimatorFixtures.Make(c);

        a.Update(0.75f);                 // passes 0.5 with "go" false
        a.SetBool("go", true);
        a.Update(0.5f);                  // 1.25: no exit point passed
        // The condition now holds, yet it counts only as an exit point is passed; the next one
        // after 0.5 is 1.5.
        Assert.False(a.IsInTransition(0));
        a.Update(0.5f);                  // passes 1.5
        Assert.Equal("after", a.GetCurrentAnimatorStateInfo(0).Name);
        // The step runs from 1.25 to 1.75 and leaves at 1.5, so the remaining 0.25 s is played in
        // "after", which lasts one second.
        Near(0.25, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Play_at_normalized_or_fixed_time_by_name_full_path_or_hash()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());

        a.Play("run", 0, 0.5f);
        Assert.Equal("run", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // The start is given in seconds: 0.1 s of land's 0.4 s is 0.25 normalized.
        a.PlayInFixedTime("Base Layer.land", 0, 0.1f);
        Assert.Equal("land", a.GetCurrentAnimatorStateInfo(0).Name);
        Near(0.25, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Layer -1 leaves it to the animator to find the layer that has the state. A start beyond
        // 1 is kept as 1.5 and not wrapped into the first loop.
        a.Play(Animator.StringToHash("jump"), -1, 1.5f);
        Assert.Equal("jump", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Without a time, the state already playing keeps its time; another starts at 0.
        a.Play("jump");
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        a.Play("idle");
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Play_drops_a_running_transition()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        a.SetTrigger("jump");
        a.Update(0.05f);

        // During the blend idle is still the current state, so Play without a time counts as
        // playing the same state: the 0.05 s stay and only the blend into jump is dropped.
        a.Play("idle");

        Assert.False(a.IsInTransition(0));
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Near(0.05, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Cross_fade_in_fixed_time_blends_from_the_offset_and_completes_after_its_duration()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        a.Update(0.3f);

        // Blends over 0.2 s and starts land 0.1 s in, which is 0.1 / 0.4 = 0.25. The transition
        // can be read at once, before any Update.
        a.CrossFadeInFixedTime("land", 0.2f, 0, 0.1f);
        Assert.True(a.IsInTransition(0));
        var tr = a.GetAnimatorTransitionInfo(0);
        Assert.True(tr.IsUserTransition);
        Near(0.2, tr.Duration);
        Assert.Equal(0f, tr.NormalizedTime);
        Near(0.25, a.GetNextAnimatorStateInfo(0).NormalizedTime);

        // Both states move on by 0.1 s during the blend: idle from 0.3 to 0.4, and land from 0.1 s
        // to 0.2 s, which is 0.5 of its length.
        a.Update(0.1f);
        Near(0.5, a.GetAnimatorTransitionInfo(0).NormalizedTime);
        Near(0.4, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Near(0.5, a.GetNextAnimatorStateInfo(0).NormalizedTime);

        // Completes the 0.2 s. Land has played its 0.1 s offset plus the whole blend, 0.3 s of 0.4
        // s.
        a.Update(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("land", a.GetCurrentAnimatorStateInfo(0).Name);
        Near(0.75, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Cross_fades_in_normalized_time_into_self_and_over_a_running_transition()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());

        // 0.5 of idle's one second.
        a.CrossFade("idle", 0.5f, 0, 0f);
        Assert.True(a.IsInTransition(0));
        // A fade into the state already playing is a real blend with the same state at both ends,
        // not a call that is ignored.
        Assert.Equal(a.GetCurrentAnimatorStateInfo(0).FullPathHash, a.GetNextAnimatorStateInfo(0).FullPathHash);
        Near(0.5, a.GetAnimatorTransitionInfo(0).Duration);

        a.Update(0.1f);
        // The state blending in becomes the source of the new blend.
        a.CrossFadeInFixedTime("run", 0.3f, 0);
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Near(0.1, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal("run", a.GetNextAnimatorStateInfo(0).Name);

        // Fading again into the state already fading in changes nothing.
        a.Update(0.1f);
        a.CrossFadeInFixedTime("run", 0.3f, 0);
        // 0.1 s of the 0.3 s blend has passed; if the repeated call had started the fade over,
        // this would be 0.
        Near(1.0 / 3, a.GetAnimatorTransitionInfo(0).NormalizedTime);
    }

    [Fact]
    public void Playback_speed_and_state_speed_scale_time_and_zero_freezes()
    {
        var c = AnimatorFixtures.Basic();
        c.AddFloat("mul", 1f);
        // The state is changed before the animator is made from the controller. Its rate is Speed
        // times the value of the parameter named by SpeedParameter.
        var run = c.Layers[0].FindState("run")!;
        run.Speed = 2f;
        run.SpeedParameter = "mul";
        var a = AnimatorFixtures.Make(c);

        a.Speed = 2f;
        // An animator speed of 2 turns 0.1 s into 0.2 s of idle's one second.
        a.Update(0.1f);
        Near(0.2, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        a.Speed = 0f;
        // At speed zero even a long step adds no time.
        a.Update(5f);
        Near(0.2, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        a.Speed = 1f;
        a.Play("run", 0, 0f);
        a.SetFloat("mul", 0.5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // The info reports the state's own speed and the parameter's multiplier separately, while
        // Length already has both divided out: 0.5 / (2 x 0.5) = 0.5.
        Assert.Equal(2f, info.Speed);
        Assert.Equal(0.5f, info.SpeedMultiplier);
        Assert.Equal(0.5f, info.Length);   // a 0.5 s clip at speed 2 x 0.5
        a.Update(0.1f);
        Near(0.2, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Layers_play_independently_and_keep_their_weights()
    {
        var c = AnimatorFixtures.Basic();
        var upper = c.AddLayer("Upper");
        upper.AddState("wave", 2f, loop: true);
        upper.DefaultWeight = 0.25f;
        var a = AnimatorFixtures.Make(c);

        // Only the second layer has "wave", so layer -1 resolves to it and layer 0 goes on in
        // idle.
        a.Play("wave", -1, 0.5f);
        a.Update(0.5f);

        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.Equal("Upper", a.GetLayerName(1));
        Assert.Equal(0.25f, a.GetLayerWeight(1));
        // Starts at 0.5 and adds 0.5 s of a 2 s state, 0.25, while layer 0 gains 0.5 from the same
        // step.
        Near(0.75, a.GetCurrentAnimatorStateInfo(1).NormalizedTime);
        Near(0.5, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // States are looked up within the given layer, so "wave" is not found on layer 0.
        Assert.True(a.HasState(1, Animator.StringToHash("Upper.wave")));
        Assert.False(a.HasState(0, Animator.StringToHash("wave")));
    }

    [Fact]
    public void Steady_stepping_allocates_nothing()
    {
        var c = AnimatorFixtures.Basic();
        // Events on jump and run and a behaviour on idle bring event delivery and state callbacks
        // into the measured loop.
        c.Layers[0].FindState("jump")!.AddEvent(0.4f, nameof(Counter.Tick), intParameter: 1);
        c.Layers[0].FindState("run")!.AddEvent(0.1f, nameof(Counter.Tick), intParameter: 1);
        c.Layers[0].FindState("idle")!.AddBehaviour<NoOpBehaviour>();
        var a = AnimatorFixtures.Make(c);
        var counter = new Counter();
        a.AddEventReceiver(counter);
        // Warm up every path once: events, transitions, behaviours.
        for (int i = 0; i < 200; i++)
            Cycle(a, i);

        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 2000; i++)
                Cycle(a, i);
        });

        Assert.Equal(0, allocated);
        // Guards against an empty result: without delivered events, zero allocation would prove
        // little.
        Assert.True(counter.Count > 0);

        // One frame of steady play. The trigger comes every 40 frames, one second at 0.025 s each,
        // and speed switches between 0.5 and 1.5 with the same spacing, so transitions keep
        // starting in both directions. The infos are read and dropped because reading them must
        // not allocate either.
        static void Cycle(Animator a, int i)
        {
            if (i % 40 == 0)
                a.SetTrigger("jump");
            a.SetFloat("speed", i % 80 < 40 ? 0.5f : 1.5f);
            a.Update(0.025f);
            _ = a.GetCurrentAnimatorStateInfo(0);
            _ = a.GetNextAnimatorStateInfo(0);
            _ = a.GetAnimatorTransitionInfo(0);
        }
    }

    private sealed class Counter
    {
        /// <summary>
        /// Sum of the integers passed by the events; each event passes 1, so it equals the number
        /// of deliveries.
        /// </summary>
        public int Count;

        public void Tick(int n) => Count += n;
    }

    /// <summary>
    /// Overrides nothing, so it adds no allocation of its own to the measurement.
    /// </summary>
    private sealed class NoOpBehaviour : StateMachineBehaviour
    {
    }
}
