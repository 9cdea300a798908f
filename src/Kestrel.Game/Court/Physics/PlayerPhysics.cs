using System.Drawing;
using Kestrel.Configuration;

namespace Kestrel.Court;

/// <summary>
/// A player's body: kept inside the movable rectangle, with a facing direction that turns toward a target at a
/// set speed, and an event for collisions with players of the other team.
/// </summary>
public class PlayerPhysics : Physics
{
    // The library has no hundredth; this is 2^32 / 100 truncated, as a decimal fraction would be built.
    private static readonly FixedPoint Hundredth = FixedPoint.FromRaw(42949672);
    private static readonly FixedPoint Two = 2;

    protected TSRect m_PlayerMoveableRect;
    protected bool m_bCanMoveOutCount;
    private FixedPoint _targetDirection;
    private FixedPoint _currentDirection;
    private FixedPoint _rotationSpeed;

    /// <summary>Told of a collision with a player of the other team.</summary>
    public event Action<Force>? ViolentPlayerCollide;

    protected internal PlayerPhysics()
    {
        m_bActive = true;
    }

    /// <summary>Facing angle in radians (0 faces +z, π/2 faces +x); writing it keeps the target and turning speed.</summary>
    public FixedPoint CurrentDirection
    {
        get => _currentDirection;
        set => _currentDirection = value;
    }

    public FixedPoint TargetDirection => _targetDirection;

    /// <summary>Signed turning speed in rad/s; 0 when not turning.</summary>
    public FixedPoint RotationSpeed => _rotationSpeed;

    public TSRect MoveableRect => m_PlayerMoveableRect;

    public void SetCourtSize(RectangleF rect)
    {
        m_PlayerMoveableRect.xMin = FixedPoint.FromFloat(rect.Left);
        m_PlayerMoveableRect.yMin = FixedPoint.FromFloat(rect.Top);
        m_PlayerMoveableRect.xMax = FixedPoint.FromFloat(rect.Right);
        m_PlayerMoveableRect.yMax = FixedPoint.FromFloat(rect.Bottom);
    }

    public bool canMoveOutCount() => m_bCanMoveOutCount;

    public void setMoveOutCount(bool bCanMoveOutCount) => m_bCanMoveOutCount = bCanMoveOutCount;

    /// <summary>The point clamped into the movable rectangle (x and z; y unchanged), unless moving out is allowed.</summary>
    public FixedVector3 getMoveablePoint(FixedVector3 point)
    {
        if (m_bCanMoveOutCount)
            return point;
        FixedPoint x = point.x;
        FixedPoint z = point.z;
        if (x < m_PlayerMoveableRect.xMin)
            x = m_PlayerMoveableRect.xMin;
        else if (x > m_PlayerMoveableRect.xMax)
            x = m_PlayerMoveableRect.xMax;
        if (z < m_PlayerMoveableRect.yMin)
            z = m_PlayerMoveableRect.yMin;
        else if (z > m_PlayerMoveableRect.yMax)
            z = m_PlayerMoveableRect.yMax;
        return new FixedVector3(x, point.y, z);
    }

    /// <summary>Turns the short way toward <paramref name="targetDir"/> at the configured player turning speed.</summary>
    public void RotateTo(FixedPoint targetDir)
    {
        _targetDirection = targetDir;
        FixedPoint d = AngleUtil.trimAngle(targetDir - _currentDirection);
        FixedPoint speed = Settings.AI.PlayerRotateSpeed;
        _rotationSpeed = d > FixedPoint.Zero
            ? FixedPoint.Pi * speed * Hundredth
            : -FixedPoint.Pi * speed * Hundredth;
    }

    /// <summary>
    /// Turns toward <paramref name="targetDir"/> so that the turn ends within <paramref name="time"/> seconds, never
    /// slower than 2π rad/s. A time of zero or less turns at once.
    /// </summary>
    public void RotateToInTime(FixedPoint targetDir, FixedPoint time)
    {
        _targetDirection = targetDir;
        if (time <= FixedPoint.Zero)
        {
            // A missing animation time gives 0 here: face the target now rather than divide by it.
            _currentDirection = targetDir;
            _rotationSpeed = FixedPoint.Zero;
            return;
        }
        FixedPoint r = AngleUtil.trimAngle(targetDir - _currentDirection) / time;
        _rotationSpeed = r > FixedPoint.Zero
            ? FixedPoint.Max(r, FixedPoint.TwoPi)
            : FixedPoint.Min(r, -FixedPoint.TwoPi);
    }

    public void StopRotate()
    {
        _rotationSpeed = FixedPoint.Zero;
        _targetDirection = _currentDirection;
    }

    public override void onViolentCollide(Force force) => ViolentPlayerCollide?.Invoke(force);

    protected internal override bool _Update(FixedPoint deltaTime)
    {
        SubStep(deltaTime, m_vSpeed * deltaTime, m_vAcceleration * deltaTime, m_vAcceleration * deltaTime * deltaTime / Two);
        return true;
    }

    protected internal override void SubSteps(FixedPoint deltaTime, int count)
    {
        // The acceleration and the sub-step length hold through the step: their terms are the same every sub-step,
        // and so is the speed's while the speed holds (a player stands still or glides far more often than not).
        FixedVector3 speedGain = default, accelerationMove = default;
        if (m_vAcceleration != FixedVector3.zero)
        {
            speedGain = m_vAcceleration * deltaTime;
            accelerationMove = m_vAcceleration * deltaTime * deltaTime / Two;
        }
        bool accelerating = speedGain != FixedVector3.zero;
        FixedVector3 speedMove = m_vSpeed * deltaTime;
        if (!accelerating && speedMove == FixedVector3.zero && accelerationMove == FixedVector3.zero && ClampHolds())
        {
            // A body at rest stays where its first sub-step puts it (on the floor, in the rectangle): only a turn
            // goes on.
            SubStep(deltaTime, speedMove, speedGain, accelerationMove);
            Turn(deltaTime, count - 1);
            return;
        }
        if (!accelerating && StaysClear(speedMove, count))
        {
            // A glide that meets neither the floor nor the rectangle's edges on the way: every sub-step adds the
            // same move, and nothing stops it.
            m_vPos = new FixedVector3(Glide(m_vPos.x, speedMove.x, count), Glide(m_vPos.y, speedMove.y, count), Glide(m_vPos.z, speedMove.z, count));
            Turn(deltaTime, count);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (SubStep(deltaTime, speedMove, speedGain, accelerationMove) || accelerating)
                speedMove = m_vSpeed * deltaTime;
        }
    }

    /// <summary>
    /// Whether <paramref name="count"/> moves by <paramref name="move"/> keep the body off the floor's underside and
    /// inside the movable rectangle all the way: true when both ends are (worked out without wrapping), as the way
    /// between them is straight.
    /// </summary>
    private bool StaysClear(FixedVector3 move, int count)
    {
        if (!Between(m_vPos.y, move.y, count, FixedPoint.Zero, FixedPoint.MaxValue))
            return false;
        if (m_bCanMoveOutCount)
            return true;
        TSRect rect = m_PlayerMoveableRect;
        return Between(m_vPos.x, move.x, count, rect.xMin, rect.xMax) && Between(m_vPos.z, move.z, count, rect.yMin, rect.yMax);
    }

    private static bool Between(FixedPoint start, FixedPoint move, int count, FixedPoint min, FixedPoint max)
    {
        Int128 end = (Int128)start.RawValue + (Int128)move.RawValue * count;
        return start >= min && start <= max && end >= min.RawValue && end <= max.RawValue;
    }

    /// <summary><paramref name="count"/> moves of <paramref name="move"/> added one by one (wrapping as they would).</summary>
    private static FixedPoint Glide(FixedPoint start, FixedPoint move, int count)
        => FixedPoint.FromRaw(unchecked(start.RawValue + move.RawValue * count));

    /// <summary>Whether a point clamped into the movable rectangle is left where it is by a second clamp.</summary>
    private bool ClampHolds()
        => m_bCanMoveOutCount
            || (m_PlayerMoveableRect.xMin <= m_PlayerMoveableRect.xMax && m_PlayerMoveableRect.yMin <= m_PlayerMoveableRect.yMax);

    /// <summary>One sub-step with its speed term given; true when the floor changed the speed.</summary>
    private bool SubStep(FixedPoint deltaTime, FixedVector3 speedMove, FixedVector3 speedGain, FixedVector3 accelerationMove)
    {
        FixedVector3 next = m_vPos + speedMove + accelerationMove;
        m_vSpeed += speedGain;
        bool stopped = false;
        if (next.y < FixedPoint.Zero)
        {
            // The floor stops the body and its vertical speed.
            next.y = FixedPoint.Zero;
            stopped = m_vSpeed.y != FixedPoint.Zero;
            m_vSpeed.y = FixedPoint.Zero;
        }
        m_vPos = getMoveablePoint(next);
        updateRotation(deltaTime);
        return stopped;
    }

    private void updateRotation(FixedPoint deltaTime) => Turn(deltaTime, 1);

    /// <summary>
    /// <paramref name="count"/> sub-steps of the turn, each as one <see cref="updateRotation"/>: the turn's step is
    /// the same in each until the turn ends, and nothing is left to do after.
    /// </summary>
    private void Turn(FixedPoint deltaTime, int count)
    {
        if (_targetDirection == _currentDirection || _rotationSpeed == FixedPoint.Zero)
            return;
        FixedPoint s = _rotationSpeed * deltaTime;
        for (int i = 0; i < count && _targetDirection != _currentDirection; i++)
        {
            FixedPoint d = AngleUtil.trimAngle(_targetDirection - _currentDirection);
            // A turn keeps its sign, even when the shorter way has become the other one.
            if (_rotationSpeed > FixedPoint.Zero && d < FixedPoint.Zero)
                d += FixedPoint.TwoPi;
            else if (_rotationSpeed < FixedPoint.Zero && d > FixedPoint.Zero)
                d -= FixedPoint.TwoPi;
            if ((s - d) * FixedMath.Sign(s) >= FixedPoint.Zero)
            {
                _currentDirection = _targetDirection;
                _rotationSpeed = FixedPoint.Zero;
                return;
            }
            // Not wrapped: while turning the angle may leave (−π, π]; it lands exactly on the target.
            _currentDirection += s;
        }
    }
}
