using Kestrel.Engine.Animation;

namespace Kestrel.PlayerStates;

/// <summary>
/// The animator parameters the player states write, as one bare controller description. The shipped player
/// controller declares each of them with the same type and default.
/// </summary>
internal static class PlayerStateParameters
{
    /// <summary>
    /// A controller with the parameters the player states write, one looping "stand_new" state and no transitions,
    /// so triggers stay set until a state resets them (a stand-in where no authored controller is loaded).
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Player");
        foreach (string f in new[] { "move_state", "cross_wise", "length_wise", "dribble_state", "dribble_speed" })
            c.AddFloat(f);
        foreach (string b in new[] { "got_ball", "pick_and_roll", "detour_right", "left", "celebrate", "guard", "layup_left" })
            c.AddBool(b);
        c.AddBool("movable", true);
        foreach (string i in new[] { "pass_type", "pickup_anim", "IdleIndex" })
            c.AddInt(i);
        string[] triggers =
        [
            "idle", "steal", "block", "rebound", "rebound_noball", "lose_ball", "stagger", "stumble",
            "intercept", "detour", "dunk", "layup", "jump_shoot", "fake_shoot", "speed_up_prepare", "speedup_left",
            "speedup_right",
        ];
        foreach (string t in triggers)
            c.AddTrigger(t);
        c.AddLayer().AddState("stand_new", 3.233f, loop: true);
        return c;
    }
}
