using System.Globalization;
using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// One basketball player of the AI model: the entity its state tree drives. It owns the tree (rooted at
/// <see cref="PS_Global"/>), its movement tactics and a court-clamped physics body; it mirrors the body onto its view,
/// keeps the facing on the π/320 grid, runs the fast-defense burst, and answers the abilities, speeds and court tests
/// that the states' decisions rest on.
/// </summary>
public partial class AIPlayer : IPSPlayer
{
    /// <summary>One step of the facing grid: π/320.</summary>
    public const float DirectionStep = 0.009817477f;

    private const float Pi = 3.1415927f;
    private const int StaminaUpdatePeriod = 2000;
    private const float ProtectBallLineX = 684f;
    private const float ShootTargetRaise = 12f;
    private const float PreciseTargetRaise = 1.2f;

    private readonly int m_ID;
    private readonly PlayerDataEx m_pDataEx;
    private readonly Dictionary<string, float> m_AnimatorParamterTargetValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_AnimatorParamterValueChangeSpeed = new(StringComparer.Ordinal);
    private readonly DefenseTactics m_DefenseTactics;
    private readonly OffenseTactics m_OffenseTactics;
    private readonly MoveTactics m_MoveTactics;
    private readonly DunkCalculator m_dunkCalculator;
    private readonly PlayerCollision m_Collision;
    private readonly State<IPSPlayer> m_StateMachine;
    private readonly PlayerPhysics m_pPlayerPhysics;
    private readonly IPSBall m_pBall;
    private readonly IPSGame m_pGame;
    private readonly string m_Hint;

    private float m_fMoveDirection;
    private float m_fFaceDirection;
    private bool m_bUpdateFaceDirFromAnim;
    private float m_fFaceTargetDirection;
    private EFaceTargetMode m_eFaceTargetMode = EFaceTargetMode.FTM_Always;
    private Vector2 m_MoveTargetPosition;
    private FloatVector3 m_vPassTarget;
    private bool m_HoldingBall;
    private bool m_bIsInputIdle;
    private IPSInput? m_Input;
    private IPSTeam? m_pTeam;
    private LocatableEntity? m_faceTarget;
    private IPSPlayer? m_passTarget;
    private stadium.EArea m_Area = stadium.EArea.Area_Null;
    private int m_Place;
    private EMoveState m_MoveState = EMoveState.Move_Free;
    private int m_stealCount;
    private float m_lastStealTime;
    private bool m_isFakeShoot, m_isReadyShoot, m_isBreakthough, m_isDoubleTeamed, m_isDefenseState;
    private float m_milestoneForAutoPickBall;
    private int m_iTimeOnCourt;
    private uint m_localBehaviorFlag = (uint)EBehavior.Behavior_Super_All;
    private uint m_globalBehaviorFlag = (uint)EBehavior.Behavior_Super_All;
    private int m_nextReceiverFlag;
    private float m_lastStruggleTime;
    private EScoreState m_scoreState = EScoreState.ES_Normal;
    private float m_fastDefenseEffectivenessTimer;
    private float m_fastDefenseColdDownTimer;
    // The local user's mark on the view: each client marks its own player.
    [Presentation]
    private FOCUS_STATE m_Focus = FOCUS_STATE.ST_NONE;
    private EPSAnimation m_CurrentAnimationID = EPSAnimation.PSA_None;
    private EPSAnimation m_CatchAnimationID = EPSAnimation.PSA_None;
    private FloatVector3 m_CatchPosition;
    private float m_CatchPercent = 1f;
    private readonly CATCH_INFO[] m_CatchTable = new CATCH_INFO[16];

    public AIPlayer(int id, PlayerDataEx data, IPSBall ball, IPSGame game)
    {
        m_ID = id;
        m_Hint = id.ToString(CultureInfo.InvariantCulture);
        CollideRadius = 40f;
        m_pBall = ball;
        m_pGame = game;
        EntityMgr.RegisterEntity(this);
        m_DefenseTactics = new DefenseTactics(this);
        m_OffenseTactics = new OffenseTactics(this);
        m_MoveTactics = new MoveTactics(this);
        m_dunkCalculator = new DunkCalculator(this);
        m_Collision = new PlayerCollision(this);
        m_AnimatorParamterValueChangeSpeed["SideMove"] = 8f;
        m_AnimatorParamterValueChangeSpeed["MoveSpeed"] = 8f;
        m_AnimatorParamterValueChangeSpeed["Defense"] = 2f;

        m_StateMachine = new PS_Global();
        m_StateMachine.setOwner(this);
        m_StateMachine.onEnter();

        m_pPlayerPhysics = ISingleton.getIPhysics().RequestPlayerPhysics();
        m_pPlayerPhysics.SetCourtSize(stadium.getPlayerReachableRect());

        m_pDataEx = data;
        ReloadResPlayer();
        InitAiPlayer(data.m_pResPlayer);
        // Only a holder that is this very player is dropped: a player joining mid-match leaves the ball where it is.
        if (game.getBallHolder() is { } holder && holder.ID() == id)
            game.setBallHolder(null);
        m_iTimeOnCourt = 0;
    }

    // ---- Record and view

    public void ReloadResPlayer()
    {
        setHint(m_Hint);
        m_pDataEx.firstTimeOnCourt = m_iTimeOnCourt;
        m_pDataEx.lastTimeOnCourt = m_pDataEx.firstTimeOnCourt;
    }

    /// <summary>Takes <paramref name="view"/> as the player's view and puts the body where it stands; false without one.</summary>
    public bool InitAiPlayer(GOPlayer? view)
    {
        if (view == null)
            return false;
        m_pDataEx.m_pResPlayer = view;
        view.setVisible(true);
        m_pPlayerPhysics.SetPos(view.GetPosition());
        m_HoldingBall = false;
        return true;
    }

    public static void UnLoadResPlayer()
    {
    }

    public GOPlayer? GetResPlayer() => m_pDataEx.m_pResPlayer;

    public PlayerDataEx getDataEx() => m_pDataEx;

    /// <summary>The id as decimal text, the hint the team shows over the player each frame.</summary>
    public string IdText => m_Hint;

    public void setITeam(IPSTeam? team) => m_pTeam = team;

    public int getTimeOnCourt() => m_iTimeOnCourt;

    public void setTimeOnCourt(int milliseconds) => m_iTimeOnCourt = milliseconds;

    public float getCurrStamina() => m_pDataEx.stamina;

    public void setCurrStamina(float stamina) => m_pDataEx.stamina = stamina;

    /// <summary>The class names of the running states, from the root's child down (a debug aid).</summary>
    public void getStateIDs(List<string> ids)
    {
        for (State<IPSPlayer>? s = m_StateMachine.getCurSubstate(); s != null; s = s.getCurSubstate())
            ids.Add(s.GetType().Name);
    }

    // ---- Entity

    public int ID() => m_ID;

    public FloatVector3 getPosition() => m_pPlayerPhysics.GetPos();

    public Vector2 getPosition2D()
    {
        FloatVector3 p = m_pPlayerPhysics.GetPos();
        return new Vector2(p.X, p.Z);
    }

    public FloatVector3 getFuturePosition(float delay) => m_pPlayerPhysics.GetFuturePos(FixedPoint.FromFloat(delay)).ToVector3();

    // ---- Plain accessors

    public State<IPSPlayer> getFSM() => m_StateMachine;

    public DefenseTactics getDefense() => m_DefenseTactics;

    public OffenseTactics getOffense() => m_OffenseTactics;

    IMoveTactics IPSPlayer.getMoveTactics() => m_MoveTactics;

    public MoveTactics getMoveTactics() => m_MoveTactics;

    public DunkCalculator getDunkCalculator() => m_dunkCalculator;

    public PlayerCollision getCollision() => m_Collision;

    public Statistics getStatistics() => m_pDataEx.m_Statistics ??= new Statistics();

    public IPSInput? getIInput() => m_Input;

    public IPSBall getIBall() => m_pBall;

    public IPSGame getIGame() => m_pGame;

    public IPSTeam? getITeam() => m_pTeam;

    public bool isHoldingBall() => m_HoldingBall;

    public float getMoveDirection() => m_fMoveDirection;

    public float getFaceDirection() => m_fFaceDirection;

    public float getFaceTargetDirection() => m_fFaceTargetDirection;

    public void setFaceTargetMode(EFaceTargetMode mode) => m_eFaceTargetMode = mode;

    public EFaceTargetMode getFaceTargetMode() => m_eFaceTargetMode;

    public void setFaceTarget(LocatableEntity? target) => m_faceTarget = target;

    public LocatableEntity? getFaceTarget() => m_faceTarget;

    public void setMoveTargetPosition(Vector2 position) => m_MoveTargetPosition = position;

    public Vector2 getMoveTargetPosition() => m_MoveTargetPosition;

    public FloatVector3 getPassPosition() => m_vPassTarget;

    public void setPassPosition(FloatVector3 position) => m_vPassTarget = position;

    public bool IsInputIdle() => m_bIsInputIdle;

    public void setInputIdle(bool idle) => m_bIsInputIdle = idle;

    public void setArea(stadium.EArea area) => m_Area = area;

    public stadium.EArea getArea() => m_Area;

    public void setPassTarget(IPSPlayer? target) => m_passTarget = target;

    public IPSPlayer? getPassTarget() => m_passTarget;

    public void setPlace(int place) => m_Place = place;

    public int getPlace() => m_Place;

    public void setMoveState(EMoveState state) => m_MoveState = state;

    public EMoveState getMoveState() => m_MoveState;

    public int getStealCount() => m_stealCount;

    public void setStealCount(int count) => m_stealCount = count;

    public float getLastStealTime() => m_lastStealTime;

    public void setLastStealTime(float time) => m_lastStealTime = time;

    public bool isFakeShoot() => m_isFakeShoot;

    public void setFakeShoot(bool value) => m_isFakeShoot = value;

    public bool isReadyShoot() => m_isReadyShoot;

    public void setReadyShoot(bool value) => m_isReadyShoot = value;

    public void setBreakthrough(bool value) => m_isBreakthough = value;

    public bool isBreakthrough() => m_isBreakthough;

    public void setDoubleTeamed(bool value) => m_isDoubleTeamed = value;

    public bool isDoubleTeamed() => m_isDoubleTeamed;

    public void setDefenseState(bool value) => m_isDefenseState = value;

    public bool isDefenseState() => m_isDefenseState;

    public void setNextReceiverFlag(int flag) => m_nextReceiverFlag = flag;

    public int getNextReceiverFlag() => m_nextReceiverFlag;

    public float getLastStruggleTime() => m_lastStruggleTime;

    public void setLastStruggleTime(float time) => m_lastStruggleTime = time;

    public void setScoreState(EScoreState state) => m_scoreState = state;

    public EScoreState getScoreState() => m_scoreState;

    public void enableUpdateFaceDirFromAnim(bool enable) => m_bUpdateFaceDirFromAnim = enable;

    public float CollideRadius { get; set; }

    // ---- Body

    /// <summary>Moves the view and the body.</summary>
    public void setPosition(FloatVector3 position)
    {
        getGOPlayer()?.SetPosition(position);
        m_pPlayerPhysics.SetPos(position);
    }

    public void setSpeed(FloatVector3 speed) => m_pPlayerPhysics.SetSpeed(speed);

    public FloatVector3 getSpeed() => m_pPlayerPhysics.GetSpeed();

    public void setAcceleration(FloatVector3 acceleration) => m_pPlayerPhysics.SetAcceleration(acceleration);

    public FloatVector3 getAcceleration() => m_pPlayerPhysics.GetAcceleration().ToVector3();

    public bool canMoveOutCount() => m_pPlayerPhysics.canMoveOutCount();

    public void setMoveOutCount(bool canMoveOut) => m_pPlayerPhysics.setMoveOutCount(canMoveOut);

    public FloatVector3 getMoveablePoint(FloatVector3 point) =>
        m_pPlayerPhysics.getMoveablePoint(FixedVector3.FromVector3(point)).ToVector3();

    // ---- View

    public GOPlayer? getGOPlayer() => m_pDataEx.m_pResPlayer;

    public static void setHint(string? hint) => GOPlayer.SetHint(hint);

    public static bool isOutOfScreen() => GOPlayer.isOutOfScreen();

    public static FloatVector3 getLastPosition() => GOPlayer.GetLastPosition();

    public FloatVector3 getHandPos(bool bLeft) =>
        getGOPlayer()?.GetBodyPos(bLeft ? GOPlayer.LeftHandPart : GOPlayer.RightHandPart) ?? FloatVector3.Zero;

    public float GetAnimatorFloat(string name) => getGOPlayer()?.animator?.GetFloat(name) ?? 0f;

    /// <summary>Sets the target of an animator parameter; the frame moves the value there at the parameter's speed.</summary>
    public void SetAnimatorFloat(string name, float value) => m_AnimatorParamterTargetValues[name] = value;

    /// <summary>Marks the player on the view; the player remembers the mark, since the view does not answer it.</summary>
    public void setFocusState(FOCUS_STATE state)
    {
        m_Focus = state;
        getGOPlayer()?.SetFocusState((int)state);
    }

    public FOCUS_STATE getFocusState() => m_Focus;

    // ---- Facing and movement

    /// <summary>The angle on the π/320 grid.</summary>
    public static float trimPlayerDirection(float angle) => MathF.Round(angle / DirectionStep) * DirectionStep;

    public void setMoveDirection(float angle) => m_fMoveDirection = trimPlayerDirection(AngleUtil.trimAngle(angle));

    public void setFaceTargetDirection(float angle) => m_fFaceTargetDirection = trimPlayerDirection(AngleUtil.trimAngle(angle));

    /// <summary>Quantised, then wrapped, so that a grid point beyond π comes out negative and −π never does.</summary>
    public void setFaceDirection(float angle) => m_fFaceDirection = AngleUtil.trimAngle(trimPlayerDirection(angle));

    // ---- Behaviour bits

    public void enableBehavior(uint bits, bool isGlobal)
    {
        if (isGlobal)
            m_globalBehaviorFlag |= bits;
        m_localBehaviorFlag |= bits & m_globalBehaviorFlag;
    }

    public void disableBehavior(uint bits, bool isGlobal)
    {
        if (isGlobal)
            m_globalBehaviorFlag &= ~bits;
        m_localBehaviorFlag &= ~bits;
    }

    public bool isBehaviorEnabled(uint bits) => (m_localBehaviorFlag & bits) != 0;

    public bool isBehaviorEnabled(EBehavior bits) => isBehaviorEnabled((uint)bits);

    /// <summary>Makes the local bit follow the global one.</summary>
    private void FollowGlobal(EBehavior bit)
    {
        if ((m_globalBehaviorFlag & (uint)bit) != 0)
            m_localBehaviorFlag |= (uint)bit;
        else
            m_localBehaviorFlag &= ~(uint)bit;
    }

    // ---- Control and the ball

    public void onBeControlled(IPSInput? input, bool focus)
    {
        m_Input = input;
        if (input != null && focus)
            setFocusState(m_HoldingBall ? FOCUS_STATE.ST_MAJOR_WITHBALL : FOCUS_STATE.ST_MAJOR_NOBALL);
    }

    public void onLostControl()
    {
        m_Input = null;
        setFocusState(FOCUS_STATE.ST_NONE);
        FollowGlobal(EBehavior.Behavior_AlleyOop);
    }

    public bool isControllingByInput() => m_Input != null;

    public void holdBall(bool hold)
    {
        if (hold == m_HoldingBall)
            return;
        if (m_Focus == FOCUS_STATE.ST_MAJOR_WITHBALL && !hold)
            setFocusState(FOCUS_STATE.ST_MAJOR_NOBALL);
        else if (m_Focus == FOCUS_STATE.ST_MAJOR_NOBALL && hold)
            setFocusState(FOCUS_STATE.ST_MAJOR_WITHBALL);
        m_HoldingBall = hold;
    }

    // ---- Fast defense

    public void startFastDefense()
    {
        if (m_fastDefenseColdDownTimer > 0f)
            return;
        MovementSettings movement = Configuration.Settings.AI.Movement;
        m_fastDefenseEffectivenessTimer = movement.FastDefenseDuration;
        m_fastDefenseColdDownTimer = movement.FastDefenseColdDown;
    }

    /// <summary>Ends the burst and its cool-down; the message tells the controls that the button is ready again.</summary>
    public void stopFastDefense()
    {
        bool wasRunning = m_fastDefenseEffectivenessTimer > 0f || m_fastDefenseColdDownTimer > 0f;
        m_fastDefenseEffectivenessTimer = 0f;
        m_fastDefenseColdDownTimer = 0f;
        if (wasRunning)
            Dispatcher.Dispatch(PlayerMessage<Msg_FastDefense>.For(m_ID), 0f);
    }

    public bool canFastDefense() => m_fastDefenseColdDownTimer <= 0f;

    public bool isFastDefenseEffective() => m_fastDefenseEffectivenessTimer > 0f;

    // ---- The frame

    /// <summary>The player's frame: states, a fall in the air, animator parameters, stamina, facing and view, pick-up, time on court, fast defense.</summary>
    public void Update()
    {
        float fallSpeed = getSpeed().Y;
        m_StateMachine.update();
        KeepFalling(fallSpeed);
        UpdateAnimatorParameters();
        if (m_iTimeOnCourt >= m_pDataEx.lastTimeOnCourt + StaminaUpdatePeriod)
            UpdateStamina(false);
        UpdateView();
        UpdateAutoPickBall();
        UpdateTimeOnCourt();
        if (m_pGame.getFSM().isInState<AIGS_Match>() && m_pTeam is { } team && team.isOffenseTeam())
            m_OffenseTactics.Update();
        UpdateFastDefense();
    }

    /// <summary>
    /// A player above the floor falls as a jump's descent does, whatever his states do. The kept vertical speed does
    /// the work: a state that zeroes it in the air, such as <see cref="PS_MoveStraightByDir"/> (it sets his
    /// speed along the floor's plane every frame) taking over from a jump shot given up at its height, would hold him
    /// up there, sinking by one frame's gravity at a time; so he keeps the vertical speed he had before the states ran
    /// (<paramref name="fallSpeed"/>) and the jump's own gravity brings him down when the jump would have landed. The
    /// second clause, a jump's gravity for a player left with none, is only a guard. A state that sets a vertical
    /// speed of its own (a jump) keeps it, and a gravity it set stands.
    /// </summary>
    private void KeepFalling(float fallSpeed)
    {
        if (!isInAir())
            return;
        FloatVector3 v = getSpeed();
        if (v.Y == 0f && fallSpeed != 0f)
            setSpeed(new FloatVector3(v.X, fallSpeed, v.Z));
        FloatVector3 a = getAcceleration();
        if (a.Y >= 0f)
            setAcceleration(new FloatVector3(a.X, -AIPhysics.Gravity, a.Z));
    }

    private void UpdateAnimatorParameters()
    {
        Animator? animator = getGOPlayer()?.animator;
        if (animator == null)
            return;
        foreach (KeyValuePair<string, float> target in m_AnimatorParamterTargetValues)
        {
            float current = animator.GetFloat(target.Key);
            if (MathF.Abs(current - target.Value) <= 1e-5f)
                continue;
            float speed = m_AnimatorParamterValueChangeSpeed.GetValueOrDefault(target.Key, 0f);
            float step = speed * Consts.SECONDS_PER_FRAME;
            float next = current < target.Value ? MathF.Min(current + step, target.Value) : MathF.Max(current - step, target.Value);
            animator.SetFloat(target.Key, next);
        }
    }

    private void UpdateView()
    {
        GOPlayer? view = getGOPlayer();
        if (view == null)
            return;
        float viewFacing = trimPlayerDirection(view.getFaceDirection());
        if (m_bUpdateFaceDirFromAnim)
            m_fFaceDirection = AngleUtil.trimAngle(viewFacing);
        else if (viewFacing != m_fFaceDirection)
            view.Rotate(m_fFaceDirection - viewFacing);
        GOPlayer.SetFocusRotation(m_fMoveDirection);
        view.SetPosition(m_pPlayerPhysics.GetPos());
    }

    private void UpdateAutoPickBall()
    {
        State<IPSBall> ball = m_pBall.getFSM();
        bool loose = ball.isInState<BS_NoHost>() || (m_pTeam is { } team && team.isDefenseTeam() && ball.isInState<BS_Pass>());
        if (loose)
            FollowGlobal(EBehavior.Behavior_AutoPickBall);
        else
            m_localBehaviorFlag &= ~(uint)EBehavior.Behavior_AutoPickBall;
    }

    private void UpdateTimeOnCourt()
    {
        if (!m_pGame.getTimeCounter().isStanzaCounting())
            return;
        int passed = m_pGame.getTimePassed();
        if ((m_iTimeOnCourt + passed) / 1000 > m_iTimeOnCourt / 1000)
            m_pGame.UpdateTechStat(m_ID, Statistics.StatType.ST_PlayTime, 1);
        m_iTimeOnCourt += passed;
    }

    private void UpdateFastDefense()
    {
        float dt = Consts.SECONDS_PER_FRAME;
        if (m_fastDefenseEffectivenessTimer > 0f)
            m_fastDefenseEffectivenessTimer -= dt;
        if (m_fastDefenseColdDownTimer > 0f)
        {
            m_fastDefenseColdDownTimer -= dt;
            if (m_fastDefenseColdDownTimer <= 0f)
                Dispatcher.Dispatch(PlayerMessage<Msg_FastDefense>.For(m_ID), 0f);
        }
    }
}
