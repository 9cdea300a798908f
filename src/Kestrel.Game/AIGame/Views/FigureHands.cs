using System.Numerics;
using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// Where a player figure's hands are, in the figure's own frame (centimetres of a 200 cm figure, x to the right, y up,
/// z forward, as the clips' ball keys): on the ball while the clip holds it, on the rim through a dunk's hang (where
/// the release let go of the ball), raised over the head through a block jump, reaching out in front and back through
/// a steal (with the right hand, or the left in a mirrored clip), and at the sides otherwise. The figure's transform
/// carries them to the court with its place, facing and scale.
/// </summary>
public static class FigureHands
{
    public static readonly Vector3 RightAtSide = new(22f, 95f, 8f);
    public static readonly Vector3 RightRaised = new(15f, 240f, 25f);
    public static readonly Vector3 RightReach = new(12f, 100f, 75f);
    /// <summary>Half the spread of two hands around a held ball.</summary>
    public const float HalfGrip = 10f;

    /// <summary>The right and left hand in the figure's frame for clip <paramref name="clip"/>, <paramref name="played"/> (0..1) into it.</summary>
    public static (Vector3 Right, Vector3 Left) Of(string? clip, float played, bool mirrored, bool holdsBall, Vector3 ball)
    {
        Vector3 right = RightAtSide, left = Mirror(RightAtSide);
        if (holdsBall)
        {
            right = ball + new Vector3(HalfGrip, 0f, 0f);
            left = ball - new Vector3(HalfGrip, 0f, 0f);
        }
        else if (AIClipChains.HangsOnRim(clip))
        {
            // The hang clip starts where the release let go of the ball: the hands keep hold of the ring there, so a
            // dunker who hangs by a hand keeps his height as he takes hold.
            Vector3 ring = BallCtrlInfo.GetStartPosition(clip).ToVector3();
            right = ring + new Vector3(HalfGrip, 0f, 0f);
            left = ring - new Vector3(HalfGrip, 0f, 0f);
        }
        else if (clip != null && clip.StartsWith("block_jump", StringComparison.Ordinal))
        {
            right = RightRaised;
            left = Mirror(RightRaised);
        }
        else if (clip != null && clip.StartsWith("steal_", StringComparison.Ordinal))
        {
            // Out over the first half of the clip, back over the second.
            float p = Math.Clamp(played, 0f, 1f);
            float w = p < 0.5f ? p * 2f : (1f - p) * 2f;
            Vector3 reach = PortableGeometry.Lerp(RightAtSide, RightReach, w);
            // The clip reaches with its right hand; mirrored, that is the left.
            if (mirrored)
                return (RightAtSide, Mirror(reach));
            return (reach, Mirror(RightAtSide));
        }
        return mirrored ? (Mirror(left), Mirror(right)) : (right, left);
    }

    private static Vector3 Mirror(Vector3 v) => v with { X = -v.X };
}
