using System.Numerics;
using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// Waits for a falling ball: keeps the player moving to where it will come down within his reach, facing it, and
/// catches it as soon as a catch reaches it. Reports 2 once he holds it and <see cref="failed"/> once another does.
/// </summary>
public sealed class PS_WaitBall : IPlayerState
{
    /// <summary>Progress: someone else has the ball.</summary>
    public const int failed = 3;

    /// <summary>Below this speed (cm/s) or vertical acceleration (cm/s²) the ball counts as resting.</summary>
    public const float RestingBall = 0.001f;

    /// <summary>The wait's options.</summary>
    public sealed class ExtraInfo
    {
        /// <summary>Jumping catches allowed; without it only the catches on the ground.</summary>
        public bool canJump;
    }

    public ExtraInfo m_ExtraInfo = new();

    private readonly ProgressCallback _onCaught;

    public PS_WaitBall() => _onCaught = setCompletedWhenSubstateCompleted;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (player.isHoldingBall())
        {
            setProgress(completed);
            return;
        }
        MoveTactics tactics = player.getMoveTactics();
        tactics.faceTo(entity_id.id_ball);
        tactics.setSpeedTarget(EMoveMode.MM_Fast);
        player.setMoveTargetPosition(getMoveTargetPosition());
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (isCurSubstate<PS_FreeRunning>() && player.isHoldingBall())
            setProgress(completed);
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder != null && !ReferenceEquals(holder, player))
        {
            setProgress(failed);
            return;
        }
        if (isCurSubstate<PS_CatchBall>())
            return;
        if (m_ExtraInfo.canJump ? player.canCatchBall() : player.canTakeBall())
        {
            requestSubState<PS_CatchBall>(_onCaught, null);
            return;
        }
        player.setMoveTargetPosition(getMoveTargetPosition());
    }

    /// <summary>A request without argument allows jumping catches.</summary>
    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo.canJump = info is not ExtraInfo extra || extra.canJump;
    }

    /// <summary>
    /// Where on the ball's ground track to wait: his own point along it while the ball passes his catch height
    /// before it, the catch-height point when he stands short of it, never beyond where it meets the floor.
    /// </summary>
    public Vector2 getMoveTargetPosition()
    {
        AIPlayer player = IPlayer();
        if (IGame().getBallHolder() != null || IBall() is not LocatableEntity ball)
            return player.getMoveTargetPosition();
        return landingPoint(ball.getPosition(), IBall().getSpeed(), IBall().getAcceleration().Y, player.getPosition(), player.getHeight());
    }

    /// <summary>The waiting point for a player of <paramref name="height"/> cm at <paramref name="at"/>.</summary>
    public static Vector2 landingPoint(FloatVector3 p, FloatVector3 v, float a, FloatVector3 at, float height)
    {
        var ground = new Vector2(p.X, p.Z);
        if (v.Length() < RestingBall || MathF.Abs(a) < RestingBall)
            return ground;
        FloatVector3 o = at - p;
        Vector2 u = Unit(new Vector2(o.X, o.Z));
        var track = new Vector2(v.X, v.Z);
        Vector2 w = Unit(track);
        float g = track.Length();
        float b = Vector2.Dot(u, w) * o.Length();
        float h = 1.2f * height - 20f;
        // The later root of each: the ball coming down through the catch height, and onto the floor.
        float t1 = (-v.Y - MathF.Sqrt(v.Y * v.Y - 2f * a * (p.Y - h))) / a;
        float t2 = (-v.Y - MathF.Sqrt(v.Y * v.Y - 2f * a * p.Y)) / a;
        float s1 = g * t1;
        float m2 = g * MathF.Abs(t2);
        // A ball that never comes down gives no point on its track.
        if (!float.IsFinite(m2))
            return ground;
        float d;
        if (b > m2)
            d = m2;
        else if (s1 > 0f)
            d = MathF.Max(b, s1);
        else
            d = b < 0f ? m2 : b;
        return ground + d * w;
    }

    private static Vector2 Unit(Vector2 v) => v.Length() > 1e-5f ? Vector2.Normalize(v) : Vector2.Zero;
}
