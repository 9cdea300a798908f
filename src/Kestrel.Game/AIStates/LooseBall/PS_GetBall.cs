using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// Chases a ball that nobody holds and catches it; a catch that misses starts the chase again. Reports 2 once the
/// player holds the ball and <see cref="failed"/> once another player does or the ball is dead.
/// </summary>
public sealed class PS_GetBall : IPlayerState
{
    /// <summary>Progress: someone else has the ball.</summary>
    public const int failed = 3;

    /// <summary>The chase's options.</summary>
    public sealed class ExtraInfo
    {
        /// <summary>Jumping catches allowed; without it only the catches on the ground.</summary>
        public bool mayJump;
    }

    public ExtraInfo m_ExtraInfo = new();

    private readonly ProgressCallback _onCatchBallProgressed;

    public PS_GetBall() => _onCatchBallProgressed = onCatchBallProgressed;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (player.isHoldingBall())
        {
            setProgress(completed);
            return;
        }
        if (IGame().getBallHolder() != null || isDead())
        {
            setProgress(failed);
            return;
        }
        if (canCatchBall())
            requestSubState<PS_CatchBall>(_onCatchBallProgressed, null);
        else
            requestSubState<PS_MoveToBall>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        State<IPSPlayer>? child = getCurSubstate();
        if (child is PS_MoveToBall && child.getProgress() == completed && canCatchBall())
            requestSubState<PS_CatchBall>(_onCatchBallProgressed, null);
        IPSPlayer? holder = IGame().getBallHolder();
        bool dead = isDead();
        if (holder == null && !dead && getCurSubstate() == null)
            requestSubState<PS_MoveToBall>(null, null);
        if (!IPlayer().isHoldingBall() && (holder != null || dead))
            setProgress(failed);
    }

    // A dead ball is nobody's to take (the game refuses the catch) and may lie out of every player's reach; the
    // restart that follows hands it to a thrower, and waits for every chaser to let go.
    private bool isDead() => IBall().getFSM().isInState<BS_DeadBall>();

    /// <summary>A request without argument allows jumping catches.</summary>
    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo.mayJump = info is not ExtraInfo extra || extra.mayJump;
    }

    /// <summary>Whether a catch reaches the ball now; a true result records the catch on the player.</summary>
    public bool canCatchBall() => m_ExtraInfo.mayJump ? IPlayer().canCatchBall() : IPlayer().canTakeBall();

    /// <summary>The catch is over: done with the ball, else after it again.</summary>
    public void onCatchBallProgressed(int progress)
    {
        if (progress != completed)
            return;
        if (IPlayer().isHoldingBall())
            setProgress(completed);
        else if (!isDead())
            requestSubState<PS_MoveToBall>(null, null);
    }
}
