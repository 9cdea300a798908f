using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// One player's dunk: a run-up paced so that the jump ends at the rim, a flight whose clips are time-scaled to fit, the
/// ball put through at the end of the release clip with a success roll, for some chains a hang on the rim (the rim
/// pulled down while he hangs), and the landing. A put-back or an alley-oop starts without the ball and catches it in
/// the air.
/// </summary>
public sealed class PS_Dunk : IPlayerState
{
    /// <summary>What the requesting state asks for: the plain one- or two-hand dunk instead of the player's own.</summary>
    public sealed class ExtraInfo
    {
        public bool isSimple;
    }

    public enum Stage { None, RunUp, TakeOff, Release, Hang, Descent, Landing }

    /// <summary>How far short of the hoop, along his flight, the hanging hand holds the rim (cm).</summary>
    public const float HangBack = 22.5f;
    private const float CatchDistanceSQ = 2500f;

    /// <summary>The rim's height (cm) while a player hangs on it, by the whole part of 20 × the played fraction of the hang.</summary>
    private static readonly float[] RimHeights =
    [
        305f, 300f, 295f, 288f, 282f, 278f, 278f, 278f, 278f, 278f, 274f, 274f,
        274f, 274f, 274f, 274f, 274f, 272f, 272f, 272f, 272f, 272f, 272f, 272f,
    ];

    private static readonly EPSAnimation[] FiveClipChains =
    [
        EPSAnimation.PSA_Dunk_One_Hand_01, EPSAnimation.PSA_Dunk_Two_Hand_01, EPSAnimation.PSA_Dunk_D_Right_01,
        EPSAnimation.PSA_Dunk_D_Left_01, EPSAnimation.PSA_Dunk_E_Right_01, EPSAnimation.PSA_Dunk_E_Left_01,
        EPSAnimation.PSA_Dunk_G_Right_01, EPSAnimation.PSA_Dunk_G_Left_01, EPSAnimation.PSA_Dunk_I_Right_01,
        EPSAnimation.PSA_Dunk_I_Left_01, EPSAnimation.PSA_Dunk_M_Right_01, EPSAnimation.PSA_Dunk_M_Left_01,
    ];

    /// <summary>The chains that hang on the rim between the release and the descent.</summary>
    private static readonly EPSAnimation[] SixClipChains =
    [
        EPSAnimation.PSA_Dunk_A_Left_01, EPSAnimation.PSA_Dunk_A_Right_01, EPSAnimation.PSA_Dunk_F_Right_01,
        EPSAnimation.PSA_Dunk_F_Left_01, EPSAnimation.PSA_Dunk_H_Right_01, EPSAnimation.PSA_Dunk_H_Left_01,
    ];

    private static readonly Stage[] Stages = BuildStages();

    public ExtraInfo m_ExtraInfo = new();
    public float DunkAnimScale;
    public FloatVector3 HangPoint;
    public bool IsHoldHoop;
    public bool IsOneHandDunk = true;
    public FloatVector3 LastSpeed;
    public float DunkDirection;
    public bool EnterWithBall = true;
    public bool m_collided;
    private FloatVector3 m_AccelerationBefore;

    private static Stage[] BuildStages()
    {
        var stages = new Stage[(int)EPSAnimation.PSA_Stand_ShakeHand + 1];
        Stage[] five = [Stage.RunUp, Stage.TakeOff, Stage.Release, Stage.Descent, Stage.Landing];
        Stage[] six = [Stage.RunUp, Stage.TakeOff, Stage.Release, Stage.Hang, Stage.Descent, Stage.Landing];
        foreach (EPSAnimation first in FiveClipChains)
            five.CopyTo(stages, (int)first);
        foreach (EPSAnimation first in SixClipChains)
            six.CopyTo(stages, (int)first);
        return stages;
    }

    /// <summary>Which part of a dunk chain the clip is; none for any other clip.</summary>
    public static Stage getStage(EPSAnimation id) => (int)id >= 0 && (int)id < Stages.Length ? Stages[(int)id] : Stage.None;

    /// <summary>Whether the chain starting with <paramref name="first"/> hangs on the rim.</summary>
    public static bool isHoldHoopChain(EPSAnimation first) => Array.IndexOf(SixClipChains, first) >= 0;

    /// <summary>The rim's height while a player hangs at <paramref name="playedFraction"/> of the hang clip.</summary>
    public static float getRimHeight(float playedFraction)
        => RimHeights[Math.Clamp((int)MathF.Floor(20f * playedFraction), 0, RimHeights.Length - 1)];

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo.isSimple = info is ExtraInfo asked && asked.isSimple;
    }

    public override void onEnter()
    {
        base.onEnter();
        setExitable(false);
        AIPlayer player = IPlayer();
        m_AccelerationBefore = player.getAcceleration();
        startDunk();
        player.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        player.enableUpdateFaceDirFromAnim(true);
        EnterWithBall = player.isHoldingBall();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        EPSAnimation id = player.getCurrentAnimationID();
        switch (getStage(id))
        {
            case Stage.RunUp:
                if (!isBallHisOrComing())
                    giveUp();
                else if (player.isCurrentAnimationOver())
                    startJump();
                break;
            case Stage.TakeOff:
                if (player.isCurrentAnimationOver())
                {
                    player.setAnimation(id + 1, false, DunkAnimScale);
                    checkGetBall();
                }
                break;
            case Stage.Release:
                checkGetBall();
                if (player.isCurrentAnimationOver())
                    releaseBall();
                break;
            case Stage.Hang:
                updateHang();
                break;
            case Stage.Descent:
                if (player.getPosition().Y <= 0f)
                    player.setAnimation(id + 1, false, 1f);
                break;
            case Stage.Landing:
                if (player.isCurrentAnimationOver())
                {
                    player.setSpeed(FloatVector3.Zero);
                    setProgress(completed);
                    setExitable(true);
                }
                break;
            default:
                break;
        }
        checkCharging(player);
    }

    /// <summary>A contact while he still holds the ball: a charging one is reported; after any contact no more are looked for.</summary>
    private void checkCharging(AIPlayer player)
    {
        if (!player.isHoldingBall() || m_collided)
            return;
        m_collided = player.getCollision().checCharginAndF2FCollision(out PS_Collision.CollisionType type, out int oppID);
        if (m_collided && type == PS_Collision.CollisionType.charging)
            Dispatcher.Dispatch(new Msg_P_Charging { Sender = oppID, Receiver = player.ID() }, 0f);
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.enableBehavior((uint)EBehavior.Behavior_Collide, false);
        player.enableUpdateFaceDirFromAnim(false);
        ShotMotion.RestoreAcceleration(player, m_AccelerationBefore);
    }

    /// <summary>Faces the basket, picks the chain and runs up at the pace that brings the jump to the rim.</summary>
    public void startDunk()
    {
        AIPlayer player = IPlayer();
        DunkCalculator calculator = player.getDunkCalculator();
        DunkDirection = calculator.getDunkDirection();
        player.setFaceDirection(DunkDirection);
        IsOneHandDunk = calculator.isOneHandDunk();
        EPSAnimation chain = calculator.getDunkAnimation(IsOneHandDunk, m_ExtraInfo.isSimple);
        player.setSpeed(calculator.getStartDunkSpeed(chain, DunkDirection));
        player.setAnimation(chain, false, 1f);
        IsHoldHoop = isHoldHoopChain(chain);
    }

    /// <summary>The take-off at the end of the run-up: the flight to the rim, with its clips scaled to last it.</summary>
    public void startJump()
    {
        AIPlayer player = IPlayer();
        DunkCalculator calculator = player.getDunkCalculator();
        EPSAnimation clip = player.getCurrentAnimationID();
        player.setAcceleration(new FloatVector3(0f, -AIPhysics.Gravity, 0f));
        player.setSpeed(calculator.getStartJumpSpeed(clip, DunkDirection, player.getPosition()));
        float scale = calculator.getDunkAnimScale(clip, DunkDirection);
        // Airborne clips without length cannot be fitted to the flight: they play as they are.
        DunkAnimScale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        player.setAnimation(clip + 1, false, DunkAnimScale);
    }

    /// <summary>
    /// Whether the ball of this dunk is in his hands or on its way to him: a pass to him in flight (a lob), or, for a
    /// dunk that started without it, a loose ball (a put-back). Someone else's ball, a dead one, or a ball he had and
    /// lost is no dunk's.
    /// </summary>
    public bool isBallHisOrComing()
    {
        AIPlayer player = IPlayer();
        IPSBall ball = IBall();
        return player.isHoldingBall() || ball.getPassState_Receiver() == player.ID()
            || (!EnterWithBall && ball.getFSM().isInState<BS_NoHost>());
    }

    /// <summary>
    /// A dunk whose ball is gone before he leaves the floor (his lob caught by someone else, the rebound taken, his
    /// ball stolen) stops at once: he does not jump at a rim with nothing to put in. In the air the jump runs its course.
    /// </summary>
    public void giveUp()
    {
        IPlayer().setSpeed(FloatVector3.Zero);
        setExitable(true);
        setProgress(completed);
    }

    /// <summary>
    /// Whether this dunk may still take a ball in the air: it started without one and has not gone past its release
    /// clip, the last moment it looks for the ball.
    /// </summary>
    public bool canCatchInTheAir() => !EnterWithBall && getStage(IPlayer().getCurrentAnimationID()) is Stage.RunUp or Stage.TakeOff or Stage.Release;

    /// <summary>
    /// A player who started without the ball takes it in the air when his ball node meets it. The node follows the
    /// clips' ball keys, the points the dunk calculator plans the flight, the lob and the put-back by, so a ball thrown
    /// or bounced to the key point meets it there at the key moment.
    /// </summary>
    public void checkGetBall()
    {
        IPSGame game = IGame();
        if (game.getBallHolder() != null || EnterWithBall)
            return;
        AIPlayer player = IPlayer();
        IPSBall ball = IBall();
        FloatVector3 node = player.getBallNodePosition();
        if ((node - ball.getLastPosition()).LengthSquared() >= CatchDistanceSQ && !ball.haveThrough(node))
            return;
        game.setBallHolder(player);
        Dispatcher.Dispatch(PlayerMessage<Msg_G_GetBall>.For(player.ID()), 0f);
    }

    /// <summary>The end of the release clip: the hold on the rim or the dunk on the stand, the kept speed, the ball put in.</summary>
    public void releaseBall()
    {
        AIPlayer player = IPlayer();
        IPSStand? stand = EntityUtil.GetIStandFromID(AIPlayer.getOffenseStand());
        FloatVector3 v = player.getSpeed();
        if (IsHoldHoop)
        {
            FloatVector3 hoop = EntityUtil.GetLEFromID(player.getOffenseHoop())?.getPosition() ?? AIPlayer.getShootTarget();
            float length = v.Length();
            HangPoint = length > 0f ? hoop - HangBack * (v / length) : hoop;
            stand?.onHold();
        }
        else
        {
            stand?.onDunk();
        }
        v = IsOneHandDunk ? new FloatVector3(0.5f * v.X, v.Y, 0.5f * v.Z) : new FloatVector3(0f, v.Y, 0f);
        player.setSpeed(v);
        LastSpeed = v;
        EPSAnimation release = player.getCurrentAnimationID();
        player.setAnimation(release + 1, false, 1f);
        onBallLeave(release);
    }

    /// <summary>Keeps the hanging hand on the rim, pulls the rim down, and lets go when the hang clip ends.</summary>
    public void updateHang()
    {
        AIPlayer player = IPlayer();
        IPSNets? hoop = EntityUtil.GetIHoopFromID(player.getOffenseHoop());
        PlaceOnRim(player);
        if (!player.isCurrentAnimationOver())
        {
            hoop?.onHold(getRimHeight(Math.Clamp(player.getCurrentAnimationPercent(), 0f, 1f)));
            return;
        }
        player.setSpeed(LastSpeed);
        player.setAnimation(player.getCurrentAnimationID() + 1, false, 1f);
        EntityUtil.GetIStandFromID(AIPlayer.getOffenseStand())?.onRelease();
        hoop?.onHold((float)stadium.cHoopHeight);
    }

    /// <summary>
    /// The dunk's roll, then the ball thrown through (or off) the rim from where the flight was planned to bring it at
    /// the end of <paramref name="releaseClip"/>; nothing for a player who never caught it.
    /// </summary>
    /// <remarks>
    /// The flight brings the player's point plus the release clip's ball offset, where the clip's hands hold the ball,
    /// to the shot target, so that is where the ball is put in from. A model whose hands hold it elsewhere (one whose
    /// ball node does not follow the clip's ball keys) would otherwise throw a made dunk from above or beside the ring,
    /// and miss.
    /// </remarks>
    public void onBallLeave(EPSAnimation releaseClip)
    {
        AIPlayer player = IPlayer();
        if (!player.isHoldingBall())
            return;
        IPSGame game = IGame();
        bool isScore = ShotMotion.Roll(game, player.getOffense().getDunkGoalPercent(), "dunk rate:{0:F0} score:{1}");
        game.setBallHolder(null);
        IPSBall ball = IBall();
        ball.setPosition(player.getPosition() + player.getBallPosAtAnimOver(releaseClip, DunkDirection));
        ball.dunk(isScore, player.ID());
        ball.setScorePointGet(2);
        player.onScoreBallReleased();
    }

    /// <summary>Moves the body so that the hanging hand is on the hang point; a model without hands stays where it is.</summary>
    private void PlaceOnRim(AIPlayer player)
    {
        FloatVector3 hand = player.getHandPos(AnimationTable.isAnimNeedFlipX(player.getCurrentAnimationID()));
        if (hand == FloatVector3.Zero)
            return;
        player.setPosition(player.getPosition() + HangPoint - hand);
    }
}
