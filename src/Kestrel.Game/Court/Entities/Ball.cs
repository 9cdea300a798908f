using System.Numerics;
using Kestrel.Configuration;
using Kestrel.Matches.Display;
using Kestrel.Menus;
using Kestrel.Shared;

namespace Kestrel.Court;

/// <summary>
/// The match ball: owns the ball body, launches shots, passes, throws, blocks and dunks, and keeps the
/// possession bookkeeping (holder, last holder, last passer and receiver, state, points of the shot, whether the
/// ball must first be taken beyond the three-point line).
/// </summary>
/// <remarks>
/// All work happens in the simulation step (<see cref="UpdatePhysics"/> and the body's events); the scene
/// object only shows the body (position / 100, spin) or hangs under the holder's "ball" node.
/// </remarks>
public partial class Ball : AIBehaviour
{
    public enum State { Free = 0, Pass = 1, Shoot = 2, Control = 3 }

    private const float SceneScale = 100f;
    private const float SpinRate = 20f;

    private static readonly FixedPoint MinusOne = -1;
    private static readonly FixedPoint Four = 4;
    private static readonly FixedPoint Thousand = 1000;
    private static readonly FixedPoint MakeOffsetLength = 17;
    private static readonly FixedPoint Eight = 8;
    private static readonly FixedPoint Nine = 9;
    private static readonly FixedPoint Ten = 10;
    private static readonly FixedPoint DunkSpeed = 500;
    private static readonly FixedPoint FlatAngleDistance = 400;
    private static readonly FixedPoint AngleDistanceScale = 72000;
    private static readonly FixedPoint OneSixtieth = FixedPoint.One / 60;
    private static readonly FixedPoint FarAngleBase = 46;
    private static readonly FixedPoint LayupExtraAngle = 10;
    private static readonly FixedPoint NominalPassTime = FixedPoint.EN1 * 4;
    private static readonly FixedPoint MinPassTime = FixedPoint.EN3 * 266;

    /// <summary>The match's effect player, wired with the match scene; none in a scene without effects.</summary>
    public EffectController? _effectController;

    /// <summary>Raised by every write of <see cref="Holder"/> with the new holder or none.</summary>
    public event Action<Player?>? HolderChanged;
    /// <summary>Show or hide the landing hint at a court point (cm).</summary>
    public event Action<bool, Vector3>? BallCircleActive;
    /// <summary>The ball went in: scorer, passer or none, points.</summary>
    public event Action<Player, Player?, int>? ShootOnGoal;
    /// <summary>Raised by every write of <see cref="needMoveOut"/>.</summary>
    public event Action<bool>? CheckMoveOut;
    /// <summary>Raised by every write of <see cref="state"/>, before the value is stored.</summary>
    public event Action<State>? StateChanged;

    private bool _needMoveOut;
    [SnapshotCopy]
    private Transform? _backupParent;
    [SnapshotCopy]
    private Vector3 _backupLocalPosition;
    // The holder setter hands the scene rotation to the body on release, so it is part of the snapshot.
    [SnapshotCopy]
    private Quaternion _backupLocalRotation = Quaternion.Identity;
    private Player? _holder;
    private Player? _lastHolder;
    private Player? _lastPasser;
    private Player? _PassReciever;
    private State _state = State.Free;
    private BallPhysics _physics = null!;
    private int _curShootScore = 2;
    // Pass steering changes the flight of a predicted step, so its switch and target are snapshotted too.
    [SnapshotCopy]
    private bool _backupPassEnabled;
    [SnapshotCopy]
    private Player? _backupPassTarget;

    [Scratch]
    private readonly List<CustomBehaviour> _customBehaviours = new();
    [Presentation]
    [SnapshotContents]
    private readonly BallSpin _spin = new();
    [SnapshotCopy]
    private readonly BallSpin _spinSnapshot = new();

    public BallPhysics physics => _physics;

    /// <summary>Every write raises <see cref="StateChanged"/> first, also one that keeps the state; handlers still read the old value.</summary>
    public State state
    {
        get => _state;
        set
        {
            StateChanged?.Invoke(value);
            _state = value;
        }
    }

    /// <summary>The team now holding the ball must first take it beyond the three-point line.</summary>
    public bool needMoveOut
    {
        get => _needMoveOut;
        set
        {
            _needMoveOut = value;
            CheckMoveOut?.Invoke(value);
        }
    }

    /// <summary>
    /// The holder. Taking the ball hangs it on the holder's hand, stops the body and clears a pass's bookkeeping
    /// unless the pass's receiver caught it straight from the passer; letting it go frees the body under gravity.
    /// </summary>
    public Player? Holder
    {
        get => _holder;
        set
        {
            if (IsLive(_holder))
                _lastHolder = _holder;
            _holder = value;
            HolderChanged?.Invoke(value);

            Player? holder = _holder;
            if (holder != null)
            {
                state = State.Control;
                Transform.SetParent(holder.BallNode, worldPositionStays: false);
                Transform.LocalPosition = Vector3.Zero;
                _physics.SetActive(false);
                disableCircleHint();
                if (_PassReciever != holder || _lastPasser != _lastHolder)
                {
                    _lastPasser = null;
                    _PassReciever = null;
                }
                holder.HasDribbled = false;
            }
            else
            {
                Transform.SetParent(null);
                _physics.SetActive(true);
                _physics.SetAcceleration(new FixedVector3(FixedPoint.Zero, BallPhysics.fArgument[3], FixedPoint.Zero));
                // The spin goes on from the drawn pose.
                _spin.Angle = Transform.Rotation;
            }
        }
    }

    /// <summary>The body's position, cm; writing it also places the scene object.</summary>
    public FixedVector3 Position
    {
        get => _physics.GetPosition();
        set
        {
            _physics.SetPos(value);
            Transform.Position = value.ToVector3() / SceneScale;
        }
    }

    public FixedVector3 Speed => _physics.GetVelocity();

    /// <summary>Last holder replaced by a holder write (the shooter of a shot in flight).</summary>
    public Player? LastHolder => _lastHolder;

    /// <summary>Passer of the last pass, while its bookkeeping stands.</summary>
    public Player? LastPasser => _lastPasser;

    public Player? PassReciever => _PassReciever;

    /// <summary>Points the current shot is worth.</summary>
    public int CurShootScore => _curShootScore;

    protected override void Awake()
    {
        _physics = ISingleton.getIPhysics().RequestBallPhysics();
        _physics.Spin = _spin;
        // First subscriber: the ball's own handlers run before the match's, the net's and the sounds'.
        _physics.BallFakeBumpOnBasket += Physics_BallBumpOnBasket;
        _physics.BallCollideGround += Physics_BallCollideGround;
        _physics.EventBallOnGoal += Physics_EventBallOnGoal;
        _physics.OnBallPhysicsEvent += OnBallPhysicsEvent;
    }

    public void disableCircleHint() => BallCircleActive?.Invoke(false, Vector3.Zero);

    /// <summary>Forgets the last pass (new possessions, jump balls).</summary>
    public void ResetPasser()
    {
        _lastPasser = null;
        _PassReciever = null;
    }

    public override void UpdatePhysics()
    {
        if (_holder == null)
        {
            Transform.Position = _physics.GetPosition().ToVector3() / SceneScale;
            Transform.LocalRotation = _spin.Angle;
        }
        if (_needMoveOut)
        {
            FixedVector3 p = _holder != null ? _holder.Position : Position;
            if (!stadium.isIn3PointArea(p.x, p.z))
            {
                needMoveOut = false;
                Log.Info("Have Move out");
            }
        }
        GameObject.GetComponents(_customBehaviours);
        for (int i = 0; i < _customBehaviours.Count; i++)
        {
            CustomBehaviour c = _customBehaviours[i];
            if (c.Enabled)
                c.UpdateFrame();
        }
        _customBehaviours.Clear();
    }

    /// <summary>A jump shot or lay-up toward <paramref name="target"/>; with <see cref="TestMode.Scorable"/> off every shot misses.</summary>
    public void shoot(FixedVector3 target, bool isScore, bool layup)
    {
        state = State.Shoot;
        bool s = isScore && TestMode.Scorable;
        FixedVector3 aim = target + getShootOffset(s);
        setTargetByAngle(aim, layup);
        _physics.setIsScore(s);
        InitRotation(target);
        // Counted from where the ball leaves the hand, not from the shooter's feet.
        FixedVector3 p = Position;
        _curShootScore = stadium.isIn3PointArea(p.x, p.z) ? 2 : 3;
    }

    /// <summary>
    /// Aim offset from the target: up to 17 cm for a make; 21 to 27 cm for a miss, never toward the backboard
    /// side of the rim, so the ball hits the rim. Draws two numbers from the shared generator.
    /// </summary>
    internal static FixedVector3 getShootOffset(bool isScore)
    {
        int deg = isScore ? Kestrel.Engine.Random.Range(0, 360) : Kestrel.Engine.Random.Range(150, 390);
        FixedVector3 dir = AngleUtil.angle2vector((FixedPoint)deg * FixedPoint.Deg2Rad);
        FixedPoint r = (FixedPoint)Kestrel.Engine.Random.Range(0, 1000) / Thousand;
        FixedPoint length = isScore
            ? MakeOffsetLength * ((((Four * r) * r) - (Four * r)) + FixedPoint.One)
            : (stadium.HoopRadius - BallConsts.RADIUS / Eight) + ((BallConsts.RADIUS / 2) * r);
        return dir * length;
    }

    /// <summary>Launches toward <paramref name="target"/> at an angle that flattens with the distance (steeper for a lay-up).</summary>
    public void setTargetByAngle(FixedVector3 target, bool layup)
    {
        FixedVector3 d = target - Position;
        FixedPoint m = d.magnitude;
        FixedPoint angle = m <= FlatAngleDistance
            ? FixedPoint.One / ((m / AngleDistanceScale) + OneSixtieth)
            : (-m / FlatAngleDistance) + FarAngleBase;
        if (layup)
            angle += LayupExtraAngle;
        _physics.SetSpeed(BallPhysics.GetThrowSpeed(Position, target, FixedMath.Tan(angle * FixedPoint.Deg2Rad)));
    }

    private bool InitRotation(FixedVector3 target)
    {
        Vector3 w = (target - Position).ToVector3();
        w.Y = 0f;
        w.rotateXZBy(-90f);
        // Straight up or down there is no roll direction.
        _spin.AngularVelocity = w == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(w) * SpinRate;
        _spin.Angle = Quaternion.Identity;
        return true;
    }

    /// <summary>A pass toward <paramref name="target"/>, steered toward <paramref name="receiver"/> while in the air.</summary>
    public void pass(FixedVector3 target, Player receiver)
    {
        // Also switches off the steering of an earlier pass.
        state = State.Pass;
        BallPass? steering = GetComponent<BallPass>();
        if (steering == null)
            steering = GameObject.AddComponent<BallPass>();
        else
            steering.Enabled = true;
        steering.receiver = receiver;

        FixedPoint m = (Position - target).magnitude;
        FixedPoint T = m / (FixedPoint)Settings.AI.PassSpeed;
        // Long passes take less time than the nominal speed would give.
        if (T > NominalPassTime)
            T = FixedMath.Sqrt(T / NominalPassTime) * NominalPassTime;
        if (T < MinPassTime)
            T = MinPassTime;
        _physics.SetSpeed(BallPhysics.GetThrowSpeedBytime(Position, target, T));
        InitRotation(target);
        // The pass state cleared the holder just before, which made the passer the last holder.
        _lastPasser = _lastHolder;
        _PassReciever = receiver;
    }

    /// <summary>Knocks the ball loose toward <paramref name="target"/>: a shot that is to score when the target is not below the ball, else a flat throw that falls onto it.</summary>
    public void Throw(FixedVector3 target)
    {
        state = State.Free;
        FixedVector3 d = target - Position;
        if (d.y >= FixedPoint.Zero)
        {
            shoot(target, true, false);
            return;
        }
        // A held ball carries no gravity until it is let go; time its fall by the gravity it is about to get.
        FixedPoint g = _physics.GetAcceleration().y;
        if (g == FixedPoint.Zero)
            g = BallPhysics.fArgument[3];
        FixedPoint t = FixedMath.Sqrt(FixedPoint.Abs(d.y / g));
        _physics.SetSpeed(new FixedVector3(d.x, FixedPoint.Zero, d.z) / t);
    }

    /// <summary>A blocked ball: the block effect, then a throw toward <paramref name="target"/>.</summary>
    public void Block(FixedVector3 target)
    {
        _effectController?.PlayEffect(EffectController.Effect.Bang, Transform.Position);
        Throw(target);
    }

    /// <summary>The ball leaves the dunker's hand at the rim, steeply down; a miss starts beside the hand. Always 2 points.</summary>
    public void dunk(bool isScore)
    {
        state = State.Free;
        _effectController?.PlayEffect(EffectController.Effect.Slam, Transform.Position);
        bool s = isScore && TestMode.Scorable;
        FixedVector3 dir = AngleUtil.angle2vector((FixedPoint)Kestrel.Engine.Random.Range(0, 360) * FixedPoint.Deg2Rad);
        if (!s)
            _physics.SetPos(Position + ((dir * stadium.HoopRadius) * Nine) / Ten);
        dir.y = -Kestrel.Engine.Random.Range(1, 10);
        _physics.SetSpeed(dir.normalized * DunkSpeed);
        _physics.setIsScore(s);
        _curShootScore = 2;
    }

    // The first contact of a shot ends it; a pass stays a pass.
    private void OnBallPhysicsEvent(BallPhysicsEvent e)
    {
        if (state == State.Shoot)
            state = State.Free;
    }

    private void Physics_BallCollideGround() => disableCircleHint();

    // Shows where a ball leaving the board or rim upward will come down (its centre at height 0).
    private void Physics_BallBumpOnBasket(FixedVector3 speed)
    {
        FixedVector3 p = _physics.GetPosition();
        FixedVector3 a = _physics.GetAcceleration();
        FixedPoint root = (speed.y * speed.y) - ((Four * (a.y / 2)) * p.y);
        // Only a ball under gravity above the floor comes down; the hint is drawing only.
        if (a.y >= FixedPoint.Zero || root < FixedPoint.Zero)
            return;
        FixedPoint t = (-speed.y - FixedMath.Sqrt(root)) / a.y;
        FixedVector3 landing = p + speed * t;
        FixedPoint xMax = stadium.getPlayerReachableRECT().xMax;
        FixedPoint x = landing.x >= xMax ? xMax : landing.x;
        BallCircleActive?.Invoke(true, new Vector3((float)x, 0f, (float)landing.z));
    }

    private void Physics_EventBallOnGoal()
    {
        Player? scorer = _lastHolder;
        if (IsLive(scorer))
            ShootOnGoal?.Invoke(scorer!, _lastPasser, _curShootScore);
    }

    public override void Backup()
    {
        base.Backup();
        _spinSnapshot.CopyFrom(_spin);
        // The ball's place in the scene (in a hand or free) and its pass steering live outside its fields.
        _backupParent = Transform.Parent;
        _backupLocalPosition = Transform.LocalPosition;
        _backupLocalRotation = Transform.LocalRotation;
        BallPass? steering = GetComponent<BallPass>();
        _backupPassEnabled = steering != null && steering.Enabled;
        _backupPassTarget = steering?.receiver;
    }

    /// <summary>Back to the snapshot by plain assignment: no event is raised and the body is left to the physics manager.</summary>
    public override void Restore()
    {
        base.Restore();
        _spin.CopyFrom(_spinSnapshot);
        Transform.SetParent(_backupParent, worldPositionStays: false);
        Transform.LocalPosition = _backupLocalPosition;
        Transform.LocalRotation = _backupLocalRotation;
        // A steering added after the snapshot did not exist then: it ends up off.
        BallPass? steering = GetComponent<BallPass>();
        if (steering != null)
        {
            steering.Enabled = _backupPassEnabled;
            steering.receiver = _backupPassTarget;
        }
    }

    private static bool IsLive(Player? p) => p != null && !p.IsDestroyed && !p.GameObject.IsDestroyed;
}
