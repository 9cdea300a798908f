using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// Fights for a missed or released shot: to a rebound spot 180 cm from the hoop, then waits for the ball to come
/// down and catches it, or, for an attacker under computer control, puts it back with a simple dunk when it will pass
/// his dunk point. A non-immediate rebound re-decides every frame. Reports 2 once anyone holds the ball or the catch
/// is his, <see cref="failed"/> when the ball went elsewhere, <see cref="dunk_completed"/> after a put-back.
/// </summary>
public sealed class PS_Rebound : IPlayerState
{
    /// <summary>Progress: the ball went to someone else, or the catch missed it.</summary>
    public const int failed = 3;

    /// <summary>Progress: the put-back dunk is over.</summary>
    public const int dunk_completed = 4;

    /// <summary>The rebound spot's distance from the hoop (cm).</summary>
    public const float SpotDistance = 180f;

    /// <summary>A put-back fits while the ball will be this close (squared cm, 50 cm) to his dunk's key point.</summary>
    public const float PutBackToleranceSQ = 2500f;

    /// <summary>The rebound's options.</summary>
    public sealed class ExtraInfo
    {
        /// <summary>Catch, or put back, at once: no spot and no re-deciding.</summary>
        public bool reboundImmediately;
    }

    public ExtraInfo m_ExtraInfo = new();

    // The children's options, read and never changed by them.
    private static readonly PS_CatchBall.ExtraInfo ManualCatch = new() { isManualRebound = true }, ComputerCatch = new();
    private static readonly PS_WaitBall.ExtraInfo JumpingWait = new() { canJump = true }, GroundWait = new();
    private static readonly PS_Dunk.ExtraInfo SimpleDunk = new() { isSimple = true };

    private readonly ProgressCallback _onWaitBallProgressed;
    private readonly ProgressCallback _onDunkProgressed;
    private readonly ProgressCallback _onCatchBallProgressed;

    public PS_Rebound()
    {
        _onWaitBallProgressed = onWaitBallProgressed;
        _onDunkProgressed = onDunkProgressed;
        _onCatchBallProgressed = onCatchBallProgressed;
    }

    public override void onEnter()
    {
        base.onEnter();
        if (m_ExtraInfo.reboundImmediately)
        {
            doReboundImmediately();
            return;
        }
        // The free-running pick-up would snatch at the ball on the way to the spot.
        IPlayer().disableBehavior((uint)EBehavior.Behavior_AutoPickBall, false);
        setMoveTargetAndFaceTarget();
        selectSubState();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if ((isCurSubstate<PS_FreeRunning>() && IPlayer().isHoldingBall()) || IGame().getBallHolder() != null)
            setProgress(completed);
        if (!m_ExtraInfo.reboundImmediately)
            selectSubState();
    }

    public override void onExit()
    {
        base.onExit();
        // After a dead ball the pick-up stays off until the play restarts it.
        if (!IBall().getFSM().isInState<BS_DeadBall>())
            IPlayer().enableBehavior((uint)EBehavior.Behavior_AutoPickBall, false);
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo.reboundImmediately = info is ExtraInfo extra && extra.reboundImmediately;
    }

    public void doReboundImmediately()
    {
        if (canReboundShoot())
            doReboundShoot();
        else
            requestSubState<PS_CatchBall>(_onCatchBallProgressed,
                IPlayer().isControllingByInput() ? ManualCatch : ComputerCatch);
    }

    /// <summary>The spot 180 cm from the hoop, facing the hoop.</summary>
    public void setMoveTargetAndFaceTarget()
    {
        AIPlayer player = IPlayer();
        FloatVector3 hoop = stadium.getHoopPosition().ToVector3();
        FloatVector3 spot = reboundSpot(player.getPosition(), hoop);
        player.setMoveTargetPosition(new System.Numerics.Vector2(spot.X, spot.Z));
        player.setFaceTargetDirection(AngleUtil.vector2angle(hoop - spot));
    }

    /// <summary>
    /// The rebound spot of a player at <paramref name="at"/>: toward him from the hoop when he stands at a smaller x
    /// than the hoop, else on the side mirrored through it.
    /// </summary>
    public static FloatVector3 reboundSpot(FloatVector3 at, FloatVector3 hoop)
    {
        FloatVector3 d = at - hoop;
        float s = d.X < 0f ? 1f : -1f;
        var n = new FloatVector3(d.X * s, 0f, d.Z * s);
        n = n.Length() > 1e-5f ? FloatVector3.Normalize(n) : FloatVector3.Zero;
        return hoop + SpotDistance * n;
    }

    /// <summary>Catch at once on the user's key; wait while the ball is loose, else go to the spot; put back where it fits.</summary>
    public void selectSubState()
    {
        AIPlayer player = IPlayer();
        if (IInput() is { } input && input.IsPressed(KEY_TYPE.KEY_A))
        {
            m_ExtraInfo.reboundImmediately = true;
            doReboundImmediately();
            return;
        }
        if (!canRebound())
        {
            requestSubStateIfItsNot<PS_FreeRunning>(null, null);
            return;
        }
        if (player.isControllingByInput() || !canReboundShoot())
        {
            requestSubStateIfItsNot<PS_WaitBall>(_onWaitBallProgressed,
                player.isControllingByInput() ? GroundWait : JumpingWait);
            return;
        }
        if (!isCurSubstate<PS_Dunk>())
            doReboundShoot();
    }

    /// <summary>The ball is loose.</summary>
    public bool canRebound() => IBall().getFSM().isInState<BS_NoHost>();

    /// <summary>An attacker under computer control who can dunk, with the ball passing his dunk's key point in time.</summary>
    public bool canReboundShoot()
    {
        AIPlayer player = IPlayer();
        if (IGame().getBallHolder() != null || !player.canDunkOrLayup() || player.isControllingByInput()
            || ITeam() is not { } team || team.isDefenseTeam())
            return false;
        DunkCalculator dunk = player.getDunkCalculator();
        EPSAnimation a = dunk.getDunkAnimation(true);
        float dir = dunk.getDunkDirection();
        return isPutBackInReach(IBall().getFuturePosition(dunk.getKeyTime(a, dir)), dunk.getKeyPosition(a, dir));
    }

    /// <summary>Whether the ball, where it will be at the dunk's key time, is near enough the key point for a put-back.</summary>
    public static bool isPutBackInReach(FloatVector3 ball, FloatVector3 key) => FloatVector3.DistanceSquared(ball, key) < PutBackToleranceSQ;

    public void doReboundShoot() => requestSubState<PS_Dunk>(_onDunkProgressed, SimpleDunk);

    /// <summary>The wait's outcome is the rebound's: his catch, or someone else's ball.</summary>
    public void onWaitBallProgressed(int progress)
    {
        if (progress is completed or failed)
            setProgress(progress);
    }

    public void onDunkProgressed(int progress)
    {
        if (progress == completed)
            setProgress(dunk_completed);
    }

    /// <summary>The immediate catch is over: his ball, or a miss.</summary>
    public void onCatchBallProgressed(int progress)
    {
        if (progress != completed)
            return;
        setExitable(true);
        setProgress(IPlayer().isHoldingBall() ? completed : failed);
    }
}
