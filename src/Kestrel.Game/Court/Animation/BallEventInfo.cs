
/*
 * Holds a fixed table from animation id to timed ball events and answers lookups by id and event
 * name. The static constructor fills the table once, through two small helpers, before the first
 * lookup can run, and no code here changes it afterwards. Both lookups scan one animation's short
 * list from the front: one stops at the first match, the other collects all matches.
 * DribbleBounces uses the collecting one to find when a dribbled ball meets the floor.
 */
namespace Kestrel.Court;

/// <summary>
/// Per animation, the moments the simulation times its states by (take-off, ball in or out of the hand,
/// landing, dribble bounce, steal reach), in time order, with the ball in the player's frame.
/// </summary>
public static class BallEventInfo
{
    public const string OnJump = "onJump";
    public const string OnLand = "onLand";
    /// <summary>
    /// Marks the dribbled ball's bounce off the floor, not a rebound catch: "rebound_jump_high_all"
    /// has no event of this name.
    /// </summary>
    public const string Rebound = "Rebound";
    public const string DoSteal = "DoSteal";

    public static readonly IReadOnlyDictionary<string, IReadOnlyList<PlayerAnimationEvent>> Data;

    /// <summary>
    /// Ids match ordinally, so case counts. The initializer runs before the static constructor's
    /// body, which needs the dictionary to exist.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyList<PlayerAnimationEvent>> _data = new(StringComparer.Ordinal);

    static BallEventInfo()
    {
        // DribbleBounces.Pace is built from this row, so moving, adding or removing a bounce here
        // also changes the pace of clips that have none.
        Add("dribble_stand",
            E(315, "Rebound", 38, 16, 49));
        Add("dribble_run",
            E(425, "Rebound", 25, 30, 36));
        Add("jump_shoot_all",
            E(496, "onJump", -5, 199, 22),
            E(855, "SetBallCtrl", -1, 254, 27),
            E(1314, "onLand", 0, 292, 32));
        Add("dunk_h_all",
            E(334, "onJump", 7, 212, 23),
            E(835, "SetBallCtrl", 1, 218, 50),
            E(1479, "onLand", 21, 157, 37));
        Add("stumble",
            E(334, "onLand", 0, 177, 57));
        Add("layup_normal_b",
            E(345, "onJump", -23, 141, 62),
            E(605, "SetBallCtrl", 17, 277, 32),
            E(905, "onLand", 12, 295, 24));
        Add("layup_normal_b_lefthand",
            E(342, "onJump", 16, 141, 62),
            E(636, "SetBallCtrl", -23, 293, 27),
            E(908, "onLand", -15, 296, 24));
        Add("steal_new",
            E(176, "DoSteal", -15, 296, 24));
        Add("block_jump_front_all",
            E(35, "onJump", 59, 111, 79),
            E(349, "SetBallCtrl", 3, 250, -14),
            E(404, "SetBallCtrl", 5, 250, 32),
            E(474, "SetBallCtrl", -1, 214, 100),
            E(907, "onLand", 14, 72, 80));
        Add("rebound_jump_high_all",
            E(148, "onJump", 0, 103, 98),
            E(256, "SetBallCtrl", -1, 231, 33),
            E(352, "SetBallCtrl", 0, 246, 3),
            E(455, "SetBallCtrl", 0, 242, -30),
            E(854, "onLand", 12, 186, -48));
        Add("dribble_speedup_left45",
            E(173, "Rebound", -5, 20, 57));
        Add("dribble_speedup_right45",
            E(365, "Rebound", 51, 24, 39));
        Add("catchball_normal_front",
            E(200, "SetBallCtrl", 0, 137, 64));
        Add("catchball_high_front",
            E(214, "SetBallCtrl", 0, 234, 4));
        Add("pick_up_ball",
            E(202, "SetBallCtrl", -1, 36, 55));
        Add("pass_normal_front",
            E(200, "SetBallCtrl", -1, 127, 90));
        Add("pass_overhead_front",
            E(266, "SetBallCtrl", 0, 217, 74));
        Data = _data;
    }

    /// <summary>
    /// Nothing sorts the events, so write each row in ascending time. A repeated id throws here,
    /// which makes the type's initialization fail.
    /// </summary>
    private static void Add(string animId, params PlayerAnimationEvent[] events) => _data.Add(animId, events);

    /// <summary>
    /// Time is in milliseconds from the clip's start: DribbleBounces turns 315 into 0.315 s.
    /// </summary>
    private static PlayerAnimationEvent E(int time, string eventName, int x, int y, int z) => new(time, eventName, new FixedVector3(x, y, z));

    /// <summary>The first event of the name in the animation, in list order.</summary>
    public static bool TryGetFirstEvent(string? animId, string eventName, out PlayerAnimationEvent found)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (animId != null && _data.TryGetValue(animId, out IReadOnlyList<PlayerAnimationEvent>? events))
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (string.Equals(events[i].eventName, eventName, StringComparison.Ordinal))
                {
                    // Rows are in time order, so this is the earliest match: "SetBallCtrl" in
                    // "block_jump_front_all" gives 349, not 404 or 474.
                    found = events[i];
                    return true;
                }
            }
        }
        found = default;
        return false;
    }

    /// <summary>Appends every event of the name in the animation to <paramref name="into"/>, in list order; returns how many.</summary>
    public static int GetEvents(string? animId, string eventName, List<PlayerAnimationEvent> into)
    {
        int count = 0;
        if (animId != null && _data.TryGetValue(animId, out IReadOnlyList<PlayerAnimationEvent>? events))
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (string.Equals(events[i].eventName, eventName, StringComparison.Ordinal))
                {
                    // The list is not cleared first, so earlier entries stay and the count covers
                    // this call's additions only.
                    into.Add(events[i]);
                    count++;
                }
            }
        }
        return count;
    }
}
