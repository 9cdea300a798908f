using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;

namespace Kestrel.PlayerStates;

/// <summary>
/// Base of every live player state: state-frame timers that run the state's own operations by name, the player's
/// running and dribbling speeds, the movement operations on the body and the locomotion blends, and the animator's
/// "got_ball" flag. All timing is counted in state frames from the animation tables, never from the animator.
/// </summary>
/// <remarks>
/// Rollback runs predicted steps on copies of the states (<see cref="CopyStateFrom"/>): every field is copied as a
/// member-wise clone would copy it, except readonly fields and delegates, which are each object's own wiring and
/// buffers. A state that keeps a mutable collection declares it readonly and overrides
/// <see cref="CopyStateFrom"/> to copy its contents, so the snapshot and the running copy never share it.
/// </remarks>
public partial class PSBase : FSMState<Player>
{
    private const int StepLength = 80;
    private static readonly FixedPoint Five = 5;
    private static readonly FixedPoint Three = 3;
    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint TeammateNearSq = StepLength * StepLength;
    private const float TweenSpeed = 5f;
    // Built from double precision as the tuning constants of the cost table always were.
    private static readonly FixedPoint SideCost = FixedPoint.FromDouble(2.4);
    private static readonly FixedPoint DiagonalCost = FixedPoint.FromDouble(1.4);
    private static readonly FixedPoint TurnBias = FixedPoint.EN1;
    private static readonly FixedPoint MovingForceSq = FixedPoint.EN3;

    /// <summary>Base running speed of every player, cm/s; the match setting may overwrite it before the machines are built.</summary>
    public static int BaseMoveSpeed;

    /// <summary>This player's running speed, cm/s.</summary>
    public int MaxMoveSpeed;

    /// <summary>Base dribbling speed of every player, cm/s; the match setting may overwrite it before the machines are built.</summary>
    public static int BaseDribbleMoveSpeed;

    /// <summary>This player's dribbling speed, cm/s.</summary>
    public int MaxDribbleMoveSpeed;

    [SnapshotContents]

    private readonly StateTimer _timer = new();

    /// <summary>Update calls since the last Enter (0 during Enter and the first Update).</summary>
    protected int _stateFrame;

    private FSMPlayer _machine = null!;
    private readonly StateClassInfo _class;
    private readonly Action[] _handlers;

    static PSBase()
    {
        PlayerMoveSpeedSetting speeds = Settings.AI.PlayerMove;
        BaseMoveSpeed = speeds.NormalSpeed;
        BaseDribbleMoveSpeed = speeds.DribbleSpeed;
    }

    public PSBase()
    {
        _class = StateClassInfo.Of(GetType());
        _handlers = _class.BindHandlers(this);
    }

    // ---- Access through the owning player

    public FSMPlayer StateMachine => _machine;

    public Player Player => Owner;

    public Animator? Animator => Owner.Animator;

    public PlayerPhysics physics => Owner.physics!;

    public InputHandler Input => Owner.InputHandler!;

    public Ball Ball => Owner.Ball!;

    public int FrameCounter => _stateFrame;

    /// <summary>False only when the player's machine is the manual one.</summary>
    public bool IsRobot => _machine is not FSMPlayerManual;

    /// <summary>Called by the machine that registers this state, before <see cref="InitData"/>.</summary>
    internal void Attach(FSMPlayer machine)
    {
        _machine = machine;
        Owner = machine.Owner;
    }

    // ---- Lifecycle

    public override void Enter()
    {
        base.Enter();
        _stateFrame = 0;
        SetActive(true);
    }

    /// <summary>Runs the handlers due at the current state frame, then advances the frame.</summary>
    public override void Update()
    {
        base.Update();
        _timer.Fire(_stateFrame, _handlers);
        _stateFrame++;
    }

    /// <summary>Deactivates the state and drops every pending handler.</summary>
    public override void Exit()
    {
        SetActive(false);
        _timer.Clear();
        base.Exit();
    }

    /// <summary>
    /// While active, the state hears the ball's holder changes, its team's state changes and its body's violent
    /// collisions (the handlers below), through its machine: the machine relays them to its running state.
    /// </summary>
    public override void SetActive(bool active)
    {
        base.SetActive(active);
        if (active)
            _machine.Listen();
    }

    public virtual void OnBallHolderChanged(Player? holder)
    {
        SetAnimatorBool("got_ball", holder == Owner);
    }

    /// <summary>The player's team changes its state (raised before the new state is stored); nothing here.</summary>
    public virtual void OnTeamStateChanged(Team.State state)
    {
    }

    /// <summary>The player's body is pushed hard by another; nothing here.</summary>
    public virtual void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
    }

    /// <summary>An independent copy: the same field values and pending handlers, its own timer table.</summary>
    public override PSBase Clone()
    {
        PSBase copy = CreateBlank();
        copy.CopyStateFrom(this);
        return copy;
    }

    /// <summary>A new state of the same class attached to the same machine, for copies of this one.</summary>
    internal PSBase CreateBlank()
    {
        var blank = (PSBase)Activator.CreateInstance(GetType())!;
        blank._machine = _machine;
        return blank;
    }

    /// <summary>
    /// Makes this state a copy of <paramref name="source"/> (same class): every field but readonly ones and delegates,
    /// and the pending handlers at the same frames. Override to copy the contents of readonly collections.
    /// </summary>
    protected internal virtual void CopyStateFrom(PSBase source)
    {
        _class.CopyFields(source, this);
        _timer.CopyFrom(source._timer);
    }

    // ---- Timers

    /// <summary>Runs the public parameterless operation <paramref name="handler"/> in the Update of state frame <paramref name="frame"/>.</summary>
    public void registerTimer(int frame, string handler) => _timer.Add(frame, _class.HandlerId(handler));

    public void InvokeWithDelay(int frameCount, string handler) => registerTimer(frameCount + _stateFrame, handler);

    /// <summary>Runs <paramref name="handler"/> after <paramref name="delayTime"/> seconds, counted in whole frames (<see cref="SecondsToFrames"/>).</summary>
    public void InvokeWithDelay(FixedPoint delayTime, string handler) => registerTimer(SecondsToFrames(delayTime) + _stateFrame, handler);

    /// <summary>Runs <paramref name="handler"/> when the animation's length from the timing table has passed (at once for an unknown one).</summary>
    public void InvokeWhenAnimOver(string animName, string handler) => InvokeWithDelay(Player.GetAnimLength(animName), handler);

    /// <summary>Runs <paramref name="handler"/> at the time of the named event in the animation (at once when there is none).</summary>
    public void InvokeWhenEventTrigger(string animName, string eventName, string handler)
    {
        InvokeWithDelay(Player.GetLengthAtEvent(animName, eventName), handler);
    }

    /// <summary>
    /// Runs <paramref name="handler"/> when the part of the animation after its "onLand" event has played, counted
    /// from now in rounded frames: a jump lands on its own flight time, and the clip's landing part follows it.
    /// </summary>
    protected void InvokeWhenLandingPartOver(string animName, string handler)
    {
        FixedPoint rest = Player.GetAnimLength(animName) - Player.GetLengthAtEvent(animName, BallEventInfo.OnLand);
        registerTimer(FixedMath.RoundToInt(rest / Consts.TIME_PER_FRAME) + _stateFrame, handler);
    }

    /// <summary>
    /// Whole frames in a time: the quotient by the step time, floored. The step time is stored slightly below 1/40,
    /// and so are the thousandths the tables are built from, so a multiple of 25 ms lands one frame short (0.45 s gives 17).
    /// </summary>
    public static int SecondsToFrames(FixedPoint seconds) => (int)(seconds / Consts.TIME_PER_FRAME);

    internal int TimerCount => _timer.Count;

    internal int TimerFrame(int index) => _timer.FrameAt(index);

    internal string TimerHandler(int index) => _class.HandlerName(_timer.HandlerAt(index));

    // ---- Speeds

    /// <summary>The running and dribbling speeds from the player's speed ability (500 adds AbilitySpeed; not clamped).</summary>
    public void InitData()
    {
        FixedPoint fraction = Owner.Ability.speed / (FixedPoint)500;
        int added = (int)FixedMath.Lerp(FixedPoint.Zero, Settings.AI.PlayerMove.AbilitySpeed, fraction);
        MaxMoveSpeed = BaseMoveSpeed + added;
        MaxDribbleMoveSpeed = BaseDribbleMoveSpeed + added;
    }

    // ---- Court geometry

    /// <summary>The players of the other team, or none when the player has no team yet.</summary>
    protected List<Player>? Opponents => Owner.Team?.OpponentTeam?.Players;

    /// <summary>The way from <paramref name="from"/> to <paramref name="to"/> on the floor (height difference dropped).</summary>
    protected internal static FixedVector3 FlatOffset(FixedVector3 from, FixedVector3 to)
        => new(to.x - from.x, FixedPoint.Zero, to.z - from.z);

    /// <summary><paramref name="v"/> with its height dropped.</summary>
    protected internal static FixedVector3 Horizontal(FixedVector3 v) => new(v.x, FixedPoint.Zero, v.z);

    /// <summary>Puts the body down on the floor (feet at height 0), still and with nothing accelerating it.</summary>
    protected void LandOnFloor()
    {
        PlayerPhysics body = physics;
        body.SetSpeed(FixedVector3.zero);
        body.SetAcceleration(FixedVector3.zero);
        FixedVector3 p = body.GetPosition();
        body.SetPos(new FixedVector3(p.x, FixedPoint.Zero, p.z));
    }

    /// <summary>Ends a jump: the body stands still on the floor with the standing weight.</summary>
    protected void LandStanding()
    {
        LandOnFloor();
        physics.CollideWeightType = Physics.WeightType.Stand;
    }

    /// <summary>
    /// Makes this state's list <paramref name="target"/> a copy of the source state's <paramref name="source"/>,
    /// for <see cref="CopyStateFrom"/> of states that keep a list.
    /// </summary>
    protected static void CopyList<T>(List<T> target, List<T> source)
    {
        target.Clear();
        for (int i = 0; i < source.Count; i++)
            target.Add(source[i]);
    }

    // ---- Movement

    /// <summary>Runs along <paramref name="direction"/> (height ignored) at <paramref name="moveSpeed"/>, or stops for a zero direction; true when running.</summary>
    public bool MoveByDirection(FixedVector3 direction, FixedPoint moveSpeed, bool enableCross)
        => MoveFlat(new FixedVector3(direction.x, FixedPoint.Zero, direction.z), null, moveSpeed, enableCross);

    /// <summary><see cref="MoveByDirection"/> along a direction of height 0 whose length the caller may know already.</summary>
    private bool MoveFlat(FixedVector3 d, FixedPoint? length, FixedPoint moveSpeed, bool enableCross)
    {
        PlayerPhysics body = physics;
        if (d.sqrMagnitude > FixedPoint.Zero)
        {
            body.SetAcceleration(FixedVector3.zero);
            body.SetSpeed(Unit(d, length ?? d.magnitude) * moveSpeed);
            body.RotateTo(AngleUtil.vector2angle(d));
            body.CollideWeightType = Physics.WeightType.Move;
            if (!enableCross)
            {
                TweenAnimatorFloat("length_wise", 1f, TweenSpeed);
                return true;
            }
            FixedVector3 v = body.GetVelocity() / (FixedPoint)MaxMoveSpeed;
            FixedVector3 f = Owner.Direction;
            FixedVector3 c = FixedVector3.Cross(v, f);
            float cross = (float)c.magnitude;
            TweenAnimatorFloat("cross_wise", c.y > FixedPoint.Zero ? -cross : cross, TweenSpeed);
            TweenAnimatorFloat("length_wise", (float)FixedVector3.Dot(v, f), TweenSpeed);
            return true;
        }
        if (enableCross)
            TweenAnimatorFloat("cross_wise", 0f, TweenSpeed);
        TweenAnimatorFloat("length_wise", 0f, TweenSpeed);
        body.SetSpeed(FixedVector3.zero);
        body.StopRotate();
        body.CollideWeightType = Physics.WeightType.Stand;
        return false;
    }

    /// <summary>Runs toward <paramref name="target"/>, never past it in one step; stops on it.</summary>
    public bool MoveToPosition(FixedVector3 target, FixedPoint moveSpeed, bool enableCross)
    {
        FixedVector3 p = Owner.Position;
        FixedVector3 d = FlatOffset(p, target);
        FixedPoint length = d.magnitude;
        FixedPoint speed = FixedMath.Min(moveSpeed, length / Consts.TIME_PER_FRAME);
        return MoveFlat(d, length, speed, enableCross);
    }

    /// <summary><paramref name="v"/>.normalized from its length, known already: the zero vector stays zero.</summary>
    protected internal static FixedVector3 Unit(FixedVector3 v, FixedPoint length) => length.RawValue == 0 ? default : v / length;

    /// <summary>
    /// Stops within the collision radius of <paramref name="destination"/> (no draw); otherwise runs toward the best
    /// free spot on the way, which draws one random number.
    /// </summary>
    public bool MoveToDestination(FixedVector3 destination, FixedPoint moveSpeed, bool enableCross)
    {
        var dest = new FixedVector3(destination.x, FixedPoint.Zero, destination.z);
        FixedVector3 p = Owner.Position;
        var own = new FixedVector3(p.x, FixedPoint.Zero, p.z);
        int r = physics.CollisionRadius;
        if (FixedVector3.SqrDistance(dest, own) < (FixedPoint)(r * r))
            return MoveToPosition(own, moveSpeed, enableCross);
        return MoveToPosition(GetBestDestination(dest), moveSpeed, enableCross);
    }

    /// <summary>Dribbles along <paramref name="direction"/> (height ignored), or dribbles on the spot for a zero direction.</summary>
    public void DribbleByDirection(FixedVector3 direction, FixedPoint moveSpeed)
    {
        var d = new FixedVector3(direction.x, FixedPoint.Zero, direction.z);
        PlayerPhysics body = physics;
        if (d.sqrMagnitude > FixedPoint.Zero)
        {
            body.SetSpeed(d.normalized * moveSpeed);
            body.RotateTo(AngleUtil.vector2angle(d));
            body.CollideWeightType = Physics.WeightType.Move;
            TweenAnimatorFloat("dribble_speed", 1f, TweenSpeed);
            Owner.HasDribbled = true;
            return;
        }
        TweenAnimatorFloat("dribble_speed", 0f, TweenSpeed);
        body.SetSpeed(FixedVector3.zero);
        body.StopRotate();
        body.CollideWeightType = Physics.WeightType.Stand;
    }

    /// <summary>Dribbles toward the best free spot on the way to <paramref name="destination"/>; always draws one random number.</summary>
    public void DribbleToDestination(FixedVector3 destination, FixedPoint moveSpeed)
    {
        FixedVector3 best = GetBestDestination(new FixedVector3(destination.x, FixedPoint.Zero, destination.z));
        DribbleByDirection(best - Owner.Position, moveSpeed);
    }

    /// <summary>Movement driven by an acceleration.</summary>
    public void MovebyForce(FixedVector3 force)
    {
        PlayerPhysics body = physics;
        body.SetAcceleration(force);
        FixedVector3 v = body.GetVelocity();
        body.RotateTo(AngleUtil.vector2angle(v));
        body.CollideWeightType = force.sqrMagnitude > MovingForceSq ? Physics.WeightType.Move : Physics.WeightType.Stand;
        TweenAnimatorFloat("length_wise", (float)FixedVector3.Dot(v / (FixedPoint)MaxMoveSpeed, Owner.Direction), TweenSpeed);
        TweenAnimatorFloat("cross_wise", 0f, TweenSpeed);
    }

    /// <summary>
    /// The point to head for on the way to <paramref name="destination"/>: of six points up to 80 cm around the player,
    /// the one of lowest cost (straight on is cheapest; off the court, near opponents and near teammates cost more).
    /// Draws exactly one random number (the side of the perpendicular). The result has y = 0.
    /// </summary>
    public FixedVector3 GetBestDestination(FixedVector3 destination)
    {
        FixedVector3 pos = Owner.Position;
        var p0 = new FixedVector3(pos.x, FixedPoint.Zero, pos.z);
        // Toward the player's own spot this is the zero vector: every candidate is then the spot itself.
        FixedVector3 n = new FixedVector3(destination.x - p0.x, FixedPoint.Zero, destination.z - p0.z).normalized;
        FixedVector3 s = Kestrel.Engine.Random.Range(0, 2) != 0
            ? new FixedVector3(-n.z, FixedPoint.Zero, n.x)
            : new FixedVector3(n.z, FixedPoint.Zero, -n.x);
        FixedPoint k = FixedVector3.Cross(Owner.Direction, n).y > FixedPoint.Zero ? TurnBias : -TurnBias;
        FixedPoint step = StepLength;

        Span<FixedVector3> points = stackalloc FixedVector3[6];
        points[0] = p0;
        points[1] = p0 + n * step;
        points[2] = p0 + s * step;
        points[3] = p0 - s * step;
        points[4] = p0 + (n + s) * step;
        points[5] = p0 + (n - s) * step;
        Span<FixedPoint> costs = stackalloc FixedPoint[6];
        costs[0] = Two;
        costs[1] = FixedPoint.One;
        costs[2] = SideCost + k;
        costs[3] = SideCost - k;
        costs[4] = DiagonalCost + k;
        costs[5] = DiagonalCost - k;

        Team? team = Owner.Team;
        List<Player>? opponents = Opponents;
        int ownRadius = physics.CollisionRadius;
        int best = 0;
        for (int i = 0; i < points.Length; i++)
        {
            FixedVector3 c = points[i];
            if (!stadium.isInCourt((float)c.x, (float)c.z))
                costs[i] += Five;
            if (opponents != null)
            {
                for (int j = 0; j < opponents.Count; j++)
                {
                    Player o = opponents[j];
                    FixedVector3 op = o.Position;
                    // The candidates lie at height 0, as the opponent's spot is taken: the offset is flat.
                    var offset = new FixedVector2(c.x - op.x, c.z - op.z);
                    FixedPoint r = ownRadius + o.physics!.CollisionRadius;
                    if (FixedVector2.IsShorterThan(offset, r))
                        costs[i] += Three * (r - offset.magnitude) / r;
                }
            }
            if (team != null)
            {
                List<Player> mates = team.Players;
                for (int j = 0; j < mates.Count; j++)
                {
                    Player t = mates[j];
                    if (t == Owner)
                        continue;
                    FixedVector3 tp = t.Position;
                    if (FixedVector3.SqrDistance(c, new FixedVector3(tp.x, FixedPoint.Zero, tp.z)) < TeammateNearSq)
                        costs[i] += Three;
                }
            }
            if (i > 0 && costs[i] < costs[best])
                best = i;
        }
        return points[best];
    }

    // ---- Animator shortcuts (the animator only shows the simulation; nothing reads it back)

    protected void TweenAnimatorFloat(string name, float target, float speed) => Owner.animatorTween.TweenFloat(name, target, speed);

    protected void SetAnimatorFloat(string name, float value) => Owner.animatorTween.SetFloat(name, value);

    /// <summary>Playback speed of the player's animator (presentation only); nothing without an animator.</summary>
    protected void SetAnimatorSpeed(float speed)
    {
        if (Owner.Animator is { } a)
            a.Speed = speed;
    }

    protected void SetAnimatorBool(string name, bool value) => Owner.Animator?.SetBool(name, value);

    protected void SetAnimatorTrigger(string name) => Owner.Animator?.SetTrigger(name);

    protected void ResetAnimatorTrigger(string name) => Owner.Animator?.ResetTrigger(name);
}
