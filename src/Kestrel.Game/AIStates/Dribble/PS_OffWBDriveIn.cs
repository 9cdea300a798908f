using Kestrel.AIGame;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// The computer carrier runs flat out at the hoop he attacks; when the lane closes a strong carrier pushes on for a
/// while, another answers with a dribble move (a crossover in place when standing, a show-off move when running) or
/// gives up.
/// </summary>
public sealed class PS_OffWBDriveIn : IPlayerState
{
    /// <summary>Above this strength (on the scale to 100) a carrier pushes on into a closed lane.</summary>
    public const float STRONG_STRENGTH = 75f;

    /// <summary>How long a strong carrier pushes on into a closed lane, ms.</summary>
    public const float STRENGTH_WAIT = 2000f;

    /// <summary>The least time between two dribble moves, ms.</summary>
    public const float DRIBBLE_MOVE_GAP = 2000f;

    /// <summary>A roll in 0..99 above this starts a dribble move.</summary>
    public const int DRIBBLE_MOVE_ROLL = 30;

    /// <summary>Game time of the last dribble move started by this drive, ms.</summary>
    public float m_LastDribbleTime = -1f;

    /// <summary>Game time at which a strong carrier began to push into a closed lane; −1 while he does not.</summary>
    public float m_StartStrengthTime = -1f;

    private readonly ProgressCallback _completeWithMove;

    public PS_OffWBDriveIn() => _completeWithMove = setCompletedWhenSubstateCompleted;

    public override void onEnter()
    {
        base.onEnter();
        requestSubState<PS_FreeRunning>(null, null);
        AIPlayer player = IPlayer();
        if (EntityUtil.GetLEFromID(player.getOffenseHoop()) is { } hoop)
            player.getMoveTactics().moveTo(hoop.getPosition2D(), -1, EMoveMode.MM_Fast);
        m_LastDribbleTime = -1f;
        m_StartStrengthTime = -1f;
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        MoveTactics move = player.getMoveTactics();
        if (move.isIdle())
        {
            setProgress(completed);
            return;
        }
        if (isCurSubstate<PS_ReadyToDribbleFast>() || isCurSubstate<PS_DoCool>())
            return;
        if (player.getOffense().canDriveInWB())
        {
            m_StartStrengthTime = -1f;
            return;
        }
        float now = ISingleton.getGameTime();
        // Strength is read on the scale to 1000: against 75 there nearly every carrier would count as strong.
        if (AbilityScale.ToPercentScale(player.getAbility(EABILITY.EA_Strength)) > STRONG_STRENGTH)
        {
            if (m_StartStrengthTime < 0f)
                m_StartStrengthTime = now;
            if (now - m_StartStrengthTime > STRENGTH_WAIT)
                GiveUp(move);
            return;
        }
        if (player.isBehaviorEnabled(EBehavior.Behavior_CrossOver)
            && Kestrel.Engine.Random.Range(0, 100) > DRIBBLE_MOVE_ROLL
            && now - m_LastDribbleTime > DRIBBLE_MOVE_GAP)
        {
            if (player.getSpeed().Length() < 0.001f)
                requestSubState<PS_ReadyToDribbleFast>(_completeWithMove, null);
            else
                requestSubState<PS_DoCool>(_completeWithMove, null);
            m_LastDribbleTime = now;
            return;
        }
        GiveUp(move);
    }

    private void GiveUp(MoveTactics move)
    {
        move.stopMoving();
        setProgress(completed);
    }
}
