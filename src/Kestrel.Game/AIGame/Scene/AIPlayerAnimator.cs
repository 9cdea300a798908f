using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.AIGame;

/// <summary>
/// The animator controller of the AI model's player views: one state for every clip the animation table names and
/// its mirrored twin, each as long as the clip table says (a second for a clip it does not list), the float
/// "BallCtrl" following each clip's ball data (held from the start, up to or from the ball-change moment, or not at
/// all), the ball node carried along the clip's ball keys, the dribbling clips' bounces as "Rebound" events, and the
/// floats the player blends. The model steps it by its own frames, so every client sees the same clip ends and the
/// same ball changes.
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
            AddBounces(layer.AddState(clip, seconds).AddBehaviour(nameof(ClipBallControl), () => new ClipBallControl(from, to, keys)), clip);
            AddBounces(layer.AddState(clip + GOPlayer.MirroredSuffix, seconds).AddBehaviour(nameof(ClipBallControl), () => new ClipBallControl(from, to, keys)), clip);
        }
        return controller;
    }

    /// <summary>
    /// The dribbled ball's bounces on the floor, at the moments the ball event table gives the clip, as "Rebound" clip
    /// events: the player's view sounds them, as the live match's players sound theirs.
    /// </summary>
    private static void AddBounces(AnimatorState state, string clip)
    {
        if (!BallEventInfo.Data.TryGetValue(clip, out IReadOnlyList<PlayerAnimationEvent>? events))
            return;
        foreach (PlayerAnimationEvent e in events)
        {
            if (string.Equals(e.eventName, BallEventInfo.Rebound, StringComparison.Ordinal))
                state.AddEvent(e.time / 1000f, BallEventInfo.Rebound);
        }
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
