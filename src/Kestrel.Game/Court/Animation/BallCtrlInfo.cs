
namespace Kestrel.Court;

/// <summary>
/// Per animation, key frames of the ball in the player's frame: the first key is the start, the second the
/// moment the ball changes hands, the last the end. Read by the AI game model's players; the rows of its clips cut
/// from the whole ones follow the live rows (<see cref="AIClipChains"/>).
/// </summary>
public static class BallCtrlInfo
{
    public readonly struct Key
    {
        /// <summary>Milliseconds from the start of the animation.</summary>
        public readonly int time;
        public readonly FixedVector3 ballPosition;

        public Key(int time, FixedVector3 ballPosition)
        {
            this.time = time;
            this.ballPosition = ballPosition;
        }
    }

    public static readonly IReadOnlyDictionary<string, IReadOnlyList<Key>> Data;

    private static readonly Dictionary<string, IReadOnlyList<Key>> _data = new(StringComparer.Ordinal);

    static BallCtrlInfo()
    {
        Add("run",
            K(0, 80, 12, 118),
            K(666, 80, 12, 118));
        Add("pick_up_ball_run",
            K(0, 10, 12, 37),
            K(266, 10, 12, 37),
            K(733, 1, 101, 48));
        Add("jump_shoot_all",
            K(0, 0, 103, 50),
            K(569, 0, 266, 16),
            K(1933, 0, 298, 17));
        Add("dunk_h_all",
            K(0, 0, 298, 17),
            K(2000, 0, 298, 17));
        Add("stumble",
            K(0, 0, 186, 55),
            K(833, 0, 167, 58));
        Add("get_up",
            K(0, 0, 155, 59),
            K(1333, 0, 126, 61));
        Add("dribble_run_fast",
            K(0, 27, 110, 20),
            K(600, 27, 110, 20));
        Add("dribble_stand",
            K(0, 39, 120, 37),
            K(600, 39, 120, 37));
        Add("layup_normal_b",
            K(0, 35, 112, 50),
            K(666, 9, 309, 19),
            K(1333, 23, 228, 46));
        Add("steal_far_right",
            K(0, 0, 3, 177),
            K(800, 0, 8, 174));
        Add("lose_ball_dribble",
            K(0, 0, 22, 164),
            K(600, 0, 28, 159));
        Add("stand_new",
            K(0, 0, 28, 159),
            K(3233, 0, 28, 159));
        Add("stand_withball",
            K(0, 0, 103, 50),
            K(333, 0, 103, 50));
        Add("block_jump_front_all",
            K(0, 0, 103, 50),
            K(1000, 0, 103, 50));
        Add("rebound_jump_high_all",
            K(0, 0, 73, 110),
            K(1200, 0, 104, 56));
        AIClipChains.AddBallKeys(_data);
        Data = _data;
    }

    private static void Add(string animId, params Key[] keys) => _data.Add(animId, keys);

    private static Key K(int time, int x, int y, int z) => new(time, new FixedVector3(x, y, z));

    /// <summary>Ball position at the start of the animation; zero for an animation not in the table.</summary>
    public static FixedVector3 GetStartPosition(string? animId) => TryGet(animId, out IReadOnlyList<Key> k) ? k[0].ballPosition : default;

    /// <summary>Ball position at the end of the animation; zero for an animation not in the table.</summary>
    public static FixedVector3 GetEndPosition(string? animId) => TryGet(animId, out IReadOnlyList<Key> k) ? k[^1].ballPosition : default;

    /// <summary>Time (ms) of the ball-change moment; 0 for an animation not in the table.</summary>
    public static int GetChangeTime(string? animId) => TryGet(animId, out IReadOnlyList<Key> k) ? k[1].time : 0;

    /// <summary>Ball position at the ball-change moment; zero for an animation not in the table.</summary>
    public static FixedVector3 GetChangePosition(string? animId) => TryGet(animId, out IReadOnlyList<Key> k) ? k[1].ballPosition : default;

    private static bool TryGet(string? animId, out IReadOnlyList<Key> keys)
    {
        if (animId != null && _data.TryGetValue(animId, out IReadOnlyList<Key>? found))
        {
            keys = found;
            return true;
        }
        keys = Array.Empty<Key>();
        return false;
    }
}
