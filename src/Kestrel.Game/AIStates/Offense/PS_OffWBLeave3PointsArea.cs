using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// After the ball changed teams the carrier takes it beyond the three-point line: he passes to the teammate
/// farthest from the hoop or, being that man himself, dribbles out.
/// </summary>
public sealed class PS_OffWBLeave3PointsArea : IPlayerState
{
    /// <summary>Distance from the hoop of the dribble's target, cm.</summary>
    public const float TARGET_DIST = 736.5f;

    private readonly ProgressCallback _completeWithPass;

    public PS_OffWBLeave3PointsArea() => _completeWithPass = setCompletedWhenSubstateCompleted;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        int hoopID = player.getOffenseHoop();
        IPSPlayer? farthest = (ITeam() as AITeam)?.getFarthestPlayer(hoopID);
        if (farthest != null && !ReferenceEquals(farthest, player))
        {
            requestSubState<PS_Pass>(_completeWithPass, new EventArgsWithPlayer { playerID = farthest.ID() });
            return;
        }
        requestSubState<PS_FreeRunning>(null, null);
        if (EntityUtil.GetLEFromID(hoopID) is not { } hoop)
            return;
        player.getMoveTactics().moveTo(getDribbleTarget(hoop.getPosition2D(), player.getPosition2D()), -1, EMoveMode.MM_Normal);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        FloatVector3 ball = PS_Pass.BallPosition(IBall());
        if (getProgress() != completed && !stadium.isIn3PointArea(FixedPoint.FromFloat(ball.X), FixedPoint.FromFloat(ball.Z)))
            setProgress(completed);
    }

    /// <summary>
    /// The point <see cref="TARGET_DIST"/> from the hoop <paramref name="h"/> on its line to the carrier at
    /// <paramref name="p"/> (ground x, z); a carrier beyond the hoop's x goes out sideways.
    /// </summary>
    public static Vector2 getDribbleTarget(Vector2 h, Vector2 p)
    {
        if (p.X > h.X)
        {
            p.X = h.X;
            if (p.Y == 0f)
                p.Y = 1f;
        }
        // A carrier right on the hoop's spot has no line to it: he goes out toward +z like one beyond it.
        if (p == h)
            p.Y = h.Y + 1f;
        return h + TARGET_DIST * Vector2.Normalize(p - h);
    }
}
