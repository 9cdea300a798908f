using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>The AI model's player: the decisions its states rest on.</summary>
public partial class AIPlayer
{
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
        float to = PortableMath.Atan2(targetPos.X - p.X, targetPos.Z - p.Z);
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
        float heading = PortableMath.Atan2(v.X, v.Z);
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
        return cos > (m_isDefenseState ? PortableMath.Cos(MathF.PI / 2f) : 0.5f);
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
        var u = new Vector2(PortableMath.Sin(a), PortableMath.Cos(a));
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
}
