/*
 * Pins down when an animator calls the behaviours attached to its states, and what they may do to
 * it in return. The order tests give RecordingBehaviour a shared journal, build an animator over
 * the Basic controller and compare the journal after a step, clearing it first where earlier
 * entries would blur the result. The rest act on the animator from inside a callback, compare
 * instances between animators and count the inverse kinematics event.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

public class AnimatorCallbackTests
{
    [Fact]
    public void Transitions_enter_the_destination_when_they_start_and_exit_the_source_when_they_end()
    {
        var journal = new List<string>();
        var c = AnimatorFixtures.Basic();
        RecordingBehaviour.AttachEverywhere(c, journal);
        var a = AnimatorFixtures.Make(c);
        // Building the animator enters the default state at once, before any Update.
        Assert.Equal(new[] { "enter idle" }, journal);

        journal.Clear();
        a.SetTrigger("jump");
        a.Update(0.05f);
        Assert.Equal(new[] { "enter jump" }, journal);
        // The second 0.05 s completes the 0.1 s blend, and only then is idle exited.
        a.Update(0.05f);
        Assert.Equal(new[] { "enter jump", "exit idle" }, journal);

        // Through land back to idle in one long step: callbacks keep their order.
        journal.Clear();
        // Jump stands at 0.1 s, so 0.7 s remain to its exit, then 0.1 s of blend, 0.2 s until land
        // reaches 0.75 of its 0.4 s, and 0.1 s of blend into idle: 1.1 s in total, well inside the
        // step.
        a.Update(2f);
        Assert.Equal(new[] { "enter land", "exit jump", "enter idle", "exit land" }, journal);
    }

    [Fact]
    public void Play_exits_the_current_and_the_blending_state_then_enters_the_new_one()
    {
        var journal = new List<string>();
        var c = AnimatorFixtures.Basic();
        RecordingBehaviour.AttachEverywhere(c, journal);
        var a = AnimatorFixtures.Make(c);
        a.CrossFadeInFixedTime("run", 0.5f, 0);
        // Drops the entries for idle and run, so that what follows comes from Play alone, without
        // an Update.
        journal.Clear();

        a.Play("land", 0, 0f);

        Assert.Equal(new[] { "exit idle", "exit run", "enter land" }, journal);
    }

    [Fact]
    public void State_update_runs_once_per_step_for_the_current_and_the_blending_state()
    {
        var journal = new List<string>();
        var c = AnimatorFixtures.Basic();
        RecordingBehaviour.AttachEverywhere(c, journal, updates: true);
        var a = AnimatorFixtures.Make(c);
        a.CrossFadeInFixedTime("run", 0.5f, 0);
        journal.Clear();

        a.Update(0.1f);

        Assert.Equal(new[] { "update idle", "update run" }, journal);
    }

    private sealed class ResetOnEnter : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger("count", 0);
    }

    private sealed class BounceOnExit : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (stateInfo.ShortNameHash == Animator.StringToHash("jump"))
                animator.Play("run", layerIndex, 0f);
        }
    }

    [Fact]
    public void Behaviours_may_change_parameters_and_play_states_from_their_callbacks()
    {
        var c = AnimatorFixtures.Basic();
        c.Layers[0].FindState("jump")!.AddBehaviour<ResetOnEnter>().AddBehaviour<BounceOnExit>();
        var a = AnimatorFixtures.Make(c);
        a.SetTrigger("jump");

        a.Update(0.05f);
        Assert.Equal(0, a.GetInteger("count"));

        // The exit callback plays "run" when idle's blend into jump ends; the rest of the step is dropped.
        a.Update(1f);
        // Jump is exited 0.9 s after it starts: 0.8 s of clip and 0.1 s of blend into land. The
        // two steps make 1.05 s, and the 0.15 s left over would have put run at 0.3 had it been
        // played on.
        Assert.Equal("run", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.NotNull(a.GetBehaviour<BounceOnExit>());
    }

    [Fact]
    public void Every_animator_gets_its_own_behaviour_instances()
    {
        var c = AnimatorFixtures.Basic();
        c.Layers[0].FindState("jump")!.AddBehaviour<ResetOnEnter>();

        // The behaviour is added once to the shared controller, yet each animator holds an
        // instance of its own, so state kept in a behaviour does not leak between players.
        var first = AnimatorFixtures.Make(c).GetBehaviour<ResetOnEnter>();
        var second = AnimatorFixtures.Make(c).GetBehaviour<ResetOnEnter>();

        Assert.NotNull(first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Inverse_kinematics_pass_is_raised_after_each_step_for_the_layers_that_ask_for_it()
    {
        var c = AnimatorFixtures.Basic();
        c.AddLayer("Upper").AddState("aim", 1f);
        // Only layer 1 asks for the pass, so two steps give its index twice and layer 0 never
        // appears.
        c.Layers[1].IKPass = true;
        var a = AnimatorFixtures.Make(c);
        var layers = new List<int>();
        a.InverseKinematicsPass += layers.Add;

        a.Update(0.025f);
        a.Update(0.025f);

        Assert.Equal(new[] { 1, 1 }, layers);
    }
}
