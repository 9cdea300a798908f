using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.AIGame;

/// <summary>
/// The animator controller of the AI model's player views: one state for every clip the animation table names and
/// its mirrored twin, each as long as the clip table says (a second for a clip it does not list), the float
/// "BallCtrl" following each clip's ball data (held from the start, up to or from the ball-change moment, or not at
/// all), the ball node carried along the clip's ball keys, and the floats the player blends. The model steps it by its
/// own frames, so every client sees the same clip ends and the same ball changes. It also says when a dribbling clip's
/// ball meets the floor (<see cref="Bounces"/>), which the player's view sounds.
/// </summary>
public static class AIPlayerAnimator
{
    public const string ControllerName = "AIPlayer";
    public const string BallCtrl = "BallCtrl";

    /// <summary>The float parameters the player moves toward his targets each frame (side step, run speed, defending stance).</summary>
    public static readonly string[] BlendParameters = ["SideMove", "MoveSpeed", "Defense"];

    /// <summary>The length of a clip the clip table does not list, seconds.</summary>
    public const float DefaultClipSeconds = 1f;

    /// <summary>A new controller (each match builds its own; its players share it).</summary>
    public static AnimatorController Build()
    {
        var controller = new AnimatorController(ControllerName);
        controller.AddFloat(BallCtrl, 0f);
        foreach (string parameter in BlendParameters)
            controller.AddFloat(parameter, 0f);
        AnimatorControllerLayer layer = controller.AddLayer();
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (EPSAnimation id in Enum.GetValues<EPSAnimation>())
        {
            string? clip = AnimationTable.getAnimationId(id);
            if (clip == null || !added.Add(clip))
                continue;
            float seconds = ClipSeconds(clip);
            (float from, float to) = BallHeld(clip, seconds);
            IReadOnlyList<BallCtrlInfo.Key>? keys = BallCtrlInfo.Data.GetValueOrDefault(clip);
            layer.AddState(clip, seconds).AddBehaviour(nameof(ClipBallControl), () => new ClipBallControl(from, to, keys));
            layer.AddState(clip + GOPlayer.MirroredSuffix, seconds).AddBehaviour(nameof(ClipBallControl), () => new ClipBallControl(from, to, keys));
        }
        return controller;
    }

    /// <summary>
    /// The clips in which the model's ball handler dribbles: the ball leaves his hand for the floor and comes back.
    /// Holding, pivoting and faking clips keep it in the hands.
    /// </summary>
    public static readonly string[] DribbleClips =
    [
        "dribble_stand", "dribble_run", "dribble_run_fast", "dribble_walk", "dribble_side_walk", "dribble_back_right",
        "dribble_back_down_right", "dribble_turn_left_stand_01", "dribble_turn_left_stand_02", "dribble_stagger",
        "dribble_speedup_left45", "dribble_speedup_right45", "cross_turn180_left",
        "crossover_stand_far_01", "crossover_stand_far_02", "crossover_stand_far_03",
        "crossover_stand_close_01", "crossover_stand_close_02", "crossover_stand_close_03",
        "crossover_move_a", "crossover_move_b", "crossover_move_c", "crossover_move_d", "crossover_move_e", "spin_move",
    ];

    private static readonly Dictionary<string, float[]> BounceTable = BuildBounces();

    /// <summary>
    /// The played fractions (0 … 1, ascending) of <paramref name="clip"/> at which its dribbled ball meets the floor
    /// (<see cref="DribbleBounces.Of"/>: the ball event table's bounces where it has the clip, else even bounces at the
    /// live standing dribble's pace); none for a clip that does not dribble.
    /// </summary>
    public static ReadOnlySpan<float> Bounces(string? clip) => clip != null && BounceTable.TryGetValue(clip, out float[]? at) ? at : [];

    private static Dictionary<string, float[]> BuildBounces()
    {
        var table = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (string clip in DribbleClips)
            table.Add(clip, DribbleBounces.Of(clip, ClipSeconds(clip)));
        return table;
    }

    /// <summary>
    /// The played fractions [from, to) of a clip of <paramref name="seconds"/> over which its hands hold the ball; a
    /// clip that holds it to its end goes on holding it after, as its last frame stays on.
    /// </summary>
    public static (float From, float To) BallHeld(string clip, float seconds)
    {
        float change = BallCtrlInfo.GetChangeTime(clip) / 1000f / seconds;
        return AIClipChains.GetBallHold(clip) switch
        {
            ClipBallHold.Carry => (0f, float.PositiveInfinity),
            ClipBallHold.UntilChange => (0f, change),
            ClipBallHold.FromChange => (change, float.PositiveInfinity),
            _ => (float.PositiveInfinity, float.PositiveInfinity),
        };
    }

    /// <summary>The clip table's length of <paramref name="clip"/>, or <see cref="DefaultClipSeconds"/>.</summary>
    public static float ClipSeconds(string clip)
    {
        float seconds = (float)PlayerAnimationInfo.GetLength(clip);
        return seconds > 0f ? seconds : DefaultClipSeconds;
    }
}
