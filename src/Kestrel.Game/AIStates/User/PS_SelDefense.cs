using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// The user's player while his team defends: the stick moves him, <c>KEY_B</c> steals, <c>KEY_A</c> blocks the
/// carrier (or goes for the rebound of a loose ball), <c>KEY_C</c> boxes out while a shot or a loose ball is up or
/// starts a fast defense while the ball is passed or held, and a touch drag from a teammate onto the carrier asks two
/// teammates to double-team him. He marks the opponent nearest to him.
/// </summary>
public sealed class PS_SelDefense : IPlayerState
{
    private static readonly PS_Rebound.ExtraInfo ImmediateRebound = new() { reboundImmediately = true };

    /// <summary>A <c>KEY_B</c> held this long (s) or longer before its release is no steal.</summary>
    public const float STEAL_HOLD_LIMIT = 0.5f;

    /// <summary>The auto defense acts on a carrier within this reach (squared cm, 350).</summary>
    public const float AUTO_DEFENSE_REACH_SQ = 122500f;

    /// <summary>The cone, around the carrier's line to the basket and around the stick, of the auto defense.</summary>
    public const float AUTO_DEFENSE_CONE = MathF.PI / 3f;

    /// <summary>Within this (squared cm, 200) of the best defense point the defender slows down.</summary>
    public const float AUTO_DEFENSE_NEAR_SQ = 40000f;

    /// <summary>The most the steering point slides along the carrier's line to the basket (cm).</summary>
    public const float AUTO_DEFENSE_SIDE_OFFSET = 50f;

    private readonly ProgressCallback _switchToFreeRunning;

    public PS_SelDefense() => _switchToFreeRunning = switchToFreeRunningWhenCompleted;

    public override void onEnter()
    {
        base.onEnter();
        ITeam()?.setPotentialReceiver(null);
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (IInput() == null)
            return;
        AIPlayer player = IPlayer();
        if (ITeam()?.getOpponentTeam()?.getNearestPlayer(player.ID(), 0, -1, -1, -1, -1, -1, -1, -1) is { } nearest
            && player.getDefense().getEnemy() != nearest.ID())
        {
            player.getDefense().setEnemy(nearest.ID());
            Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(player.ID()), 0f);
        }
        State<IPSPlayer> tree = player.getFSM();
        if (tree.isInState<PS_Rebound>())
            handleInput_Rebound();
        else if (tree.isInState<PS_FreeRunning>() && !tree.isInState<PS_DoubleTeam>())
            handleInput_FreeRunning();
    }

    /// <summary>The defender's touch, keys and stick while he runs freely, in that order; an action taken ends the update.</summary>
    public void handleInput_FreeRunning()
    {
        if (IInput() is not { } input)
            return;
        AIPlayer player = IPlayer();
        if (input.IsReleased(KEY_TYPE.KEY_Space) && callDoubleTeam())
            return;

        State<IPSBall> ball = IBall().getFSM();
        bool live = !ball.isInState<BS_DeadBall>();
        if (input.IsReleased(KEY_TYPE.KEY_B) && player.isBehaviorEnabled(EBehavior.Behavior_Steal) && live
            && input.getKeyHoldTime(KEY_TYPE.KEY_B) < STEAL_HOLD_LIMIT)
        {
            requestSubState<PS_Steal>(_switchToFreeRunning, null);
            return;
        }

        if (input.IsPressed(KEY_TYPE.KEY_A) && live)
        {
            IPSPlayer? holder = IGame().getBallHolder();
            if (holder != null)
            {
                if (player.isBehaviorEnabled(EBehavior.Behavior_Block) && !ReferenceEquals(holder.getITeam(), ITeam()))
                {
                    requestSubState<PS_Block>(_switchToFreeRunning, null);
                    return;
                }
            }
            else if (player.isBehaviorEnabled(EBehavior.Behavior_Rebound))
            {
                requestSubStateIfItsNot<PS_Rebound>(_switchToFreeRunning, ImmediateRebound);
                return;
            }
        }

        if (input.IsPressed(KEY_TYPE.KEY_C))
        {
            if (ball.isInState<BS_Score>() || ball.isInState<BS_NoHost>())
            {
                // The box-out starts and the stick still steers him in this update.
                requestSubStateIfItsNot<PS_BoxOut>(_switchToFreeRunning, null);
            }
            else if (ball.isInState<BS_Pass>() || ball.isInState<BS_Belong>())
            {
                player.startFastDefense();
                Dispatcher.Dispatch(PlayerMessage<Msg_FastDefense>.For(player.ID()), 0f);
                return;
            }
        }

        CAnalogStickState stick = input.getAnalogStickState();
        if (stick.Behavior != CAnalogStickState.EBehavior.Hold)
        {
            if (isCurSubstate<PS_FreeRunning>())
                player.getMoveTactics().stopMoving();
            return;
        }
        float direction = stick.Direction, level = stick.Length;
        adjustMoveDirection(ref direction, ref level);
        player.getMoveTactics().moveByInput(direction, level);
    }

    /// <summary>
    /// A drag from a teammate F onto the opponent with the ball asks F and the teammate nearest to the carrier to trap
    /// him; whether the call went out.
    /// </summary>
    private bool callDoubleTeam()
    {
        AIPlayer player = IPlayer();
        player.getTouchResult(KEY_TYPE.KEY_Space, out int from, out int to, true, true);
        if (from == to)
            return false;
        player.getTouchResult(KEY_TYPE.KEY_Space, out int first, out int carrierID, true, false);
        if (first == entity_id.id_invalid || EntityUtil.GetIPlayerFromID(first) is not AIPlayer f
            || EntityUtil.GetIPlayerFromID(carrierID) is not AIPlayer carrier || !carrier.isHoldingBall())
            return false;
        const int excludeBoth = (int)(ESelectFilter.sf_ExcludeID | ESelectFilter.sf_ExcludeID2);
        if (ITeam()?.getNearestPlayer(carrierID, excludeBoth, carrierID, first, -1, -1, -1, -1, -1) is not AIPlayer r
            || !r.isBehaviorEnabled(EBehavior.Behavior_DoubleTeam) || !f.isBehaviorEnabled(EBehavior.Behavior_DoubleTeam))
            return false;
        Dispatcher.Dispatch(new PSE_Double_Team { Sender = first, Receiver = r.ID() }, 0f);
        return true;
    }

    /// <summary>
    /// The auto defense: in his defend area, near the carrier and between him and the basket, a stick pushed roughly
    /// toward the carrier's best defense point steers onto it (slid toward the side the stick leans to) at normal or
    /// slow speed, a stick pushed elsewhere walks. Anywhere else the stick is left as it is.
    /// </summary>
    public void adjustMoveDirection(ref float moveDirection, ref float moveLength)
    {
        AIPlayer player = IPlayer();
        if (player.isHoldingBall() || IGame().getBallHolder() is not AIPlayer holder || !player.isInDefendArea())
            return;
        if (Localizer.GetRDistSQ(player.ID(), holder.ID()) > AUTO_DEFENSE_REACH_SQ)
            return;
        float toPlayer = Localizer.GetRAngle(holder.ID(), player.ID());
        float toHoop = Localizer.GetRAngle(holder.ID(), holder.getOffenseHoop());
        if (MathF.Abs(AngleUtil.trimAngle(toPlayer - toHoop)) > AUTO_DEFENSE_CONE)
            return;
        Vector2 best = holder.getOffense().getBestDefensePos();
        Vector2 v = best - player.getPosition2D();
        float d = MathF.Abs(AngleUtil.trimAngle(AngleUtil.vector2angle(v) - moveDirection));
        if (d > AUTO_DEFENSE_CONE)
        {
            moveLength = -1f;
            return;
        }
        float normal = holder.getMoveSpeed(EMoveMode.MM_Normal);
        moveLength = v.LengthSquared() > AUTO_DEFENSE_NEAR_SQ || holder.getSpeed().LengthSquared() > normal * normal ? 0.4f : 0f;

        var p = new FloatVector3(best.X, 0f, best.Y);
        FloatVector3 u = Flat(AIPlayer.getShootTarget() - p);
        FloatVector3 w = Flat(player.getPosition() - p);
        FloatVector3 c = AngleUtil.angle2vector(moveDirection);
        float offset = d * AUTO_DEFENSE_SIDE_OFFSET / AUTO_DEFENSE_CONE;
        if (FloatVector3.Cross(u, w).Y * FloatVector3.Cross(c, w).Y < 0f)
            offset = -offset;
        FloatVector3 point = p + u * offset;
        moveDirection = AngleUtil.vector2angle(point - player.getPosition());
    }

    private static FloatVector3 Flat(FloatVector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 0f ? v / length : FloatVector3.Zero;
    }

    public void switchToFreeRunningWhenCompleted(int progress)
    {
        // A rebound that missed reports its failure; he runs freely again as after a catch.
        if (progress is completed or PS_Rebound.failed)
            requestSubState<PS_FreeRunning>(null, null);
    }
}
