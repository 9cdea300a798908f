/*
 * Covers the gradual change of animator float parameters over time and the state behaviours that
 * reset a parameter when their state is entered. A tween is registered with a target and a speed
 * per second, each update moves the parameter toward the target, and arrival removes the tween.
 * One tween exists per parameter name. Backup and restore act on the set of running tweens.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Court;

public class AnimatorTweenTests
{
    /// <summary>
    /// Starts "move_state" at 0, so the expected values below follow from speed and time alone.
    /// </summary>
    private static (Animator, AnimatorTween) Tween()
    {
        var animator = new Animator(PlayerAnimators.Controller());
        animator.SetFloat("move_state", 0f);
        return (animator, new AnimatorTween(animator));
    }

    [Fact]
    public void A_tween_moves_at_its_speed_and_ends_exactly_on_its_target()
    {
        (Animator a, AnimatorTween t) = Tween();
        t.TweenFloat("move_state", 1f, 2f);
        // Registering a tween writes nothing; the first update does. At 2 per second, 0.25 s then
        // gives 0.5.
        Assert.Equal(0f, a.GetFloat("move_state"));
        t.Update(0.25f);
        Assert.Equal(0.5f, a.GetFloat("move_state"));
        t.Update(0.25f);
        Assert.Equal(1f, a.GetFloat("move_state"));
        Assert.Equal(0, t.Count);
        // With the tween gone, a value written straight to the animator must survive the next
        // update.
        a.SetFloat("move_state", 0.3f);
        t.Update(0.25f);
        Assert.Equal(0.3f, a.GetFloat("move_state"));
    }

    [Fact]
    public void A_step_past_the_target_lands_on_it()
    {
        (Animator a, AnimatorTween t) = Tween();
        // The speed is given without a sign and the direction comes from the target. The step of
        // 0.3 × 4 = 1.2 would pass -1, so it is cut off there.
        t.TweenFloat("move_state", -1f, 4f);
        t.Update(0.3f);
        Assert.Equal(-1f, a.GetFloat("move_state"));
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Set_cancels_a_tween_a_zero_speed_never_arrives_and_a_tween_at_its_target_ends_at_once()
    {
        (Animator a, AnimatorTween t) = Tween();
        t.TweenFloat("move_state", 1f, 2f);
        t.SetFloat("move_state", 0.7f);
        t.Update(0.25f);
        Assert.Equal(0.7f, a.GetFloat("move_state"));

        // Zero speed keeps the tween in the count for good, until another tween for the same name
        // replaces it, as happens below.
        t.TweenFloat("dribble_speed", 3f, 0f);
        t.Update(1f);
        t.Update(1f);
        Assert.Equal(1f, a.GetFloat("dribble_speed"));
        Assert.Equal(1, t.Count);

        // The value already equals its target, so this tween ends in one update, while the other
        // moves from 1 to 1.5 and remains.
        t.TweenFloat("move_state", 0.7f, 5f);
        t.TweenFloat("dribble_speed", 2f, 1f);
        t.Update(0.5f);
        Assert.Equal(0.7f, a.GetFloat("move_state"));
        Assert.Equal(1.5f, a.GetFloat("dribble_speed"));
        Assert.Equal(1, t.Count);
    }

    [Fact]
    public void Tweens_that_arrive_leave_the_others_running_and_a_restore_brings_back_those_backed_up()
    {
        (Animator a, AnimatorTween t) = Tween();
        t.TweenFloat("dribble_speed", 0.5f, 1f);
        t.TweenFloat("move_state", 1f, 1f);
        t.TweenFloat("dribble_speed", 0.75f, 1f);   // replaces the tween, keeps one
        Assert.Equal(2, t.Count);
        t.Backup();

        // "dribble_speed" started at 1, reaches 0.75 and is removed during this update. It was
        // registered first, so its removal must not cost "move_state" its step of 0.5.
        t.Update(0.5f);
        Assert.Equal((0.5f, 0.75f), (a.GetFloat("move_state"), a.GetFloat("dribble_speed")));
        Assert.Equal(1, t.Count);
        t.Update(0.25f);
        Assert.Equal((0.75f, 0.75f), (a.GetFloat("move_state"), a.GetFloat("dribble_speed")));

        t.Restore();
        // The parameters are put back by hand, so the next update shows that the restored tweens
        // still hold their targets and speeds.
        a.SetFloat("move_state", 0f);
        a.SetFloat("dribble_speed", 1f);
        Assert.Equal(2, t.Count);
        t.Update(1f);
        Assert.Equal((1f, 0.75f), (a.GetFloat("move_state"), a.GetFloat("dribble_speed")));
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Without_an_animator_nothing_moves_and_nothing_fails()
    {
        var t = new AnimatorTween(null);
        t.TweenFloat("move_state", 1f, 2f);
        t.SetFloat("move_state", 1f);
        t.Update(0.25f);
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void State_behaviours_clear_their_choices_on_entry()
    {
        var a = new Animator(PlayerAnimators.Controller());
        a.SetInteger("pass_type", 2);
        a.SetTrigger("pass");
        a.Update(0.01f);
        // After 0.01 s the transition may still be blending, so "pass" can be either the current
        // or the next state.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("pass") || a.GetNextAnimatorStateInfo(0).IsName("pass"));
        Assert.Equal(0, a.GetInteger("pass_type"));

        // A small controller without transitions lets Play enter each state directly. The non-zero
        // default of 2 makes the reset to 0 visible.
        var c = new AnimatorController("Behaviours");
        c.AddInt("pickup_anim", 2);
        c.AddTrigger("fake_shoot");
        AnimatorControllerLayer layer = c.AddLayer();
        layer.AddState("idle", 1f);
        layer.AddState("pick_up_ball", 1f).AddBehaviour<Pickupball>();
        layer.AddState("jump_shoot_all", 1f).AddBehaviour<JumpShootBehaviour>();
        var b = new Animator(c);
        b.Play("pick_up_ball", 0, 0f);
        Assert.Equal(0, b.GetInteger("pickup_anim"));
        b.SetInteger("pickup_anim", 1);
        b.SetTrigger("fake_shoot");
        b.Play("jump_shoot_all", 0, 0f);
        // Each behaviour clears its own parameter only: entering the jump shot resets the trigger
        // and leaves the pick-up choice at 1.
        Assert.Equal(1, b.GetInteger("pickup_anim"));
        Assert.False(b.GetBool("fake_shoot"));
    }
}
