/*
 * Supplies the controller most animator tests run on, a short way to build an animator, and a text
 * snapshot of one. Basic makes a new controller per call, so a test may add behaviours or layers
 * to its own. Its lengths, durations and defaults are built into the expected numbers of those
 * tests, so a change here breaks them.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

/// <summary>Small controllers shared by the animator tests.</summary>
internal static class AnimatorFixtures
{
    /// <summary>
    /// idle (1 s, loop) --speed &gt; 1, 0.2 s--&gt; run (0.5 s, loop) --speed &lt; 1, 0.2 s--&gt; idle;
    /// any state --trigger jump, 0.1 s--&gt; jump (0.8 s) --exit 1, 0.1 s--&gt; land (0.4 s) --exit 0.75, 0.25 of land--&gt; idle.
    /// </summary>
    public static AnimatorController Basic()
    {
        var c = new AnimatorController("Basic");
        // Starts below 1, so idle stays put until a test raises it. Both conditions are strict: at
        // exactly 1 neither idle nor run leaves.
        c.AddFloat("speed", 0.5f);
        c.AddInt("count", 3);
        c.AddBool("grounded", true);
        c.AddTrigger("jump");
        // The first state added, idle, is the one an animator starts in.
        var layer = c.AddLayer();
        var idle = layer.AddState("idle", 1f, loop: true);
        var run = layer.AddState("run", 0.5f, loop: true);
        var jump = layer.AddState("jump", 0.8f);
        var land = layer.AddState("land", 0.4f);
        idle.AddTransition("run").AddCondition(AnimatorConditionMode.Greater, "speed", 1f).Duration = 0.2f;
        run.AddTransition("idle").AddCondition(AnimatorConditionMode.Less, "speed", 1f).Duration = 0.2f;
        // The same name serves the trigger and the state it leads to.
        layer.AddAnyStateTransition("jump").AddCondition(AnimatorConditionMode.If, "jump").Duration = 0.1f;
        var toLand = jump.AddTransition("land");
        toLand.HasExitTime = true;
        toLand.ExitTime = 1f;
        toLand.Duration = 0.1f;
        var toIdle = land.AddTransition("idle");
        toIdle.HasExitTime = true;
        toIdle.ExitTime = 0.75f;
        // Makes the duration a share of land's length: 0.25 of 0.4 s is 0.1 s, so the blend starts
        // at 0.3 s and ends with the clip.
        toIdle.HasFixedDuration = false;
        toIdle.Duration = 0.25f;
        return c;
    }

    public static Animator Make(AnimatorController controller) => new(controller);

    /// <summary>Everything observable about layer 0, for exact comparisons.</summary>
    public static string Describe(Animator a)
    {
        var cur = a.GetCurrentAnimatorStateInfo(0);
        var next = a.GetNextAnimatorStateInfo(0);
        var tr = a.GetAnimatorTransitionInfo(0);
        // The R format keeps every digit of a float, so even a tiny drift makes two snapshots
        // differ.
        var text = $"{cur.Name}:{cur.NormalizedTime:R}|{next.Name}:{next.NormalizedTime:R}|{tr.NormalizedTime:R}/{tr.Duration:R}|speed {a.Speed:R}";
        foreach (var p in a.Parameters)
        {
            // Bools and triggers share the last arm, as both are read with GetBool.
            text += p.Type switch
            {
                AnimatorControllerParameterType.Float => $"|{p.Name}={a.GetFloat(p.NameHash):R}",
                AnimatorControllerParameterType.Int => $"|{p.Name}={a.GetInteger(p.NameHash)}",
                _ => $"|{p.Name}={a.GetBool(p.NameHash)}",
            };
        }
        return text;
    }
}
