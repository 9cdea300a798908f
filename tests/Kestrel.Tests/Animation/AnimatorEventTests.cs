/*
 * Checks which animation events fire in a step, in what order, and how they reach a receiver's
 * methods. Make builds an animator with a looping "walk" and a one-shot "shot" and attaches a
 * Receiver, whose Calls list records each method reached with its argument. The tests advance time
 * by chosen amounts and compare that list; a separate receiver pair covers inherited methods.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

public class AnimatorEventTests
{
    private sealed class Receiver
    {
        /// <summary>
        /// The method's parameter type decides what it is given: nothing, the event's int, float or
        /// string, or the whole AnimationEvent. Private and internal methods are reached too.
        /// </summary>
        public readonly List<string> Calls = new();

        public void Step() => Calls.Add("Step");

        public void Foot(int side) => Calls.Add("Foot " + side);

        private void Gain(float amount) => Calls.Add("Gain " + amount);

        internal void Say(string text) => Calls.Add("Say " + text);

        public void Whole(AnimationEvent e) => Calls.Add($"Whole {e.Time} {e.IntParameter}");
    }

    private sealed class DerivedReceiver : ReceiverBase
    {
    }

    /// <summary>
    /// Reflection on a derived type does not list private methods of its base, so onLand is found
    /// only if the lookup walks up the base classes.
    /// </summary>
    private abstract class ReceiverBase
    {
        public int Landed;

        private void onLand(int _) => Landed++;
    }

    /// <summary>A looping 1 s "walk" with events at 0, 0.25 and 1.0 s, and a one-shot 1 s "shot" with an event at 0.5 s.</summary>
    private static (Animator, Receiver) Make()
    {
        var c = new AnimatorController("Events");
        var layer = c.AddLayer();
        layer.AddState("walk", 1f, loop: true)
            .AddEvent(0f, "Step")
            .AddEvent(0.25f, "Foot", intParameter: 2)
            .AddEvent(1f, "Whole", intParameter: 9);
        layer.AddState("shot", 1f)
            .AddEvent(0.5f, "Gain", floatParameter: 1.5f)
            .AddEvent(0.5f, "Say", stringParameter: "hi");
        var a = new Animator(c);
        var r = new Receiver();
        a.AddEventReceiver(r);
        return (a, r);
    }

    [Fact]
    public void Each_event_fires_once_per_pass_with_its_argument()
    {
        var (a, r) = Make();

        // A step of no length still fires the event at time 0, and the next step does not fire it
        // again.
        a.Update(0f);
        Assert.Equal(new[] { "Step" }, r.Calls);
        a.Update(0.125f);
        Assert.Equal(new[] { "Step" }, r.Calls);
        // An event on the end of a step belongs to that step and not to the one after it.
        a.Update(0.125f);   // ends exactly on the event
        a.Update(0.125f);
        Assert.Equal(new[] { "Step", "Foot 2" }, r.Calls);

        r.Calls.Clear();
        a.Update(0.625f);  // to exactly 1.0: end of pass 0 and start of pass 1
        Assert.Equal(new[] { "Whole 1 9", "Step" }, r.Calls);
        a.Update(0.125f);
        Assert.Equal(new[] { "Whole 1 9", "Step" }, r.Calls);
    }

    [Fact]
    public void A_step_that_jumps_several_loops_fires_every_pass_in_order()
    {
        var (a, r) = Make();
        // Starting at 0.5 skips the events at 0 and 0.25 of that pass. The step to 2.5 then
        // crosses 1.0, 1.25, 2.0 and 2.25, with the end and start events both due at each whole
        // second: six calls.
        a.Play("walk", 0, 0.5f);

        a.Update(2.0f);   // 0.5 -> 2.5

        Assert.Equal(new[] { "Whole 1 9", "Step", "Foot 2", "Whole 1 9", "Step", "Foot 2" }, r.Calls);
    }

    [Fact]
    public void Events_of_a_clip_that_does_not_loop_fire_only_in_its_first_pass()
    {
        var (a, r) = Make();
        a.Play("shot", 0, 0f);

        a.Update(3f);
        a.Update(3f);

        Assert.Equal(new[] { "Gain 1.5", "Say hi" }, r.Calls);
    }

    [Fact]
    public void Replaying_a_state_fires_its_events_again()
    {
        var (a, r) = Make();
        a.Play("shot", 0, 0f);
        a.Update(0.6f);
        // The replay starts at 0.25 and ends at 0.85, passing 0.5 a second time, so two more calls
        // join the first two.
        a.Play("shot", 0, 0.25f);
        a.Update(0.6f);

        Assert.Equal(4, r.Calls.Count);
    }

    [Fact]
    public void Events_of_both_states_fire_during_a_transition()
    {
        var (a, r) = Make();
        a.Update(0.1f);
        r.Calls.Clear();

        // Shot starts at 0.3 s and reaches 0.6 s, past its events at 0.5 s, while walk goes from
        // 0.1 to 0.4 s, past 0.25 s. The 0.5 s blend is still running when the step ends.
        a.CrossFadeInFixedTime("shot", 0.5f, 0, 0.3f);
        a.Update(0.3f);

        Assert.Equal(new[] { "Foot 2", "Gain 1.5", "Say hi" }, r.Calls);
    }

    [Fact]
    public void Methods_are_found_in_base_classes_whatever_their_visibility()
    {
        var c = new AnimatorController();
        c.AddLayer().AddState("land", 1f, loop: true).AddEvent(0.5f, "onLand", intParameter: 1);
        var a = new Animator(c);
        var r = new DerivedReceiver();
        a.AddEventReceiver(r);

        a.Update(3f);

        Assert.Equal(3, r.Landed);
    }

    [Fact]
    public void Removed_receiver_gets_nothing_more()
    {
        var (a, r) = Make();
        a.Update(0.3f);
        a.RemoveEventReceiver(r);
        // Would cross the events at 1.0, at the new pass's 0 and at 0.25 if the receiver were
        // still attached.
        a.Update(1f);

        Assert.Equal(new[] { "Step", "Foot 2" }, r.Calls);
    }
}
