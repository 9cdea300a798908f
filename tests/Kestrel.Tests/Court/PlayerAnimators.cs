using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Court;

/// <summary>A small player controller with the parameters and behaviours the player and his states rely on.</summary>
internal static class PlayerAnimators
{
    /// <summary>
    /// stand_new (0.3 s, idle behaviour) --exit 1, 0.1 s--&gt; dribble_run (0.2 s, loop, "Rebound" event at 0.1 s,
    /// speed "dribble_speed") --exit 1, trigger idle, 0.05 s--&gt; stand_new; any state --trigger pass--&gt; pass (0.5 s, pass behaviour).
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Player");
        c.AddInt("IdleIndex", 1);
        c.AddTrigger("idle");
        c.AddTrigger("pass");
        c.AddInt("pass_type", 0);
        c.AddInt("pickup_anim", 0);
        c.AddTrigger("fake_shoot");
        c.AddFloat("move_state", 0.25f);
        c.AddFloat("dribble_speed", 1f);
        c.AddBool("guard", false);
        AnimatorControllerLayer layer = c.AddLayer();
        AnimatorState stand = layer.AddState("stand_new", 0.3f).AddBehaviour<PlayerIdleBehaviour>();
        AnimatorState run = layer.AddState("dribble_run", 0.2f, loop: true);
        run.SpeedParameter = "dribble_speed";
        run.AddEvent(0.1f, "Rebound");
        layer.AddState("pass", 0.5f).AddBehaviour<PassBehaviour>();
        AnimatorStateTransition toRun = stand.AddTransition("dribble_run");
        toRun.HasExitTime = true;
        toRun.ExitTime = 1f;
        toRun.Duration = 0.1f;
        AnimatorStateTransition back = run.AddTransition("stand_new");
        back.HasExitTime = true;
        back.ExitTime = 1f;
        back.Duration = 0.05f;
        back.AddCondition(AnimatorConditionMode.If, "idle");
        layer.AddAnyStateTransition("pass").AddCondition(AnimatorConditionMode.If, "pass").Duration = 0.05f;
        return c;
    }
}
