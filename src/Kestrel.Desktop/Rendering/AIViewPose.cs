using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.PlayerModels;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The live match's figure pose for an AI model view, read from the animation the view plays: its id names the
/// action, and the animator's place in it says how far into the action the figure is.
/// </summary>
public static class AIViewPose
{
    // First match wins: the more particular names come before the families they belong to.
    private static readonly (string part, PlayerPose pose)[] ByName =
    [
        ("lose_ball", PlayerPose.LoseBall),
        ("stagger", PlayerPose.Stagger),
        ("stumble", PlayerPose.Stagger),
        ("get_up", PlayerPose.Fall),
        ("celebrate", PlayerPose.Celebrate),
        ("emotion", PlayerPose.Celebrate),
        ("dunk", PlayerPose.Dunk),
        ("layup", PlayerPose.Layup),
        ("shoot", PlayerPose.Shoot),
        ("block", PlayerPose.Block),
        ("steal", PlayerPose.Steal),
        ("rebound", PlayerPose.Rebound),
        ("catchball", PlayerPose.Catch),
        ("pass", PlayerPose.Pass),
        ("pick_up", PlayerPose.PickUp),
        ("dribble", PlayerPose.Dribble),
        ("crossover", PlayerPose.Dribble),
        ("pivot", PlayerPose.Dribble),
        ("defense", PlayerPose.Defend),
    ];

    /// <summary>The pose of an animation id; standing for none or for moves the stride shows (runs, turns).</summary>
    public static PlayerPose Of(string? animId)
    {
        if (string.IsNullOrEmpty(animId))
            return PlayerPose.Stand;
        foreach ((string part, PlayerPose pose) in ByName)
        {
            if (animId.Contains(part, StringComparison.Ordinal))
                return pose;
        }
        return PlayerPose.Stand;
    }

    /// <summary>
    /// How high the ball the view dribbles is drawn, 0 on the floor to 1 in the hand, by its clip's bounces
    /// (<see cref="AIPlayerAnimator.Bounces"/>, which the view sounds) and the animator's place in it; null for a clip without.
    /// </summary>
    public static float? DribbledBallHeight(GOPlayer view)
    {
        ArgumentNullException.ThrowIfNull(view);
        ReadOnlySpan<float> bounces = AIPlayerAnimator.Bounces(view.GetCurrentAnim());
        return bounces.IsEmpty ? null : DribbleBounces.Height(bounces, view.GetCurrentAnimPercent(false), view.IsCurrentAnimLoop());
    }

    /// <summary>Seconds into the view's current animation, from the animator's place in it.</summary>
    public static float SecondsIn(GOPlayer view)
    {
        ArgumentNullException.ThrowIfNull(view);
        float percent = view.GetCurrentAnimPercent(false);
        float length = GOPlayer.GetAnimLength(view.GetCurrentAnim()) / 1000f;
        return percent * (length > 0f ? length : 1f);
    }
}
