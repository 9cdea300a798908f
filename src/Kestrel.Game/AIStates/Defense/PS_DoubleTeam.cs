using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// One of two defenders trapping the ball holder. Each takes a spot 100 cm from him, at right angles to the partner's
/// spot when both came from the same side; once both stand on their spots the holder is marked and frozen with the
/// ball, and after a wait that shrinks with the defenders' ability and grows with his dribbling, one defender at a
/// time reaches for the ball with a steal that cannot fail. Over when he loses the ball or breaks away.
/// </summary>
public sealed class PS_DoubleTeam : IPlayerState
{
    /// <summary>Progress: on the spot.</summary>
    public const int placed = 3;

    /// <summary>Progress: still moving to the spot.</summary>
    public const int unplaced = 4;

    /// <summary>How far from the holder each defender stands, cm.</summary>
    public const float SPOT_DIST = 100f;

    /// <summary>A holder farther than this (squared, cm²) from where he stood at the start has broken away.</summary>
    public const float BREAK_AWAY_DIST_SQ = 200000f;

    /// <summary>The holder's position at entry.</summary>
    public FloatVector3 OriginTargetPosition;

    /// <summary>The partner defender; none when the message named no player.</summary>
    public AIPlayer? Teammate;

    /// <summary>The ball holder at entry.</summary>
    public AIPlayer? TargetEnemy;

    /// <summary>Game time of the first steal timing, ms; negative until then.</summary>
    public float StartDoubleTeamTime = -1f;

    private static readonly PS_Steal.ExtraInfo SureSteal = new() { mustSuccessful = true };

    private readonly ProgressCallback _onSteal;

    public PS_DoubleTeam() => _onSteal = onStealProgressed;

    /// <summary>The partner is the one of the message's two defenders who is not this player.</summary>
    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        if (info is not PSE_Double_Team e)
            return;
        Teammate = EntityUtil.GetIPlayerFromID(e.Sender == m_Owner.ID() ? e.Receiver : e.Sender) as AIPlayer;
    }

    public override void onEnter()
    {
        base.onEnter();
        if (IGame().getBallHolder() is not AIPlayer holder)
        {
            setProgress(completed);
            return;
        }
        TargetEnemy = holder;
        OriginTargetPosition = holder.getPosition();
        doDoubleTeam();
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (checkFinish())
        {
            setProgress(completed);
            return;
        }
        if (TargetEnemy!.isDoubleTeamed())
            doSteal();
        else
            doDoubleTeam();
        checkSuccessful();
    }

    public override void onExit()
    {
        base.onExit();
        TargetEnemy?.setDoubleTeamed(false);
    }

    /// <summary>Heads for this defender's spot beside the holder, or reports that he stands on it.</summary>
    public void doDoubleTeam()
    {
        AIPlayer player = IPlayer();
        AIPlayer enemy = TargetEnemy!;
        FloatVector3 u = GroundDirection(enemy, player);
        if (u == FloatVector3.Zero)
        {
            // Standing on the holder: take the spot behind himself.
            u = -AngleUtil.angle2vector(player.getFaceDirection());
        }
        if (Teammate != null)
        {
            FloatVector3 w = GroundDirection(enemy, Teammate);
            if (FloatVector3.Dot(u, w) > 0f)
            {
                // Both on the same side: a quarter turn off the partner's direction, toward this defender.
                float c = u.Z * w.X - u.X * w.Z;
                w.rotateXZBy(c > 0f ? -90f : 90f);
                u = w;
            }
        }
        FloatVector3 at = enemy.getPosition();
        var spot = new System.Numerics.Vector2(at.X + SPOT_DIST * u.X, at.Z + SPOT_DIST * u.Z);
        MoveTactics move = player.getMoveTactics();
        if (move.isArrived(spot))
        {
            setProgress(placed);
            return;
        }
        setProgress(unplaced);
        move.faceTo(enemy.ID());
        player.setMoveTargetPosition(spot);
    }

    /// <summary>The holder has lost the ball, or has broken away from where he stood.</summary>
    public bool checkFinish() =>
        TargetEnemy == null || !TargetEnemy.isHoldingBall()
        || FloatVector3.DistanceSquared(TargetEnemy.getPosition(), OriginTargetPosition) > BREAK_AWAY_DIST_SQ;

    /// <summary>Both partners on their spots: the holder is marked, and stopped unless he is already protecting the ball.</summary>
    public void checkSuccessful()
    {
        AIPlayer enemy = TargetEnemy!;
        PS_DoubleTeam? partner = Teammate?.getFSM().getDeepSubstate<PS_DoubleTeam>();
        if (partner == null || partner.getProgress() != placed || getProgress() != placed || enemy.isDoubleTeamed())
            return;
        enemy.setDoubleTeamed(true);
        if (enemy.getFSM().isInState<PS_HoldBallToDirection>())
            return;
        enemy.getMoveTactics().stopMoving();
        enemy.setMoveState(EMoveState.Move_HoldBall);
    }

    /// <summary>The first call starts the clock; after the wait, a sure steal unless either partner is already stealing.</summary>
    public void doSteal()
    {
        float now = ISingleton.getGameTime();
        if (StartDoubleTeamTime < 0f)
        {
            StartDoubleTeamTime = now;
            return;
        }
        AIPlayer player = IPlayer();
        float wait = getStealWait(player.getDefense().getDefenseAbility(), Teammate?.getDefense().getDefenseAbility() ?? 0f,
            TargetEnemy!.getAbility(EABILITY.EA_Dribble));
        if (now - StartDoubleTeamTime < wait)
            return;
        if ((Teammate != null && Teammate.getFSM().isInState<PS_Steal>()) || player.getFSM().isInState<PS_Steal>())
            return;
        requestSubState<PS_Steal>(_onSteal, SureSteal);
    }

    /// <summary>
    /// The wait before the steal, ms: 2500 less 10 for each ability point of the two defenders, plus 10 for each dribble
    /// point of the holder. The abilities come on the scale to 1000 and are read on the scale to 100: on the larger
    /// scale the wait would be below zero for any ordinary players, and the trap would steal at once.
    /// </summary>
    public static float getStealWait(float defenseAbility, float teammateDefenseAbility, float dribble) =>
        (AbilityScale.ToPercentScale(defenseAbility) + AbilityScale.ToPercentScale(teammateDefenseAbility)
            - AbilityScale.ToPercentScale(dribble)) * -10f + 3000f - 500f;

    public void onStealProgressed(int progress)
    {
        if (progress == completed)
            requestSubState<PS_FreeRunning>(null, null);
    }

    /// <summary>The unit ground direction from <paramref name="from"/> to <paramref name="to"/>; zero when they stand on one point.</summary>
    private static FloatVector3 GroundDirection(AIPlayer from, AIPlayer to)
    {
        FloatVector3 d = to.getPosition() - from.getPosition();
        d.Y = 0f;
        return d.LengthSquared() > 0f ? FloatVector3.Normalize(d) : FloatVector3.Zero;
    }
}
