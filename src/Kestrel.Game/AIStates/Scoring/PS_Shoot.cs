using Kestrel.AIGame;
using Kestrel.Court;
using Stick = Kestrel.AIGame.CAnalogStickState.EBehavior;

namespace Kestrel.AIStates;

/// <summary>
/// The jump shot and the fake shot: five clips (take-off, hang, release, descent, landing) driven by the clip that is
/// current, a jump as high as the jump ability allows, a drift away from the basket for turn shots and fade-aways,
/// the release in the frame the animation lets the ball go, and the roll that decides whether it goes in.
/// </summary>
public sealed class PS_Shoot : IPlayerState
{
    /// <summary>A fake shot is over, or another player got the ball during the shot.</summary>
    public const int fakeshoot_completed = 3;
    /// <summary>The jump shot's own gravity (cm/s²); the apex time is worked out with the same value.</summary>
    public const float Gravity = 980f;
    private const float HalfPi = 1.5707964f;
    private const float TurnDriftDistance = 150f;
    private const float FadeDriftDistance = 100f;

    public float BaseDirection;
    public float DeltaDirection;
    public float m_nJumpHeight;
    public bool m_isTurnShoot;
    private FloatVector3 m_AccelerationBefore;

    public override void onEnter()
    {
        base.onEnter();
        setExitable(false);
        AIPlayer player = IPlayer();
        m_AccelerationBefore = player.getAcceleration();
        // Taken before the ball test, so that leaving a shot that never started keeps the facing.
        BaseDirection = player.getFaceDirection();
        if (!player.isHoldingBall())
        {
            setProgress(completed);
            return;
        }
        float a = AngleUtil.vector2angle(AIPlayer.getShootTarget() - player.getPosition());
        DeltaDirection = AngleUtil.trimAngle(a - BaseDirection);
        m_isTurnShoot = MathF.Abs(DeltaDirection) >= HalfPi;
        resetAnimation();
        resetPhysics();
        if (player.getMoveState() == EMoveState.Move_Free)
            player.setMoveState(EMoveState.Move_Cannot);
        player.enableUpdateFaceDirFromAnim(false);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (IGame().getBallHolder() != null && !player.isHoldingBall())
        {
            setExitable(true);
            setProgress(fakeshoot_completed);
            return;
        }
        EPSAnimation id = player.getCurrentAnimationID();
        switch (id)
        {
            case EPSAnimation.PSA_Shoot_01 or EPSAnimation.PSA_Shoot_After_Turn180_Left_01 or EPSAnimation.PSA_Shoot_After_Turn180_Right_01
                or EPSAnimation.PSA_Jump_Shoot_Style0_01 or EPSAnimation.PSA_Jump_Shoot_Set_01
                or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_01 or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_01:
                TakeOff(player, id);
                break;
            case EPSAnimation.PSA_Shoot_02 or EPSAnimation.PSA_Shoot_After_Turn180_Left_02 or EPSAnimation.PSA_Shoot_After_Turn180_Right_02
                or EPSAnimation.PSA_Jump_Shoot_Style0_02 or EPSAnimation.PSA_Jump_Shoot_Set_02
                or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_02 or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_02
                or EPSAnimation.PSA_Jump_Shoot_Fade_Away_02:
                if (KeyAReleased())
                    Play(player, id + 1);
                else
                    waitShoot();
                break;
            case EPSAnimation.PSA_Shoot_03 or EPSAnimation.PSA_Shoot_After_Turn180_Left_03 or EPSAnimation.PSA_Shoot_After_Turn180_Right_03
                or EPSAnimation.PSA_Jump_Shoot_Style0_03 or EPSAnimation.PSA_Jump_Shoot_Set_03
                or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_03 or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_03
                or EPSAnimation.PSA_Jump_Shoot_Fade_Away_03:
                if (player.isCurrentAnimationOver())
                    Play(player, id + 1);
                break;
            case EPSAnimation.PSA_Shoot_04 or EPSAnimation.PSA_Shoot_After_Turn180_Left_04 or EPSAnimation.PSA_Shoot_After_Turn180_Right_04
                or EPSAnimation.PSA_Jump_Shoot_Style0_04 or EPSAnimation.PSA_Jump_Shoot_Set_04
                or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_04 or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_04
                or EPSAnimation.PSA_Jump_Shoot_Fade_Away_04:
                if (player.getPosition().Y < 0.001f)
                    Play(player, id + 1);
                break;
            case EPSAnimation.PSA_Shoot_After_Turn180_Left_06:
                if (player.isCurrentAnimationOver())
                    doFakeShoot();
                break;
            default:
                // The landing clip, and any clip the shot did not start.
                if (player.isCurrentAnimationOver())
                {
                    player.setSpeed(FloatVector3.Zero);
                    setExitable(true);
                    // Once: the landing clip stays over until the parent moves on, and the attempt ends one time.
                    if (m_Progress != completed)
                        setProgress(completed);
                }
                break;
        }
        checkBallRelease();
    }

    public override void onExit()
    {
        base.onExit();
        AIPlayer player = IPlayer();
        player.setFaceDirection(BaseDirection + DeltaDirection);
        player.setFakeShoot(false);
        player.setScoreState(EScoreState.ES_Normal);
        if (!player.isInAir())
            player.setSpeed(FloatVector3.Zero);
        ShotMotion.RestoreAcceleration(player, m_AccelerationBefore);
    }

    public override void onProgressChanged()
    {
        base.onProgressChanged();
        if (m_Progress == completed)
            Dispatcher.Dispatch(PlayerMessage<Msg_P_ScoreCompleted>.For(m_Owner.ID()), 0f);
    }

    /// <summary>
    /// A pass may take over while the ball is still in the hands, and again once the shot is over; a lost ball always
    /// takes over.
    /// </summary>
    public override bool canExit(Type nextState)
    {
        if (nextState == typeof(PS_Pass))
            return IPlayer().isHoldingBall() || base.canExit(nextState);
        if (nextState == typeof(PS_LoseBall))
            return true;
        return base.canExit(nextState);
    }

    public void resetAnimation()
    {
        AIPlayer player = IPlayer();
        player.setAnimation(player.getShootAnimation(m_isTurnShoot, DeltaDirection > 0f), false, 1f);
    }

    /// <summary>A turn shot drifts 150 cm straight away from the basket over the whole chain; any other shot stands.</summary>
    public void resetPhysics()
    {
        AIPlayer player = IPlayer();
        if (!m_isTurnShoot)
        {
            player.setSpeed(FloatVector3.Zero);
            return;
        }
        if (player.getMoveState() == EMoveState.Move_Cannot)
            return;
        FloatVector3 away = ShotMotion.AwayFrom(player.getPosition(), AIPlayer.getShootTarget()) * TurnDriftDistance;
        player.setSpeed(ShotMotion.Over(away, ShotMotion.Lengths(player.getCurrentAnimationID(), 5)));
    }

    /// <summary>Turns from the facing on entry toward the basket as the take-off clip plays.</summary>
    public void updateFaceDirection()
    {
        AIPlayer player = IPlayer();
        setExitable(!player.isHoldingBall());
        float p = Math.Clamp(player.getCurrentAnimationPercent(), 0f, 1f);
        player.setFaceDirection(BaseDirection + p * DeltaDirection);
    }

    public void startJump(bool needHorizMove)
    {
        AIPlayer player = IPlayer();
        player.setAcceleration(new FloatVector3(0f, -Gravity, 0f));
        FloatVector3 h = FloatVector3.Zero;
        if (needHorizMove)
        {
            FloatVector3 away = ShotMotion.AwayFrom(player.getPosition(), AIPlayer.getShootTarget()) * FadeDriftDistance;
            h = ShotMotion.Over(away, ShotMotion.Lengths(player.getCurrentAnimationID() + 2, 4));
        }
        float t = MathF.Sqrt(-2f * m_nJumpHeight / -Gravity);
        player.setSpeed(new FloatVector3(h.X, Gravity * t, h.Z));
    }

    /// <summary>Moves on to the release clip once the player would be back on the floor within it.</summary>
    public void waitShoot()
    {
        AIPlayer player = IPlayer();
        EPSAnimation id = player.getCurrentAnimationID();
        double t = AIPlayer.getAnimLength(id + 1);
        double vy = player.getSpeed().Y, ay = player.getAcceleration().Y, y = player.getPosition().Y;
        if (0.5 * -ay * t * t - vy * t >= y)
            Play(player, id + 1);
    }

    /// <summary>A turn shot always fades away; otherwise only the user's, with the stick held away from his facing.</summary>
    public bool isShootFadeAway()
    {
        if (m_isTurnShoot)
            return true;
        IPSInput? input = IInput();
        if (input == null)
            return false;
        CAnalogStickState stick = input.getAnalogStickState();
        return stick.Behavior == Stick.Hold
            && MathF.Abs(AngleUtil.trimAngle(stick.Direction - IPlayer().getFaceDirection())) > HalfPi;
    }

    /// <summary>Lets the ball go in the frame the animation stops holding it, and rolls whether it goes in.</summary>
    public void checkBallRelease()
    {
        AIPlayer player = IPlayer();
        if (!player.isHoldingBall() || player.isAnimationControlingBall())
            return;
        ShotMotion.Release(player, AIPlayer.getShootPreciseTarget(), PlayerConsts.ScoreType.st_Shoot,
            static p => ShotMotion.Outcome(p, p.getOffense().getShootGoalPercent(), "shoot rate:{0:F0} score {1}"));
    }

    public void doFakeShoot()
    {
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        player.setFaceTargetDirection(Localizer.GetRAngle(player.ID(), player.getOffenseHoop()));
        setExitable(true);
        setProgress(fakeshoot_completed);
    }

    private void TakeOff(AIPlayer player, EPSAnimation id)
    {
        if (!player.isCurrentAnimationOver())
        {
            if (KeyAReleased())
                player.setFakeShoot(true);
            updateFaceDirection();
            return;
        }
        if (player.isFakeShoot())
        {
            if (id is EPSAnimation.PSA_Shoot_After_Turn180_Left_01 or EPSAnimation.PSA_Shoot_After_Turn180_Right_01
                or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_01 or EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_01)
            {
                player.setFaceDirection(BaseDirection + DeltaDirection - MathF.PI);
                Play(player, EPSAnimation.PSA_Shoot_After_Turn180_Left_06);
            }
            else
            {
                doFakeShoot();
            }
            return;
        }
        player.setFaceDirection(BaseDirection + DeltaDirection);
        m_nJumpHeight = player.getAbility(EABILITY.EA_Jump) * (m_isTurnShoot ? 0.07f : 0.1f);
        bool fade = isShootFadeAway();
        startJump(fade);
        Play(player, fade && !m_isTurnShoot ? EPSAnimation.PSA_Jump_Shoot_Fade_Away_02 : id + 1);
    }

    private bool KeyAReleased() => IInput()?.IsReleased(KEY_TYPE.KEY_A) == true;

    private static void Play(AIPlayer player, EPSAnimation id) => player.setAnimation(id, false, 1f);
}
