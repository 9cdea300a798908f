using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// Takes a ball nobody holds: picks it up, catches it in flight, or jumps for it in five parts (preparation, rise,
/// top, fall, landing). Approach catches move the player so that his hands meet the ball at the catch moment; while
/// the animation holds the ball's node he brakes and takes the ball if his hand is close enough (farther on a
/// rebound, by the rebound ability). Completes when the last animation ends, whether or not the ball was taken.
/// </summary>
public sealed class PS_CatchBall : IPlayerState
{
    /// <summary>The argument: whether a user's input drives the rebounder.</summary>
    public sealed class ExtraInfo
    {
        public bool isManualRebound;
    }

    /// <summary>Catches that move the player to the ball at entry.</summary>
    public static readonly EPSAnimation[] ApproachAnimations =
    [
        EPSAnimation.PSA_PickupBall, EPSAnimation.PSA_Rebound_Right_Far, EPSAnimation.PSA_Rebound_Left_Far,
        EPSAnimation.PSA_CatchBall_High_Right, EPSAnimation.PSA_CatchBall_High_Left, EPSAnimation.PSA_CatchBall_High_Right_Far,
        EPSAnimation.PSA_CatchBall_High_Left_Far, EPSAnimation.PSA_Catchball_High_Front_Run, EPSAnimation.PSA_Catchball_Normal_Front_Run,
    ];

    private const float OwnFacing = -2f * MathF.PI;
    private const float Ground = 0.001f;
    /// <summary>The strongest pull down a jump may be given (cm/s²).</summary>
    private const float MaxJumpPull = -1960f;
    private const float PickUpReach = 50f;

    public float BaseDirection;
    public float DeltaDirecion;
    public FloatVector3 SlowdownSpeed;
    public float ActiveExitableTime = 1f;
    public bool _isManualRebound;

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        _isManualRebound = info is ExtraInfo extra && extra.isManualRebound;
    }

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        if (IGame().getBallHolder() != null)
        {
            setProgress(completed);
            return;
        }
        EPSAnimation k = player.getCatchAnimation();
        if (k == EPSAnimation.PSA_None)
        {
            player.preCatchBall(_isManualRebound);
            k = player.getCatchAnimation();
        }
        // No catch to play at all: nothing to wait for.
        if (k == EPSAnimation.PSA_None)
        {
            setProgress(completed);
            return;
        }
        player.setAnimation(k, false, 1f);
        readyCatchBall();
        setExitable(false);
        player.enableUpdateFaceDirFromAnim(true);
        if (IBall().getFSM().isInState<BS_DeadBall>())
            player.disableBehavior((uint)EBehavior.Behavior_Collide, false);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        checkGetBall();
        checkSlowdownOver();
        float percent = player.getCurrentAnimationPercent();
        if (ActiveExitableTime < 1f)
            setExitable(percent > ActiveExitableTime);
        EPSAnimation anim = player.getCurrentAnimationID();
        switch (anim)
        {
            case EPSAnimation.PSA_Rebound_Jump_High_Far_01:
            case EPSAnimation.PSA_Rebound_Jump_High_Right_01:
            case EPSAnimation.PSA_Rebound_Jump_High_Left_01:
                player.setFaceDirection(BaseDirection + DeltaDirecion * percent);
                TakeOffAtCatchPercent(player, anim, percent);
                break;
            case EPSAnimation.PSA_Rebound_Jump_High_01:
            case EPSAnimation.PSA_Rebound_Jump_Top_01:
                TakeOffAtCatchPercent(player, anim, percent);
                break;
            default:
                switch (JumpPart(anim))
                {
                    case 2:
                    case 3:
                        if (player.isCurrentAnimationOver())
                            player.setAnimation(anim + 1, false, 1f);
                        break;
                    case 4:
                        if (player.getPosition().Y < Ground)
                        {
                            player.setAnimation(anim + 1, false, 1f);
                            player.setSpeed(FloatVector3.Zero);
                        }
                        break;
                    default:
                        if (player.isCurrentAnimationOver())
                        {
                            player.setSpeed(FloatVector3.Zero);
                            player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
                            setExitable(true);
                            setProgress(completed);
                        }
                        break;
                }
                break;
        }
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.setCatchAnimation(EPSAnimation.PSA_None);
        player.enableUpdateFaceDirFromAnim(false);
        player.enableBehavior((uint)EBehavior.Behavior_Collide, false);
        player.setSpeed(FloatVector3.Zero);
        player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
    }

    private void TakeOffAtCatchPercent(AIPlayer player, EPSAnimation anim, float percent)
    {
        if (percent < player.getCatchAnimPercent())
            return;
        startJump();
        player.setAnimation(anim + 1, false, 1f);
    }

    /// <summary>Which part (1 to 5) of a five-part rebound jump <paramref name="anim"/> is; 0 for any other animation.</summary>
    public static int JumpPart(EPSAnimation anim)
    {
        int id = (int)anim, first = (int)EPSAnimation.PSA_Rebound_Jump_High_01, last = (int)EPSAnimation.PSA_Rebound_Jump_High_Left_05;
        return id >= first && id <= last ? (id - first) % 5 + 1 : 0;
    }

    /// <summary>An approach catch sets off toward the ball; a far or side jump prepares its turn.</summary>
    public void readyCatchBall()
    {
        AIPlayer player = IPlayer();
        EPSAnimation k = player.getCurrentAnimationID();
        if (Array.IndexOf(ApproachAnimations, k) >= 0)
        {
            float catchTime = AIPlayer.getLengthWhenBallChanged(k);
            FloatVector3 goal = player.getCatchPosition() - player.getBallPosWhenScaleChanged(k, OwnFacing);
            FloatVector3 way = goal - player.getPosition();
            way.Y = 0f;
            // A catch at the very start leaves no time to get there: he reaches from where he stands.
            player.setSpeed(catchTime > 0f ? way / catchTime : FloatVector3.Zero);
            float length = AIPlayer.getAnimLength(k);
            ActiveExitableTime = (length > 0f ? catchTime / length : 0f) * 0.5f + 0.5f;
            return;
        }
        float turn = k switch
        {
            EPSAnimation.PSA_Rebound_Jump_High_Far_01 => 0f,
            EPSAnimation.PSA_Rebound_Jump_High_Right_01 => -MathF.PI / 2f,
            EPSAnimation.PSA_Rebound_Jump_High_Left_01 => MathF.PI / 2f,
            _ => float.NaN,
        };
        if (float.IsNaN(turn))
            return;
        BaseDirection = player.getFaceDirection();
        float toBall = AngleUtil.vector2angle(player.getCatchPosition() - player.getPosition()) + turn;
        DeltaDirecion = AngleUtil.trimAngle(toBall - BaseDirection);
    }

    /// <summary>The take-off: a rise that puts the hands where the ball will be when the rising part ends.</summary>
    public void startJump()
    {
        AIPlayer player = IPlayer();
        EPSAnimation id = player.getCurrentAnimationID();
        FloatVector3 goal = player.getCatchPosition() - player.getBallPosAtAnimStart(id + 2, OwnFacing);
        FloatVector3 d = goal - player.getPosition();
        float l = AIPlayer.getAnimLength(id + 1);
        FloatVector3 a, v;
        JumpTo(d, l, out a, out v);
        player.setAcceleration(a);
        player.setSpeed(v);
    }

    /// <summary>
    /// The pull and start velocity that carry a body over <paramref name="d"/> in <paramref name="l"/> s, the pull
    /// no stronger than 1960 cm/s² down and never up: a goal below the take-off is reached by a plain glide down,
    /// which the floor stops, so every jump comes back to the floor. A rise of no length is a step up with no flight.
    /// </summary>
    public static void JumpTo(FloatVector3 d, float l, out FloatVector3 acceleration, out FloatVector3 velocity)
    {
        if (l <= 0f)
        {
            acceleration = FloatVector3.Zero;
            velocity = FloatVector3.Zero;
            return;
        }
        float ay = MathF.Max(-d.Y / (l * l), MaxJumpPull);
        // A pull up would carry the body away for good and the fall would never touch down.
        if (ay > 0f)
            ay = 0f;
        acceleration = new FloatVector3(0f, ay, 0f);
        velocity = d / l - acceleration * l * 0.5f;
    }

    /// <summary>Takes the ball when the animation holds its node and the hand is close enough (or the ball went through it).</summary>
    public bool checkGetBall()
    {
        AIPlayer player = IPlayer();
        IPSGame game = IGame();
        if (!player.isAnimationControlingBall() || game.getBallHolder() != null)
            return false;
        slowDown();
        IPSBall ball = IBall();
        FloatVector3 q = ball.getLastPosition();
        FloatVector3 n = player.getBallNodePosition();
        if (!ball.haveThrough(n))
        {
            float reach = ball.isWaitRebounded() ? ReboundReach(player.getAbility(EABILITY.EA_Rebound)) : PickUpReach;
            if (!InReach(n, q, reach))
                return false;
        }
        game.setBallHolder(player);
        Dispatcher.Dispatch(PlayerMessage<Msg_G_GetBall>.For(player.ID()), 0f);
        return true;
    }

    /// <summary>Whether the hand at <paramref name="node"/> reaches the ball at <paramref name="ball"/>: strictly nearer than the reach.</summary>
    public static bool InReach(FloatVector3 node, FloatVector3 ball, float reach) => FloatVector3.DistanceSquared(node, ball) < reach * reach;

    /// <summary>How far a rebounder's hand reaches for the ball: 50 cm, and up to 30 more with the rebound ability.</summary>
    public static float ReboundReach(float rebound)
    {
        ReboundSetting s = Settings.AI.Rebound;
        return s.DistanceCorrection * rebound / (rebound + s.AbilityMaximum) + s.BaseDistance;
    }

    /// <summary>Starts braking once: to rest horizontally by the landing, or on the ground by the end of the animation.</summary>
    public void slowDown()
    {
        AIPlayer player = IPlayer();
        FloatVector3 a = player.getAcceleration();
        if (a.X * a.X + a.Z * a.Z > 0.001f)
            return;
        FloatVector3 v = player.getSpeed();
        if (v.LengthSquared() < 0.001f)
            return;
        float y = player.getPosition().Y;
        float left;
        if (y > Ground)
        {
            float disc = v.Y * v.Y - 2f * a.Y * y;
            // No pull down, or no landing ahead: nothing to time the braking by.
            if (a.Y >= 0f || disc < 0f)
                return;
            left = (-v.Y - MathF.Sqrt(disc)) / a.Y;
        }
        else
        {
            left = AIPlayer.getAnimLength(player.getCurrentAnimationID()) * (1f - player.getCurrentAnimationPercent());
        }
        if (!(left > 0f))
            return;
        player.setAcceleration(new FloatVector3(-v.X / left, a.Y, -v.Z / left));
        SlowdownSpeed = v;
    }

    /// <summary>Ends the braking once he has (nearly) stopped or would start back.</summary>
    public void checkSlowdownOver()
    {
        AIPlayer player = IPlayer();
        FloatVector3 a = player.getAcceleration();
        if (a.X * a.X + a.Z * a.Z < 0.001f)
            return;
        FloatVector3 v = player.getSpeed();
        var h = new FloatVector3(v.X, 0f, v.Z);
        if (h.LengthSquared() < 100f || FloatVector3.Dot(h, new FloatVector3(SlowdownSpeed.X, 0f, SlowdownSpeed.Z)) < 0f)
        {
            player.setAcceleration(new FloatVector3(0f, a.Y, 0f));
            player.setSpeed(new FloatVector3(0f, v.Y, 0f));
        }
    }
}
