namespace Kestrel.Court;

/// <summary>
/// The AI model's clips, cut from the whole clips of the live tables at their events: a jump shot's take-off,
/// hang, release, descent and landing from "jump_shoot_all", a layup's run-in, flight and landing from
/// "layup_normal_b", the dunks from "dunk_h_all", the jump passes from "jump_shoot_all" as the hooks are, the rebound
/// jumps from "rebound_jump_high_all", and the passes and catches in every direction from the live match's one clip of
/// their kind. A cut's length is its span, its
/// ball keys are the whole clip's ball at the cut's start, at the ball-change event when the cut holds it, and at
/// the cut's end (between the whole clip's keys and events the ball moves in a straight line, to whole
/// centimetres), and it holds the ball over the part of the span the whole clip does. Every chain lasts as long
/// as its whole clip, so the AI player plays a move in the time the live match plays it. The rebound jumps play
/// their parts for times of their own (their keys move with them), timed to the flight their take-off gives.
/// </summary>
public static class AIClipChains
{
    /// <summary>A whole clip; <paramref name="KeyRow"/> false takes its cuts' ball from its events alone, not its key row.</summary>
    private sealed record Source(string Name, int Length, ClipBallHold Hold, bool KeyRow = true);

    /// <summary>A cut of <paramref name="Source"/> from <paramref name="From"/> to <paramref name="To"/> ms, played over <paramref name="Length"/> ms.</summary>
    private readonly record struct Cut(string Clip, Source Source, int From, int To, int Length)
    {
        public Cut(string clip, Source source, int from, int to) : this(clip, source, from, to, to - from)
        {
        }

        /// <summary>When the whole clip's moment <paramref name="time"/> (inside the cut) comes in the played cut, ms.</summary>
        public int Played(int time)
        {
            int span = To - From;
            return span == Length ? time - From : (int)(((long)(time - From) * Length * 2 + span) / (2L * span));
        }
    }

    private static readonly Source JumpShot = new("jump_shoot_all", 1967, ClipBallHold.UntilChange);
    private static readonly Source Layup = new("layup_normal_b", 1333, ClipBallHold.UntilChange);
    // The dunk's ball is where its events have the hands hold it: raised at the take-off, at the rim at the release,
    // lower at the landing. Its key row holds the ball at one spot from start to end, where no hand is; the flight, the
    // lob to an alley-oop and the catch in the air all go by the hands.
    private static readonly Source Dunk = new("dunk_h_all", 2000, ClipBallHold.UntilChange, KeyRow: false);

    /// <summary>Take-off to the jump (496); hang; release from 705, 150 ms before the ball leaves (855), until 100 ms before the landing (1314); descent; landing.</summary>
    private static readonly int[] JumpShotPhases = [0, 496, 705, 1214, 1314, 1967];
    /// <summary>A hook: take-off to the jump, the whole flight with its release, the landing.</summary>
    private static readonly int[] HookPhases = [0, 496, 1314, 1967];
    /// <summary>Run-in to the jump (345), the flight with its release (605) to the landing (905), the landing.</summary>
    private static readonly int[] LayupPhases = [0, 345, 905, 1333];
    /// <summary>Run-up to the jump (334), take-off, the way up to the release (835), descent to the landing (1479), landing.</summary>
    private static readonly int[] DunkPhases = [0, 334, 584, 835, 1479, 2000];
    /// <summary>As <see cref="DunkPhases"/>, with the first 400 ms after the release hanging on the rim.</summary>
    private static readonly int[] RimHangDunkPhases = [0, 334, 584, 835, 1235, 1479, 2000];

    private static readonly string[] JumpShotChains = ["jump_shoot", "jump_shoot_turn180", "jump_shoot_style0", "jump_shoot_set_turn180"];
    private static readonly string[] HookChains = ["hook_shoot_front", "hook_shoot_left90", "hook_shoot_back180_left", "hook_shoot_turn180_left"];
    private static readonly string[] LayupChains = ["layup_normal_a", "layup_freestyle_a", "layup_trouble_a"];
    private static readonly string[] DunkChains = ["dunk_one_hand", "dunk_two_hand", "dunk_d", "dunk_e", "dunk_g", "dunk_i", "dunk_m"];
    private static readonly string[] RimHangDunkChains = ["dunk_a", "dunk_f", "dunk_h"];

    /// <summary>
    /// Clips with ball keys of their own in the live table: as long as their last key, which has the ball at the end
    /// (the one-clip layup lasts to its end; the pick-up on the run takes the ball at 266 ms and ends at 733).
    /// </summary>
    private static readonly (string Clip, int Length, ClipBallHold Hold)[] KeyedClips =
    [
        ("layup_normal_b", 1333, ClipBallHold.UntilChange),
        ("stand_withball", 333, ClipBallHold.Carry),
        ("dribble_run_fast", 600, ClipBallHold.Carry),
        ("pick_up_ball_run", 733, ClipBallHold.FromChange),
    ];

    private static readonly Source NormalPass = new("pass_normal_front", 533, ClipBallHold.UntilChange);
    private static readonly Source OverheadPass = new("pass_overhead_front", 700, ClipBallHold.UntilChange);

    private static readonly Source NormalCatch = new("catchball_normal_front", 400, ClipBallHold.FromChange);
    private static readonly Source HighCatch = new("catchball_high_front", 533, ClipBallHold.FromChange);
    private static readonly Source ReboundJump = new("rebound_jump_high_all", 1333, ClipBallHold.FromChange);

    /// <summary>
    /// A rebound jump: the crouch to the take-off (148), the rise until the hands meet the ball (256), the top, where
    /// they hold it, to the last hand sample (455), the fall to the touchdown (854), the landing.
    /// </summary>
    private static readonly int[] ReboundJumpPhases = [0, 148, 256, 455, 854, 1333];

    /// <summary>
    /// When those parts are played. The take-off aims the body at its goal as the rise ends, pulled down by the goal's
    /// height over the rise's length squared; a body so thrown tops out at 9/8 of the goal half a rise later and is back
    /// on the floor three rises after the take-off. So the rise lasts a third of the whole clip's flight (148 to 854),
    /// the top half a rise, up to where the feet turn back, the fall the rest: the jump takes off and lands when the
    /// live one does, and a rise that long needs no more than the strongest pull a jump may have for the goals it is
    /// aimed at (played over the whole clip's 108 ms, any goal above 23 cm took the strongest pull and flew far past).
    /// </summary>
    private static readonly int[] ReboundJumpTimes = [0, 148, 383, 501, 854, 1333];

    /// <summary>The five-part rebound jumps, each cut from the live match's one rebound jump.</summary>
    private static readonly string[] ReboundJumpChains =
        ["rebound_jump_high", "rebound_jump_high_far", "rebound_jump_top", "rebound_jump_high_right", "rebound_jump_ball_right"];

    /// <summary>A jump pass takes off, throws in the air and lands as a hook does (the right one plays the left one mirrored).</summary>
    private static readonly string[] JumpPassChains = ["jump_pass_front", "jump_pass_left"];

    /// <summary>
    /// The passes and catches the live match has one whole clip of: every direction plays as that clip does, with its
    /// length, its ball-change moment and its ball.
    /// </summary>
    private static readonly (Source Source, string[] Clips)[] WholeClips =
    [
        (NormalPass, ["pass_normal_front", "pass_normal_left", "pass_normal_back", "pass_normal_front_run",
            "pass_normal_left_run", "pass_normal_back_right_run"]),
        (OverheadPass, ["pass_overhead_front", "pass_overhead_left", "pass_overhead_back", "pass_overhead_front_run",
            "pass_overhead_left_run"]),
        // The catches the same way: the hands take the ball at the live catch's ball-change moment, where it has the ball.
        (NormalCatch, ["catchball_normal_front", "catchball_normal_right", "catchball_normal_turn180_back",
            "catchball_normal_front_run", "catchball_normal_right_run", "catchball_normal_turn180_right_run", "rebound_right_far"]),
        (HighCatch, ["catchball_high_front", "catchball_high_right", "catchball_high_right_far", "catchball_high_front_run",
            "catchball_high_right_run"]),
    ];

    /// <summary>The one-clip layups: the trouble layup plays as the normal one does.</summary>
    private static readonly (string Clip, string Like)[] Twins = [("layup_trouble_b", "layup_normal_b")];

    /// <summary>The ball-handling clips of no chain: the ball stays in the hands (or the dribbling hand) all along.</summary>
    private static readonly string[] CarriedClips =
    [
        "dribble_stand", "dribble_run", "cross_turn180_left", "dribble_side_walk", "dribble_walk",
        "dribble_back_right", "dribble_back_down_right", "dribble_turn_left_stand_01", "dribble_turn_left_stand_02",
        "dribble_stagger", "dribble_speedup_left45", "dribble_speedup_right45", "speedup_prepare",
        "crossover_stand_far_01", "crossover_stand_far_02", "crossover_stand_far_03",
        "crossover_stand_close_01", "crossover_stand_close_02", "crossover_stand_close_03",
        "crossover_move_a", "crossover_move_b", "crossover_move_c", "crossover_move_d", "crossover_move_e", "spin_move",
        "pivot_move_left_01", "pivot_move_right_01", "pivot_move_back_01", "pivot_move_left_02", "pivot_move_right_02",
        "pivot_move_back_02", "pivot_move_left_03", "pivot_move_right_03", "pivot_move_back_03",
        "fake_move_a", "fake_move_b", "fake_move_c", "fake_move_d", "fake_move_e",
    ];

    private static readonly Cut[] Cuts = BuildCuts();
    private static readonly Dictionary<string, ClipBallHold> Holds = BuildHolds();

    private static Cut[] BuildCuts()
    {
        var cuts = new List<Cut>();
        foreach (string chain in JumpShotChains)
            AddChain(cuts, chain, JumpShot, JumpShotPhases, 1);
        // The set shot starts with the first chain's take-off under its capitalised name; the fade-away has no take-off of its own.
        cuts.Add(new Cut("JUMP_SHOOT_STYLE0_01", JumpShot, JumpShotPhases[0], JumpShotPhases[1]));
        AddChain(cuts, "jump_shoot_set", JumpShot, JumpShotPhases, 2);
        AddChain(cuts, "jump_shoot_fade_away", JumpShot, JumpShotPhases, 2);
        // A faked turn shot turns back as long as it took off, the ball still in the hands.
        cuts.Add(new Cut("jump_shoot_turn180_06", JumpShot, JumpShotPhases[0], JumpShotPhases[1]));
        foreach (string chain in HookChains)
            AddChain(cuts, chain, JumpShot, HookPhases, 1);
        foreach (string chain in LayupChains)
            AddChain(cuts, chain, Layup, LayupPhases, 1);
        foreach (string chain in DunkChains)
            AddChain(cuts, chain, Dunk, DunkPhases, 1);
        foreach (string chain in RimHangDunkChains)
            AddChain(cuts, chain, Dunk, RimHangDunkPhases, 1);
        foreach (string chain in JumpPassChains)
            AddChain(cuts, chain, JumpShot, HookPhases, 1);
        foreach (string chain in ReboundJumpChains)
            AddChain(cuts, chain, ReboundJump, ReboundJumpPhases, 1, ReboundJumpTimes);
        foreach ((Source source, string[] clips) in WholeClips)
        {
            foreach (string clip in clips)
                cuts.Add(new Cut(clip, source, 0, source.Length));
        }
        return [.. cuts];
    }

    /// <summary>
    /// The clips "chain_0n" for the phases from the <paramref name="first"/>-th on, each as long as its span or, with
    /// <paramref name="played"/>, as the span between its played times.
    /// </summary>
    private static void AddChain(List<Cut> cuts, string chain, Source source, int[] phases, int first, int[]? played = null)
    {
        for (int n = first; n < phases.Length; n++)
        {
            int length = played == null ? phases[n] - phases[n - 1] : played[n] - played[n - 1];
            cuts.Add(new Cut(chain + "_0" + (char)('0' + n), source, phases[n - 1], phases[n], length));
        }
    }

    private static Dictionary<string, ClipBallHold> BuildHolds()
    {
        var holds = new Dictionary<string, ClipBallHold>(StringComparer.Ordinal);
        foreach (Cut cut in Cuts)
            holds.Add(cut.Clip, HoldOf(cut));
        foreach ((string clip, _, ClipBallHold hold) in KeyedClips)
            holds.Add(clip, hold);
        foreach ((string clip, _) in Twins)
            holds.Add(clip, ClipBallHold.UntilChange);
        foreach (string clip in CarriedClips)
            holds.Add(clip, ClipBallHold.Carry);
        return holds;
    }

    /// <summary>
    /// Which part of the whole clip's hold the cut has: a throw holds before its ball change and not after, a catch the
    /// other way round; the cut with the change changes there.
    /// </summary>
    private static ClipBallHold HoldOf(Cut cut)
    {
        int? change = ChangeTime(cut.Source);
        if (change is not int t)
            return cut.Source.Hold;
        bool before = cut.To <= t;
        bool after = t < cut.From;
        return cut.Source.Hold switch
        {
            ClipBallHold.UntilChange => before ? ClipBallHold.Carry : after ? ClipBallHold.None : ClipBallHold.UntilChange,
            ClipBallHold.FromChange => before ? ClipBallHold.None : after ? ClipBallHold.Carry : ClipBallHold.FromChange,
            _ => cut.Source.Hold,
        };
    }

    /// <summary>The whole clip's first ball-change event, ms.</summary>
    private static int? ChangeTime(Source source)
        => BallEventInfo.TryGetFirstEvent(source.Name, PlayerAnimationEvent.BALL_EVENT_NAME, out PlayerAnimationEvent e) ? e.time : null;

    private static readonly HashSet<string> RimHangs = new(RimHangDunkChains.Select(chain => chain + "_04"), StringComparer.Ordinal);

    /// <summary>Whether <paramref name="clip"/> is a dunk's hang on the rim, between its release and its descent.</summary>
    public static bool HangsOnRim(string? clip) => clip != null && RimHangs.Contains(clip);

    /// <summary>When <paramref name="clip"/> holds the ball; <see cref="ClipBallHold.None"/> for a clip not listed.</summary>
    public static ClipBallHold GetBallHold(string? clip)
        => clip != null && Holds.TryGetValue(clip, out ClipBallHold hold) ? hold : ClipBallHold.None;

    /// <summary>Every clip listed here, in listing order.</summary>
    public static IEnumerable<string> Clips => Holds.Keys;

    /// <summary>The lengths (ms) of the clips, for the length table; a clip it has already must have the same length.</summary>
    internal static void AddLengths(Action<string, int> add, Func<string, int?> known)
    {
        foreach (Cut cut in Cuts)
            AddLength(add, known, cut.Clip, cut.Length);
        foreach ((string clip, int length, _) in KeyedClips)
            AddLength(add, known, clip, length);
        foreach ((string clip, string like) in Twins)
            AddLength(add, known, clip, known(like) ?? throw new InvalidOperationException("no length for " + like));
    }

    private static void AddLength(Action<string, int> add, Func<string, int?> known, string clip, int length)
    {
        int? had = known(clip);
        if (had == null)
            add(clip, length);
        else if (had != length)
            throw new InvalidOperationException($"clip '{clip}' is {had} ms in the table but its cut is {length} ms");
    }

    /// <summary>
    /// Adds the cuts' ball keys to <paramref name="data"/>, which holds the live table's rows (the whole clips' keys
    /// are read from there; a clip with a row of its own keeps it).
    /// </summary>
    internal static void AddBallKeys(Dictionary<string, IReadOnlyList<BallCtrlInfo.Key>> data)
    {
        foreach (Cut cut in Cuts)
        {
            if (data.ContainsKey(cut.Clip))
                continue;
            List<BallCtrlInfo.Key> samples = Samples(cut.Source, data);
            if (samples.Count == 0)
                continue;
            var keys = new List<BallCtrlInfo.Key>(3) { new(0, BallAt(samples, cut.From)) };
            int? change = ChangeTime(cut.Source);
            if (change is int t && t >= cut.From && t < cut.To)
                keys.Add(new BallCtrlInfo.Key(cut.Played(t), BallAt(samples, t)));
            keys.Add(new BallCtrlInfo.Key(cut.Length, BallAt(samples, cut.To)));
            data.Add(cut.Clip, keys);
        }
        foreach ((string clip, string like) in Twins)
            data.Add(clip, data[like]);
    }

    /// <summary>
    /// The whole clip's ball over time: its keys (unless it is told to go by its events alone) and its events with a
    /// ball position, in time order (keys first on a tie).
    /// </summary>
    private static List<BallCtrlInfo.Key> Samples(Source source, Dictionary<string, IReadOnlyList<BallCtrlInfo.Key>> data)
    {
        var samples = new List<BallCtrlInfo.Key>();
        if (source.KeyRow && data.TryGetValue(source.Name, out IReadOnlyList<BallCtrlInfo.Key>? keys))
            samples.AddRange(keys);
        if (BallEventInfo.Data.TryGetValue(source.Name, out IReadOnlyList<PlayerAnimationEvent>? events))
        {
            foreach (PlayerAnimationEvent e in events)
            {
                int i = samples.FindIndex(s => s.time > e.time);
                samples.Insert(i < 0 ? samples.Count : i, new BallCtrlInfo.Key(e.time, e.ballPosition));
            }
        }
        return samples;
    }

    /// <summary>The ball at <paramref name="time"/>: held before the first sample and after the last, in a straight line between two.</summary>
    private static FixedVector3 BallAt(List<BallCtrlInfo.Key> samples, int time)
    {
        int next = samples.FindIndex(s => s.time > time);
        if (next == 0)
            return samples[0].ballPosition;
        BallCtrlInfo.Key a = samples[(next < 0 ? samples.Count : next) - 1];
        if (next < 0 || a.time == time)
            return a.ballPosition;
        BallCtrlInfo.Key b = samples[next];
        int span = b.time - a.time, done = time - a.time;
        return new FixedVector3(Lerp(a.ballPosition.x, b.ballPosition.x, done, span),
            Lerp(a.ballPosition.y, b.ballPosition.y, done, span), Lerp(a.ballPosition.z, b.ballPosition.z, done, span));
    }

    /// <summary>Whole centimetres <paramref name="done"/>/<paramref name="span"/> of the way from <paramref name="a"/> to <paramref name="b"/>, halves away from zero.</summary>
    private static int Lerp(FixedPoint a, FixedPoint b, int done, int span)
    {
        int from = (int)a, to = (int)b;
        long scaled = (long)from * span + (long)(to - from) * done;
        long half = span / 2;
        return (int)(scaled >= 0 ? (scaled + half) / span : -((-scaled + half) / span));
    }
}
