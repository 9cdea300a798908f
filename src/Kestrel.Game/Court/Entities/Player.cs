using System.Globalization;
using System.Numerics;
using Kestrel.Configuration;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Display;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Shared;

namespace Kestrel.Court;

/// <summary>
/// One player of the live match, on the player's model: his body, the references his states need (ball, team,
/// mark, abilities, state machine, input, animator), the animation timing lookups, the shot and dunk chances,
/// the jump height and the statistics counter.
/// </summary>
/// <remarks>
/// All on-court timing comes from the animation tables through the lookups here, never from the animator,
/// which only shows the player. Between <see cref="Backup"/> and <see cref="Restore"/> statistics are not
/// counted, so they change on confirmed steps only.
/// </remarks>
public partial class Player : AIBehaviour
{
    public enum Role { Center = 0, Forward = 1, Guard = 2 }

    private const int BodyRadius = 40;
    private const string HeldBallNode = "ball";
    private const float SceneScale = 100f;
    private const float RadToDeg = 57.29578f;
    private const float DefenseAreaHeight = 0.02f;
    private const int MaxDefenders = 3;

    private static readonly FixedPoint HeightReference = 200;
    private static readonly FixedPoint AbilityReference = 500;
    private static readonly FixedPoint NearShot = 300;
    private static readonly FixedPoint FarShot = 5145 * FixedPoint.EN1;
    private static readonly FixedPoint BaseChanceMin = 50;
    private static readonly FixedPoint BaseChanceMax = 80;
    private static readonly FixedPoint LongShotStart = 985;
    private static readonly FixedPoint Five = 5;
    private static readonly FixedPoint Hundred = 100;
    private static readonly FixedPoint Fifteen = 15;
    private static readonly FixedPoint Ten = 10;
    private static readonly FixedPoint Eight = 8;
    private static readonly FixedPoint PiOverTwo = FixedPoint.Pi / 2;
    private static readonly FixedPoint PiOverSix = FixedPoint.Pi / 6;
    private static readonly FixedPoint DefenderFullWeight = 50;
    private static readonly FixedPoint DefenderReach = 80;
    private static readonly FixedPoint DefenderDistanceCost = DefenderFullWeight / 200;
    private static readonly FixedPoint DefenderAngleCost = DefenderFullWeight / FixedPoint.Pi;
    private static readonly FixedPoint[] DefenderFactors = [FixedPoint.One, 4 * FixedPoint.EN1, 2 * FixedPoint.EN1];
    private static readonly FixedPoint DunkBaseChance = 80;
    private static readonly FixedPoint DunkGuardRadiusSq = 1600;
    private static readonly FixedVector3 Horizontal = new(1, 0, 1);
    private static readonly FixedPoint Two = 2;

    private static int _presentationSeeds;

    /// <summary>Lock-step index in the match.</summary>
    public int ID;
    public Ball? Ball;
    public Team? Team;
    /// <summary>The opponent this player guards.</summary>
    public Player? Marker;
    /// <summary>The player's state machine; none until the match sets it.</summary>
    public FSMPlayer? StateMachine;
    /// <summary>The model's animator, found when the component is created; none for a model without one.</summary>
    [Presentation]
    public Animator? Animator;
    /// <summary>The player's input, which the match writes before a step; its keys and stick are in the player's snapshot.</summary>
    [SnapshotContents]
    public InputHandler? InputHandler;
    /// <summary>The defence-area marker under this player, shown only under the local player's mark.</summary>
    [Presentation]
    public Animator? DefenseAreaAnimator;
    [Presentation]
    public EffectController? EffectCtrler;
    /// <summary>Called from the animator's inverse-kinematics pass when set.</summary>
    public Action? IKCallback;
    // The facing last shown and the model's rotation it gave: the rotation is worked out again only when either changed.
    [Scratch]
    private FixedPoint _shownDirection;
    [Scratch]
    private Quaternion _shownRotation;
    public Role role;

    /// <summary>Raised by <see cref="OutPutAIDebug"/>.</summary>
    public event Action<string>? OnDebugInfo;

    private FixedPoint _heightscale = FixedPoint.One;
    public PlayerInfo Ability = new();
    [Presentation]
    [SnapshotContents]
    public AnimatorTween animatorTween = new(null);
    [ConfirmedOnly]
    private readonly Statistics _myStatistics = new();

    /// <summary>Raised by <see cref="addStatistics"/> with the type and the counter's new value.</summary>
    public event Action<Statistics.StatType, int>? OnStatisticsChanged;

    [SnapshotCopy]

    private bool isInBackup;
    // The animator's exact snapshot, reused by every backup; and the controller it was taken from.
    [SnapshotCopy]
    private readonly AnimatorSnapshot _animatorSnapshot = new();
    [SnapshotCopy]
    private AnimatorController? _animatorBackupController;
    [SnapshotCopy]
    private RandomState _presentationRandomBackup;

    /// <summary>The holder has dribbled since catching the ball (set by the dribbling movement, cleared by the catch).</summary>
    public bool HasDribbled;

    // The idle-family answer of a player without a state machine (a bare court in tests).
    private bool _idleFamilyStandIn;


    public PlayerPhysics? physics { get; private set; }

    /// <summary>The node of the model that carries a held ball.</summary>
    public Transform BallNode { get; private set; } = null!;

    /// <summary>Random numbers of the player's animation only (idle variants); never the lock-step generator.</summary>
    [field: Presentation]
    [field: SnapshotContents]
    public RandomGenerator PresentationRandom { get; } = new(unchecked(0x5eed + 7919 * Interlocked.Increment(ref _presentationSeeds)));

    /// <summary>Shade the drawing gives the player's materials (1 for the players not on the local player's team).</summary>
    [field: Presentation]
    public float Grayscale { get; private set; }

    /// <summary>The body position, cm.</summary>
    public FixedVector3 Position => physics?.GetPosition() ?? FixedVector3.zero;

    /// <summary>Unit vector of the body's facing.</summary>
    public FixedVector3 Direction => AngleUtil.angle2vector(Facing);

    private FixedPoint Facing => physics?.CurrentDirection ?? FixedPoint.Zero;

    /// <summary>Whether the player is under automatic control (no machine, or not a human's).</summary>
    public bool IsRobot => StateMachine is not FSMPlayerManual;

    /// <summary>
    /// True while the state machine runs a state of the idle family (off the ball, free to act); only such a
    /// teammate is offered a pass.
    /// </summary>
    public bool IsInIdleFamily
    {
        get => StateMachineIsInIdleFamily();
        internal set => _idleFamilyStandIn = value;
    }

    /// <summary>Height in body scale: model height / 200.</summary>
    public FixedPoint HeightScale => _heightscale;

    public bool IsInBackup => isInBackup;

    public Statistics getStatistics() => _myStatistics;

    protected override void Awake()
    {
        Animator = GetComponentInChildren<Animator>();
        animatorTween = new AnimatorTween(Animator);
        if (Animator != null)
        {
            Animator.AddEventReceiver(this);
            Animator.InverseKinematicsPass += OnAnimatorIK;
            PlayerIdleBehaviour.SetGenerator(Animator, PresentationRandom);
        }
        Transform.FindInChildren("DebugBall")?.GameObject.SetActive(false);
        Transform.FindInChildren("DebugDir")?.GameObject.SetActive(false);
        Transform? node = Transform.FindInChildren(HeldBallNode);
        if (node == null)
        {
            // A model without a hand node still holds the ball, at its feet.
            node = new GameObject(HeldBallNode).Transform;
            node.SetParent(Transform, worldPositionStays: false);
        }
        BallNode = node;
    }

    private void OnAnimatorIK(int layerIndex) => IKCallback?.Invoke();

    // ---- Per step

    /// <summary>Body to scene: position / 100 and facing; the defence-area marker under the player, facing the hoop.</summary>
    public override void UpdatePhysics()
    {
        PlayerPhysics? body = physics;
        if (body == null)
            return;
        Vector3 scenePos = body.GetPosition().ToVector3() / SceneScale;
        Transform.Position = scenePos;
        FixedPoint direction = body.CurrentDirection;
        if (direction != _shownDirection || Transform.LocalRotation != _shownRotation)
        {
            Transform.LocalEulerAngles = new Vector3(0f, (float)direction * RadToDeg, 0f);
            _shownDirection = direction;
            _shownRotation = Transform.LocalRotation;
        }
        Animator? area = DefenseAreaAnimator;
        if (area != null)
        {
            area.Transform.Position = new Vector3(scenePos.X, DefenseAreaHeight, scenePos.Z);
            Vector3 toHoop = stadium.getHoopPosition().ToVector3() / SceneScale - scenePos;
            toHoop.Y = 0f;
            if (toHoop != Vector3.Zero)
                area.Transform.Rotation = Transform.LookRotation(toHoop, Vector3.UnitY);
        }
    }

    /// <summary>One step of the state machine.</summary>
    public override void UpdateAI() => StateMachineUpdate();

    /// <summary>
    /// Steps an animator the match drives by hand (disabled component), then the parameter tweens; then sounds the
    /// bounce of a ball dribbled at the standing dribble's pace in a clip without bounces of its own, if the step
    /// passed one (<see cref="DribbledBall.PacedBounceInLastStep"/>).
    /// </summary>
    public override void UpdateAnimator(float dt)
    {
        Animator? a = Animator;
        if (a != null && !a.IsActiveAndEnabled)
            a.Update(dt);
        animatorTween.Update(dt);
        if (SoundEffect.Instance is { } sounds && DribbledBall.PacedBounceInLastStep(this))
            sounds.PlayerSoundEffect(SoundClips.Dribble, 1f);
    }

    /// <summary>Ages the input's button states.</summary>
    public override void UpdateInput() => InputHandlerUpdate();

    public override void Backup()
    {
        base.Backup();
        isInBackup = true;
        saveAnimator();
        StateMachineBackup();
        InputHandler?.Backup();
    }

    public override void Restore()
    {
        base.Restore();
        isInBackup = false;
        loadAnimator();
        StateMachineRestore();
        InputHandler?.Restore();
    }

    // The animator's own snapshot is exact and silent: replaying Play and cross-fades would re-fire clip events
    // and state callbacks, drop loop counts and miss speeds other than 1. The tweens and the idle generator go
    // with it, so a rolled-back animator replays exactly.
    private void saveAnimator()
    {
        _animatorBackupController = null;
        _presentationRandomBackup = PresentationRandom.State;
        Animator? a = Animator;
        if (a is not { HasController: true })
            return;
        a.Backup(_animatorSnapshot);
        _animatorBackupController = a.RuntimeAnimatorController;
        animatorTween.Backup();
    }

    private void loadAnimator()
    {
        PresentationRandom.State = _presentationRandomBackup;
        Animator? a = Animator;
        if (a == null || _animatorBackupController == null || a.RuntimeAnimatorController != _animatorBackupController)
            return;
        a.Restore(_animatorSnapshot);
        animatorTween.Restore();
    }

    // ---- State machine and input

    private void StateMachineUpdate() => StateMachine?.Update();

    private void StateMachineBackup() => StateMachine?.Backup();

    private void StateMachineRestore() => StateMachine?.Restore();

    // A player without a machine (a bare test court) answers from the value set for it.
    private bool StateMachineIsInIdleFamily() => StateMachine?.IsInState<PSIdle>() ?? _idleFamilyStandIn;

    private void InputHandlerUpdate() => InputHandler?.Update();

    // ---- Set-up

    /// <summary>Requests the body and fits it to the court: reachable rectangle, radius 40 cm.</summary>
    public void initPhysics()
    {
        PlayerPhysics body = ISingleton.getIPhysics().RequestPlayerPhysics();
        body.SetCourtSize(stadium.getPlayerReachableRect());
        body.CollisionRadius = BodyRadius;
        physics = body;
    }

    /// <summary>Scales the model and every animation offset by <paramref name="height"/> / 200.</summary>
    public void setHeight(int height)
    {
        _heightscale = (FixedPoint)height * FixedPoint.One / HeightReference;
        Transform.LocalScale = Vector3.One * ((float)height / 200f);
    }

    public void SetGrayscale(float grayscale) => Grayscale = grayscale;

    /// <summary>Every animator parameter back to its default (triggers cleared), then the trigger "idle".</summary>
    public void resetAnimatorParam()
    {
        Animator? a = Animator;
        if (a is not { HasController: true })
            return;
        IReadOnlyList<AnimatorControllerParameter> parameters = a.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            AnimatorControllerParameter p = parameters[i];
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Float:
                    a.SetFloat(p.NameHash, p.DefaultFloat);
                    break;
                case AnimatorControllerParameterType.Int:
                    a.SetInteger(p.NameHash, p.DefaultInt);
                    break;
                case AnimatorControllerParameterType.Bool:
                    a.SetBool(p.NameHash, p.DefaultBool);
                    break;
                case AnimatorControllerParameterType.Trigger:
                    a.ResetTrigger(p.NameHash);
                    break;
            }
        }
        a.SetTrigger("idle");
    }

    // ---- Animation timing and ball positions

    /// <summary>Length of an animation in seconds; 0 for an id that is not in the table.</summary>
    public static FixedPoint GetAnimLength(string animID) => PlayerAnimationInfo.GetLength(animID);

    /// <summary>The first event named <paramref name="eventName"/> of the animation; the empty event (no name), logged, when there is none.</summary>
    public static PlayerAnimationEvent getAnimEventInfo(string animID, string eventName)
    {
        if (BallEventInfo.TryGetFirstEvent(animID, eventName, out PlayerAnimationEvent found))
            return found;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "failed to find SetBallCtrl info {0} e {1}", animID, eventName));
        return default;
    }

    /// <summary>Seconds from the animation's start to its first event named <paramref name="eventName"/>; 0 (logged) when there is none.</summary>
    public static FixedPoint GetLengthAtEvent(string animID, string eventName)
    {
        PlayerAnimationEvent e = getAnimEventInfo(animID, eventName);
        return e.eventName == null ? FixedPoint.Zero : (FixedPoint)e.time * FixedPoint.EN3;
    }

    /// <summary>Every event of that name in table order; empty when there is none.</summary>
    public static List<PlayerAnimationEvent> getAnimEventsListByName(string animID, string eventname)
    {
        var found = new List<PlayerAnimationEvent>();
        BallEventInfo.GetEvents(animID, eventname, found);
        return found;
    }

    /// <summary>An animation-relative position (player frame, 200 cm model) as a court position: turned by the facing, scaled by the height, placed at the body.</summary>
    public FixedVector3 calculateAbsolutePosFromAnim(FixedVector3 animPos)
    {
        FixedVector3 v = animPos;
        v.rotateXZBy(Facing);
        return Position + v * _heightscale;
    }

    /// <summary>Court position of the ball at the animation's ball-control event; zero when it has none.</summary>
    public FixedVector3 GetBallPosWhenHoldChangled(string animID)
    {
        PlayerAnimationEvent e = getAnimEventInfo(animID, PlayerAnimationEvent.BALL_EVENT_NAME);
        return e.eventName == null ? FixedVector3.zero : calculateAbsolutePosFromAnim(e.ballPosition);
    }

    /// <summary>The ball's offset at the animation's ball-control event, scaled by the height, neither turned nor placed; zero when it has none.</summary>
    public FixedVector3 GetBallPosWhenHoldChangledWithoutRotate(string animID)
    {
        PlayerAnimationEvent e = getAnimEventInfo(animID, PlayerAnimationEvent.BALL_EVENT_NAME);
        return e.eventName == null ? FixedVector3.zero : e.ballPosition * _heightscale;
    }

    // ---- Chances and jump

    /// <summary>Shot chance in percent (never below 0): ability by distance, less distance, angle and defenders.</summary>
    public int getShootAccurate()
    {
        FixedVector3 pos = Position;
        FixedVector3 v = stadium.getHoopPosition() - pos;
        v.y = FixedPoint.Zero;
        FixedPoint dist = v.magnitude;
        int acc = getBaseAccurate(dist);
        int over = Math.Max((int)dist - 250, 0);
        acc -= over * 25 / 485;
        if (dist > LongShotStart)
            acc -= (int)((dist - LongShotStart) * Five / Hundred);

        FixedPoint hoopAngle = AngleUtil.vector2angle(v);
        FixedPoint diff = AngleUtil.getAngleDiff(hoopAngle, PiOverTwo);
        if (diff > PiOverSix)
            acc -= (int)((Fifteen * (diff - PiOverSix)) * (PiOverTwo - PiOverSix));

        // The heaviest defenders' weights, scratch of this call only.
        Span<FixedPoint> weights = stackalloc FixedPoint[MaxDefenders];
        int kept = 0;
        List<Player>? opponents = Team?.OpponentTeam?.Players;
        if (opponents != null)
        {
            for (int i = 0; i < opponents.Count; i++)
            {
                FixedVector3 d = opponents[i].Position - pos;
                FixedPoint da = AngleUtil.getAngleDiff(hoopAngle, AngleUtil.vector2angle(d));
                FixedPoint w = (DefenderFullWeight - DefenderDistanceCost * FixedPoint.Max(d.magnitude - DefenderReach, FixedPoint.Zero))
                    - DefenderAngleCost * da;
                if (w > FixedPoint.Zero)
                    kept = KeepHeaviest(weights, w, kept);
            }
        }
        FixedPoint total = FixedPoint.Zero;
        for (int i = 0; i < kept; i++)
            total += weights[i] * DefenderFactors[i];
        return Math.Max(acc - (int)total, 0);
    }

    // Keeps the heaviest weights so far in descending order, as sorting them all and taking the first would.
    private static int KeepHeaviest(Span<FixedPoint> weights, FixedPoint w, int count)
    {
        int i = count < MaxDefenders ? count : MaxDefenders - 1;
        if (count == MaxDefenders && w <= weights[i])
            return count;
        while (i > 0 && weights[i - 1] < w)
        {
            weights[i] = weights[i - 1];
            i--;
        }
        weights[i] = w;
        return Math.Min(count + 1, MaxDefenders);
    }

    /// <summary>Chance from the two-point ability at 300 cm and closer, the three-point one at 514.5 cm and farther.</summary>
    private int getBaseAccurate(FixedPoint ToHoop)
    {
        FixedPoint c = FixedMath.Clamp(ToHoop, NearShot, FarShot);
        FixedPoint t = (c - NearShot) / (FarShot - NearShot);
        FixedPoint s = FixedMath.Lerp(Ability.shoot2, Ability.shoot3, t);
        return (int)FixedMath.Lerp(BaseChanceMin, BaseChanceMax, s / AbilityReference);
    }

    /// <summary>Dunk chance in percent, less for each defender near the midpoint to the hoop and for his height; not clamped.</summary>
    public int getDunkAccurate()
    {
        int result = (int)((Ability.dunk / AbilityReference) * Ten) + (int)DunkBaseChance;
        FixedVector3 pos = Position;
        FixedVector3 mid = (stadium.getHoopPosition() + pos) / Two;
        List<Player>? opponents = Team?.OpponentTeam?.Players;
        if (opponents == null)
            return result;
        for (int i = 0; i < opponents.Count; i++)
        {
            FixedVector3 other = opponents[i].Position;
            FixedVector3 h = FixedVector3.Scale(other - mid, Horizontal);
            FixedPoint s = DunkGuardRadiusSq - h.sqrMagnitude;
            if (s <= FixedPoint.Zero)
                continue;
            int p1 = (int)((Fifteen * s) / DunkGuardRadiusSq);
            FixedPoint m = (getJumpHeight() * Eight) / Ten;
            int p2;
            if (m > FixedPoint.Zero)
                p2 = (int)((Fifteen * FixedPoint.Min(other.y, m)) / m);
            else
                // No jump height to cap at: a defender off the floor is at or above it.
                p2 = other.y > FixedPoint.Zero ? (int)Fifteen : 0;
            result = result - p1 - p2;
        }
        return result;
    }

    /// <summary>Jump height, cm: linear in the jump ability, from the zero height at 0 through the max height at 500 (not clamped).</summary>
    public FixedPoint getJumpHeight()
    {
        JumpHeightSetting s = Settings.AI.Jumpheight;
        return FixedMath.Lerp(s.ZeroHeight, s.MaxHeight, Ability.jump / AbilityReference);
    }

    public bool isInFront3PointArea()
    {
        FixedVector3 p = Position;
        return stadium.isIn3PointArea(p.x, p.z);
    }

    // ---- Statistics and diagnostics

    /// <summary>Counts on confirmed steps only: ignored between backup and restore.</summary>
    public void addStatistics(Statistics.StatType type, int count)
    {
        if (isInBackup)
            return;
        if (_myStatistics.plusValue(type, count))
            OnStatisticsChanged?.Invoke(type, _myStatistics.getValue(type));
    }

    public void OutPutAIDebug(string info) => OnDebugInfo?.Invoke(info);

    /// <summary>Whether anything hears <see cref="OnDebugInfo"/>: the debug lines are built only then.</summary>
    public bool HasAIDebugListener => OnDebugInfo != null;

    // ---- Clip events: the states time these moments from the tables; only the dribble bounce makes a sound, and
    // only while the ball bounces in that clip (DribbledBall), as the figure shows it.

    public void onJump(int value)
    {
    }

    public void SetBallCtrl(int value)
    {
    }

    public void onLand(int value)
    {
    }

    public void DoSteal(int value)
    {
    }

    public void Rebound(int value)
    {
        if (SoundEffect.Instance is { } sounds && DribbledBall.Of(this) is { Paced: false })
            sounds.PlayerSoundEffect(SoundClips.Dribble, 1f);
    }
}
