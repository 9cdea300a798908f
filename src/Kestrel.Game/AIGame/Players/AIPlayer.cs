using System.Globalization;
using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// One basketball player of the AI model: the entity its state tree drives. It owns the tree (rooted at
/// <see cref="PS_Global"/>), its movement tactics and a court-clamped physics body; it mirrors the body onto its view,
/// keeps the facing on the π/320 grid, runs the fast-defense burst, and answers the abilities, speeds and court tests
/// that the states' decisions rest on.
/// </summary>
public class AIPlayer : IPSPlayer
{
    /// <summary>One step of the facing grid: π/320.</summary>
    public const float DirectionStep = 0.009817477f;

    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;
    private const int StaminaUpdatePeriod = 2000;
    private const float ProtectBallLineX = 684f;
    private const float ShootTargetRaise = 12f;
    private const float PreciseTargetRaise = 1.2f;
    // Indices of the hands in the view's body parts.
    private const int RightHandPart = 4;
    private const int LeftHandPart = 5;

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
        getGOPlayer()?.GetBodyPos(bLeft ? LeftHandPart : RightHandPart) ?? FloatVector3.Zero;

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

    /// <summary>The angle wrapped into (−π, π].</summary>
    public static float WrapDirection(float angle)
    {
        float a = angle - MathF.Truncate(angle / TwoPi) * TwoPi;
        if (a <= -Pi)
            a += TwoPi;
        else if (a > Pi)
            a -= TwoPi;
        return a;
    }

    public void setMoveDirection(float angle) => m_fMoveDirection = trimPlayerDirection(WrapDirection(angle));

    public void setFaceTargetDirection(float angle) => m_fFaceTargetDirection = trimPlayerDirection(WrapDirection(angle));

    /// <summary>Quantised, then wrapped, so that a grid point beyond π comes out negative and −π never does.</summary>
    public void setFaceDirection(float angle) => m_fFaceDirection = WrapDirection(trimPlayerDirection(angle));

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

    /// <summary>The player's frame: states, animator parameters, stamina, facing and view, pick-up, time on court, fast defense.</summary>
    public void Update()
    {
        m_StateMachine.update();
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
            m_fFaceDirection = WrapDirection(viewFacing);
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

    // ---- Abilities, stamina and speed

    /// <summary>The ability on the scale to 1000, scaled by stamina above the easiest difficulty.</summary>
    public float getAbility(EABILITY eAbility)
    {
        PlayerInfo? info = getInfo();
        if (info == null)
            return 0f;
        FixedPoint value = eAbility switch
        {
            EABILITY.EA_Speed => info.speed,
            EABILITY.EA_Jump => info.jump,
            EABILITY.EA_Strength => info.strength,
            EABILITY.EA_Agility => info.agility,
            EABILITY.EA_LayupAccuracy => info.layup,
            EABILITY.EA_Shoot2PAccuracy => info.shoot2,
            EABILITY.EA_Shoot3PAccuracy => info.shoot3,
            EABILITY.EA_DunkAccuracy => info.dunk,
            EABILITY.EA_Dribble => info.dribble,
            EABILITY.EA_PassAccuracy => info.pass,
            EABILITY.EA_Rebound => info.rebound,
            EABILITY.EA_Steal => info.steal,
            EABILITY.EA_Block => info.block,
            EABILITY.EA_Stamina => info.defense,
            _ => FixedPoint.Zero,
        };
        if (eAbility != EABILITY.EA_Stamina && ISingleton.getOption().getDifficulty() != Option.OP_DIFFICULTY._rookie)
            value *= FixedPoint.FromFloat(1f - (70f - m_pDataEx.stamina) / 300f);
        return Math.Clamp((float)value, 0f, 1000f);
    }

    /// <summary>Brings stamina up to date with the time played since the last update: resting recovers, playing tires.</summary>
    public void UpdateStamina(bool rest)
    {
        float played = m_iTimeOnCourt - m_pDataEx.lastTimeOnCourt;
        float stanza = m_pGame.getTimeCounter().getStanzaTime();
        if (stanza <= 0f)
            return;
        // Read on the scale to 1000 the rate would turn negative above 175 and tiring would refresh the player.
        float k = 70f - 0.4f * AbilityScale.ToPercentScale(getAbility(EABILITY.EA_Stamina));
        float stamina = m_pDataEx.stamina;
        stamina = rest ? stamina + played * (2f * k / 3f) / stanza : stamina - played * k / stanza;
        m_pDataEx.stamina = Math.Clamp(stamina, 0f, 100f);
        m_pDataEx.lastTimeOnCourt = m_iTimeOnCourt;
    }

    /// <summary>Running speed in cm/s; the mode does not change it.</summary>
    public float getMoveSpeed(EMoveMode moveMode)
    {
        _ = moveMode;
        MovementSettings movement = Configuration.Settings.AI.Movement;
        float s = getAbility(EABILITY.EA_Speed);
        float v = movement.AbilityCorrection * s / (s + movement.AbilityMaximum);
        if (m_fastDefenseEffectivenessTimer > 0f)
            return v * movement.FastDefenseMultiplier;
        return m_StateMachine.isInState<PS_BoxOut>() ? v * movement.BoxOutMultiplier : v;
    }

    public PlayerInfo? getInfo() => getGOPlayer()?.GetPlayerInfo();

    public float getHeight() => getInfo()?.height ?? 0;

    public float getChestHeight() => getHeight() * 140f / 200f;

    public float getWeight() => getInfo() is { } info ? (int)(float)info.strength : 0f;

    public float getMaxDunkDistance() =>
        getHeight() + 0.4f * getAbility(EABILITY.EA_Jump) + 0.2f * getAbility(EABILITY.EA_Speed);

    // ---- Animations

    /// <summary>Starts the clip of <paramref name="id"/> on the view, in the player's facing.</summary>
    public void setAnimation(EPSAnimation id, bool loop, float scale)
    {
        m_CurrentAnimationID = id;
        GOPlayer? view = getGOPlayer();
        if (view == null)
            return;
        view.SetAnim(AnimationTable.getAnimationId(id) ?? "", loop, AnimationTable.isAnimNeedFlipX(id), scale);
        float viewFacing = trimPlayerDirection(view.getFaceDirection());
        if (viewFacing != m_fFaceDirection)
            view.SetRotation(view.GetDirection() + (m_fFaceDirection - viewFacing));
    }

    public EPSAnimation getCurrentAnimationID() => m_CurrentAnimationID;

    public bool isCurrentAnimationOver() => getGOPlayer()?.IsCurrentAnimOver() ?? true;

    public static bool willCurrentAnimationOver() => GOPlayer.WillCurrentAnimOver(-1f);

    public float getCurrentAnimationPercent() => getGOPlayer()?.GetCurrentAnimPercent(true) ?? 1f;

    public bool isAnimationControlingBall() => getGOPlayer() is { } view && view.GetBallNode() != null && view.GetBallNodeCtrl();

    /// <summary>The clip's length in seconds.</summary>
    public static float getAnimLength(EPSAnimation id) => GOPlayer.GetAnimLength(AnimationTable.getAnimationId(id)) / 1000f;

    /// <summary>When in the clip the ball changes hands, in seconds.</summary>
    public static float getLengthWhenBallChanged(EPSAnimation id) => GOPlayer.GetLengthWhenBallChanged(AnimationTable.getAnimationId(id)) / 1000f;

    public FloatVector3 getBallPosAtAnimStart(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosAtAnimStart(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public FloatVector3 getBallPosAtAnimOver(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosAtAnimOver(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public FloatVector3 getBallPosWhenScaleChanged(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosWhenScaleChangled(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public static FloatVector3 getPivotPositionAtAnimStart(EPSAnimation id)
    {
        _ = id;
        return GOPlayer.GetPivotPositionAtAnimStart();
    }

    public static FloatVector3 getPivotPositionAtAnimOver(EPSAnimation id)
    {
        _ = id;
        return GOPlayer.GetPivotPositionAtAnimOver();
    }

    public static FloatVector3 getPivotPositionCurrFrame() => GOPlayer.GetPivotPositionCurrFrame();

    public FloatVector3 getBallNodePosition() => getGOPlayer()?.GetBallNode() is { } node ? node.Position * 100f : FloatVector3.Zero;

    // Candidate words: the low 4 bits count the candidates, the following 4-bit fields are the codes.
    private static readonly uint[] OneHandDunkWords = [Word(1), Word(3, 2, 1), Word(1), Word(1), Word(4, 3, 2, 1)];
    private static readonly uint[] TwoHandDunkWords = [Word(1), Word(5, 1), Word(4, 3, 1), Word(5, 4, 3, 2, 1), Word(6, 5, 4, 3, 2, 1)];
    private static readonly uint[] LayupWords = [Word(1), Word(4, 3), Word(1), Word(2), Word(4), Word(1), Word(2), Word(4), Word(5)];
    private static readonly uint[] FakeMoveWords = [Word(2, 1), Word(4, 3, 2, 1)];

    private static uint Word(params int[] codes)
    {
        uint word = (uint)codes.Length;
        for (int i = 0; i < codes.Length; i++)
            word |= (uint)codes[i] << (4 * (i + 1));
        return word;
    }

    /// <summary>The number of candidates of a word.</summary>
    public static int CandidateCount(uint word) => (int)(word & 0xF);

    /// <summary>One of the word's codes, drawn uniformly.</summary>
    private static int Draw(uint word)
    {
        int k = Kestrel.Engine.Random.Range(0, CandidateCount(word));
        return (int)((word >> (4 * (k + 1))) & 0xF);
    }

    private static uint WordAt(uint[] table, int index) => table[Math.Clamp(index, 0, table.Length - 1)];

    public EPSAnimation getShootAnimation(bool isTurn, bool isRight)
    {
        int style = getInfo()?.shootAnim ?? 0;
        if (!isTurn)
            return style switch { 0 => EPSAnimation.PSA_Jump_Shoot_Style0_01, 1 => EPSAnimation.PSA_Shoot_01, _ => EPSAnimation.PSA_Jump_Shoot_Set_01 };
        if (style == 2)
            return isRight ? EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_01 : EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_01;
        return isRight ? EPSAnimation.PSA_Shoot_After_Turn180_Right_01 : EPSAnimation.PSA_Shoot_After_Turn180_Left_01;
    }

    /// <summary>The player's own dunk, one- or two-handed, from his side of the hoop.</summary>
    public EPSAnimation getDunkAnimation(bool isOneHand)
    {
        FloatVector3 d = getShootTarget() - getPosition();
        bool left = d.Z < 0f;
        int style = getInfo()?.dunkAnim ?? 0;
        if (isOneHand)
        {
            return Draw(WordAt(OneHandDunkWords, style)) switch
            {
                2 => left ? EPSAnimation.PSA_Dunk_D_Left_01 : EPSAnimation.PSA_Dunk_D_Right_01,
                3 => left ? EPSAnimation.PSA_Dunk_G_Left_01 : EPSAnimation.PSA_Dunk_G_Right_01,
                4 => left ? EPSAnimation.PSA_Dunk_M_Left_01 : EPSAnimation.PSA_Dunk_M_Right_01,
                _ => EPSAnimation.PSA_Dunk_One_Hand_01,
            };
        }
        int index = style == 4 && MathF.Abs(d.Z) < d.X ? 3 : style;
        return Draw(WordAt(TwoHandDunkWords, index)) switch
        {
            2 => left ? EPSAnimation.PSA_Dunk_A_Left_01 : EPSAnimation.PSA_Dunk_A_Right_01,
            3 => left ? EPSAnimation.PSA_Dunk_E_Left_01 : EPSAnimation.PSA_Dunk_E_Right_01,
            4 => left ? EPSAnimation.PSA_Dunk_F_Left_01 : EPSAnimation.PSA_Dunk_F_Right_01,
            5 => left ? EPSAnimation.PSA_Dunk_H_Left_01 : EPSAnimation.PSA_Dunk_H_Right_01,
            6 => left ? EPSAnimation.PSA_Dunk_I_Left_01 : EPSAnimation.PSA_Dunk_I_Right_01,
            _ => EPSAnimation.PSA_Dunk_Two_Hand_01,
        };
    }

    public EPSAnimation getLayupAnimation(int layupType, bool bLeft)
    {
        int style = getInfo()?.layupAnim ?? 0;
        return Draw(WordAt(LayupWords, style * 3 + layupType)) switch
        {
            1 => bLeft ? EPSAnimation.PSA_Layup_Normal_A_Left_01 : EPSAnimation.PSA_Layup_Normal_A_Right_01,
            2 => bLeft ? EPSAnimation.PSA_Layup_Normal_Left_B : EPSAnimation.PSA_Layup_Normal_Right_B,
            3 => bLeft ? EPSAnimation.PSA_Layup_Trouble_A_Left_01 : EPSAnimation.PSA_Layup_Trouble_A_Right_01,
            4 => bLeft ? EPSAnimation.PSA_Layup_Trouble_Left_B : EPSAnimation.PSA_Layup_Trouble_Right_B,
            _ => bLeft ? EPSAnimation.PSA_Layup_Freestyle_A_Left_01 : EPSAnimation.PSA_Layup_Freestyle_A_Right_01,
        };
    }

    public EPSAnimation getSpeedUpAnimation()
    {
        if ((getInfo()?.speedup ?? 0) == 0)
            return EPSAnimation.PSA_CrossOver_Stand_Far_01;
        return Kestrel.Engine.Random.Range(0, 100) < 50 ? EPSAnimation.PSA_CrossOver_Stand_Far_01 : EPSAnimation.PSA_Crossover_Stand_Close_01;
    }

    public EPSAnimation getFakeMoveAnimation() =>
        Draw(WordAt(FakeMoveWords, getInfo()?.fakeMove ?? 0)) switch
        {
            1 => EPSAnimation.PSA_Fake_Move_A,
            2 => EPSAnimation.PSA_Fake_Move_B,
            3 => EPSAnimation.PSA_Fake_Move_C,
            _ => EPSAnimation.PSA_Fake_Move_D,
        };

    public EPSAnimation getCrossOverAnimation(bool haveBlocked)
    {
        int style = getInfo()?.crossOver ?? 0;
        if (style != 0 && style != 2)
            return EPSAnimation.PSA_Crossover_Move_D;
        if (haveBlocked)
            return EPSAnimation.PSA_Crossover_Move_E;
        if (Kestrel.Engine.Random.Range(0, 100) >= 50)
            return EPSAnimation.PSA_Crossover_Move_C;
        return style == 2 ? EPSAnimation.PSA_Crossover_Move_B : EPSAnimation.PSA_Crossover_Move_A;
    }

    /// <summary>A celebration of the asked kinds that the player's record allows; none when it allows none.</summary>
    public EPSAnimation getCelebrateAnimation(int celebrateType, bool isRight)
    {
        int a = celebrateType & (getInfo()?.celebrate ?? 0);
        if (a == 0)
            return EPSAnimation.PSA_None;
        if (celebrateType == 8)
            return EPSAnimation.PSA_Celebrate_D;
        if (celebrateType == 16)
            return isRight ? EPSAnimation.PSA_Celebrate_E_Right_01 : EPSAnimation.PSA_Celebrate_E_Left_01;
        Span<int> codes = stackalloc int[3];
        int n = 0;
        if ((a & 1) != 0)
            codes[n++] = 1;
        if ((a & 2) != 0)
            codes[n++] = 2;
        if ((a & 4) != 0)
            codes[n++] = 3;
        int code = n == 0 ? 0 : codes[Kestrel.Engine.Random.Range(0, n)];
        return code switch
        {
            1 => isRight ? EPSAnimation.PSA_Celebrate_A_Right : EPSAnimation.PSA_Celebrate_A_Left,
            2 => isRight ? EPSAnimation.PSA_Celebrate_B_Right : EPSAnimation.PSA_Celebrate_B_Left,
            _ => isRight ? EPSAnimation.PSA_Celebrate_C_Right : EPSAnimation.PSA_Celebrate_C_Left,
        };
    }

    // ---- Catching

    /// <summary>A catch animation and the region around the player where its hands meet the ball.</summary>
    public struct CATCH_INFO
    {
        public EPSAnimation animID;
        public float minHeight, maxHeight, minRadius, maxRadius, minAngle, maxAngle;

        public CATCH_INFO(EPSAnimation anim, float minH, float maxH, float minR, float maxR, float minA, float maxA)
        {
            animID = anim;
            minHeight = minH;
            maxHeight = maxH;
            minRadius = minR;
            maxRadius = maxR;
            minAngle = minA;
            maxAngle = maxA;
        }

        public readonly bool Matches(float height, float radius, float angle) =>
            height >= minHeight && height <= maxHeight && radius >= minRadius && radius <= maxRadius && angle >= minAngle && angle <= maxAngle;
    }

    public static readonly EPSAnimation[] CATCH_ANIMS =
    [
        EPSAnimation.PSA_Rebound_Jump_Top_01, EPSAnimation.PSA_Rebound_Jump_High_01, EPSAnimation.PSA_Rebound_Jump_High_Far_01,
        EPSAnimation.PSA_Rebound_Jump_High_Right_01, EPSAnimation.PSA_Rebound_Jump_High_Left_01, EPSAnimation.PSA_CatchBall_High_Front,
        EPSAnimation.PSA_Catchball_High_Front_Run, EPSAnimation.PSA_CatchBall_High_Right, EPSAnimation.PSA_CatchBall_High_Left,
        EPSAnimation.PSA_CatchBall_High_Right_Far, EPSAnimation.PSA_CatchBall_High_Left_Far, EPSAnimation.PSA_Catchball_Normal_Front,
        EPSAnimation.PSA_Catchball_Normal_Front_Run, EPSAnimation.PSA_Rebound_Right_Far, EPSAnimation.PSA_Rebound_Left_Far,
        EPSAnimation.PSA_PickupBall,
    ];

    private static readonly EPSAnimation[] TakeAnims = CATCH_ANIMS[5..];

    public static readonly EPSAnimation[] JumpAnims = CATCH_ANIMS[..5];

    private const float QuarterPi = MathF.PI / 4f;
    private const float ThreeQuarterPi = 3f * MathF.PI / 4f;

    /// <summary>The catch regions for this player's height and jump, in table order (rebuilt on every use).</summary>
    private CATCH_INFO[] BuildCatchTable()
    {
        float h = getHeight(), j = getAbility(EABILITY.EA_Jump), hh = 1.3f * h, t = hh + 0.15f * j, chest = h * 140f / 200f;
        CATCH_INFO[] c = m_CatchTable;
        c[0] = new(EPSAnimation.PSA_Rebound_Jump_Top_01, hh + 30f, t, 0f, 0.2f * h, -Pi, Pi);
        c[1] = new(EPSAnimation.PSA_Rebound_Jump_High_01, hh + 10f, hh + 30f, 0f, 0.2f * h, -Pi, Pi);
        c[2] = new(EPSAnimation.PSA_Rebound_Jump_High_Right_01, hh + 10f, hh + 40f, 0.2f * h, 0.4f * h, QuarterPi, ThreeQuarterPi);
        c[3] = new(EPSAnimation.PSA_Rebound_Jump_High_Left_01, hh + 10f, hh + 40f, 0.2f * h, 0.4f * h, -ThreeQuarterPi, -QuarterPi);
        c[4] = new(EPSAnimation.PSA_Rebound_Jump_High_Far_01, hh + 10f, hh + 40f, 0.2f * h, 0.4f * h, -QuarterPi, QuarterPi);
        c[5] = new(EPSAnimation.PSA_CatchBall_High_Front, 1.2f * h - 1f, 1.2f * h + 20f, 0f, 30f, -Pi, Pi);
        c[6] = new(EPSAnimation.PSA_Catchball_High_Front_Run, 1.2f * h - 1f, 1.2f * h + 20f, 30f, 0.4f * h, -Pi, Pi);
        c[7] = new(EPSAnimation.PSA_CatchBall_High_Right, 1.2f * h - 1f, 1.2f * h + 20f, 30f, 60f, QuarterPi, ThreeQuarterPi);
        c[8] = new(EPSAnimation.PSA_CatchBall_High_Left, 1.2f * h - 1f, 1.2f * h + 20f, 30f, 60f, -ThreeQuarterPi, -QuarterPi);
        c[9] = new(EPSAnimation.PSA_CatchBall_High_Right_Far, 1.2f * h - 20f, 1.2f * h + 10f, 60f, 100f, QuarterPi, ThreeQuarterPi);
        c[10] = new(EPSAnimation.PSA_CatchBall_High_Left_Far, 1.2f * h - 20f, 1.2f * h + 10f, 60f, 100f, -ThreeQuarterPi, -QuarterPi);
        c[11] = new(EPSAnimation.PSA_Catchball_Normal_Front, chest - 30f, chest + 30f, 30f, 80f, -QuarterPi, QuarterPi);
        c[12] = new(EPSAnimation.PSA_Catchball_Normal_Front_Run, chest - 30f, chest + 30f, 80f, 0.6f * h, -QuarterPi, QuarterPi);
        c[13] = new(EPSAnimation.PSA_Rebound_Left_Far, 0.75f * h - 5f, 0.75f * h + 15f, 0.5f * h - 20f, 0.6f * h, -ThreeQuarterPi, -QuarterPi);
        c[14] = new(EPSAnimation.PSA_Rebound_Right_Far, 0.75f * h - 5f, 0.75f * h + 15f, 0.5f * h - 20f, 0.6f * h, QuarterPi, ThreeQuarterPi);
        c[15] = new(EPSAnimation.PSA_PickupBall, -60f, 60f, 0f, 0.5f * h, -QuarterPi, QuarterPi);
        return c;
    }

    /// <summary>
    /// The catch animation whose region holds <paramref name="pos"/>; coarse mode falls back to the nearest region and
    /// moves <paramref name="pos"/> onto it.
    /// </summary>
    public EPSAnimation calculateCatchAnimation(ref FloatVector3 pos, bool isCoarse, EPSAnimation[]? filter = null)
    {
        FloatVector3 body = getPosition();
        FloatVector3 d = pos - body;
        float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float angle = WrapDirection(MathF.Atan2(d.X, d.Z) - m_fFaceDirection);
        var rel = new FloatVector3(r * MathF.Sin(angle), d.Y, r * MathF.Cos(angle));
        CATCH_INFO[] table = BuildCatchTable();
        float h = getHeight();
        float top = table[0].maxHeight;
        if (!isCoarse && (rel.Y < -60f || rel.Y > top || r * r > h * h))
            return EPSAnimation.PSA_None;
        int nearest = -1;
        float nearestSQ = 1e8f;
        FloatVector3 nearestPoint = default;
        for (int i = 0; i < table.Length; i++)
        {
            ref readonly CATCH_INFO row = ref table[i];
            if (filter != null && Array.IndexOf(filter, row.animID) < 0)
                continue;
            if (row.Matches(rel.Y, r, angle))
                return row.animID;
            if (!isCoarse)
                continue;
            FloatVector3 point = new(0f, (row.minHeight + row.maxHeight) / 2f, 0f);
            if (MathF.Abs(row.maxAngle - Pi) > 0.001f)
            {
                float mid = (row.minAngle + row.maxAngle) / 2f, radius = (row.minRadius + row.maxRadius) / 2f;
                point += new FloatVector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * radius;
            }
            float dist = FloatVector3.DistanceSquared(point, rel);
            if (dist < nearestSQ)
            {
                nearestSQ = dist;
                nearest = i;
                nearestPoint = point;
            }
        }
        if (!isCoarse || nearest < 0)
            return EPSAnimation.PSA_None;
        float back = MathF.Atan2(nearestPoint.X, nearestPoint.Z) + m_fFaceDirection;
        float len = MathF.Sqrt(nearestPoint.X * nearestPoint.X + nearestPoint.Z * nearestPoint.Z);
        pos = body + new FloatVector3(len * MathF.Sin(back), nearestPoint.Y, len * MathF.Cos(back));
        return table[nearest].animID;
    }

    private static bool IsJumpCatch(EPSAnimation a) => Array.IndexOf(JumpAnims, a) >= 0;

    /// <summary>The earliest catch of the predicted ball by one of <paramref name="anims"/>; stored when found.</summary>
    public bool tryCatchBallByAnims(EPSAnimation[] anims)
    {
        float best = 99999f;
        foreach (EPSAnimation a in anims)
        {
            bool jump = IsJumpCatch(a);
            float baseTime = jump ? getAnimLength(a + 1) : getLengthWhenBallChanged(a);
            float span = jump ? getAnimLength(a) : 0f;
            for (int n = 100; n >= 0; n -= 20)
            {
                if (span <= 0f && n != 0)
                    continue;
                float t = baseTime + span * n / 100f;
                FloatVector3 p = m_pBall.getFuturePosition(t);
                if (t < best && calculateCatchAnimation(ref p, false) == a)
                {
                    m_CatchAnimationID = a;
                    m_CatchPosition = p;
                    m_CatchPercent = n / 100f;
                    best = t;
                    break;
                }
            }
        }
        return best < 99999f;
    }

    public bool canCatchBall() => m_pGame.getBallHolder() == null && tryCatchBallByAnims(CATCH_ANIMS);

    public bool canTakeBall() => m_pGame.getBallHolder() == null && tryCatchBallByAnims(TakeAnims);

    /// <summary>A catch even when no exact one exists: the nearest region to where the ball will be in 0.3 s.</summary>
    public void preCatchBall(bool isJumpAnimOnly)
    {
        if (tryCatchBallByAnims(isJumpAnimOnly ? JumpAnims : CATCH_ANIMS))
            return;
        FloatVector3 p = m_pBall.getFuturePosition(0.3f);
        m_CatchAnimationID = calculateCatchAnimation(ref p, true, isJumpAnimOnly ? JumpAnims : null);
        m_CatchPosition = p;
        m_CatchPercent = 1f;
    }

    /// <summary>The animation for catching a pass, turning towards the hoop or away from it near it; always true.</summary>
    public bool selectCatchPassAnimation(bool highBall)
    {
        float b = Localizer.GetRAngle(m_ID, entity_id.id_ball);
        float target = Localizer.GetRAngle(m_ID, entity_id.id_hoop_right);
        int faceID = entity_id.id_hoop_right;
        if (Localizer.GetRDistSQ(m_ID, entity_id.id_hoop_right) <= 160000f && AngleUtil.getAngleDiff(target, m_fFaceDirection) >= MathF.PI / 2f)
        {
            target = WrapDirection(target - MathF.PI);
            faceID = -1;
        }
        m_MoveTactics.faceTo(faceID);
        setFaceTargetDirection(target);
        float g = WrapDirection(m_fFaceDirection - target), d = WrapDirection(m_fFaceDirection - b);
        bool moving = getSpeed().LengthSquared() > 0.001f, left = d > 0f;
        EPSAnimation anim;
        if (highBall)
        {
            if (MathF.Abs(d) >= QuarterPi)
                anim = moving ? (left ? EPSAnimation.PSA_Catchball_High_Left_Run : EPSAnimation.PSA_Catchball_High_Right_Run)
                              : (left ? EPSAnimation.PSA_CatchBall_High_Left : EPSAnimation.PSA_CatchBall_High_Right);
            else
                anim = moving ? EPSAnimation.PSA_Catchball_High_Front_Run : EPSAnimation.PSA_CatchBall_High_Front;
        }
        else if (MathF.Abs(g) > ThreeQuarterPi)
        {
            anim = moving ? (left ? EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Run : EPSAnimation.PSA_Catchball_Normal_Turn180_Right_Run)
                          : (left ? EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Back : EPSAnimation.PSA_Catchball_Normal_Turn180_Right_Back);
        }
        else if (MathF.Abs(d) >= QuarterPi)
        {
            anim = moving ? (left ? EPSAnimation.PSA_Catchball_Normal_Left_Run : EPSAnimation.PSA_Catchball_Normal_Right_Run)
                          : (left ? EPSAnimation.PSA_Catchball_Normal_Left : EPSAnimation.PSA_Catchball_Normal_Right);
        }
        else
        {
            anim = moving ? EPSAnimation.PSA_Catchball_Normal_Front_Run : EPSAnimation.PSA_Catchball_Normal_Front;
        }
        m_CatchAnimationID = anim;
        return true;
    }

    public EPSAnimation getCatchAnimation() => m_CatchAnimationID;

    public FloatVector3 getCatchPosition() => m_CatchPosition;

    public void setCatchAnimation(EPSAnimation anim) => m_CatchAnimationID = anim;

    public float getCatchAnimPercent() => m_CatchPercent;

    // ---- Decisions

    private bool StickHeld(out float direction)
    {
        CAnalogStickState? stick = m_Input?.getAnalogStickState();
        direction = stick?.Direction ?? 0f;
        return stick != null && stick.Behavior == CAnalogStickState.EBehavior.Hold;
    }

    /// <summary>The teammate to pass to: ahead in the facing (or the stick) and near; player 0 (or 1) when nobody fits.</summary>
    public IPSPlayer? getBestPassReceiver()
    {
        IPSTeam? team = m_pTeam;
        if (team == null)
            return null;
        float dir = isControllingByInput() && StickHeld(out float stick) ? stick : m_fFaceDirection;
        IPSPlayer? best = null;
        float bestScore = -2f;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            if (team.getPlayer(i) is not AIPlayer mate || ReferenceEquals(mate, this) || !mate.isInCourt()
                || !mate.getFSM().canExit(typeof(State<IPSPlayer>)))
                continue;
            float off = MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(m_ID, mate.ID()) - dir));
            float score = (MathF.PI / 2f - off) * 2f / MathF.PI * 0.7f + (600f - Localizer.GetRDist(m_ID, mate.ID())) / 600f * 0.3f;
            if (score > bestScore)
            {
                bestScore = score;
                best = mate;
            }
        }
        if (best != null)
            return best;
        IPSPlayer? first = team.getPlayer(0);
        return ReferenceEquals(first, this) ? team.getPlayer(1) : first;
    }

    /// <summary>A pass to <paramref name="targetPos"/>: better with fewer opponents in this player's area and the target ahead.</summary>
    public int calcPassValue(FloatVector3 targetPos)
    {
        int value = 3750;
        if (m_pTeam?.getOpponentTeam() is AITeam opponents && m_Area != stadium.EArea.Area_Null)
        {
            int crowd = opponents.getPlayerCountInArea(m_Area);
            value = crowd == 0 ? 3750 : crowd == 1 ? 2500 : 1500;
        }
        FloatVector3 p = getPosition();
        float to = MathF.Atan2(targetPos.X - p.X, targetPos.Z - p.Z);
        float off = AngleUtil.getAngleDiff(m_fFaceDirection, to);
        return value + (off < MathF.PI / 4f ? 1000 : off < MathF.PI / 2f ? 700 : off < 3f * MathF.PI / 4f ? 500 : 250);
    }

    /// <summary>
    /// Whether a lob is on. The chance under <c>Behavior_Miss</c> reads the pass ability on the scale to 100: on the
    /// scale to 1000 it would never fail.
    /// </summary>
    public bool canPassAlleyOop()
    {
        if (!isBehaviorEnabled(EBehavior.Behavior_AlleyOop))
            return false;
        if (isBehaviorEnabled(EBehavior.Behavior_Miss))
            return Kestrel.Engine.Random.Range(0, 100) < 3f * AbilityScale.ToPercentScale(getAbility(EABILITY.EA_PassAccuracy)) - 190f;
        return true;
    }

    public bool canDoAlleyOop()
    {
        if (!isBehaviorEnabled(EBehavior.Behavior_AlleyOop))
            return false;
        FloatVector3 v = getSpeed();
        if (v.LengthSquared() < 0.001f || !canDunk())
            return false;
        float heading = MathF.Atan2(v.X, v.Z);
        return AngleUtil.getAngleDiff(heading, Localizer.GetRAngle(m_ID, entity_id.id_hoop_right)) <= MathF.PI / 4f;
    }

    public IPSPlayer? getBestAlleyOopMan()
    {
        if (!canPassAlleyOop() || m_pTeam == null)
            return null;
        for (int i = 0; i < m_pTeam.getPlayerCount(); i++)
        {
            if (m_pTeam.getPlayer(i) is AIPlayer mate && !ReferenceEquals(mate, this) && mate.canDoAlleyOop())
                return mate;
        }
        return null;
    }

    /// <summary>Whether an opponent within <paramref name="distance"/> stands within <paramref name="angle"/> of the way to the hoop.</summary>
    private bool IsBlockedTowardsHoop(float distance, float angle)
    {
        IPSTeam? opponents = m_pTeam?.getOpponentTeam();
        float toHoop = Localizer.GetRAngle(m_ID, entity_id.id_hoop_right);
        for (int i = 0; i < (opponents?.getPlayerCount() ?? 0); i++)
        {
            if (opponents!.getPlayer(i) is not { } o)
                continue;
            if (Localizer.GetRDistSQ(m_ID, o.ID()) <= distance * distance
                && AngleUtil.getAngleDiff(Localizer.GetRAngle(m_ID, o.ID()), toHoop) <= angle)
                return true;
        }
        return false;
    }

    /// <summary>In dunking range, nobody in the way, and the ability draw met.</summary>
    public bool canDunk()
    {
        if (m_MoveState == EMoveState.Move_Cannot)
            return false;
        DunkSetting dunk = Configuration.Settings.AI.Dunk;
        float d2 = Localizer.GetRDistSQ(m_ID, entity_id.id_hoop_right);
        if (d2 > dunk.FarDunkMaximumDistance * dunk.FarDunkMaximumDistance)
            return false;
        bool close = d2 <= dunk.CloseDunkMaximumDistance * dunk.CloseDunkMaximumDistance;
        if (close ? IsBlockedTowardsHoop(dunk.CloseDunkDeffenderDistance, dunk.CloseDunkDeffenderAngle)
                  : IsBlockedTowardsHoop(dunk.FarDunkDeffenderDistance, dunk.FarDunkDeffenderAngle))
            return false;
        return Kestrel.Engine.Random.value <= getAbility(EABILITY.EA_DunkAccuracy) / dunk.TriggerAbilityMaximum;
    }

    /// <summary>In layup range, nobody in the way, and the ability draw met.</summary>
    public bool canLayup()
    {
        if (m_MoveState == EMoveState.Move_Cannot)
            return false;
        LayupSetting layup = Configuration.Settings.AI.Layup;
        float d2 = Localizer.GetRDistSQ(m_ID, entity_id.id_hoop_right);
        if (d2 < layup.MinimumDistance * layup.MinimumDistance || d2 > layup.MaximumDistance * layup.MaximumDistance)
            return false;
        if (IsBlockedTowardsHoop(layup.DeffenderDistance, layup.DeffenderAngle))
            return false;
        return Kestrel.Engine.Random.value <= getAbility(EABILITY.EA_LayupAccuracy) / layup.TriggerAbilityMaximum;
    }

    /// <summary>An attacker's dunk or layup; a user's player must also hold the stick towards the hoop.</summary>
    public bool canDunkOrLayup()
    {
        if (m_pTeam != null && m_pTeam.isDefenseTeam())
            return false;
        if (!canDunk() && !canLayup())
            return false;
        if (!isControllingByInput())
            return true;
        return StickHeld(out float stick)
            && AngleUtil.getAngleDiff(stick, Localizer.GetRAngle(m_ID, entity_id.id_hoop_right)) <= MathF.PI / 4f;
    }

    /// <summary>Whether a player without the ball should turn to face the opposing holder: he stands between him and the hoop.</summary>
    public bool needDefend()
    {
        if (m_StateMachine.isInState<PS_BoxOut>())
            return true;
        if (m_HoldingBall || !isBehaviorEnabled(EBehavior.Behavior_AutoFaceToBallWhenCloseToBall))
            return false;
        if (m_pGame.getBallHolder() is not AIPlayer holder || ReferenceEquals(holder.getITeam(), m_pTeam))
            return false;
        Vector2 v = getPosition2D() - holder.getPosition2D();
        float limit = m_isDefenseState ? 300f : 250f;
        if (v.Length() > limit)
            return false;
        FloatVector3 target = getShootTarget() - holder.getPosition();
        var s = new Vector2(target.X, target.Z);
        float lengths = s.Length() * v.Length();
        if (lengths <= 0f)
            return false;
        float cos = Vector2.Dot(s, v) / lengths;
        return cos > (m_isDefenseState ? MathF.Cos(MathF.PI / 2f) : 0.5f);
    }

    public bool needMove(float distance)
    {
        if (m_HoldingBall && m_MoveState == EMoveState.Move_Cannot)
            return false;
        FloatVector3 p = getPosition();
        var target = new FloatVector3(m_MoveTargetPosition.X, 0f, m_MoveTargetPosition.Y);
        return FloatVector3.DistanceSquared(p, target) > distance * distance;
    }

    /// <summary>Whether <paramref name="player"/> stands ahead on the way to <paramref name="targetPos"/>, close to its line.</summary>
    public bool isPlayerInPath(FloatVector3 targetPos, IPSPlayer player, float crossDist, float lengthDist)
    {
        float a = Localizer.GetRAngle(m_ID, player.ID());
        var u = new Vector2(MathF.Sin(a), MathF.Cos(a));
        Vector2 way = new Vector2(targetPos.X, targetPos.Z) - getPosition2D();
        if (way.LengthSquared() <= 0f)
            return false;
        Vector2 p = Vector2.Normalize(way);
        float r = Localizer.GetRDist(m_ID, player.ID());
        float along = r * Vector2.Dot(p, u);
        float across = r * MathF.Abs(p.X * u.Y - p.Y * u.X);
        return along > 0f && along < lengthDist && across < crossDist;
    }

    public bool isSafePath(FloatVector3 targetPos, float crossDist, float lengthDist) =>
        !AnyInPath(m_pTeam, targetPos, crossDist, lengthDist) && !AnyInPath(m_pTeam?.getOpponentTeam(), targetPos, crossDist, lengthDist);

    private bool AnyInPath(IPSTeam? team, FloatVector3 targetPos, float crossDist, float lengthDist)
    {
        for (int i = 0; i < (team?.getPlayerCount() ?? 0); i++)
        {
            if (team!.getPlayer(i) is { } p && !ReferenceEquals(p, this) && isPlayerInPath(targetPos, p, crossDist, lengthDist))
                return true;
        }
        return false;
    }

    /// <summary>A fast break for one of the two players nearest the hoop, unless the opponents are back in numbers.</summary>
    public bool canFastBreak()
    {
        const int hoop = entity_id.id_hoop_right;
        IPSTeam? team = m_pTeam, opponents = m_pTeam?.getOpponentTeam();
        if (team == null || opponents == null)
            return false;
        IPSPlayer? n = team.getNearestPlayer(hoop, 0, -1, -1, -1, -1, -1, -1, -1);
        if (n == null)
            return false;
        float x = Localizer.GetRDistSQ(n.ID(), hoop);
        int nearer = 0;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is { } o && Localizer.GetRDistSQ(o.ID(), hoop) < x)
                nearer++;
        }
        if (nearer >= 3)
            return false;
        if (!ReferenceEquals(n, this)
            && !ReferenceEquals(team.getNearestPlayer(hoop, (int)ESelectFilter.sf_ExcludeID, n.ID(), -1, -1, -1, -1, -1, -1), this))
            return false;
        if (opponents.getNearestPlayer(hoop, 0, -1, -1, -1, -1, -1, -1, -1) is not AIPlayer m)
            return true;
        if (!m.isInFrontRestrictedArea())
            return true;
        IPSPlayer? second = opponents.getNearestPlayer(hoop, (int)ESelectFilter.sf_ExcludeID, m.ID(), -1, -1, -1, -1, -1, -1);
        return second == null || Localizer.GetRDistSQ(second.ID(), hoop) >= 697225f;
    }

    /// <summary>Whether this player and the opponent <paramref name="enemyID"/> should start a shoving struggle.</summary>
    public bool needStruggleWith(int enemyID)
    {
        if (EntityMgr.GetEntityFromID(enemyID) is not AIPlayer enemy)
            return false;
        float now = ISingleton.getGameTime();
        if (!isControllingByInput() && !enemy.isControllingByInput()
            && (now - m_lastStruggleTime <= 1000f || now - enemy.getLastStruggleTime() <= 1000f))
            return false;
        const int hoop = entity_id.id_hoop_right;
        if (Localizer.GetRDistSQ(m_ID, hoop) > 540225f || Localizer.GetRDistSQ(enemyID, hoop) > 540225f
            || Localizer.GetRDistSQ(m_ID, enemyID) > 22500f)
            return false;
        bool iMove, heMoves;
        if (isControllingByInput())
        {
            if (!StickHeld(out _))
                return false;
            iMove = true;
        }
        else
        {
            iMove = !m_MoveTactics.isIdle();
        }
        heMoves = enemy.isControllingByInput() ? enemy.StickHeld(out _) : !enemy.getMoveTactics().isIdle();
        if (!iMove && !heMoves)
            return false;
        // Once in a struggle, the other may lean away a little further before it stops counting.
        float reachSQ = m_StateMachine.isInState<PS_Struggle>() ? 19600f : 10000f;
        if (iMove && !HeadsFor(this, enemy, reachSQ))
            return false;
        if (heMoves && !HeadsFor(enemy, this, reachSQ))
            return false;
        AIPlayer? holder = m_HoldingBall ? this : enemy.isHoldingBall() ? enemy : null;
        if (holder != null)
            return !holder.getMoveTactics().isIdle();
        const float quarter = MathF.PI / 4f;
        if (AngleUtil.getAngleDiff(m_fFaceDirection, enemy.getFaceDirection()) > quarter)
            return false;
        float toMe = Localizer.GetRAngle(enemyID, m_ID), toHim = Localizer.GetRAngle(m_ID, enemyID);
        return (AngleUtil.getAngleDiff(m_fFaceDirection, toMe) <= quarter && AngleUtil.getAngleDiff(enemy.getFaceDirection(), toMe) <= quarter)
            || (AngleUtil.getAngleDiff(m_fFaceDirection, toHim) <= quarter && AngleUtil.getAngleDiff(enemy.getFaceDirection(), toHim) <= quarter);
    }

    /// <summary>A moving side heads for the other: its stick towards him, or its move target close to him.</summary>
    private static bool HeadsFor(AIPlayer mover, AIPlayer other, float reachSQ)
    {
        if (mover.isControllingByInput())
            return mover.StickHeld(out float stick)
                && AngleUtil.getAngleDiff(stick, Localizer.GetRAngle(mover.ID(), other.ID())) <= MathF.PI / 4f;
        return Vector2.DistanceSquared(mover.getMoveTargetPosition(), other.getPosition2D()) <= reachSQ;
    }

    // ---- Small decisions

    /// <summary>The opponent pressing this player hardest; the first in team order on equal pressure.</summary>
    public AIPlayer? getNearestDefender()
    {
        if (m_pTeam?.getOpponentTeam() is not AITeam opponents)
            return null;
        TeamScores scores = opponents.getScores();
        AIPlayer? best = null;
        float bestValue = float.MinValue;
        for (int i = 0; i < opponents.getPlayerCount(); i++)
        {
            if (opponents.getPlayer(i) is not AIPlayer o)
                continue;
            float value = scores.getDefensePressureScore(o, this);
            if (value > bestValue)
            {
                bestValue = value;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The figure's touch rectangle on the screen and its weight (see <see cref="GOPlayer.GetTouchedArea"/>); weight 0 without a view.</summary>
    public Kestrel.Engine.UI.Rect getTouchedArea(bool small, out float weight)
    {
        if (getGOPlayer() is { } view)
            return view.GetTouchedArea(small, out weight);
        weight = 0f;
        return default;
    }

    /// <summary>
    /// The players a touch of <paramref name="key"/> started and ended on: <paramref name="fromID"/> at its start,
    /// picked from this player's team when <paramref name="fromSelfTeam"/> else from the opponents, and
    /// <paramref name="toID"/> at its current position likewise; −1 where nobody was picked, both −1 without input.
    /// </summary>
    public void getTouchResult(KEY_TYPE key, out int fromID, out int toID, bool fromSelfTeam, bool toSelfTeam)
    {
        fromID = toID = entity_id.id_invalid;
        IPSInput? input = m_Input;
        if (input == null)
            return;
        fromID = Picked(fromSelfTeam, input.getKeyStartPos(key));
        toID = Picked(toSelfTeam, input.getKeyCurPos(key));
    }

    private int Picked(bool selfTeam, Vector2 at)
    {
        IPSTeam? team = selfTeam ? m_pTeam : m_pTeam?.getOpponentTeam();
        return team?.pickPlayer(at)?.ID() ?? entity_id.id_invalid;
    }

    /// <summary>Holds the automatic pick-up back for <paramref name="delayTime"/> ms of game time.</summary>
    public void setDelayForAutoPickBall(float delayTime) => m_milestoneForAutoPickBall = ISingleton.getGameTime() + delayTime;

    public bool isTheTimeAutoPickBall() => ISingleton.getGameTime() > m_milestoneForAutoPickBall;

    /// <summary>The difficulty's term of the contact rolls; a user's player gets none.</summary>
    public float getR() => isControllingByInput() ? 0f : ISingleton.getOption().getR();

    /// <summary>The first shot of the match counts as this player's attempt.</summary>
    public void onScoreBallReleased()
    {
        if (!m_pGame.isNoOneGetBallYet())
            return;
        m_pGame.setNoOneGetBallYet(false);
        m_pGame.setLastShooterID(m_ID);
        m_pGame.UpdateTechStat(m_ID, Statistics.StatType.ST_Shoot, 1);
        if (m_pBall.getScorePointGet() == 3)
            m_pGame.UpdateTechStat(m_ID, Statistics.StatType.ST_3Points, 1);
    }

    // ---- Court areas

    public void updateArea()
    {
        Vector2 p = getPosition2D();
        m_Area = stadium.getPositionArea(p.X, p.Y);
    }

    public bool isInCourt()
    {
        Vector2 p = getPosition2D();
        return stadium.isInCourt(p.X, p.Y);
    }

    public bool isInFrontCourt(stadium.ELineX baseLine)
    {
        Vector2 p = getPosition2D();
        return stadium.isInHalfCourt(p.X, p.Y, baseLine);
    }

    public bool isInFront3PointArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isIn3PointArea(FixedPoint.FromFloat(p.X), FixedPoint.FromFloat(p.Y));
    }

    public int getCurScorePoint() => isInFront3PointArea() ? 2 : 3;

    public bool isInFrontRestrictedArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isInRestrictedArea(p.X, p.Y);
    }

    public bool isInBackRestrictedArea() => isInFrontRestrictedArea();

    public bool isInFrontNoChargeArea()
    {
        Vector2 p = getPosition2D();
        return stadium.isInNoChargeArea(p.X, p.Y);
    }

    public bool isInAir() => getPosition().Y > 0f;

    public bool isInProtectBallArea() => getPosition().X > ProtectBallLineX;

    public bool isInDefendArea() => getPosition().X < -ProtectBallLineX;

    public bool isInFrontOf(LocatableEntity entity, float dist) => getPosition().X > entity.getPosition().X + dist;

    public int getOffenseHoop() => entity_id.id_hoop_right;

    public static int getDefenseHoop() => entity_id.id_hoop_right;

    public static int getOffenseStand() => entity_id.id_stand_right;

    public static FloatVector3 getShootTarget() => stadium.getHoopPosition().ToVector3() + new FloatVector3(0f, ShootTargetRaise, 0f);

    public static FloatVector3 getShootPreciseTarget() => stadium.getHoopPosition().ToVector3() + new FloatVector3(0f, PreciseTargetRaise, 0f);

    public static Vector2 getResetMatchThrowPosition() => Vector2.Zero;

    public static Vector2 getResetFaultThrowPosition(Vector2 faultPosition)
    {
        _ = faultPosition;
        return Vector2.Zero;
    }
}
