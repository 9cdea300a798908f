using System.Runtime.CompilerServices;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// Whether the ball a live match's ball handler has is dribbled or held, and where a dribbled one is in its bounces:
/// the one rule his figure (posed dribbling, the ball drawn meeting the floor) and the dribble sound both follow.
/// The ball bounces in a clip with bounces of its own (the dribbles of the ball event table) at those bounces; in
/// another clip only while he is dribbling (he has dribbled and not ended it, in a dribble or a drive), at the
/// standing dribble's pace. He holds it before his first dribble, in his fake move, after his dribble has ended and
/// in every move of his own (a shot, its fake, a pass).
/// </summary>
public static class DribbledBall
{
    private static readonly ConditionalWeakTable<AnimatorState, float[]> OwnBounces = new();

    /// <summary>
    /// Whether the ball bounces: <paramref name="state"/> is the ball handler's state, <paramref name="clip"/> the
    /// clip his animator plays (null without one), <paramref name="clipBounces"/> whether that clip has bounces of
    /// its own, <paramref name="hasDribbled"/> whether he has dribbled since he got the ball.
    /// </summary>
    public static bool Dribbles(FSMPlayer.State state, string? clip, bool clipBounces, bool holdsBall, bool hasDribbled)
    {
        // An ended dribble, and any move or clip that shows something else.
        if (!holdsBall || state == FSMPlayer.State.DoubleDribble || (clip != null && PlayerPoses.FromClip(clip) != null)
            || PlayerPoses.FromState(state) is not (PlayerPose.Dribble or PlayerPose.Stand))
            return false;
        return clipBounces || (hasDribbled && state is (FSMPlayer.State.Dribble or FSMPlayer.State.DriveIn));
    }

    /// <summary>The bounces of the ball <paramref name="player"/> dribbles now; null while he holds it, and without it.</summary>
    public static DribbleCycle? Of(Player player)
    {
        if (player.Ball is not { } ball || ball.Holder != player)
            return null;
        AnimatorState? clip = null;
        AnimatorStateInfo info = default;
        if (player.Animator is { HasController: true, RuntimeAnimatorController: { } controller } a && controller.Layers.Count > 0)
        {
            info = a.GetCurrentAnimatorStateInfo(0);
            clip = info.Name is { } name ? controller.Layers[0].FindState(name) : null;
        }
        float[] own = clip != null ? OwnBounces.GetValue(clip, Bounces) : [];
        FSMPlayer.State state = player.StateMachine?.CurrentKey ?? FSMPlayer.State.None;
        if (!Dribbles(state, clip?.Name, own.Length > 0, holdsBall: true, player.HasDribbled))
            return null;
        if (own.Length > 0)
            return new DribbleCycle(own, info.NormalizedTime, info.Loop, Paced: false);
        return new DribbleCycle(DribbleBounces.Pace, PacedRounds(PlayerPoses.FramesInState(player)), Loop: true, Paced: true);
    }

    /// <summary>
    /// Whether the ball <paramref name="player"/> dribbles at the standing dribble's pace met the floor in the step
    /// just run (his state's clock, one step ago to now); a clip's own bounces are its events, not this.
    /// </summary>
    public static bool PacedBounceInLastStep(Player player)
        => Of(player) is { Paced: true } cycle && cycle.BouncedSince(PacedRounds(PlayerPoses.FramesInState(player) - 1));

    /// <summary>Rounds of the standing dribble in <paramref name="frames"/> steps.</summary>
    private static float PacedRounds(int frames) => frames * Consts.SECONDS_PER_FRAME / DribbleBounces.PaceSeconds;

    /// <summary>The clip's "Rebound" events, as played fractions of it, ascending.</summary>
    private static float[] Bounces(AnimatorState clip)
    {
        if (clip.Length <= 0f)
            return [];
        var at = new List<float>();
        foreach (AnimationEvent e in clip.Events)
        {
            if (string.Equals(e.FunctionName, BallEventInfo.Rebound, StringComparison.Ordinal))
                at.Add(e.Time / clip.Length);
        }
        at.Sort();
        return [.. at];
    }
}
