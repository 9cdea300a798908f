using System.Numerics;

namespace Kestrel.Court;

/// <summary>
/// The match ball's body: flight under gravity and every contact on the court (floor, limits, backboard, rim,
/// net), the goal test of each flight, the bending of a shot that is to score into the rim and the steepening
/// of a rim bounce of one that is to miss, a float spin for drawing, and the launch solvers.
/// </summary>
/// <remarks>
/// It starts inactive; the ball keeps it active exactly while nobody holds the ball, and every activation clears
/// the flags of the flight. All fixed-point arithmetic is evaluated in the order written, so every client gets
/// the same bits; only the spin is float and nothing fixed depends on it.
/// </remarks>
public class BallPhysics : Physics
{
    // Every fraction is a multiple of the library's tenth, a few raw units below its decimal value; clients
    // must build them the same way.
    public static readonly FixedPoint EN1 = FixedPoint.EN1;

    /// <summary>
    /// Tuning: floor bounce factors of x, y (negated) and z; gravity of a free ball (cm/s²); backboard factors of
    /// x (negated), y and z; rim factors of x, y and z of a shot that is to score.
    /// </summary>
    public static readonly FixedPoint[] fArgument =
    [
        EN1 * 6, EN1 * 6, EN1 * 6,
        -700,
        EN1 * 9, EN1 * 10, EN1 * 7,
        EN1 * 5, EN1 * 7, EN1 * 5,
    ];

    /// <summary>Tangent of the flattest elevation a corrected rim bounce may leave with.</summary>
    public static readonly FixedPoint arctanMinBump = 5;
    public static readonly FixedPoint acrtanMinBumpSQ = arctanMinBump * arctanMinBump;

    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint MinusOne = -1;
    private static readonly FixedPoint RimSpeedDamping = 8 * EN1;
    private static readonly FixedPoint BoardMinY = 290;
    private static readonly FixedPoint BoardMaxY = 395;
    private static readonly FixedPoint BoardHalfWidth = 75;
    private static readonly FixedPoint BoardBehindRim = 14;
    private static readonly FixedPoint NetDepth = -20;
    private static readonly FixedPoint NetPull = -100;
    private static readonly FixedPoint RestingSpeedSq = 10;
    private static readonly FixedPoint LowLift = 50;
    private static readonly FixedPoint HighLift = 150;
    private static readonly FixedPoint StopBounceSpeed = 2;
    private static readonly FixedPoint CourtHalfWidth = stadium.cCourtBottom;
    // The rim radius as the float 22.5 converts: exactly 22.5, a little more than the tenths-built one.
    private static readonly FixedPoint HoopRadiusExact = FixedPoint.FromFloat(stadium.getHoopRadius());
    private static readonly Vector3 FloorNormal = new(0f, 1f, 0f);

    /// <summary>The ball leaves a contact upward (off the backboard, or off the rim early in a shot that is to miss), with its new speed.</summary>
    public event Action<FixedVector3>? BallFakeBumpOnBasket;
    /// <summary>The ball bounced on the floor.</summary>
    public event Action? BallCollideGround;
    /// <summary>The goal test of this flight has just found a goal.</summary>
    public event Action? EventBallOnGoal;
    /// <summary>A contact of the given kind, after the receiver was told.</summary>
    public event Action<BallPhysicsEvent>? OnBallPhysicsEvent;

    protected bool m_bBoardCollide;
    protected bool m_bBasketCollide;
    protected int m_nBasketCollideCount;
    protected bool m_bShouldScore;
    protected EGoalResult m_GoalState = EGoalResult.GR_DontKnowYet;
    // The ball's own spin, lent: the ball copies it in its snapshot.
    [Presentation]
    [SnapshotContents]
    private BallSpin? m_Spin;
    protected IBallPhysicsEventReceiver? m_pEventReceiver;

    protected internal BallPhysics()
    {
    }

    /// <summary>The flight flags: backboard and rim untouched, no rim contact counted, goal not decided.</summary>
    public override void InitState()
    {
        m_bBoardCollide = false;
        m_bBasketCollide = false;
        m_nBasketCollideCount = 0;
        m_GoalState = EGoalResult.GR_DontKnowYet;
    }

    /// <summary>Whether the shot or dunk in flight is to go in; lives across flights.</summary>
    public bool ShouldScore => m_bShouldScore;

    /// <summary>Sub-steps with rim contact since the last activation.</summary>
    public int BasketCollideCount => m_nBasketCollideCount;

    public bool setIsScore(bool isScore)
    {
        m_bShouldScore = isScore;
        return true;
    }

    /// <summary>Whether the ball has touched the backboard (not the rim) in this flight.</summary>
    public bool haveCollide() => m_bBoardCollide;

    /// <summary>Whether the ball has touched the rim in this flight.</summary>
    public bool HasTouchedRim => m_bBasketCollide;

    public EGoalResult getGoalResult() => m_GoalState;

    /// <summary>The ball's drawn spin, which the sub-steps and contacts turn; none on a bare body.</summary>
    public BallSpin? Spin
    {
        get => m_Spin;
        set => m_Spin = value;
    }

    /// <summary>Registers the one receiver, replacing an earlier one.</summary>
    public void registerEventReceiver(IBallPhysicsEventReceiver receiver) => m_pEventReceiver = receiver;

    /// <summary>Drops the receiver, whichever is passed.</summary>
    public void unregisterEventReceiver(IBallPhysicsEventReceiver receiver) => m_pEventReceiver = null;

    protected internal override bool _Update(FixedPoint deltaTime)
    {
        FixedPoint h = deltaTime;
        FixedPoint r = BallConsts.RADIUS;
        FixedVector3 lastPos = m_vPos;

        // The position moves with the speed from before this sub-step.
        m_vPos = m_vPos + ((m_vSpeed * h) + (((m_vAcceleration * h) * h) * FixedPoint.Half));
        m_vSpeed = m_vSpeed + (m_vAcceleration * h);

        m_Spin?.Turn((float)h);

        bool contact = false;
        if (m_vPos.y <= r && m_vSpeed.y < FixedPoint.Zero)
        {
            ApplyFrictionToRotation(FloorNormal);
            m_vSpeed.x = m_vSpeed.x * fArgument[0];
            m_vSpeed.y = m_vSpeed.y * (-fArgument[1]);
            m_vSpeed.z = m_vSpeed.z * fArgument[2];
            if (m_vSpeed.y < StopBounceSpeed)
            {
                // Too slow to bounce again: the ball lies still on the floor.
                m_vSpeed = FixedVector3.zero;
                m_vPos.y = r;
                m_vAcceleration.y = FixedPoint.Zero;
            }
            BallCollideGround?.Invoke();
            contact = true;
        }

        contact |= StopAtLimits(r);
        if (contact)
            ReportContact(BallPhysicsEvent.BPE_Ground);

        if (m_vSpeed.sqrMagnitude < RestingSpeedSq && m_Spin != null)
            m_Spin.AngularVelocity = Vector3.Zero;

        if (IsCollisionWithBoard(out FixedVector3 normal))
        {
            if (FixedVector3.Dot(m_vSpeed, normal) < FixedPoint.Zero)
            {
                m_vSpeed.x = m_vSpeed.x * (-fArgument[4]);
                m_vSpeed.y = m_vSpeed.y * fArgument[5];
                m_vSpeed.z = m_vSpeed.z * fArgument[6];
            }
            m_bBoardCollide = true;
            if (m_vSpeed.y > FixedPoint.Zero)
                BallFakeBumpOnBasket?.Invoke(m_vSpeed);
            ReportContact(BallPhysicsEvent.BPE_Board);
        }
        else if (IsCollisionWithBasket(out normal))
        {
            if (FixedVector3.Dot(m_vSpeed, normal) < FixedPoint.Zero)
                m_vSpeed = JumpOnBasket(m_vSpeed, normal, m_nBasketCollideCount < 5);
            // Counted on every sub-step in contact, also while already moving away.
            int c = m_nBasketCollideCount;
            m_nBasketCollideCount = c + 1;
            if (c <= 4 && m_bShouldScore)
            {
                m_vSpeed.x = m_vSpeed.x * fArgument[7];
                m_vSpeed.y = m_vSpeed.y * fArgument[8];
                m_vSpeed.z = m_vSpeed.z * fArgument[9];
            }
            m_bBasketCollide = true;
            ReportContact(BallPhysicsEvent.BPE_Basket);
            if (m_bShouldScore)
                CheatScore();
        }
        else if (IsCollisionWithNets(out normal))
        {
            m_vSpeed = m_vSpeed + (normal * h);
        }

        if (m_GoalState == EGoalResult.GR_DontKnowYet)
        {
            m_GoalState = CheckGoal(lastPos);
            if (m_GoalState == EGoalResult.GR_Goal)
                EventBallOnGoal?.Invoke();
        }
        return true;
    }

    // The limits stop the ball dead across them, each independently of the others.
    private bool StopAtLimits(FixedPoint r)
    {
        Physics.TSRect rect = stadium.getPlayerReachableRECT();
        FixedPoint zMin = -CourtHalfWidth + r;
        FixedPoint zMax = CourtHalfWidth - r;
        bool contact = false;
        if (m_vPos.x <= rect.xMin && m_vSpeed.x < FixedPoint.Zero)
        {
            ApplyFrictionToRotation(new Vector3(1f, 0f, 0f));
            m_vSpeed.x = FixedPoint.Zero;
            m_vPos.x = rect.xMin;
            contact = true;
        }
        if (m_vPos.x >= rect.xMax && m_vSpeed.x > FixedPoint.Zero)
        {
            ApplyFrictionToRotation(new Vector3(-1f, 0f, 0f));
            m_vSpeed.x = FixedPoint.Zero;
            m_vPos.x = rect.xMax;
            contact = true;
        }
        if (m_vPos.z <= zMin && m_vSpeed.z < FixedPoint.Zero)
        {
            ApplyFrictionToRotation(new Vector3(0f, 0f, 1f));
            m_vSpeed.z = FixedPoint.Zero;
            m_vPos.z = zMin;
            contact = true;
        }
        if (m_vPos.z >= zMax && m_vSpeed.z > FixedPoint.Zero)
        {
            ApplyFrictionToRotation(new Vector3(0f, 0f, -1f));
            m_vSpeed.z = FixedPoint.Zero;
            m_vPos.z = zMax;
            contact = true;
        }
        return contact;
    }

    // The receiver always hears of a contact before the event's subscribers.
    private void ReportContact(BallPhysicsEvent e)
    {
        m_pEventReceiver?.OnBallPhysicsEvent(e);
        OnBallPhysicsEvent?.Invoke(e);
    }

    /// <summary>Contact with the backboard face (of either end); the normal points to the ball's side.</summary>
    internal bool IsCollisionWithBoard(out FixedVector3 vNormal)
    {
        vNormal = FixedVector3.zero;
        FixedVector3 p = m_vPos;
        if (p.y < BoardMinY || p.y > BoardMaxY || FixedPoint.Abs(p.z) > BoardHalfWidth)
            return false;
        FixedPoint boardX = (stadium.getHoopPosition().x + stadium.HoopRadius) + BoardBehindRim;
        if (FixedPoint.Abs(FixedPoint.Abs(p.x) - boardX) > BallConsts.RADIUS)
            return false;
        bool beyond = (p.x > FixedPoint.Zero && p.x > boardX) || (p.x < FixedPoint.Zero && p.x > -boardX);
        vNormal = beyond ? new FixedVector3(1, 0, 0) : new FixedVector3(-1, 0, 0);
        return true;
    }

    /// <summary>Contact with the rim; the normal runs from the nearest rim point to the ball centre, not normalised.</summary>
    internal bool IsCollisionWithBasket(out FixedVector3 vNormal)
    {
        vNormal = FixedVector3.zero;
        FixedPoint r = BallConsts.RADIUS;
        FixedPoint R = stadium.HoopRadius;
        FixedVector3 d = m_vPos - stadium.getHoopPosition();
        FixedPoint h2 = d.x * d.x + d.z * d.z;
        if (FixedPoint.Abs(d.y) > r)
            return false;
        if (h2 > (R + r) * (R + r))
            return false;
        if (h2 < (R - r) * (R - r))
            return false;
        FixedPoint cx, cz;
        if (FixedPoint.Abs(d.x) > FixedPoint.Epsilon)
        {
            FixedPoint root = FixedMath.Sqrt(R * R / (FixedPoint.One + (d.z * d.z) / (d.x * d.x)));
            cx = (root * FixedPoint.Abs(d.x)) / d.x;
            cz = (cx * d.z) / d.x;
        }
        else
        {
            // The ring test keeps |d.z| above 10 cm here.
            cx = FixedPoint.Zero;
            cz = (R * d.z) / FixedPoint.Abs(d.z);
        }
        vNormal = d - new FixedVector3(cx, FixedPoint.Zero, cz);
        return vNormal.sqrMagnitude < r * r;
    }

    /// <summary>The net holds a ball that has scored: a pull toward the hoop's axis and a lift.</summary>
    internal bool IsCollisionWithNets(out FixedVector3 vNormal)
    {
        vNormal = FixedVector3.zero;
        if (m_GoalState != EGoalResult.GR_Goal)
            return false;
        FixedPoint R = stadium.HoopRadius;
        FixedVector3 d = m_vPos - stadium.getHoopPosition();
        if (d.y < NetDepth || d.y > FixedPoint.Zero)
            return false;
        FixedPoint h2 = d.x * d.x + d.z * d.z;
        if (h2 > R * R)
            return false;
        vNormal = d * NetPull;
        vNormal.y = h2;
        return true;
    }

    /// <summary>
    /// Mirror bounce off the rim; for the first contacts of a flight (<paramref name="cheatJump"/>) a shot that
    /// is to miss leaves steep enough to clear the rim and one that is to score is damped.
    /// </summary>
    internal FixedVector3 JumpOnBasket(FixedVector3 vSpeed, FixedVector3 vNormal, bool cheatJump)
    {
        FixedPoint SQ = acrtanMinBumpSQ;
        FixedVector3 n = vNormal.normalized;
        FixedVector3 v = vSpeed + (Two * (n * FixedPoint.Abs(FixedVector3.Dot(vSpeed, n))));

        if (v.y > FixedPoint.Zero && !m_bShouldScore && cheatJump)
        {
            FixedPoint g = -m_vAcceleration.y;
            FixedPoint vMin = FixedMath.Sqrt((LowLift * g) * Two);
            FixedPoint vMax = FixedMath.Sqrt((HighLift * g) * Two);
            if (v.y < vMin || (v.y * v.y) / SQ < (v.x * v.x) + (v.z * v.z))
            {
                FixedVector3 u;
                if (FixedPoint.Abs(v.x) > FixedPoint.Epsilon)
                {
                    FixedPoint s = v.x > FixedPoint.Zero ? FixedPoint.One : MinusOne;
                    u.x = FixedMath.Sqrt((FixedPoint.One / (FixedPoint.One + SQ)) / (FixedPoint.One + (v.z * v.z) / (v.x * v.x))) * s;
                    u.z = (u.x * v.z) / v.x;
                    // A bounce heading mainly toward the baseline is turned back toward the court.
                    if (u.x > FixedPoint.Abs(u.z))
                        u.x = -u.x;
                }
                else
                {
                    u.x = FixedPoint.Zero;
                    u.z = FixedMath.Sqrt(FixedPoint.One / (FixedPoint.One + SQ));
                }
                u.y = FixedMath.Sqrt(FixedPoint.One / (FixedPoint.One + FixedPoint.One / SQ));
                v = u * v.magnitude;
                if (v.y < vMin)
                    v = v * (vMin / v.y);
                else if (v.y > vMax)
                    v = v * (vMax / v.y);
            }
            BallFakeBumpOnBasket?.Invoke(v);
        }

        if (v.y > FixedPoint.Zero && m_bShouldScore && cheatJump)
            v = v * RimSpeedDamping;
        return v;
    }

    /// <summary>
    /// Bends the horizontal speed of a shot that is to score so that, at its present height again, the ball is
    /// inside the rim circle. True when the speed changed.
    /// </summary>
    internal bool CheatScore()
    {
        if (m_vSpeed.y <= FixedPoint.Zero)
            return false;
        // Without gravity the ball never comes back down: nothing to aim.
        if (m_vAcceleration.y == FixedPoint.Zero)
            return false;
        FixedPoint RR = HoopRadiusExact * HoopRadiusExact;
        FixedVector3 hoop = stadium.getHoopPosition();
        FixedPoint t = FixedPoint.Abs((m_vSpeed.y * Two) / m_vAcceleration.y);
        FixedVector3 landing = m_vPos + m_vSpeed * t;
        if ((landing - hoop).sqrMagnitude < RR)
            return false;
        var P = new FixedVector3(m_vPos.x - hoop.x, FixedPoint.Zero, m_vPos.z - hoop.z);
        FixedVector3 D = new FixedVector3(landing.x - hoop.x, FixedPoint.Zero, landing.z - hoop.z) - P;
        if (FixedVector3.Dot(P, D) > FixedPoint.Zero)
            D = D * MinusOne;
        if ((D + P).sqrMagnitude > RR)
        {
            FixedVector3 dir = D.normalized;
            FixedPoint k = FixedVector3.Cross(dir, P).sqrMagnitude;
            if (RR < k)
                return false;
            D = dir * (FixedPoint.Abs(FixedVector3.Dot(dir, P)) + FixedMath.Sqrt(RR - k));
        }
        // A vanishing vertical speed can round the time to zero; the travel is zero then too.
        m_vSpeed.x = FixedMath.DivideOrSaturate(D.x, t);
        m_vSpeed.z = FixedMath.DivideOrSaturate(D.z, t);
        return true;
    }

    /// <summary>Goal, miss or not yet, from the sub-step that moved the ball from <paramref name="lastPos"/>.</summary>
    internal EGoalResult CheckGoal(FixedVector3 lastPos)
    {
        FixedPoint H = stadium.getHoopHeight();
        FixedVector3 hoop = stadium.getHoopPosition();
        FixedPoint RR = HoopRadiusExact * HoopRadiusExact;
        FixedVector3 p = m_vPos;
        FixedVector3 v = m_vSpeed;
        if (p.y < H && lastPos.y >= H)
        {
            // Passed downward through the rim's plane: where?
            FixedVector3 x = lastPos + ((p - lastPos) * (H - lastPos.y)) / (p.y - lastPos.y);
            return (x - hoop).sqrMagnitude < RR ? EGoalResult.GR_Goal : EGoalResult.GR_Miss;
        }
        if (p.y < H && v.y < FixedPoint.Zero)
            return EGoalResult.GR_Miss;
        if (p.x * v.x < FixedPoint.Zero
            && (hoop - p).sqrMagnitude > RR
            && FixedVector3.Dot(new FixedVector3(hoop.x - p.x, FixedPoint.Zero, hoop.z - p.z), new FixedVector3(v.x, FixedPoint.Zero, v.z)) < FixedPoint.Zero)
        {
            // Moving away from the hoop: a miss only once it has touched the rim.
            return m_bBasketCollide ? EGoalResult.GR_Miss : EGoalResult.GR_DontKnowYet;
        }
        return EGoalResult.GR_DontKnowYet;
    }

    // The drawn spin turns with the contact, when the ball lends one.
    private void ApplyFrictionToRotation(Vector3 vNormal) => m_Spin?.ApplyFriction(m_vSpeed.ToVector3(), vNormal);

    /// <summary>
    /// Launch velocity from <paramref name="vStart"/> to <paramref name="vTarget"/> at the slope
    /// <paramref name="fTanAngle"/> under the free-ball gravity; a target on or above the launch line gives the
    /// plain displacement.
    /// </summary>
    public static FixedVector3 GetThrowSpeed(FixedVector3 vStart, FixedVector3 vTarget, FixedPoint fTanAngle)
    {
        FixedPoint g = fArgument[3];
        FixedVector3 d = vTarget - vStart;
        FixedPoint hd = FixedMath.Sqrt((d.x * d.x) + (d.z * d.z));
        FixedPoint rise = (hd * fTanAngle) - d.y;
        if (rise <= FixedPoint.Zero)
            return d;
        FixedPoint T = FixedMath.Sqrt((Two * rise) / (-g));
        return new FixedVector3(d.x / T, (hd / T) * fTanAngle, d.z / T);
    }

    /// <summary>The fixed-point solver through float values, for the AI game model.</summary>
    public static Vector3 GetThrowSpeed(Vector3 vStart, Vector3 vTarget, float fTanAngle)
        => GetThrowSpeed(FixedVector3.FromVector3(vStart), FixedVector3.FromVector3(vTarget), FixedPoint.FromFloat(fTanAngle)).ToVector3();

    /// <summary>Launch velocity that reaches <paramref name="vTarget"/> after <paramref name="time"/> seconds under the free-ball gravity.</summary>
    public static FixedVector3 GetThrowSpeedBytime(FixedVector3 vStart, FixedVector3 vTarget, FixedPoint time)
    {
        FixedPoint g = fArgument[3];
        FixedVector3 d = vTarget - vStart;
        FixedVector3 u = d / time;
        FixedPoint vy = (d.y - ((FixedPoint.Half * g) * time) * time) / time;
        return new FixedVector3(u.x, vy, u.z);
    }
}
