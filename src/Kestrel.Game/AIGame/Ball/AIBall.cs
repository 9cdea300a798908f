using System.Globalization;
using System.Numerics;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// The one ball of the AI model. Players and game states never move the body themselves: they ask the ball for a
/// trajectory (a shot by distance, a pass by speed, a lob by apex, a bounce pass), tell it who holds it, and
/// announce possession by messages that the ball's state tree turns into its bookkeeping. In a player's hands the
/// view leads and the body follows; in flight the body leads and the view follows.
/// </summary>
public sealed class AIBall : IPSBall, LocatableEntity, BaseGameEntity, IBallPhysicsEventReceiver
{
    /// <summary>Gravity of passes and lobs, apart from the body's own free-ball gravity.</summary>
    private static readonly FloatVector3 PassGravity = new(0f, -AIPhysics.Gravity, 0f);
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly int m_ID;
    private readonly State<IPSBall> m_StateMachine;
    private readonly BallPhysics m_pBallPhysics;
    // The drawn spin the body turns; the model reads and sets the orientation here.
    private readonly BallSpin m_Spin = new();
    private IPSGame? m_pGame;
    private IPSNets? m_pLeftNets, m_pRightNets;
    private IPSStand? m_pLeftStand, m_pRightStand;
    private EBCType m_ControllerType = EBCType.BCT_Physics;
    private FloatVector3 m_LastPosition;
    [Presentation]
    private readonly GOBall? m_pBall;
    private int m_ScorePointGet = 2;
    private int m_shootScore;
    private int m_RelatedPlayer0 = entity_id.id_invalid;
    private int m_RelatedPlayer1 = entity_id.id_invalid;
    private int m_LastToucher = entity_id.id_invalid;
    private int m_lastPasser = entity_id.id_invalid;
    private FloatVector3 m_PassPos;
    private bool m_isGotForeGround;
    private bool m_canScoreInDead;
    private bool m_isWaitRebounded;
    private uint m_behaviorFlag = 0xFFFFFF;
    private bool m_needToGoOutOf3PointsArea;

    public AIBall(int id)
    {
        m_ID = id;
        EntityMgr.RegisterEntity(this);
        m_pBall = GameObject.Find(AISceneNames.Ball)?.GetComponent<GOBall>();
        m_StateMachine = new BS_Global();
        m_StateMachine.setOwner(this);
        m_StateMachine.onEnter();
        m_pBallPhysics = ISingleton.getIPhysics().RequestBallPhysics();
        m_pBallPhysics.Spin = m_Spin;
        m_pBallPhysics.registerEventReceiver(this);
        m_pBall?.moveOutText?.SetActive(false);
    }

    public int ID() => m_ID;

    public GOBall? getGOBall() => m_pBall;

    public BallPhysics getBallPhysics() => m_pBallPhysics;

    public void setNets(IPSNets? left, IPSNets? right)
    {
        m_pLeftNets = left;
        m_pRightNets = right;
    }

    public void setStand(IPSStand? left, IPSStand? right)
    {
        m_pLeftStand = left;
        m_pRightStand = right;
    }

    public IPSNets? getNets(bool right) => right ? m_pRightNets : m_pLeftNets;

    public IPSStand? getStand(bool right) => right ? m_pRightStand : m_pLeftStand;

    public void setIGame(IPSGame? game) => m_pGame = game;

    /// <summary>Once per game frame: the ball's states, then body and view brought together, then the move-out rule.</summary>
    public void UpdateBallAI()
    {
        GOBall? view = m_pBall;
        if (view == null)
            return;
        m_StateMachine.update();
        if (m_ControllerType == EBCType.BCT_Player)
        {
            m_pBallPhysics.SetPos(view.GetPosition());
            m_Spin.Angle = view.GetRotation();
        }
        else
        {
            view.SetPosition(m_pBallPhysics.GetPos());
            view.SetRotation(m_Spin.Angle);
        }
        FloatVector3 at = view.GetPosition();
        if (m_needToGoOutOf3PointsArea && !stadium.isIn3PointArea(FixedPoint.FromFloat(at.X), FixedPoint.FromFloat(at.Z)))
        {
            m_needToGoOutOf3PointsArea = false;
            view.moveOutText?.SetActive(false);
        }
        m_LastPosition = at;
    }

    // ---- LocatableEntity and the body's events

    public FloatVector3 getPosition() => m_pBallPhysics.GetPos();

    public Vector2 getPosition2D()
    {
        FloatVector3 p = getPosition();
        return new Vector2(p.X, p.Z);
    }

    public void OnBallPhysicsEvent(BallPhysicsEvent e) => _ = e;

    // ---- IPSBall

    public State<IPSBall> getFSM() => m_StateMachine;

    public IPSGame? getIGame() => m_pGame;

    public void setPosition(FloatVector3 position)
    {
        m_pBall?.SetPosition(position);
        m_pBallPhysics.SetPos(position);
    }

    public FloatVector3 getFuturePosition(float delayTime) => m_pBallPhysics.GetFuturePos(FixedPoint.FromFloat(delayTime)).ToVector3();

    public void setRotation(FloatQuaternion rot)
    {
        m_pBall?.SetRotation(rot);
        m_Spin.Angle = rot;
    }

    public void setSpeed(FloatVector3 speed) => m_pBallPhysics.SetSpeed(speed);

    public FloatVector3 getSpeed() => m_pBallPhysics.GetSpeed();

    public FloatVector3 getAcceleration() => m_pBallPhysics.GetAcceleration().ToVector3();

    /// <summary>In the hands the body rests and follows the view; released, it flies under the free-ball gravity from where the view left it.</summary>
    public void setControllerType(EBCType type)
    {
        m_ControllerType = type;
        if (type == EBCType.BCT_Player)
        {
            m_pBallPhysics.SetActive(false);
            return;
        }
        m_pBallPhysics.SetActive(true);
        m_pBallPhysics.SetAcceleration(new FixedVector3(FixedPoint.Zero, BallPhysics.fArgument[3], FixedPoint.Zero));
        if (m_pBall != null)
        {
            m_pBallPhysics.SetPos(m_pBall.GetPosition());
            m_Spin.Angle = m_pBall.GetRotation();
            m_pBall.SetBallHolder(null);
        }
    }

    public EBCType getControllerType() => m_ControllerType;

    /// <summary>Launch angle in degrees of a shot over <paramref name="distance"/> cm: 72° at the foot of the target, 45° at 600 cm, then 1° less every 600 cm.</summary>
    public static float LaunchAngle(float distance)
        => distance <= 600f ? 1f / (distance / 72000f + 1f / 72f) : 46f - distance / 600f;

    /// <summary>
    /// A shot's velocity from the body's position to <paramref name="target"/> at the launch angle of its distance,
    /// steeper where that arc would not drop onto the target over the rim (<see cref="ShotArc"/>).
    /// </summary>
    public void setTargetByAngle(FloatVector3 target) => m_pBallPhysics.SetSpeed(ShotArc.Velocity(m_pBallPhysics.GetPos(), target));

    /// <summary>Where beside the target a shot aims: within 15 cm for a make; 22.5 to 28.5 cm and never in front (30° to 150°) for a miss.</summary>
    public static FloatVector3 getShootOffset(bool isScore)
    {
        float degrees, r;
        if (isScore)
        {
            degrees = Kestrel.Engine.Random.Range(0, 360);
            float v = Kestrel.Engine.Random.value;
            float s = 2f * v - 1f;
            r = 15f * s * s;
        }
        else
        {
            degrees = Kestrel.Engine.Random.Range(150, 390);
            float v = Kestrel.Engine.Random.value;
            r = 6f * v * v + 22.5f;
        }
        float a = degrees * Deg2Rad;
        return new FloatVector3(r * PortableMath.Sin(a), 0f, r * PortableMath.Cos(a));
    }

    public void shoot(FloatVector3 target, bool isScore, IPSPlayer shooter, PlayerConsts.ScoreType type)
    {
        ArgumentNullException.ThrowIfNull(shooter);
        setTargetByAngle(target + getShootOffset(isScore));
        m_pBallPhysics.setIsScore(isScore);
        InitRotation(target);
        ReleaseShot(shooter.ID(), type);
    }

    /// <summary>A dunk leaves the hands at 500 cm/s in a random direction: thrown down through the hoop when made, up off the rim when missed.</summary>
    public void dunk(bool isScore, int shooterID)
    {
        float a = Kestrel.Engine.Random.Range(0, 360) * Deg2Rad;
        float h = Kestrel.Engine.Random.Range(1, 10);
        FloatVector3 v = FloatVector3.Normalize(new FloatVector3(PortableMath.Sin(a), h, PortableMath.Cos(a))) * 500f;
        if (isScore)
            v.Y = -v.Y;
        m_pBallPhysics.SetSpeed(v);
        m_pBallPhysics.setIsScore(isScore);
        ReleaseShot(shooterID, PlayerConsts.ScoreType.st_Dunk);
    }

    /// <summary>A shot released while the ball is dead flies but does not count, unless dead-ball scoring is allowed.</summary>
    private void ReleaseShot(int shooterID, PlayerConsts.ScoreType type)
    {
        if (m_StateMachine.isInState<BS_DeadBall>() && !m_canScoreInDead)
            return;
        Dispatcher.Dispatch(new Msg_B_Score { playerID = shooterID, scoreType = type }, 0f);
    }

    public bool InitRotation(FloatVector3 target)
    {
        _ = target;
        m_Spin.Angle = FloatQuaternion.Identity;
        return true;
    }

    /// <summary>A pass at <paramref name="horizSpeed"/> cm/s under the pass gravity, landing on <paramref name="target"/>.</summary>
    public void setTargetBySpeed(FloatVector3 target, float horizSpeed)
    {
        FloatVector3 d = target - m_pBallPhysics.GetPos();
        float t = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / horizSpeed;
        FloatVector3 v = t > 0f ? d / t - PassGravity * t / 2f : FloatVector3.Zero;
        m_pBallPhysics.SetSpeed(v);
        m_pBallPhysics.SetAcceleration(PassGravity);
    }

    /// <summary>A lob rising <paramref name="offsetY"/> above the target and dropping onto it; an apex below the start is raised to the start height.</summary>
    public void setTargetHeight(FloatVector3 target, float offsetY)
    {
        FloatVector3 d = target - m_pBallPhysics.GetPos();
        if (d.Y + offsetY < 0f)
            offsetY = -d.Y;
        float g = -PassGravity.Y;
        float rise = MathF.Sqrt(2f * (d.Y + offsetY) / g);
        float fall = MathF.Sqrt(2f * offsetY / g);
        float total = rise + fall;
        // A target at the start height with no apex has no flight: the ball just drops.
        var v = total > 0f ? new FloatVector3(d.X / total, g * rise, d.Z / total) : FloatVector3.Zero;
        m_pBallPhysics.SetAcceleration(PassGravity);
        m_pBallPhysics.SetSpeed(v);
    }

    /// <summary>
    /// A bounce pass: straight lines without gravity and one floor bounce, whose factors the body applies, timed so
    /// that the average horizontal speed is <paramref name="horizAverageSpeed"/>. Worked in fixed point like the body.
    /// </summary>
    public void setTargetByBounce(FloatVector3 target, float horizAverageSpeed)
    {
        FixedVector3 from = m_pBallPhysics.GetPosition();
        FixedVector3 to = FixedVector3.FromVector3(target);
        FixedVector3 d = to - from;
        FixedPoint horizontal = FixedMath.Sqrt(d.x * d.x + d.z * d.z);
        FixedPoint y0 = from.y;
        FixedPoint k = BallPhysics.fArgument[1];
        FixedPoint t = horizontal / FixedPoint.FromFloat(horizAverageSpeed);
        FixedPoint denominator = to.y + k * y0;
        if (horizontal <= FixedPoint.Zero || y0 <= FixedPoint.Zero || denominator <= FixedPoint.Zero)
        {
            // No floor to bounce on before the target: a plain pass at that speed.
            setTargetBySpeed(target, horizAverageSpeed);
            return;
        }
        FixedPoint t1 = t * k * y0 / denominator;
        FixedPoint t2 = t - t1;
        var v = new FixedVector3(
            d.x / (t1 + BallPhysics.fArgument[0] * t2),
            -y0 / t1,
            d.z / (t1 + BallPhysics.fArgument[2] * t2));
        m_pBallPhysics.SetSpeed(v.ToVector3());
        m_pBallPhysics.SetAcceleration(FloatVector3.Zero);
    }

    public void setControlPlayer(IPSPlayer? player) => m_pBall?.SetBallHolder(player?.getGOPlayer());

    public bool haveCollide() => m_ControllerType != EBCType.BCT_Player && m_pBallPhysics.haveCollide();

    public bool haveThrough(FloatVector3 target) => target.isBetweenPoints(m_pBallPhysics.GetPos(), m_LastPosition);

    public FloatVector3 getLastPosition() => m_LastPosition;

    public FloatQuaternion GetRotation() => m_Spin.Angle;

    public void setScorePointGet(int point) => m_ScorePointGet = point;

    public int getScorePointGet() => m_ScorePointGet;

    public void setBelongState_Carrier(int carrierID)
    {
        m_RelatedPlayer0 = carrierID;
        if (carrierID != entity_id.id_invalid)
            setLastToucher(carrierID);
    }

    public int getBelongState_Carrier() => m_StateMachine.isInState<BS_Belong>() ? m_RelatedPlayer0 : entity_id.id_invalid;

    public void setPassState_PasserAndReceiver(int passerID, int receiverID)
    {
        m_RelatedPlayer0 = passerID;
        m_RelatedPlayer1 = receiverID;
        if (passerID == entity_id.id_invalid)
            return;
        setLastToucher(passerID);
        m_lastPasser = passerID;
    }

    public int getPassState_Passer() => m_StateMachine.isInState<BS_Pass>() ? m_RelatedPlayer0 : entity_id.id_invalid;

    public int getPassState_Receiver() => m_StateMachine.isInState<BS_Pass>() ? m_RelatedPlayer1 : entity_id.id_invalid;

    public int setPassPos(FloatVector3 pos)
    {
        m_PassPos = pos;
        return 1;
    }

    public FloatVector3 getPassPos() => m_PassPos;

    public void setScoreState_Shooter(int shooterID)
    {
        m_RelatedPlayer0 = shooterID;
        if (shooterID != entity_id.id_invalid)
            setLastToucher(shooterID);
    }

    public int getScoreState_Shooter() => m_StateMachine.isInState<BS_Score>() ? m_RelatedPlayer0 : entity_id.id_invalid;

    private int TeamIdOf(int playerId) => m_pGame?.getPlayerByID(playerId)?.getITeam()?.ID() ?? entity_id.id_invalid;

    /// <summary>A touch by the other team means the ball must first be taken outside the 3-point line.</summary>
    public void setLastToucher(int id)
    {
        if (m_LastToucher != entity_id.id_invalid && TeamIdOf(m_LastToucher) != TeamIdOf(id))
            m_needToGoOutOf3PointsArea = true;
        m_LastToucher = id;
        IPSPlayer? toucher = m_pGame?.getPlayerByID(id);
        if (toucher != null)
            m_isGotForeGround = toucher.isInFrontCourt(stadium.ELineX.Line_Center);
        else if (id != entity_id.id_invalid)
            Log.Error("the ball was touched by player " + id.ToString(CultureInfo.InvariantCulture) + ", who is not in the game");
    }

    public int getLastToucher() => m_LastToucher;

    public void setLastPasser(int id) => m_lastPasser = id;

    public int getLastPasser() => m_lastPasser;

    public void setGotForeGround(bool value) => m_isGotForeGround = value;

    public bool isGotForeGround() => m_isGotForeGround;

    public void setWaitRebounded(bool value) => m_isWaitRebounded = value;

    public bool isWaitRebounded() => m_isWaitRebounded;

    public EGoalResult getGoalResult() => m_pBallPhysics.getGoalResult();

    public void enableBehavior(uint bits) => m_behaviorFlag |= bits;

    public void disableBehavior(uint bits) => m_behaviorFlag &= ~bits;

    public bool isBehaviorEnabled(uint bits) => (m_behaviorFlag & bits) != 0;

    public int getShootScore() => m_shootScore;

    public void addShootScore(int score) => m_shootScore += score;

    public void setShootScore(int score) => m_shootScore = score;

    public void setCanScoreInDead(bool value) => m_canScoreInDead = value;

    /// <summary>The move-out flag, which only counts during play.</summary>
    public bool NeedToGoOutOf3PointsArea() => m_needToGoOutOf3PointsArea && m_pGame != null && m_pGame.getFSM().isInState<AIGS_Match>();

    public void ShowMoveOutText() => m_pBall?.moveOutText?.SetActive(true);
}
