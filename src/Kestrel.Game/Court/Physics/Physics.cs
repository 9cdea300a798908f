using System.Numerics;

namespace Kestrel.Court;

/// <summary>
/// A fixed-point point body in court centimetres and seconds, integrated in ten sub-steps per simulation step.
/// Bodies are created and owned by <see cref="IPhysicsManager"/>.
/// </summary>
/// <remarks>Rollback copies bodies with <see cref="FieldSnapshot"/>: every field a body class declares, never its subscribers.</remarks>
public abstract class Physics
{
    private Action<object, object>? _snapshotCopy;

    /// <summary>The one snapshot copy of this body's class (<see cref="FieldSnapshot"/>), held so a copy needs no look-up.</summary>
    internal Action<object, object> SnapshotCopy => _snapshotCopy ??= FieldSnapshot.CopierOf(GetType());

    /// <summary>Collision weight: in player separation the heavier body stays put and the lighter one is pushed out.</summary>
    public enum WeightType { Move = 0, Stand = 1, BoxOut = 2, Rush = 3 }

    /// <summary>A collision as told to one body: the other body's weight and the push from the other body to this one.</summary>
    public readonly struct Force
    {
        public readonly WeightType weightType;
        public readonly FixedVector3 force;

        public Force(WeightType weightType, FixedVector3 force)
        {
            this.weightType = weightType;
            this.force = force;
        }
    }

    /// <summary>A fixed-point rectangle in the x-z plane; y stands for court z.</summary>
    public struct TSRect : IEquatable<TSRect>
    {
        public FixedPoint xMin;
        public FixedPoint yMin;
        public FixedPoint xMax;
        public FixedPoint yMax;

        public TSRect(int xmin, int ymin, int xmax, int ymax)
        {
            xMin = xmin;
            yMin = ymin;
            xMax = xmax;
            yMax = ymax;
        }

        public readonly bool Equals(TSRect other)
            => xMin == other.xMin && yMin == other.yMin && xMax == other.xMax && yMax == other.yMax;

        public override readonly bool Equals(object? obj) => obj is TSRect r && Equals(r);

        public override readonly int GetHashCode() => HashCode.Combine(xMin, yMin, xMax, yMax);

        public static bool operator ==(TSRect left, TSRect right) => left.Equals(right);

        public static bool operator !=(TSRect left, TSRect right) => !left.Equals(right);
    }

    private const int SubStepsPerStep = 10;
    private static readonly FixedPoint SubStepCount = SubStepsPerStep;

    protected FixedVector3 m_vSpeed;
    protected FixedVector3 m_vPos;
    protected FixedVector3 m_vAcceleration;
    private int _collisionRadius;
    protected bool m_bActive;
    private WeightType _collideWeightType = WeightType.Move;

    protected Physics()
    {
        m_vPos = FixedVector3.zero;
    }

    /// <summary>Radius in the x-z plane, cm.</summary>
    public int CollisionRadius
    {
        get => _collisionRadius;
        set => _collisionRadius = value;
    }

    public WeightType CollideWeightType
    {
        get => _collideWeightType;
        set => _collideWeightType = value;
    }

    public bool IsActive => m_bActive;

    /// <summary>Member-wise copy, references shared.</summary>
    public virtual Physics Clone() => (Physics)MemberwiseClone();

    /// <summary>Resets per-activation state; called when an inactive body is activated.</summary>
    public virtual void InitState()
    {
    }

    /// <summary>One sub-step of <paramref name="deltaTime"/> seconds.</summary>
    protected internal abstract bool _Update(FixedPoint deltaTime);

    /// <summary>
    /// <paramref name="count"/> sub-steps of <paramref name="deltaTime"/> seconds each; the same as calling
    /// <see cref="_Update"/> that many times. A body may override it to work out once what its sub-steps share.
    /// </summary>
    protected internal virtual void SubSteps(FixedPoint deltaTime, int count)
    {
        for (int i = 0; i < count; i++)
            _Update(deltaTime);
    }

    public virtual void onViolentCollide(Force force)
    {
    }

    public void SetActive(bool bActive)
    {
        if (!m_bActive && bActive)
            InitState();
        m_bActive = bActive;
    }

    /// <summary>Advances an active body by one simulation step of <paramref name="timestamp"/> seconds, in ten sub-steps.</summary>
    public void update(FixedPoint timestamp)
    {
        if (!m_bActive)
            return;
        SubSteps(timestamp / SubStepCount, SubStepsPerStep);
    }

    public void SetSpeed(FixedVector3 speed) => m_vSpeed = speed;
    public void SetSpeed(Vector3 speed) => m_vSpeed = FixedVector3.FromVector3(speed);
    public void SetPos(FixedVector3 pos) => m_vPos = pos;
    public void SetPos(Vector3 pos) => m_vPos = FixedVector3.FromVector3(pos);
    public void SetAcceleration(FixedVector3 acceleration) => m_vAcceleration = acceleration;
    public void SetAcceleration(Vector3 acceleration) => m_vAcceleration = FixedVector3.FromVector3(acceleration);

    public FixedVector3 GetVelocity() => m_vSpeed;
    public FixedVector3 GetPosition() => m_vPos;
    public FixedVector3 GetAcceleration() => m_vAcceleration;
    public Vector3 GetSpeed() => m_vSpeed.ToVector3();
    public Vector3 GetPos() => m_vPos.ToVector3();

    /// <summary>Position in the x-z plane: (x, z).</summary>
    public FixedVector2 getPosition2D() => new(m_vPos.x, m_vPos.z);

    /// <summary>Where the body would be after <paramref name="delayTime"/> seconds at its present speed and acceleration.</summary>
    public FixedVector3 GetFuturePos(FixedPoint delayTime)
    {
        // A body at rest (a held ball above all) stays put: every product below is zero.
        if (m_vSpeed == FixedVector3.zero && m_vAcceleration == FixedVector3.zero)
            return m_vPos;
        return m_vPos + m_vSpeed * delayTime + m_vAcceleration * delayTime * delayTime * FixedPoint.Half;
    }
}
