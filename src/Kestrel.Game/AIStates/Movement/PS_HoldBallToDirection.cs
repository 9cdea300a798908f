/*
 * Steps a ball holder between an idle pose and three pivot poses. Each frame computeHoldDir turns
 * the stick into a wanted pose, and onUpdate compares it with m_HoldBallDir: equal poses hold, a
 * different one starts a step out of idle or a step back to it, so going from left to right passes
 * through idle. A step clip runs to its end before the stick counts again, while a held pose can
 * be left at once. Clips start through setAnimation, which also renews the PivotPoint that
 * PivotTracking follows.
 */
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A holder who may not move freely protects the ball on his pivot foot: a user's stick steps him out left, right or
/// back; any holder fakes at the hoop or under pressure when the idle pose restarts.
/// </summary>
public sealed class PS_HoldBallToDirection : IPlayerState
{
    /// <summary>
    /// The values are offsets from the first OUT, HOLD and BACK clip, so left, right and back must
    /// stay in the order of those clips. HoldBall_Idle has no clip in these groups and must not be
    /// added to them.
    /// </summary>
    public enum EHoldBallDirection { HoldBall_Left = 0, HoldBall_Right = 1, HoldBall_Back = 2, HoldBall_Idle = 3 }

    public enum EFakeType { EF_None = 0, EF_Front = 1, EF_Back = 2, EF_DoubleTeamed = 3 }

    public const float needTurnToHoopDist = 400f;
    /// <summary>Stick directions this far off the forward angle step back.</summary>
    public const float BackStickAngle = 2.0943952f;
    /// <summary>
    /// Distances are compared squared: 200 in front here, 150 behind below.
    /// </summary>
    private const float FrontDangerDistSQ = 40000f;
    private const float BackDangerDistSQ = 22500f;

    /// <summary>
    /// True while the pose matches the stick. False marks a step under way, which onUpdate lets
    /// finish.
    /// </summary>
    public bool m_bIsHoldon;
    /// <summary>
    /// The facing on entry, kept for the whole state; stick directions are measured from it.
    /// </summary>
    public float m_forwardAngle;
    public float m_BaseAngle;
    /// <summary>
    /// This class only assigns zero, so the blend in onUpdate holds him at m_BaseAngle.
    /// </summary>
    public float m_fDeltaAngle;
    public EHoldBallDirection m_HoldBallDir = EHoldBallDirection.HoldBall_Idle;
    public FloatVector3 PivotPoint;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        m_forwardAngle = m_BaseAngle = player.getFaceDirection();
        m_fDeltaAngle = 0f;
        player.setFaceDirection(m_forwardAngle);
        // Lets the first update answer the stick without waiting for the idle clip to end.
        m_bIsHoldon = true;
        // Paired with the enable in onExit; without that he would leave the state with the
        // behavior still off.
        player.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        setAnimation(EPSAnimation.PSA_IdleHoldBall);
    }

    public override void onUpdate()
    {
        AIPlayer player = IPlayer();
        EHoldBallDirection d = computeHoldDir();
        if (!player.isCurrentAnimationOver() && !m_bIsHoldon)
        {
            player.setFaceDirection(m_BaseAngle + m_fDeltaAngle * player.getCurrentAnimationPercent());
            return;
        }
        m_bIsHoldon = d == m_HoldBallDir;
        if (m_bIsHoldon)
        {
            EPSAnimation current = player.getCurrentAnimationID();
            if (m_HoldBallDir == EHoldBallDirection.HoldBall_Idle
                || current is >= EPSAnimation.PSA_PIVOT_MOVE_LEFT_HOLD and <= EPSAnimation.PSA_PIVOT_MOVE_BACK_HOLD)
                player.setSpeed(FloatVector3.Zero);
            // A finished clip is followed by the HOLD clip of the same pose or, in idle, by a
            // fresh choice between the plain idle clip and a fake.
            if (player.isCurrentAnimationOver())
            {
                player.setSpeed(FloatVector3.Zero);
                setAnimation(getAnimAccordingDir(d, true));
                m_fDeltaAngle = 0f;
                m_BaseAngle = m_forwardAngle;
                player.setFaceDirection(m_BaseAngle);
            }
        }
        else if (m_HoldBallDir == EHoldBallDirection.HoldBall_Idle)
        {
            // The wanted pose differs from idle here, so the offset is 0 to 2: right (1) plays the
            // second OUT clip.
            setAnimation(EPSAnimation.PSA_PIVOT_MOVE_LEFT_OUT + (int)d);
            m_HoldBallDir = d;
            m_fDeltaAngle = 0f;
            m_BaseAngle = m_forwardAngle;
        }
        else
        {
            // The clip depends on the pose being left, so it must be chosen before m_HoldBallDir
            // becomes idle.
            setAnimation(EPSAnimation.PSA_PIVOT_MOVE_LEFT_BACK + (int)m_HoldBallDir);
            m_HoldBallDir = EHoldBallDirection.HoldBall_Idle;
            m_fDeltaAngle = 0f;
            m_BaseAngle = m_forwardAngle;
        }
        PivotTracking.Follow(player, PivotPoint);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().enableBehavior((uint)EBehavior.Behavior_Collide, false);
    }

    public void setAnimation(EPSAnimation animID)
    {
        AIPlayer player = IPlayer();
        player.setAnimation(animID, false, 1f);
        // Each clip needs its own pivot, or Follow would go on using the point of the previous
        // clip.
        PivotPoint = PivotTracking.Start(player, animID);
    }

    /// <summary>The pose the user's stick asks for; idle for computer control or a free stick.</summary>
    public EHoldBallDirection computeHoldDir()
    {
        if (IInput() is not { } input || input.getAnalogStickState() is not { } stick || stick.Behavior == CAnalogStickState.EBehavior.Free)
            return EHoldBallDirection.HoldBall_Idle;
        float s = AngleUtil.trimAngle(stick.Direction - m_forwardAngle);
        // With a forward angle of 0, a stick at 2.5 rad is past 120 degrees and steps back, 1.0
        // steps right and -1.0 left. Exactly 0 counts as left.
        if (MathF.Abs(s) > BackStickAngle)
            return EHoldBallDirection.HoldBall_Back;
        return s > 0f ? EHoldBallDirection.HoldBall_Right : EHoldBallDirection.HoldBall_Left;
    }

    public EPSAnimation getAnimAccordingDir(EHoldBallDirection dir, bool isHoldon)
    {
        if (dir != EHoldBallDirection.HoldBall_Idle)
            return (isHoldon ? EPSAnimation.PSA_PIVOT_MOVE_LEFT_HOLD : EPSAnimation.PSA_PIVOT_MOVE_LEFT_OUT) + (int)dir;
        if (!isHoldon)
            return EPSAnimation.PSA_PIVOT_MOVE_LEFT_BACK + (int)m_HoldBallDir;
        return getFakeType() switch
        {
            EFakeType.EF_Front => IPlayer().getFakeMoveAnimation(),
            EFakeType.EF_Back => EPSAnimation.PSA_Fake_Move_E,
            EFakeType.EF_DoubleTeamed => EPSAnimation.PSA_Fake_Move_B,
            _ => EPSAnimation.PSA_IdleHoldBall,
        };
    }

    public EFakeType getFakeType()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_AutoFakeMove))
            return EFakeType.EF_None;
        // A double team outranks the hoop and distance tests below.
        if (player.isDoubleTeamed())
            return EFakeType.EF_DoubleTeamed;
        int hoop = player.getOffenseHoop();
        float a = MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(player.ID(), hoop) - player.getFaceDirection()));
        float q = Localizer.GetRDistSQ(player.ID(), hoop);
        // Facing within 45 degrees of the hoop allows a front fake at any distance. A back fake
        // needs the hoop at least 135 degrees off and within 400. At angles between, he does not
        // fake.
        if (a <= MathF.PI / 4f)
            return haveDangerEnemy(false) ? EFakeType.EF_Front : EFakeType.EF_None;
        if (q <= needTurnToHoopDist * needTurnToHoopDist && a >= 3f * MathF.PI / 4f)
            return haveDangerEnemy(true) ? EFakeType.EF_Back : EFakeType.EF_None;
        return EFakeType.EF_None;
    }

    /// <summary>An opponent close in front, or (<paramref name="checkBack"/>) closer behind.</summary>
    public bool haveDangerEnemy(bool checkBack)
    {
        AIPlayer player = IPlayer();
        IPSTeam? opponents = ITeam()?.getOpponentTeam();
        if (opponents == null)
            return false;
        float face = player.getFaceDirection();
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is not { } p)
                continue;
            float q = Localizer.GetRDistSQ(player.ID(), p.ID());
            float a = MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(player.ID(), p.ID()) - face));
            // An opponent 180 away counts in front (32400 is under 40000) but not behind (over
            // 22500). One at his side, between 45 and 135 degrees, never counts.
            if (checkBack ? q <= BackDangerDistSQ && a > 3f * MathF.PI / 4f : q <= FrontDangerDistSQ && a < MathF.PI / 4f)
                return true;
        }
        return false;
    }
}
