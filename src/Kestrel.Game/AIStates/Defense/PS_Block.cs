using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A defender's jump at the ball of the opposing holder. He picks one of four jumps from where the ball will be and
/// where he stands against it and the hoop; the jump is a chain of clips with a ballistic flight from his jump ability;
/// in the air his hand is tested against the ball, and a hit knocks it away sideways and loose, counting a block for
/// him and a turnover for the holder. Not to be interrupted until he has landed.
/// </summary>
public sealed class PS_Block : IPlayerState
{
    public enum BlockDir
    {
        Block_Up = 0,
        Block_LeftHand = 1,
        Block_RightHand = 2,
        Block_Front = 3,
    }

    /// <summary>A predicted ball this far (cm) or farther gets the jump to the front.</summary>
    public const float FrontJumpDistance = 200f;

    /// <summary>Within this angle (float of π/4) between ball-to-hoop and ball-to-blocker he jumps straight up.</summary>
    public const float UpAngle = 0.7853982f;

    /// <summary>Jump height per point of jump ability (cm).</summary>
    public const float JumpPerAbility = 0.15f;

    /// <summary>The steepest downward acceleration of a jump (cm/s²).</summary>
    public const float MaximumFall = -1960f;

    /// <summary>The front jump travels this far (cm) to the top of the jump.</summary>
    public const float FrontReach = 37.5f;

    /// <summary>Directed jumps stop this short of the target (cm) …</summary>
    public const float DirectedStandOff = 40f;

    /// <summary>… and cover at most this much of the way (cm), half of it by the top of the jump.</summary>
    public const float DirectedReach = 75f;

    /// <summary>The knocked ball's ground speed (cm/s).</summary>
    public const float DeflectSpeed = 800f;

    public BlockDir m_BlockDir = BlockDir.Block_Up;
    public bool m_bIsBlocked;
    public IPSPlayer? m_blockTarget;

    /// <summary>The vertical acceleration he had before the jump, given back when he leaves.</summary>
    private float m_GroundAccelerationY;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        m_GroundAccelerationY = player.getAcceleration().Y;
        IPSPlayer? holder = IGame().getBallHolder();
        if (holder == null)
        {
            setProgress(completed);
            return;
        }
        player.setSpeed(FloatVector3.Zero);
        float t = AIPlayer.getAnimLength(EPSAnimation.PSA_Block_Jump_Front_01);
        FloatVector3 predicted = BallPosition() + SpeedOf(holder) * t;
        (m_BlockDir, EPSAnimation a) = chooseJump(player.getPosition(), predicted, stadium.getHoopPosition().ToVector3());
        player.setAnimation(a, false, 1f);
        setExitable(false);
        m_bIsBlocked = false;
        m_blockTarget = holder;
    }

    /// <summary>The jump for a blocker at <paramref name="at"/> against the ball predicted at <paramref name="ball"/>.</summary>
    public static (BlockDir dir, EPSAnimation takeOff) chooseJump(FloatVector3 at, FloatVector3 ball, FloatVector3 hoop)
    {
        FloatVector3 d = ball - at;
        d.Y = 0f;
        if (d.Length() >= FrontJumpDistance)
            return (BlockDir.Block_Front, EPSAnimation.PSA_Block_Jump_Front_01);
        float toHoop = AngleUtil.vector2angle(hoop - ball);
        float toBlocker = AngleUtil.vector2angle(at - ball);
        float delta = AngleUtil.trimAngle(toHoop - toBlocker);
        if (MathF.Abs(delta) <= UpAngle)
            return (BlockDir.Block_Up, EPSAnimation.PSA_Block_Jump_01);
        // The left-hand jump plays the clips named Right, the right-hand one those named Left.
        return delta > UpAngle
            ? (BlockDir.Block_LeftHand, EPSAnimation.PSA_Block_Jump_Right_01)
            : (BlockDir.Block_RightHand, EPSAnimation.PSA_Block_Jump_Left_01);
    }

    public override void onUpdate()
    {
        if (getProgress() == completed)
            return;
        base.onUpdate();
        AIPlayer player = IPlayer();
        EPSAnimation a = player.getCurrentAnimationID();
        switch (a)
        {
            case EPSAnimation.PSA_Block_Jump_Front_01:
            case EPSAnimation.PSA_Block_Jump_01:
            case EPSAnimation.PSA_Block_Jump_Left_01:
            case EPSAnimation.PSA_Block_Jump_Right_01:
                if (player.isCurrentAnimationOver())
                    TakeOff(player, a);
                break;
            case EPSAnimation.PSA_Block_Jump_02:
            case EPSAnimation.PSA_Block_Jump_03:
            case EPSAnimation.PSA_Block_Jump_Left_02:
            case EPSAnimation.PSA_Block_Jump_Left_03:
            case EPSAnimation.PSA_Block_Jump_Right_02:
            case EPSAnimation.PSA_Block_Jump_Right_03:
                checkBlock();
                if (player.isCurrentAnimationOver())
                    player.setAnimation(a + 1, false, 1f);
                break;
            case EPSAnimation.PSA_Block_Jump_Front_02:
            case EPSAnimation.PSA_Block_Jump_04:
            case EPSAnimation.PSA_Block_Jump_Left_04:
            case EPSAnimation.PSA_Block_Jump_Right_04:
                if (a == EPSAnimation.PSA_Block_Jump_Front_02)
                    checkBlock();
                if (player.getPosition().Y < 0.001f)
                {
                    player.setAnimation(a + 1, false, 1f);
                    player.setSpeed(FloatVector3.Zero);
                }
                break;
            case EPSAnimation.PSA_Block_Jump_Front_03:
            case EPSAnimation.PSA_Block_Jump_05:
            case EPSAnimation.PSA_Block_Jump_Left_05:
            case EPSAnimation.PSA_Block_Jump_Right_05:
                if (player.isCurrentAnimationOver())
                {
                    setExitable(true);
                    setProgress(completed);
                }
                break;
        }
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        FloatVector3 at = player.getPosition();
        player.setPosition(new FloatVector3(at.X, 0f, at.Z));
        // The jump's gravity goes with him, not into the states after it.
        FloatVector3 acc = player.getAcceleration();
        player.setAcceleration(new FloatVector3(acc.X, m_GroundAccelerationY, acc.Z));
    }

    /// <summary>Into the air: the next clip, and the flight that reaches the top of the jump by its end.</summary>
    private void TakeOff(AIPlayer player, EPSAnimation takeOff)
    {
        EPSAnimation next = takeOff + 1;
        player.setAnimation(next, false, 1f);
        float tau = next == EPSAnimation.PSA_Block_Jump_Front_02
            ? AIPlayer.getAnimLength(next) / 2f
            : AIPlayer.getAnimLength(next) + AIPlayer.getAnimLength(next + 1);
        IPSPlayer? holder = IGame().getBallHolder();
        FloatVector3 target = holder != null
            ? holder.getPosition() + SpeedOf(holder) * 2f * tau
            : BallPosition() + IBall().getSpeed() * 2f * tau;
        float jump = JumpPerAbility * player.getAbility(EABILITY.EA_Jump);
        (FloatVector3 acceleration, FloatVector3 speed) =
            flight(takeOff, tau, jump, player.getPosition(), player.getFaceDirection(), target);
        player.setAcceleration(acceleration);
        player.setSpeed(speed);
    }

    /// <summary>
    /// The acceleration and start speed of a jump from <paramref name="takeOff"/> that reaches height
    /// <paramref name="jump"/> after <paramref name="tau"/> s, drifting toward <paramref name="target"/>.
    /// </summary>
    public static (FloatVector3 acceleration, FloatVector3 speed) flight(EPSAnimation takeOff, float tau, float jump,
        FloatVector3 at, float faceDirection, FloatVector3 target)
    {
        // Clips without length give no time to fly in: he stays on the floor.
        if (tau <= 0f)
            return (FloatVector3.Zero, FloatVector3.Zero);
        float a = MathF.Max(-2f * jump / (tau * tau), MaximumFall);
        float vy = jump / tau - a * tau / 2f;
        FloatVector3 e = target - at;
        e.Y = 0f;
        float off = MathF.Abs(AngleUtil.trimAngle(faceDirection - AngleUtil.vector2angle(e)));
        float length = e.Length();
        FloatVector3 h = FloatVector3.Zero;
        if (length > 0f)
        {
            FloatVector3 u = e / length;
            bool turnedAway = off > MathF.PI / 2f;
            if (takeOff == EPSAnimation.PSA_Block_Jump_Front_01)
            {
                if (!turnedAway)
                    h = u * FrontReach / tau;
            }
            else if (takeOff != EPSAnimation.PSA_Block_Jump_01 || !turnedAway)
            {
                // A target inside the stand-off gives no drift, never one away from it.
                float r = Math.Clamp(length - DirectedStandOff, 0f, DirectedReach);
                h = u * r * 0.5f / tau;
            }
        }
        return (new FloatVector3(0f, a, 0f), new FloatVector3(h.X, vy, h.Z));
    }

    /// <summary>The hand meets the ball: it is knocked away sideways and loose; true on the frame of the hit.</summary>
    public bool checkBlock()
    {
        if (m_bIsBlocked)
            return false;
        AIPlayer player = IPlayer();
        float s = FloatVector3.DistanceSquared(player.getHandPos(false), BallPosition());
        float reach = getReach(player.getAbility(EABILITY.EA_Block));
        if (s > reach * reach)
            return false;
        m_bIsBlocked = true;
        IPSBall ball = IBall();
        IPSGame game = IGame();
        if (ball.getControllerType() == EBCType.BCT_Player)
            game.setBallHolder(null);
        ball.setSpeed(AngleUtil.angle2vector(deflectDirection(m_BlockDir, player.getFaceDirection())) * DeflectSpeed);
        if (ball.getFSM().isInState<BS_DeadBall>())
            return true;
        ball.setLastToucher(player.ID());
        Dispatcher.Dispatch(Msg_B_NoHost.Shared, 0f);
        if (m_blockTarget != null)
            game.UpdateTechStat(m_blockTarget.ID(), Statistics.StatType.ST_TurnOver, 1);
        game.UpdateTechStat(player.ID(), Statistics.StatType.ST_Block, 1);
        return true;
    }

    /// <summary>How far (cm) the hand reaches for a block ability on the scale to 1000.</summary>
    public static float getReach(float blockAbility)
    {
        BlockSetting b = Settings.AI.Block;
        return b.DistanceCorrection * blockAbility / (blockAbility + b.AbilityMaximum) + b.BaseDistance;
    }

    /// <summary>A left-hand block sends the ball π/4 to the right of his facing, every other jump π/4 to the left.</summary>
    public static float deflectDirection(BlockDir dir, float faceDirection) =>
        dir == BlockDir.Block_LeftHand ? faceDirection + MathF.PI / 4f : faceDirection - MathF.PI / 4f;

    private static FloatVector3 SpeedOf(IPSPlayer player) => player is AIPlayer p ? p.getSpeed() : FloatVector3.Zero;

    private FloatVector3 BallPosition() => IBall() is LocatableEntity ball ? ball.getPosition() : FloatVector3.Zero;
}
