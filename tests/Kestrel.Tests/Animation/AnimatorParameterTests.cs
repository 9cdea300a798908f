/*
 * Checks an Animator's parameters: how they are listed, addressed by name or by hash, and reset by
 * Rebind, plus the hash function that ties names to hashes. The parameter tests make their own
 * animator from AnimatorFixtures.Basic() and either read it untouched or write values first and
 * read them back. The hash test needs no animator and pins values directly.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

public class AnimatorParameterTests
{
    [Fact]
    public void Parameters_are_listed_in_order_with_kind_and_default_and_start_at_their_defaults()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());

        Assert.Equal(new[] { "speed", "count", "grounded", "jump" }, a.Parameters.Select(p => p.Name));
        Assert.Equal(
            new[] { AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger },
            a.Parameters.Select(p => p.Type));
        Assert.Equal(0.5f, a.Parameters[0].DefaultFloat);
        Assert.Equal(3, a.Parameters[1].DefaultInt);
        Assert.True(a.Parameters[2].DefaultBool);
        // The published NameHash has to be what StringToHash gives, so that a caller can pass
        // either one.
        Assert.All(a.Parameters, p => Assert.Equal(Animator.StringToHash(p.Name), p.NameHash));

        Assert.Equal(0.5f, a.GetFloat("speed"));
        Assert.Equal(3, a.GetInteger("count"));
        Assert.True(a.GetBool("grounded"));
        Assert.False(a.GetBool("jump"));
    }

    [Fact]
    public void Names_and_name_hashes_address_the_same_parameter()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());

        // Values written by hash are read by name and the other way round, so a mismatch between
        // the two lookups would show up as an unchanged default.
        a.SetFloat(Animator.StringToHash("speed"), 2.5f);
        a.SetInteger("count", -7);
        a.SetBool(Animator.StringToHash("grounded"), false);
        a.SetTrigger(Animator.StringToHash("jump"));

        Assert.Equal(2.5f, a.GetFloat("speed"));
        Assert.Equal(-7, a.GetInteger(Animator.StringToHash("count")));
        Assert.False(a.GetBool("grounded"));
        Assert.True(a.GetBool("jump"));
        a.ResetTrigger("jump");
        Assert.False(a.GetBool(Animator.StringToHash("jump")));
        // Triggers are also read and written as bools.
        a.SetBool("jump", true);
        Assert.True(a.GetBool("jump"));
    }

    [Fact]
    public void Rebind_puts_every_parameter_back_to_its_default_and_clears_triggers()
    {
        var a = AnimatorFixtures.Make(AnimatorFixtures.Basic());
        // Each value is first moved off its default (0.5, 3, true, unset); otherwise a Rebind that
        // did nothing would pass.
        a.SetFloat("speed", 9f);
        a.SetInteger("count", 0);
        a.SetBool("grounded", false);
        a.SetTrigger("jump");
        // Rebind must reset the layer too, so playback leaves the default state idle beforehand.
        a.Play("land", 0, 0.5f);

        a.Rebind();

        Assert.Equal(0.5f, a.GetFloat("speed"));
        Assert.Equal(3, a.GetInteger("count"));
        Assert.True(a.GetBool("grounded"));
        Assert.False(a.GetBool("jump"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void String_hash_is_fixed_and_distinguishes_names()
    {
        // Stored data and other clients rely on these exact values.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.Equal(Animator.StringToHash("stand_new"), Animator.StringToHash("stand_" + "new"));
        // The names idle and Idle differ only in case, and Base Layer.idle only by its layer
        // prefix, so both differences must change the hash.
        var names = new[] { "idle", "Idle", "run", "jump", "Base Layer.idle", "pass_type", "pickup_anim", "fake_shoot", "IdleIndex" };
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        // FNV-1a over the UTF-16 code units, low byte first.
        Assert.Equal(1042666473, Animator.StringToHash("idle"));
    }
}
